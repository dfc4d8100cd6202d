/*
 * Keeps the ordered list of a scene's root objects, with a link from each root back to its scene
 * that adding and removing update together with the list.
 */
namespace Tumbleforge.Platform.Scene;

/// <summary>A loaded set of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool isPersistent = false)
    {
        Name = name;
        IsPersistent = isPersistent;
    }

    public string Name { get; }

    /// <summary>The scene of objects kept across single scene loads.</summary>
    public bool IsPersistent { get; }

    /// <summary>
    /// SceneManager.UnloadScene clears this after requesting destruction of the roots and before
    /// raising SceneUnloaded.
    /// </summary>
    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject obj)
    {
        obj.OwnerScene = this;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _roots.Remove(obj);
        obj.OwnerScene = null;
    }

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (_roots.Remove(obj))
        {
            // The index counts positions after the removal: moving A to 2 in A, B, C gives B, C,
            // A.
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        }
    }

    public override string ToString() => Name;
}

public enum LoadSceneMode
{
    Single,
    Additive,
}
