/*
 * Runs the game's services over a real settings file and checks when saved data reaches the disk
 * and what the player sees when it can't. The first test blocks the path, plays until a save has
 * failed, then clears the path and expects the notice to go. The other two launch the whole game
 * and compare the balance in memory with the one a fresh store reads from the file. Each starts
 * from an explicit save, so only later payouts are pending.
 */
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Storage;
using ZDCore;

namespace Tumbleforge.Tests.Services;

/// <summary>The game over a data folder that cannot be written, and the one timer that writes saved data.</summary>
public sealed class SavingTroubleTests
{
    public static TheoryData<string> Unwritable => new() { "data folder is a file", "settings file is a folder" };

    /// <summary>
    /// Blocks the path by its shape on disk and not by permissions, so the write also fails for a
    /// user with full rights. Returns the settings path to use; the test has to undo the same kind
    /// afterwards.
    /// </summary>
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
                // The inner folder keeps "settings.json" from being an empty directory, which is
                // also why clearing it later needs a recursive delete.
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
        // Swapped in before the services start, so that they load from and save to the blocked
        // path.
        PlayerPrefs.Current = new SettingsStore(path);
        var bootstrap = run.StartServices();
        run.LoadMainScene();
        // Starting from zero makes the final balance countable: ten payouts of 1 while saving
        // fails and one more afterwards give 11.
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
        // Exactly one error, naming the path, is expected for the whole stretch of play.
        Assert.Contains(path, Assert.Single(saveErrors).Message, StringComparison.Ordinal);
        Assert.True(notice.Showing);
        Assert.Equal(SaveProblemNotice.MESSAGE, notice.Line!.Value);

        // Once the folder can be written again the next save goes through and the notice goes away.
        if (kind == "data folder is a file")
        {
            // The parent of the path is the blocking file itself. Deleting it leaves no folder at
            // all, so the next save also has to create one.
            File.Delete(Path.GetDirectoryName(path)!);
        }
        else
        {
            Directory.Delete(path, recursive: true);
        }

        // A failed write is tried again after the coalescing delay, with the payout that came meanwhile.
        BaseBank.Instance!.AddMoney(1, "none", "collect", null);
        run.Host.RunFor((float)ZDCore.SaveData.SaveDataManager.DEFAULT_COALESCED_SAVE_SECONDS + 1);
        // The order matters: the writer must finish first, and the following frame lets the notice
        // react to the result.
        run.WaitForSaves();
        run.Host.Step();

        Assert.False(notice.Showing);
        var onDisk = new ZDCore.SaveData.SaveDataManager(new SettingsStore(path));
        onDisk.Initialise(new ProjectSaveDataInterface());
        Assert.Equal(11, onDisk.GetLong("simple_bank_money", -1, null));
    }

    /// <summary>
    /// Reads the balance as a new start of the game would, through a second store over the file, so
    /// the running game's memory plays no part. A result of -1 means that no balance is stored,
    /// which differs from a stored zero.
    /// </summary>
    private static long MoneyOnDisk(ServiceRun run)
    {
        var store = new ZDCore.SaveData.SaveDataManager(run.SettingsOnDiskNow());
        store.Initialise(new ProjectSaveDataInterface());
        return store.GetLong("simple_bank_money", -1, null);
    }

    [Fact]
    public void Through_the_frame_loop_payouts_wait_for_the_coalescing_delay_and_a_purchase_goes_out_on_the_next_frame()
    {
        using var run = new ServiceRun(settingsOnDisk: true);
        GameLauncher.Launch(run.Host.Runtime);
        ZDGameplay.GenericConfig<ConfigParams>.Instance!.MoneyValue = 0;
        run.Host.RunFor(3);
        var store = Orvel.Core.SaveData!;
        // Clears what start-up left pending; otherwise those changes could cause a write during
        // the quiet seconds measured below.
        store.Save();
        var before = BaseBank.Instance!.Money(null);
        var settingsWritten = File.GetLastWriteTimeUtc(run.SettingsPath);

        // Payouts for most of the delay: the file is not written at all.
        for (var second = 0; second < 9; second++)
        {
            BaseBank.Instance!.AddMoney(5, "none", "collect", null);
            run.Host.RunFor(1);
        }

        // MoneyOnDisk waits for the writer before it reads, so a write still under way would show
        // up here and in the time compared next.
        Assert.Equal(before, MoneyOnDisk(run));
        Assert.Equal(settingsWritten, File.GetLastWriteTimeUtc(run.SettingsPath));

        // A level bought from the map is a direct settings change: written on the next frame, with the waiting payouts.
        PlayerPrefs.SetInt("lvl_test", 1);
        run.Host.Step();

        var disk = run.SettingsOnDiskNow();
        Assert.Equal(1, disk.GetInt("lvl_test"));
        // Nine payouts of 5 make 45, all written early because the purchase saved everything that
        // was waiting.
        Assert.Equal(before + 45, MoneyOnDisk(run));
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void Payouts_alone_reach_the_file_once_the_coalescing_delay_has_passed()
    {
        using var run = new ServiceRun(settingsOnDisk: true);
        GameLauncher.Launch(run.Host.Runtime);
        ZDGameplay.GenericConfig<ConfigParams>.Instance!.MoneyValue = 0;
        run.Host.RunFor(3);
        Orvel.Core.SaveData!.Save();
        var before = BaseBank.Instance!.Money(null);

        BaseBank.Instance!.AddMoney(7, "none", "collect", null);
        // Stops half a second short of the delay. The further second below ends half a second past
        // it, so the write must fall between the two checks.
        run.Host.RunFor((float)ZDCore.SaveData.SaveDataManager.DEFAULT_COALESCED_SAVE_SECONDS - 0.5f);
        Assert.Equal(before, MoneyOnDisk(run));

        run.Host.RunFor(1);
        Assert.Equal(before + 7, MoneyOnDisk(run));
    }
}
