/*
 * Opens the offline earnings pop-up in a running game and checks its amount, its payment and the
 * records it leaves. The constructor quiets the machines and puts a manual clock into the upgrades
 * model, so time away is what a test sets. OpenAfter writes a stamp in the past and has the model
 * check it, which opens the pop-up. The tests then leave it by a button, the back key, closing,
 * destroying or quitting, and look at the bank, the moved stamp and the analytics.
 */
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDCore;
using ZDCore.UI;

namespace Tumbleforge.Tests.Economy;

/// <summary>The offline pop-up in the running game, opened by the upgrades model after an hour away.</summary>
public sealed class OfflineEarningsPopUpTests : IDisposable
{
    private const int HourAway = 60 * 60;

    private readonly EconomyGame _game = new();
    private readonly ManualClock _clock = new();
    private readonly List<(long Money, string Currency)> _payments = [];

    public OfflineEarningsPopUpTests()
    {
        // With the machines quiet, a change in the balance can be put down to the pop-up.
        _game.QuietMachines();
        _game.Model.Clock = _clock;
        // Keeps each announced change, so a test can tell one payment from two that add up to the
        // same total.
        BaseBank.MoneyValueChanged += (_, currency, diff) => _payments.Add((diff, currency));
    }

    public void Dispose() => _game.Dispose();

    private OfflineEarningsPopUp? Shown() => EngineObject.FindObjectOfType<OfflineEarningsPopUp>();

    /// <summary>
    /// Sets the stamp back from the manual clock, not from real time. The pop-up must exist as soon
    /// as the check returns; the extra frame then lets it run once before it is used.
    /// </summary>
    private OfflineEarningsPopUp OpenAfter(int secondsAway)
    {
        Zandor.SetInt(SavedDataKeys.WHILE_AWAY_TIME_STAMP, _clock.EpochSeconds - secondsAway);
        _game.Model.CheckOfflineEarnings();
        var popUp = Shown();
        Assert.NotNull(popUp);
        _game.Host.Step();
        return popUp;
    }

    /// <summary>
    /// The per-minute figure is rounded before it is multiplied: 3,599 s are 59 whole minutes and
    /// 12.5 rounds to 12, giving 59 * 12 = 708. In the same way 3.5 becomes 4, times 120 is 480,
    /// and 2.5 becomes 2, giving 240. Less than a minute pays nothing.
    /// </summary>
    [Theory]
    [InlineData(3599, 12.5f, 708)]
    [InlineData(7200, 3.5f, 480)]
    [InlineData(7200, 2.5f, 240)]
    [InlineData(59, 1000f, 0)]
    [InlineData(61, 30f, 30)]
    [InlineData(7200, 1e12f, int.MaxValue)] // stops at the top instead of wrapping into a debt
    [InlineData(7200, 20_000_000f, int.MaxValue)]
    public void The_amount_is_whole_minutes_times_the_per_minute_earnings_rounded_half_to_even(int seconds, float perMinute, int expected)
    {
        var popUp = PopUpBase.ShowPopup<OfflineEarningsPopUp>(OfflineEarningsPopUp.PREFAB_NAME, null)!;

        popUp.Configure(seconds, perMinute);

        Assert.Equal(expected, popUp.Amount);
        Assert.Equal("$" + expected.ToString("#,##0"), popUp.AmountText);
        // AmountText keeps the full grouped number while the text on screen uses the shared money
        // format, so the two differ from ten thousand up.
        Assert.Equal(MoneyFormat.Display(expected), popUp.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Amount").Value);
    }

    [Theory]
    [InlineData("continue", 1)]
    [InlineData("video", 2)]
    [InlineData("back key", 1)]
    [InlineData("closed", 1)]
    [InlineData("destroyed", 1)]
    public void However_the_pop_up_goes_the_earnings_are_paid_once_and_the_next_return_is_offered_again(string how, int multiplier)
    {
        var popUp = OpenAfter(HourAway);
        var amount = popUp.Amount;
        // An hour at what the first Offline Earnings level pays a minute.
        var perMinute = (int)MathF.Round(_game.Model.GetValue(GameUpgrades.OFFLINE_EARNINGS, 0), MidpointRounding.ToEven);
        Assert.Equal(60 * perMinute, amount);
        // Read while the pop-up is already open, so the difference later shows that the money
        // comes when it goes away.
        var before = _game.Bank.Money(null);

        switch (how)
        {
            case "continue":
                PressButton(popUp, "Continue");
                break;
            case "video":
                PressButton(popUp, "Video");
                break;
            case "back key":
                Orvel.Core.SendBackPressed();
                break;
            case "closed":
                popUp.Close();
                break;
            default:
                // Destroyed without Close being called, so the payment must not depend on the
                // normal way out.
                EngineObject.Destroy(popUp.GameObject);
                break;
        }

        // Gives the closing, and the video where chosen, a second to finish before the results are
        // read.
        _game.Host.RunFor(1f);

        // The variable still holds its reference; comparing it with null is true because engine
        // objects count as null once destroyed.
        Assert.True(popUp == null);
        Assert.Equal(before + (amount * multiplier), _game.Bank.Money(null));
        // The balance alone does not show how it was reached; this asks for exactly one payment of
        // the full amount, doubled for the video.
        Assert.Single(_payments, p => p.Money == amount * multiplier);
        Assert.False(OfflineEarningsPopUp.IsShowing());
        // The stamp has moved up to now, so the hour just paid is not offered again.
        Assert.Equal(_clock.EpochSeconds, Zandor.GetInt(SavedDataKeys.WHILE_AWAY_TIME_STAMP, 0));

        var interaction = Assert.Single(_game.AnalyticsRecords(PlayerInteractionSchema.NAME), r =>
            r.GetProperty("parameters").GetProperty("SystemInteractWith").GetString() == OfflineEarningsPopUp.PLAYER_INTERACTION_SCHEMA);
        // The recorded action is the multiplier itself, 1 for a plain collect and 2 for the video.
        Assert.Equal(multiplier, interaction.GetProperty("parameters").GetProperty("InteractionAction").GetInt32());
        Assert.Equal(amount * multiplier, interaction.GetProperty("parameters").GetProperty("Value").GetDouble());

        // Nothing is left blocking: the next return after a while away opens a new pop-up.
        _clock.Advance(TimeSpan.FromMinutes(2));
        _game.Model.CheckOfflineEarnings();
        Assert.NotNull(Shown());
        // Two minutes on the clock give 120 seconds, counted from the new stamp and not from the
        // old one.
        Assert.Equal(120, Shown()!.TimeAway);
    }

    [Fact]
    public void A_game_closed_with_the_pop_up_up_still_pays_and_moves_the_stamp()
    {
        var popUp = OpenAfter(HourAway);
        // Worked out before the app quits, from the balance without the earnings plus the amount
        // on offer.
        var expected = _game.Bank.Money(null) + popUp.Amount;
        // Held in a local so the balance can still be read from the same bank after the quit.
        var bank = _game.Bank;

        // The window closing: the app is paused, then quits; nothing is destroyed.
        _game.Host.Runtime.SetPaused(true);
        _game.Host.Runtime.Quit();

        Assert.Equal(expected, bank.Money(null));
        Assert.True(popUp.IsPaid);
        Assert.Equal(_clock.EpochSeconds, Zandor.GetInt(SavedDataKeys.WHILE_AWAY_TIME_STAMP, 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_video_offer_reports_whether_it_was_taken(bool taken)
    {
        var popUp = OpenAfter(HourAway);

        PressButton(popUp, taken ? "Video" : "Continue");
        _game.Host.RunFor(1f);

        // Exactly one offer is recorded whichever button is pressed; only its flag tells whether
        // the video was taken.
        var offer = Assert.Single(_game.AnalyticsRecords(InGameRVOfferedAnalyticsButton.EVENT_NAME)).GetProperty("parameters");
        Assert.Equal(["offline_earnings_double", "offline_earnings"], offer.GetProperty("Strings").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal([taken], offer.GetProperty("Bools").EnumerateArray().Select(e => e.GetBoolean()));
    }

    /// <summary>
    /// Finds the button by object name among those in the pop-up and fails unless exactly one
    /// matches.
    /// </summary>
    private void PressButton(OfflineEarningsPopUp popUp, string name) =>
        _game.Click(popUp.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == name));
}
