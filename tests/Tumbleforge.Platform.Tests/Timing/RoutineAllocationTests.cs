/*
 * Checks that waiting routines cost no managed memory per frame. A headless host is stepped past
 * its first frames, then the allocation counter of the current thread is compared around 300 more.
 */
using System.Collections;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Platform.Tests.Timing;

public sealed class RoutineAllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_thousand_waiting_routines_allocate_nothing_per_frame()
    {
        for (var h = 0; h < 100; h++)
        {
            var host = new SceneObject("Host" + h).AddComponent<Ticker>();
            for (var r = 0; r < 10; r++)
            {
                host.StartCoroutine(WaitLong());
            }
        }

        // These frames run before the baseline, so start-up allocations are not measured.
        _host.Step(10);
        Assert.Equal(1000, _host.Runtime.Routines.RunningCount);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The count guards the result: zero bytes would mean little if the routines had ended.
        Assert.Equal(1000, _host.Runtime.Routines.RunningCount);
    }

    private static IEnumerator WaitLong()
    {
        // Long enough that no routine finishes during the 310 frames.
        yield return new WaitForSeconds(1000f);
    }

    /// <summary>
    /// Gives each host an Update to run in the measured frames.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected internal override void Update() => Ticks++;
    }
}
