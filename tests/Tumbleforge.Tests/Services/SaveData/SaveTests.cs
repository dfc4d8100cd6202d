/*
 * Checks which actions write buckets to the settings store and which leave them alone. Setting a
 * value changes its bucket in memory, and Save or certain lifecycle calls then write the changed
 * buckets. Two kinds of evidence are used: a marker text planted in a bucket's entry, which a
 * rewrite would replace, and a restart, which drops memory and shows what was really stored.
 */
using ZDCore.SaveData;

namespace Tumbleforge.Tests.Services.SaveData;

/// <summary>When buckets reach the settings store, and that unchanged ones are left alone.</summary>
public sealed class SaveTests : IDisposable
{
    /// <summary>
    /// Not a valid stored form, so a test must not restart the rig after planting it: the new store
    /// would treat the entry as damaged.
    /// </summary>
    private const string Sentinel = "left alone";

    private readonly SaveDataRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Only_changed_buckets_are_rewritten()
    {
        _rig.Store.SetInt("MUSIC_ENABLED", 1, null);
        _rig.Store.SetInt("current_xp", 1, null);
        _rig.Store.Save();
        // If the audio bucket were rewritten, this marker would be replaced by its stored form.
        _rig.Settings.SetString(BucketAudio.BUCKET_KEY, Sentinel);

        // This changes the toolkit bucket alone, so the save has a reason to write that entry and
        // none to touch the audio one.
        _rig.Store.SetInt("current_xp", 2, null);
        _rig.Store.Save();

        Assert.Equal(Sentinel, _rig.Settings.GetString(BucketAudio.BUCKET_KEY));
        Assert.Equal(2, _rig.StoredTable(BucketGameplaySubmodule.BUCKET_KEY).GetProperty("current_xp").GetInt32());
    }

    [Fact]
    public void Setting_the_value_already_there_is_not_a_change()
    {
        _rig.Store.SetInt("current_xp", 4, null);
        _rig.Store.SetList("unlocked_items", "hats", new List<string> { "a" });
        _rig.Store.SetFloat("upgrade_decay", float.NaN, "x");
        _rig.Store.Save();
        _rig.Settings.SetString(BucketGameplaySubmodule.BUCKET_KEY, Sentinel);
        _rig.Settings.Save();

        _rig.Store.SetInt("current_xp", 4, null);
        // A new list object with the same content is no change, so lists are compared by what they
        // hold and not by reference.
        _rig.Store.SetList("unlocked_items", "hats", new List<string> { "a" });
        // NaN is not equal to itself under ==, so a plain comparison would see a change each time
        // it is set.
        _rig.Store.SetFloat("upgrade_decay", float.NaN, "x");
        // Deleting a key that holds nothing must not count as a change either.
        _rig.Store.DeleteKey("current_level", null);

        Assert.False(_rig.Store.HasUnsavedChanges);
        _rig.Store.Save();
        Assert.Equal(Sentinel, _rig.Settings.GetString(BucketGameplaySubmodule.BUCKET_KEY));
    }

    [Fact]
    public void Values_wait_in_memory_until_a_save()
    {
        _rig.Store.SetInt("current_xp", 4, null);

        Assert.False(_rig.Settings.HasKey(BucketGameplaySubmodule.BUCKET_KEY));
        // Restart waits for pending writes but does not save, so the 4 is lost and the default
        // comes back.
        Assert.Equal(0, _rig.Restart().GetInt("current_xp", 0, null));
    }

    [Theory]
    [InlineData("pause", true)]
    [InlineData("resume", false)]
    [InlineData("quit", true)]
    [InlineData("focus lost", true)]
    [InlineData("focus gained", false)]
    public void Pause_quit_and_focus_loss_save(string lifecycleEvent, bool saves)
    {
        _rig.Store.SetInt("current_xp", 9, null);

        switch (lifecycleEvent)
        {
            // The two flags work in opposite directions: pausing saves on true, while focus saves
            // on false, when it is lost.
            case "pause": _rig.Store.DoOnApplicationPause(true); break;
            case "resume": _rig.Store.DoOnApplicationPause(false); break;
            case "quit": _rig.Store.DoOnApplicationQuit(); break;
            case "focus lost": _rig.Store.DoOnApplicationFocus(false); break;
            default: _rig.Store.DoOnApplicationFocus(true); break;
        }

        // No explicit Save is made here, so 9 survives only if the event itself stored it;
        // otherwise the new store gives the default 0.
        Assert.Equal(saves ? 9 : 0, _rig.Restart().GetInt("current_xp", 0, null));
    }

    [Fact]
    public void Deleting_a_key_removes_it_and_is_saved()
    {
        _rig.Store.SetInt("upgrade_manager_upgrade", 3, "speed");
        _rig.Store.SetInt("upgrade_manager_upgrade", 4, "size");
        var store = _rig.SaveAndRestart();

        // The restart before this makes the deletion act on a value loaded from the settings, not
        // on one just set in memory.
        store.DeleteKey("upgrade_manager_upgrade", "speed");
        Assert.Equal(-1, store.GetInt("upgrade_manager_upgrade", -1, "speed"));
        store = _rig.SaveAndRestart();

        Assert.Equal(-1, store.GetInt("upgrade_manager_upgrade", -1, "speed"));
        // The other sub-key of the same key must survive the deletion.
        Assert.Equal(4, store.GetInt("upgrade_manager_upgrade", -1, "size"));
    }

    [Fact]
    public void Deleting_a_bare_key_also_removes_the_settings_entry_of_that_name()
    {
        _rig.Settings.SetString("current_cosmetic", "legacy");
        _rig.Store.SetString("current_cosmetic", "cap", null);

        // Both places have to be cleared. With the bare entry left behind, the string fallback
        // would answer "legacy" in place of "none".
        _rig.Store.DeleteKey("current_cosmetic");

        Assert.False(_rig.Settings.HasKey("current_cosmetic"));
        Assert.Equal("none", _rig.Store.GetString("current_cosmetic", "none", null));
    }

    [Fact]
    public void Delete_all_empties_every_bucket_and_their_entries()
    {
        _rig.Store.SetInt("MUSIC_ENABLED", 0, null);
        _rig.Store.SetLong("simple_bank_money", 5, null);
        _rig.Store.SetInt("sample_ley", 1, null);
        var store = _rig.SaveAndRestart();

        store.DeleteAll();
        Assert.Equal(5, store.GetLong("simple_bank_money", 5, null));
        store = _rig.SaveAndRestart();

        // The stored value was 0, so true is the default and shows that the old entry did not come
        // back after the restart.
        Assert.True(store.GetBool("MUSIC_ENABLED", true, null));
        Assert.Equal(-1, store.GetLong("simple_bank_money", -1, null));
        Assert.Equal(0, store.GetInt("sample_ley", 0, null));
        // Emptied buckets must also start cleanly, without being reported as damaged.
        Assert.Empty(_rig.Errors);
    }
}
