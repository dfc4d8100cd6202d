/*
 * Queues destroy requests through Schedule and carries them out in Flush, which first moves
 * delayed requests that are due into the pending list and then empties it. DestroyNow does the
 * work for one object and can also be called directly, bypassing the queue. A scene object is
 * taken down with its whole subtree, a component by itself. IsDestroyPending and IsDestroyed on
 * the target keep repeated requests from running twice.
 */
namespace Tumbleforge.Platform.Scene;

/// <summary>Collects destroy requests and carries them out at the end of the frame.</summary>
internal sealed class Destroyer
{
    private readonly List<EngineObject> _pending = new();
    private readonly List<(EngineObject Target, double DueTime)> _delayed = new();
    private readonly List<EngineObject> _working = new();

    public void Schedule(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        if (delaySeconds > 0f)
        {
            // The pending flag stays unset, so an object may wait here several times or be
            // destroyed sooner; Schedule drops the leftovers when they fall due. At clock 10 with
            // a delay of 2.5, the request runs in the first Flush whose time is at least 12.5.
            _delayed.Add((obj, EngineRuntime.Current.Clock.TimeSinceStart + delaySeconds));
            return;
        }

        if (obj.IsDestroyPending)
        {
            return;
        }

        obj.IsDestroyPending = true;
        _pending.Add(obj);
    }

    /// <summary>Runs the requests made so far, and those made by the destroy calls they trigger.</summary>
    public void Flush(double now)
    {
        // Walks backwards so that RemoveAt does not shift entries still to be checked.
        for (var i = _delayed.Count - 1; i >= 0; i--)
        {
            if (_delayed[i].DueTime <= now)
            {
                var target = _delayed[i].Target;
                _delayed.RemoveAt(i);
                Schedule(target, 0f);
            }
        }

        // Callbacks may request more destruction while the working copy is enumerated. Those
        // requests land in the pending list and are handled by another pass of this same Flush.
        while (_pending.Count > 0)
        {
            _working.AddRange(_pending);
            _pending.Clear();
            foreach (var obj in _working)
            {
                DestroyNow(obj);
            }

            _working.Clear();
        }
    }

    public void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        switch (obj)
        {
            case Transform transform:
                // A transform cannot go alone; destroying it destroys the object that owns it.
                DestroyNow(transform.GameObject);
                break;
            case SceneObject sceneObject:
                DestroyObject(sceneObject);
                break;
            case Component component:
                DestroyComponent(component);
                break;
            default:
                obj.MarkDestroyed();
                break;
        }
    }

    private static void DestroyObject(SceneObject obj)
    {
        // Disable callbacks for the whole subtree first, then destruction callbacks, then unlink.
        if (obj.ActiveInHierarchy)
        {
            // Also set when DestroyNow was called directly, so a Destroy request for this object
            // from one of its callbacks is ignored by Schedule.
            obj.IsDestroyPending = true;
            Deactivate(obj);
        }

        CallOnDestroy(obj);
        obj.Transform.DetachFromParentForDestroy();
        // Marked last, so OnDestroy callbacks still see the tree's objects as alive and not equal
        // to null.
        MarkTree(obj);
    }

    private static void Deactivate(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        // Cleared before the callbacks, so they already see the object as inactive and a nested
        // call for it returns at once.
        obj.ActiveInHierarchy = false;
        foreach (var component in obj.ComponentList)
        {
            if (component is Behaviour behaviour)
            {
                Activation.StopRunning(behaviour);
            }
        }

        // A copy, since a callback may move or destroy children; rented, so destroying allocates nothing.
        var children = Rent(s_childLists);
        children.AddRange(obj.Transform.Children);
        foreach (var child in children)
        {
            Deactivate(child.GameObject);
        }

        Return(s_childLists, children);
    }

    private static void CallOnDestroy(SceneObject obj)
    {
        var components = Rent(s_componentLists);
        components.AddRange(obj.ComponentList);
        foreach (var component in components)
        {
            // A behaviour that never woke gets no OnDestroy, and one already destroyed by an
            // earlier callback is skipped. Inactive behaviours that did wake are still called.
            if (component is Behaviour { Awoken: true } behaviour && !behaviour.IsDestroyed)
            {
                Activation.Call(behaviour, static b => b.OnDestroy(), "OnDestroy");
            }
        }

        Return(s_componentLists, components);
        var children = Rent(s_childLists);
        children.AddRange(obj.Transform.Children);
        foreach (var child in children)
        {
            CallOnDestroy(child.GameObject);
        }

        Return(s_childLists, children);
    }

    /// <summary>
    /// Pools are stacks because CallOnDestroy and Deactivate recurse, with each level holding its
    /// own child list until its children are done.
    /// </summary>
    [ThreadStatic]
    private static Stack<List<Transform>>? t_childLists;

    [ThreadStatic]
    private static Stack<List<Component>>? t_componentLists;

    /// <summary>
    /// Created on first use per thread, since an initializer on a thread-static field would run on
    /// one thread only.
    /// </summary>
    private static Stack<List<Transform>> s_childLists => t_childLists ??= new Stack<List<Transform>>();

    private static Stack<List<Component>> s_componentLists => t_componentLists ??= new Stack<List<Component>>();

    private static List<T> Rent<T>(Stack<List<T>> pool) => pool.Count > 0 ? pool.Pop() : new List<T>(8);

    private static void Return<T>(Stack<List<T>> pool, List<T> list)
    {
        // Emptied before pooling, so the pool does not keep destroyed objects in memory.
        list.Clear();
        pool.Push(list);
    }

    private static void MarkTree(SceneObject obj)
    {
        obj.MarkDestroyed();
        foreach (var component in obj.ComponentList)
        {
            component.MarkDestroyed();
            if (component is Behaviour behaviour)
            {
                EngineRuntime.Current.Routines.StopAll(behaviour);
            }
        }

        // By index: the children come as a read-only list, whose enumerator would be boxed.
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            MarkTree(children[i].GameObject);
        }
    }

    private static void DestroyComponent(Component component)
    {
        // Without an owner, GameObject would throw, so the component is just marked.
        if (!component.IsAttached)
        {
            component.MarkDestroyed();
            return;
        }

        if (component is Behaviour behaviour)
        {
            Activation.StopRunning(behaviour);
            if (behaviour.Awoken)
            {
                Activation.Call(behaviour, static b => b.OnDestroy(), "OnDestroy");
            }

            // Comes after OnDestroy, so routines started in that callback are stopped too.
            EngineRuntime.Current.Routines.StopAll(behaviour);
        }

        component.GameObject.RemoveComponent(component);
        component.MarkDestroyed();
    }

    /// <summary>
    /// Forgets waiting requests without destroying their targets or running callbacks.
    /// </summary>
    public void Clear()
    {
        _pending.Clear();
        _delayed.Clear();
    }
}
