/*
 * Runs the autoplay player against the headless game and checks what it achieves and what it
 * prints. Most tests write a level configuration into a temporary copy of the content, start the
 * game with the player as its input overlay, step frames until an outcome or a frame limit, then
 * read game state, saved values and output lines. Frame limits count 60 frames to a second, so
 * 3600 make one simulated minute.
 */
using System.Globalization;
using Tumbleforge.Gameplay;
using Tumbleforge.Gameplay.Autoplay;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using Tumbleforge.Tests.Economy;
using Tumbleforge.Tests.Support;
using ZDCore;
using ZDCore.UI;
using ZDUserInterface;

namespace Tumbleforge.Tests.Autoplay;

/// <summary>
/// The autoplay player in the running game, as the only source of input: it completes maps of any
/// size the level configuration gives, takes the offline earnings with the pop-up's Collect button,
/// closes other pop-ups, and stops at its minute cap on a map it cannot finish.
/// </summary>
public sealed class AutoplayTests
{
    /// <summary>
    /// Level prices in order, repeated when a map has more levels; the first level is free.
    /// </summary>
    private static readonly long[] s_prices = [0, 150, 600, 2000, 6000, 15000, 20000, 30000];

    /// <summary>A level configuration of <paramref name="count"/> levels in <paramref name="rows"/> rows, the shipped templates taken in turn.</summary>
    private static string LevelConfig(int count, int rows, long? lastPrice = null)
    {
        // Templates repeat after six, so the seventh level uses Level01 again. lastPrice replaces
        // the final level's price only, which lets a test make a map that cannot be finished.
        var levels = Enumerable.Range(0, count).Select(i =>
            $"{{\"m_levelRoot\": {{\"asset\": \"Prefabs/Levels/Level0{(i % 6) + 1}\"}}, \"m_cost\": {(i == count - 1 && lastPrice is { } price ? price : s_prices[i % s_prices.Length])}}}");
        return $"{{\"type\": \"LevelConfig\", \"m_maxColumn\": {rows}, \"m_startLevelIndex\": 0, \"m_levelLocalScale\": [12.0, 9.0], \"m_levels\": [{string.Join(", ", levels)}]}}";
    }

    private static (AutoplayPlayer Player, StringWriter Output) Play(GameTestHost host, int minuteCap)
    {
        var (player, output) = Start(host, minuteCap);
        // One second beyond the cap, so the player's own time limit ends the run first. The result
        // of RunUntil is dropped: callers check Outcome, which is still Playing if the limit was
        // hit.
        host.Host.RunUntil(() => player.Outcome != AutoplayOutcome.Playing, (minuteCap * 3600) + 60);
        return (player, output);
    }

    private static (AutoplayPlayer Player, StringWriter Output) Start(GameTestHost host, int minuteCap)
    {
        var output = new StringWriter(CultureInfo.InvariantCulture);
        var player = new AutoplayPlayer(host.Runtime, new AutoplayOptions(minuteCap), output);
        // Installed before the launch, so the player supplies input from the game's first frame.
        host.Runtime.InputOverlay = player;
        GameLauncher.Launch(host.Runtime);
        return (player, output);
    }

    public static TheoryData<int, int> Maps => new()
    {
        { 1, 1 },
        { 3, 1 },
        { 6, 2 }, // the shipped shape
        { 8, 3 }, // three rows of three, the last one short
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_player_completes_a_map_of_any_size_through_input_alone(int count, int rows)
    {
        var content = TempContent.CopyOfShipped(("Configs/LevelConfig.json", LevelConfig(count, rows)));
        try
        {
            // Disposed at the end of the try block, before the finally deletes the folder it reads
            // from.
            using var host = new GameTestHost(content);
            var (player, output) = Play(host, AutoplayOptions.DefaultMinuteCap);

            Assert.Equal(AutoplayOutcome.MapCompleted, player.Outcome);
            var levels = LevelManager.Instance!.Levels;
            Assert.Equal(count, levels.Count);
            // The level's key is the message, so a failure names the level that was not finished.
            Assert.All(levels, level => Assert.True(level.IsPurchased && level.IsLevelCompleted, level.PrefKey));
            Assert.All(levels, level => Assert.Equal(1, PlayerPrefs.GetInt(level.CompletedPrefKey)));
            Assert.True(host.Runtime.QuitRequested);

            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"Map completed in {player.Minutes:0.0} simulated minutes."), lines[^1]);
            // One line for each full minute plus the closing line: a run of 7.4 minutes prints
            // seven and one.
            Assert.Equal((int)player.Minutes, lines.Length - 1);
            Assert.All(lines[..^1], (line, i) => Assert.StartsWith($"min {i + 1}  money $", line));

            // The purchases were taps: a tap on a level's tile is what ends the map's buy hint.
            Assert.Equal(count > 1 ? 1 : 0, PlayerPrefs.GetInt(FirstTimeHints.MAP_BUY_DONE));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void A_map_it_cannot_complete_ends_at_the_cap_with_the_cap_line()
    {
        // The third level's price is far beyond what one minute earns, so the run can only end at
        // the cap.
        var content = TempContent.CopyOfShipped(("Configs/LevelConfig.json", LevelConfig(3, 1, lastPrice: 9_000_000_000_000_000)));
        try
        {
            using var host = new GameTestHost(content);
            var (player, output) = Play(host, minuteCap: 1);

            Assert.Equal(AutoplayOutcome.OutOfTime, player.Outcome);
            Assert.True(host.Runtime.QuitRequested);
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // One minute line and the closing line.
            Assert.Equal(2, lines.Length);
            Assert.Equal("min 1", lines[0][..5]);
            Assert.Contains("levels 2/3 owned 2 completed", lines[0]);
            Assert.Equal("Map not completed after 1 simulated minutes.", lines[1]);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void Away_every_ten_minutes_of_play_the_clock_jumps_and_the_offline_earnings_are_collected_on_return()
    {
        var content = TempContent.CopyOfShipped(("Configs/LevelConfig.json", LevelConfig(3, 1, lastPrice: 9_000_000_000_000_000)));
        try
        {
            using var host = new GameTestHost(content);
            var output = new StringWriter(CultureInfo.InvariantCulture);
            // Set up by hand rather than through Start, because this run needs the away option and
            // the game must read the player's clock, which jumps.
            var player = new AutoplayPlayer(host.Runtime, new AutoplayOptions(MinuteCap: 45, AwayMinutes: 30), output);
            host.Runtime.InputOverlay = player;
            GameLauncher.Launch(host.Runtime);
            UpgradeManager.Instance!.Clock = player.Clock; // as the program does for an autoplay run

            // The absence comes after ten minutes of play, so eleven minutes of frames leave one
            // to spare.
            Assert.True(host.Host.RunUntil(OfflineEarningsPopUp.IsShowing, 11 * 3600));
            // The engine has run for only ten minutes while the player counts 40, since the 30
            // minutes away are added to its clock without being stepped.
            Assert.InRange(host.Runtime.Clock.UnscaledTimeSinceStart, 600, 610);
            Assert.InRange(player.Minutes, 40, 40.2);
            var popUp = EngineObject.FindObjectOfType<OfflineEarningsPopUp>()!;
            // Stamps are whole seconds, so where the frame falls in its second can add one.
            Assert.InRange(popUp.TimeAway, 30 * 60, (30 * 60) + 1);
            Assert.Equal(OfflineEarningsPopUp.ComputeAmount(30 * 60, UpgradeManager.Instance.GetValue(GameUpgrades.OFFLINE_EARNINGS)), popUp.Amount);
            var collectClicks = 0;
            popUp.GetComponent<VideoEarningsButtons>()!.CollectButton.m_button!.OnClick.AddListener(() => collectClicks++);
            Assert.True(host.Host.RunUntil(() => popUp.IsPaid, 600));
            Assert.Equal(1, collectClicks);

            // Five of the 45 minutes are left after the jump from 10 to 40; six minutes of frames
            // leave a margin.
            Assert.True(host.Host.RunUntil(() => player.Outcome != AutoplayOutcome.Playing, 6 * 3600));
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var away = Array.IndexOf(lines, "away 30 minutes");
            Assert.Equal(10, away); // after the lines of minutes 1 to 10
            // The minutes away print no lines of their own, so the count goes from 10 straight to
            // 41.
            Assert.StartsWith("min 41  ", lines[away + 1]);
            Assert.Equal("min 45", lines[^2][..6]);
            Assert.Equal("Map not completed after 45 simulated minutes.", lines[^1]);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void A_pop_up_opened_by_someone_watching_is_closed_and_play_goes_on()
    {
        using var host = new GameTestHost();
        var (player, _) = Start(host, AutoplayOptions.DefaultMinuteCap);
        // Lets the game get going first, so the pop-up interrupts play already under way.
        host.RunFor(10f);
        Assert.NotNull(PopUpBase.ShowPopup<PopUpSettings>(PopUpSettings.PREFAB_NAME, null));
        Assert.True(PopUpBase.IsTherePopupActive());

        // Five seconds for the player to close it; the test itself never does.
        Assert.True(host.Host.RunUntil(() => !PopUpBase.IsTherePopupActive(), 300));
        Assert.True(host.Host.RunUntil(() => player.Outcome != AutoplayOutcome.Playing, AutoplayOptions.DefaultMinuteCap * 3600));
        Assert.Equal(AutoplayOutcome.MapCompleted, player.Outcome);
    }

    [Fact]
    public void The_offline_pop_up_is_collected_with_its_collect_button()
    {
        using var game = new EconomyGame();
        var clock = new ManualClock();
        // The model's clock is replaced first, so the time stamp below and the model's reading of
        // it share one time source.
        game.Model.Clock = clock;
        game.WaitForMap();
        var player = new AutoplayPlayer(game.Host.Runtime, new AutoplayOptions(), TextWriter.Null);
        game.Host.Runtime.InputOverlay = player;
        // Pretends the player left an hour ago, which makes the check below open the pop-up.
        Zandor.SetInt(SavedDataKeys.WHILE_AWAY_TIME_STAMP, clock.EpochSeconds - 3600);
        var paid = new List<(long Amount, string Currency)>();
        // Records every change of money from here on, not only the pop-up's, so the assertions at
        // the end search by amount.
        BaseBank.MoneyValueChanged += (_, currency, diff) => paid.Add((diff, currency));

        game.Model.CheckOfflineEarnings();
        var popUp = EngineObject.FindObjectOfType<OfflineEarningsPopUp>()!;
        var collectClicks = 0;
        // Counting clicks on the button proves the payment came through it and not by some other
        // route.
        popUp.GetComponent<VideoEarningsButtons>()!.CollectButton.m_button!.OnClick.AddListener(() => collectClicks++);
        Assert.True(game.Host.Host.RunUntil(() => popUp.IsPaid, 600));
        Assert.Equal(1, collectClicks);

        Assert.True(game.Host.Host.RunUntil(() => !OfflineEarningsPopUp.IsShowing(), 120));
        // Paid once, as it is: Collect, not the video's double.
        Assert.True(popUp.Amount > 0);
        // Exactly one payment of the plain amount; other income in the list does not matter.
        Assert.Single(paid, p => p.Amount == popUp.Amount);
        Assert.DoesNotContain(paid, p => p.Amount == 2L * popUp.Amount);
    }
}
