/*
 * Drives purchases the bank cannot cover through pointer presses and button clicks, then reads
 * back the price feedback, the sounding voices and the money model. The refusal tests quiet the
 * machines and bring the balance to a known sum first, so the missing amount can be computed
 * exactly. They record the price's place and colour before the first tap, because the last
 * assertions compare against those after the animation has run out. xUnit builds a new instance
 * for each case, so the cases share no game state.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Economy;
using Tumbleforge.Tests.Services.Audio;
using Tumbleforge.Tests.Workers;

namespace Tumbleforge.Tests.Hints;

/// <summary>
/// Taps the player cannot pay for, in the running game: a level on the map and an upgrade button,
/// each answered by the negative sound, a shaking and flashing price and a line saying how much is
/// missing; the price is back in its place and colour afterwards, however fast the taps came.
/// </summary>
public sealed class RefusedTapTests : IDisposable
{
    private readonly EconomyGame _game = new();

    public void Dispose() => _game.Dispose();

    private LevelRoot Level(int index) => LevelManager.Instance!.Levels.Single(l => l.Index == index);

    private static RefusedPriceFeedback FeedbackOf(LevelRoot level) =>
        level.LevelButtonObject!.GetComponent<RefusedPriceFeedback>()!;

    /// <summary>
    /// Reads the price's position afresh on each call, so a later tap still lands on a tag that the
    /// shake of an earlier one has moved.
    /// </summary>
    private void TapLevel(LevelRoot level)
    {
        var price = FeedbackOf(level).PriceTag!.Transform.Position;
        Pointer.Press(_game.Host, price);
        Pointer.Release(_game.Host);
    }

    private int NegativeVoices() => AudioServices.VoicesOf(AudioServices.Sounds.ButtonNegative).Count;

    /// <summary>
    /// Three taps a few frames apart restart the feedback while the price is still displaced. A
    /// rest position taken in the middle of a shake would then show up as a price that settles in
    /// the wrong place.
    /// </summary>
    public static TheoryData<int> Taps => new() { 1, 3 };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_level_tapped_without_the_money_shakes_its_price_sounds_no_and_says_what_is_missing(int taps)
    {
        _game.QuietMachines();
        // Adds the difference to the present balance, which may be negative: from 100 it adds -60,
        // from 15 it adds 25, and both end at 40.
        _game.Bank.AddMoney(40 - _game.Bank.Money(null), "none", "test", null);
        var level = Level(1);
        var feedback = FeedbackOf(level);
        var tag = feedback.PriceTag!;
        var rest = tag.Transform.LocalPosition;
        var restBacking = tag.GetComponent<TextMesh>()!.BackgroundColor;
        _game.Host.RunFor(1f); // the camera settles on the map

        for (var i = 0; i < taps; i++)
        {
            TapLevel(level);
            _game.Host.Step(3);
        }

        Assert.False(level.IsPurchased);
        Assert.Equal(40, _game.Bank.Money(null));
        Assert.Contains(_game.Host.Logged, e => e.Message == "<color=blue> Can not afford level </color>");
        Assert.True(NegativeVoices() > 0);
        Assert.True(feedback.IsShowing);
        // The shortfall is joined as a plain number, so this holds while the money format leaves
        // such an amount unabbreviated. A cost of 100 would read "Need $60 more".
        Assert.Equal("Need $" + (level.Cost - 40) + " more", feedback.MessageText);
        Assert.NotEqual(rest, tag.Transform.LocalPosition); // shaking
        Assert.NotEqual(restBacking, tag.GetComponent<TextMesh>()!.BackgroundColor); // flashing

        _game.Host.RunFor(2f);
        Assert.False(feedback.IsShowing);
        Assert.Equal(rest, tag.Transform.LocalPosition);
        Assert.Equal(restBacking, tag.GetComponent<TextMesh>()!.BackgroundColor);
    }

    [Theory]
    [MemberData(nameof(Taps))]
    public void An_upgrade_tapped_without_the_money_shakes_its_price_sounds_no_and_says_what_is_missing(int taps)
    {
        _game.QuietMachines();
        var button = _game.Button(GameUpgrades.OFFLINE_EARNINGS);
        _game.Bank.AddMoney(25 - _game.Bank.Money(null), "none", "test", null);
        _game.Host.Step();
        var feedback = button.GetComponent<RefusedPriceFeedback>()!;
        var pill = feedback.PriceTag!;
        var rest = pill.Transform.LocalPosition;
        var restColor = pill.GetComponent<Image>()!.Color;
        var level = _game.Model.GetLevel(GameUpgrades.OFFLINE_EARNINGS);
        // The button is already not interactable, so the refusal below has to come from a click on
        // a disabled button.
        Assert.False(button.ClickableButton!.IsInteractable());

        for (var i = 0; i < taps; i++)
        {
            _game.Click(button);
            _game.Host.Step(2);
        }

        Assert.Equal(level, _game.Model.GetLevel(GameUpgrades.OFFLINE_EARNINGS));
        Assert.Equal(25, _game.Bank.Money(null));
        Assert.True(NegativeVoices() > 0);
        Assert.True(feedback.IsShowing);
        Assert.Equal(RefusedPriceFeedback.NeedMoreText(button.UpgradeCost - 25), feedback.MessageText);
        Assert.NotEqual(rest, pill.Transform.LocalPosition);
        Assert.NotEqual(restColor, pill.GetComponent<Image>()!.Color); // flashing

        _game.Host.RunFor(2f);
        Assert.False(feedback.IsShowing);
        Assert.Equal(rest, pill.Transform.LocalPosition);
        Assert.Equal(restColor, pill.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void An_upgrade_tap_that_buys_gives_no_refusal_even_when_the_next_level_is_out_of_reach()
    {
        _game.QuietMachines();
        var button = _game.Button(GameUpgrades.INCOME);
        // Exactly the price is the lowest balance that buys, which leaves nothing towards the next
        // level. Feedback that looked at the balance after the purchase would wrongly refuse here.
        _game.Bank.AddMoney(button.UpgradeCost - _game.Bank.Money(null), "none", "test", null);
        _game.Host.Step();
        var level = _game.Model.GetLevel(GameUpgrades.INCOME);

        _game.Click(button);

        Assert.Equal(level + 1, _game.Model.GetLevel(GameUpgrades.INCOME));
        Assert.False(button.GetComponent<RefusedPriceFeedback>()!.IsShowing);
        Assert.Equal(0, NegativeVoices());
    }

    [Fact]
    public void The_missing_amount_is_written_in_the_money_format_of_the_counter()
    {
        Assert.Equal("Need $150 more", RefusedPriceFeedback.NeedMoreText(150));
        // The expected text goes through MoneyFormat, so this checks that both use the same format
        // without fixing how 12,500 is shortened.
        Assert.Equal("Need $" + MoneyFormat.Compact(12_500) + " more", RefusedPriceFeedback.NeedMoreText(12_500));
    }
}
