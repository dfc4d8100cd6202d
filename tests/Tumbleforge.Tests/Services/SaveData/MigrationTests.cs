/*
 * Checks that values under progress_manager_level and progress_manager_stage move to the matching
 * "_index" keys when a store starts. The tests put old values in place, restart the rig and look
 * at what the next store holds. The move changes the buckets in memory, and the new place reaches
 * the settings with a later save.
 */
using ZDCore.SaveData;

namespace Tumbleforge.Tests.Services.SaveData;

/// <summary>The progress level and stage, once kept by the toolkit bucket, move to the game-core bucket.</summary>
public sealed class MigrationTests : IDisposable
{
    private readonly SaveDataRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Old_progress_keys_move_to_the_game_core_bucket_on_the_next_start()
    {
        _rig.Store.SetInt("progress_manager_level", 4, null);
        _rig.Store.SetInt("progress_manager_stage", 2, null);

        var store = _rig.SaveAndRestart();

        Assert.Equal(4, store.GetInt("progress_manager_level_index", 0, null));
        Assert.Equal(2, store.GetInt("progress_manager_stage_index", 0, null));
        // The default of -1 comes back, so the old keys were removed and not just copied.
        Assert.Equal(-1, store.GetInt("progress_manager_level", -1, null));
        Assert.Equal(-1, store.GetInt("progress_manager_stage", -1, null));

        store.Save();
        // The removal has to reach the stored table as well, or the next start would find the old
        // value and move it over newer progress.
        Assert.False(_rig.StoredTable(BucketGameplaySubmodule.BUCKET_KEY).TryGetProperty("progress_manager_level", out _));
        Assert.Equal(4, _rig.StoredTable(BucketGameCore.BUCKET_KEY).GetProperty("progress_manager_level_index").GetInt32());
    }

    [Fact]
    public void The_migration_is_saved_by_the_next_auto_save()
    {
        _rig.Store.SetInt("progress_manager_level", 4, null);
        var store = _rig.SaveAndRestart();

        store.Tick(0);
        // The tick hands the write to a background writer, so it must finish before a second
        // SettingsStore opens the same file.
        Assert.True(store.WaitForWrites(TimeSpan.FromSeconds(30)));

        var settings = new Tumbleforge.Platform.Storage.SettingsStore(_rig.SettingsPath);
        var fresh = new SaveDataManager(settings);
        fresh.Initialise(new ProjectSaveDataInterface());
        Assert.Equal(4, fresh.GetInt("progress_manager_level_index", 0, null));
        // A store that found something to move would have unsaved changes, so this shows that the
        // first move was stored completely.
        Assert.False(fresh.HasUnsavedChanges);
    }

    [Fact]
    public void A_level_of_minus_one_is_not_copied()
    {
        _rig.Store.SetInt("progress_manager_level_index", 7, null);
        _rig.Store.SetInt("progress_manager_level", -1, null);

        var store = _rig.SaveAndRestart();

        // Copying the old -1 would have replaced the 7. The old key is still removed: the read
        // below gives its default of -5, not -1.
        Assert.Equal(7, store.GetInt("progress_manager_level_index", 0, null));
        Assert.Equal(-5, store.GetInt("progress_manager_level", -5, null));
    }

    [Fact]
    public void An_old_bare_settings_value_moves_once_and_never_overwrites_later_progress()
    {
        _rig.Settings.SetInt("progress_manager_level", 6);
        _rig.Settings.Save();

        var store = _rig.Restart();
        Assert.Equal(6, store.GetInt("progress_manager_level_index", 0, null));
        // The bare entry goes away with the move. If it stayed, the next start could move 6 again
        // and overwrite the 9 set below.
        Assert.False(_rig.Settings.HasKey("progress_manager_level"));

        store.SetInt("progress_manager_level_index", 9, null);
        store = _rig.SaveAndRestart();

        Assert.Equal(9, store.GetInt("progress_manager_level_index", 0, null));
    }

    [Fact]
    public void Nothing_to_move_leaves_the_store_unchanged()
    {
        _rig.Store.SetInt("progress_manager_level_index", 3, null);
        var store = _rig.SaveAndRestart();

        Assert.Equal(3, store.GetInt("progress_manager_level_index", 0, null));
        // A start without old keys must not mark a bucket as changed, or it would cause a needless
        // write.
        Assert.False(store.HasUnsavedChanges);
    }
}
