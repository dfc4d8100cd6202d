using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDCore;

namespace Tumbleforge.Tests.Economy;

/// <summary>The running game with a balance at the top of the 64-bit range: earning more keeps it there.</summary>
public sealed class MoneyLimitTests
{
    // The balance a player reported: 9,223,372,036,854,775,800, seven short of the largest.
    private const long NearTheTop = long.MaxValue - 7;

    [Theory]
    [InlineData("marbles paid at the outflow pipes", long.MaxValue)]
    [InlineData("the developer key adding 100", NearTheTop)]
    [InlineData("offline earnings collected", NearTheTop)]
    public void Money_earned_at_the_top_of_the_range_stays_at_the_top_in_the_bank_on_screen_and_on_disk(string how, long start)
    {
        using var game = new EconomyGame(settingsOnDisk: true, developer: true);
        game.WaitForMap();
        if (how != "marbles paid at the outflow pipes")
        {
            game.QuietMachines();
        }

        game.Bank.OverrideMoney(start, null);
        var payments = 0;
        BaseBank.MoneyValueChanged += (_, _, diff) => payments += diff > 0 ? 1 : 0;
        switch (how)
        {
            case "marbles paid at the outflow pipes":
                Assert.True(game.Host.Host.RunUntil(() => payments >= 2, 60 * 60));
                break;
            case "the developer key adding 100":
                game.Host.Host.Input.Tap(Key.KeypadPlus);
                game.Host.Step();
                break;
            default:
                Zandor.SetInt(SavedDataKeys.WHILE_AWAY_TIME_STAMP, game.Model.EpochSeconds() - (60 * 60));
                game.Model.CheckOfflineEarnings();
                game.Host.Step();
                var popUp = EngineObject.FindObjectOfType<OfflineEarningsPopUp>()!;
                game.Click(popUp.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Continue"));
                break;
        }

        // Long enough for the autosave to write the balance (payouts wait for the coalescing delay) and the counter to count up to it.
        game.Host.RunFor((float)ZDCore.SaveData.SaveDataManager.DEFAULT_COALESCED_SAVE_SECONDS + 1f);

        Assert.True(payments >= 1);
        Assert.Equal(long.MaxValue, game.Bank.Money(null));
        // Longs are stored as text, so no reader rounds them through a double.
        var saved = SavedOnDisk.GameplayTable(game.Run).GetProperty(SavedDataKeys.SIMPLE_BANK_MONEY).GetString();
        Assert.Equal(long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), saved);
        Assert.Equal(long.MaxValue, game.Coins.Value);
    }
}
