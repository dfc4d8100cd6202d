using System.Globalization;

namespace Tumbleforge.Gameplay;

/// <summary>What completing a level earned: a one-off bonus and the multiplier its income has from then on.</summary>
public readonly record struct CompletionReward(long Bonus, float IncomeMultiplier)
{
    /// <summary>The bonus as the level-complete screen shows it: "+100", "+7.5K".</summary>
    public string BonusText => "+" + MoneyFormat.Display(Bonus);

    /// <summary>The multiplier as the screen and the map show it: "×2", "×1.5".</summary>
    public static string MultiplierText(float multiplier) => "\u00D7" + multiplier.ToString("0.##", CultureInfo.InvariantCulture);
}
