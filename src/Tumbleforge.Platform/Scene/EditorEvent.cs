using System.Reflection;
using Tumbleforge.Platform.Diagnostics;

namespace Tumbleforge.Platform.Scene;

public enum CallArgument
{
    /// <summary>The event's own argument, or none for an event without one.</summary>
    EventDefined,
    None,
    Bool,
    Int,
    Float,
    String,
}

/// <summary>
/// One call wired in content: a method on an object or component, by name, with an optional fixed
/// argument. When the target is a scene object, the method is looked up on the object itself and
/// then on its components (or on the one named by <c>m_component</c>).
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject? m_target;
    public string m_component = string.Empty;
    public string m_method = string.Empty;
    public CallArgument m_argument = CallArgument.EventDefined;
    public bool m_bool;
    public int m_int;
    public float m_float;
    public string m_string = string.Empty;

    [NonSerialized]
    private (object Receiver, MethodInfo Method)? _resolved;

    internal void Invoke(object? eventArgument, bool hasEventArgument)
    {
        if (!EngineObject.IsAlive(m_target))
        {
            return;
        }

        var resolved = _resolved ??= Resolve();
        if (resolved is not { } call)
        {
            return;
        }

        var parameters = call.Method.GetParameters();
        object?[] args = parameters.Length == 0 ? Array.Empty<object?>() : new[] { Argument(eventArgument, hasEventArgument) };
        call.Method.Invoke(call.Receiver, args);
    }

    private object? Argument(object? eventArgument, bool hasEventArgument) => m_argument switch
    {
        CallArgument.Bool => m_bool,
        CallArgument.Int => m_int,
        CallArgument.Float => m_float,
        CallArgument.String => m_string,
        CallArgument.EventDefined when hasEventArgument => eventArgument,
        _ => null,
    };

    private (object, MethodInfo)? Resolve()
    {
        var arity = m_argument == CallArgument.None ? 0 : 1;
        foreach (var receiver in Receivers())
        {
            var method = FindMethod(receiver.GetType(), arity) ?? (m_argument == CallArgument.EventDefined ? FindMethod(receiver.GetType(), 0) : null);
            if (method is not null)
            {
                return (receiver, method);
            }
        }

        Log.Error($"Wired call '{m_method}' not found on '{m_target}'.");
        return null;
    }

    private IEnumerable<object> Receivers()
    {
        if (m_target is SceneObject obj)
        {
            if (m_component.Length == 0)
            {
                yield return obj;
            }

            foreach (var component in obj.Components)
            {
                if (m_component.Length == 0 || component.GetType().Name == m_component || component.GetType().FullName == m_component)
                {
                    yield return component;
                }
            }
        }
        else if (m_target is not null)
        {
            yield return m_target;
        }
    }

    private MethodInfo? FindMethod(Type type, int arity)
    {
        foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (method.Name == m_method && method.GetParameters().Length == arity)
            {
                return method;
            }
        }

        return null;
    }
}

/// <summary>A list of calls wired in content, plus listeners added in code.</summary>
[Serializable]
public class EditorEvent
{
    public List<PersistentCall> m_calls = new();

    [NonSerialized]
    private List<Action>? _listeners;

    public void AddListener(Action listener) => (_listeners ??= new()).Add(listener);

    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    public void RemoveAllListeners() => _listeners?.Clear();

    public int PersistentCallCount => m_calls.Count;

    public void Invoke()
    {
        foreach (var call in m_calls)
        {
            Guard(() => call.Invoke(null, false));
        }

        if (_listeners is not null)
        {
            foreach (var listener in _listeners.ToArray())
            {
                Guard(listener);
            }
        }
    }

    internal static void Guard<TArgument>(Action<TArgument> action, TArgument argument)
    {
        try
        {
            action(argument);
        }
        catch (Exception exception)
        {
            Report(exception);
        }
    }

    internal static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception exception)
        {
            Report(exception);
        }
    }

    private static void Report(Exception exception)
    {
        var inner = exception is TargetInvocationException { InnerException: { } e } ? e : exception;
        Log.Write(LogType.Exception, $"Wired call failed: {inner.GetType().Name}: {inner.Message}", inner.ToString());
    }
}

/// <summary>A wired event with one argument, passed to calls that take the event's argument.</summary>
[Serializable]
public class EditorEvent<T>
{
    public List<PersistentCall> m_calls = new();

    [NonSerialized]
    private List<Action<T>>? _listeners;

    public void AddListener(Action<T> listener) => (_listeners ??= new()).Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners?.Remove(listener);

    public void RemoveAllListeners() => _listeners?.Clear();

    [NonSerialized]
    private Action<T>[]? _snapshot;

    [NonSerialized]
    private bool _invoking;

    /// <summary>Runs the wired calls, then the listeners as they were when it began; allocates nothing for listeners alone (a scroll view raises it every frame it moves).</summary>
    public void Invoke(T argument)
    {
        if (m_calls.Count > 0)
        {
            InvokeCalls(argument);
        }

        var count = _listeners?.Count ?? 0;
        if (count == 0)
        {
            return;
        }

        // A listener that raises the same event again gets a copy of its own.
        var outer = !_invoking;
        var snapshot = !outer ? new Action<T>[count] : _snapshot is { } kept && kept.Length >= count ? kept : _snapshot = new Action<T>[count];
        _listeners!.CopyTo(snapshot);
        _invoking = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                EditorEvent.Guard(snapshot[i], argument);
            }
        }
        finally
        {
            if (outer)
            {
                _invoking = false;
                Array.Clear(snapshot, 0, count);
            }
        }
    }

    // Apart, so the closure over the argument is made only when there are wired calls.
    private void InvokeCalls(T argument)
    {
        foreach (var call in m_calls)
        {
            EditorEvent.Guard(() => call.Invoke(argument, true));
        }
    }
}
