/*
 * Runs a TimerWidget on a headless host and checks its text, its end callback and the actions tied
 * to whole seconds. The constructor builds one timer with a text display; tests register actions,
 * start a count and advance frames, and each action that fires is noted in _fired for the order
 * and timing checks.
 */
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Machines;
using Tumbleforge.Tests.Support;
using ZDGameplay;

namespace Tumbleforge.Tests.Toolkit;

public sealed class TimerWidgetTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly TimerWidget _timer;
    private readonly Text _display;
    private readonly List<(int Action, int Second, int ActionTime)> _fired = new();

    public TimerWidgetTests()
    {
        var obj = new SceneObject("Timer");
        // Kept inactive until the display is assigned, so the timer does not become active without
        // one.
        obj.SetActive(false);
        _display = obj.AddComponent<Text>();
        _timer = obj.AddComponent<TimerWidget>();
        Authored.Set(_timer, "m_display", _display);
        obj.SetActive(true);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Notes what the timer reports at the moment of the callback: its time rounded down and the
    /// static ActionTime. Both must equal the requested second, so on a count down action 5 fires
    /// once the time has dropped below 6.
    /// </summary>
    private void Action(int time) =>
        _timer.AddTimeAction(time, () => _fired.Add((time, (int)MathF.Floor(_timer.GetTime()), TimerWidget.ActionTime)));

    [Fact]
    public void A_ten_second_count_down_shows_10_first_and_1_in_its_last_second()
    {
        _timer.DisplayFormat = TimerWidget.Format.SECONDS_PLUS_1;
        var finished = 0;
        _timer.StartCountDown(10f, () => finished++);
        _game.Step();
        Assert.Equal("10", _display.Value);
        // About half a second is left here; rounded down that is 0, and the format adds 1. The
        // further second runs past the end, where time must stop at exactly 0.
        _game.RunFor(9.5f);
        Assert.Equal("1", _display.Value);
        _game.RunFor(1f);
        Assert.False(_timer.IsRunning());
        Assert.Equal(0f, _timer.GetTime());
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Minutes_and_seconds_are_two_digits_each()
    {
        _timer.DisplayFormat = TimerWidget.Format.MINUTES_SECONDS;
        _timer.StartTimer();
        // 75.5 seconds is 1 minute and 15 seconds, with the fraction dropped.
        _timer.AddTime(75.5f);
        _game.Step();
        Assert.Equal("01:15", _display.Value);
    }

    [Theory]
    [InlineData(true, new[] { 5, 3 }, new[] { 5, 3 })]
    [InlineData(true, new[] { 3, 5, 8 }, new[] { 8, 5, 3 })]
    [InlineData(false, new[] { 4, 2 }, new[] { 2, 4 })]
    [InlineData(false, new[] { 1, 6, 3 }, new[] { 1, 3, 6 })]
    public void Actions_fire_when_the_count_reaches_their_second_either_way(bool countDown, int[] times, int[] order)
    {
        foreach (var time in times)
        {
            Action(time);
        }

        if (countDown)
        {
            _timer.StartCountDown(10f);
        }
        else
        {
            _timer.StartTimer();
        }

        _game.RunFor(10.5f);
        Assert.Equal(order, _fired.Select(f => f.Action));
        Assert.All(_fired, f => Assert.Equal(f.Action, f.Second));
        Assert.All(_fired, f => Assert.Equal(f.Action, f.ActionTime));
    }

    [Fact]
    public void A_jump_past_several_seconds_fires_every_action_it_passed_in_order()
    {
        Action(3);
        Action(1);
        Action(2);
        _timer.StartTimer();
        _game.Step();
        // One frame takes the count from near 0 past 5. The actions were registered as 3, 1, 2 but
        // must fire by time, and ActionTime keeps the value of the last one, 3.
        _timer.AddTime(5f);
        _game.Step();
        Assert.Equal([1, 2, 3], _fired.Select(f => f.Action));
        Assert.Equal(3, TimerWidget.ActionTime);
    }

    [Fact]
    public void Reset_sends_a_count_down_back_to_its_full_time_and_a_count_up_to_zero()
    {
        _timer.StartCountDown(10f);
        _game.RunFor(3f);
        _timer.Reset();
        Assert.Equal(10f, _timer.GetTime());

        _timer.StartTimer();
        _game.RunFor(3f);
        _timer.Reset();
        Assert.Equal(0f, _timer.GetTime());
    }

    [Fact]
    public void A_restart_fires_the_actions_again()
    {
        Action(5);
        _timer.StartCountDown(10f);
        _game.RunFor(6f);
        // The first run has already passed second 5; Reset must arm the action again as well as
        // restore the time.
        _timer.Reset();
        _game.RunFor(6f);
        Assert.Equal([5, 5], _fired.Select(f => f.Action));
    }
}
