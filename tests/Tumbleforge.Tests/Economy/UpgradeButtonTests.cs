/*
 * Plays the upgrade buttons inside a running game and checks what a press changes: level, balance,
 * config value, label, hint arrow and animator state. Each test builds its own EconomyGame, fixes
 * the balance with OverrideMoney, acts through a click or a direct OnPressed, and then reads the
 * model, the bank and the scene. Purchases and hints react at once, while animator states need
 * stepped frames, so the tests step the host before they read those. The helpers at the end read
 * the animator's current state, compare shake times within a tolerance and look up the expected
 * income in the upgrade's own table.
 */
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Services;
using ZDCore;

namespace Tumbleforge.Tests.Economy;

/// <summary>The upgrade buttons on the shipped game screen, in the running game.</summary>
public sealed class UpgradeButtonTests
{
    [Fact]
    public void Income_bought_with_a_click_on_the_game_screen_raises_what_a_marble_pays()
    {
        using var game = new EconomyGame();
        game.WaitForMap();
        var button = game.Button(GameUpgrades.INCOME);
        var startValue = game.Config.MoneyValue;
        var price = game.Model.GetCost(GameUpgrades.INCOME);
        // The balance is exactly the price, so the purchase has nothing to spare and a higher
        // charge would be refused.
        game.Bank.OverrideMoney(price, null);

        // This goes through the screen's input, unlike the tests that call OnPressed, so the
        // button must also be reachable by a pointer. The two frames let the click arrive and its
        // effects show.
        game.Click(button);
        game.Host.Step(2);

        Assert.Equal(1, game.Model.GetLevel(GameUpgrades.INCOME));
        var bought = SecondIncomeValue(game);
        Assert.Equal(bought, game.Config.MoneyValue);
        Assert.True(game.Config.MoneyValue > startValue);
        // The label counts from 1 while the model counts from 0, so level 1 reads "Level 2".
        Assert.Equal("Level 2", button.Transform.Find("Level")!.GameObject.GetComponent<Text>()!.Value);

        // The machines pay the new value from the next marble on.
        var payments = new List<long>();
        // Subscribed after the purchase, so the money spent on the upgrade is not among the
        // recorded changes.
        BaseBank.MoneyValueChanged += (_, _, diff) => payments.Add(diff);
        // The limit is in frames: 60 * 30 = 1800 frames, which is 30 s at 60 frames per second.
        Assert.True(game.Host.Host.RunUntil(() => payments.Count >= 2, 60 * 30), "no marble paid within 30 s");
        Assert.All(payments, p => Assert.Equal(bought, p));
        Assert.DoesNotContain(game.Host.Logged, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_purchase_is_on_disk_within_a_frame_so_a_killed_game_keeps_it()
    {
        // The copy must outlive the first game, because the second one starts from it; the finally
        // block removes it even when an assertion fails.
        var copy = ServiceRun.NewDirectory();
        try
        {
            using (var game = new EconomyGame(settingsOnDisk: true))
            {
                // The balance is compared exactly below, so no marble may pay in between.
                game.QuietMachines();
                game.Bank.OverrideMoney(1000, null);
                game.Button(GameUpgrades.INCOME).OnPressed();
                game.Host.Step(1);

                // Killed a frame later, once the writer is done: only what is in the file survives.
                game.Run.CopySettingsAsKilled(copy);
            }

            using var restarted = new EconomyGame(copy, settingsOnDisk: true);
            Assert.Equal(1, restarted.Model.GetLevel(GameUpgrades.INCOME));
            // 1000 less the first Income price of 100.
            Assert.Equal(900, restarted.Bank.Money(null));
            Assert.Equal(SecondIncomeValue(restarted), restarted.Config.MoneyValue);

            // It started up affordable without being bought: counted towards the hint's return.
            Assert.Equal(1, Zandor.GetInt(SavedDataKeys.UPGRADE_AFFORD_COST, 0, GameUpgrades.INCOME));
        }
        finally
        {
            ServiceRun.DeleteDirectory(copy);
        }
    }

    /// <summary>
    /// Two rules meet here. An upgrade never bought shows the arrow as soon as the balance covers
    /// the price of 100. One bought before shows it once the counted affordable start-ups reach the
    /// threshold, so 2 of 3 is not enough and 3 of 3 is; with a threshold of -1 even 50 start-ups
    /// do not bring it back.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 3, 99, false)]   // never bought, one short of the price
    [InlineData(false, 0, 3, 100, true)]   // never bought, exactly affordable
    [InlineData(true, 2, 3, 1000, false)]  // bought before: two affordable start-ups of three
    [InlineData(true, 3, 3, 1000, true)]   // bought before: the threshold reached
    [InlineData(true, 50, -1, 1000, false)] // bought before, counted hint switched off
    public void The_hint_arrow_follows_its_rules(bool purchased, int affordableStartUps, int threshold, long balance, bool expected)
    {
        using var game = new EconomyGame();
        game.QuietMachines();
        var button = game.Button(GameUpgrades.INCOME);
        var arrow = button.Transform.Find("Arrow")!.GameObject;
        game.Model.GetUpgradeData(GameUpgrades.INCOME).Cost.attemptsWhilstAvailableBeforeUpgradeHint = threshold;
        Zandor.SetBool(SavedDataKeys.UPGRADE_PURCHASED, purchased, GameUpgrades.INCOME);
        Zandor.SetInt(SavedDataKeys.UPGRADE_AFFORD_COST, affordableStartUps, GameUpgrades.INCOME);

        // Set last, after the threshold and the saved values, because the change of balance makes
        // the button judge its hint again. No frame is stepped before the arrow is read, so the
        // refresh has to happen within this call.
        game.Bank.OverrideMoney(balance, null);

        Assert.Equal(expected, arrow.ActiveSelf);
        Assert.Equal(expected, game.Model.IsUpgradeHintActive(GameUpgrades.INCOME));
    }

    [Fact]
    public void The_first_purchase_takes_the_hint_away_until_the_upgrade_has_been_passed_over_again()
    {
        using var game = new EconomyGame();
        game.QuietMachines();
        var button = game.Button(GameUpgrades.INCOME);
        var arrow = button.Transform.Find("Arrow")!.GameObject;
        game.Bank.OverrideMoney(1000, null);
        // The starting point: never bought and affordable, so the arrow is up and its absence
        // later is due to the press.
        Assert.True(arrow.ActiveSelf);

        button.OnPressed();

        Assert.True(Zandor.GetBool(SavedDataKeys.UPGRADE_PURCHASED, false, GameUpgrades.INCOME));
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Zandor.GetInt(SavedDataKeys.UPGRADE_AFFORD_COST, -1, GameUpgrades.INCOME));
        // The 900 left still pays for the next level, so the arrow is not hidden for want of
        // money.
        Assert.True(game.Bank.CanAfford(button.UpgradeCost));
        Assert.False(arrow.ActiveSelf);
    }

    [Fact]
    public void At_the_cap_the_button_is_maxed_has_no_hint_and_a_press_takes_no_money()
    {
        using var game = new EconomyGame();
        game.QuietMachines();
        var model = game.Model;
        var button = game.Button(GameUpgrades.SPAWN_RATE);
        var cap = model.GetUpgradeData(GameUpgrades.SPAWN_RATE).LevelCap.maxLevel;
        // One upgrade per pass, from level 0 to cap - 1, leaves the level exactly at the cap. The
        // model is called directly, so the button takes no part in getting there.
        for (var level = 0; level < cap; level++)
        {
            model.Upgrade(GameUpgrades.SPAWN_RATE, false, null);
        }

        // With this much money the cap is the only reason left to refuse a purchase. The two
        // frames let the animator reach its maxed state.
        game.Bank.OverrideMoney(1_000_000, null);
        game.Host.Step(2);

        Assert.True(button.IsAtLevelCap());
        Assert.False(button.Transform.Find("Arrow")!.GameObject.ActiveSelf);
        Assert.False(button.ClickableButton!.Interactable);
        Assert.True(CurrentState(button).IsName(UpgradeButton.ANIM_UPGRADEBUTTON_MAXED));
        Assert.Equal(GameUpgrades.MIN_SPAWN_TIME, game.Config.MarbleParam.SpawnTime);

        // Calling OnPressed goes past the Interactable flag, so the button itself has to refuse.
        // Half a second of frames follows, in which a late charge or a change of animation would
        // show.
        button.OnPressed();
        game.Host.Step(30);

        Assert.Equal(1_000_000, game.Bank.Money(null));
        Assert.Equal(cap, model.GetLevel(GameUpgrades.SPAWN_RATE));
        Assert.True(CurrentState(button).IsName(UpgradeButton.ANIM_UPGRADEBUTTON_MAXED));
    }

    [Fact]
    public void The_group_shakes_its_affordable_buttons_in_a_wave()
    {
        using var game = new EconomyGame();
        // Read straight after the start and before anything else is called, since the expected
        // times count from here.
        var startOfWave = game.Host.Runtime.Clock.TimeSinceStart;
        game.QuietMachines();

        // Income (100) and spawn rate (120) are affordable, offline earnings (250) is not.
        game.Bank.OverrideMoney(200, null);
        var buttons = new[] { GameUpgrades.INCOME, GameUpgrades.SPAWN_RATE, GameUpgrades.OFFLINE_EARNINGS }.Select(game.Button).ToArray();
        Assert.Equal([0, 1, 2], buttons.Select(b => b.Index));
        var shakes = buttons.Select(_ => new List<double>()).ToArray();
        // Holds each button's state in the previous frame, so a shake lasting many frames is
        // recorded once, at the frame where it begins.
        var shaking = new bool[buttons.Length];
        // 8.2 s takes in the third wave, whose last shake is due at 7.8 s, and ends before a
        // fourth could begin at 10 s.
        while (game.Host.Runtime.Clock.TimeSinceStart - startOfWave < 8.2)
        {
            game.Host.Step();
            for (var i = 0; i < buttons.Length; i++)
            {
                var now = CurrentState(buttons[i]).IsName(UpgradeButton.ANIM_UPGRADEBUTTON_SHAKE);
                if (now && !shaking[i])
                {
                    shakes[i].Add(game.Host.Runtime.Clock.TimeSinceStart - startOfWave);
                }

                shaking[i] = now;
            }
        }

        // A wave starts every 2.5 s and the button with index 1 follows 0.3 s after index 0. The
        // third button costs more than the balance of 200 and stays still.
        AssertTimes([2.5, 5.0, 7.5], shakes[0]);
        AssertTimes([2.8, 5.3, 7.8], shakes[1]);
        Assert.Empty(shakes[2]);
    }

    /// <summary>
    /// Each time may be up to 2.5 frames late, about 0.042 s at 60 frames per second, but no more
    /// than 0.001 s early, which only absorbs rounding. The counts are compared first, so an extra
    /// or a lost shake fails as well.
    /// </summary>
    private static void AssertTimes(double[] expected, List<double> actual)
    {
        Assert.Equal(expected.Length, actual.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            // The wait ends on a frame boundary and the state shows from the animator's next step.
            Assert.InRange(actual[i], expected[i] - 0.001, expected[i] + (2.5 / 60));
        }
    }

    private static AnimatorStateInfo CurrentState(UpgradeButton button) =>
        button.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0);

    // What a marble pays once the first Income level is bought, as its table says.
    private static int SecondIncomeValue(EconomyGame game) =>
        (int)MathF.Round(game.Model.GetValue(GameUpgrades.INCOME, 1), MidpointRounding.ToEven);
}
