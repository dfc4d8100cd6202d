using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Physics;

namespace Tumbleforge.Platform.Tests.Physics;

/// <summary>What a marble goes through between being made and destroyed allocates nothing in our layer once warm.</summary>
public sealed class PhysicsAllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Handing_balls_to_a_machine_and_back_allocates_nothing()
    {
        // No floor: contacts that begin are recorded by physics itself, which allocates for each new pair.
        var zone = PhysicsScene.Box("Zone", new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 2f), trigger: true);
        var balls = new List<Rigidbody>();
        for (var i = 0; i < 4; i++)
        {
            var ball = PhysicsScene.Ball("Ball" + i, new Vector3(i - 1.5f, 0.5f, 0f));
            ball.UseGravity = false;
            balls.Add(ball);
        }

        // What a machine does: the ball goes kinematic with its collider off, is carried and
        // squashed, then let go with its collider on again, growing back to its size.
        void Cycle()
        {
            foreach (var ball in balls)
            {
                ball.IsKinematic = true;
                ball.GetComponent<SphereCollider>()!.Enabled = false;
            }

            _host.Step(2);
            foreach (var ball in balls)
            {
                ball.Transform.Position += new Vector3(0f, 0.01f, 0f);
                ball.Transform.LocalScale = new Vector3(1f, 0.6f, 1f);
            }

            _host.Step(2);
            foreach (var ball in balls)
            {
                ball.GetComponent<SphereCollider>()!.Enabled = true;
                ball.IsKinematic = false;
                ball.Transform.LocalScale = new Vector3(1f, 0.8f, 1f);
            }

            _host.Step(1);
            foreach (var ball in balls)
            {
                ball.Transform.LocalScale = Vector3.One;
            }

            _host.Step(2);
        }

        for (var i = 0; i < 20; i++)
        {
            Cycle();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++)
        {
            Cycle();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(PhysicsWorld.Current.IsInsideTrigger(zone, balls[0].GetComponent<Collider>()!));
    }
}
