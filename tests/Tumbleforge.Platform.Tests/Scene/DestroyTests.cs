/*
 * Checks the life of a destroyed object: it is pending until the end of the frame, then its hooks
 * run and it reads as null. Marker writes its OnDisable and OnDestroy calls to a shared static
 * list, and Watcher adds what it sees of a pending object during the frame. Tests call Destroy,
 * look at the state before the step, then step the host and look again. Others cover searching by
 * type, delayed destruction, and the difference between the overloaded == and Equals.
 */
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Platform.Tests.Scene;

public sealed class DestroyTests : IDisposable
{
    /// <summary>
    /// Static so that the nested behaviours can write to it. The constructor empties it, as xUnit
    /// creates a new instance for each test but the list outlives them.
    /// </summary>
    private static readonly List<string> s_calls = [];
    /// <summary>
    /// A frame of 0.125 seconds is exact in binary, so four frames add up to precisely 0.5.
    /// </summary>
    private readonly HeadlessHost _host = new(frameSeconds: 0.125f);

    public DestroyTests() => s_calls.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_destroyed_object_stays_alive_until_the_end_of_the_frame()
    {
        var victim = new SceneObject("Victim");
        var marker = victim.AddComponent<Marker>();
        var killer = new SceneObject("Killer").AddComponent<Killer>();
        var watcher = new SceneObject("Watcher").AddComponent<Watcher>();
        watcher.Target = victim;
        // This step runs before the killer has a target, and clearing the list afterwards leaves
        // just the calls of the frame under test.
        _host.Step();
        s_calls.Clear();

        killer.Target = victim;
        _host.Step();

        // Seen alive in update, late update and the end-of-frame pass of the frame that asked for it.
        Assert.Equal(["update: alive", "late: alive", "end of frame: alive", "Victim.OnDisable", "Victim.OnDestroy"], s_calls);
        Assert.True(victim.IsDestroyed);
        Assert.True(marker.IsDestroyed);
    }

    [Fact]
    public void Destroying_twice_or_after_the_fact_is_harmless()
    {
        var obj = new SceneObject("A");
        var marker = obj.AddComponent<Marker>();
        _host.Step();

        // The object is queued twice and its component once more on its own, yet each hook may run
        // a single time.
        EngineObject.Destroy(obj);
        EngineObject.Destroy(obj);
        EngineObject.Destroy(marker);
        Assert.True(obj.IsDestroyPending);
        Assert.False(obj.IsDestroyed);
        _host.Step();
        // Requests for objects that are already gone, and for null, must be ignored without
        // throwing or calling a hook again.
        EngineObject.Destroy(obj);
        EngineObject.Destroy(marker);
        EngineObject.Destroy(null);
        _host.Step();

        Assert.Equal(["A.OnDisable", "A.OnDestroy"], s_calls);
    }

    [Fact]
    public void Destroying_a_component_and_then_its_object_in_one_frame_calls_each_hook_once()
    {
        var obj = new SceneObject("A");
        var marker = obj.AddComponent<Marker>();
        _host.Step();

        // The component is queued before its owner, so tearing down the owner meets a component
        // that has its own request.
        EngineObject.Destroy(marker);
        EngineObject.Destroy(obj);
        _host.Step();

        Assert.Equal(["A.OnDisable", "A.OnDestroy"], s_calls);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_the_other_components()
    {
        var obj = new SceneObject("A");
        var first = obj.AddComponent<Marker>();
        var second = obj.AddComponent<Other>();

        EngineObject.Destroy(first);
        // The request alone changes nothing visible: the component can still be found until the
        // step.
        Assert.Same(first, obj.GetComponent<Marker>());
        _host.Step();

        // The overloaded == makes the destroyed component equal to null although the variable
        // still holds a reference.
        Assert.True(first == null);
        Assert.Null(obj.GetComponent<Marker>());
        Assert.Same(second, obj.GetComponent<Other>());
        Assert.False(obj.IsDestroyed);
        // ReferenceEquals goes around the overloaded operator and checks that this very instance
        // has left the list.
        Assert.DoesNotContain(obj.Components, c => ReferenceEquals(c, first));
    }

    [Fact]
    public void A_destroyed_object_or_component_reads_as_absent()
    {
        var obj = new SceneObject("A");
        var marker = obj.AddComponent<Marker>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(obj.Transform);
        // Operators are chosen by the static type, so a variable of the base type checks that the
        // comparison also works there.
        EngineObject holder = obj;

        Assert.True(obj != null);
        Assert.True(marker);
        EngineObject.Destroy(obj);
        _host.Step();

        Assert.True(obj == null);
        Assert.True(marker == null);
        // The child was not destroyed by name; it goes together with its parent.
        Assert.True(child == null);
        Assert.True(holder == null);
        Assert.False(marker);
        Assert.False(obj ? true : false);
        Assert.False(EngineObject.IsAlive(marker));

        // Still the same managed object: it only reads as absent.
        Assert.NotNull((object?)obj);
        Assert.True(obj != new SceneObject("B"));
    }

    [Fact]
    public void Destroyed_objects_read_as_null_but_stay_distinct_from_each_other()
    {
        var first = new SceneObject("First");
        var second = new SceneObject("Second");
        var alive = new SceneObject("Alive");
        var list = new List<SceneObject> { first, second, alive };
        // Both objects enter the set while alive, so their hash codes must stay the same after
        // destruction for the lookups below to work.
        var set = new HashSet<EngineObject> { first, second };
        EngineObject.Destroy(first);
        EngineObject.Destroy(second);
        _host.Step();

        // Removing one destroyed object takes that one out, not the first destroyed object in the list.
        Assert.True(list.Remove(second));
        // List.Remove goes by Equals, which compares identity. Had destroyed objects been equal to
        // each other, First would have been taken out instead.
        Assert.Equal(["First", "Alive"], list.Select(o => o.Name));
        Assert.Contains(first, set);
        Assert.True(set.Remove(first));
        Assert.Equal([second], set);

        // Equals stays a pure identity test, even against null, which is what collections rely on.
        // The operator differs: both destroyed objects equal null but not each other, so == is not
        // transitive here.
        Assert.False(first.Equals(second));
        Assert.False(first.Equals(null));
        Assert.True(first.Equals(first));
        Assert.False(first == second);
        Assert.True(first != second);
        Assert.False(alive == null);
        Assert.True(first == null);
        Assert.True(null == second);
    }

    [Fact]
    public void Finding_by_type_skips_destroyed_and_pending_objects()
    {
        var first = new SceneObject("First").AddComponent<Marker>();
        var second = new SceneObject("Second").AddComponent<Marker>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(second.Transform);
        var third = child.AddComponent<Marker>();

        Assert.Same(first, EngineObject.FindObjectOfType<Marker>());
        // A search skips a pending object at once, before the step, whereas GetComponent still
        // returns a pending component.
        EngineObject.Destroy(first.GameObject);
        Assert.Same(second, EngineObject.FindObjectOfType<Marker>());
        _host.Step();
        Assert.Same(second, EngineObject.FindObjectOfType<Marker>());
        Assert.Equal([second, third], EngineObject.FindObjectsOfType<Marker>());

        // This destroys the component and not its object, so the child that carries the third
        // marker survives and is found next.
        EngineObject.Destroy(second);
        _host.Step();
        Assert.Same(third, EngineObject.FindObjectOfType<Marker>());

        EngineObject.Destroy(third.GameObject);
        _host.Step();
        Assert.Null(EngineObject.FindObjectOfType<Marker>());
        // Asking for inactive objects does not bring back destroyed ones.
        Assert.Empty(EngineObject.FindObjectsOfType<Marker>(includeInactive: true));
    }

    [Fact]
    public void Finding_by_type_skips_inactive_objects_and_disabled_behaviours_unless_asked()
    {
        var sleeping = new SceneObject("Sleeping");
        // The object is made inactive before the marker is added, so one marker is hidden by its
        // object and the other by its own Enabled flag. The plain search skips both.
        sleeping.SetActive(false);
        var asleep = sleeping.AddComponent<Marker>();
        var disabled = new SceneObject("Disabled").AddComponent<Marker>();
        disabled.Enabled = false;

        Assert.Null(EngineObject.FindObjectOfType<Marker>());
        Assert.Equal([asleep, disabled], EngineObject.FindObjectsOfType<Marker>(includeInactive: true));
    }

    [Fact]
    public void A_delayed_destroy_takes_effect_at_the_end_of_the_frame_its_scaled_time_is_up()
    {
        var obj = new SceneObject("A");
        obj.AddComponent<Marker>();
        // At 0.125 seconds a frame the delay of 0.5 is up in the fourth frame; after three frames
        // 0.375 has passed and the object is still there.
        EngineObject.Destroy(obj, 0.5f);

        _host.Step(3);
        Assert.True(obj != null);
        _host.Step();
        Assert.True(obj == null);
    }

    [Fact]
    public void Destroying_a_child_removes_it_from_its_parent_at_the_end_of_the_frame()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);

        EngineObject.Destroy(child);
        // The parent keeps the pending child in its count until the frame ends.
        Assert.Equal(1, parent.Transform.ChildCount);
        _host.Step();

        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_root_leaves_the_scene()
    {
        var obj = new SceneObject("A");
        Assert.Contains(obj, _host.Runtime.Scenes.ActiveScene.RootObjects);
        EngineObject.Destroy(obj);
        _host.Step();
        Assert.DoesNotContain(obj, _host.Runtime.Scenes.ActiveScene.RootObjects);
    }

    private sealed class Marker : Behaviour
    {
        protected internal override void OnDisable() => s_calls.Add($"{GameObject.Name}.OnDisable");

        protected internal override void OnDestroy() => s_calls.Add($"{GameObject.Name}.OnDestroy");
    }

    private sealed class Other : Behaviour
    {
    }

    private sealed class Killer : Behaviour
    {
        public SceneObject? Target;

        protected internal override void Update()
        {
            // The "is not null" pattern tests the reference and ignores the overloaded operator.
            // Clearing the field afterwards limits each target to one request.
            if (Target is not null)
            {
                EngineObject.Destroy(Target);
                Target = null;
            }
        }
    }

    // Runs after the killer in each frame, so what it sees comes after the request.
    private sealed class Watcher : Behaviour
    {
        public SceneObject? Target;
        /// <summary>
        /// Set on the first frame in which the target is pending, so the update line is written
        /// once and a single coroutine is started.
        /// </summary>
        private bool _watching;

        protected internal override void Update()
        {
            if (Target is { IsDestroyPending: true } && !_watching)
            {
                _watching = true;
                s_calls.Add("update: " + State());
                StartCoroutine(AtEndOfFrame());
            }
        }

        protected internal override void LateUpdate()
        {
            if (_watching)
            {
                s_calls.Add("late: " + State());
            }
        }

        private System.Collections.IEnumerator AtEndOfFrame()
        {
            // Resumes in the end-of-frame pass, which runs before the teardown, so the target must
            // still read as alive.
            yield return WaitForEndOfFrame.Instance;
            s_calls.Add("end of frame: " + State());
        }

        /// <summary>
        /// The comparisons use the overloaded !=, so a destroyed object or a destroyed marker would
        /// both give "gone".
        /// </summary>
        private string State() => Target != null && Target.GetComponent<Marker>() != null ? "alive" : "gone";
    }
}
