using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tweening;

namespace Tumbleforge.Bench;

/// <summary>
/// One engine frame with position tweens. "StartAndRun" starts a new 0.1 s tween on each of the targets
/// every frame, so about six thousand are running at once and a thousand end each frame; "RunOnly" advances
/// a thousand long tweens. Allocated bytes per frame should be 0 once the pool has grown.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private HeadlessHost _host = null!;
    private Transform[] _targets = [];
    private int _frame;

    [Params(1000)]
    public int Count { get; set; }

    [GlobalSetup(Target = nameof(StartAndRun))]
    public void SetupStartAndRun()
    {
        MakeTargets();
        for (var i = 0; i < 30; i++)
        {
            StartAndRun();
        }
    }

    [GlobalSetup(Target = nameof(RunOnly))]
    public void SetupRunOnly()
    {
        MakeTargets();
        foreach (var target in _targets)
        {
            Tween.MoveTo(target, new Vector3(1, 2, 3), 1e9f).SetLoops(-1, LoopType.Yoyo);
        }

        _host.Step(5);
    }

    [Benchmark]
    public void StartAndRun()
    {
        var end = (_frame++ & 1) == 0 ? Vector3.UnitX : Vector3.UnitY;
        foreach (var target in _targets)
        {
            Tween.MoveTo(target, end, 0.1f);
        }

        _host.Step();
    }

    [Benchmark]
    public void RunOnly() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void MakeTargets()
    {
        Tumbleforge.Platform.Diagnostics.Log.WriteToConsole = false;
        _host = new HeadlessHost();
        _targets = new Transform[Count];
        for (var i = 0; i < Count; i++)
        {
            _targets[i] = new SceneObject("t" + i).Transform;
        }
    }
}
