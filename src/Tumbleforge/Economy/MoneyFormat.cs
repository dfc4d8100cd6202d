using System.Globalization;

/// <summary>
/// How the game writes money. <see cref="Display(long)"/> is what a player reads wherever money is
/// shown (counter, price tags, upgrade buttons, pop-ups): the currency sign, the digits grouped below
/// <see cref="SHORT_FROM"/> ($950, $9,950), the short form from there on ($12.5K, $3.4M).
/// <see cref="Compact(long)"/> is the short form alone, as players know it from idle games: three
/// significant digits and a unit (950, 12.5K, 1.25M, 125B). Digits are cut, never rounded up, so the
/// short form never promises more than the balance holds.
/// </summary>
public static class MoneyFormat
{
    public const string CURRENCY_SIGN = "$";

    /// <summary>The first amount written in the short form; below it four digits still read at a glance.</summary>
    public const long SHORT_FROM = 10_000;

    private static readonly string[] s_units = ["", "K", "M", "B", "T", "Qa", "Qi"];

    /// <summary>Money as the player reads it, in the current culture's separators.</summary>
    public static string Display(long amount) => Display(amount, CultureInfo.CurrentCulture);

    public static string Display(long amount, IFormatProvider provider)
    {
        var magnitude = Magnitude(amount);
        var number = magnitude < SHORT_FROM ? magnitude.ToString("#,##0", provider) : CompactMagnitude(magnitude, provider);
        return Sign(amount, provider) + CURRENCY_SIGN + number;
    }

    /// <summary>
    /// What <see cref="Display(long)"/> writes, as numbers: equal for two amounts exactly when their
    /// texts are equal in one culture, so a counter can tell without formatting whether its text moved.
    /// </summary>
    public static (bool Negative, ulong Digits, int Unit) DisplayedDigits(long amount)
    {
        var magnitude = Magnitude(amount);
        if (magnitude < SHORT_FROM)
        {
            return (amount < 0, magnitude, -1);
        }

        var (scaled, decimals, unitIndex) = Scale(magnitude);
        // Trailing zeros of the fraction are cut: 12.50K reads as 12.5K, 12.00K as 12K.
        var divisor = Pow10(decimals);
        var whole = scaled / divisor;
        var fraction = scaled % divisor;
        while (decimals > 0 && fraction % 10 == 0)
        {
            fraction /= 10;
            decimals--;
        }

        return (amount < 0, (whole * 1000) + (fraction * 10) + (ulong)decimals, unitIndex);
    }

    /// <summary>A money amount held as a float (an upgrade's value), to the nearest whole, halves to even.</summary>
    public static string Display(float amount) => Display(WholeAmount(amount));

    public static string Display(float amount, IFormatProvider provider) => Display(WholeAmount(amount), provider);

    public static string Compact(long amount) => Compact(amount, CultureInfo.CurrentCulture);

    public static string Compact(long amount, IFormatProvider provider) =>
        Sign(amount, provider) + CompactMagnitude(Magnitude(amount), provider);

    // The float-to-integer conversion saturates and takes NaN to 0.
    private static long WholeAmount(float amount) => (long)MathF.Round(amount, MidpointRounding.ToEven);

    // Unsigned, so that the most negative balance has a magnitude too.
    private static ulong Magnitude(long amount) => amount < 0 ? (ulong)(-(amount + 1)) + 1 : (ulong)amount;

    private static string Sign(long amount, IFormatProvider provider) =>
        amount < 0 ? NumberFormatInfo.GetInstance(provider).NegativeSign : string.Empty;

    private static string CompactMagnitude(ulong magnitude, IFormatProvider provider)
    {
        if (magnitude < 1000)
        {
            return magnitude.ToString(provider);
        }

        var (scaled, decimals, unitIndex) = Scale(magnitude);
        return FormatScaled(scaled, decimals, NumberFormatInfo.GetInstance(provider).NumberDecimalSeparator, provider) + s_units[unitIndex];
    }

    // Three significant digits of a magnitude of 1000 or more, cut, with the unit they count.
    private static (ulong Scaled, int Decimals, int UnitIndex) Scale(ulong magnitude)
    {
        var unitIndex = 0;
        ulong unit = 1;
        while (magnitude / unit >= 1000 && unitIndex < s_units.Length - 1)
        {
            unit *= 1000;
            unitIndex++;
        }

        var whole = magnitude / unit;
        int decimals = whole >= 100 ? 0 : whole >= 10 ? 1 : 2;
        return (magnitude / (unit / Pow10(decimals)), decimals, unitIndex);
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
