using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;
using ZDGameplay;

namespace Tumbleforge.Bench;

/// <summary>
/// The whole game frame against a bare Jitter game stepping the same bodies, over a whole cycle of
/// the game rather than one moment of it. While the game runs one cycle (thirty simulated seconds,
/// after its flow of marbles has settled), a raw copy of its physics is taken every simulated
/// second; the raw side replays those copies in turn, one simulated second each, then starts over.
/// The copies hold what a game written straight on Jitter would hold: the solid bodies, the
/// trigger volumes as bodies kept out of the pair search, the animated parts as kinematic bodies,
/// and the per-step switch of each marble's swept test. Two cases: the shipped map with every
/// level owned, and a stress run of the same map with marbles spawned every 0.03 s (about six
/// hundred live marbles across every kind of machine).
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class FairFrameBenchmarks
{
    private const string WholeMap = "Whole map";
    private const string Stress = "Stress";

    private FairCase _case = null!;

    [GlobalSetup(Targets = [nameof(WholeMapFrame), nameof(WholeMapRawStep)])]
    public void SetupWholeMap() => _case = FairCase.Start(FairScene.WholeMap);

    [GlobalSetup(Targets = [nameof(StressFrame), nameof(StressRawStep)])]
    public void SetupStress() => _case = FairCase.Start(FairScene.Stress);

    [BenchmarkCategory(WholeMap)]
    [Benchmark(Baseline = true, Description = "raw Jitter2 step, snapshots over a cycle")]
    public void WholeMapRawStep() => _case.Raw.Step();

    [BenchmarkCategory(WholeMap)]
    [Benchmark(Description = "game frame")]
    public void WholeMapFrame() => _case.Run.Host.Step();

    [BenchmarkCategory(Stress)]
    [Benchmark(Baseline = true, Description = "raw Jitter2 step, snapshots over a cycle")]
    public void StressRawStep() => _case.Raw.Step();

    [BenchmarkCategory(Stress)]
    [Benchmark(Description = "game frame")]
    public void StressFrame() => _case.Run.Host.Step();

    [GlobalCleanup]
    public void Cleanup() => _case.Dispose();
}

internal enum FairScene
{
    /// <summary>The shipped map with every level owned.</summary>
    WholeMap,

    /// <summary>The same map with marbles spawned every 0.03 s.</summary>
    Stress,
}

/// <summary>A game run past its warm-up with the raw copies taken over one cycle of it.</summary>
internal sealed class FairCase : IDisposable
{
    public const int CycleSeconds = 30;
    public const float StressSpawnSeconds = 0.03f;
    private const float WarmUpSeconds = 30f;
    private const int StressMarbles = 600;
    private const int StressWarmUpLimitSeconds = 240;

    private FairCase(GameRun run, RawCycle raw)
    {
        Run = run;
        Raw = raw;
    }

    public GameRun Run { get; }

    public RawCycle Raw { get; }

    public static FairCase Start(FairScene scene)
    {
        var run = GameRun.Start(LevelScene.WholeMap);
        if (scene == FairScene.Stress)
        {
            ForceSpawnInterval();
            run.Host.RunUntil(() => LevelBenchmarks.LiveMarbles() >= StressMarbles, StressWarmUpLimitSeconds * 60);
        }

        run.Host.RunFor(WarmUpSeconds);
        var snapshots = new List<RawPhysicsSnapshot>();
        var least = int.MaxValue;
        var most = 0;
        for (var second = 0; second < CycleSeconds; second++)
        {
            snapshots.Add(PhysicsWorld.Current.CreateRawSnapshot());
            var alive = LevelBenchmarks.LiveMarbles();
            least = Math.Min(least, alive);
            most = Math.Max(most, alive);
            run.Host.RunFor(1f);
        }

        var raw = new RawCycle(snapshots, run.Host.FrameSeconds);
        Console.WriteLine($"// {scene}: {least} to {most} live marbles over the cycle; {PhysicsWorld.Current.RigidbodyCount} rigid bodies, "
            + $"{PhysicsWorld.Current.ColliderCount} colliders; raw copies of {snapshots[0].BodyCount} bodies ({snapshots[0].MovingCount} moving, {snapshots[0].TriggerCount} trigger volumes) at the start.");
        return new FairCase(run, raw);
    }

    // The upgrade that sets the interval is bought with money: force it on the config instead.
    public static void ForceSpawnInterval()
    {
        if (GenericConfig<ConfigParams>.Instance is { } config)
        {
            config.MarbleParam.SpawnTime = StressSpawnSeconds;
        }
    }

    public void Dispose()
    {
        Raw.Dispose();
        Run.Dispose();
    }
}

/// <summary>Replays raw snapshots in turn, one simulated second each, each from its copied state.</summary>
internal sealed class RawCycle : IDisposable
{
    private const int StepsPerSnapshot = 60;

    private readonly List<RawPhysicsSnapshot> _snapshots;
    private readonly float _step;
    private int _current;
    private int _steps;

    public RawCycle(List<RawPhysicsSnapshot> snapshots, float step)
    {
        _snapshots = snapshots;
        _step = step;
    }

    public void Step()
    {
        if (++_steps == StepsPerSnapshot)
        {
            _steps = 0;
            _current = (_current + 1) % _snapshots.Count;
            _snapshots[_current].Restore();
        }

        _snapshots[_current].Step(_step);
    }

    public void Dispose()
    {
        foreach (var snapshot in _snapshots)
        {
            snapshot.Dispose();
        }
    }
}
