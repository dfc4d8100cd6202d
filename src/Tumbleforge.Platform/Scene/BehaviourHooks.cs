/*
 * Reflects over a type on its first request to Of and keeps the three flags in a shared cache, so
 * BehaviourRegistry can leave a behaviour out of loops whose hook it does not override.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tumbleforge.Platform.Scene;

/// <summary>Which per-frame hooks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> s_cache = new();

    private BehaviourHooks(Type type)
    {
        HasUpdate = Overrides(type, nameof(Behaviour.Update));
        HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
        HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
    }

    public bool HasUpdate { get; }

    public bool HasFixedUpdate { get; }

    public bool HasLateUpdate { get; }

    public static BehaviourHooks Of(Type type) => s_cache.GetOrAdd(type, t => new BehaviourHooks(t));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An inherited hook is its own base definition, giving false; an override, even one in an
        // intermediate class, has a different declaring type, giving true.
        return method is not null && method.GetBaseDefinition().DeclaringType != method.DeclaringType;
    }
}
