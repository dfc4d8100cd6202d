/*
 * Pins down how a rigid body answers when code pushes, moves, freezes or reconfigures it. xUnit
 * builds a new instance of the class for each test case, so each case gets its own host and
 * disposes it afterwards. A test makes objects through PhysicsScene, changes a body or its
 * transform, advances time with Step or RunFor, then reads the results back. The expected numbers
 * rest on a fixed step of 1/60 second. Which side of a step a check stands on matters: some
 * changes show at once, others only after the next step.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Tests.Physics;

public sealed class BodyControlTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With mass 2 and impulse (0, 6, 3) the velocity becomes (0, 3, 1.5). The light ball of 0.25
    /// turns (1, -2, 0) into (4, -8, 0), so both dividing and multiplying effects of mass are
    /// covered.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 6f, 3f)]
    [InlineData(2f, 0f, 6f, 3f)]
    [InlineData(0.25f, 1f, -2f, 0f)]
    public void An_impulse_changes_velocity_by_impulse_over_mass_at_once(float mass, float x, float y, float z)
    {
        var ball = PhysicsScene.Ball("Ball", Vector3.Zero, mass: mass);
        ball.UseGravity = false;
        _host.Step();

        var impulse = new Vector3(x, y, z);
        ball.AddImpulse(impulse);
        // No step runs between the push and this read, so the velocity must already hold the
        // change.
        AssertClose(impulse / mass, ball.Velocity);

        // The same impulse through the general method adds to the first, hence twice the change.
        // This also shows that the two calls share one rule.
        ball.AddForce(impulse, ForceMode.Impulse);
        AssertClose(2f * impulse / mass, ball.Velocity);
    }

    /// <summary>
    /// The push is one unit on a mass of 2. Force divides by mass and lasts one step (0.5/60),
    /// Acceleration ignores mass (1/60), Impulse divides by mass but not by time (0.5), and
    /// VelocityChange is taken as it is (1).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.5f / 60f)]
    [InlineData(ForceMode.Acceleration, 2f, 1f / 60f)]
    [InlineData(ForceMode.Impulse, 2f, 0.5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 1f)]
    public void Each_force_mode_changes_velocity_by_its_own_rule_over_one_step(ForceMode mode, float mass, float expectedChangePerUnit)
    {
        var ball = PhysicsScene.Ball("Ball", Vector3.Zero, mass: mass);
        ball.UseGravity = false;
        _host.Step();

        ball.AddForce(new Vector3(1f, 0f, 0f), mode);
        _host.Step();

        Assert.Equal(expectedChangePerUnit, ball.Velocity.X, 5);
    }

    [Fact]
    public void A_body_without_gravity_stays_put_and_falls_asleep_then_falls_when_gravity_returns()
    {
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 5f, 0f));
        ball.UseGravity = false;

        _host.RunFor(3f);
        // Compared exactly: a resting body must not drift even by rounding while it is stepped.
        Assert.Equal(5f, ball.Transform.Position.Y);
        Assert.True(ball.IsSleeping, "a body at rest falls asleep");

        // Changing the setting has to wake the body by itself, as nothing touches it and WakeUp is
        // not called.
        ball.UseGravity = true;
        _host.RunFor(0.5f);
        Assert.False(ball.IsSleeping);
        Assert.True(ball.Transform.Position.Y < 4f, $"fell to {ball.Transform.Position.Y}");
    }

    [Fact]
    public void Teleporting_a_sleeping_body_wakes_it_and_keeps_its_transform_in_step()
    {
        PhysicsScene.Floor();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 0.25f, 0f));
        _host.RunFor(3f);
        Assert.True(ball.IsSleeping);

        ball.Position = new Vector3(2f, 3f, 0f);
        // Read before any step, so setting Position on the body must write through to the
        // transform immediately.
        Assert.Equal(new Vector3(2f, 3f, 0f), ball.Transform.Position);
        _host.RunFor(0.25f);
        // Falling shows that the body woke. X must be exactly 2, since gravity acts only along Y.
        Assert.True(ball.Transform.Position.Y < 3f && ball.Transform.Position.X == 2f);
    }

    [Fact]
    public void Setting_the_transform_of_a_dynamic_body_moves_it_there_and_keeps_its_velocity()
    {
        var ball = PhysicsScene.Ball("Ball", Vector3.Zero);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(1f, 0f, 0f);
        _host.Step(10);

        // This goes the other way from setting Position on the body: the transform is written, and
        // the next step has to carry it into the simulation.
        ball.Transform.Position = new Vector3(0f, 10f, 0f);
        _host.Step();

        Assert.Equal(10f, ball.Transform.Position.Y, 4);
        // The step first takes over the new place, x = 0, and then moves on at speed 1, which
        // gives 1/60. The distance covered in the ten earlier steps must be gone.
        Assert.Equal(1f / 60f, ball.Transform.Position.X, 4);
        Assert.Equal(1f, ball.Velocity.X, 4);
    }

    [Fact]
    public void Sleep_and_wake_up_take_effect_at_the_next_step()
    {
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 50f, 0f));
        _host.Step();

        // The ball hangs in mid-air under gravity, so it would be falling if Sleep had no effect.
        ball.Sleep();
        _host.Step(5);
        Assert.True(ball.IsSleeping);
        var y = ball.Transform.Position.Y;

        ball.WakeUp();
        _host.Step(5);
        Assert.False(ball.IsSleeping);
        Assert.True(ball.Transform.Position.Y < y);
    }

    [Fact]
    public void Drag_slows_a_body_by_the_per_second_rule_and_no_drag_keeps_its_speed()
    {
        var plain = PhysicsScene.Ball("Plain", Vector3.Zero);
        // Five units apart in Z, so that the two balls never touch and drag is the sole difference
        // between them.
        var dragged = PhysicsScene.Ball("Dragged", new Vector3(0f, 0f, 5f));
        foreach (var ball in new[] { plain, dragged })
        {
            ball.UseGravity = false;
            ball.Velocity = new Vector3(3f, 0f, 0f);
        }

        dragged.Drag = 2f;
        _host.RunFor(1f);

        Assert.Equal(3f, plain.Velocity.X, 4);
        // Each step multiplies the speed by 1 / (1 + drag * step), here 1 / 1.0333. After 60 steps
        // 3 has shrunk to about 0.42; the continuous formula 3 * e^-2 would give about 0.41 and
        // fail at this precision.
        Assert.Equal(3f * MathF.Pow(1f / (1f + (2f / 60f)), 60f), dragged.Velocity.X, 3);
    }

    [Fact]
    public void Freeze_rotation_keeps_a_body_from_turning_on_a_slope()
    {
        PhysicsScene.Ramp(0.3f);
        // The ramp is 1.2 high at x = -4, so the ball starts a little above the surface and lands
        // on it.
        var ball = PhysicsScene.Ball("Ball", new Vector3(-4f, 1.6f, 0f));
        ball.FreezeRotation = true;

        _host.RunFor(2f);

        Assert.Equal(Quaternion.Identity, ball.Transform.Rotation);
        Assert.Equal(Vector3.Zero, ball.AngularVelocity);
        Assert.True(ball.Transform.Position.X > -4f, "it slides down instead");
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_dynamic_one()
    {
        PhysicsScene.Floor();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 0.25f, 0f));
        var pusher = PhysicsScene.Box("Pusher", new Vector3(-1f, 0.5f, 0f), new Vector3(0.2f, 1f, 2f));
        var body = pusher.GameObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        _host.Step();

        for (var frame = 1; frame <= 90; frame++)
        {
            // Two units per second: frame 90 puts the pusher at -1 + 3 = 2.
            pusher.Transform.Position = new Vector3(-1f + (2f * frame / 60f), 0.5f, 0f);
            _host.Step();
            Assert.Equal(pusher.Transform.Position.X, body.Position.X, 4);
        }

        Assert.Equal(2f, pusher.Transform.Position.X, 4);
        // The pusher is 0.2 thick, so its front face ends at 2.1, and a ball pushed ahead of it
        // must have its centre beyond that.
        Assert.True(ball.Transform.Position.X > 2.1f, $"pushed ahead of the pusher, to x = {ball.Transform.Position.X}");
        Assert.Equal(0.5f, pusher.Transform.Position.Y);
    }

    [Fact]
    public void A_kinematic_body_sent_by_move_position_arrives_there_in_one_step()
    {
        var platform = PhysicsScene.Box("Platform", Vector3.Zero, new Vector3(2f, 0.2f, 2f));
        var body = platform.GameObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        _host.Step();

        body.MovePosition(new Vector3(0f, 1f, 0f));
        body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        _host.Step();

        Assert.Equal(1f, platform.Transform.Position.Y, 4);
        Assert.Equal(1f, body.Position.Y, 4);
        // For a turn by an angle, W is the cosine of half of it, so 2 * acos(W) gives back 0.5.
        Assert.Equal(0.5f, 2f * MathF.Acos(body.Rotation.W), 3);

        // With no further move requested, the speed of the one-step move must not linger.
        _host.RunFor(2f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.True(body.IsSleeping, "a kinematic body that stopped falls asleep");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 4f)]
    [InlineData(1.5f, 0f)]
    [InlineData(1.5f, 4f)]
    public void A_carried_body_made_dynamic_has_the_velocity_set_on_it_not_the_speed_it_was_carried_at(float setSpeed, float impulse)
    {
        var ball = PhysicsScene.Ball("Ball", Vector3.Zero, mass: 2f);
        ball.UseGravity = false;
        _host.Step();
        ball.IsKinematic = true;
        // Set while the body is kinematic. This value has to be kept apart from the carrying speed
        // and come back when the body turns dynamic.
        ball.Velocity = new Vector3(0f, 0f, setSpeed);
        for (var frame = 1; frame <= 10; frame++)
        {
            ball.Transform.Position = new Vector3(0f, -0.1f * frame, 0f);
            _host.Step();
        }

        // While carried, Velocity reports the motion of the transform: 0.1 down per step of 1/60
        // second is -6.
        Assert.Equal(-6f, ball.Velocity.Y, 3);
        ball.IsKinematic = false;
        ball.AddImpulse(new Vector3(impulse, 0f, 0f));
        // The -6 is dropped, the stored Z speed returns, and the impulse adds 4 / 2 = 2 along X.
        AssertClose(new Vector3(impulse / 2f, 0f, setSpeed), ball.Velocity);
    }

    /// <summary>
    /// ParamName must be the property's name, not the setter's implicit "value". The cases include
    /// NaN, which slips through a plain "less than or equal to zero" test, and a size with just one
    /// zero side.
    /// </summary>
    [Fact]
    public void Bad_settings_are_refused_with_the_name_of_the_setting()
    {
        var ball = PhysicsScene.Ball("Ball", Vector3.Zero);
        Assert.Equal("Mass", Assert.Throws<ArgumentOutOfRangeException>(() => ball.Mass = 0f).ParamName);
        Assert.Equal("Drag", Assert.Throws<ArgumentOutOfRangeException>(() => ball.Drag = -1f).ParamName);
        Assert.Equal("Radius", Assert.Throws<ArgumentOutOfRangeException>(() => ball.GetComponent<SphereCollider>()!.Radius = float.NaN).ParamName);
        Assert.Equal("Size", Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("Box").AddComponent<BoxCollider>().Size = new Vector3(1f, 0f, 1f)).ParamName);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
    }
}
