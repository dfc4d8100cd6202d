/*
 * Feeds a LevelIncomeMeter by hand, without a running game, and checks the rate it reports. Each
 * frame is a Tick with the level's activity, followed by RecordMarblePaid for marbles that arrived
 * in it; the Run helper does this for a steady flow. The meter goes from warming up, to measuring
 * from the first marble, to holding its rate while hidden. The static estimate for levels without
 * a measurement is checked on its own.
 */
using Tumbleforge.Gameplay;

namespace Tumbleforge.Tests.Economy;

/// <summary>A level's income meter fed frame by frame with marbles arriving at a steady pace.</summary>
public sealed class LevelIncomeMeterTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The rate follows the spawn interval: marbles 1.2 s apart, paid at an interval of 1.2 s, give
    /// 0.833 a second, and asking at 0.6 s gives 0.833 * 1.2 / 0.6 = 1.667.
    /// </summary>
    public static TheoryData<string, float, float, float, float, double> SteadyFlows => new()
    {
        // case, seconds before the first marble, seconds between marbles, interval paid at, interval asked at, marbles per second
        { "one a second", 0f, 1f, 1.2f, 1.2f, 1.0 },
        { "one every 1.2 s", 0f, 1.2f, 1.2f, 1.2f, 1 / 1.2 },
        { "an empty machine filling for 8 s is not counted", 8f, 1.2f, 1.2f, 1.2f, 1 / 1.2 },
        { "a faster spawn rate later doubles the flow", 0f, 1.2f, 1.2f, 0.6f, 2 / 1.2 },
        { "a slower spawn rate later halves it", 0f, 0.5f, 0.5f, 1f, 1.0 },
    };

    [Theory]
    [MemberData(nameof(SteadyFlows))]
    public void A_steady_flow_is_measured_over_the_running_time_after_the_first_marble(
        string name, float fillSeconds, float between, float paidAt, float askedAt, double expected)
    {
        var meter = new LevelIncomeMeter();
        // 90 s beyond the filling time is enough to fill the measuring window, as the check on
        // MeasuredSeconds confirms.
        Run(meter, fillSeconds + 90f, fillSeconds, between, paidAt);

        Assert.True(meter.HasMeasurement, name);
        Assert.InRange(meter.MeasuredSeconds, LevelIncomeMeter.WINDOW_SECONDS - 1, LevelIncomeMeter.WINDOW_SECONDS);
        // The 3% leaves room for whole marbles falling just inside or outside the window.
        Assert.InRange(meter.MarblesPerSecond(askedAt), expected * 0.97, expected * 1.03);
    }

    [Fact]
    public void A_level_that_pays_nothing_measures_nothing_once_its_wait_for_a_first_marble_ends()
    {
        var meter = new LevelIncomeMeter();
        // An infinite first arrival means no marble pays. The run stops one second before the
        // warm-up limit, so the meter must still be waiting.
        Run(meter, LevelIncomeMeter.WARM_UP_LIMIT_SECONDS - 1f, float.PositiveInfinity, 1.2f);
        Assert.True(meter.IsWarmingUp);
        Assert.False(meter.HasMeasurement);

        // The first second uses up the rest of the warm-up, which leaves one second more than the
        // minimum measuring time.
        Run(meter, LevelIncomeMeter.MIN_MEASURED_SECONDS + 2f, float.PositiveInfinity, 1.2f);
        Assert.False(meter.IsWarmingUp);
        Assert.True(meter.HasMeasurement);
        // Zero here is a measured result, which HasMeasurement tells apart from having no
        // measurement yet.
        Assert.Equal(0, meter.MarblesPerSecond(1.2f));
    }

    [Fact]
    public void Hidden_the_meter_keeps_its_rate_and_back_on_screen_earns_at_it_until_a_marble_pays()
    {
        var meter = new LevelIncomeMeter();
        Run(meter, 40f, 0f, 1f, 1.2f);
        var measured = meter.MarblesPerSecond(1.2f);
        var seconds = meter.MeasuredSeconds;
        Assert.False(meter.EarnsAtItsRate);

        // Ten seconds of hidden frames with a marble in each, 60 a second against the measured
        // one. If they counted, the rate would jump.
        for (var frame = 0; frame < 600; frame++)
        {
            meter.Tick(Frame, LevelActivity.Hidden);
            meter.RecordMarblePaid(1.2f);
        }

        Assert.True(meter.EarnsAtItsRate);
        Assert.Equal(measured, meter.MarblesPerSecond(1.2f));
        Assert.Equal(seconds, meter.MeasuredSeconds);

        // Returning to Running starts a new warm-up but keeps the old measurement, so the level
        // can be paid while it refills.
        meter.Tick(Frame, LevelActivity.Running);
        Assert.True(meter.IsWarmingUp);
        Assert.True(meter.EarnsAtItsRate);
        // The first marble ends the pay at the rate, so the same income is not given twice, and
        // leaves the measured rate as it was.
        meter.RecordMarblePaid(1.2f);
        Assert.False(meter.EarnsAtItsRate);
        Assert.Equal(measured, meter.MarblesPerSecond(1.2f));
    }

    [Fact]
    public void A_level_just_bought_does_not_earn_at_a_rate_while_its_first_marbles_travel()
    {
        // Same warm-up as after being hidden, but the level comes from Idle with no measurement,
        // so it has no rate to earn at.
        var meter = new LevelIncomeMeter();
        meter.Tick(Frame, LevelActivity.Idle);
        meter.Tick(Frame, LevelActivity.Running);

        Assert.True(meter.IsWarmingUp);
        Assert.False(meter.EarnsAtItsRate);
    }

    /// <summary>
    /// The estimate is spawners divided by interval, 2 / 0.5 = 4 a second; with no spawner or no
    /// outflow it is zero.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1.2f, 1 / 1.2)]
    [InlineData(2, 1, 1.2f, 2 / 1.2)]
    [InlineData(2, 1, 0.5f, 4.0)]
    [InlineData(1, 0, 1.2f, 0.0)]
    [InlineData(0, 1, 1.2f, 0.0)]
    public void A_level_never_seen_is_estimated_from_its_spawners_when_it_has_an_outflow(int spawners, int outflows, float interval, double expected) =>
        Assert.Equal(expected, LevelIncomeMeter.EstimatedMarblesPerSecond(spawners, outflows, interval), 6);

    // Runs the meter for <paramref name="seconds"/>, a marble paying every <paramref name="between"/> seconds after <paramref name="first"/>.
    private static void Run(LevelIncomeMeter meter, float seconds, float first, float between, float paidAt = 1.2f)
    {
        // Rounds because the float division can land just under a whole number, where a plain cast
        // would lose a frame.
        var frames = (int)MathF.Round(seconds / Frame);
        var nextMarble = (double)first;
        var now = 0.0;
        for (var frame = 0; frame < frames; frame++)
        {
            meter.Tick(Frame, LevelActivity.Running);
            now += Frame;
            // A loop, so that several marbles can pay in one frame when they come faster than
            // frames. The interval must be above zero or the loop would not end.
            while (now >= nextMarble)
            {
                meter.RecordMarblePaid(paidAt);
                nextMarble += between;
            }
        }
    }
}
