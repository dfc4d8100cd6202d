/*
 * Checks which collision calls objects receive and when resting bodies wake. Each test puts a
 * ContactLog on one or more objects, runs the host for a while and compares the log's strings,
 * which name the other collider. The rules held here are that a contact gives one enter however
 * long it lasts, that an exit comes when bodies move apart, and that destroying or disabling a
 * partner gives no exit. The last test checks waking by position alone.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Tests.Physics;

public sealed class CollisionEventTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_landing_gives_one_enter_on_both_sides_and_a_bounce_off_gives_one_exit(bool continuousDetection)
    {
        var floor = PhysicsScene.Floor();
        var floorLog = floor.GameObject.AddComponent<ContactLog>();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 2f, 0f));
        ball.ContinuousDetection = continuousDetection;
        var ballLog = ball.GameObject.AddComponent<ContactLog>();

        _host.RunFor(2f);
        // The exact list matters: the ball lies on the floor for much of the two seconds, and
        // repeated enters would show as extra entries.
        Assert.Equal(["collision enter Floor"], ballLog.Calls);
        Assert.Equal(["collision enter Ball"], floorLog.Calls);
        Assert.True(Vector3.Dot(ballLog.LastNormal, Vector3.UnitY) > 0.99f, $"the ball's contact normal points away from the floor: {ballLog.LastNormal}");
        Assert.True(Vector3.Dot(floorLog.LastNormal, -Vector3.UnitY) > 0.99f, $"the floor's points away from the ball: {floorLog.LastNormal}");
        Assert.True(ballLog.LastRelativeVelocity.Y < -4f, $"the ball hit at speed: {ballLog.LastRelativeVelocity}");
        // Each side sees the other's motion relative to itself, so the two vectors are exact
        // opposites.
        Assert.Equal(-ballLog.LastRelativeVelocity, floorLog.LastRelativeVelocity);

        // The ball has mass 1, so this throws it up at 5 units per second. The 0.3 seconds that
        // follow end before it lands again, which would add a second enter.
        ball.AddImpulse(new Vector3(0f, 5f, 0f));
        _host.RunFor(0.3f);
        Assert.Equal(["collision enter Floor", "collision exit Floor"], ballLog.Calls);
        Assert.Equal(["collision enter Ball", "collision exit Ball"], floorLog.Calls);
    }

    [Fact]
    public void Two_dynamic_bodies_meeting_each_hear_the_other()
    {
        var left = PhysicsScene.Ball("Left", new Vector3(-1f, 0f, 0f));
        var right = PhysicsScene.Ball("Right", new Vector3(1f, 0f, 0f));
        var leftLog = left.GameObject.AddComponent<ContactLog>();
        var rightLog = right.GameObject.AddComponent<ContactLog>();
        left.UseGravity = right.UseGravity = false;
        left.Velocity = new Vector3(2f, 0f, 0f);
        right.Velocity = new Vector3(-2f, 0f, 0f);

        // The gap between the surfaces is 2 - 0.5 = 1.5 and closes at 4 units per second, so they
        // meet after about 0.375 seconds.
        _host.RunFor(1f);

        // Only the first call is compared, so the test does not depend on whether the balls part
        // again afterwards.
        Assert.Equal("collision enter Right", leftLog.Calls[0]);
        Assert.Equal("collision enter Left", rightLog.Calls[0]);
        Assert.True(left.Velocity.X < 0.5f && right.Velocity.X > -0.5f, "they stopped each other");
    }

    [Fact]
    public void A_destroyed_body_gives_no_exit_and_what_rested_on_it_wakes_and_falls()
    {
        var floor = PhysicsScene.Floor();
        var pedestal = PhysicsScene.Box("Pedestal", new Vector3(0f, 0.5f, 0f), Vector3.One);
        pedestal.GameObject.AddComponent<Rigidbody>();
        // The crate's bottom is at y = 1, exactly on the pedestal's top, so the stack starts in
        // contact and can settle.
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 1.5f, 0f), new Vector3(0.8f, 1f, 0.8f));
        var crateBody = crate.GameObject.AddComponent<Rigidbody>();
        var crateLog = crate.GameObject.AddComponent<ContactLog>();
        var floorLog = floor.GameObject.AddComponent<ContactLog>();

        _host.RunFor(4f);
        Assert.True(crateBody.IsSleeping, "the stack came to rest");
        Assert.Equal(["collision enter Pedestal"], crateLog.Calls);

        EngineObject.Destroy(pedestal.GameObject);
        _host.RunFor(1.5f);

        // No "collision exit Pedestal" stands between the two enters, and the floor enter proves
        // that the sleeping crate woke and fell.
        Assert.Equal(["collision enter Pedestal", "collision enter Floor"], crateLog.Calls);
        Assert.DoesNotContain("collision exit Pedestal", floorLog.Calls);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_collider_switched_off_on_the_floor_gets_no_exit_and_enters_again_when_switched_on()
    {
        PhysicsScene.Floor();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 0.25f, 0f));
        var log = ball.GameObject.AddComponent<ContactLog>();
        _host.RunFor(0.5f);

        var collider = ball.GetComponent<SphereCollider>()!;
        collider.Enabled = false;
        // The contact has to end inside the simulation before the collider returns, otherwise
        // there would be no second enter.
        _host.Step(2);
        collider.Enabled = true;
        // Put back at resting height with no speed, so the second enter comes from touching the
        // floor again and not from wherever the ball went without a collider.
        ball.Position = new Vector3(0f, 0.25f, 0f);
        ball.Velocity = Vector3.Zero;
        _host.RunFor(0.5f);

        Assert.Equal(["collision enter Floor", "collision enter Floor"], log.Calls);
    }

    [Fact]
    public void Rolling_across_many_triangles_of_a_mesh_is_one_contact()
    {
        var ramp = PhysicsScene.Ramp(0.2f);
        var log = ramp.GameObject.AddComponent<ContactLog>();
        // The ramp is 0.9 high at x = -4.5. A centre 0.26 above it is about 0.255 from the sloped
        // surface, so the ball of radius 0.25 starts almost touching and does not bounce.
        PhysicsScene.Ball("Ball", new Vector3(-4.5f, 0.9f + 0.26f, 0f));

        _host.RunFor(3f);

        // The strip has 10 cells of two triangles, and crossing from one to the next must not
        // count as a new contact.
        Assert.Equal(["collision enter Ball"], log.Calls);
    }

    [Fact]
    public void Removing_a_static_collider_wakes_the_bodies_resting_on_it()
    {
        var shelf = PhysicsScene.Box("Shelf", new Vector3(0f, 1f, 0f), new Vector3(2f, 0.2f, 2f));
        PhysicsScene.Floor();
        // The shelf's top is at y = 1.1, so the centre starts at its resting height of 1.35.
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 1.35f, 0f));
        _host.RunFor(3f);
        Assert.True(ball.IsSleeping);

        shelf.Enabled = false;
        _host.RunFor(1f);

        // Asleep on nothing, the ball would stay at 1.35. Once woken it drops to the floor and
        // rests at its radius, 0.25.
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
    }
}
