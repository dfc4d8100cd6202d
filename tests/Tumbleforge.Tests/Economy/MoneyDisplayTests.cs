/*
 * Checks that an amount of money reads the same wherever the game shows it. The first tests call
 * MoneyFormat.Display directly with longs and floats. The later ones start an EconomyGame whose
 * income upgrade is repriced before the first frame, set the bank to the same amount, and read the
 * texts from the scene. The counter needs time to count to a new balance, so they wait for it
 * before reading.
 */
using System.Globalization;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDCore.UI;

namespace Tumbleforge.Tests.Economy;

/// <summary>
/// One money format wherever the running game shows money: the coin counter, a level's price tag,
/// an upgrade button's price and value, and the offline pop-up.
/// </summary>
public sealed class MoneyDisplayTests
{
    /// <summary>
    /// Digits past the third are cut and not rounded, so 99,960 reads $99.9K and not $100K. The
    /// minus goes before the dollar sign. The smallest long has no positive counterpart in 64 bits,
    /// so it cannot simply be negated.
    /// </summary>
    [Theory]
    [InlineData(0L, "$0")]
    [InlineData(950L, "$950")]
    [InlineData(9_999L, "$9,999")]
    [InlineData(10_000L, "$10K")]
    [InlineData(12_500L, "$12.5K")]
    [InlineData(99_960L, "$99.9K")]
    [InlineData(3_400_000L, "$3.4M")]
    [InlineData(long.MaxValue, "$9.22Qi")]
    [InlineData(-950L, "-$950")]
    [InlineData(-12_500L, "-$12.5K")]
    [InlineData(long.MinValue, "-$9.22Qi")]
    public void Money_reads_with_the_sign_grouped_below_ten_thousand_and_short_from_there(long amount, string expected) =>
        Assert.Equal(expected, MoneyFormat.Display(amount, CultureInfo.InvariantCulture));

    [Fact]
    public void Money_takes_the_separators_of_the_culture_it_is_given()
    {
        var culture = new NumberFormatInfo { NumberGroupSeparator = ".", NumberDecimalSeparator = "," };
        // 9,950 is below ten thousand and uses the group separator; 12,500 is shortened and uses
        // the decimal separator.
        Assert.Equal(("$9.950", "$12,5K"), (MoneyFormat.Display(9_950, culture), MoneyFormat.Display(12_500, culture)));
    }

    /// <summary>
    /// 10.5 goes down to 10 and 11.5 up to 12, each to the even neighbour. NaN reads as zero, and a
    /// float beyond the long range stops at the largest long.
    /// </summary>
    [Theory]
    [InlineData(10.5f, "$10")]
    [InlineData(11.5f, "$12")]
    [InlineData(12_500f, "$12.5K")]
    [InlineData(float.NaN, "$0")]
    [InlineData(1e30f, "$9.22Qi")]
    public void Money_held_as_a_float_is_taken_to_the_nearest_whole_halves_to_even(float amount, string expected) =>
        Assert.Equal(expected, MoneyFormat.Display(amount, CultureInfo.InvariantCulture));

    [Theory]
    [InlineData(0L, "$0", "$0")]
    [InlineData(950L, "$950", "$950")]
    [InlineData(9_999L, "$9,999", "$9,999")]
    [InlineData(10_000L, "$10K", "$10K")]
    [InlineData(12_500L, "$12.5K", "$12.5K")]
    [InlineData(3_400_000L, "$3.4M", "$3.4M")]
    [InlineData(long.MaxValue, "$9.22Qi", "$2.14B")] // the pop-up's amount stops at the top of 32 bits
    public void Every_money_text_of_the_game_shows_the_same_amount_the_same_way(long amount, string expected, string offlineExpected)
    {
        using var game = new EconomyGame(beforeFirstFrame: _ => PriceIncomeAt(amount));
        // Comes before the balance is set, since a marble paid afterwards would move it off the
        // amount under test.
        game.QuietMachines();
        var texts = new Dictionary<string, string>();

        game.Bank.OverrideMoney(amount, null);
        // The counter runs towards the new balance over several frames; read too early it would
        // show a number on the way.
        Assert.True(game.Host.Host.RunUntil(() => !game.Coins.IsCounting, 2000));
        texts["counter"] = TextOf(game.Coins, "Balance");

        // The price tag is taken from a level still for sale, and its button is found even if
        // inactive.
        var tag = LevelManager.Instance!.Levels.First(l => !l.IsPurchased).GetComponentInChildren<LevelButton>(includeInactive: true)!;
        tag.SetCost(amount);
        texts["price tag"] = tag.CostText;

        var button = game.Button(GameUpgrades.INCOME);
        texts["upgrade price"] = button.Transform.Find("CostPill/Cost")!.GameObject.GetComponent<Text>()!.Value;
        texts["upgrade value"] = button.Transform.Find("Value")!.GameObject.GetComponent<Text>()!.Value;

        var popUp = PopUpBase.ShowPopup<OfflineEarningsPopUp>(OfflineEarningsPopUp.PREFAB_NAME, null)!;
        // 60 seconds away is one whole minute, so the pop-up's amount equals the per-minute figure
        // passed in.
        popUp.Configure(60, amount);
        texts["offline pop-up"] = TextOf(popUp, "Amount");

        // Comparing the texts as one dictionary makes a failure name the place that differs.
        Assert.Equal(
            new Dictionary<string, string>
            {
                ["counter"] = expected,
                ["price tag"] = expected,
                ["upgrade price"] = expected,
                ["upgrade value"] = expected + " a marble",
                ["offline pop-up"] = offlineExpected,
            },
            texts);
    }

    [Fact]
    public void The_formatting_operations_keep_their_own_formats_for_their_callers()
    {
        using var game = new EconomyGame(beforeFirstFrame: _ => PriceIncomeAt(25_000));
        game.QuietMachines();
        game.Bank.OverrideMoney(25_000, null);
        Assert.True(game.Host.Host.RunUntil(() => !game.Coins.IsCounting, 2000));
        var popUp = PopUpBase.ShowPopup<OfflineEarningsPopUp>(OfflineEarningsPopUp.PREFAB_NAME, null)!;
        popUp.Configure(60, 25_000);

        // One amount, 25,000, in its separate forms: grouped from the model and the pop-up's
        // AmountText, bare digits from the counter's MoneyText, and short in the text on screen.
        Assert.Equal("$25,000", game.Model.GetCostFormatted(GameUpgrades.INCOME));
        Assert.Equal("$25,000 a marble", game.Model.GetValueFormatted(GameUpgrades.INCOME));
        Assert.Equal("25000", game.Coins.MoneyText);
        Assert.Equal("$25,000", popUp.AmountText);
        Assert.Equal("$25K", TextOf(popUp, "Amount"));
    }

    /// <summary>
    /// Fails when the name matches no text or more than one, so a renamed or doubled object does
    /// not go unnoticed.
    /// </summary>
    private static string TextOf(Component root, string name) =>
        root.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == name).Value;

    // The run's own copy of the income upgrade (the next host loads the asset afresh): its first level
    // costs and pays the amount. A float holds every amount of the table closely enough for the texts.
    private static void PriceIncomeAt(long amount)
    {
        var income = Resources.Load<UpgradeData>("Configs/Upgrades/Income")!;
        // As a float the largest long rounds up to 2^63, one past the range, so that row also
        // needs the display to stop at the top.
        income.Cost.manualEntry[0] = amount;
        income.Value.manualEntry![0] = amount;
    }
}
