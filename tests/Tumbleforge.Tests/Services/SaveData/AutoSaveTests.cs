/*
 * Checks when SaveDataManager hands changes to its file writer, using made-up tick times instead
 * of real waiting. A test changes a value, calls Tick with chosen seconds, then reads the file
 * back through a new manager. Payouts wait for the coalescing delay while other changes go out on
 * the next tick, and a failed write is retried after the same delay. Tick only starts a write, so
 * the file may be examined only after WaitForWrites. The last test replaces the hand-made ticks
 * with a real frame loop.
 */
using Tumbleforge.Platform;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using Tumbleforge.Platform.Timing;
using ZDCore.SaveData;

namespace Tumbleforge.Tests.Services.SaveData;

/// <summary>
/// Changes that matter reach the settings file on the next tick, payouts alone a while later, so a
/// killed game keeps every purchase and at most that while of money.
/// </summary>
public sealed class AutoSaveTests : IDisposable
{
    /// <summary>
    /// Taken from the manager, so the tick times below follow the default if it changes.
    /// </summary>
    private const double Delay = SaveDataManager.DEFAULT_COALESCED_SAVE_SECONDS;
    private const string Money = "simple_bank_money";

    // Long enough for any disk; the tests wait for the writer, they do not time it.
    private static readonly TimeSpan WriterWait = TimeSpan.FromSeconds(30);

    private readonly SaveDataRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>What a new run of the game would read from the file once the writer is done.</summary>
    private int XpOnDisk() => ReadOnDisk(_rig.SettingsPath, s => s.GetInt("current_xp", -1, null));

    private long MoneyOnDisk() => ReadOnDisk(_rig.SettingsPath, s => s.GetLong(Money, -1, null));

    private T ReadOnDisk<T>(string settingsPath, Func<SaveDataManager, T> read)
    {
        // Waits for the rig's store only; a test that uses a store of its own must wait for that
        // one before reading. The new SettingsStore then loads from the file, so values held only
        // in memory are not seen.
        Assert.True(_rig.Store.WaitForWrites(WriterWait), "the settings writer did not finish");
        var store = new SaveDataManager(new SettingsStore(settingsPath));
        store.Initialise(new ProjectSaveDataInterface());
        return read(store);
    }

    [Fact]
    public void A_change_that_matters_is_handed_to_the_writer_on_the_next_tick()
    {
        var store = _rig.Store;
        store.Tick(100);
        store.SetInt("current_xp", 5, null);
        // -1 is the reader's default, so nothing has reached the file before the tick.
        Assert.Equal(-1, XpOnDisk());

        store.Tick(100.02);

        Assert.Equal(5, XpOnDisk());
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void A_payout_alone_is_written_once_the_coalescing_delay_has_passed()
    {
        var store = _rig.Store;
        store.Tick(100);
        store.SetLong(Money, 250, null);

        store.Tick(100.5);
        // The delay runs from 100.5, the first tick that sees the payout, not from the tick at 100
        // before it. Counted from 100, it would already have passed here.
        store.Tick(100.5 + Delay - 0.01);
        Assert.Equal(-1, MoneyOnDisk());

        store.Tick(100.5 + Delay);
        Assert.Equal(250, MoneyOnDisk());
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void A_change_that_matters_takes_the_waiting_payouts_with_it()
    {
        var store = _rig.Store;
        store.SetLong(Money, 900, null);
        store.Tick(0);
        store.SetInt("upgrade_manager_upgrade", 1, "income");

        // Only 0.02 s have gone by since the payout was first seen, so its own delay cannot have
        // written it; the upgrade forces the write and the money goes along.
        store.Tick(0.02);

        Assert.Equal(900, MoneyOnDisk());
        Assert.Equal(1, ReadOnDisk(_rig.SettingsPath, s => s.GetInt("upgrade_manager_upgrade", 0, "income")));
    }

    [Fact]
    public void Without_changes_ticking_writes_nothing()
    {
        _rig.Store.SetInt("current_xp", 5, null);
        _rig.Store.Save();
        // With the file gone, any write during the ticks would bring it back, which makes a
        // needless save visible.
        File.Delete(_rig.SettingsPath);

        for (var t = 0.0; t < 30; t += 0.5)
        {
            _rig.Store.Tick(t);
        }

        Assert.True(_rig.Store.WaitForWrites(WriterWait));
        Assert.False(File.Exists(_rig.SettingsPath));
    }

    [Fact]
    public void A_payout_every_frame_is_written_once_per_delay_not_once_per_frame()
    {
        var store = _rig.Store;
        var writes = 0;
        const double frame = 1.0 / 60.0;
        var frames = (int)(30.0 / frame);
        for (var i = 0; i < frames; i++)
        {
            // The amount is the frame number, so the balance found on disk later tells which frame
            // was written last.
            store.SetLong(Money, i, null);
            store.Tick(i * frame);
            // Waiting in each frame lets HasUnsavedChanges show a completed write, so a frame that
            // ends without unsaved changes counts as one write.
            Assert.True(store.WaitForWrites(WriterWait));
            if (!store.HasUnsavedChanges)
            {
                writes++;
            }
        }

        Assert.InRange(writes, 2, 3);
        // The last frame pays frames - 1. The file may lag behind that by the payouts of one delay
        // plus one frame, and no more.
        Assert.InRange(MoneyOnDisk(), frames - 1 - (int)((Delay + frame) / frame), frames - 1);
    }

    [Fact]
    public void A_change_made_straight_to_the_settings_store_is_written_on_the_next_tick()
    {
        // Goes around SaveDataManager, so the manager has to notice changes in the settings store
        // itself, and it does not hold them back like payouts.
        _rig.Settings.SetInt("lvl0_1", 1);

        _rig.Store.Tick(0);

        Assert.True(_rig.Store.WaitForWrites(WriterWait));
        Assert.Equal(1, new SettingsStore(_rig.SettingsPath).GetInt("lvl0_1"));
    }

    [Fact]
    public void A_delay_of_zero_writes_payouts_on_the_first_tick()
    {
        // Zero is a valid delay: it has already passed on the tick that first sees the payout.
        _rig.Store.CoalescedSaveSeconds = 0;
        _rig.Store.SetLong(Money, 3, null);

        _rig.Store.Tick(42);

        Assert.Equal(3, MoneyOnDisk());
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void The_delay_must_be_a_finite_number_of_seconds(double delay)
    {
        // The setter itself refuses the value, before any tick could use it. NaN needs its own
        // case because every ordering comparison with it is false.
        Assert.Throws<ArgumentOutOfRangeException>(() => _rig.Store.CoalescedSaveSeconds = delay);
    }

    [Fact]
    public void A_failed_write_is_tried_again_after_the_delay_not_on_every_tick()
    {
        var blocker = _rig.SettingsPath + ".dir";
        // A plain file occupies the name the settings folder needs, so the folder cannot be
        // created and the write fails.
        File.WriteAllText(blocker, "a file where the directory should be");
        var path = Path.Combine(blocker, "settings.json");
        var settings = new SettingsStore(path);
        var store = new SaveDataManager(settings);
        store.Initialise(new ProjectSaveDataInterface());
        store.SetInt("current_xp", 5, null);

        store.Tick(0);
        Assert.True(store.WaitForWrites(WriterWait));
        // A failed write leaves the change marked as unsaved, which is what makes a later retry
        // possible.
        Assert.True(store.HasUnsavedChanges);
        Assert.NotNull(settings.SaveProblem);
        Assert.Single(_rig.Errors);

        File.Delete(blocker);
        store.Tick(1);
        // The retry delay is counted from the tick at 1, the first after the failure, not from the
        // tick at 0 that started the write. The obstacle is already gone, so a retry made here
        // would create the file.
        store.Tick(1 + Delay - 0.01);
        Assert.True(store.WaitForWrites(WriterWait));
        Assert.False(File.Exists(path));

        store.Tick(1 + Delay);
        Assert.True(store.WaitForWrites(WriterWait));
        Assert.False(store.HasUnsavedChanges);
        Assert.Null(settings.SaveProblem);
        Assert.Equal(5, ReadOnDisk(path, s => s.GetInt("current_xp", -1, null)));
        // Still the one error from the first attempt: neither the waiting ticks nor the successful
        // retry logs another.
        Assert.Single(_rig.Errors);
    }

    [Fact]
    public void Ticked_from_the_frame_loop_with_unscaled_time_it_saves_while_the_game_is_paused()
    {
        using var host = new HeadlessHost();
        var driver = new SceneObject("Save driver").AddComponent<AutoSaveDriver>();
        driver.Store = _rig.Store;
        // Stops scaled time, so the delay can pass only if the driver ticks the store with
        // unscaled time.
        Time.TimeScale = 0f;
        try
        {
            host.Step();
            _rig.Store.SetLong(Money, 11, null);

            // Stops half a second short of the delay; the further second below ends half a second
            // past it, so the exact frame of the write does not matter.
            host.RunFor((float)Delay - 0.5f);
            Assert.Equal(-1, MoneyOnDisk());

            host.RunFor(1f);
            Assert.Equal(11, MoneyOnDisk());
        }
        finally
        {
            // The time scale is static, so it is restored even when an assertion fails.
            Time.TimeScale = 1f;
        }
    }

    /// <summary>Stands in for the start-up component that ticks the store each frame.</summary>
    private sealed class AutoSaveDriver : Behaviour
    {
        public SaveDataManager? Store { get; set; }

        protected override void Update() => Store?.Tick(EngineRuntime.Current.Clock.UnscaledTimeSinceStart);
    }
}
