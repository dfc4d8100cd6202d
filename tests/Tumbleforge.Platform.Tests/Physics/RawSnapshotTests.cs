/*
 * Checks that PhysicsWorld can hand out a separate Jitter world holding the solid bodies as they
 * stand. The test lets a ball fall for ten steps, takes the copy, compares pose and velocity, then
 * steps the copy alone.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Physics;

namespace Tumbleforge.Platform.Tests.Physics;

public sealed class RawSnapshotTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_raw_copy_holds_the_solid_bodies_with_their_pose_and_velocity()
    {
        PhysicsScene.Floor();
        PhysicsScene.Box("Gate", new Vector3(3, 1, 0), Vector3.One, trigger: true);
        var ball = PhysicsScene.Ball("Ball", new Vector3(0, 3, 0));
        _host.Step(10);

        using var raw = PhysicsWorld.Current.CreateRawSnapshotWorld();
        // The raw world lists its own null body too, so it is filtered out; the floor and the ball
        // make two.
        var bodies = raw.RigidBodies.Where(b => !ReferenceEquals(b, raw.NullBody)).ToList();
        Assert.Equal(2, bodies.Count); // the trigger volume is left out
        // The floor does not move, so the single dynamic body is the ball.
        var copy = bodies.Single(b => b.MotionType == MotionType.Dynamic);
        Assert.Equal(ball.Transform.Position.Y, copy.Position.Y, 4);
        Assert.Equal(ball.Velocity.Y, copy.Velocity.Y, 4);

        // The copy is a world of its own: stepping it leaves the original where it was.
        var before = ball.Transform.Position;
        raw.Step(1f / 60f, false);
        Assert.True(copy.Position.Y < before.Y);
        Assert.Equal(before, ball.Transform.Position);
    }
}
