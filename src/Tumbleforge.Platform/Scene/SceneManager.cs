using Tumbleforge.Platform.Assets;

namespace Tumbleforge.Platform.Scene;

/// <summary>
/// The loaded scenes. There is always an active scene (an empty "Untitled" one at start) and a
/// persistent scene for objects marked to survive scene loads.
/// </summary>
public sealed class SceneManager
{
    private readonly List<Scene> _scenes = new();

    internal SceneManager()
    {
        PersistentScene = new Scene("DontDestroyOnLoad", isPersistent: true);
        ActiveScene = new Scene("Untitled");
        _scenes.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    /// <summary>Loaded scenes, without the persistent one.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public Scene CreateScene(string name)
    {
        var scene = new Scene(name);
        _scenes.Add(scene);
        return scene;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!_scenes.Contains(scene))
        {
            return false;
        }

        ActiveScene = scene;
        return true;
    }

    public Scene? GetSceneByName(string name) => _scenes.Find(s => s.Name == name);

    /// <summary>Whether a scene of that name is in the content ("Scenes/" + name), so <see cref="LoadScene"/> would find it.</summary>
    public static bool CanLoadScene(string name) =>
        !string.IsNullOrWhiteSpace(name) && Resources.Exists(Resources.ScenePath(name));

    /// <summary>The names of the scene files in the content, in ordinal order (the build order of this engine).</summary>
    public static string[] SceneNamesInContent()
    {
        var folder = Path.Combine(Resources.ContentRoot, "Scenes");
        if (!Directory.Exists(folder))
        {
            return [];
        }

        return Directory.EnumerateFiles(folder, "*.json", SearchOption.TopDirectoryOnly)
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>Unloads the first loaded scene of that name; false when none is loaded.</summary>
    public bool UnloadScene(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is null)
        {
            return false;
        }

        UnloadScene(scene);
        return true;
    }

    /// <summary>
    /// Loads the scene asset "Scenes/<paramref name="name"/>". A single load destroys the objects of every
    /// other scene (at the end of the frame) except those marked to survive scene loads.
    /// </summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var asset = Resources.LoadScene(name);
        var replaced = mode == LoadSceneMode.Single ? _scenes.ToArray() : [];
        var scene = CreateScene(asset.Name);

        // The new scene is active before the old ones go, so unloading them leaves no stand-in scene behind.
        if (mode == LoadSceneMode.Single)
        {
            ActiveScene = scene;
        }

        foreach (var old in replaced)
        {
            UnloadScene(old);
        }

        var copies = Instantiator.CloneDetached(asset.Roots);
        foreach (var copy in copies)
        {
            scene.AddRoot(copy);
        }

        foreach (var copy in copies)
        {
            Activation.Refresh(copy);
        }

        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    public void UnloadScene(Scene scene)
    {
        if (!_scenes.Remove(scene))
        {
            return;
        }

        foreach (var root in scene.RootObjects.ToArray())
        {
            EngineObject.Destroy(root);
        }

        scene.IsLoaded = false;
        if (ActiveScene == scene)
        {
            ActiveScene = _scenes.Count > 0 ? _scenes[0] : CreateScene("Untitled");
        }

        SceneUnloaded?.Invoke(scene);
    }

    internal void MoveToPersistentScene(SceneObject root)
    {
        if (root.OwnerScene == PersistentScene || root.Transform.Parent is not null)
        {
            return;
        }

        root.OwnerScene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
    }

    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var scene in _scenes)
        {
            yield return scene;
        }

        yield return PersistentScene;
    }

    public T? FindObjectOfType<T>(bool includeInactive)
        where T : class
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                var found = Find<T>(root, includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive)
        where T : class
    {
        var result = new List<T>();
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                FindAll(root, includeInactive, result);
            }
        }

        return result;
    }

    private static T? Find<T>(SceneObject obj, bool includeInactive)
        where T : class
    {
        if (obj.IsDestroyed || obj.IsDestroyPending || (!includeInactive && !obj.ActiveInHierarchy))
        {
            return null;
        }

        foreach (var component in obj.ComponentList)
        {
            if (component is T match && !component.IsDestroyed && !component.IsDestroyPending
                && (includeInactive || component is not Behaviour { Enabled: false }))
            {
                return match;
            }
        }

        foreach (var child in obj.Transform.Children)
        {
            var found = Find<T>(child.GameObject, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void FindAll<T>(SceneObject obj, bool includeInactive, List<T> result)
        where T : class
    {
        if (obj.IsDestroyed || obj.IsDestroyPending || (!includeInactive && !obj.ActiveInHierarchy))
        {
            return;
        }

        foreach (var component in obj.ComponentList)
        {
            if (component is T match && !component.IsDestroyed && !component.IsDestroyPending
                && (includeInactive || component is not Behaviour { Enabled: false }))
            {
                result.Add(match);
            }
        }

        foreach (var child in obj.Transform.Children)
        {
            FindAll(child.GameObject, includeInactive, result);
        }
    }
}
