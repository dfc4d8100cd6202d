using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Storage;
using ZDCore;

namespace Tumbleforge.Tests.Services;

/// <summary>The game over a data folder that cannot be written, and the one timer that writes saved data.</summary>
public sealed class SavingTroubleTests
{
    public static TheoryData<string> Unwritable => new() { "data folder is a file", "settings file is a folder" };

    private static string MakeUnwritable(string folder, string kind)
    {
        switch (kind)
        {
            case "data folder is a file":
                var blocker = Path.Combine(folder, "data");
                File.WriteAllText(blocker, "a file where the folder should be");
                return Path.Combine(blocker, "settings.json");
            case "settings file is a folder":
                var settings = Path.Combine(folder, "settings.json");
                Directory.CreateDirectory(Path.Combine(settings, "inside"));
                return settings;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void Saves_that_fail_are_said_once_in_the_log_and_shown_in_the_game_until_saving_works(string kind)
    {
        using var run = new ServiceRun();
        var path = MakeUnwritable(run.DataDirectory, kind);
        PlayerPrefs.Current = new SettingsStore(path);
        var bootstrap = run.StartServices();
        run.LoadMainScene();
        ZDGameplay.GenericConfig<ConfigParams>.Instance!.MoneyValue = 0;
        var notice = bootstrap.SaveProblemNotice!;
        run.Host.Step();
        Assert.False(notice.Showing);

        // Ten seconds of play with a change every second.
        for (var second = 0; second < 10; second++)
        {
            BaseBank.Instance!.AddMoney(1, "none", "collect", null);
            run.Host.RunFor(1);
        }

        var saveErrors = run.Logged.Where(e => e.Type == LogType.Error && e.Message.Contains("not being saved", StringComparison.Ordinal)).ToList();
        Assert.Contains(path, Assert.Single(saveErrors).Message, StringComparison.Ordinal);
        Assert.True(notice.Showing);
        Assert.Equal(SaveProblemNotice.MESSAGE, notice.Line!.Value);

        // Once the folder can be written again the next save goes through and the notice goes away.
        if (kind == "data folder is a file")
        {
            File.Delete(Path.GetDirectoryName(path)!);
        }
        else
        {
            Directory.Delete(path, recursive: true);
        }

        BaseBank.Instance!.AddMoney(1, "none", "collect", null);
        run.Host.RunFor(3);

        Assert.False(notice.Showing);
        var onDisk = new ZDCore.SaveData.SaveDataManager(new SettingsStore(path));
        onDisk.Initialise(new ProjectSaveDataInterface());
        Assert.Equal(11, onDisk.GetLong("simple_bank_money", -1, null));
    }

    [Fact]
    public void One_timer_writes_both_the_buckets_and_direct_settings_changes_after_the_store_delay()
    {
        using var run = new ServiceRun(settingsOnDisk: true);
        GameLauncher.Launch(run.Host.Runtime);
        ZDGameplay.GenericConfig<ConfigParams>.Instance!.MoneyValue = 0;
        run.Host.RunFor(3);
        var store = Orvel.Core.SaveData!;
        store.AutoSaveDelaySeconds = 6;
        store.Save();

        PlayerPrefs.SetInt("lvl_test", 1);
        run.Host.RunFor(1);
        BaseBank.Instance!.AddMoney(5, "none", "collect", null);
        run.Host.RunFor(3);

        Assert.False(run.SettingsOnDiskNow().HasKey("lvl_test"));

        run.Host.RunFor(2.5f);

        var disk = run.SettingsOnDiskNow();
        Assert.Equal(1, disk.GetInt("lvl_test"));
        Assert.False(store.HasUnsavedChanges);
    }
}
