/*
 * Runs PatternMovement components singly and in sequence under Pattern, comparing positions,
 * timers and callbacks with values worked out from the frame length. Movement builds a component
 * with authored settings, and the single-movement tests step the host once before calling Play,
 * then step again to advance it. Pattern starts by itself on its first step and picks up the
 * movements on its own object in the order they were added. The frame length is shared through the
 * host, so a test that needs another one sets it before stepping.
 */
using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Machines;
using Tumbleforge.Tests.Support;
using ZDGameplay;

namespace Tumbleforge.Tests.Toolkit;

/// <summary>Pattern movements and patterns stepped by the real loop with long, even frames.</summary>
public sealed class PatternMovementTests : IDisposable
{
    private readonly GameTestHost _host = new();

    /// <summary>
    /// A quarter second is exact in binary floating point, so four frames add up to exactly one
    /// second and movements end on the expected frame.
    /// </summary>
    public PatternMovementTests() => _host.Host.FrameSeconds = 0.25f;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The end of (1, 0, 0) makes local X equal to the fraction of the movement completed, so
    /// position tests can read progress straight from X. Tests of other kinds overwrite the end.
    /// </summary>
    private static PatternMovement Movement(SceneObject obj, PatternMovement.TYPE type, float duration, float initialTime = 0f, int loops = 0, bool pingpong = false)
    {
        var movement = obj.AddComponent<PatternMovement>();
        Authored.Set(movement, "m_type", type);
        Authored.Set(movement, "m_duration", duration);
        Authored.Set(movement, "m_initialTime", initialTime);
        Authored.Set(movement, "m_loops", loops);
        Authored.Set(movement, "m_pingpong", pingpong);
        Authored.Set(movement, "m_end", new Vector3(1f, 0f, 0f));
        return movement;
    }

    /// <summary>
    /// The step comes before the reading, so the first entry is the position one frame after Play.
    /// </summary>
    private List<float> Run(Transform moved, int frames)
    {
        var xs = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            _host.Step();
            xs.Add(moved.LocalPosition.X);
        }

        return xs;
    }

    /// <summary>
    /// Zip pairs values up to the end of the shorter list. A failure prints both whole sequences,
    /// not just the pair that differed.
    /// </summary>
    private static void Near(IEnumerable<float> expected, IEnumerable<float> actual) =>
        Assert.All(expected.Zip(actual), p => Assert.True(MathF.Abs(p.First - p.Second) < 1e-4f, $"expected {string.Join(", ", expected)}, got {string.Join(", ", actual)}"));

    /// <summary>
    /// The offset is in seconds: 0.5 of 2 is a quarter of the way. Eight frames of 0.25 play one
    /// full duration, reaching 1 on the sixth, wrapping to 0.125 on the seventh and ending at 0.25,
    /// where it began, with nothing left over.
    /// </summary>
    [Fact]
    public void A_phase_offset_starts_part_way_in_and_wraps_round_before_the_cycle_ends()
    {
        var obj = new SceneObject("Mover");
        var movement = Movement(obj, PatternMovement.TYPE.POSITION, duration: 2f, initialTime: 0.5f);
        float? overshoot = null;
        _host.Step();
        movement.Play(over => overshoot = over);
        Assert.Equal(0.25f, movement.Timer / 2f, 5);

        var xs = Run(obj.Transform, 8);
        Near([0.375f, 0.5f, 0.625f, 0.75f, 0.875f, 1f, 0.125f, 0.25f], xs);
        Assert.False(movement.IsActive);
        Assert.Equal(0f, overshoot!.Value, 5);
    }

    /// <summary>
    /// The fourth frame reaches 1.2 seconds, so X holds at 1 and 0.2 is carried into the way back,
    /// giving 0.5 on the next frame. The seventh reaches 2.1 of 2 seconds, hence the overshoot of
    /// 0.1. The eighth frame gives a second report the chance to show up.
    /// </summary>
    [Fact]
    public void One_loop_with_ping_pong_plays_forwards_then_backwards_and_reports_the_overshoot_once()
    {
        _host.Host.FrameSeconds = 0.3f;
        var obj = new SceneObject("Mover");
        var movement = Movement(obj, PatternMovement.TYPE.POSITION, duration: 1f, loops: 1, pingpong: true);
        var reports = new List<float>();
        _host.Step();
        movement.Play(reports.Add);
        var xs = Run(obj.Transform, 8);
        Near([0.3f, 0.6f, 0.9f, 1f, 0.5f, 0.2f, 0f], xs);
        Assert.Equal(0.1f, Assert.Single(reports), 4);
    }

    [Fact]
    public void Rotation_and_scale_movements_and_a_stop_that_resets()
    {
        var obj = new SceneObject("Turner");
        var turn = Movement(obj, PatternMovement.TYPE.ROTATION, duration: 1f);
        Authored.Set(turn, "m_end", new Vector3(0f, 0f, 90f));
        _host.Step();
        turn.Play(null);
        // Two frames are half of the one second duration, so half of 90 degrees.
        _host.Step(2);
        Assert.Equal(45f, obj.Transform.LocalEulerAngles.Z, 2);
        turn.Stop(reset: true);
        Assert.Equal(0f, obj.Transform.LocalEulerAngles.Z, 2);

        var grow = new SceneObject("Grower");
        var scale = Movement(grow, PatternMovement.TYPE.SCALE, duration: 1f);
        Authored.Set(scale, "m_initial", Vector3.One);
        Authored.Set(scale, "m_end", new Vector3(3f, 3f, 3f));
        _host.Step();
        scale.PlayBackwards(null);
        _host.Step();
        // Playing backwards starts from the end scale of 3, and a quarter of the way to 1 takes
        // off 0.5.
        Assert.Equal(2.5f, grow.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_movement_of_no_duration_lands_on_its_end_rather_than_on_NaN()
    {
        var obj = new SceneObject("Mover");
        var movement = Movement(obj, PatternMovement.TYPE.POSITION, duration: 0f);
        var ended = 0;
        _host.Step();
        // The negative offset works as a delay: the timer stands at -0.25 after one frame and 0
        // after the second. The position is already at the end during the delay, but the end is
        // reported when the timer gets to zero.
        movement.Play(_ => ended++, timeOffset: -0.5f);
        _host.Step();
        Assert.Equal(new Vector3(1f, 0f, 0f), obj.Transform.LocalPosition);
        Assert.Equal(0, ended);
        _host.Step();
        Assert.Equal(new Vector3(1f, 0f, 0f), obj.Transform.LocalPosition);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_spline_movement_follows_the_spline_and_faces_along_it()
    {
        var splineObject = new SceneObject("Path");
        var spline = splineObject.AddComponent<Spline>();
        // Four evenly spaced control points on a line make a cubic curve with X = 3t, so half the
        // time gives 1.5 and the direction is +X throughout.
        spline.Points = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)];
        Authored.Set(spline, "m_modes", new BezierControlPointMode[2]);
        spline.CalculateDistribution();
        var obj = new SceneObject("Rider");
        var movement = Movement(obj, PatternMovement.TYPE.SPLINE, duration: 1f);
        Authored.Set(movement, "m_spline", spline);
        movement.Orientate = true;
        _host.Step();
        movement.Play(null);
        _host.Step(2);
        Assert.Equal(1.5f, obj.Transform.Position.X, 4);
        Assert.True(Vector3.Dot(Vector3.UnitX, obj.Transform.Forward) > 0.999f);
    }

    /// <summary>
    /// The first step starts the pattern at time zero, so each one second movement is current for
    /// four readings and the change shows on the fifth. With ping-pong the movements at either end
    /// play forwards and then backwards, which gives them eight readings in a row.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 0, 0, 0, 0, 1 })]
    [InlineData(true, new[] { 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 2, 2, 2, 2, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 1 })]
    public void A_pattern_plays_its_movements_in_turn_for_ever(bool pingpong, int[] expected)
    {
        var obj = new SceneObject("Sequence");
        for (var i = 0; i < 3; i++)
        {
            Movement(obj, PatternMovement.TYPE.DELAY, duration: 1f);
        }

        var pattern = obj.AddComponent<Pattern>();
        Authored.Set(pattern, "m_pingpong", pingpong);
        var seen = new List<int>();
        for (var i = 0; i < expected.Length; i++)
        {
            _host.Step();
            seen.Add(pattern.Current);
        }

        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// An offset of 2.5 uses up two movements of one second within a single step and leaves 0.5 on
    /// the timer of the third.
    /// </summary>
    [Fact]
    public void A_carried_offset_skips_the_movements_it_covers()
    {
        var obj = new SceneObject("Sequence");
        for (var i = 0; i < 3; i++)
        {
            Movement(obj, PatternMovement.TYPE.DELAY, duration: 1f);
        }

        var pattern = obj.AddComponent<Pattern>();
        pattern.TimeOffset = 2.5f;
        _host.Step();
        Assert.Equal(2, pattern.Current);
        Assert.Equal(0.5f, pattern.Movements[2].Timer, 5);
    }

    [Fact]
    public void Time_overshooting_one_movement_is_carried_into_the_next_so_the_pattern_keeps_in_step_with_the_clock()
    {
        _host.Host.FrameSeconds = 0.3f;
        var obj = new SceneObject("Sequence");
        float[] durations = [1f, 0.7f, 1.3f];
        foreach (var d in durations)
        {
            Movement(obj, PatternMovement.TYPE.DELAY, duration: d);
        }

        var pattern = obj.AddComponent<Pattern>();
        // This step starts the pattern without advancing it, so the clock below counts from k = 1.
        _host.Step();
        for (var k = 1; k <= 40; k++)
        {
            _host.Step();
            var expected = (k * 0.3f) % 3f;
            var reached = 0f;
            for (var i = 0; i < pattern.Current; i++)
            {
                reached += durations[i];
            }

            // The full lengths of the finished movements plus the current timer give the pattern's
            // place in its 3 second cycle.
            reached += pattern.Movements[pattern.Current].Timer;
            // At the seam the clock may have wrapped to about 0 while the pattern still stands at
            // about 3; the second comparison accepts that as the same moment.
            Assert.True(MathF.Abs(expected - reached) < 1e-3f || MathF.Abs(expected + 3f - reached) < 1e-3f, $"frame {k}: the clock says {expected}, the pattern {reached}");
        }
    }

    [Fact]
    public void A_running_pattern_allocates_nothing_per_frame()
    {
        _host.Host.FrameSeconds = 1f / 60f;
        var obj = new SceneObject("Sequence");
        Movement(obj, PatternMovement.TYPE.POSITION, duration: 0.2f);
        Movement(obj, PatternMovement.TYPE.ROTATION, duration: 0.3f);
        Movement(obj, PatternMovement.TYPE.DELAY, duration: 0.1f);
        Authored.Set(obj.AddComponent<Pattern>(), "m_pingpong", true);
        // Warm-up frames let one-time allocations, such as those of starting up, happen before the
        // count is taken.
        _host.Step(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // At 60 frames a second this is 4 seconds, more than three forward and backward rounds of
        // 1.2 seconds, so changes of movement and of direction are measured as well as plain
        // frames.
        _host.Step(240);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
