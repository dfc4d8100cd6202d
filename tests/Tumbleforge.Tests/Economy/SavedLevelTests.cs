/*
 * Checks how saved upgrade levels at or beyond the limits are handled. The first test writes a
 * level to disk in one game, closes it and starts a second in the same directory, which must bring
 * the level into range, warn once and keep running. The second test uses only the services and an
 * UpgradeManager with an upgrade made for the purpose, which has no cap, to see what happens at
 * the largest int.
 */
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Services;
using ZDCore;

namespace Tumbleforge.Tests.Economy;

/// <summary>A saved upgrade level outside the levels the upgrade has, met by the next start of the game.</summary>
public sealed class SavedLevelTests
{
    // Stands for the upgrade's level cap as its table gives it.
    private const int AtCap = -100;

    [Theory]
    [InlineData(GameUpgrades.INCOME, -3, 0)]
    [InlineData(GameUpgrades.OFFLINE_EARNINGS, int.MinValue, 0)]
    [InlineData(GameUpgrades.SPAWN_RATE, 99, AtCap)]
    [InlineData(GameUpgrades.INCOME, int.MaxValue, AtCap)]
    [InlineData(GameUpgrades.INCOME, AtCap, AtCap)] // exactly the cap is kept
    [InlineData(GameUpgrades.SPAWN_RATE, 0, 0)]
    public void A_saved_level_out_of_range_is_clamped_with_one_warning_and_the_game_runs_without_exceptions(string upgrade, int saved, int expected)
    {
        var directory = ServiceRun.NewDirectory();
        try
        {
            // The block disposes the first game before the second one starts on the same
            // directory.
            using (var first = new EconomyGame(directory, settingsOnDisk: true))
            {
                var cap = first.Model.GetUpgradeData(upgrade).LevelCap.maxLevel;
                // The cap comes from the upgrade's own data, so the rows hold if the table
                // changes. Both placeholders are replaced before the level is saved.
                saved = saved == AtCap ? cap : saved;
                expected = expected == AtCap ? cap : expected;
                Zandor.SetInt(SavedDataKeys.UPGRADE_MANAGER_UPGRADE, saved, upgrade);
                // The second game reads its settings from disk, so the value has to be written out
                // here.
                Zandor.Save();
            }

            using var game = new EconomyGame(directory, settingsOnDisk: true);
            game.WaitForMap();

            // Money changes refresh every upgrade button: the machines pay, the player spends.
            game.Bank.AddMoney(1_000_000, "none", "collect", null);
            // Ten seconds of play after the deposit let the refreshed buttons run with the level
            // in question; an exception there would show up in the log checked below.
            game.Host.RunFor(10f);
            game.Bank.Purchase(10, null, null);
            game.Host.Step();

            Assert.Equal(expected, game.Model.GetLevel(upgrade));
            Assert.DoesNotContain(game.Host.Logged, e => e.Type is LogType.Exception or LogType.Error);
            // Picks out warnings that name this upgrade's key, so others in the log do not count.
            var warnings = game.Host.Logged.Where(e => e.Type == LogType.Warning && e.Message.Contains(SavedDataKeys.UPGRADE_MANAGER_UPGRADE + upgrade, StringComparison.Ordinal)).ToList();
            // A level already in range, such as 0 or exactly the cap, must pass without a warning;
            // for one out of range, like -3, the warning names the saved number and the settings
            // file.
            if (expected == saved)
            {
                Assert.Empty(warnings);
                return;
            }

            var warning = Assert.Single(warnings);
            Assert.Contains(saved.ToString(System.Globalization.CultureInfo.InvariantCulture), warning.Message, StringComparison.Ordinal);
            Assert.Contains("settings.json", warning.Message, StringComparison.Ordinal);

            // The button shows the level the model uses, one up for people.
            Assert.Equal($"Level {expected + 1}", game.Button(upgrade).GetComponentsInChildren<Tumbleforge.Platform.UI.Text>()
                .Select(t => t.Value).Single(v => v.StartsWith("Level ", StringComparison.Ordinal)));
        }
        finally
        {
            // The second game is disposed on leaving the try block, before its directory is
            // deleted here.
            ServiceRun.DeleteDirectory(directory);
        }
    }

    [Fact]
    public void An_uncapped_upgrade_at_the_largest_level_stays_there_when_bought_again()
    {
        // An upgrade without a level cap, whose cost grows exponentially from 10, so nothing but
        // the number types limits its level and price.
        var content = Tumbleforge.Tests.Support.TempContent.Create(("Configs/Upgrades/Endless.json", """
            {"type": "UpgradeData", "m_cost": {"exponential": true, "initialValue": 10, "increaseValue": 2}, "m_value": {"initialValue": 1, "increaseValue": 1}}
            """));
        using var run = new ServiceRun();
        try
        {
            run.StartServices();
            // Set before the load below, which looks for the asset under this root.
            Resources.ContentRoot = content;
            var model = new SceneObject("Upgrades").AddComponent<UpgradeManager>();
            // Saved before Register, so that the model starts the upgrade at this level instead of
            // the default 0.
            Zandor.SetInt(SavedDataKeys.UPGRADE_MANAGER_UPGRADE, int.MaxValue, "endless");
            model.Register("endless", Resources.Load<UpgradeData>("Configs/Upgrades/Endless")!, 0);

            // Adding one to the largest int would wrap round to the smallest, so the level has to
            // stay where it is.
            model.Upgrade("endless", false, null);

            Assert.Equal(int.MaxValue, model.GetLevel("endless"));
            Assert.Equal(int.MaxValue, Zandor.GetInt(SavedDataKeys.UPGRADE_MANAGER_UPGRADE, 0, "endless"));
            // The exponential cost at this level is far beyond 64 bits and stops at the largest
            // long.
            Assert.Equal(long.MaxValue, model.GetCost("endless"));
        }
        finally
        {
            ServiceRun.DeleteDirectory(content);
        }
    }
}
