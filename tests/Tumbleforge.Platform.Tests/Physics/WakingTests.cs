using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Physics;

namespace Tumbleforge.Platform.Tests.Physics;

/// <summary>
/// A ball resting on a floor is given a push in the very frame in which physics puts it to sleep.
/// Physics decides to send a body to sleep one step before it does so, so a push given between
/// the two used to be dropped: the body went to sleep holding the new velocity, or frozen where it
/// was put.
/// </summary>
public sealed class WakingTests
{
    public enum Write
    {
        Impulse,
        VelocityChange,
        Velocity,
        Position,
        TransformPosition,
        MovePosition,
    }

    private static readonly Vector3 s_rest = new(0f, 0.25f, 0f);

    [Theory]
    [InlineData(Write.Impulse)]
    [InlineData(Write.VelocityChange)]
    [InlineData(Write.Velocity)]
    [InlineData(Write.Position)]
    [InlineData(Write.TransformPosition)]
    [InlineData(Write.MovePosition)]
    public void A_push_given_in_the_frame_a_resting_body_falls_asleep_takes_effect(Write write)
    {
        var asleepAfter = FramesUntilAsleep();

        // The same scene again, pushed right after the frame in which physics decided to let it sleep.
        using var host = new HeadlessHost();
        var ball = Scene();
        host.Step(asleepAfter - 1);
        Assert.False(ball.IsSleeping);

        Apply(ball, write);
        var pushedAt = ball.Transform.Position;
        var pushedVelocity = write is Write.Position or Write.TransformPosition or Write.MovePosition ? Vector3.Zero : ball.Velocity;
        host.Step();
        Assert.False(ball.IsSleeping, "the body that was just pushed must not fall asleep in the next step");

        host.Step(9);
        var moved = ball.Transform.Position;
        if (pushedVelocity != Vector3.Zero)
        {
            // Ten steps along the floor; friction turns some of the slide into rolling.
            var travelled = moved.X - pushedAt.X;
            Assert.True(travelled > 0.6f * pushedVelocity.X * 10f / 60f, $"travelled {travelled} at {pushedVelocity}");
            Assert.True(ball.Velocity.X > 0.6f * pushedVelocity.X, $"kept most of its speed: {ball.Velocity}");
        }
        else
        {
            // Placed in mid-air: it falls.
            Assert.True(moved.Y < 2.95f, $"fell from y = 3, now at {moved}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_body_moved_in_the_frame_it_falls_asleep_arrives_in_one_step(bool byMovePosition)
    {
        var asleepAfter = FramesUntilAsleep(Platform);
        using var host = new HeadlessHost();
        var platform = Platform();
        host.Step(asleepAfter - 1);
        Assert.False(platform.IsSleeping);

        var target = new Vector3(0f, 2f, 0f);
        if (byMovePosition)
        {
            platform.MovePosition(target);
        }
        else
        {
            platform.Transform.Position = target;
        }

        host.Step();
        Assert.Equal(target.Y, platform.Position.Y, 4);
    }

    private static int FramesUntilAsleep() => FramesUntilAsleep(Scene);

    private static int FramesUntilAsleep(Func<Rigidbody> scene)
    {
        using var host = new HeadlessHost();
        var body = scene();
        var frames = 0;
        while (!body.IsSleeping && frames < 600)
        {
            host.Step();
            frames++;
        }

        Assert.InRange(frames, 2, 599);
        return frames;
    }

    private static Rigidbody Scene()
    {
        PhysicsScene.Floor();
        return PhysicsScene.Ball("Ball", s_rest, mass: 2f);
    }

    private static Rigidbody Platform()
    {
        var box = PhysicsScene.Box("Platform", Vector3.Zero, new Vector3(2f, 0.2f, 2f));
        var body = box.GameObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        return body;
    }

    private static void Apply(Rigidbody ball, Write write)
    {
        var lifted = new Vector3(0f, 3f, 0f);
        switch (write)
        {
            case Write.Impulse:
                ball.AddImpulse(new Vector3(6f, 0f, 0f));
                break;
            case Write.VelocityChange:
                ball.AddForce(new Vector3(3f, 0f, 0f), ForceMode.VelocityChange);
                break;
            case Write.Velocity:
                ball.Velocity = new Vector3(3f, 0f, 0f);
                break;
            case Write.Position:
                ball.Position = lifted;
                break;
            case Write.TransformPosition:
                ball.Transform.Position = lifted;
                break;
            case Write.MovePosition:
                ball.MovePosition(lifted);
                break;
        }
    }
}
