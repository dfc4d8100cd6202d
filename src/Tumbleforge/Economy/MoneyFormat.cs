using System.Globalization;

/// <summary>
/// Money in the short form players know from idle games: three significant digits and a unit
/// (950, 12.5K, 1.25M, 125B). Digits are cut, never rounded up, so the short form never promises
/// more than the balance holds.
/// </summary>
public static class MoneyFormat
{
    private static readonly string[] s_units = ["", "K", "M", "B", "T", "Qa", "Qi"];

    public static string Compact(long amount) => Compact(amount, CultureInfo.CurrentCulture);

    public static string Compact(long amount, IFormatProvider provider)
    {
        // Unsigned, so that the most negative balance has a magnitude too.
        var magnitude = amount < 0 ? (ulong)(-(amount + 1)) + 1 : (ulong)amount;
        var sign = amount < 0 ? NumberFormatInfo.GetInstance(provider).NegativeSign : string.Empty;
        if (magnitude < 1000)
        {
            return sign + magnitude.ToString(provider);
        }

        var unitIndex = 0;
        ulong unit = 1;
        while (magnitude / unit >= 1000 && unitIndex < s_units.Length - 1)
        {
            unit *= 1000;
            unitIndex++;
        }

        var whole = magnitude / unit;
        int decimals = whole >= 100 ? 0 : whole >= 10 ? 1 : 2;
        var scaled = magnitude / (unit / Pow10(decimals));
        var number = FormatScaled(scaled, decimals, NumberFormatInfo.GetInstance(provider).NumberDecimalSeparator, provider);
        return sign + number + s_units[unitIndex];
    }

    private static ulong Pow10(int exponent) => exponent switch
    {
        0 => 1,
        1 => 10,
        _ => 100,
    };

    private static string FormatScaled(ulong scaled, int decimals, string separator, IFormatProvider provider)
    {
        if (decimals == 0)
        {
            return scaled.ToString(provider);
        }

        var divisor = Pow10(decimals);
        var whole = scaled / divisor;
        var fraction = (scaled % divisor).ToString(decimals == 1 ? "0" : "00", provider).TrimEnd('0');
        return fraction.Length == 0
            ? whole.ToString(provider)
            : whole.ToString(provider) + separator + fraction;
    }
}
