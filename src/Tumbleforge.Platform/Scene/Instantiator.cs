using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tumbleforge.Platform.Scene;

/// <summary>
/// Deep copies of object trees. References from the copy into the source tree point at the matching
/// part of the copy; references to anything outside the tree (assets, other scene objects) are kept.
/// </summary>
internal static class Instantiator
{
    private static readonly ConcurrentDictionary<Type, bool> s_holdsReferences = new();

    public static T Instantiate<T>(T template, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!EngineObject.IsAlive(template))
        {
            throw new ArgumentException("Cannot instantiate a destroyed object.", nameof(template));
        }

        var sourceObject = template switch
        {
            SceneObject o => o,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Only scene objects and components can be instantiated, not {template.GetType().Name}.", nameof(template)),
        };

        var map = RentMap();
        var copy = CloneTree(sourceObject, map);
        CopyFields(map);
        copy.Name = CloneNameOf(sourceObject);

        if (parent is not null)
        {
            parent.AttachChildDetached(copy.Transform);
            if (worldPositionStays)
            {
                // The template's own values stand for world values.
                copy.Transform.Position = sourceObject.Transform.LocalPosition;
                copy.Transform.Rotation = sourceObject.Transform.LocalRotation;
            }
        }
        else
        {
            EngineRuntime.Current.Scenes.ActiveScene.AddRoot(copy);
        }

        if (position.HasValue)
        {
            copy.Transform.Position = position.Value;
        }

        if (rotation.HasValue)
        {
            copy.Transform.Rotation = rotation.Value;
        }

        // Taken before the copy wakes: its Awake may make copies of its own with a map of their own.
        var result = template is Component ? (T)map[template] : (T)(EngineObject)copy;
        ReturnMap(map);
        Activation.Refresh(copy);
        return result;
    }

    // Maps are used again, one per copy under way (a copy's Awake may copy something in turn).
    [ThreadStatic]
    private static Stack<Dictionary<EngineObject, EngineObject>>? t_maps;

    private static Dictionary<EngineObject, EngineObject> RentMap()
    {
        t_maps ??= new Stack<Dictionary<EngineObject, EngineObject>>();
        return t_maps.Count > 0 ? t_maps.Pop() : new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
    }

    private static void ReturnMap(Dictionary<EngineObject, EngineObject> map)
    {
        map.Clear();
        t_maps!.Push(map);
    }

    // The name of a copy, made once per template name rather than once per copy.
    private static readonly ConditionalWeakTable<string, string> s_cloneNames = new();

    private static string CloneNameOf(SceneObject source) =>
        s_cloneNames.GetValue(source.Name, static name => name + "(Clone)");

    /// <summary>
    /// Copies outside every scene, made with one map so that references from one tree into another
    /// (the roots of a scene file) point at the copies. The caller places them and refreshes their activation.
    /// </summary>
    public static List<SceneObject> CloneDetached(IReadOnlyList<SceneObject> sources)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<SceneObject>(sources.Count);
        foreach (var source in sources)
        {
            copies.Add(CloneTree(source, map));
        }

        CopyFields(map);
        return copies;
    }

    private static SceneObject CloneTree(SceneObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = SceneObject.CreateDetached(source.Name);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        var st = source.Transform;
        copy.Transform.LocalPosition = st.LocalPosition;
        copy.Transform.LocalRotation = st.LocalRotation;
        copy.Transform.LocalScale = st.LocalScale;
        map[source] = copy;
        map[st] = copy.Transform;

        foreach (var component in source.ComponentList)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var clone = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            clone.Attach(copy);
            copy.ComponentList.Add(clone);
            if (component is Behaviour sourceBehaviour && clone is Behaviour cloneBehaviour && !sourceBehaviour.Enabled)
            {
                // Set the flag directly: the copy is not in a scene yet, so nothing must run.
                cloneBehaviour.SetEnabledSilently(false);
            }

            map[component] = clone;
        }

        foreach (var child in st.Children)
        {
            var childCopy = CloneTree(child.GameObject, map);
            copy.Transform.AttachChildDetached(childCopy.Transform);
        }

        return copy;
    }

    private static void CopyFields(Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var (source, target) in map)
        {
            if (source is not Component component || component is Transform)
            {
                continue;
            }

            var copier = FieldCopier.For(component.GetType());
            copier.CopyPlain(source, target);
            foreach (var field in copier.Others)
            {
                field.SetValue(target, CopyValue(field.GetValue(source), map));
            }
        }
    }

    public static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var remapped) ? remapped : engineObject;
            case string:
                return value;
            case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (var i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(CopyValue(array.GetValue(i), map), i);
                    }

                    return copy;
                }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                    {
                        copy.Add(CopyValue(item, map));
                    }

                    return copy;
                }
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return HoldsReferences(type) ? CopyStruct(value, type, map) : value;
        }

        if (AuthoredFields.IsPlainRecord(type))
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            foreach (var field in AuthoredFields.OfRecord(type))
            {
                field.SetValue(copy, CopyValue(field.GetValue(value), map));
            }

            return copy;
        }

        // Shared data such as meshes stays shared between copies.
        return value;
    }

    // A struct is copied by value, but the references it carries must be remapped like any other field.
    private static object CopyStruct(object value, Type type, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = RuntimeHelpers.GetObjectValue(value);
        foreach (var field in AuthoredFields.OfRecord(type))
        {
            field.SetValue(copy, CopyValue(field.GetValue(value), map));
        }

        return copy;
    }

    private static bool HoldsReferences(Type type) => s_holdsReferences.GetOrAdd(type, static t =>
    {
        if (t.IsPrimitive || t.IsEnum)
        {
            return false;
        }

        foreach (var field in AuthoredFields.OfRecord(t))
        {
            var fieldType = field.FieldType;
            if (fieldType != typeof(string) && (!fieldType.IsValueType || HoldsReferences(fieldType)))
            {
                return true;
            }
        }

        return false;
    });

    /// <summary>
    /// Copies the authored fields of one component type: those holding plain values (numbers,
    /// flags, vectors, colours, text) in one compiled step without boxing each value, the others
    /// (references, arrays, lists, records) one by one through <see cref="CopyValue"/>.
    /// </summary>
    private sealed class FieldCopier
    {
        private static readonly ConcurrentDictionary<Type, FieldCopier> s_copiers = new();
        private readonly Action<object, object>? _plain;

        private FieldCopier(Type type)
        {
            var plain = new List<FieldInfo>();
            var others = new List<FieldInfo>();
            foreach (var field in AuthoredFields.Of(type))
            {
                var fieldType = field.FieldType;
                var isPlain = !field.IsInitOnly && (fieldType == typeof(string) || (fieldType.IsValueType && !HoldsReferences(fieldType)));
                (isPlain ? plain : others).Add(field);
            }

            Others = others.ToArray();
            if (plain.Count == 0)
            {
                return;
            }

            var source = Expression.Parameter(typeof(object), "source");
            var target = Expression.Parameter(typeof(object), "target");
            var typedSource = Expression.Variable(type, "s");
            var typedTarget = Expression.Variable(type, "t");
            var body = new List<Expression>
            {
                Expression.Assign(typedSource, Expression.Convert(source, type)),
                Expression.Assign(typedTarget, Expression.Convert(target, type)),
            };
            foreach (var field in plain)
            {
                body.Add(Expression.Assign(Expression.Field(typedTarget, field), Expression.Field(typedSource, field)));
            }

            _plain = Expression.Lambda<Action<object, object>>(Expression.Block([typedSource, typedTarget], body), source, target).Compile();
        }

        public FieldInfo[] Others { get; }

        public static FieldCopier For(Type type) => s_copiers.GetOrAdd(type, static t => new FieldCopier(t));

        public void CopyPlain(object source, object target) => _plain?.Invoke(source, target);
    }
}
