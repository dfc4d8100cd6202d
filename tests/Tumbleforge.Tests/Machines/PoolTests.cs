/*
 * Checks a component pool against a small scene: an inactive template to copy and an idle node
 * that serves as the default parent. Tests build their own pool from these, take and return
 * instances, and compare identity, parent, position and active state. The template carries the
 * same component as its copies, so searches that include inactive objects have to filter it out.
 * The host is declared first because field initialisers run in textual order and the idle node is
 * a scene object.
 */
using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Support;
using ZDGameplay;

namespace Tumbleforge.Tests.Machines;

/// <summary>The component pool: first in, first out; grows only when dynamic; keeps no record of what it handed out.</summary>
public sealed class PoolTests : IDisposable
{
    private readonly GameTestHost _host = new();
    private readonly SceneObject _idle = new("Idle");
    private readonly Marker _template;

    public PoolTests()
    {
        var template = new SceneObject("Coin");
        // A non-zero offset makes it visible whether copies keep the local position and how
        // reparenting treats it.
        template.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        _template = template.AddComponent<Marker>();
        template.SetActive(false);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_first_instances_out_are_the_pre_made_ones_then_new_ones_and_returned_ones_go_to_the_back()
    {
        var pool = new Pool<Marker>(true, _template, 3, _idle.Transform);
        // Copied to a list before anything is taken, so the creation order stays available for
        // comparison.
        var made = _idle.Transform.Children.Select(c => c.GameObject.GetComponent<Marker>()!).ToList();
        Assert.Equal(3, made.Count);
        Assert.All(made, m => Assert.False(m.GameObject.ActiveSelf));
        Assert.All(made, m => Assert.Equal("Coin", m.Name));
        Assert.All(made, m => Assert.Equal(new Vector3(1f, 2f, 3f), m.Transform.LocalPosition));

        var first = pool.GetElement()!;
        var second = pool.GetElement()!;
        // Queue trace: [0, 1, 2] gives 0 and 1, the return makes it [2, 0], so 2 and then 0 come
        // out, and the fifth request finds it empty and creates one.
        pool.ReturnElement(first);
        var third = pool.GetElement()!;
        var returned = pool.GetElement()!;
        var fresh = pool.GetElement()!;

        Assert.Equal([made[0], made[1], made[2], first], new[] { first, second, third, returned });
        Assert.DoesNotContain(fresh, made);
        Assert.Equal("Coin", fresh.Name);
        Assert.All(new[] { second, third, returned, fresh }, m => Assert.True(m.GameObject.ActiveSelf));
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void A_fixed_pool_that_is_empty_hands_out_nothing_and_changes_nothing()
    {
        var pool = new Pool<Marker>(false, _template, 1, _idle.Transform);
        var only = pool.GetElement();
        Assert.NotNull(only);

        Assert.Null(pool.GetElement());
        // Finds the one instance already out, which shows that the refused request left no stray
        // copy behind.
        Assert.Single(EngineObject.FindObjectsOfType<Marker>(includeInactive: true), m => m != _template);
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void An_instance_is_handed_out_under_the_parent_asked_for_and_returned_under_the_default_one_in_place()
    {
        var pool = new Pool<Marker>(true, _template, 1, _idle.Transform);
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(10f, 0f, 0f);

        var kept = pool.GetElement(holder.Transform, worldPositionStays: false)!;
        Assert.Same(holder.Transform, kept.Transform.Parent);
        // The local offset is kept under the holder: 10 + 1 = 11 on x.
        Assert.Equal(new Vector3(11f, 2f, 3f), kept.Transform.Position);
        Assert.True(kept.GameObject.ActiveInHierarchy);

        pool.ReturnElement(kept);
        Assert.Same(_idle.Transform, kept.Transform.Parent);
        // Returning keeps the world position instead, so the instance does not jump on its way
        // back.
        Assert.Equal(new Vector3(11f, 2f, 3f), kept.Transform.Position);
        Assert.False(kept.GameObject.ActiveSelf);
        Assert.Equal(1, pool.IdleCount);
    }

    [Fact]
    public void Clear_destroys_the_idle_instances_only()
    {
        var pool = new Pool<Marker>(true, _template, 3, null);
        var out1 = pool.GetElement()!;

        pool.Clear();
        // Lets the pending destruction finish before the scene is searched.
        _host.Step();

        Assert.Equal(0, pool.IdleCount);
        Assert.True(out1);
        Assert.Equal([out1], EngineObject.FindObjectsOfType<Marker>(includeInactive: true).Where(m => m != _template));
    }

    /// <summary>
    /// An empty component used by these tests alone, so a search by type finds just the template
    /// and pool instances.
    /// </summary>
    internal sealed class Marker : Behaviour
    {
    }
}
