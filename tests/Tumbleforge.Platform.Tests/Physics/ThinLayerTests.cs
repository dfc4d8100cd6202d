/*
 * Checks that trigger searches are skipped while everything sleeps, and that moved volumes, lifted
 * bodies and rescaled shapes are still handled. Most tests first run the host for five seconds so
 * that a ball falls asleep, then change one thing and step again. ContactLog components record the
 * trigger calls, while OwnBody and Shapes show what happened to the underlying Jitter objects.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Physics;

namespace Tumbleforge.Platform.Tests.Physics;

/// <summary>The work the physics layer skips when nothing it tracks can have changed, and what it must still notice.</summary>
public sealed class ThinLayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Volumes_that_no_awake_body_reaches_are_not_searched_and_a_sleeper_stays_inside()
    {
        PhysicsScene.Floor();
        var zone = PhysicsScene.Box("Zone", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        var far = PhysicsScene.Box("Far", new Vector3(6f, 0.5f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        var farLog = far.GameObject.AddComponent<ContactLog>();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 2f, 0f));
        _host.RunFor(5f);
        Assert.True(ball.IsSleeping);

        // These steps run with the ball already asleep, so the counter read next describes a step
        // in which nothing moved.
        _host.Step(3);

        Assert.Equal(0, PhysicsWorld.Current.TriggerVolumesSearchedLastStep);
        // Skipping the search must not drop the pair: the sleeping ball still counts as inside.
        Assert.True(PhysicsWorld.Current.IsInsideTrigger(zone, ball.GetComponent<Collider>()!));

        // A ball rolling in from outside is still noticed on the step it reaches the far volume.
        var roller = PhysicsScene.Ball("Roller", new Vector3(3f, 0.25f, 0f));
        // Without gravity or friction from a fall the roller keeps y = 0.25 and covers 3 / 60 =
        // 0.05 per step.
        roller.UseGravity = false;
        roller.Velocity = new Vector3(3f, 0f, 0f);
        var enteredAt = float.NaN;
        for (var frame = 0; frame < 60 && float.IsNaN(enteredAt); frame++)
        {
            _host.Step();
            if (farLog.Calls.Count > 0)
            {
                enteredAt = roller.Transform.Position.X;
            }
        }

        Assert.Equal(["trigger enter Roller"], farLog.Calls);
        // The far volume's near face is at 6 - 1 = 5, so a ball of radius 0.25 touches it at x =
        // 4.75. The range is one step wide, which proves the enter came on the first step of
        // contact.
        Assert.InRange(enteredAt, 4.75f, 4.8f);
    }

    [Fact]
    public void A_volume_moved_onto_a_sleeping_ball_notices_it()
    {
        PhysicsScene.Floor();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 0.25f, 0f));
        var zone = PhysicsScene.Box("Zone", new Vector3(5f, 0.5f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        var log = zone.GameObject.AddComponent<ContactLog>();
        _host.RunFor(5f);
        Assert.True(ball.IsSleeping);

        // Only the volume moves here and the ball stays asleep, so the moved volume itself has to
        // cause the search. Being noticed must not wake the ball either.
        zone.Transform.Position = new Vector3(0f, 0.5f, 0f);
        _host.Step(2);

        Assert.Equal(["trigger enter Ball"], log.Calls);
        Assert.True(ball.IsSleeping);
    }

    [Fact]
    public void An_animated_volume_glides_as_a_kinematic_body_and_stops_exactly_at_its_transform()
    {
        PhysicsScene.Floor();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 0.25f, 0f));
        var zone = PhysicsScene.Box("Zone", new Vector3(3f, 0.5f, 0f), new Vector3(1f, 1f, 1f), trigger: true);
        var log = zone.GameObject.AddComponent<ContactLog>();
        _host.RunFor(5f);
        Assert.True(ball.IsSleeping);

        // Swept over the sleeping ball a little every frame, turning as it goes.
        for (var i = 1; i <= 60; i++)
        {
            // The volume goes from x = 3 to x = -3 in steps of 0.1, passing fully over the ball,
            // so exactly one enter and one exit are due.
            zone.Transform.Position = new Vector3(3f - (i * 0.1f), 0.5f, 0f);
            zone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.05f);
            _host.Step();
            Assert.Equal(Jitter2.Dynamics.MotionType.Kinematic, zone.OwnBody!.MotionType);
        }

        // After the last move the body needs steps without a new target to come to rest. The
        // comparisons that follow are exact, so any leftover drift or velocity fails the test.
        _host.Step(2);

        Assert.Equal(["trigger enter Ball", "trigger exit Ball"], log.Calls);
        Assert.Equal(zone.Transform.Position, (Vector3)zone.OwnBody!.Position);
        Assert.Equal(zone.Transform.Rotation, (Quaternion)zone.OwnBody.Orientation);
        Assert.Equal(Vector3.Zero, (Vector3)zone.OwnBody.Velocity);
    }

    [Fact]
    public void An_animated_solid_collider_glides_and_lifts_the_sleeping_ball_on_it()
    {
        // The box is 1 thick and centred at -0.5, so its top is at y = 0 and a ball of radius 0.25
        // rests at 0.25.
        var lift = PhysicsScene.Box("Lift", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 0.25f, 0f));
        _host.RunFor(5f);
        Assert.True(ball.IsSleeping);

        for (var i = 1; i <= 60; i++)
        {
            lift.Transform.Position = new Vector3(0f, -0.5f + (i * 0.02f), 0f);
            _host.Step();
            Assert.Equal(Jitter2.Dynamics.MotionType.Kinematic, lift.OwnBody!.MotionType);
        }

        _host.Step(2);

        Assert.Equal(lift.Transform.Position, (Vector3)lift.OwnBody!.Position);
        Assert.Equal(Vector3.Zero, (Vector3)lift.OwnBody.Velocity);
        // The lift rises 60 × 0.02 = 1.2, which puts the resting ball at 1.2 + 0.25 = 1.45. The
        // upper bound allows the ball 0.1 above that, as it may still carry some upward speed when
        // the lift stops.
        Assert.InRange(ball.Transform.Position.Y, 1.45f, 1.3f + 0.25f);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void A_scaled_ball_keeps_its_shape_object_and_rests_at_its_new_radius(float scale)
    {
        PhysicsScene.Floor();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 0.25f, 0f));
        var collider = ball.GetComponent<SphereCollider>()!;
        _host.RunFor(1f);
        // Kept so that the end of the test can prove the same shape object was resized and not
        // replaced.
        var shape = collider.Shapes.Single();

        // Growing or shrinking a little every frame, as a squashed marble does, resizes the shape where it is.
        for (var i = 1; i <= 10; i++)
        {
            // The scale moves evenly from 1 to its target: for a target of 2 it is 1.5 at i = 5
            // and exactly 2 at i = 10.
            ball.Transform.LocalScale = Vector3.One * (1f + ((scale - 1f) * i / 10f));
            _host.Step();
        }

        _host.RunFor(2f);

        Assert.Same(shape, collider.Shapes.Single());
        Assert.Equal(0.25f * scale, ((SphereShape)shape).Radius, 5);
        // A ball at scale 2 must rest near y = 0.5 and one at 0.5 near y = 0.125. The margin is
        // wider below because a resting body may sink slightly into the floor.
        Assert.InRange(ball.Transform.Position.Y, (0.25f * scale) - 0.015f, (0.25f * scale) + 0.005f);
    }
}
