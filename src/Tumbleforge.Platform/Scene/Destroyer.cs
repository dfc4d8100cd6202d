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
        for (var i = _delayed.Count - 1; i >= 0; i--)
        {
            if (_delayed[i].DueTime <= now)
            {
                var target = _delayed[i].Target;
                _delayed.RemoveAt(i);
                Schedule(target, 0f);
            }
        }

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
            obj.IsDestroyPending = true;
            Deactivate(obj);
        }

        CallOnDestroy(obj);
        obj.Transform.DetachFromParentForDestroy();
        MarkTree(obj);
    }

    private static void Deactivate(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        obj.ActiveInHierarchy = false;
        foreach (var component in obj.ComponentList)
        {
            if (component is Behaviour behaviour)
            {
                Activation.StopRunning(behaviour);
            }
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            Deactivate(child.GameObject);
        }
    }

    private static void CallOnDestroy(SceneObject obj)
    {
        foreach (var component in obj.ComponentList.ToArray())
        {
            if (component is Behaviour { Awoken: true } behaviour && !behaviour.IsDestroyed)
            {
                Activation.Call(behaviour, static b => b.OnDestroy(), "OnDestroy");
            }
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            CallOnDestroy(child.GameObject);
        }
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

        foreach (var child in obj.Transform.Children)
        {
            MarkTree(child.GameObject);
        }
    }

    private static void DestroyComponent(Component component)
    {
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

            EngineRuntime.Current.Routines.StopAll(behaviour);
        }

        component.GameObject.RemoveComponent(component);
        component.MarkDestroyed();
    }

    public void Clear()
    {
        _pending.Clear();
        _delayed.Clear();
    }
}
