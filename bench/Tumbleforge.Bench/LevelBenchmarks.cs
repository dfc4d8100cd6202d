using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using ZDGameCore.Events;

namespace Tumbleforge.Bench;

/// <summary>
/// One frame of the real game, headless: first with the first level shown on its own, then with
/// all six levels owned and the whole map on screen (every owned level with marbles spawns its
/// marbles there). Each game frame is measured against a bare Jitter world stepping a copy of the
/// same bodies, taken from the game's physics once its marble flow is steady. The game frame is
/// the whole engine loop: input, the game's behaviours, tweens and routines, the physics layer
/// around the step (moving transforms in and out, trigger overlaps, contact and trigger calls)
/// and the one physics step of the frame (frames and fixed steps are both 1/60 s). Trigger volumes
/// are not in the copy: our layer finds their overlaps after the step, which is part of the frame.
/// <para>
/// The copy has no game to take marbles into machines or destroy them at the end of a pipe, so
/// left alone its marbles would roll off the level and fall for ever, making each step cheaper than
/// the game's. It is put back to the copied state every simulated second instead, which keeps it
/// as busy as the game's world; the reset, a few setters per moving body once every 60 steps, is
/// part of the baseline's time.
/// </para>
/// <para>
/// Before the game frames are measured, a separate run of the same scene plays ten simulated
/// minutes and prints, in the log lines starting with "// ", the live marbles (at the end and the
/// most at any frame) and the bytes allocated per frame over the last minute.
/// </para>
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class LevelBenchmarks
{
    private const string OneLevel = "One level";
    private const string WholeMap = "Whole map";
    private const float WarmUpSeconds = 30f;

    private GameRun _run = null!;
    private RawReplay _raw = null!;

    [GlobalSetup(Target = nameof(OneLevelFrame))]
    public void SetupOneLevelFrame()
    {
        LevelSoak.Report(LevelScene.OneLevel);
        Setup(LevelScene.OneLevel);
    }

    [GlobalSetup(Target = nameof(OneLevelRawStep))]
    public void SetupOneLevelRawStep() => Setup(LevelScene.OneLevel);

    [GlobalSetup(Target = nameof(WholeMapFrame))]
    public void SetupWholeMapFrame()
    {
        LevelSoak.Report(LevelScene.WholeMap);
        Setup(LevelScene.WholeMap);
    }

    [GlobalSetup(Target = nameof(WholeMapRawStep))]
    public void SetupWholeMapRawStep() => Setup(LevelScene.WholeMap);

    [BenchmarkCategory(OneLevel)]
    [Benchmark(Baseline = true, Description = "raw Jitter2 step, same bodies")]
    public void OneLevelRawStep() => _raw.Step();

    [BenchmarkCategory(OneLevel)]
    [Benchmark(Description = "game frame")]
    public void OneLevelFrame() => _run.Host.Step();

    [BenchmarkCategory(WholeMap)]
    [Benchmark(Baseline = true, Description = "raw Jitter2 step, same bodies")]
    public void WholeMapRawStep() => _raw.Step();

    [BenchmarkCategory(WholeMap)]
    [Benchmark(Description = "game frame")]
    public void WholeMapFrame() => _run.Host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Dispose();
        _run.Dispose();
    }

    private void Setup(LevelScene scene)
    {
        _run = GameRun.Start(scene);
        _run.Host.RunFor(WarmUpSeconds);
        _raw = new RawReplay(PhysicsWorld.Current.CreateRawSnapshotWorld(), _run.Host.FrameSeconds);
        Console.WriteLine($"// {scene}: {PhysicsWorld.Current.RigidbodyCount} rigid bodies, {PhysicsWorld.Current.ColliderCount} colliders, "
            + $"{LiveMarbles()} live marbles after {WarmUpSeconds} s; raw copy holds {_raw.BodyCount} bodies ({_raw.MovingCount} moving).");
    }

    internal static int LiveMarbles() => EngineObject.FindObjectsOfType<Marble>().Count;
}

internal enum LevelScene
{
    /// <summary>The first level, which the player starts out owning, shown on its own.</summary>
    OneLevel,

    /// <summary>Every level owned, the map shown: all owned levels with marbles spawn at once.</summary>
    WholeMap,
}

/// <summary>The game started headless the way a player first opens it, on fresh settings held in memory.</summary>
internal sealed class GameRun : IDisposable
{
    private const int BuildFrameLimit = 600;

    // Generous enough for any layout of the shipped map: only the keys of real levels are read.
    private const int OwnedGridSize = 8;

    private readonly string _dataDirectory;

    private GameRun(HeadlessHost host, string dataDirectory)
    {
        Host = host;
        _dataDirectory = dataDirectory;
    }

    public HeadlessHost Host { get; }

    public static GameRun Start(LevelScene scene)
    {
        Log.WriteToConsole = false;
        GameplayEvents.ClearAllListeners();
        GameCoreEvents.ClearAllListeners();
        BaseBank.ClearAllListeners();
        var dataDirectory = Path.Combine(Path.GetTempPath(), "tumbleforge-bench-" + Guid.NewGuid().ToString("N"));
        GameEnvironment.DataDirectory = dataDirectory;
        PlayerPrefs.Current = SettingsStore.InMemory();
        Resources.ContentRoot = ContentFolder();
        if (scene == LevelScene.WholeMap)
        {
            for (var x = 0; x < OwnedGridSize; x++)
            {
                for (var y = 0; y < OwnedGridSize; y++)
                {
                    PlayerPrefs.SetInt("lvl" + x + "_" + y, 1);
                }
            }
        }

        var run = new GameRun(new HeadlessHost(), dataDirectory);
        GameLauncher.Launch(run.Host.Runtime);
        if (!run.Host.RunUntil(() => LevelManager.Instance is { IsBuilding: false, Levels.Count: > 0 }, BuildFrameLimit))
        {
            run.Dispose();
            throw new InvalidOperationException($"The level map was not built within {BuildFrameLimit} frames.");
        }

        var levels = LevelManager.Instance!.Levels;
        if (scene == LevelScene.WholeMap)
        {
            if (levels.FirstOrDefault(l => !l.IsPurchased) is { } unowned)
            {
                run.Dispose();
                throw new InvalidOperationException($"Level {unowned.Name} ({unowned.PrefKey}) is not owned on the whole map.");
            }

            GameplayEvents.SendShowMap();
        }
        else
        {
            GameplayEvents.SendShowLevel(levels[0].LvlIndex);
        }

        return run;
    }

    public void Dispose()
    {
        Host.Dispose();
        GameplayEvents.ClearAllListeners();
        GameCoreEvents.ClearAllListeners();
        BaseBank.ClearAllListeners();
        if (Directory.Exists(_dataDirectory))
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
    }

    // BenchmarkDotNet builds the benchmarks in a folder of its own; look up from there if need be.
    private static string ContentFolder()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var content = Path.Combine(folder.FullName, "content");
            if (Directory.Exists(Path.Combine(content, "Configs")))
            {
                return content;
            }
        }

        throw new DirectoryNotFoundException($"No content folder with Configs in or above {AppContext.BaseDirectory}.");
    }
}

/// <summary>Steps a raw world copy, putting its moving bodies back to the copied state every simulated second.</summary>
internal sealed class RawReplay : IDisposable
{
    private const int StepsPerReplay = 60;

    private readonly World _world;
    private readonly float _step;
    private readonly RigidBody[] _moving;
    private readonly JVector[] _positions;
    private readonly JQuaternion[] _orientations;
    private readonly JVector[] _velocities;
    private readonly JVector[] _angularVelocities;
    private readonly bool[] _active;
    private int _steps;

    public RawReplay(World world, float step)
    {
        _world = world;
        _step = step;
        _moving = world.RigidBodies.Where(b => b.MotionType != MotionType.Static && !ReferenceEquals(b, world.NullBody)).ToArray();
        _positions = _moving.Select(b => b.Position).ToArray();
        _orientations = _moving.Select(b => b.Orientation).ToArray();
        _velocities = _moving.Select(b => b.Velocity).ToArray();
        _angularVelocities = _moving.Select(b => b.AngularVelocity).ToArray();
        _active = _moving.Select(b => b.IsActive).ToArray();
        BodyCount = world.RigidBodies.Count(b => !ReferenceEquals(b, world.NullBody));
    }

    public int BodyCount { get; }

    public int MovingCount => _moving.Length;

    public void Step()
    {
        if (++_steps == StepsPerReplay)
        {
            _steps = 0;
            Restore();
        }

        _world.Step(_step, false);
    }

    private void Restore()
    {
        for (var i = 0; i < _moving.Length; i++)
        {
            var body = _moving[i];
            body.Position = _positions[i];
            body.Orientation = _orientations[i];
            body.Velocity = _velocities[i];
            body.AngularVelocity = _angularVelocities[i];
            body.SetActivationState(_active[i]);
        }
    }

    public void Dispose() => _world.Dispose();
}

/// <summary>
/// Ten simulated minutes of one scene in a run of its own: how many marbles live (at the end, and
/// the most at any frame) and how many bytes a frame allocates over the last minute. Marbles are
/// counted between frames, outside the allocation count.
/// </summary>
internal static class LevelSoak
{
    private const int FramesPerMinute = 60 * 60;
    private const int Minutes = 10;

    public static void Report(LevelScene scene)
    {
        using var run = GameRun.Start(scene);
        var mostAlive = 0;
        var mostAliveLastMinute = 0;
        long lastMinuteBytes = 0;
        long worstFrameBytes = 0;
        var allocatingFrames = 0;
        for (var frame = 0; frame < Minutes * FramesPerMinute; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var alive = LevelBenchmarks.LiveMarbles();
            mostAlive = Math.Max(mostAlive, alive);
            if (frame >= (Minutes - 1) * FramesPerMinute)
            {
                lastMinuteBytes += allocated;
                worstFrameBytes = Math.Max(worstFrameBytes, allocated);
                allocatingFrames += allocated > 0 ? 1 : 0;
                mostAliveLastMinute = Math.Max(mostAliveLastMinute, alive);
            }
        }

        Console.WriteLine($"// {scene} after {Minutes} simulated minutes: {LevelBenchmarks.LiveMarbles()} live marbles; "
            + $"at most {mostAlive} at once over the run, {mostAliveLastMinute} in the last minute.");
        Console.WriteLine($"// {scene}, last simulated minute: {lastMinuteBytes / (double)FramesPerMinute:F1} bytes allocated per frame on average, "
            + $"{allocatingFrames} of {FramesPerMinute} frames allocating, at most {worstFrameBytes} bytes in one frame.");
    }
}
