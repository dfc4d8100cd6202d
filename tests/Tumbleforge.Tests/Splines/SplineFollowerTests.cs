/*
 * Tests how a SplineFollower brings an object from where it stands onto a target spline.
 * JoinSpline puts a temporary bridge spline on the object's SplineController; once the bridge has
 * been travelled, the controller holds the target at the chosen relative position and the callback
 * runs. Line makes the tracks, Mover makes the object with its two components, and the host steps
 * the frames in which the travel happens. The tests mostly read the outcome from the controller,
 * which the follower drives.
 */
using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Splines;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Splines;

public sealed class SplineFollowerTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so a fresh engine is in place before Line or
    /// Mover creates objects.
    /// </summary>
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A straight spline along +z from z = -10 to z = 10, at x = <paramref name="x"/>.</summary>
    private static Spline Line(string name, float x)
    {
        var spline = Spline.Create(name);
        spline.AddPoint(new Vector3(x, 0, -10));
        spline.AddPoint(new Vector3(x, 0, 10));
        return spline;
    }

    /// <summary>
    /// The controller is added before the follower, so JoinSpline takes this one over instead of
    /// adding its own, and the tests can watch it through the returned pair.
    /// </summary>
    private static (SplineFollower Follower, SplineController Controller) Mover(Vector3 position)
    {
        var obj = new SceneObject("Mover");
        obj.Transform.Position = position;
        var controller = obj.AddComponent<SplineController>();
        controller.Speed = 4f;
        return (obj.AddComponent<SplineFollower>(), controller);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_bridge_leaves_along_the_facing_and_arrives_along_the_target()
    {
        var target = Line("Target", 5f);
        var (follower, controller) = Mover(Vector3.Zero);
        follower.JoinSpline(target, 0.5f, null);

        var bridge = controller.Spline!;
        Assert.Equal("- Bridge Spline to [Target]", bridge.Name);
        Assert.True(follower.IsOnBridge);
        AssertNear(Vector3.Zero, bridge.GetPosition(0f));
        AssertNear(new Vector3(5, 0, 0), bridge.GetPosition(1f));
        AssertNear(follower.Transform.Forward, bridge.GetTangent(0f));
        AssertNear(Vector3.UnitZ, bridge.GetTangent(1f));
        Assert.Equal(0f, controller.RelativePosition);
    }

    [Fact]
    public void Arrival_puts_the_object_on_the_target_at_the_chosen_point_and_calls_back()
    {
        var target = Line("Target", 5f);
        var (follower, controller) = Mover(Vector3.Zero);
        Spline? bridge = null;
        var calls = 0;
        float arrivedAt = -1f;
        Spline? arrivedOn = null;
        follower.JoinSpline(target, 0.5f, () =>
        {
            calls++;
            arrivedAt = controller.RelativePosition;
            arrivedOn = controller.Spline;
        });
        bridge = controller.Spline;

        Assert.True(_host.Host.RunUntil(() => calls > 0, 600));
        Assert.Equal(0.5f, arrivedAt);
        Assert.Same(target, arrivedOn);
        Assert.False(follower.IsOnBridge);
        _host.Step();
        // The local still holds a reference, so this passes through the engine's own equality,
        // which treats a destroyed object as null; Assert.Null would look at the bare reference.
        Assert.True(bridge == null);
        Assert.Equal(1, calls);

        // It carries on along the target.
        _host.RunFor(0.5f);
        Assert.True(controller.RelativePosition > 0.5f);
        Assert.Same(target, controller.Spline);
    }

    [Fact]
    public void A_backward_mover_bridges_forward_and_goes_on_backward()
    {
        var target = Line("Target", 5f);
        var (follower, controller) = Mover(new Vector3(0, 0, 2));
        controller.Direction = SplineDirection.Backward;
        var arrived = false;
        follower.JoinSpline(target, 0.5f, () => arrived = true);

        Assert.Equal(SplineDirection.Forward, controller.Direction);
        // Backward travel on a line laid toward +z heads for -z, so the bridge, itself travelled
        // forward from 0 to 1, must end on that heading.
        AssertNear(-Vector3.UnitZ, controller.Spline!.GetTangent(1f));
        Assert.True(_host.Host.RunUntil(() => arrived, 600));
        Assert.Equal(SplineDirection.Backward, controller.Direction);
        _host.RunFor(0.5f);
        Assert.True(controller.RelativePosition < 0.5f);
    }

    [Fact]
    public void A_forward_switch_after_a_backward_one_stays_forward()
    {
        var left = Line("Left", -3f);
        var right = Line("Right", 3f);
        var (follower, controller) = Mover(Vector3.Zero);
        controller.Direction = SplineDirection.Backward;
        var arrivals = 0;
        follower.JoinSpline(left, 0.5f, () => arrivals++);
        Assert.True(_host.Host.RunUntil(() => arrivals == 1, 600));
        Assert.Equal(SplineDirection.Backward, controller.Direction);

        // Turned round on the left track, it then switches to the right one going forward.
        controller.Direction = SplineDirection.Forward;
        // The Backward kept by the first join must not come back here: the direction restored on
        // arrival is the one held when this join began.
        follower.JoinSpline(right, 0.6f, () => arrivals++);
        Assert.True(_host.Host.RunUntil(() => arrivals == 2, 600));
        Assert.Equal(SplineDirection.Forward, controller.Direction);
    }

    [Fact]
    public void Joining_again_on_a_bridge_abandons_it()
    {
        var left = Line("Left", -3f);
        var right = Line("Right", 3f);
        var (follower, controller) = Mover(Vector3.Zero);
        var first = 0;
        var second = 0;
        follower.JoinSpline(left, 0.5f, () => first++);
        var oldBridge = controller.Spline;
        _host.Step();
        // One frame into the first bridge, this join replaces it. The old bridge is gone after the
        // next step and its callback is dropped, which the zero count below confirms after the
        // second arrival.
        follower.JoinSpline(right, 0.5f, () => second++);
        _host.Step();
        Assert.True(oldBridge == null);
        Assert.True(_host.Host.RunUntil(() => second == 1, 600));
        Assert.Equal(0, first);
        Assert.Same(right, controller.Spline);
    }

    /// <summary>
    /// The mover stands level with z = 0 on a line from -10 to 10, so its nearest point is 10 / 20
    /// = 0.5. The range 0 to 1 keeps it, 0.6 to 0.9 raises it to 0.6 and 0.1 to 0.3 lowers it to
    /// 0.3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f)]
    [InlineData(0.6f, 0.9f, 0.6f)]
    [InlineData(0.1f, 0.3f, 0.3f)]
    public void The_nearest_point_is_clamped_to_the_range(float min, float max, float expected)
    {
        var target = Line("Target", 5f);
        var (follower, controller) = Mover(Vector3.Zero);
        var at = -1f;
        follower.JoinSpline(target, min, max, () => at = controller.RelativePosition);
        Assert.True(_host.Host.RunUntil(() => at >= 0f, 600));
        Assert.Equal(expected, at, 3);
    }

    [Fact]
    public void A_follower_without_a_controller_gets_one()
    {
        var target = Line("Target", 5f);
        var follower = new SceneObject("Mover").AddComponent<SplineFollower>();
        // No controller exists yet, so the join itself must add one, with the default speed and
        // switched on.
        follower.JoinSpline(target, null);
        var controller = follower.GetComponent<SplineController>()!;
        Assert.Equal(SplineFollower.DEFAULT_CONTROLLER_SPEED, controller.Speed);
        Assert.True(controller.Enabled);
    }

    [Fact]
    public void On_its_first_update_it_joins_its_controllers_spline()
    {
        var target = Line("Target", 5f);
        var (follower, controller) = Mover(new Vector3(4, 0, 0));
        // Nothing calls JoinSpline here: the follower finds the spline on its controller in its
        // first update and, standing one unit off it at x = 4, bridges to it.
        controller.Spline = target;
        _host.Step();
        Assert.True(follower.IsOnBridge);
        Assert.Same(target, follower.TargetSpline);
    }
}
