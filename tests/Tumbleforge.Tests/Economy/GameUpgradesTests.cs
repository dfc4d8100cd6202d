using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Tests.Economy;

/// <summary>The game's own upgrades driving the machines of the shipped levels.</summary>
public sealed class GameUpgradesTests
{
    private const int MaxLiveMarbles = 20;

    [Theory]
    [InlineData("Level01")]
    [InlineData("Level02")]
    [InlineData("Level03")]
    public void At_the_spawn_rate_cap_a_shipped_level_earns_faster_and_does_not_flood(string levelName)
    {
        using var game = new EconomyGame();
        game.WaitForMap();
        var model = game.Model;
        var cap = model.GetUpgradeData(GameUpgrades.SPAWN_RATE).LevelCap.maxLevel;
        for (var bought = 0; bought < cap; bought++)
        {
            model.Upgrade(GameUpgrades.SPAWN_RATE, false, null);
        }

        Assert.Equal(GameUpgrades.MIN_SPAWN_TIME, game.Config.MarbleParam.SpawnTime);
        var level = LevelManager.Instance!.Levels.Single(l => l.Name.StartsWith(levelName, StringComparison.Ordinal));
        level.Purchase();

        // The start level, hidden behind this one, would go on earning; only the shown level's outflow is counted here.
        EngineObject.FindObjectOfType<HiddenLevelIncome>()!.Enabled = false;
        GameplayEvents.SendShowLevel(level.LvlIndex);
        var start = game.Bank.Money(null);
        var mostAlive = 0;
        var earnedAtHalfTime = 0L;
        for (var frame = 0; frame < 60 * 60; frame++)
        {
            game.Host.Step();
            mostAlive = Math.Max(mostAlive, EngineObject.FindObjectsOfType<Marble>().Count);
            if (frame == (30 * 60) - 1)
            {
                earnedAtHalfTime = game.Bank.Money(null) - start;
            }
        }

        var earned = game.Bank.Money(null) - start;

        // At the base interval of 1.2 s one of these levels earns about 480 a minute.
        Assert.InRange(earned, 900, 1500);
        Assert.InRange(mostAlive, 1, MaxLiveMarbles);
        Assert.InRange(earned - earnedAtHalfTime, earnedAtHalfTime * 0.8, (earnedAtHalfTime * 1.25) + game.Config.MoneyValue);
        Assert.DoesNotContain(game.Host.Logged, e => e.Type is LogType.Exception or LogType.Error);
    }
}
