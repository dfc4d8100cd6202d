using System.Globalization;

namespace Tumbleforge.Gameplay.Autoplay;

/// <summary>The lines an autoplay run prints: one per simulated minute, the stretches away, and the closing one.</summary>
internal static class AutoplayTimeline
{
    private static CultureInfo Culture => CultureInfo.InvariantCulture;

    /// <summary>
    /// The state of play at <paramref name="minute"/>, e.g.
    /// <c>min 12  money $4,120  income $930/min  levels 4/6 owned 3 completed  upgrades income 3 spawn 2 offline 1</c>.
    /// </summary>
    public static string Line(int minute)
    {
        var money = MoneyFormat.Display(GameReadings.Money, Culture);
        var income = MoneyFormat.Display((long)(GameReadings.IncomePerSecond() * 60), Culture);
        return string.Create(Culture,
            $"min {minute}  money {money}  income {income}/min  "
            + $"levels {GameReadings.OwnedLevels}/{GameReadings.LevelCount} owned {GameReadings.CompletedLevels} completed  "
            + $"upgrades income {GameReadings.UpgradeLevel(GameUpgrades.INCOME)} "
            + $"spawn {GameReadings.UpgradeLevel(GameUpgrades.SPAWN_RATE)} "
            + $"offline {GameReadings.UpgradeLevel(GameUpgrades.OFFLINE_EARNINGS)}");
    }

    public static string Away(int minutes) => string.Create(Culture, $"away {minutes} minutes");

    public static string Completed(double minutes) => string.Create(Culture, $"Map completed in {minutes:0.0} simulated minutes.");

    public static string OutOfTime(int cap) => string.Create(Culture, $"Map not completed after {cap} simulated minutes.");

    public static string Stopped(double minutes) =>
        string.Create(Culture, $"Autoplay stopped after {minutes:0.0} simulated minutes, before the map was completed.");
}
