/*
 * Ties a component to its owning SceneObject and forwards name, tag and component lookups to it,
 * so components on one object share these values. Attach must run before the forwarding members
 * are used, since they go through GameObject, which throws while there is no owner.
 */
namespace Tumbleforge.Platform.Scene;

/// <summary>A piece of data or behaviour attached to a <see cref="SceneObject"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _gameObject;

    /// <summary>
    /// The ?? operator tests the bare reference and not the overloaded ==, so a destroyed owner is
    /// still returned here.
    /// </summary>
    public SceneObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    internal bool IsAttached => _gameObject is not null;

    /// <summary>
    /// Sets the back-reference alone; adding the component to the owner's ComponentList is left to
    /// the caller, as Instantiator does.
    /// </summary>
    internal virtual void Attach(SceneObject owner) => _gameObject = owner;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => GameObject.TryGetComponent(out component);

    public List<T> GetComponents<T>()
        where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>
    /// Reads the field instead of Name, so logging an unattached component prints "?" where Name
    /// would throw.
    /// </summary>
    public override string ToString() => $"{(_gameObject?.Name ?? "?")} ({GetType().Name})";
}
