/*
 * Plays shipped levels through the launched game and checks what completing one earns, saves and
 * shows. The nested Game class starts a run over a data folder, waits for the map, and counts
 * payments and completions from then on; the tests show a level, drag its workers onto their pins
 * and read the results from the level, the screens and the settings. Restarts are played by
 * copying the settings file and launching a second Game on the copy. The games share static
 * instances, so one must be disposed before the next starts.
 */
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using Tumbleforge.Tests.Machines;
using Tumbleforge.Tests.Services;
using Tumbleforge.Tests.Services.Audio;
using ZDCore.Utils;
using ZDUserInterface;

namespace Tumbleforge.Tests.Workers;

/// <summary>
/// Completing a shipped level in the running game: what it earns, how the map shows it, and that it
/// lasts across a restart (the settings file read again by a new run) until the game is reset.
/// </summary>
public sealed class LevelCompletionTests
{
    private const string LEVEL_ONE = "Level01";

    /// <summary>A run of the shipped game over a data folder, its settings in the file there.</summary>
    private sealed class Game : IDisposable
    {
        /// <summary>
        /// The order matters: beforeLaunch writes saved settings before the levels are built from
        /// them, and the listeners are added only once the map is ready, so earlier payments do not
        /// count.
        /// </summary>
        public Game(string? dataDirectory = null, bool developer = false, Action? beforeLaunch = null)
        {
            Run = new ServiceRun(dataDirectory, settingsOnDisk: true);
            beforeLaunch?.Invoke();
            GameLauncher.Launch(Run.Host.Runtime, new LaunchOptions(Developer: developer));
            WaitForMap();
            BaseBank.MoneyValueChanged += (_, currency, diff) =>
            {
                // Only payments without a currency name are recorded; those in a named currency
                // would distort the amounts compared below.
                if (string.IsNullOrEmpty(currency))
                {
                    Payments.Add(diff);
                }
            };
            GameplayEvents.LevelComplete += () => Completions++;
        }

        public ServiceRun Run { get; }

        public List<long> Payments { get; } = new();

        public int Completions { get; private set; }

        /// <summary>
        /// Ready means that the manager exists, is not building and has at least one level. The
        /// limit of 600 is ten seconds at 60 steps per second. It also serves after a reset, when
        /// the map is built again.
        /// </summary>
        public void WaitForMap() =>
            Assert.True(Run.Host.Host.RunUntil(() => LevelManager.Instance is { IsBuilding: false, Levels.Count: > 0 }, 600));

        /// <summary>
        /// Matches by prefix, and Single throws on none or several, so the text must fit exactly
        /// one level.
        /// </summary>
        public LevelRoot Level(string name) => LevelManager.Instance!.Levels.Single(l => l.Name.StartsWith(name, StringComparison.Ordinal));

        public LevelRoot Show(string name)
        {
            var level = Level(name);
            level.OnSelected();
            // The pointer works through the camera, so positions are only steady once the zoom has
            // ended.
            RunFor(1.2f); // the zoom in
            return level;
        }

        public void RunFor(float seconds) => Run.Host.RunFor(seconds);

        public void Place(LevelRoot level, int workerId, Pin pin) =>
            Pointer.Drag(Run.Host, Pointer.Grip(WorkerOf(level, workerId)), Pointer.Target(pin));

        /// <summary>
        /// Puts each worker on the pin whose CorrectId equals its Id. The last placement completes
        /// the level, and the screen follows after a delay.
        /// </summary>
        public void Complete(LevelRoot level)
        {
            foreach (var drag in level.GetComponentsInChildren<DragDrop>())
            {
                Place(level, drag.Id, PinFor(level, drag.Id));
            }
        }

        public void Dispose() => Run.Dispose();
    }

    private static DragDrop WorkerOf(LevelRoot level, int id) => level.GetComponentsInChildren<DragDrop>().Single(d => d.Id == id);

    /// <summary>
    /// Single makes it a rule that each id has exactly one pin in the level; a duplicate fails here
    /// and not later in a drag.
    /// </summary>
    private static Pin PinFor(LevelRoot level, int id) => level.GetComponentsInChildren<Pin>().Single(p => p.CorrectId == id);

    private static ConfigParams Config => MachineStage.Config;

    private static long BonusOf(LevelRoot level) => Config.CompletionBonusFor(level.Cost);

    private static void AssertWorkersOnTheirPins(LevelRoot level)
    {
        foreach (var drag in level.GetComponentsInChildren<DragDrop>())
        {
            var pin = PinFor(level, drag.Id);
            Assert.Same(pin, drag.CurrentPin);
            // Only x and y are compared, because a pinned worker keeps its own z.
            Assert.Equal((pin.Transform.Position.X, pin.Transform.Position.Y), (drag.Transform.Position.X, drag.Transform.Position.Y));
            Assert.True(drag.GetComponentInChildren<Worker>()!.CatchCollider!.Enabled, $"{drag.GameObject.HierarchyPath} catches on its pin");
        }

        Assert.Empty(level.GetComponent<PinController>()!.WaitingPins);
    }

    private static void AssertWorkersOnTheShelf(LevelRoot level)
    {
        foreach (var drag in level.GetComponentsInChildren<DragDrop>())
        {
            // ShelfSpot is a local position, so it is compared with LocalPosition and not with the
            // world position.
            Assert.Equal(drag.GetComponent<ShelfReturn>()!.ShelfSpot, drag.Transform.LocalPosition);
        }

        Assert.Equal(level.GetComponentsInChildren<Pin>().Count, level.GetComponent<PinController>()!.WaitingPins.Count);
    }

    [Fact]
    public void A_completed_level_pays_its_bonus_once_doubles_its_income_and_is_still_complete_after_a_restart()
    {
        // Created outside the try and deleted in its finally, so the folder goes away even when an
        // assertion fails.
        var killedCopy = ServiceRun.NewDirectory();
        try
        {
            using (var game = new Game())
            {
                var level = game.Show(LEVEL_ONE);
                Assert.Equal(1f, level.IncomeMultiplier);
                // Waits for two payments, so that the multiplier of 1 is seen on more than a
                // single marble.
                Assert.True(game.Run.Host.Host.RunUntil(() => game.Payments.Count >= 2, 60 * 30), "no marble paid within 30 s");
                Assert.All(game.Payments, p => Assert.Equal(Config.MoneyValue, p));

                game.Payments.Clear();
                game.Complete(level);
                Assert.True(level.IsLevelCompleted);
                Assert.Equal(1, PlayerPrefs.GetInt(level.CompletedPrefKey));
                Assert.Equal("lvlc0_0", level.CompletedPrefKey);
                // Marbles may go on paying while the workers are dragged, so this counts the
                // payments equal to the bonus and does not expect a single entry.
                Assert.Equal(1, game.Payments.Count(p => p == BonusOf(level)));

                // Killed right after the completion: the file already holds it, and the bonus with it.
                var onDisk = game.Run.SettingsOnDiskNow();
                // The two keys differ by one letter: lvlc0_0 holds the completion and lvl0_0 the
                // ownership, both followed by the level's column and row.
                Assert.Equal(1, onDisk.GetInt("lvlc0_0"));
                Assert.Equal(1, onDisk.GetInt("lvl0_0"));
                // Taken while the game still runs, so the copy holds only what had reached the
                // disk by now and nothing that a regular shutdown might add.
                game.Run.CopySettingsAsKilled(killedCopy);

                // The level-complete screen shows what was earned.
                Assert.True(game.Run.Host.Host.RunUntil(() => game.Completions > 0, 600));
                // The screen on top of the stack is the one being shown.
                var screen = Assert.IsType<LevelCompleteScreen>(ScreenManager.Instance!.GetScreenStack().Peek());
                game.RunFor(0.5f);
                Assert.True(screen.RewardGroup!.ActiveInHierarchy);
                Assert.Equal("+$" + BonusOf(level), screen.BonusText);
                Assert.Equal("Income \u00D72 on this level", screen.IncomeText);

                // Back on the map the tile carries its tag; the machine pays double from now on.
                var badge = level.CompletedBadge!;
                Assert.False(badge.ActiveInHierarchy); // the level's button is hidden while zoomed in
                screen.ResetGame();
                game.RunFor(1.5f);
                Assert.True(badge.ActiveInHierarchy);
                Assert.Equal("\u2605 \u00D72", badge.GetComponent<TextMesh>()!.Text);
                // Cleared again, so that the doubled amount is checked only on marbles paid after
                // the completion.
                game.Payments.Clear();
                Assert.True(game.Run.Host.Host.RunUntil(() => game.Payments.Count >= 2, 60 * 30), "no marble paid within 30 s");
                Assert.All(game.Payments, p => Assert.Equal(Config.MoneyValue * 2L, p));
                Assert.Equal(1, game.Completions);
            }

            using (var restarted = new Game(killedCopy))
            {
                var level = restarted.Level(LEVEL_ONE);
                Assert.True(level.IsLevelCompleted);
                // The multiplier and the pinned workers are restored from the saved completion;
                // nobody has dragged anything in this run.
                Assert.Equal(2f, level.IncomeMultiplier);
                Assert.True(level.CompletedBadge!.ActiveInHierarchy);
                AssertWorkersOnTheirPins(level);

                // Neither the bonus nor the screen come again, on the map or in the level.
                restarted.RunFor(Config.LevelCompleteDelay + 1f);
                level.OnSelected();
                restarted.RunFor(Config.LevelCompleteDelay + 1f);
                AssertWorkersOnTheirPins(level);
                Assert.Equal(0, restarted.Completions);
                Assert.DoesNotContain(BonusOf(level), restarted.Payments);
                // Needed because Assert.All passes on an empty list, and so does the check that no
                // bonus was paid.
                Assert.NotEmpty(restarted.Payments);
                Assert.All(restarted.Payments, p => Assert.Equal(Config.MoneyValue * 2L, p));

                // Taken off and put back, the workers complete nothing a second time.
                var blue = WorkerOf(level, 1);
                // The target is relative to the worker's current grip, 1.5 to the right and 2.5
                // up, clear of the pins. The worker then needs time to slide back to the shelf.
                Pointer.Drag(restarted.Run.Host, Pointer.Grip(blue), Pointer.Grip(blue) + new System.Numerics.Vector3(1.5f, 2.5f, 0f));
                restarted.RunFor(0.6f);
                Assert.Equal(blue.GetComponent<ShelfReturn>()!.ShelfSpot, blue.Transform.LocalPosition);
                restarted.Place(level, 1, PinFor(level, 1));
                restarted.RunFor(Config.LevelCompleteDelay + 1f);
                AssertWorkersOnTheirPins(level);
                // Every pin is served again at this point, the same state that completes a fresh
                // level, so only the saved completion keeps the reward from coming twice.
                Assert.Equal(0, restarted.Completions);
                Assert.DoesNotContain(BonusOf(level), restarted.Payments);
                Assert.IsType<GameScreen>(ScreenManager.Instance!.GetScreenStack().Peek());
                // Exceptions caught by the engine end up in the log and would not fail the test by
                // themselves.
                Assert.DoesNotContain(restarted.Run.Logged, e => e.Type == LogType.Exception);
            }
        }
        finally
        {
            ServiceRun.DeleteDirectory(killedCopy);
        }
    }

    [Fact]
    public void Reset_forgets_completions_so_the_workers_wait_on_the_shelf_and_the_bonus_is_earned_again()
    {
        using var game = new Game();
        var level = game.Show(LEVEL_ONE);
        game.Complete(level);
        Assert.True(game.Run.Host.Host.RunUntil(() => game.Completions > 0, 600));
        // Restart leaves the level-complete screen and keeps the progress; Reset below is the call
        // that erases it.
        GameManager.Instance!.Restart();

        GameManager.Instance!.Reset();
        // Reset builds the levels anew, so the old level variable must not be used after this; the
        // fresh one is looked up by name.
        game.WaitForMap();

        Assert.False(PlayerPrefs.HasKey("lvlc0_0"));
        // Checked in memory and on disk, since a key left in the file would bring the completion
        // back at the next start.
        Assert.False(game.Run.SettingsOnDiskNow().HasKey("lvlc0_0"));
        var fresh = game.Level(LEVEL_ONE);
        Assert.False(fresh.IsLevelCompleted);
        Assert.Equal(1f, fresh.IncomeMultiplier);
        Assert.False(fresh.CompletedBadge!.ActiveSelf);
        AssertWorkersOnTheShelf(fresh);

        game.Payments.Clear();
        fresh.OnSelected();
        game.RunFor(1.2f);
        game.Complete(fresh);
        // The list was cleared after the reset, so this one entry is the second bonus and not the
        // first.
        Assert.Equal(1, game.Payments.Count(p => p == BonusOf(fresh)));
        // The counter runs on from the first completion, hence more than 1.
        Assert.True(game.Run.Host.Host.RunUntil(() => game.Completions > 1, 600));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]   // a completion saved for a level not owned (a hand-edited file): no tag on a level for sale
    [InlineData(false, false)]
    public void The_map_tags_a_level_as_completed_only_when_it_is_owned_and_completed(bool owned, bool completed)
    {
        // Level02 sits in column 1, row 0.
        using var game = new Game(beforeLaunch: () =>
        {
            PlayerPrefs.SetInt("lvl1_0", owned ? 1 : 0);
            // A 2 is stored where the level is not completed, to show that only the value 1 counts
            // and not the mere presence of the key.
            PlayerPrefs.SetInt("lvlc1_0", completed ? 1 : 2);
        });
        game.RunFor(0.5f);
        var level = game.Level("Level02");

        Assert.Equal(owned, level.IsPurchased);
        Assert.Equal(completed, level.IsLevelCompleted);
        // The tag needs both conditions, while the multiplier below follows the completion alone,
        // even for a level not yet bought.
        Assert.Equal(owned && completed, level.CompletedBadge!.ActiveInHierarchy);
        Assert.Equal(completed ? Config.CompletionIncomeMultiplier : 1f, level.IncomeMultiplier);
        if (completed)
        {
            AssertWorkersOnTheirPins(level);
        }
        else
        {
            AssertWorkersOnTheShelf(level);
        }

        // Bought later, a completed level shows its tag at once.
        if (!owned)
        {
            // Sets the balance to exactly the price, the smallest amount that can buy the level,
            // so that selecting it makes the purchase.
            MonoSingleton<BaseBank>.Instance!.OverrideMoney(level.Cost, null);
            level.OnSelected();
            // Reads ActiveSelf because selecting also zooms in, which hides the level's button and
            // would make ActiveInHierarchy false.
            Assert.Equal(completed, level.CompletedBadge.ActiveSelf);
        }
    }

    [Fact]
    public void The_stage_complete_shortcut_shows_the_screen_without_a_reward_and_completes_no_level()
    {
        using var game = new Game(developer: true);
        var level = game.Show(LEVEL_ONE);

        // The shortcut only opens the screen: no worker was placed, so there is no bonus to show,
        // and the missing key proves that nothing was saved.
        game.Run.Host.Host.Input.Tap(Key.E);
        game.RunFor(0.5f);

        var screen = Assert.IsType<LevelCompleteScreen>(ScreenManager.Instance!.GetScreenStack().Peek());
        Assert.False(screen.RewardGroup!.ActiveSelf);
        Assert.False(level.IsLevelCompleted);
        Assert.False(PlayerPrefs.HasKey(level.CompletedPrefKey));
    }

    [Fact]
    public void A_worker_dropped_on_another_worker_s_pin_slides_back_to_the_shelf_with_the_negative_sound()
    {
        using var game = new Game();
        var level = game.Show(LEVEL_ONE);
        var blue = WorkerOf(level, 1);
        var shelf = blue.GetComponent<ShelfReturn>()!.ShelfSpot;

        // Worker 1 goes to the pin meant for worker 2, a real pin with the wrong id, not a drop
        // over nothing.
        game.Place(level, 1, PinFor(level, 2));

        Assert.NotEmpty(AudioServices.VoicesOf(AudioServices.Sounds.ButtonNegative));
        // Straight after the drop the worker is still on its way; it reaches the shelf within the
        // 0.6 seconds run next.
        Assert.NotEqual(shelf, blue.Transform.LocalPosition);
        game.RunFor(0.6f);
        Assert.Equal(shelf, blue.Transform.LocalPosition);
        // The catching collider is off on the shelf and on when a worker stands on its own pin, so
        // marbles are not caught by workers that wait.
        Assert.False(blue.GetComponentInChildren<Worker>()!.CatchCollider!.Enabled);
        Assert.Equal(2, level.GetComponent<PinController>()!.WaitingPins.Count);
        Assert.False(level.IsLevelCompleted);
    }

    [Theory]
    [InlineData(0L)]       // the free start level still pays the minimum
    [InlineData(150L)]
    [InlineData(600L)]
    [InlineData(15000L)]
    [InlineData(4000000L)]
    public void The_completion_bonus_is_the_price_share_of_the_level_s_price_and_at_least_the_minimum(long price)
    {
        // Checks the formula with the default values and with the map's own, so a change of tuning
        // alone does not fail it.
        foreach (var config in new[] { new ConfigParams(), Config })
        {
            // The product is taken in double because a float loses whole units on large prices.
            // Halves round away from zero, so 2.5 becomes 3 and not 2 as with the default
            // rounding.
            var share = (long)Math.Round(price * (double)config.CompletionBonusPriceShare, MidpointRounding.AwayFromZero);
            // For a price of 0 the share is 0, so the minimum wins; on dear levels the share takes
            // over as soon as it exceeds the minimum.
            Assert.Equal(Math.Max(config.CompletionBonusMinimum, share), config.CompletionBonusFor(price));
        }

        // The map's own tuning: a share well under the whole price, and the free start level pays.
        Assert.InRange(Config.CompletionBonusPriceShare, 0.01f, 0.5f);
        Assert.Equal(Config.CompletionBonusMinimum, Config.CompletionBonusFor(0));
        Assert.True(Config.CompletionBonusMinimum > 0);
    }
}
