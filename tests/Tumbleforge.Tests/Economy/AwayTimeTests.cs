using System.Globalization;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Services;
using ZDCore;

namespace Tumbleforge.Tests.Economy;

/// <summary>
/// Which time counts as away for the offline earnings, in the running game on a clock that moves
/// with its frames: time the game was not running does, time played (with or without the window's
/// focus) does not.
/// </summary>
public sealed class AwayTimeTests
{
    // A kill finds the stamp on disk behind by one period of the stamp and the autosave's delay: seconds,
    // against the three minutes played that an old stamp would pay again.
    private const int StampLag = 40;

    private static int Stamp() => Zandor.GetInt(SavedDataKeys.WHILE_AWAY_TIME_STAMP, -1);

    private static OfflineEarningsPopUp? PopUp() => EngineObject.FindObjectOfType<OfflineEarningsPopUp>();

    private static EconomyGame Launch(string? directory, DateTimeOffset start, int? stampAgo, out EngineWallClock clock)
    {
        EngineWallClock? made = null;
        var game = new EconomyGame(directory, settingsOnDisk: true, beforeFirstFrame: g =>
        {
            made = new EngineWallClock(g.Host.Runtime, start);
            g.Model.Clock = made;
            if (stampAgo is { } ago)
            {
                Zandor.SetInt(SavedDataKeys.WHILE_AWAY_TIME_STAMP, made.EpochSeconds - ago);
            }
        });
        clock = made!;
        game.WaitForMap();

        // Tenths of a second keep minutes of play short to run; the machines still pay.
        game.Host.Host.FrameSeconds = 0.1f;
        return game;
    }

    [Fact]
    public void Two_minutes_without_the_window_focus_are_played_not_away_and_are_not_paid_again()
    {
        using var game = Launch(null, ManualClock.Start, stampAgo: null, out var clock);
        game.Host.RunFor(5f);
        var balance = game.Bank.Money(null);

        WindowFocus.Changed(game.Host.Runtime, false);

        // Losing the focus still saves at once: the game may be closed or killed next.
        var saved = SavedOnDisk.GameplayTable(game.Run).GetProperty(SavedDataKeys.SIMPLE_BANK_MONEY).GetString();
        Assert.Equal(balance.ToString(CultureInfo.InvariantCulture), saved);
        game.Host.RunFor(120f);
        var earnedWithoutFocus = game.Bank.Money(null) - balance;
        WindowFocus.Changed(game.Host.Runtime, true);
        game.Host.RunFor(1f);

        Assert.True(earnedWithoutFocus > 0, "the machines kept paying without the focus");
        Assert.Null(PopUp());
        Assert.False(OfflineEarningsPopUp.IsShowing());
        Assert.InRange(clock.EpochSeconds - Stamp(), 0, UpgradeManager.STAMP_PERIOD);
    }

    [Fact]
    public void Ten_minutes_the_computer_slept_are_away_and_offered_on_waking()
    {
        using var game = Launch(null, ManualClock.Start, stampAgo: null, out var clock);
        game.QuietMachines();
        game.Host.RunFor(10f);

        // Asleep, the game runs no frames while the wall clock moves on.
        clock.Skip(TimeSpan.FromMinutes(10));
        game.Host.RunFor(1f);

        var popUp = PopUp();
        Assert.NotNull(popUp);
        Assert.InRange(popUp.TimeAway, 10 * 60, (10 * 60) + UpgradeManager.STAMP_PERIOD + 1);
    }

    [Theory]
    [InlineData(20, 0)]
    [InlineData(10 * 60, 10 * 60)]
    public void After_a_kill_the_next_start_offers_the_time_since_the_kill_not_the_time_played(int secondsAfterKill, int offeredAtLeast)
    {
        var played = ServiceRun.NewDirectory();
        var killed = ServiceRun.NewDirectory();
        try
        {
            int killedAt;
            using (var game = Launch(played, ManualClock.Start, stampAgo: 30, out var clock))
            {
                Assert.Null(PopUp());
                game.Host.RunFor(180f);
                killedAt = clock.EpochSeconds;

                // Killed: what is on disk now is all the next start finds.
                game.Run.CopySettingsAsKilled(killed);
            }

            var restart = DateTimeOffset.FromUnixTimeSeconds(killedAt) + TimeSpan.FromSeconds(secondsAfterKill);
            using var next = Launch(killed, restart, stampAgo: null, out _);

            var popUp = PopUp();
            if (offeredAtLeast == 0)
            {
                Assert.Null(popUp);
                return;
            }

            Assert.NotNull(popUp);
            Assert.InRange(popUp.TimeAway, offeredAtLeast, offeredAtLeast + StampLag);
        }
        finally
        {
            ServiceRun.DeleteDirectory(played);
            ServiceRun.DeleteDirectory(killed);
        }
    }

    [Fact]
    public void Earnings_left_on_offer_while_playing_are_still_offered_after_a_kill()
    {
        var played = ServiceRun.NewDirectory();
        var killed = ServiceRun.NewDirectory();
        try
        {
            using (var game = Launch(played, ManualClock.Start, stampAgo: 60 * 60, out _))
            {
                Assert.NotNull(PopUp());
                game.Host.RunFor(180f);
                game.Run.CopySettingsAsKilled(killed);
            }

            using var next = Launch(killed, ManualClock.Start + TimeSpan.FromMinutes(4), stampAgo: null, out _);

            var popUp = PopUp();
            Assert.NotNull(popUp);
            Assert.True(popUp.TimeAway >= 60 * 60, $"offered {popUp.TimeAway} s");
        }
        finally
        {
            ServiceRun.DeleteDirectory(played);
            ServiceRun.DeleteDirectory(killed);
        }
    }
}
