namespace Tumbleforge.Platform.Scene;

/// <summary>
/// Base of everything the engine owns: scene objects, components and loaded assets.
/// A destroyed object compares equal to null (with == and !=) and converts to false, so code holding
/// a reference to something that was destroyed sees it as absent without extra bookkeeping.
/// <see cref="Equals(object?)"/> and <see cref="GetHashCode"/> stay identity.
/// </summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once destruction took effect (at the end of the frame it was asked for).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the moment destruction was asked for until it takes effect.</summary>
    public bool IsDestroyPending { get; internal set; }

    internal void MarkDestroyed() => IsDestroyed = true;

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    /// <summary>
    /// Against null, a destroyed object counts as null; otherwise objects are equal only when they
    /// are the same object. Two different destroyed objects are not equal to each other.
    /// </summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (a is null)
        {
            return !IsAlive(b);
        }

        if (b is null)
        {
            return !IsAlive(a);
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>Identity, so that lists, sets and dictionaries find exactly the object they were given, destroyed or not.</summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame. Asking twice is harmless.</summary>
    public static void Destroy(EngineObject? obj) => EngineRuntime.Current.Destroyer.Schedule(obj, 0f);

    /// <summary>Destroys the object at the end of the frame in which <paramref name="delaySeconds"/> of scaled time have passed.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) => EngineRuntime.Current.Destroyer.Schedule(obj, delaySeconds);

    /// <summary>Destroys the object now. Meant for tools and tear-down, not for gameplay code.</summary>
    public static void DestroyImmediate(EngineObject? obj) => EngineRuntime.Current.Destroyer.DestroyNow(obj);

    public static T Instantiate<T>(T template)
        where T : EngineObject => Instantiator.Instantiate(template, null, null, null, false);

    public static T Instantiate<T>(T template, Transform? parent, bool worldPositionStays = false)
        where T : EngineObject => Instantiator.Instantiate(template, parent, null, null, worldPositionStays);

    public static T Instantiate<T>(T template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : EngineObject => Instantiator.Instantiate(template, parent, position, rotation, false);

    /// <summary>The first live, active component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => EngineRuntime.Current.Scenes.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => EngineRuntime.Current.Scenes.FindObjectsOfType<T>(includeInactive);

    /// <summary>Keeps the root of this object's hierarchy alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var sceneObject = obj switch
        {
            SceneObject o => o,
            Component c => c.GameObject,
            _ => null,
        };
        if (sceneObject is not null)
        {
            EngineRuntime.Current.Scenes.MoveToPersistentScene(sceneObject.Transform.Root.GameObject);
        }
    }
}
