/*
 * Checks how a controller moves a scene object along a spline: distance per frame, end events,
 * looping and turning back, jumps, facing and offset. A test builds a curve with the SplineKit
 * helpers, puts a controller on it through Mover, steps the headless host to advance time, then
 * reads back the fraction, the transform or the recorded events. xUnit creates a new instance of
 * the class for each test case, so the host in the field is built before the scene objects of that
 * case and disposed after it.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Splines;
using Tumbleforge.Platform.Timing;
using static Tumbleforge.Platform.Tests.Splines.SplineKit;

namespace Tumbleforge.Platform.Tests.Splines;

public sealed class SplineControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new(Frame);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The quarter circle of radius 5 is about 7.854 long. The first case covers 2 * 30 / 60 = 1
    /// unit and ends near fraction 0.127. The backward case covers 2 units from the far end and
    /// stops near 0.745. At half time scale, 60 frames again cover 1 unit.
    /// </summary>
    [Theory]
    [InlineData(SplineDirection.Forward, 0f, 2f, 30, 1f)]
    [InlineData(SplineDirection.Forward, 0.2f, 3f, 45, 1f)]
    [InlineData(SplineDirection.Backward, 1f, 2f, 60, 1f)]
    [InlineData(SplineDirection.Forward, 0f, 2f, 60, 0.5f)]
    public void Travels_its_speed_times_scaled_time_along_the_curve(SplineDirection direction, float start, float speed, int frames, float timeScale)
    {
        var spline = QuarterCircle(5f);
        var controller = Mover(spline, speed, direction, start);
        Time.TimeScale = timeScale;

        _host.Step(frames);

        var travelled = speed * frames * Frame * timeScale;
        var expected = start + ((direction == SplineDirection.Forward ? 1 : -1) * travelled / spline.Length);
        AssertNear(expected, controller.RelativePosition, 1e-4f);
        AssertNear(spline.GetPosition(expected), controller.Transform.Position, 1e-3f);
        // The expected fraction was derived from spline.Length, so an error in that length could
        // cancel out above. Summing small steps between positions checks the distance without
        // using it.
        AssertRelative(travelled, MeasuredLength(spline, Math.Min(start, expected), Math.Max(start, expected)), 0.002f);
    }

    [Fact]
    public void Raises_end_reached_once_and_waits_at_the_end_until_moved()
    {
        // The line is 3 units long, so at 6 units per second the end comes after about 30 frames.
        // The other half of the 60 frames would expose an event that is raised again while
        // waiting.
        var spline = Through(SplineInterpolation.Bezier, new(0, 0, 0), new(0, 0, -3));
        var controller = Mover(spline, speed: 6f);
        var reached = new List<float>();
        controller.EndReached += c => reached.Add(c.RelativePosition);

        _host.Step(60);

        Assert.Equal([1f], reached);
        Assert.True(controller.IsAtEnd);
        AssertNear(new Vector3(0, 0, -3), controller.Transform.Position);

        // Moving away from the end arms the event again. The remaining 1.5 units take about 15
        // frames, and the event must again come only once.
        controller.RelativePosition = 0.5f;
        _host.Step(60);
        Assert.Equal([1f, 1f], reached);

        // Reversing at fraction 1 makes fraction 0 the end to be reached, so the handler records 0
        // this time.
        controller.Direction = SplineDirection.Backward;
        _host.Step(60);
        Assert.Equal([1f, 1f, 0f], reached);
        AssertNear(Vector3.Zero, controller.Transform.Position);
    }

    [Theory]
    [InlineData(SplineEndMode.Loop)]
    [InlineData(SplineEndMode.PingPong)]
    public void Loop_and_ping_pong_carry_on_past_the_end_and_report_each_turn(SplineEndMode mode)
    {
        var spline = Through(SplineInterpolation.Bezier, new(0, 0, 0), new(6, 0, 0));
        var controller = Mover(spline, speed: 6f, start: 0f);
        controller.EndMode = mode;
        var turns = 0;
        controller.EndReached += _ => turns++;

        _host.Step(75); // 1.25 s: past one end by a quarter of the length
        Assert.Equal(1, turns);
        // The 7.5 units travelled are 1.25 lengths. Looping wraps to 0.25 and keeps its direction,
        // while ping-pong comes back from the end to 0.75 and now runs backward.
        var expected = mode == SplineEndMode.Loop ? 0.25f : 0.75f;
        AssertNear(expected, controller.RelativePosition, 1e-3f);
        Assert.Equal(mode == SplineEndMode.Loop ? SplineDirection.Forward : SplineDirection.Backward, controller.Direction);

        // Another 60 frames cover exactly one length. Looping returns to 0.25 through a second
        // wrap. Ping-pong runs from 0.75 down to 0, turns, and climbs to 0.25, so both modes end
        // at the same fraction.
        _host.Step(60);
        Assert.Equal(2, turns);
        AssertNear(mode == SplineEndMode.Loop ? 0.25f : 0.25f, controller.RelativePosition, 1e-3f);
    }

    [Fact]
    public void Setting_the_position_or_the_spline_jumps_at_once_and_stop_holds_it_there()
    {
        var first = Through(SplineInterpolation.Bezier, new(0, 0, 0), new(10, 0, 0));
        var second = Through(SplineInterpolation.Bezier, new(0, 5, 0), new(0, 5, 10));
        var controller = Mover(first, speed: 1f);

        controller.RelativePosition = 0.4f;
        AssertNear(new Vector3(4, 0, 0), controller.Transform.Position);

        // Changing the spline keeps the fraction, not the world position: 0.4 of this 10-unit line
        // is z = 4. No frame is stepped before the check, so the setter itself has to move the
        // object.
        controller.Spline = second;
        AssertNear(new Vector3(0, 5, 4), controller.Transform.Position);

        controller.Stop();
        _host.Step(30);
        Assert.False(controller.IsPlaying);
        AssertNear(new Vector3(0, 5, 4), controller.Transform.Position);

        controller.Play();
        // One second at speed 1 adds 1 unit, or 0.1 of the length, to the held fraction of 0.4.
        _host.Step(60);
        AssertNear(new Vector3(0, 5, 5), controller.Transform.Position);
    }

    [Fact]
    public void Faces_its_direction_of_travel_and_keeps_its_offset_on_the_curve_frame()
    {
        var spline = Through(SplineInterpolation.Bezier, new(0, 0, 0), new(0, 0, -10));
        var controller = Mover(spline, speed: 0f, start: 0.5f);
        controller.Offset = new Vector3(1, 2, 0);

        AssertNear(new Vector3(1, 2, -5), controller.Transform.Position);
        AssertNear(new Vector3(0, 0, -1), controller.Transform.Forward);

        // Only the facing turns round. The offset is measured in the curve's own frame, so the
        // object stays at x = 1; an offset taken from the object's facing would move it to x = -1.
        controller.Direction = SplineDirection.Backward;
        AssertNear(new Vector3(0, 0, 1), controller.Transform.Forward);
        AssertNear(new Vector3(1, 2, -5), controller.Transform.Position);
    }

    [Fact]
    public void A_spline_without_length_counts_as_reached_at_once()
    {
        // Both points coincide, so there is no length to divide a distance by. The end must still
        // be reported, once over the ten frames.
        var spline = Through(SplineInterpolation.Bezier, new(3, 0, 0), new(3, 0, 0));
        var controller = Mover(spline, speed: 5f);
        var reached = 0;
        controller.EndReached += _ => reached++;

        _host.Step(10);

        Assert.Equal(1, reached);
        AssertNear(new Vector3(3, 0, 0), controller.Transform.Position);
    }

    [Fact]
    public void A_handler_can_move_the_controller_onto_another_spline_from_the_end_event()
    {
        var bridge = Through(SplineInterpolation.Bezier, new(0, 0, 0), new(1, 0, 0));
        var target = Through(SplineInterpolation.Bezier, new(1, 0, 0), new(11, 0, 0));
        var controller = Mover(bridge, speed: 6f);
        controller.EndReached += c =>
        {
            // The fraction set here survives the change of spline on the next line. The eleventh
            // frame then adds 0.1 unit on a 10-unit line, which gives 0.51.
            c.RelativePosition = 0.5f;
            c.Spline = target;
        };

        _host.Step(11); // reaches the bridge's end in the tenth frame

        Assert.Same(target, controller.Spline);
        AssertNear(0.5f + (0.1f / 10f), controller.RelativePosition, 1e-3f);
    }

    [Fact]
    public void Moving_along_a_spline_allocates_nothing_per_frame()
    {
        var spline = Through(SplineInterpolation.CatmullRom, QuarterCirclePoints(9, 50f));
        var controller = Mover(spline, speed: 1f);
        controller.EndMode = SplineEndMode.PingPong;
        // Warm-up frames let one-time allocations happen before the counter is read.
        _host.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the controller really moved while being measured: 310 frames cover about 5.2
        // of some 78.5 units, near fraction 0.066.
        Assert.True(controller.RelativePosition > 0.05f);
    }

    /// <summary>
    /// Sets the start fraction before the spline, relying on the controller to keep it when the
    /// spline arrives. Play is not called and EndMode stays at its default, so tests depend on a
    /// new controller already playing and stopping at the end.
    /// </summary>
    private static SplineController Mover(Spline spline, float speed, SplineDirection direction = SplineDirection.Forward, float start = 0f)
    {
        var controller = new SceneObject("Mover").AddComponent<SplineController>();
        controller.Speed = speed;
        controller.Direction = direction;
        controller.RelativePosition = start;
        controller.Spline = spline;
        return controller;
    }
}
