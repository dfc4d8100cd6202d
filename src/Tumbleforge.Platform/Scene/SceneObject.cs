/*
 * Ties a transform and a list of components into one scene node, and offers component lookup on
 * the node, below it and above it. The hierarchy itself lives in Transform, so searches and paths
 * walk transforms and step back to their objects. Only a root is linked to its scene directly; a
 * child finds its scene by climbing to the root. Changes to the active flag or the components are
 * stored first and then passed to Activation.
 */
namespace Tumbleforge.Platform.Scene;

/// <summary>
/// A node of a scene: a name, a tag, a layer, an active flag, a transform and components.
/// Objects made with the public constructor join the active scene; templates loaded from content
/// live outside every scene and never receive engine calls.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    public SceneObject(string name = "New Object")
        : this(name, EngineRuntime.Current.Scenes.ActiveScene)
    {
    }

    private SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        // The transform goes into the list first, so lookups by a base type such as Component meet
        // it before any added component.
        _components.Add(Transform);
        // With no scene both steps are skipped, so a detached object starts with ActiveInHierarchy
        // false even though ActiveSelf is true.
        if (scene is not null)
        {
            scene.AddRoot(this);
            Activation.Refresh(this);
        }
    }

    /// <summary>An object outside every scene, as the parts of a template are.</summary>
    public static SceneObject CreateDetached(string name) => new(name, null);

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, with every ancestor active, inside a loaded scene.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>The scene that holds this object's root, or null for a template.</summary>
    public Scene? Scene => Transform.Root.GameObject.OwnerScene;

    /// <summary>
    /// Scene.AddRoot and Scene.RemoveRoot maintain this on roots. Code that may hold a child should
    /// read Scene instead, which climbs to the root first.
    /// </summary>
    internal Scene? OwnerScene { get; set; }

    internal List<Component> ComponentList => _components;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        // The flag is stored before the refresh so that activation is worked out from the new
        // value. Setting an equal value returns earlier and triggers no refresh.
        _activeSelf = value;
        Activation.Refresh(this);
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // The type is checked before an instance is created, so a rejected type never has its
        // constructor run. Transform is refused because the constructor has already attached one.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.FullName} cannot be added as a component.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        // The order matters: the component knows its object and can be found through GetComponent
        // by the time Activation hears of it.
        component.Attach(this);
        _components.Add(component);
        Activation.OnComponentAdded(this, component);
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        // Losing a component can change the layout of a node with a UI rect, so the shared layout
        // version is raised. Other objects skip this and cause no new layout.
        if (Transform.IsLayoutNode)
        {
            Transform.TouchLayout();
        }
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            // A destroyed component may still be listed, so it is passed over. One whose
            // destruction is only pending still matches. T may be an interface, and the earliest
            // match in list order wins.
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        // The null-forgiving mark only quiets the compiler: component is null whenever the method
        // returns false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets CollectInChildren gather a whole
    /// hierarchy into one list. A caller that reuses a list must clear it first.
    /// </summary>
    public void GetComponents<T>(List<T> result)
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                result.Add(match);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // An inactive object ends the search of its whole branch, but only inside a scene.
        // Template objects sit outside every scene and are not active in a hierarchy, so without
        // the Scene test a default search of a template would find nothing.
        if (!includeInactive && !ActiveInHierarchy && Scene is not null)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        // Depth first: the first child's entire subtree is searched before the second child, so a
        // deep match there beats a shallow one further along.
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null)
        {
            return;
        }

        // Own components come before those of the children, so the result lists parents ahead of
        // their descendants.
        GetComponents(result);
        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(result, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        // Starts at this object, so its own component wins over an ancestor's. Active state is not
        // checked on the way up.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The path of this object from the root of its hierarchy, for messages.</summary>
    public string HierarchyPath
    {
        get
        {
            var parent = Transform.Parent;
            // Recurses up to the root, so Button under Panel under Menu gives "Menu/Panel/Button".
            // Siblings may share a name, so a path need not identify one object.
            return parent is null ? Name : parent.GameObject.HierarchyPath + "/" + Name;
        }
    }
}
