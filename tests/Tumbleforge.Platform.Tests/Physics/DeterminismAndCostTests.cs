/*
 * Checks three properties of the simulation as a whole: the same scene repeats bit for bit, steady
 * stepping allocates no managed memory, and continuous detection stops a ball that would otherwise
 * skip a thin wall. The tests make their own hosts instead of sharing a field, because the repeat
 * test needs two fresh runs. RunPile builds a pile through BuildPile, runs it and flattens the
 * poses into numbers to compare.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Tests.Physics;

public sealed class DeterminismAndCostTests
{
    [Fact]
    public void Two_runs_of_the_same_scene_give_bit_identical_poses()
    {
        var first = RunPile();
        var second = RunPile();

        Assert.Equal(first.Length, second.Length);
        for (var i = 0; i < first.Length; i++)
        {
            // Comparing bits is stricter than comparing floats: it tells 0 from -0 and treats
            // equal NaN patterns as equal.
            Assert.True(BitConverter.SingleToInt32Bits(first[i]) == BitConverter.SingleToInt32Bits(second[i]), $"value {i} differs: {first[i]} vs {second[i]}");
        }
    }

    [Fact]
    public void Stepping_rolling_marbles_in_a_volume_with_a_moving_kinematic_body_allocates_nothing()
    {
        // Steady contacts on a box floor, so Jitter itself has nothing new to allocate either; what is
        // measured is this layer: syncing transforms in and out, driving the kinematic body, trigger queries.
        using var host = new HeadlessHost();
        PhysicsScene.Floor(width: 200f);
        // The zone reaches from y = 0 to 1 and is 200 wide, so the marbles stay inside it
        // throughout and the trigger queries always have work.
        PhysicsScene.Box("Zone", new Vector3(0f, 0.5f, 0f), new Vector3(200f, 1f, 200f), trigger: true);
        var sweeper = PhysicsScene.Box("Sweeper", new Vector3(0f, 5f, 0f), Vector3.One);
        var sweeperBody = sweeper.GameObject.AddComponent<Rigidbody>();
        sweeperBody.IsKinematic = true;
        for (var i = 0; i < 40; i++)
        {
            // A grid of 8 by 5 with one unit between centres. The marbles are 0.5 across and share
            // one velocity, so they keep clear of each other.
            var ball = PhysicsScene.Ball("Marble" + i, new Vector3((i % 8) - 4f, 0.25f, (i / 8) - 2f));
            ball.Velocity = new Vector3(1f, 0f, 0.5f);
            // This spin fits rolling without slip: speed over radius is 1 / 0.25 = 4 about -Z and
            // 0.5 / 0.25 = 2 about +X.
            ball.AngularVelocity = new Vector3(2f, 0f, -4f);
        }

        // Shared by both calls of Step, so the sweeper's sine path carries on without a jump when
        // measuring starts.
        var frame = 0;
        void Step(int frames)
        {
            for (var i = 0; i < frames; i++, frame++)
            {
                sweeper.Transform.Position = new Vector3(MathF.Sin(frame * 0.05f) * 3f, 5f, 0f);
                host.Step();
            }
        }

        // Warm-up: first-time costs such as compiling methods and growing buffers must fall before
        // the first reading.
        Step(60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards the measurement, as a sleeping sweeper would mean that the kinematic path had not
        // been exercised.
        Assert.False(sweeperBody.IsSleeping);
    }

    [Theory]
    [InlineData("thin box", true, false)]
    [InlineData("thin box", false, true)]
    [InlineData("one-sided mesh", true, false)]
    [InlineData("one-sided mesh", false, true)]
    public void A_fast_ball_stops_at_a_thin_wall_only_with_continuous_detection(string wall, bool continuous, bool passesThrough)
    {
        using var host = new HeadlessHost();
        if (wall == "thin box")
        {
            PhysicsScene.Box("Wall", new Vector3(5f, 0f, 0f), new Vector3(0.05f, 4f, 4f));
        }
        else
        {
            var obj = new SceneObject("Wall");
            obj.Transform.Position = new Vector3(5f, 0f, 0f);
            // A quarter turn about Z takes local +Y to world -X, towards the arriving ball. The
            // side matters because the mesh is one-sided.
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            obj.Transform.LocalScale = new Vector3(4f, 1f, 4f);
            var plane = obj.AddComponent<MeshCollider>();
            plane.DoubleSided = false;
            plane.Mesh = Rendering.Mesh.Plane;
        }

        var ball = PhysicsScene.Ball("Ball", Vector3.Zero);
        ball.UseGravity = false;
        ball.ContinuousDetection = continuous;
        // The ball covers 200 / 60, about 3.33 units, per step. It goes from x = 3.33 to 6.67
        // without overlapping the wall at 5 in either place, so only a sweep between the two can
        // notice it.
        ball.Velocity = new Vector3(200f, 0f, 0f);

        host.RunFor(0.5f);

        Assert.Equal(passesThrough, ball.Transform.Position.X > 5f);
    }

    private static float[] RunPile()
    {
        using var host = new HeadlessHost();
        var balls = BuildPile(count: 30);
        host.RunFor(4f);
        return balls.SelectMany(b => new[] { b.Transform.Position.X, b.Transform.Position.Y, b.Transform.Position.Z, b.Transform.Rotation.W }).ToArray();
    }

    private static List<Rigidbody> BuildPile(int count)
    {
        PhysicsScene.Ramp(0.15f);
        // Blocks the low end of the ramp from x = 5, so the marbles gather and knock together
        // instead of rolling off.
        PhysicsScene.Box("Stop", new Vector3(5.5f, 0f, 0f), new Vector3(1f, 4f, 4f));
        var balls = new List<Rigidbody>();
        for (var i = 0; i < count; i++)
        {
            // Six columns by five rows, 0.6 apart against a diameter of 0.5, so no two start
            // overlapping. Marble 7 gets x = -3.9 and z = -0.6. Height would rise by a layer after
            // every 30 marbles.
            var x = -4.5f + (0.6f * (i % 6));
            var z = -1.2f + (0.6f * (i / 6 % 5));
            balls.Add(PhysicsScene.Ball("Marble" + i, new Vector3(x, 1.5f + (0.6f * (i / 30)), z)));
        }

        return balls;
    }
}
