using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using ZDCore;
using ZDCore.SaveData;

namespace Tumbleforge.Tests.Services;

/// <summary>The start-up component in the main scene and the saved data it writes.</summary>
public sealed class BootstrapTests
{
    private static void SaveBalanceBeforeStartUp(long balance)
    {
        var store = new SaveDataManager(PlayerPrefs.Current);
        store.Initialise(new ProjectSaveDataInterface());
        store.SetLong("simple_bank_money", balance, null);
        store.Save();
    }

    [Fact]
    public void The_main_scene_starts_the_services_before_the_bank_announces_its_saved_balance()
    {
        using var run = new ServiceRun();
        SaveBalanceBeforeStartUp(321);
        var announced = new List<(long, string, long)>();
        BaseBank.MoneyValueChanged += (total, currency, diff) => announced.Add((total, currency, diff));

        run.LoadMainScene();

        Assert.True(Orvel.IsStarted);
        Assert.IsType<LocalBank>(BaseBank.Instance);
        Assert.Equal([(321L, "", 0L)], announced);
        var bootstrap = EngineObject.FindObjectOfType<Bootstrap>()!;
        Assert.Equal("DontDestroyOnLoad", bootstrap.GameObject.Scene!.Name);
        Assert.Equal(
            ["BUCKET_DEVICE", "BUCKET_USE_STATS", "BUCKET_DEBUG", "BUCKET_GAME_CORE", "BUCKET_CORE", "Audio", "BUCKET_HAPTIC_MANAGER", "BUCKET_ANALYTICS_PROVIDER_LOCAL_STORAGE", "BUCKET_ANALYTICS", "BUCKET_ATTRIBUTION", "BUCKET_GAMEPLAYSUBMODULE", "BUCKET_GAMEPLAY", "BUCKET_TOURNAMENT"],
            bootstrap.SaveData!.Buckets.Select(b => b.GetBucketKey()));
        Assert.DoesNotContain(run.Logged, e => e.Type >= LogType.Warning);
    }

    [Fact]
    public void A_second_start_up_component_is_removed_and_the_first_store_stays()
    {
        using var run = new ServiceRun();
        var first = run.StartServices();
        var store = Orvel.Core.SaveData;

        var second = run.StartServices();
        run.Host.Step();

        Assert.True(second == null);
        Assert.Same(store, Orvel.Core.SaveData);
        Assert.Same(store, first.SaveData);
        Assert.Single(run.Logged, e => e.Type == LogType.Warning && e.Message.Contains("started already", StringComparison.Ordinal));
    }

    public static TheoryData<string, long> Endings => new()
    {
        { "window closed", 250 },
        { "paused", 250 },
        { "focus lost", 250 },
        { "killed 11 s after the payout", 250 },
        // A payout alone waits for the coalescing delay: a kill before it loses that money, and no more.
        { "killed 5 s after the payout", 0 },
        { "killed at once", 0 },
    };

    /// <summary>
    /// The balance after a restart, where the next run reads only what was on disk at the moment the
    /// first run ended; a payout is written when the app is paused, loses focus or quits, and once the
    /// coalescing delay has passed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void The_bank_balance_survives_a_restart(string ending, long balanceAfterRestart)
    {
        var firstFolder = ServiceRun.NewDirectory();
        var nextFolder = ServiceRun.NewDirectory();
        try
        {
            using (var first = new ServiceRun(firstFolder, settingsOnDisk: true))
            {
                first.LoadMainScene();
                // The owned level's machines run on the map; they must not move the balance under test.
                ZDGameplay.GenericConfig<ConfigParams>.Instance!.MoneyValue = 0;
                first.Host.Step();
                BaseBank.Instance!.AddMoney(250, "none", "collect", null);
                first.Host.Step();

                var runtime = first.Host.Runtime;
                switch (ending)
                {
                    case "window closed":
                        runtime.SetPaused(true);
                        runtime.Quit();
                        break;
                    case "paused":
                        runtime.SetPaused(true);
                        break;
                    case "focus lost":
                        runtime.SetFocused(false);
                        break;
                    case "killed 11 s after the payout":
                        first.Host.RunFor(11);
                        break;
                    case "killed 5 s after the payout":
                        first.Host.RunFor(5);
                        break;
                }

                // What is on disk now (once the writer has finished what it was handed) is all the next run gets.
                first.CopySettingsAsKilled(nextFolder);
            }

            using var next = new ServiceRun(nextFolder, settingsOnDisk: true);
            var announced = new List<long>();
            BaseBank.MoneyValueChanged += (total, _, _) => announced.Add(total);
            next.LoadMainScene();

            Assert.Equal(balanceAfterRestart, BaseBank.Instance!.Money(null));
            Assert.Equal([balanceAfterRestart], announced);
        }
        finally
        {
            ServiceRun.DeleteDirectory(firstFolder);
            ServiceRun.DeleteDirectory(nextFolder);
        }
    }

    [Fact]
    public void Quitting_waits_for_the_writer_so_the_file_holds_everything_when_the_run_ends()
    {
        using var run = new ServiceRun(settingsOnDisk: true);
        run.LoadMainScene();
        ZDGameplay.GenericConfig<ConfigParams>.Instance!.MoneyValue = 0;
        run.Host.Step();
        BaseBank.Instance!.AddMoney(250, "none", "collect", null);

        // A big file keeps the writer busy for a while after each hand-over, even on a fast disk.
        PlayerPrefs.SetString("bulk", new string('x', 16 * 1024 * 1024));

        // Handed to the writer without waiting, then more money just before the window closes.
        run.Host.Runtime.SetFocused(false);
        BaseBank.Instance!.AddMoney(50, "none", "collect", null);
        run.Host.Runtime.SetPaused(true);
        run.Host.Runtime.Quit();

        // Read straight away, without waiting for the writer: quitting returned only once it was done.
        Assert.False(PlayerPrefs.Current.IsWriting);
        Assert.False(PlayerPrefs.Current.HasUnsavedChanges);
        var onDisk = new SaveDataManager(new SettingsStore(run.SettingsPath));
        onDisk.Initialise(new ProjectSaveDataInterface());
        Assert.Equal(300, onDisk.GetLong("simple_bank_money", -1, null));
    }

    [Fact]
    public void The_settings_store_instance_carries_the_balance_into_the_next_run()
    {
        var settings = SettingsStore.InMemory();
        using (var first = new ServiceRun())
        {
            PlayerPrefs.Current = settings;
            first.LoadMainScene();
            BaseBank.Instance!.AddMoney(40, "none", "collect", null);
            first.Host.Runtime.SetPaused(true);
            first.Host.Runtime.Quit();
        }

        using var next = new ServiceRun();
        Assert.False(Orvel.IsStarted);
        PlayerPrefs.Current = settings;
        next.LoadMainScene();

        Assert.Equal(40, BaseBank.Instance!.Money(null));
    }
}
