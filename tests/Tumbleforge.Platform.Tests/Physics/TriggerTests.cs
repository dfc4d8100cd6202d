/*
 * Checks when trigger volumes report enter and exit, to which objects, and for which kinds of
 * body. Each test builds a volume and something that meets it, attaches ContactLog components,
 * steps the host and compares the whole list of calls, so a duplicate or unexpected call fails
 * too. Leaving by movement gives an exit; being switched off or destroyed inside gives none.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_ball_passing_through_a_volume_enters_and_exits_once_and_keeps_its_speed()
    {
        var gate = PhysicsScene.Box("Gate", new Vector3(5f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var gateLog = gate.GameObject.AddComponent<ContactLog>();
        var ball = PhysicsScene.Ball("Ball", Vector3.Zero);
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        // Free of gravity, the ball moves 0.05 per step along X, and 200 steps carry it 10 units,
        // well past the gate.
        ball.UseGravity = false;
        ball.Velocity = new Vector3(3f, 0f, 0f);

        var enteredAt = float.NaN;
        var exitedAt = float.NaN;
        for (var frame = 0; frame < 200; frame++)
        {
            _host.Step();
            // The NaN check keeps the position from the first frame in which the call count
            // changed; later frames do not overwrite it.
            if (float.IsNaN(enteredAt) && gateLog.Calls.Count == 1)
            {
                enteredAt = ball.Transform.Position.X;
            }

            if (float.IsNaN(exitedAt) && gateLog.Calls.Count == 2)
            {
                exitedAt = ball.Transform.Position.X;
            }
        }

        Assert.Equal(["trigger enter Ball", "trigger exit Ball"], gateLog.Calls);
        Assert.Equal(["trigger enter Gate", "trigger exit Gate"], ballLog.Calls);
        // The gate spans x from 4 to 6. With a radius of 0.25 the ball first touches at 3.75 and
        // is clear at 6.25, and each range allows one step of 0.05 beyond that.
        Assert.InRange(enteredAt, 3.75f, 3.8f);
        Assert.InRange(exitedAt, 6.25f, 6.3f);
        // A volume must not push or slow what passes through it.
        Assert.Equal(3f, ball.Velocity.X, 4);
    }

    [Fact]
    public void A_ball_that_comes_to_rest_and_falls_asleep_inside_a_volume_gets_no_exit()
    {
        PhysicsScene.Floor();
        var zone = PhysicsScene.Box("Zone", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        var log = zone.GameObject.AddComponent<ContactLog>();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 2f, 0f));

        // Five seconds are enough for the ball to drop to y = 0.25, inside the zone, and fall
        // asleep there. Sleep must not be mistaken for leaving.
        _host.RunFor(5f);

        Assert.True(ball.IsSleeping);
        Assert.Equal(["trigger enter Ball"], log.Calls);
        Assert.True(PhysicsWorld.Current.IsInsideTrigger(zone, ball.GetComponent<Collider>()!));
    }

    [Fact]
    public void A_collider_switched_off_inside_a_volume_gets_no_exit_and_enters_again_when_switched_on()
    {
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var ball = PhysicsScene.Ball("Ball", Vector3.Zero);
        ball.UseGravity = false;
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        var collider = ball.GetComponent<SphereCollider>()!;
        _host.Step(3);

        // Switching the collider off forgets the pair silently, so switching it on again counts as
        // a fresh enter for both sides.
        collider.Enabled = false;
        _host.Step(3);
        Assert.Equal(["trigger enter Ball"], zoneLog.Calls);

        collider.Enabled = true;
        _host.Step(3);
        Assert.Equal(["trigger enter Ball", "trigger enter Ball"], zoneLog.Calls);
        Assert.Equal(["trigger enter Zone", "trigger enter Zone"], ballLog.Calls);
    }

    [Fact]
    public void A_volume_switched_off_and_on_around_a_ball_reports_a_new_enter_and_no_exit()
    {
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var ball = PhysicsScene.Ball("Ball", Vector3.Zero);
        ball.UseGravity = false;
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        _host.Step(3);

        // The same rule seen from the other side: here the volume's whole object goes inactive
        // while the ball stays in place.
        zone.GameObject.SetActive(false);
        _host.Step(3);
        zone.GameObject.SetActive(true);
        _host.Step(3);

        Assert.Equal(["trigger enter Zone", "trigger enter Zone"], ballLog.Calls);
    }

    [Fact]
    public void A_destroyed_body_inside_a_volume_gets_no_exit()
    {
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var log = zone.GameObject.AddComponent<ContactLog>();
        var ball = PhysicsScene.Ball("Ball", Vector3.Zero);
        ball.UseGravity = false;
        _host.Step(3);

        // The destruction takes effect during the next step, and the further steps give a late
        // exit the chance to show up. The zone's log must still hold just the enter.
        EngineObject.Destroy(ball.GameObject);
        _host.Step(5);

        Assert.Equal(["trigger enter Ball"], log.Calls);
        Assert.Equal(0, PhysicsWorld.Current.RigidbodyCount);
    }

    /// <summary>
    /// The thing spans x from 0 to 1 and so overlaps the zone from the start. The static case adds
    /// no Rigidbody, and nothing is reported for it although the shapes overlap.
    /// </summary>
    [Theory]
    [InlineData("static", false)]
    [InlineData("kinematic", true)]
    [InlineData("dynamic", true)]
    public void Volumes_notice_dynamic_and_kinematic_bodies_but_not_static_colliders(string kind, bool noticed)
    {
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var log = zone.GameObject.AddComponent<ContactLog>();
        var thing = PhysicsScene.Box("Thing", new Vector3(0.5f, 0f, 0f), Vector3.One);
        if (kind != "static")
        {
            var body = thing.GameObject.AddComponent<Rigidbody>();
            body.IsKinematic = kind == "kinematic";
            body.UseGravity = false;
        }

        _host.Step(3);

        Assert.Equal(noticed ? ["trigger enter Thing"] : [], log.Calls);
    }

    [Fact]
    public void A_trigger_carried_by_a_body_moves_with_it_and_notices_what_it_reaches()
    {
        var carrier = PhysicsScene.Ball("Carrier", Vector3.Zero);
        carrier.UseGravity = false;
        carrier.Velocity = new Vector3(2f, 0f, 0f);
        var sensorObject = new SceneObject("Sensor");
        // With worldPositionStays false the sensor keeps its local pose, so it sits at the
        // carrier's centre and moves along with it.
        sensorObject.Transform.SetParent(carrier.Transform, worldPositionStays: false);
        var sensor = sensorObject.AddComponent<SphereCollider>();
        sensor.Radius = 1f;
        sensor.IsTrigger = true;
        var carrierLog = carrier.GameObject.AddComponent<ContactLog>();
        // The target is 1 to the side of the carrier's path. The two balls reach 0.25 + 0.25 = 0.5
        // and so do not collide, while the sensor reaches 1 + 0.25 = 1.25 and touches the target
        // at about x = 2.25. Being kinematic, the target also stays put.
        var target = PhysicsScene.Ball("Target", new Vector3(3f, 0f, 1f));
        target.IsKinematic = true;

        _host.RunFor(2f);

        Assert.Same(carrier, sensor.AttachedRigidbody);
        // The sensor is on a child object, yet its calls arrive at the body that carries it. The
        // carrier's own collider lies inside the sensor and must not be reported.
        Assert.Contains("trigger enter Target", carrierLog.Calls);
        Assert.DoesNotContain("trigger enter Carrier", carrierLog.Calls);
        Assert.Equal(2f, carrier.Velocity.X, 3);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_other_side_still_hears_the_call()
    {
        // The capture has to exist before the steps, because the exception is logged while they
        // run.
        using var capture = new Scene.EngineLogCapture();
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        // The zone's hook throws, so the ball's log shows whether the failure of one side stops
        // the call to the other.
        zone.GameObject.AddComponent<Thrower>();
        var ball = PhysicsScene.Ball("Ball", Vector3.Zero);
        ball.UseGravity = false;
        var ballLog = ball.GameObject.AddComponent<ContactLog>();

        _host.Step(3);

        Assert.Equal(["trigger enter Zone"], ballLog.Calls);
        Assert.Contains(capture.Messages(Diagnostics.LogType.Exception), m => m.Contains("OnTriggerEnter", StringComparison.Ordinal));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
