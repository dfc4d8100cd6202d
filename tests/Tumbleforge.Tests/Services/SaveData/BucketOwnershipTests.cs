/*
 * Checks how a saved-data key is routed to the bucket that keeps it, and what reads and writes do
 * when no bucket does. A test works on its own SaveDataRig, which opens a settings file in a fresh
 * directory and initialises a store with the core and game buckets; disposing of it deletes that
 * directory. Most tests go through the rig's store, while the last three build or rearrange stores
 * to show where the game's buckets come from and how a taken bucket key is handled. Bare entries
 * are put straight into the rig's settings without saving, because the running store reads from
 * that same SettingsStore object.
 */
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using ZDCore.Interface;
using ZDCore.SaveData;

namespace Tumbleforge.Tests.Services.SaveData;

/// <summary>Which bucket keeps which key, and what happens to keys that none keeps.</summary>
public sealed class BucketOwnershipTests : IDisposable
{
    private readonly SaveDataRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Buckets_are_created_core_first_then_the_games_in_order()
    {
        // The comparison is ordered, so moving a bucket fails here just as dropping one does. The
        // first ten names are the core buckets, the number a store has without a provider; the
        // last three come from ProjectSaveDataInterface.
        Assert.Equal(
            [
                "BUCKET_DEVICE", "BUCKET_USE_STATS", "BUCKET_DEBUG", "BUCKET_GAME_CORE", "BUCKET_CORE", "Audio",
                "BUCKET_HAPTIC_MANAGER", "BUCKET_ANALYTICS_PROVIDER_LOCAL_STORAGE", "BUCKET_ANALYTICS", "BUCKET_ATTRIBUTION",
                "BUCKET_GAMEPLAYSUBMODULE", "BUCKET_GAMEPLAY", "BUCKET_TOURNAMENT",
            ],
            _rig.Store.Buckets.Select(b => b.GetBucketKey()));
    }

    /// <summary>
    /// A bucket is stored under its own settings entry, so a key that changes bucket is looked for
    /// in a different entry. Values already saved then need a move such as the one MigrationTests
    /// covers.
    /// </summary>
    [Theory]
    [InlineData("vendor_id", "BUCKET_DEVICE")]
    [InlineData("stats_install_time", "BUCKET_USE_STATS")]
    [InlineData("interstitials_watched", "BUCKET_USE_STATS")]
    [InlineData("debugger_settings", "BUCKET_DEBUG")]
    [InlineData("progress_manager_level_index", "BUCKET_GAME_CORE")]
    [InlineData("progress_manager_stage_index", "BUCKET_GAME_CORE")]
    [InlineData("IDFA_HARD_ANSWERED", "BUCKET_CORE")]
    [InlineData("MUSIC_ENABLED", "Audio")]
    [InlineData("SFX_ENABLED", "Audio")]
    [InlineData("haptic_enabled", "BUCKET_HAPTIC_MANAGER")]
    [InlineData("item_json", "BUCKET_ANALYTICS_PROVIDER_LOCAL_STORAGE")]
    [InlineData("sent_player_install_event", "BUCKET_ANALYTICS")]
    [InlineData("revenue_since_last_cv_update", "BUCKET_ATTRIBUTION")]
    [InlineData("simple_bank_money", "BUCKET_GAMEPLAYSUBMODULE")]
    [InlineData("upgrade_manager_upgrade", "BUCKET_GAMEPLAYSUBMODULE")]
    [InlineData("upgrade_decay", "BUCKET_GAMEPLAYSUBMODULE")]
    [InlineData("while_away_time_stamp", "BUCKET_GAMEPLAYSUBMODULE")]
    [InlineData("upgrade_afford_cost", "BUCKET_GAMEPLAYSUBMODULE")]
    [InlineData("upgrade_unafford_cost", "BUCKET_GAMEPLAYSUBMODULE")]
    [InlineData("upgrade_purchased", "BUCKET_GAMEPLAYSUBMODULE")]
    [InlineData("current_level", "BUCKET_GAMEPLAYSUBMODULE")]
    [InlineData("current_xp", "BUCKET_GAMEPLAYSUBMODULE")]
    [InlineData("best_score", "BUCKET_GAMEPLAYSUBMODULE")]
    [InlineData("unlocked_items", "BUCKET_GAMEPLAYSUBMODULE")]
    [InlineData("equiped_items", "BUCKET_GAMEPLAYSUBMODULE")]
    [InlineData("skipped_items", "BUCKET_GAMEPLAYSUBMODULE")]
    [InlineData("seen_cosmetics", "BUCKET_GAMEPLAYSUBMODULE")]
    [InlineData("current_cosmetic", "BUCKET_GAMEPLAYSUBMODULE")]
    [InlineData("zdgameplay_object_customisation_equipped_items", "BUCKET_GAMEPLAYSUBMODULE")]
    [InlineData("object_customisation_random_unlock_index", "BUCKET_GAMEPLAYSUBMODULE")]
    [InlineData("sample_ley", "BUCKET_GAMEPLAY")]
    [InlineData("CURRENT_TOURNAMENT_INDEX", "BUCKET_TOURNAMENT")]
    [InlineData("HIGHEST_BEATEN_TOURNAMENT_INDEX", "BUCKET_TOURNAMENT")]
    [InlineData("CURRENT_TOURNAMENT_CURRENT_ROUND", "BUCKET_TOURNAMENT")]
    [InlineData("CURRENT_TOURNAMENT_FINAL_ROUND", "BUCKET_TOURNAMENT")]
    [InlineData("CURRENT_TOURNAMENT_ELIMINATION_AMOUNT", "BUCKET_TOURNAMENT")]
    [InlineData("CURRENT_TOURNAMENT_COMPETITORS", "BUCKET_TOURNAMENT")]
    [InlineData("CURRENT_TOURNAMENT_TITLE", "BUCKET_TOURNAMENT")]
    public void Each_key_belongs_to_its_bucket(string key, string bucketKey)
    {
        // The lookup gives null for a key without an owner, and the ?. carries that through, so a
        // lost key shows up as a mismatch against the expected name instead of an exception.
        Assert.Equal(bucketKey, _rig.Store.GetBucketForKey(key)?.GetBucketKey());
    }

    [Fact]
    public void The_gameplay_toolkit_bucket_owns_its_twenty_three_keys()
    {
        // AddKeys fills a map from key to owner. Calling it on a bucket that belongs to no store
        // keeps other buckets' keys out of the count.
        var owned = new Dictionary<string, BucketBase>();
        new BucketGameplaySubmodule().AddKeys(owned);

        // The theory above names seventeen of these keys, so the count is what notices one of the
        // other six disappearing.
        Assert.Equal(23, owned.Count);
        Assert.Equal("simple_bank_money", owned.Keys.First());
        Assert.Equal("object_customisation_random_unlock_index", owned.Keys.Last());
    }

    /// <summary>
    /// The second case adds one underscore to a real key: ownership goes by the exact key and not
    /// by a prefix, even though sub-keys are appended to the key in the stored table.
    /// </summary>
    [Theory]
    [InlineData("made_up_key")]
    [InlineData("simple_bank_money_")]
    public void A_key_no_bucket_owns_reads_the_default_and_is_not_kept(string key)
    {
        _rig.Settings.Save();
        _rig.Store.SetInt(key, 3, null);
        _rig.Store.SetString(key, "x", "sub");
        _rig.Store.SetLong(key, 4, null);

        Assert.Null(_rig.Store.GetBucketForKey(key));
        Assert.Equal(7, _rig.Store.GetInt(key, 7, null));
        Assert.Equal("d", _rig.Store.GetString(key, "d", "sub"));
        // The three writes were dropped without marking anything as changed, so the save below has
        // no bucket to write and the settings stay without keys.
        Assert.False(_rig.Store.HasUnsavedChanges);
        _rig.Store.Save();
        Assert.Empty(_rig.Settings.Keys);
    }

    [Fact]
    public void A_value_saved_under_a_bare_settings_key_is_read_when_the_bucket_has_none()
    {
        // These entries arrive after the rig's store was initialised, so finding them proves that
        // the fallback is looked up when a value is read and is not an import at start-up.
        _rig.Settings.SetInt("current_xp", 5);
        _rig.Settings.SetFloat("upgrade_decay", 0.5f);
        _rig.Settings.SetString("current_cosmetic", "cap");
        _rig.Settings.SetString("unlocked_items", "{\"savedList\":[\"old\"]}");
        _rig.Settings.SetString("simple_bank_money", "900");
        _rig.Settings.SetInt("MUSIC_ENABLED", 0);
        _rig.Settings.SetInt("made_up_key", 5);
        var store = _rig.Store;

        Assert.Equal(5, store.GetInt("current_xp", 0, null));
        Assert.Equal(0.5f, store.GetFloat("upgrade_decay", 0f, null));
        // An empty sub-key counts as no sub-key, so the fallback to the bare entry still applies
        // here.
        Assert.Equal("cap", store.GetString("current_cosmetic", "", ""));
        Assert.Equal(["old"], store.GetList<string>("unlocked_items", null));

        // Longs and bools have no such fallback, and neither has a key no bucket owns.
        Assert.Equal(1, store.GetLong("simple_bank_money", 1, null));
        // The bare entry holds 0, which would read as false, so true can only be the default.
        Assert.True(store.GetBool("MUSIC_ENABLED", true, null));
        Assert.Equal(-1, store.GetInt("made_up_key", -1, null));

        // A value in the bucket wins over the old bare entry.
        store.SetInt("current_xp", 8, null);
        // The bare entry still says 5; the bucket is asked first and answers 8.
        Assert.Equal(8, store.GetInt("current_xp", 0, null));
    }

    /// <summary>
    /// A bare value says nothing about a particular sub-key. If the 5 below were used for "speed",
    /// it would be used for each other sub-key too, so these reads must give the default or an
    /// empty list.
    /// </summary>
    [Fact]
    public void Sub_keyed_reads_never_fall_back_to_the_bare_settings_key()
    {
        _rig.Settings.SetInt("upgrade_manager_upgrade", 5);
        _rig.Settings.SetFloat("upgrade_decay", 0.5f);
        _rig.Settings.SetString("unlocked_items", "{\"savedList\":[\"old\"]}");

        Assert.Equal(0, _rig.Store.GetInt("upgrade_manager_upgrade", 0, "speed"));
        Assert.Equal(1f, _rig.Store.GetFloat("upgrade_decay", 1f, "speed"));
        Assert.Empty(_rig.Store.GetList<string>("unlocked_items", "hats"));
    }

    [Fact]
    public void The_games_buckets_come_from_its_save_data_component_in_the_scene()
    {
        using var host = new HeadlessHost();
        var services = new SceneObject("Services");
        services.AddComponent<ProjectSaveDataInterface>();
        host.Step();

        // The search asks for SaveDataInterface and is satisfied by the ProjectSaveDataInterface
        // component, so the store needs no knowledge of the game's concrete type.
        var provider = EngineObject.FindObjectOfType<SaveDataInterface>();
        var store = new SaveDataManager(_rig.Settings);
        store.Initialise(provider);

        // Initialise also accepts null, so a failed search would only show later as missing game
        // buckets. This check names the cause.
        Assert.NotNull(provider);
        Assert.Equal("BUCKET_GAMEPLAY", store.GetBucketForKey("sample_ley")?.GetBucketKey());
    }

    [Fact]
    public void Without_the_games_component_only_the_core_buckets_exist()
    {
        var store = new SaveDataManager(_rig.Settings);
        store.Initialise(null);

        // With a null provider the three game buckets are absent, which leaves simple_bank_money
        // without an owner.
        Assert.Equal(10, store.Buckets.Count);
        Assert.Null(store.GetBucketForKey("simple_bank_money"));
    }

    [Fact]
    public void Adding_a_bucket_with_a_taken_key_keeps_the_old_one_unless_replacing_is_asked()
    {
        var store = _rig.Store;
        var original = store.GetBucket(BucketGameplay.BUCKET_KEY)!;
        store.SetInt("sample_ley", 1, null);

        // Refusal is reported by the return value and leaves the existing bucket as the owner of
        // its key.
        Assert.False(store.AddBucket(new BucketGameplay()));
        Assert.Same(original, store.GetBucketForKey("sample_ley"));

        var replacement = new BucketGameplay();
        Assert.True(store.AddBucket(replacement, replace: true));
        Assert.Same(replacement, store.GetBucketForKey("sample_ley"));
        // The replacement is appended and does not take over the old slot: BUCKET_GAMEPLAY stood
        // before BUCKET_TOURNAMENT and now comes last. The total stays at 13 because the old
        // bucket is removed.
        Assert.Same(replacement, store.Buckets[^1]);
        Assert.Equal(13, store.Buckets.Count);
    }
}
