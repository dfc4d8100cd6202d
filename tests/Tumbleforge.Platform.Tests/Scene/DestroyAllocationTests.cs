/*
 * Measures that destroying running object trees allocates no managed memory once the engine's
 * lists have grown. Forty equal trees are built and stepped; the first twenty are destroyed as a
 * warm-up and the other twenty are measured. Both batches must stay the same size, or the measured
 * one could make a list grow.
 */
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Tests.Scene;

public sealed class DestroyAllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Destroying_trees_of_running_behaviours_at_the_end_of_a_frame_allocates_nothing_once_warm()
    {
        var trees = new List<SceneObject>();
        for (var i = 0; i < 40; i++)
        {
            var root = new SceneObject("Root" + i);
            root.AddComponent<Counter>();
            for (var c = 0; c < 3; c++)
            {
                var child = new SceneObject("Child" + c);
                child.Transform.SetParent(root.Transform);
                child.AddComponent<Counter>();
            }

            trees.Add(root);
        }

        // Steps the trees before any are destroyed, so that the behaviours are already running.
        _host.Step(2);
        // The same number first, so the engine's lists have grown to what the measured frame needs.
        for (var i = 0; i < 20; i++)
        {
            EngineObject.Destroy(trees[i]);
        }

        _host.Step(2);

        // This counter covers the current thread alone, so it sees what the Destroy calls and the
        // step allocate here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 20; i < trees.Count; i++)
        {
            EngineObject.Destroy(trees[i]);
        }

        // Destroy merely queues the objects; the teardown happens in this step, so it has to come
        // before the second reading.
        _host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(trees, t => Assert.True(t.IsDestroyed));
    }

    private sealed class Counter : Behaviour
    {
        public int Frames;

        protected internal override void Update() => Frames++;
    }
}
