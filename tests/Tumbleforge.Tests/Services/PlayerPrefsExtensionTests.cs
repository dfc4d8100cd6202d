/*
 * Pins how long and bool values are kept in PlayerPrefs, which the tests also read and write
 * directly to see the stored form. Longs are decimal text and bools are integers, and the tests
 * separate a missing value, which gives the caller's default, from an unusable one.
 */
using Tumbleforge.Platform.Storage;
using Tumbleforge.Tests.Support;
using ZDGameplay;

namespace Tumbleforge.Tests.Services;

public sealed class PlayerPrefsExtensionTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("abc", 5L, 0L)]
    [InlineData("12abc", 5L, 0L)]
    [InlineData("", 5L, 5L)]
    [InlineData("-42", 5L, -42L)]
    [InlineData("9223372036854775807", 5L, long.MaxValue)]
    [InlineData("9223372036854775808", 5L, 0L)]
    public void GetLong_reads_decimal_text_and_gives_0_for_text_that_is_no_number(string stored, long defaultValue, long expected)
    {
        // Empty text counts as missing and gives the default 5, while unreadable text gives 0.
        // "12abc" is not read as 12, and 9223372036854775808, one above long.MaxValue, gives 0
        // instead of wrapping or clamping.
        PlayerPrefs.SetString("k", stored);
        Assert.Equal(expected, PlayerPrefsExtension.GetLong("k", defaultValue));
    }

    [Fact]
    public void GetLong_on_a_missing_key_or_one_holding_an_integer_gives_the_default()
    {
        Assert.Equal(5, PlayerPrefsExtension.GetLong("missing", 5));

        PlayerPrefs.SetInt("int", 3);
        // The stored 3 is not converted: a key holding an integer is treated like a missing one.
        Assert.Equal(5, PlayerPrefsExtension.GetLong("int", 5));
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    public void SetLong_stores_decimal_text_that_reads_back(long value)
    {
        PlayerPrefsExtension.SetLong("k", value);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), PlayerPrefs.GetString("k"));
        // The default 99 is none of the tested values, so falling back to it would be noticed.
        Assert.Equal(value, PlayerPrefsExtension.GetLong("k", 99));
    }

    [Fact]
    public void Bools_are_the_integers_1_and_0_and_only_1_reads_as_true()
    {
        PlayerPrefsExtension.SetBool("on", true);
        PlayerPrefsExtension.SetBool("off", false);
        PlayerPrefs.SetInt("two", 2);

        Assert.Equal(1, PlayerPrefs.GetInt("on"));
        Assert.Equal(0, PlayerPrefs.GetInt("off"));
        Assert.True(PlayerPrefsExtension.GetBool("on", false));
        Assert.False(PlayerPrefsExtension.GetBool("off", true));
        // The default of true is not used here, because it applies only when the key is missing.
        Assert.False(PlayerPrefsExtension.GetBool("two", true));
        Assert.True(PlayerPrefsExtension.GetBool("missing", true));
        Assert.False(PlayerPrefsExtension.GetBool("missing", false));
    }
}
