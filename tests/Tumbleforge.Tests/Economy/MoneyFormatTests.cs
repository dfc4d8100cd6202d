/*
 * Checks MoneyFormat.Compact, the short form without a currency sign, at its unit boundaries, at
 * both ends of the long range and with another decimal separator.
 */
using System.Globalization;

namespace Tumbleforge.Tests.Economy;

public sealed class MoneyFormatTests
{
    /// <summary>
    /// Digits past the third are dropped: 1,999 reads 1.99K, and 999,999 stays 999K instead of
    /// becoming 1M.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1K")]
    [InlineData(1050L, "1.05K")]
    [InlineData(1999L, "1.99K")]
    [InlineData(100500L, "100K")]
    [InlineData(999_999L, "999K")]
    [InlineData(1_000_000L, "1M")]
    [InlineData(-12_500L, "-12.5K")]
    [InlineData(long.MaxValue, "9.22Qi")]
    [InlineData(long.MinValue, "-9.22Qi")]
    public void The_short_form_keeps_three_digits_and_never_rounds_up(long amount, string expected) =>
        Assert.Equal(expected, MoneyFormat.Compact(amount, CultureInfo.InvariantCulture));

    [Fact]
    public void The_short_form_uses_the_decimal_separator_it_is_given() =>
        Assert.Equal("12,5K", MoneyFormat.Compact(12_500, new NumberFormatInfo { NumberDecimalSeparator = "," }));
}
