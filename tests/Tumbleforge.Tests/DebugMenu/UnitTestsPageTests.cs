/*
 * Runs the in-game checks from the debug menu's "Unit Tests" page and compares what the page shows
 * with what the runner did. OpenPage reaches the page as a user would, and ClickAndWait presses a
 * run button and steps until the runner is idle. The page's line texts, its summary and
 * Runner.Finished are then compared. GameState takes a snapshot of money, levels and saved
 * settings, so that a run can be shown to leave the game unchanged. One test plays damaged content
 * from a temporary copy to see a failure reported.
 */
using Tumbleforge.Gameplay;
using Tumbleforge.Platform;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Storage;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Support;
using ZDCore.UnitTests;
using ZDCore.Utils;
using ZDDebug.DebugMenu;

namespace Tumbleforge.Tests.DebugMenu;

/// <summary>The "Unit Tests" page runs the in-game checks inside the running game, from clicks, and shows each result.</summary>
public sealed class UnitTestsPageTests
{
    /// <summary>
    /// Upper limit for a run, so that one which never ends fails its test instead of hanging it.
    /// </summary>
    private const int FrameBudget = 10_000;

    /// <summary>Opens the menu with F12 and goes to the page through its home button.</summary>
    private static UnitTestsDebugPage OpenPage(DebugMenuHarness run)
    {
        run.Key(Key.F12);
        run.Click(run.HomeButton(UnitTestsDebugPage.TITLE));
        var page = (UnitTestsDebugPage)run.Menu!.FindPage(UnitTestsDebugPage.TITLE)!;
        Assert.True(page.GameObject.ActiveInHierarchy);
        return page;
    }

    /// <summary>
    /// The label must be a key of page.Buttons. The click has to have started the runner by the
    /// time it returns, or the wait would end at once. One more frame follows so that the page can
    /// show the last result.
    /// </summary>
    private static void ClickAndWait(DebugMenuHarness run, UnitTestsDebugPage page, string label)
    {
        run.Click(page.Buttons[label].GameObject.GetComponent<RectTransform>()!);
        Assert.True(run.Host.Host.RunUntil(() => !page.Runner.IsRunning, FrameBudget));
        run.Step();
    }

    /// <summary>What the running game holds and has saved: money, levels and every saved setting.</summary>
    private static List<string> GameState()
    {
        var state = new List<string> { "money " + MonoSingleton<BaseBank>.Instance!.Money(null) };
        state.AddRange(LevelManager.Instance!.Levels.Select(l => $"level {l.Index} purchased {l.IsPurchased} completed {l.IsLevelCompleted}"));
        // Sorted by ordinal comparison, so two snapshots with the same content are equal whatever
        // order the store lists its keys in.
        foreach (var key in PlayerPrefs.Current.Keys.Order(StringComparer.Ordinal))
        {
            PlayerPrefs.Current.TryGetRaw(key, out var value);
            state.Add(key + " = " + value);
        }

        return state;
    }

    [Fact]
    public void The_page_lists_a_run_button_per_mode_and_group_and_a_waiting_line_per_check()
    {
        using var run = new DebugMenuHarness();
        var page = OpenPage(run);

        // The order matters here: the button for the whole mode comes before its groups, and edit
        // mode comes before play mode.
        var expected = new List<string> { UnitTestsDebugPage.RunAllLabel(UnitTestType.EDIT_MODE) };
        expected.AddRange(page.Runner.GroupNames(UnitTestType.EDIT_MODE).Select(g => UnitTestsDebugPage.RunGroupLabel(UnitTestType.EDIT_MODE, g)));
        expected.Add(UnitTestsDebugPage.RunAllLabel(UnitTestType.PLAY_MODE));
        expected.AddRange(page.Runner.GroupNames(UnitTestType.PLAY_MODE).Select(g => UnitTestsDebugPage.RunGroupLabel(UnitTestType.PLAY_MODE, g)));
        Assert.Equal(expected, page.Buttons.Keys);
        // One label is written out in full, because the expected list above is built with the
        // page's own label helpers and would follow a mistake in them.
        Assert.Contains("Run edit-mode group \"Saved data\"", page.Buttons.Keys);
        Assert.Equal(UnitTestsDebugPage.IDLE_TEXT, page.SummaryText);
        foreach (var node in page.Runner.Manager.Tests(UnitTestType.EDIT_MODE))
        {
            Assert.Equal("not run " + node.DisplayName, page.LineText(node));
        }
    }

    [Fact]
    public void Running_the_edit_mode_checks_from_the_page_shows_each_result_and_leaves_the_running_game_as_it_was()
    {
        using var run = new DebugMenuHarness();
        // The levels are built over a number of frames. The snapshot needs them finished and
        // present, or levels appearing later would look like a change made by the checks.
        Assert.True(run.Host.Host.RunUntil(() => LevelManager.Instance is { IsBuilding: false, Levels.Count: > 0 }, 600));
        PlayerPrefs.Save();

        // The game stands still meanwhile, so whatever changes was changed by the checks.
        EngineRuntime.Current.Clock.TimeScale = 0f;
        var page = OpenPage(run);
        // Held by reference: after the run the very same store object must be current, so a check
        // that puts its own in place has to restore this one.
        var store = PlayerPrefs.Current;
        var before = GameState();
        // The loaded config must be the same instance afterwards too, so the checks may not make
        // the running game load a second one.
        var levelConfig = Resources.Load<LevelConfig>("Configs/LevelConfig");

        ClickAndWait(run, page, UnitTestsDebugPage.RunAllLabel(UnitTestType.EDIT_MODE));

        var checks = page.Runner.Manager.Tests(UnitTestType.EDIT_MODE).ToList();
        // Compares order as well as content, so each listed check must have finished once and in
        // the order of the list.
        Assert.Equal(checks, page.Runner.Finished);
        foreach (var node in checks)
        {
            Assert.Equal("PASS " + node.DisplayName, page.LineText(node));
        }

        Assert.Equal(UnitTestRunner.Summary(checks.Count, 0), page.SummaryText);
        Assert.Same(store, PlayerPrefs.Current);
        Assert.Equal(before, GameState());
        Assert.Same(levelConfig, Resources.Load<LevelConfig>("Configs/LevelConfig"));
    }

    [Fact]
    public void A_group_button_runs_only_that_group_and_the_play_mode_checks_run_in_the_game()
    {
        using var run = new DebugMenuHarness();
        var page = OpenPage(run);

        ClickAndWait(run, page, UnitTestsDebugPage.RunGroupLabel(UnitTestType.EDIT_MODE, "Saved data"));

        var savedData = page.Runner.Tests(UnitTestType.EDIT_MODE, "Saved data");
        // Finished holds only the checks of the chosen group, and the lines of another group must
        // still say that they were not run.
        Assert.Equal(savedData, page.Runner.Finished);
        Assert.Equal(UnitTestRunner.Summary(savedData.Count, 0), page.SummaryText);
        foreach (var node in page.Runner.Tests(UnitTestType.EDIT_MODE, "Content"))
        {
            Assert.Equal("not run " + node.DisplayName, page.LineText(node));
        }

        ClickAndWait(run, page, UnitTestsDebugPage.RunAllLabel(UnitTestType.PLAY_MODE));
        // Single throws unless there is exactly one play-mode check, so adding another means
        // changing this line, the text below and the "1 passed" count.
        var map = page.Runner.Manager.Tests(UnitTestType.PLAY_MODE).Single();
        Assert.Equal("PASS Game / The map builds every level of the level config with the start level owned", page.LineText(map));
        // The summary covers the latest run only. The group run before it is not added to the
        // count.
        Assert.Equal("1 passed, 0 failed", page.SummaryText);

        // Earlier results stay on their lines.
        Assert.StartsWith("PASS Saved data / ", page.LineText(savedData[0]), StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_check_shows_FAIL_with_its_reason_and_the_count_says_so()
    {
        // Works on a copy, so that the shipped content stays as it is for other tests.
        var root = TempContent.CopyOfShipped();
        var sound = Path.Combine(root, "Audio", "Talk.wav");
        // A WAV file opens with a four-byte marker. Overwriting just those bytes keeps the file in
        // place at its full length but makes it unreadable as sound, so the check fails on loading
        // and not on a missing file.
        var bytes = File.ReadAllBytes(sound);
        "JUNK"u8.CopyTo(bytes);
        File.WriteAllBytes(sound, bytes);
        try
        {
            // Declared inside the try, so the harness is disposed before the finally block deletes
            // the folder it plays from.
            using var run = new DebugMenuHarness(contentRoot: root);
            var page = OpenPage(run);

            ClickAndWait(run, page, UnitTestsDebugPage.RunGroupLabel(UnitTestType.EDIT_MODE, "Content"));

            var silent = page.Runner.Finished.Single(n => n.TestName == "Every sound in the sound list loads");
            Assert.StartsWith("FAIL Content / Every sound in the sound list loads: ", page.LineText(silent), StringComparison.Ordinal);
            Assert.Contains("names the clip 'Talk', which has no sound", page.LineText(silent), StringComparison.Ordinal);
            // One failure must not stop the group: the remaining checks still run and pass, which
            // gives the finished count less one as passed and one as failed.
            Assert.Equal(UnitTestRunner.Summary(page.Runner.Finished.Count - 1, 1), page.SummaryText);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
