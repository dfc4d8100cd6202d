/*
 * Checks that tweens cost no managed memory, both while they run and when finished ones are
 * replaced by new ones. Each test sets up 1000 targets, steps 60 frames to warm up, then measures
 * 300 frames with AllocatedDuring. Both also check the active count, so that zero bytes cannot
 * come from tweens that have stopped.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tweening;

namespace Tumbleforge.Platform.Tests.Tweening;

public sealed class TweenAllocationTests : IDisposable
{
    private const int Count = 1000;
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_thousand_running_tweens_allocate_nothing_per_frame()
    {
        var targets = MakeTargets();
        for (var i = 0; i < Count; i++)
        {
            // Four kinds of tween share the targets evenly, 250 each. They last 100 seconds or
            // loop without end, so none leaves the runner while memory is measured.
            var handle = (i % 4) switch
            {
                0 => Tween.MoveTo(targets[i], new Vector3(i, 1, 0), 100f),
                1 => Tween.RotateTo(targets[i], new Vector3(0, i % 360, 0), 100f).SetEase(Ease.InOutElastic),
                2 => Tween.ShakePosition(targets[i], 0.5f, Vector3.One).SetLoops(-1),
                _ => Tween.LocalScaleTo(targets[i], new Vector3(2, 2, 2), 0.3f).SetLoops(-1, LoopType.Yoyo),
            };
        }

        _host.Step(60);
        Assert.Equal(Count, Tween.Runner.ActiveCount);

        var allocated = AllocatedDuring(300);

        Assert.Equal(0, allocated);
        Assert.Equal(Count, Tween.Runner.ActiveCount);
    }

    [Fact]
    public void Starting_a_thousand_tweens_again_and_again_allocates_nothing_once_warm()
    {
        var chain = new TweenChain(MakeTargets());
        chain.StartAll();

        // Warm-up lets the pool and the runner's list grow to their steady size.
        _host.Step(60);
        var startedBefore = chain.Started;

        var allocated = AllocatedDuring(300);

        Assert.Equal(0, allocated);
        // Asks for at least 30 hops per target on average, which proves that the measured frames
        // really started new tweens.
        Assert.True(chain.Started - startedBefore >= 30 * Count, $"started {chain.Started - startedBefore}");
        // Each finished tween has been replaced by exactly one new one, so the count stays level.
        Assert.Equal(Count, Tween.Runner.ActiveCount);
    }

    /// <summary>
    /// The counter covers only the calling thread, so allocations made by other threads do not
    /// disturb the result.
    /// </summary>
    private long AllocatedDuring(int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static Transform[] MakeTargets()
    {
        var targets = new Transform[Count];
        for (var i = 0; i < Count; i++)
        {
            targets[i] = new SceneObject("T" + i).Transform;
        }

        return targets;
    }

    /// <summary>Each target hops between two points; every hop is a new tween started from the last one's completion.</summary>
    private sealed class TweenChain
    {
        private readonly Transform[] _targets;
        /// <summary>
        /// One callback per target, built once in the constructor. Creating the lambda inside Hop
        /// would allocate on each hop and spoil the measurement.
        /// </summary>
        private readonly Action[] _onComplete;

        public TweenChain(Transform[] targets)
        {
            _targets = targets;
            _onComplete = new Action[targets.Length];
            for (var i = 0; i < targets.Length; i++)
            {
                // The lambda needs its own copy. Capturing i would leave all callbacks with its
                // final value, which is past the end of the array.
                var index = i;
                _onComplete[i] = () => Hop(index);
            }
        }

        public int Started { get; private set; }

        public void StartAll()
        {
            for (var i = 0; i < _targets.Length; i++)
            {
                Hop(i);
            }
        }

        private void Hop(int index)
        {
            var target = _targets[index];
            // The target should stand near 0 or 1 on X, so comparing with the midpoint finds the
            // other end even if the tween stops slightly off.
            var end = target.Position.X > 0.5f ? Vector3.Zero : Vector3.UnitX;
            // The callback calls Hop again, so a new tween starts while the runner is completing
            // the old one. A hop takes 0.11 s with its delay.
            Tween.MoveTo(target, end, 0.1f).SetDelay(0.01f).OnComplete(_onComplete[index]);
            Started++;
        }
    }
}
