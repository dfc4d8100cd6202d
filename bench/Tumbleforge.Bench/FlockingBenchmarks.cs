using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using ZDGameplay;

namespace Tumbleforge.Bench;

/// <summary>
/// One frame of a flock of 500 agents following a circling leader (every agent weighs every other, so
/// the frame is quadratic in the flock's size), against the same scene with the agents told not to move
/// (the frame loop's own cost). Allocated bytes per frame should be 0 after warm-up.
/// </summary>
[MemoryDiagnoser]
public class FlockingBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly List<FlockAgent> _agents = new();

    [Params(500)]
    public int Count { get; set; }

    [Params(true, false)]
    public bool Flocking { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Tumbleforge.Platform.Diagnostics.Log.WriteToConsole = false;
        _host = new HeadlessHost();
        var flock = new SceneObject("Flock").AddComponent<FlockLead>();
        var leader = new SceneObject("Leader").AddComponent<CirclingLeader>();
        flock.RegisterFlockable(leader);
        var random = new Random(7);
        for (var i = 0; i < Count; i++)
        {
            var obj = new SceneObject("Agent" + i);
            obj.Transform.Position = new Vector3((float)(random.NextDouble() * 40) - 20f, 0f, (float)(random.NextDouble() * 40) - 20f);
            var agent = obj.AddComponent<FlockAgent>();
            agent.RegisterFlockableAgent(obj.AddComponent<WalkingBody>());
            agent.SetFlockLead(flock);
            agent.SetCanMove(Flocking);
            _agents.Add(agent);
        }

        _host.Step(120);
    }

    [Benchmark]
    public void OneFrame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private sealed class CirclingLeader : Behaviour, IFlockLead
    {
        private Vector3 _velocity;

        public Vector3 GetVelocity() => _velocity;

        public Transform GetTransform() => Transform;

        protected override void Update()
        {
            var t = Time.TimeSinceStart;
            _velocity = new Vector3(MathF.Cos(t), 0f, MathF.Sin(t)) * 4f;
            Transform.Position += _velocity * Time.DeltaTime;
        }
    }

    private sealed class WalkingBody : Behaviour, IFlockableAgent
    {
        private Vector3 _velocity;

        public void SetVelocity(Vector3 velocity)
        {
            _velocity = velocity;
            Transform.Position += velocity * Time.DeltaTime;
        }

        public Vector3 GetCurrentVelocity() => _velocity;
    }
}
