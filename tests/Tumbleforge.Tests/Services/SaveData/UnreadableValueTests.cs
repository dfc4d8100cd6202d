/*
 * Plants a bucket holding a value of the wrong shape in the settings, restarts the store over it,
 * and reads the value as the game would. StoreBucketWith must run before the restart, because it
 * returns the exact stored text that the aside copy is later compared with. The tests then follow
 * the error log and the aside key through repeated reads, saves and further restarts. The log is
 * kept by the rig across restarts, so error counts cover the whole test.
 */
using ZDCore.SaveData;

namespace Tumbleforge.Tests.Services.SaveData;

/// <summary>
/// A stored value that cannot be read as the type the game asks for: the game gets the default, the
/// key and the value are reported once, and the bucket as it was stored is kept aside before a save
/// writes over it.
/// </summary>
public sealed class UnreadableValueTests : IDisposable
{
    /// <summary>
    /// The stamp is a constant of the rig, so the name of the copy is known in advance and can be
    /// looked up exactly.
    /// </summary>
    private const string AsideKey = "BUCKET_GAMEPLAYSUBMODULE.corrupt-" + SaveDataRig.Stamp;

    private readonly SaveDataRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>How the game reads the key, giving what it got as text.</summary>
    private static string Read(SaveDataManager store, string read) => read switch
    {
        "money" => store.GetLong("simple_bank_money", 0, null).ToString(System.Globalization.CultureInfo.InvariantCulture),
        "xp" => store.GetInt("current_xp", 7, null).ToString(System.Globalization.CultureInfo.InvariantCulture),
        "decay" => store.GetFloat("upgrade_decay", 0.5f, "speed").ToString(System.Globalization.CultureInfo.InvariantCulture),
        "purchased" => store.GetBool("upgrade_purchased", true, "speed").ToString(),
        "items" => string.Join(",", store.GetList<string>("unlocked_items", "hats")),
        "pairs" => string.Join(",", store.GetDictionary<int, string>("unlocked_items", "pairs").Select(p => $"{p.Key}={p.Value}")),
        _ => throw new ArgumentOutOfRangeException(nameof(read)),
    };

    /// <summary>Read, the full key, its stored JSON member value, and what the game gets.</summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "money", "simple_bank_money", "\"abc\"", "0" },
        { "money", "simple_bank_money", "\"5.0\"", "0" },
        { "money", "simple_bank_money", "1e30", "0" },
        { "money", "simple_bank_money", "{\"coins\":5}", "0" },
        { "xp", "current_xp", "\"abc\"", "7" },
        { "xp", "current_xp", "1e30", "7" },
        { "xp", "current_xp", "[1,2]", "7" },
        { "decay", "upgrade_decayspeed", "\"fast\"", "0.5" },
        { "purchased", "upgrade_purchasedspeed", "\"yes\"", "True" },
        { "items", "unlocked_itemshats", "\"{not a list\"", "" },
        { "pairs", "unlocked_itemspairs", "\"{\\\"key\\\":[1,2],\\\"value\\\":[\\\"x\\\"]}\"", "1=x" },
    };

    /// <summary>
    /// The json argument is pasted in as a raw member value, so a string case must bring its own
    /// quotes. The best_score of 3 is a healthy neighbour that tests can overwrite to make the
    /// bucket need saving.
    /// </summary>
    private string StoreBucketWith(string fullKey, string json)
    {
        var stored = StoredForm.Encode($"{{\"best_score\":3,\"{fullKey}\":{json}}}");
        _rig.Settings.SetString(BucketGameplaySubmodule.BUCKET_KEY, stored);
        _rig.Settings.Save();
        return stored;
    }

    /// <summary>
    /// The full key in each case is the key followed directly by its sub-key, as in "upgrade_decay"
    /// and "speed" giving "upgrade_decayspeed". The "pairs" case has two keys but one value: the
    /// complete pair 1=x is still returned, and the mismatch is reported like any other bad value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_default_is_read_the_value_is_reported_once_and_the_bucket_is_kept_aside(string read, string fullKey, string json, string expected)
    {
        var stored = StoreBucketWith(fullKey, json);
        var store = _rig.Restart();

        // Five reads with one error expected below: the default has to come back each time, but
        // the report only the first time.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(expected, Read(store, read));
        }

        var error = Assert.Single(_rig.Errors);
        Assert.Contains($"\"{fullKey}\"", error, StringComparison.Ordinal);
        Assert.Contains(AsideKey, error, StringComparison.Ordinal);
        // The copy already exists here, after the reads and before any save, and it equals the
        // stored text exactly.
        Assert.Equal(stored, _rig.Settings.GetString(AsideKey));

        // The game writes another value and saves: the bucket is overwritten, the aside copy is not.
        store.SetInt("best_score", 4, null);
        store = _rig.SaveAndRestart();

        Assert.Equal(stored, _rig.Settings.GetString(AsideKey));
        Assert.Equal(4, store.GetInt("best_score", 0, null));
    }

    [Fact]
    public void The_aside_copy_is_made_even_when_the_bucket_was_saved_before_the_bad_value_was_read()
    {
        var stored = StoreBucketWith("simple_bank_money", "\"abc\"");
        var store = _rig.Restart();
        store.SetInt("best_score", 9, null);
        // This save replaces the stored bucket with one where best_score is 9. The copy expected
        // below still has 3, so it cannot be taken from what the settings hold at the time of the
        // bad read.
        store.Save();

        Assert.Equal(0, store.GetLong("simple_bank_money", 0, null));

        Assert.Equal(stored, _rig.Settings.GetString(AsideKey));
    }

    [Fact]
    public void A_bad_value_still_there_at_the_next_start_is_reported_again_but_not_copied_again()
    {
        var stored = StoreBucketWith("current_xp", "\"abc\"");
        var store = _rig.Restart();
        store.GetInt("current_xp", 0, null);
        // Nothing was set over the bad value, so the save carries it along and the restarted store
        // meets it again.
        store = _rig.SaveAndRestart();

        store.GetInt("current_xp", 0, null);
        _rig.Store.Save();

        // One error from each start. The second must still name the aside copy, although that copy
        // was made during the first.
        Assert.Equal(2, _rig.Errors.Count());
        Assert.Contains(AsideKey, _rig.Errors.Last(), StringComparison.Ordinal);
        Assert.Equal(stored, _rig.Settings.GetString(AsideKey));
        // A second copy under the same stamp would need another name, so the absence of the "-2"
        // key shows that the first was reused.
        Assert.DoesNotContain(_rig.Settings.Keys, k => k == AsideKey + "-2");
    }

    [Fact]
    public void A_second_bad_value_of_the_same_bucket_is_reported_with_the_same_aside_copy()
    {
        var stored = StoredForm.Encode("{\"current_xp\":\"abc\",\"current_level\":\"def\"}");
        _rig.Settings.SetString(BucketGameplaySubmodule.BUCKET_KEY, stored);
        _rig.Settings.Save();
        var store = _rig.Restart();

        store.GetInt("current_xp", 0, null);
        store.GetInt("current_level", 0, null);

        Assert.Equal(2, _rig.Errors.Count());
        // Each bad key gets its own error, but both point to the one copy, since it holds the
        // whole bucket and so both values.
        Assert.All(_rig.Errors, e => Assert.Contains(AsideKey, e, StringComparison.Ordinal));
        Assert.Equal(stored, _rig.Settings.GetString(AsideKey));
        Assert.DoesNotContain(_rig.Settings.Keys, k => k == AsideKey + "-2");
    }

    [Fact]
    public void Reading_a_reported_bad_value_every_frame_allocates_nothing()
    {
        StoreBucketWith("upgrade_manager_upgradespeed", "\"abc\"");
        var store = _rig.Restart();
        // The first read makes the report and the aside copy, which do allocate, so it has to
        // happen before the measurement starts.
        store.GetInt("upgrade_manager_upgrade", 0, "speed");

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            store.GetInt("upgrade_manager_upgrade", 0, "speed");
        }

        // The counter covers this thread alone, so work on other threads does not disturb it.
        // Equality is exact: a single allocation in the thousand reads fails the test.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
