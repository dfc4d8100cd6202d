using Tumbleforge.Platform;
using Tumbleforge.Platform.Scene;

namespace ZDCore.Utils;

/// <summary>
/// Base of the scene-component singletons. <see cref="Init"/> runs exactly once per type, on
/// creation or first access, whichever comes first. A second component of the same type destroys
/// its object at once and does nothing more. After the app started quitting, <see cref="Instance"/>
/// hands out nothing, so late callers never resurrect a singleton during shutdown.
/// </summary>
public abstract class MonoSingleton<T> : BaseBehaviour
    where T : MonoSingleton<T>
{
    private static T? s_instance;
    private static bool s_initialised;
    private static bool s_quitting;
    private static EngineRuntime? s_runtime;

    // Static state belongs to one engine run; a new run (a restarted game or the next test) starts clean.
    private static void SyncWithRuntime()
    {
        var current = EngineRuntime.Current;
        if (ReferenceEquals(s_runtime, current))
        {
            return;
        }

        s_runtime = current;
        s_instance = null;
        s_initialised = false;
        s_quitting = false;
        isTemporaryInstance = false;
        current.ApplicationQuitting += () => s_quitting = true;
    }

    /// <summary>True when the instance was made on demand because the scenes held none.</summary>
    protected static bool isTemporaryInstance;

    public static T? Instance
    {
        get
        {
            SyncWithRuntime();
            if (IsAlive(s_instance))
            {
                return s_instance;
            }

            if (s_quitting || EngineRuntime.Current.IsQuitting)
            {
                return null;
            }

            s_instance = FindObjectOfType<T>();
            if (s_instance is null && typeof(T).IsAbstract)
            {
                // An abstract singleton (the bank) is only ever a concrete one placed in the scene.
                return null;
            }

            if (s_instance is null)
            {
                isTemporaryInstance = true;
                var holder = new SceneObject(typeof(T).Name);
                // Adding the component runs its Awake, which registers and initialises it.
                var created = (T)holder.AddComponent(typeof(T));
                s_instance ??= created;
            }

            EnsureInitialised(s_instance);
            return s_instance;
        }
    }

    public static bool Exist
    {
        get
        {
            SyncWithRuntime();
            return IsAlive(s_instance);
        }
    }

    /// <summary>Whether the singleton's object is kept across scene loads.</summary>
    public virtual bool PerisistBetweenScenes => true;

    protected sealed override void Awake()
    {
        SyncWithRuntime();
        if (IsAlive(s_instance) && !ReferenceEquals(s_instance, this))
        {
            DestroyImmediate(GameObject);
            return;
        }

        s_instance = (T)this;
        EnsureInitialised(s_instance);
    }

    private static void EnsureInitialised(T instance)
    {
        if (s_initialised)
        {
            return;
        }

        s_initialised = true;
        if (instance.PerisistBetweenScenes)
        {
            DontDestroyOnLoad(instance.GameObject);
        }

        instance.Init();
    }

    /// <summary>One-time set-up of the singleton.</summary>
    public virtual void Init()
    {
    }

    protected override void OnApplicationQuit() => s_quitting = true;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }
}
