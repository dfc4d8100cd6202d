using System.Collections;
using BenchmarkDotNet.Attributes;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Bench;

/// <summary>
/// One frame of the engine loop over many behaviours with a per-frame hook and many routines that
/// wait on scaled time. Allocated bytes per frame should be 0 after warm-up.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(10_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Tumbleforge.Platform.Diagnostics.Log.WriteToConsole = false;
        _host = new HeadlessHost();
        var wait = new WaitForSeconds(1_000_000f);
        for (var i = 0; i < Count; i++)
        {
            var obj = new SceneObject("b" + i);
            var ticker = obj.AddComponent<Ticker>();
            ticker.StartCoroutine(Wait(wait));
        }

        _host.Step(5);
    }

    private static IEnumerator Wait(WaitForSeconds wait)
    {
        while (true)
        {
            yield return wait;
        }
    }

    [Benchmark]
    public void OneFrame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private sealed class Ticker : Behaviour
    {
        public int Frames;

        protected override void Update() => Frames++;
    }
}
