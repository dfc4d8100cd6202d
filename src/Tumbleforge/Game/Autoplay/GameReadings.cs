using Tumbleforge.Platform.Scene;
using ZDCore.Utils;
using ZDGameplay;
using ZDUserInterface;

namespace Tumbleforge.Gameplay.Autoplay;

/// <summary>
/// What the autoplay player may know about the game: what a player sees on the screen or could work
/// out from it (the balance, prices, which levels are owned and completed, the upgrade levels, what
/// each level earns). Only reads: a singleton that is not there is taken as absent, never made.
/// </summary>
internal static class GameReadings
{
    public static readonly string[] Upgrades = [GameUpgrades.INCOME, GameUpgrades.SPAWN_RATE, GameUpgrades.OFFLINE_EARNINGS];

    public static LevelManager? Map => LevelManager.Exist ? LevelManager.Instance : null;

    public static UpgradeManager? UpgradeModel => UpgradeManager.Exist ? UpgradeManager.Instance : null;

    public static long Money => MonoSingleton<BaseBank>.Exist ? MonoSingleton<BaseBank>.Instance!.Money(null) : 0;

    /// <summary>The map is built and lists every level its configuration names.</summary>
    public static bool MapReady => Map is { IsBuilding: false, Config: { } config } map && map.Levels.Count == config.LevelCount && config.LevelCount > 0;

    public static int LevelCount => Map?.Config?.LevelCount ?? 0;

    public static int OwnedLevels => CountLevels(completed: false);

    public static int CompletedLevels => CountLevels(completed: true);

    public static bool MapCompleted => MapReady && CompletedLevels == LevelCount;

    /// <summary>The screen on top: the level-complete screen while it shows.</summary>
    public static Screen? TopScreen => ScreenManager.Exist ? ScreenManager.Instance!.GetCurrentScreen() : null;

    /// <summary>An upgrade's level as its button shows it: level 1 before the first purchase.</summary>
    public static int UpgradeLevel(string upgrade) => (UpgradeModel is { } model && model.IsRegistered(upgrade) ? model.GetLevel(upgrade) : 0) + 1;

    /// <summary>What <paramref name="level"/> earns per second once owned, as the game reckons it: measured while it ran, else what its spawners should give.</summary>
    public static double IncomePerSecond(LevelRoot level, bool completed)
    {
        var config = GenericConfig<ConfigParams>.Instance;
        if (config is null)
        {
            return 0;
        }

        var multiplier = completed ? config.CompletionIncomeMultiplier : 1f;
        return HiddenLevelIncome.MarblesPerSecond(level, config.MarbleParam.SpawnTime) * config.MoneyValue * multiplier;
    }

    /// <summary>What every owned level earns per second together.</summary>
    public static double IncomePerSecond()
    {
        var total = 0.0;
        if (Map is { } map)
        {
            foreach (var level in map.Levels)
            {
                if (level && level.IsPurchased)
                {
                    total += IncomePerSecond(level, level.IsLevelCompleted);
                }
            }
        }

        return total;
    }

    private static int CountLevels(bool completed)
    {
        var count = 0;
        if (Map is { } map)
        {
            foreach (var level in map.Levels)
            {
                if (level && level.IsPurchased && (!completed || level.IsLevelCompleted))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
