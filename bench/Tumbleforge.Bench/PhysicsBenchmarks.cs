using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Bench;

/// <summary>
/// One fixed step of 200 marbles (radius 0.25, mass 1, continuous detection on) piled in a static
/// triangle-mesh bowl: through the engine loop with our physics layer, against raw Jitter2 worlds
/// holding the same bodies in the same state. Sleeping is off so every marble is simulated each
/// step. Our world runs ten seconds first so the pile settles; the raw worlds are then built from
/// its marbles' poses and velocities. Our marbles sweep (continuous detection) only in steps in
/// which they move fast, so once piled they do the work of the raw world without sweeping, which
/// is the baseline; the raw world that always sweeps is shown for comparison.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Marbles = 200;
    private const float Radius = 0.25f;
    private const float Step = 1f / 60f;
    private const int SettleSteps = 600;

    private HeadlessHost _host = null!;
    private World _rawSwept = null!;
    private World _rawSampled = null!;

    [GlobalSetup]
    public void Setup()
    {
        Tumbleforge.Platform.Diagnostics.Log.WriteToConsole = false;
        var bowl = BowlMesh();

        _host = new HeadlessHost(Step);
        var bowlObject = new SceneObject("Bowl");
        var bowlCollider = bowlObject.AddComponent<MeshCollider>();
        bowlCollider.DoubleSided = false;
        bowlCollider.Mesh = bowl;
        for (var i = 0; i < Marbles; i++)
        {
            var marble = new SceneObject("Marble" + i);
            marble.Transform.Position = SpawnPoint(i);
            marble.AddComponent<SphereCollider>().Radius = Radius;
            marble.AddComponent<Rigidbody>().ContinuousDetection = true;
        }

        PhysicsWorld.Current.AllowSleeping = false;
        _host.Step(SettleSteps);

        var marbles = EngineObject.FindObjectsOfType<Rigidbody>();
        _rawSwept = RawWorld(bowl, marbles, sweep: true);
        _rawSampled = RawWorld(bowl, marbles, sweep: false);
    }

    [Benchmark(Baseline = true, Description = "raw Jitter2, same state")]
    public void RawJitterSampled() => _rawSampled.Step(Step, false);

    [Benchmark(Description = "raw Jitter2, always sweeping")]
    public void RawJitterSwept() => _rawSwept.Step(Step, false);

    [Benchmark(Description = "engine loop + PhysicsWorld")]
    public void EngineFixedStep() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _rawSwept.Dispose();
        _rawSampled.Dispose();
    }

    private static World RawWorld(Mesh bowl, List<Rigidbody> marbles, bool sweep)
    {
        var world = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = false };
        var vertices = new JVector[bowl.VertexCount];
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = bowl.Vertices[i];
        }

        var floor = world.CreateRigidBody();
        floor.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(vertices, bowl.Indices, true)), MassInertiaUpdateMode.Preserve);
        floor.MotionType = MotionType.Static;
        foreach (var marble in marbles)
        {
            var body = world.CreateRigidBody();
            body.AddShape(new SphereShape(Radius));
            body.Position = marble.Position;
            body.Orientation = marble.Rotation;
            body.SetMassInertia(1f);
            body.Damping = (0f, 0f);
            body.Velocity = marble.Velocity;
            body.AngularVelocity = marble.AngularVelocity;
            body.EnableCcd = sweep;
        }

        return world;
    }

    private static Vector3 SpawnPoint(int i) =>
        new(-2.7f + (0.6f * (i % 10)), 3f + (0.6f * (i / 100)), -2.7f + (0.6f * (i / 10 % 10)));

    /// <summary>A 48 x 48 cell paraboloid bowl (4,608 triangles), faces up.</summary>
    private static Mesh BowlMesh()
    {
        const int cells = 48;
        const float half = 6f;
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                var px = -half + (2f * half * x / cells);
                var pz = -half + (2f * half * z / cells);
                vertices[(z * (cells + 1)) + x] = new Vector3(px, 0.08f * ((px * px) + (pz * pz)), pz);
            }
        }

        var indices = new List<int>(cells * cells * 6);
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var a = (z * (cells + 1)) + x;
                var b = a + 1;
                var c = a + cells + 1;
                var d = c + 1;
                indices.AddRange([a, c, d, a, d, b]);
            }
        }

        var mesh = new Mesh("Bowl");
        mesh.SetData(vertices, vertices.Select(_ => Vector3.UnitY).ToArray(), indices.ToArray());
        return mesh;
    }
}
