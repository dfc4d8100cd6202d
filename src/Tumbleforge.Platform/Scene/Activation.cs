/*
 * Carries activation changes down the object tree and turns them into behaviour callbacks. Refresh
 * works out the parent's state and Propagate updates the object, wakes or stops its components,
 * then recurses into its children. Added components and changes of the enabled flag enter
 * separately but end in the same StartRunning and StopRunning, whose flags prevent repeated calls.
 * Callbacks may change the hierarchy in the middle of a pass, so state is set before each callback
 * and checked again after it.
 */
using Tumbleforge.Platform.Diagnostics;

namespace Tumbleforge.Platform.Scene;

/// <summary>
/// Keeps "active in hierarchy" and the engine calls that follow from it in step: awake the first
/// time an object is active in a scene, enable and disable as activation or the enabled flag change.
/// </summary>
internal static class Activation
{
    /// <summary>
    /// Spare child lists, kept per thread. Propagate is recursive and each level holds its own
    /// list, so a single shared buffer would not do.
    /// </summary>
    [ThreadStatic]
    private static Stack<List<Transform>>? t_childLists;

    public static void Refresh(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        // A root object has no parent to ask, so it counts as active only while its scene is
        // loaded.
        var parentActive = parent is not null ? parent.GameObject.ActiveInHierarchy : obj.OwnerScene is { IsLoaded: true };
        Propagate(obj, parentActive);
    }

    private static void Propagate(SceneObject obj, bool parentActive)
    {
        var now = parentActive && obj.ActiveSelf && !obj.IsDestroyed;
        // An unchanged object ends the descent, since its children's parent state has not changed
        // either.
        if (now == obj.ActiveInHierarchy)
        {
            return;
        }

        // Set before any callback, so that hooks see the new state and a nested refresh of this
        // object stops early.
        obj.ActiveInHierarchy = now;
        if (obj.Transform.IsLayoutNode)
        {
            Transform.TouchLayout();
        }

        if (now)
        {
            WakeComponents(obj);
        }
        else
        {
            StopComponents(obj);
        }

        // Iterates over a snapshot because callbacks may change the child collection, which would
        // break direct enumeration.
        var children = RentChildList();
        children.AddRange(obj.Transform.Children);
        foreach (var child in children)
        {
            // A callback above may have moved or destroyed the child; follow the hierarchy as it is now.
            if (child.Parent == obj.Transform)
            {
                // Passes the current flag instead of the earlier result, as a callback may have
                // switched this object again.
                Propagate(child.GameObject, obj.ActiveInHierarchy);
            }
        }

        ReturnChildList(children);
    }

    private static void WakeComponents(SceneObject obj)
    {
        var list = obj.ComponentList;
        // The count and active flag are read on every pass, so components added by a hook are
        // reached and deactivation by a hook ends the loop.
        for (var i = 0; i < list.Count && obj.ActiveInHierarchy; i++)
        {
            if (list[i] is Behaviour behaviour)
            {
                StartRunning(behaviour);
            }
        }
    }

    private static void StopComponents(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour behaviour)
            {
                StopRunning(behaviour);
            }
        }
    }

    public static void OnComponentAdded(SceneObject obj, Component component)
    {
        if (obj.Transform.IsLayoutNode)
        {
            Transform.TouchLayout();
        }

        if (component is Behaviour behaviour && obj.ActiveInHierarchy)
        {
            StartRunning(behaviour);
        }
    }

    public static void OnBehaviourEnabledChanged(Behaviour behaviour)
    {
        if (!behaviour.IsAttached || behaviour.IsDestroyed)
        {
            return;
        }

        if (behaviour.Transform.IsLayoutNode)
        {
            Transform.TouchLayout();
        }

        // Enabling on an inactive object does nothing yet; WakeComponents starts the behaviour
        // when the object becomes active.
        if (behaviour.Enabled)
        {
            if (behaviour.GameObject.ActiveInHierarchy)
            {
                StartRunning(behaviour);
            }
        }
        else
        {
            StopRunning(behaviour);
        }
    }

    private static void StartRunning(Behaviour behaviour)
    {
        if (!behaviour.Awoken)
        {
            // Awake runs even for a disabled behaviour, and marking it first prevents a second
            // call if Awake re-enters this method.
            behaviour.Awoken = true;
            Call(behaviour, static b => b.Awake(), "Awake");
        }

        // Tested after Awake, which may itself have disabled, started or destroyed the behaviour
        // or deactivated its object.
        if (behaviour.Enabled && !behaviour.IsRunning && !behaviour.IsDestroyed && !behaviour.IsDestroyPending && behaviour.GameObject.ActiveInHierarchy)
        {
            behaviour.IsRunning = true;
            EngineRuntime.Current.Behaviours.Register(behaviour);
            Call(behaviour, static b => b.OnEnable(), "OnEnable");
        }
    }

    public static void StopRunning(Behaviour behaviour)
    {
        if (!behaviour.IsRunning)
        {
            return;
        }

        // Cleared first so a nested stop returns at once. Updates and routines are already off
        // when OnDisable runs.
        behaviour.IsRunning = false;
        var runtime = EngineRuntime.Current;
        runtime.Behaviours.Unregister(behaviour);
        runtime.Routines.StopAll(behaviour);
        Call(behaviour, static b => b.OnDisable(), "OnDisable");
    }

    /// <summary>
    /// Exceptions from a hook are logged and swallowed, so one failing behaviour does not keep the
    /// others from being woken or stopped.
    /// </summary>
    public static void Call(Behaviour behaviour, Action<Behaviour> hook, string hookName)
    {
        try
        {
            hook(behaviour);
        }
        catch (Exception exception)
        {
            Log.Write(LogType.Exception, $"{hookName} of {behaviour}: {exception.GetType().Name}: {exception.Message}", exception.ToString());
        }
    }

    private static List<Transform> RentChildList()
    {
        t_childLists ??= new Stack<List<Transform>>();
        return t_childLists.Count > 0 ? t_childLists.Pop() : new List<Transform>(8);
    }

    private static void ReturnChildList(List<Transform> list)
    {
        list.Clear();
        t_childLists!.Push(list);
    }
}
