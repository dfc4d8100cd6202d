/*
 * Checks what a store does at start-up with a bucket entry it cannot decode, and what a save does
 * with a bucket that has grown too large to read back. Damaged values are written straight into
 * the settings and a new store is then initialised over them. The expected outcome is one logged
 * error, the untouched value under a ".corrupt-" key, and an empty bucket beside intact
 * neighbours. The rig's fixed clock makes the time stamp in that key predictable.
 */
using Tumbleforge.Platform.Storage;
using ZDCore.SaveData;

namespace Tumbleforge.Tests.Services.SaveData;

/// <summary>An unreadable bucket entry is reported, kept aside, and costs only that bucket.</summary>
public sealed class CorruptBucketTests : IDisposable
{
    /// <summary>
    /// The stamp is the rig's fixed moment written as digits, so it has to change together with
    /// SaveDataRig.Moment.
    /// </summary>
    private const string AsideKey = "BUCKET_GAMEPLAYSUBMODULE.corrupt-" + SaveDataRig.Stamp;

    private readonly SaveDataRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The first text of a row is just a label for the test output; the second is the damaged
    /// entry. The rows break the outer JSON, its members, the Base64, the gzip stream and the table
    /// inside, so that failure at any of these stages ends the same way. The last row is sound JSON
    /// one byte over the cap, so nothing but the size limit can reject it.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "bad JSON", "{\"version\":\"0.0.1.0\",\"compressed\":tr" },
        { "not an object", "[1,2,3]" },
        { "bad Base64", "{\"version\":\"0.0.1.0\",\"compressed\":true,\"data\":\"@@not base64@@\"}" },
        { "bad gzip", "{\"version\":\"0.0.1.0\",\"compressed\":true,\"data\":\"" + Convert.ToBase64String("not gzip at all"u8.ToArray()) + "\"}" },
        { "cut gzip", CutGzip() },
        { "gzip of bad JSON", "{\"version\":\"0.0.1.0\",\"compressed\":true,\"data\":\"" + Convert.ToBase64String(StoredForm.Gzip("{\"current_xp\":"u8.ToArray())) + "\"}" },
        { "gzip of an array", StoredForm.Encode("[\"current_xp\",5]") },
        { "gzip of bad UTF-8", "{\"version\":\"0.0.1.0\",\"compressed\":true,\"data\":\"" + Convert.ToBase64String(StoredForm.Gzip([0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D])) + "\"}" },
        { "data missing", "{\"version\":\"0.0.1.0\",\"compressed\":true}" },
        { "compressed not a boolean", "{\"version\":\"0.0.1.0\",\"compressed\":\"yes\",\"data\":\"\"}" },
        { "gzip bomb: sound JSON unpacking past the cap", StoredForm.Bomb(BucketStoredForm.MaxUnpackedBytes + 1) },
    };

    [Fact]
    public void A_bucket_grown_past_the_cap_is_not_written_so_the_last_sound_version_stays()
    {
        _rig.Store.SetInt("current_xp", 5, null);
        _rig.Store.Save();
        var sound = _rig.Settings.GetString(BucketGameplaySubmodule.BUCKET_KEY);

        // The text alone is as long as the cap, so its key, its quotes and the other value push
        // the table over it.
        _rig.Store.SetString("current_cosmetic", new string('x', BucketStoredForm.MaxUnpackedBytes), null);
        _rig.Store.Save();
        // The bucket is still too large, so this later change is not written either. The single
        // error expected below also shows that the second refusal is not reported again.
        _rig.Store.SetInt("current_xp", 6, null);
        _rig.Store.Save();

        Assert.Equal(sound, _rig.Settings.GetString(BucketGameplaySubmodule.BUCKET_KEY));
        Assert.Contains("16 MiB", Assert.Single(_rig.Errors), StringComparison.Ordinal);
        // The new store reads the entry from the first save, hence 5 and not the 6 that was set in
        // memory.
        Assert.Equal(5, _rig.Restart().GetInt("current_xp", 0, null));
    }

    [Fact]
    public void A_bucket_just_under_the_cap_still_reads()
    {
        // This table unpacks to exactly MaxUnpackedBytes, so the limit is inclusive; one byte more
        // is the last row of Damages.
        _rig.Settings.SetString(BucketGameplaySubmodule.BUCKET_KEY, StoredForm.Bomb(BucketStoredForm.MaxUnpackedBytes));
        _rig.Settings.Save();

        var store = _rig.Restart();

        Assert.Empty(_rig.Errors);
        Assert.Equal(5, store.GetInt("current_xp", 0, null));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_bucket_is_reported_kept_aside_and_starts_empty_while_others_are_intact(string damage, string stored)
    {
        _ = damage;
        // These three values live in three other buckets and are read again at the end to show
        // that the damage does not spread.
        _rig.Store.SetInt("MUSIC_ENABLED", 0, null);
        _rig.Store.SetInt("progress_manager_level_index", 3, null);
        _rig.Store.SetInt("sample_ley", 8, null);
        _rig.Store.Save();
        // Planted after the store's save, so the damaged text is what the restart finds. Restart
        // does not save the old store, which would otherwise be able to overwrite it.
        _rig.Settings.SetString(BucketGameplaySubmodule.BUCKET_KEY, stored);
        _rig.Settings.Save();

        var store = _rig.Restart();

        var error = Assert.Single(_rig.Errors);
        Assert.Contains("\"BUCKET_GAMEPLAYSUBMODULE\"", error, StringComparison.Ordinal);
        Assert.Contains(AsideKey, error, StringComparison.Ordinal);
        Assert.Equal(stored, _rig.Settings.GetString(AsideKey));
        // The bad value is moved, not copied. Left in place, it would be met and reported again at
        // the next start.
        Assert.False(_rig.Settings.HasKey(BucketGameplaySubmodule.BUCKET_KEY));
        Assert.Empty(store.GetBucket(BucketGameplaySubmodule.BUCKET_KEY)!.GetData());

        Assert.False(store.GetBool("MUSIC_ENABLED", true, null));
        Assert.Equal(3, store.GetInt("progress_manager_level_index", 0, null));
        Assert.Equal(8, store.GetInt("sample_ley", 0, null));
    }

    [Fact]
    public void The_aside_copy_survives_saves_and_restarts_and_is_reported_once()
    {
        _rig.Settings.SetString(BucketGameplaySubmodule.BUCKET_KEY, "{broken");
        _rig.Settings.Save();
        var store = _rig.Restart();

        store.SetInt("current_xp", 1, null);
        store = _rig.SaveAndRestart();

        // The rig collects log entries across restarts, so a single error covers both starts: the
        // first moved the text aside, and the second found a sound entry.
        Assert.Single(_rig.Errors);
        Assert.Equal("{broken", _rig.Settings.GetString(AsideKey));
        Assert.Equal(1, store.GetInt("current_xp", 0, null));
    }

    [Fact]
    public void A_second_damaged_entry_at_the_same_moment_gets_its_own_aside_key()
    {
        _rig.Settings.SetString(BucketGameplaySubmodule.BUCKET_KEY, "first {");
        _rig.Settings.Save();
        _rig.Restart();
        _rig.Settings.SetString(BucketGameplaySubmodule.BUCKET_KEY, "second [");

        // The second store shares the settings object and the fixed clock, so it arrives at the
        // same stamp. The "-2" suffix is what keeps the first aside copy from being overwritten.
        var store = new SaveDataManager(_rig.Settings, _rig.Clock);
        store.Initialise(new ProjectSaveDataInterface());

        Assert.Equal("first {", _rig.Settings.GetString(AsideKey));
        Assert.Equal("second [", _rig.Settings.GetString(AsideKey + "-2"));
    }

    [Fact]
    public void An_entry_that_is_not_a_text_is_kept_aside_with_its_type()
    {
        _rig.Settings.SetInt(BucketAudio.BUCKET_KEY, 5);
        _rig.Settings.Save();

        var store = _rig.Restart();

        Assert.True(_rig.Settings.TryGetRaw("Audio.corrupt-" + SaveDataRig.Stamp, out var aside));
        // The raw value is compared with its type, so an integer 5 turned into the text "5" on its
        // way aside would fail.
        Assert.Equal(SettingValue.FromInt(5), aside);
        Assert.Contains("\"Audio\"", Assert.Single(_rig.Errors), StringComparison.Ordinal);
        Assert.True(store.GetBool("MUSIC_ENABLED", true, null));
    }

    /// <summary>
    /// Halves the compressed bytes and wraps them again, so the outer JSON and the Base64 stay
    /// valid and the gzip stream is what ends too early.
    /// </summary>
    private static string CutGzip()
    {
        var whole = StoredForm.Encode("{\"current_xp\":5,\"current_level\":6,\"best_score\":7}");
        using var document = System.Text.Json.JsonDocument.Parse(whole);
        var gzipped = Convert.FromBase64String(document.RootElement.GetProperty("data").GetString()!);
        return "{\"version\":\"0.0.1.0\",\"compressed\":true,\"data\":\"" + Convert.ToBase64String(gzipped[..(gzipped.Length / 2)]) + "\"}";
    }
}
