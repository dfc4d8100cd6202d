/// <summary>
/// Sums of money that stop at the ends of the signed 64-bit range instead of wrapping round: a
/// balance one coin short of the largest amount that earns more stays at the largest amount, and
/// never turns into a debt.
/// </summary>
public static class MoneyMath
{
    public static long Add(long a, long b)
    {
        var sum = unchecked(a + b);

        // Wrapped exactly when both terms share a sign the sum does not have.
        return ((a ^ sum) & (b ^ sum)) < 0 ? Limit(a) : sum;
    }

    public static long Subtract(long a, long b)
    {
        var difference = unchecked(a - b);

        // Wrapped exactly when the terms differ in sign and the result lost the sign of the first.
        return ((a ^ b) & (a ^ difference)) < 0 ? Limit(a) : difference;
    }

    /// <summary>The opposite amount; the most negative one has none, so it gives the largest.</summary>
    public static long Negate(long amount) => amount == long.MinValue ? long.MaxValue : -amount;

    private static long Limit(long towards) => towards < 0 ? long.MinValue : long.MaxValue;
}
