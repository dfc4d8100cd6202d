/*
 * Checks how the coin counter follows the bank's balance in a launched game: the numbers it passes
 * through, the text it shows and the tally sound that goes with a count. The tests change the
 * balance with OverrideMoney and then run frames until the widget stops counting. CountTo wraps
 * that sequence and returns the values seen on the way.
 */
using System.Globalization;
using Tumbleforge.Platform.Audio;
using Tumbleforge.Platform.UI;
using ZDAudio;
using ZDCore;

namespace Tumbleforge.Tests.Economy;

/// <summary>The coin counter at the top of the shipped game screen, counting the bank's balance.</summary>
public sealed class CoinWidgetTests : IDisposable
{
    private readonly EconomyGame _game = new();

    /// <summary>
    /// Marble payments would change the balance in the middle of a count and upset the exact
    /// sequences expected below.
    /// </summary>
    public CoinWidgetTests() => _game.QuietMachines();

    public void Dispose() => _game.Dispose();

    private CoinWidget Coins => _game.Coins;

    private string Shown => Coins.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Balance").Value;

    /// <summary>Every number the counter shows on the way to the balance, one per step.</summary>
    private List<long> CountTo(long balance)
    {
        var shown = new List<long>();
        _game.Bank.OverrideMoney(balance, null);
        // Read after the override, so a jump made by the balance change itself is not listed as a
        // step. Later values are added only when they differ from the last, since frames can pass
        // without a step.
        var last = Coins.FollowValue;
        Assert.True(_game.Host.Host.RunUntil(() =>
        {
            if (Coins.FollowValue != last)
            {
                last = Coins.FollowValue;
                shown.Add(last);
            }

            return !Coins.IsCounting;
        }, 600));
        return shown;
    }

    /// <summary>
    /// A step is a quarter of the remaining distance, rounded down but at least 1. From 250 to
    /// 1000, 750 are left, so 187 are added to give 437; with 3 left the quarter rounds to 0 and
    /// the minimum of 1 still moves it. Counting down uses the same rule: 100 to 20 starts with a
    /// step of 20.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, "250,437,577,682,761,820,865,898,923,942,956,967,975,981,985,988,991,993,994,995,996,997,998,999,1000")]
    [InlineData(0, 1, "1")]
    [InlineData(10, 7, "9,8,7")]
    [InlineData(100, 20, "80,65,54,46,40,35,32,29,27,26,25,24,23,22,21,20")]
    public void The_shown_number_covers_a_quarter_of_what_is_left_each_step(long from, long to, string expected)
    {
        CountTo(from);

        var steps = CountTo(to);

        Assert.Equal(expected, string.Join(",", steps));
        Assert.Equal(MoneyFormat.Display(to), Shown);
        Assert.Equal(to.ToString(CultureInfo.InvariantCulture), Coins.MoneyText);
    }

    [Fact]
    public void A_second_change_during_a_count_jumps_to_the_old_target_first()
    {
        _game.Bank.OverrideMoney(1000, null);
        _game.Host.Step(6);
        // Makes sure the first count is really under way, as the jump could not be seen from a
        // finished one.
        Assert.InRange(Coins.FollowValue, 1, 999);

        _game.Bank.OverrideMoney(2000, null);

        // No frame has run since the second override, so the jump to 1000 happens within the
        // balance change. The next step is then a quarter of the remaining 1000, giving 1250.
        Assert.Equal(1000, Coins.FollowValue);
        Assert.Equal("$1,000", Shown);

        // The same balance announced again is no new change: the count goes on from the old target.
        var steps = CountTo(2000);
        Assert.Equal(1250, steps[0]);
        Assert.Equal(2000, steps[^1]);
    }

    [Fact]
    public void The_tally_plays_once_per_count_on_its_own_source_and_stopping_it_leaves_other_effects_playing()
    {
        var effects = Orvel.Audio.Manager!.GetChannel(AudioManager.CHANNEL_SFX).GetAudioSource()!;
        // Keeps another sound playing on the effects channel, so that stopping the tally through
        // the shared source would be noticed at the end.
        Zandor.PlaySFX(Orvel.Audio.AudioSoundList!.MusicMain, 0, true, false, null, AudioManager.CHANNEL_SFX, 1f);
        Assert.True(effects.IsPlaying);
        var tally = Coins.TallySource!;
        Assert.NotSame(effects, tally);
        // A tally source without an output group passes here; once it has played, the later check
        // requires the same group as the effects.
        Assert.Same(effects.OutputGroup, tally.OutputGroup ?? effects.OutputGroup);

        var playingSteps = 0;
        var lastTime = -1f;
        var restarted = false;
        _game.Bank.OverrideMoney(5000, null);
        Assert.True(_game.Host.Host.RunUntil(() =>
        {
            if (tally.IsPlaying)
            {
                playingSteps++;
                // A playback time below the previous sample means the clip began again. Starting
                // lastTime at -1 keeps the first sample from counting as a restart.
                restarted |= tally.Time < lastTime;
                lastTime = tally.Time;
            }

            return !Coins.IsCounting;
        }, 600));
        _game.Host.RunFor(0.1f);

        Assert.True(playingSteps > 0, "the tally never played");
        Assert.False(restarted, "the tally was started again during one count");
        Assert.Same(effects.OutputGroup, tally.OutputGroup);
        Assert.Equal(Orvel.Audio.AudioSoundList.CoinWidgetTallyUp.audioClip, tally.Clip);
        Assert.False(tally.IsPlaying);
        Assert.True(effects.IsPlaying, "stopping the tally cut the other sound effect");

        // Going from 5000 down to 4000 selects the other clip, which stays assigned to the source
        // after the count ends.
        CountTo(4000);
        Assert.Equal(Orvel.Audio.AudioSoundList.CoinWidgetTallyDown.audioClip, tally.Clip);
    }
}
