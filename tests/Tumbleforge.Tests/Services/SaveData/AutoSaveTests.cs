using Tumbleforge.Platform;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using Tumbleforge.Platform.Timing;
using ZDCore.SaveData;

namespace Tumbleforge.Tests.Services.SaveData;

/// <summary>Changes reach the settings file a short while after they are made, so a killed game keeps them.</summary>
public sealed class AutoSaveTests : IDisposable
{
    private const double Delay = SaveDataManager.DEFAULT_AUTO_SAVE_DELAY_SECONDS;

    private readonly SaveDataRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>What a new run of the game would read from the file right now.</summary>
    private int XpOnDisk() => XpOnDisk(_rig.SettingsPath);

    private static int XpOnDisk(string settingsPath)
    {
        var store = new SaveDataManager(new SettingsStore(settingsPath));
        store.Initialise(new ProjectSaveDataInterface());
        return store.GetInt("current_xp", -1, null);
    }

    [Fact]
    public void A_change_is_written_once_the_delay_has_passed()
    {
        var store = _rig.Store;
        store.Tick(100);
        store.SetInt("current_xp", 5, null);

        store.Tick(100.5);
        store.Tick(100.5 + Delay - 0.01);
        Assert.Equal(-1, XpOnDisk());

        store.Tick(100.5 + Delay);
        Assert.Equal(5, XpOnDisk());
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void Without_changes_ticking_writes_nothing()
    {
        _rig.Store.SetInt("current_xp", 5, null);
        _rig.Store.Save();
        File.Delete(_rig.SettingsPath);

        for (var t = 0.0; t < 20; t += 0.5)
        {
            _rig.Store.Tick(t);
        }

        Assert.False(File.Exists(_rig.SettingsPath));
    }

    [Fact]
    public void A_change_every_frame_is_written_once_per_delay_not_once_per_frame()
    {
        var store = _rig.Store;
        var writes = 0;
        const double frame = 1.0 / 60.0;
        var frames = (int)(10.0 / frame);
        for (var i = 0; i < frames; i++)
        {
            store.SetInt("current_xp", i, null);
            store.Tick(i * frame);
            if (!store.HasUnsavedChanges)
            {
                writes++;
            }
        }

        Assert.InRange(writes, 4, 5);
        Assert.InRange(XpOnDisk(), frames - 1 - (int)((Delay + frame) / frame), frames - 1);
    }

    [Fact]
    public void A_change_made_straight_to_the_settings_store_is_written_too()
    {
        _rig.Settings.SetInt("lvl0_1", 1);

        _rig.Store.Tick(0);
        _rig.Store.Tick(Delay);

        Assert.Equal(1, new SettingsStore(_rig.SettingsPath).GetInt("lvl0_1"));
    }

    [Fact]
    public void A_delay_of_zero_writes_on_the_first_tick()
    {
        _rig.Store.AutoSaveDelaySeconds = 0;
        _rig.Store.SetInt("current_xp", 3, null);

        _rig.Store.Tick(42);

        Assert.Equal(3, XpOnDisk());
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void The_delay_must_be_a_finite_number_of_seconds(double delay)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _rig.Store.AutoSaveDelaySeconds = delay);
    }

    [Fact]
    public void A_failed_write_is_tried_again_on_a_later_tick()
    {
        var blocker = _rig.SettingsPath + ".dir";
        File.WriteAllText(blocker, "a file where the directory should be");
        var settings = new SettingsStore(Path.Combine(blocker, "settings.json"));
        var store = new SaveDataManager(settings);
        store.Initialise(new ProjectSaveDataInterface());
        store.SetInt("current_xp", 5, null);

        store.Tick(0);
        store.Tick(Delay);
        Assert.True(store.HasUnsavedChanges);
        Assert.NotEmpty(_rig.Errors);

        File.Delete(blocker);
        store.Tick(10);
        store.Tick(10 + Delay);

        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(5, XpOnDisk(Path.Combine(blocker, "settings.json")));
    }

    [Fact]
    public void Ticked_from_the_frame_loop_with_unscaled_time_it_saves_while_the_game_is_paused()
    {
        using var host = new HeadlessHost();
        var driver = new SceneObject("Save driver").AddComponent<AutoSaveDriver>();
        driver.Store = _rig.Store;
        Time.TimeScale = 0f;
        try
        {
            host.Step();
            _rig.Store.SetInt("current_xp", 11, null);

            host.RunFor((float)Delay - 0.5f);
            Assert.Equal(-1, XpOnDisk());

            host.RunFor(1f);
            Assert.Equal(11, XpOnDisk());
        }
        finally
        {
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
