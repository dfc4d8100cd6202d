/*
 * Checks how wheels catch marbles in their holes, carry them through a turn and release them, by
 * running the host until a marble's busy flag clears. A test builds a wheel, opens the stage,
 * places a marble on a hole and steps once so that it is caught. Releases are then examined in the
 * frame where they happen, before further movement can blur position or velocity. The last two
 * tests cut the cycle short, by disabling the wheel component and by deactivating its whole
 * object, and the marbles fare differently in each.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Machines;

/// <summary>
/// Round-hole wheels with the shipped settings (wait 1 s, turn 90° about z in 1 s, drop with 2). The
/// timed holes sit on the wheel's axis, so they stay where they are while the wheel turns.
/// </summary>
public sealed class RoundHoleTests : IDisposable
{
    private readonly GameTestHost _host = new();
    private readonly MachineStage _stage = new();

    public void Dispose()
    {
        Assert.DoesNotContain(_host.Logged, e => e.Type is LogType.Exception or LogType.Error);
        _host.Dispose();
    }

    /// <summary>
    /// With its one hole at the wheel's centre, a marble placed at the origin can be caught at any
    /// point of the cycle.
    /// </summary>
    private RoundHoleParent CentredWheel() => _stage.Wheel("Wheel", Vector3.Zero, (Vector3.Zero, Vector3.UnitX));

    /// <summary>Steps until the wheel starts its first turn and returns that time.</summary>
    private void UntilTheTurnStarts(RoundHoleParent wheel) =>
        Assert.True(_host.Host.RunUntil(() => wheel.Transform.Rotation != Quaternion.Identity, 120));

    /// <summary>
    /// Rows trace as catch time plus hold: 0.2 + 0.8 ends with the first turn at 1 s, while 0.3 +
    /// 2.7 and 1.5 + 1.5 both end with the second at 3 s. The cut-off for riding the current turn
    /// therefore lies between 0.2 and 0.3 s.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.8f)]
    [InlineData(0.3f, 2.7f)]
    [InlineData(1.5f, 1.5f)]
    public void A_marble_caught_early_in_a_turn_drops_at_its_end_and_one_caught_later_rides_a_cycle_more(float sinceTurnStart, float heldFor)
    {
        // Turns run from 0 to 1 and from 2 to 3 seconds after the first turn starts.
        var wheel = CentredWheel();
        _stage.Open();
        UntilTheTurnStarts(wheel);
        // Stops one frame short, because the step that catches the marble below uses up that
        // frame.
        _host.RunFor(sinceTurnStart - (1f / 60f));

        var marble = MachineStage.Marble(Vector3.Zero, gravity: false);
        _host.Step();
        Assert.Same(marble, wheel.Holes[0].HeldMarble);
        var caughtAt = Time.TimeSinceStart;

        Assert.True(_host.Host.RunUntil(() => !marble.IsBusy, 300));

        // The tolerance is a little over two frames at 60 per second.
        Assert.InRange(Time.TimeSinceStart - caughtAt, heldFor - 0.04f, heldFor + 0.04f);
        Assert.Null(wheel.Holes[0].HeldMarble);
        Assert.False(wheel.Holes[0].IsOccupied);
    }

    [Fact]
    public void The_drop_is_thrown_along_the_holes_direction_after_the_turn()
    {
        var wheel = CentredWheel();
        _stage.Open();
        var throws = new List<Vector3>();
        for (var turn = 0; turn < 3; turn++)
        {
            // From the second pass on, the marble arrives just after a drop, so it is caught in
            // the wait and leaves at the end of the next turn.
            var marble = MachineStage.Marble(Vector3.Zero, gravity: false);
            _host.Step();
            Assert.True(_host.Host.RunUntil(() => !marble.IsBusy, 300));
            throws.Add(marble.Body!.Velocity);
            // Removes the thrown marble so that it cannot interfere with the next catch; its
            // velocity is already stored.
            Tumbleforge.Platform.Scene.EngineObject.Destroy(marble.GameObject);
        }

        // The hole starts out pointing along +x; each quarter turn about z turns it on by 90°.
        Vector3[] expected = [new(0f, 2f, 0f), new(-2f, 0f, 0f), new(0f, -2f, 0f)];
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i], throws[i]) < 0.05f, $"throw {i}: {throws[i]}");
        }
    }

    [Fact]
    public void A_hole_that_holds_a_marble_refuses_the_next_one()
    {
        var wheel = CentredWheel();
        _stage.Open();
        var first = MachineStage.Marble(Vector3.Zero, gravity: false);
        _host.Step();
        var second = MachineStage.Marble(new Vector3(0f, 0.3f, 0f));
        // Four steps in all stay well inside the one-second wait, so the first marble cannot have
        // been dropped yet.
        _host.Step(3);

        Assert.Same(first, wheel.Holes[0].HeldMarble);
        Assert.True(wheel.Holes[0].IsOccupied);
        Assert.False(second.IsBusy);
        Assert.Null(second.CurrentMachine);
        // Gravity still on shows that the refused marble was left untouched.
        Assert.True(second.Body!.UseGravity);
    }

    [Fact]
    public void The_holes_turn_with_the_wheel_and_all_drop_at_the_end_of_the_same_turn()
    {
        var wheel = _stage.Wheel("Wheel", Vector3.Zero, (new Vector3(0f, 1f, 0f), Vector3.UnitY), (new Vector3(1f, 0f, 0f), Vector3.UnitX));
        _stage.Open();
        var top = MachineStage.Marble(new Vector3(0f, 1f, 0f), gravity: false);
        var right = MachineStage.Marble(new Vector3(1f, 0f, 0f), gravity: false);
        _host.Step();
        Assert.Same(top, wheel.Holes[0].HeldMarble);
        Assert.Same(right, wheel.Holes[1].HeldMarble);

        Assert.True(_host.Host.RunUntil(() => !top.IsBusy, 200));
        // No step lies between the two checks, so both marbles were let go in the same frame.
        Assert.False(right.IsBusy);
        // A quarter turn about z takes (0, 1) to (-1, 0) and (1, 0) to (0, 1). At a throw speed of
        // 2, one frame of flight would add about 0.033, far beyond this tolerance.
        Assert.True(Vector3.Distance(new Vector3(-1f, 0f, 0f), top.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0f), right.Transform.Position) < 1e-3f);
        Assert.Null(top.Transform.Parent);
    }

    [Fact]
    public void Switching_the_wheel_off_lets_its_marbles_fall_free()
    {
        var wheel = CentredWheel();
        var level = _stage.Node("Spawner", new Vector3(0f, 5f, 0f));
        _stage.Open();
        var marble = MachineStage.Marble(Vector3.Zero, gravity: false, parent: level.Transform);
        _host.Step();
        Assert.True(marble.IsBusy);

        // Takes effect at once: the checks that follow run without a step.
        wheel.Enabled = false;

        Assert.False(wheel.Holes[0].IsOccupied);
        Assert.Null(wheel.Holes[0].HeldMarble);
        Assert.False(marble.IsBusy);
        // The marble goes back to the parent it had before the catch, not to the scene root.
        Assert.Same(level.Transform, marble.Transform.Parent);
        // Release switches gravity on even though this marble was made without it.
        Assert.True(marble.Body!.UseGravity);
        _host.RunFor(0.5f);
        Assert.True(marble.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void Deactivating_the_wheel_takes_its_held_marbles_with_it()
    {
        var wheel = CentredWheel();
        var spawner = _stage.Node("Spawner", new Vector3(0f, 5f, 0f));
        _stage.Open();
        var marble = MachineStage.Marble(Vector3.Zero, gravity: false, parent: spawner.Transform);
        _host.Step();
        Assert.True(marble.IsBusy);

        // Unlike disabling the component, this destroys the held marble instead of handing it back
        // to its former parent, and the hole still ends up free.
        wheel.GameObject.SetActive(false);
        _host.Step();

        Assert.False(marble);
        Assert.False(wheel.Holes[0].IsOccupied);
    }
}
