/*
 * Round-trips each supported value type through the save store: a test sets values on the rig's
 * store, has the rig save and restart, and reads them back from the store that comes out. The
 * theories share one pattern, a default that differs from the value written, so a lost value can't
 * pass as a kept one. The last facts work on a single store without a restart and cover conversion
 * between stored forms, defaults, and reads that come before a save.
 */
using ZDCore.SaveData;

namespace Tumbleforge.Tests.Services.SaveData;

/// <summary>Values read back with their type after the store is saved and the game restarted.</summary>
public sealed class TypedValueTests : IDisposable
{
    private readonly SaveDataRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// 16777217 is 2^24 + 1, the first positive integer a float cannot hold. A store that passed
    /// ints through float would give back 16777216.
    /// </summary>
    public static TheoryData<int> Ints => new() { 0, 1, -1, int.MinValue, int.MaxValue, 16777217 };

    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 0.1f, 2f, -3f, 1f / 3f, 16777216f, 3e9f, 1e10f, 1e-40f, float.Epsilon, float.MaxValue, float.MinValue,
    };

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double rounds to 9007199254740992, so this case fails
    /// if longs are ever read as JSON doubles.
    /// </summary>
    public static TheoryData<long> Longs => new() { 0L, 250L, -1L, long.MaxValue, long.MinValue, 9007199254740993L };

    /// <summary>
    /// The last two look like JSON and like a number. They must come back as the same text, not as
    /// a parsed object or a reformatted number.
    /// </summary>
    public static TheoryData<string> Strings => new() { "", "plain", "ünïcødé ✓ 🎲", "quote \" back\\slash\nline", "{\"json\":[1,2]}", "12" };

    [Theory]
    [MemberData(nameof(Ints))]
    public void Ints_survive_a_restart(int value)
    {
        _rig.Store.SetInt("current_xp", value, null);
        _rig.Store.SetInt("upgrade_manager_upgrade", value, "speed");

        var store = _rig.SaveAndRestart();

        Assert.Equal(value, store.GetInt("current_xp", 77, null));
        Assert.Equal(value, store.GetInt("upgrade_manager_upgrade", 77, "speed"));
    }

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_survive_a_restart_bit_for_bit(float value)
    {
        _rig.Store.SetFloat("upgrade_decay", value, "speed");

        var read = _rig.SaveAndRestart().GetFloat("upgrade_decay", 77f, "speed");

        // Bits are compared because 0f equals -0f as a float, so a plain comparison would miss a
        // lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Theory]
    [MemberData(nameof(Longs))]
    public void Longs_survive_a_restart(long value)
    {
        _rig.Store.SetLong("simple_bank_money", value, "gems");

        Assert.Equal(value, _rig.SaveAndRestart().GetLong("simple_bank_money", 77, "gems"));
    }

    [Theory]
    [MemberData(nameof(Strings))]
    public void Strings_survive_a_restart(string value)
    {
        _rig.Store.SetString("current_cosmetic", value, "hats");

        Assert.Equal(value, _rig.SaveAndRestart().GetString("current_cosmetic", "default", "hats"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bools_survive_a_restart(bool value)
    {
        _rig.Store.SetBool("MUSIC_ENABLED", value, null);

        // The default is the opposite of the stored value, so a missing entry fails for true and
        // for false alike.
        Assert.Equal(value, _rig.SaveAndRestart().GetBool("MUSIC_ENABLED", !value, null));
    }

    [Fact]
    public void Sub_keys_hold_independent_values()
    {
        _rig.Store.SetLong("simple_bank_money", 10, null);
        _rig.Store.SetLong("simple_bank_money", 20, "gems");
        // This lands on the same entry as the first write, so after the restart both reads of that
        // entry give 30 and the 10 is gone.
        _rig.Store.SetLong("simple_bank_money", 30, "");

        var store = _rig.SaveAndRestart();

        Assert.Equal(30, store.GetLong("simple_bank_money", 0, null));
        Assert.Equal(30, store.GetLong("simple_bank_money", 0, ""));
        Assert.Equal(20, store.GetLong("simple_bank_money", 0, "gems"));
        Assert.Equal(0, store.GetLong("simple_bank_money", 0, "coins"));
    }

    [Fact]
    public void Reads_convert_between_the_stored_forms()
    {
        var store = _rig.Store;
        store.SetInt("upgrade_purchased", 2, "two");
        store.SetString("simple_bank_money", "lots", null);
        store.SetString("current_xp", "41", null);
        store.SetInt("current_level", 6, null);
        store.SetFloat("best_score", 2.5f, null);

        // A stored 2 reads as false although the default is true: the number is converted, and not
        // by a "non-zero is true" rule.
        Assert.False(store.GetBool("upgrade_purchased", true, "two"));
        // Text that is no number gives 0 here and not the default of 99, while GetInt on the same
        // entry below gives its default of 5.
        Assert.Equal(0, store.GetLong("simple_bank_money", 99, null));
        Assert.Equal(41, store.GetInt("current_xp", 0, null));
        Assert.Equal(6L, store.GetLong("current_level", 0, null));
        Assert.Equal("6", store.GetString("current_level", "", null));
        Assert.Equal(6f, store.GetFloat("current_level", 0f, null));
        Assert.Equal("2.5", store.GetString("best_score", "", null));
        Assert.Equal(5, store.GetInt("simple_bank_money", 5, null));
    }

    [Fact]
    public void Nothing_stored_gives_the_default()
    {
        var store = _rig.Store;

        Assert.Equal(7, store.GetInt("current_xp", 7, null));
        Assert.Equal(7.5f, store.GetFloat("upgrade_decay", 7.5f, "x"));
        Assert.Equal("d", store.GetString("current_cosmetic", "d", null));
        Assert.True(store.GetBool("MUSIC_ENABLED", true, null));
        Assert.Equal(7L, store.GetLong("simple_bank_money", 7, null));
    }

    [Fact]
    public void A_set_is_visible_to_the_next_get_before_any_save()
    {
        _rig.Store.SetInt("current_xp", 12, null);

        Assert.Equal(12, _rig.Store.GetInt("current_xp", 0, null));
        // The bucket key is still absent from the settings, so the value just read came from
        // memory.
        Assert.False(_rig.Settings.HasKey(BucketGameplaySubmodule.BUCKET_KEY));
    }
}
