using ZDCore.Utils;
using ZDGameplay;

namespace Tumbleforge.Gameplay.Autoplay;

/// <summary>
/// One thing the player could buy, valued by the income it adds. The best is the one that pays for
/// itself soonest counting the wait: the time to save up what is missing at today's income, plus the
/// price over the income it adds. A level counts as completed (the player completes it at once): it
/// adds its rate times the completion multiplier, and its completion bonus comes back at once.
/// </summary>
internal readonly record struct PurchaseChoice(LevelRoot? Level, string? Upgrade, long Cost, long Refund, double AddedPerSecond)
{
    // A level that should earn nothing still has to be bought for the map to be completed.
    private const double LeastLevelIncomePerSecond = 1.0 / 60.0;

    public double SecondsToPayBack(long money, double incomePerSecond)
    {
        var missing = Math.Max(0, Cost - money);
        var saving = missing == 0 ? 0 : missing / Math.Max(incomePerSecond, 1e-6);
        return saving + (Math.Max(Cost - Refund, 0) / AddedPerSecond);
    }

    public bool IsAffordable(long money) => money >= Cost;

    /// <summary>What it is, for the log: "level 1,0" or the upgrade's name.</summary>
    public string Name => Level is { } level ? $"level {level.LvlIndex.X},{level.LvlIndex.Y}" : Upgrade ?? string.Empty;

    /// <summary>
    /// The purchase to make next with <paramref name="money"/> in the bank, or null when nothing is left
    /// to buy. <paramref name="awayShare"/> is the time spent away per unit of time played.
    /// </summary>
    public static PurchaseChoice? Best(long money, double awayShare)
    {
        var income = GameReadings.IncomePerSecond();
        PurchaseChoice? best = null;
        var bestSeconds = double.PositiveInfinity;
        if (GameReadings.Map is { } map)
        {
            var config = GenericConfig<ConfigParams>.Instance;
            foreach (var level in map.Levels)
            {
                if (!level || level.IsPurchased)
                {
                    continue;
                }

                var bonus = config?.CompletionBonusFor(level.Cost) ?? 0;
                var added = Math.Max(GameReadings.IncomePerSecond(level, completed: true), LeastLevelIncomePerSecond);
                Consider(new PurchaseChoice(level, null, level.Cost, bonus, added), money, income, ref best, ref bestSeconds);
            }
        }

        if (GameReadings.UpgradeModel is { } model)
        {
            foreach (var upgrade in GameReadings.Upgrades)
            {
                if (model.IsRegistered(upgrade) && !model.IsAtLevelCap(upgrade))
                {
                    var cost = model.GetCost(upgrade);
                    Consider(new PurchaseChoice(null, upgrade, cost, 0, AddedIncome(model, upgrade, income, awayShare)), money, income, ref best, ref bestSeconds);
                }
            }
        }

        return best;
    }

    private static void Consider(PurchaseChoice choice, long money, double income, ref PurchaseChoice? best, ref double bestSeconds)
    {
        if (choice.AddedPerSecond <= 0)
        {
            return;
        }

        var seconds = choice.SecondsToPayBack(money, income);
        if (seconds < bestSeconds)
        {
            best = choice;
            bestSeconds = seconds;
        }
    }

    /// <summary>
    /// What the next level of an upgrade adds to the income per second played: the money per marble
    /// scales it, the marble interval divides it, and offline earnings (money per minute away) pay in
    /// proportion to the time spent away.
    /// </summary>
    private static double AddedIncome(UpgradeManager model, string upgrade, double income, double awayShare)
    {
        var level = model.GetLevel(upgrade);
        var now = model.GetValue(upgrade, level);
        var next = model.GetValue(upgrade, level + 1);
        switch (upgrade)
        {
            case GameUpgrades.INCOME:
                var moneyNow = Math.Max(1.0, Math.Round(now, MidpointRounding.ToEven));
                return income * ((Math.Round(next, MidpointRounding.ToEven) / moneyNow) - 1);
            case GameUpgrades.SPAWN_RATE:
                var intervalNow = Math.Max(GameUpgrades.MIN_SPAWN_TIME, now);
                var intervalNext = Math.Max(GameUpgrades.MIN_SPAWN_TIME, next);
                return income * ((intervalNow / intervalNext) - 1);
            case GameUpgrades.OFFLINE_EARNINGS:
                return (next - now) / 60.0 * awayShare;
            default:
                return 0;
        }
    }
}
