/*
 * Finds by reflection the fields that content may set and copies carry, and caches the result per
 * type. Of applies the authored-field rules through Collect, and Find searches that list by name.
 * OfRecord uses wider rules for plain records, and IsPlainRecord tells which classes count as
 * such.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tumbleforge.Platform.Scene;

/// <summary>
/// The fields of a type that content sets and that copies carry: public fields and fields marked
/// <see cref="SerializeFieldAttribute"/>, up the class chain, minus <see cref="NonSerializedAttribute"/> ones.
/// </summary>
public static class AuthoredFields
{
    /// <summary>
    /// Callers receive the cached array itself, so changing its elements would affect later lookups
    /// for that type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_recordCache = new();

    public static FieldInfo[] Of(Type type) => s_cache.GetOrAdd(type, Collect);

    /// <summary>Every instance field of a plain record, which is copied whole.</summary>
    public static FieldInfo[] OfRecord(Type type) => s_recordCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Unlike Collect, this also takes private and read-only fields, leaving out only delegates
        // and fields marked as not serialized.
        for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsDefined(typeof(NonSerializedAttribute), false) && !typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    fields.Add(field);
                }
            }
        }

        return fields.ToArray();
    });

    /// <summary>
    /// Returns null when no authored field matches. Derived classes are listed first, so a field
    /// that hides a base field of the same name wins.
    /// </summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var field in Of(type))
        {
            if (field.Name == name)
            {
                return field;
            }
        }

        return null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var fields = new List<FieldInfo>();
        // Walks the chain level by level because reflection on a derived type does not return
        // private fields of its bases. It stops at the engine base classes, whose own fields are
        // not authored.
        for (var current = type; current is not null && current != typeof(Component) && current != typeof(EngineObject) && current != typeof(object); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Read-only fields are skipped unless public, even when marked for serialization.
                // Delegates are skipped too, which covers the backing fields of events.
                if (field.IsDefined(typeof(NonSerializedAttribute), false) || field.IsInitOnly && !field.IsPublic || typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    continue;
                }

                if (field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), inherit: false))
                {
                    fields.Add(field);
                }
            }
        }

        return fields.ToArray();
    }

    /// <summary>A class whose objects are copied field by field rather than shared.</summary>
    public static bool IsPlainRecord(Type type) =>
        type.IsClass && !typeof(EngineObject).IsAssignableFrom(type) && type != typeof(string)
        && type.IsDefined(typeof(SerializableAttribute), inherit: false);
}
