/*
 * Connects an animation event to the behaviour methods it names. Resolve walks the components of
 * an object, asks Find for a method on each eligible behaviour's type, and wraps the matches in
 * EventCall objects that the caller can invoke. Reflection results are cached by type, method name
 * and argument type in a dictionary shared across objects, so Choose normally runs once per
 * combination. EventCall relies on Choose having admitted only void methods with no parameter or a
 * single string, float or int.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Animation;

/// <summary>One behaviour method an animation event calls, bound to its instance so a call allocates nothing.</summary>
internal sealed class EventCall
{
    /// <summary>
    /// The constructor sets exactly one of these four, and Invoke calls the one that is not null.
    /// </summary>
    private readonly Action? _none;
    private readonly Action<string>? _string;
    private readonly Action<float>? _float;
    private readonly Action<int>? _int;

    public EventCall(Behaviour receiver, MethodInfo method)
    {
        Receiver = receiver;
        var parameters = method.GetParameters();
        if (parameters.Length == 0)
        {
            _none = method.CreateDelegate<Action>(receiver);
        }
        else if (parameters[0].ParameterType == typeof(string))
        {
            _string = method.CreateDelegate<Action<string>>(receiver);
        }
        else if (parameters[0].ParameterType == typeof(float))
        {
            _float = method.CreateDelegate<Action<float>>(receiver);
        }
        else
        {
            // Reached for the remaining supported type, int; a method of any other shape makes
            // CreateDelegate throw.
            _int = method.CreateDelegate<Action<int>>(receiver);
        }
    }

    public Behaviour Receiver { get; }

    public void Invoke(CompiledEvent e)
    {
        if (_none is not null)
        {
            _none();
        }
        else if (_string is not null)
        {
            // The event may carry no argument of the type the method takes, because Choose can
            // fall back to another overload, so an absent value becomes empty or zero.
            _string(e.StringArgument ?? string.Empty);
        }
        else if (_float is not null)
        {
            _float(e.FloatArgument ?? 0f);
        }
        else
        {
            _int!(e.IntArgument ?? 0);
        }
    }
}

/// <summary>Finds the methods an animation event calls on the behaviours of an object, like a message.</summary>
internal static class EventReceivers
{
    /// <summary>
    /// Misses are stored as null too, so a type without a fitting method is not searched again for
    /// the same key.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> s_methods = new();

    /// <summary>Every live behaviour of <paramref name="owner"/> (the animator itself aside) with a fitting method.</summary>
    public static EventCall[] Resolve(SceneObject owner, CompiledEvent e)
    {
        List<EventCall>? calls = null;
        foreach (var component in owner.Components)
        {
            if (component is not Behaviour behaviour || behaviour is Animator || component.IsDestroyed)
            {
                continue;
            }

            var method = Find(behaviour.GetType(), e);
            if (method is not null)
            {
                (calls ??= new()).Add(new EventCall(behaviour, method));
            }
        }

        return calls?.ToArray() ?? [];
    }

    private static MethodInfo? Find(Type type, CompiledEvent e)
    {
        // If an event has several arguments set, string wins over float and float over int. With
        // none set the type is null.
        var argument = e.StringArgument is not null ? typeof(string)
            : e.FloatArgument is not null ? typeof(float)
            : e.IntArgument is not null ? typeof(int)
            : null;
        // The static lambda works from the key alone and captures nothing. Threads that race on a
        // new key may both run Choose, and one result is kept.
        return s_methods.GetOrAdd((type, e.Method, argument), static key => Choose(key.Item1, key.Item2, key.Item3));
    }

    // Only methods returning nothing. The overload taking the event's argument comes first, then one
    // with no parameter, then any other single string, float or int parameter (given empty or zero).
    private static MethodInfo? Choose(Type type, string name, Type? argument)
    {
        MethodInfo? exact = null;
        MethodInfo? none = null;
        MethodInfo? other = null;
        // Goes from the most derived class towards Behaviour and stops before it. Asking for
        // declared methods level by level also finds private methods of base classes, which a
        // single query on the derived type would omit.
        for (var current = type; current is not null && current != typeof(Behaviour); current = current.BaseType)
        {
            foreach (var method in current.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.Name != name || method.IsGenericMethodDefinition || method.ReturnType != typeof(void))
                {
                    continue;
                }

                var parameters = method.GetParameters();
                if (parameters.Length == 0)
                {
                    // Keeps the first match, so a derived class's method wins over one of the same
                    // kind in its base.
                    none ??= method;
                }
                else if (parameters.Length == 1 && IsSupported(parameters[0].ParameterType))
                {
                    // With a null argument type this is never equal, so methods with a parameter
                    // count only as the last choice.
                    if (parameters[0].ParameterType == argument)
                    {
                        exact ??= method;
                    }
                    else
                    {
                        other ??= method;
                    }
                }
            }
        }

        // For an event with a float, where the type has only a string overload and one without
        // parameters, the parameterless one is called.
        return exact ?? none ?? other;
    }

    private static bool IsSupported(Type type) => type == typeof(string) || type == typeof(float) || type == typeof(int);
}
