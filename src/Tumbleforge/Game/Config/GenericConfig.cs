using Tumbleforge.Platform;
using Tumbleforge.Platform.Assets;

namespace ZDGameplay;

/// <summary>
/// A configuration asset with one process-wide instance, loaded on first use from the content at
/// the type's full name, else from "Configs/" + that name. A missing asset is looked up again on
/// every access, so content added later is still found.
/// </summary>
public abstract class GenericConfig<T> : ConfigAsset
    where T : GenericConfig<T>
{
    public const string CONFIG_LOCATION_OLD = "Configs";

    private static T? s_instance;
    private static EngineRuntime? s_runtime;

    public static T? Instance
    {
        get
        {
            // A new engine run (the next test, a restarted game) reads the asset afresh.
            if (!ReferenceEquals(s_runtime, EngineRuntime.Current))
            {
                s_runtime = EngineRuntime.Current;
                s_instance = null;
            }

            if (IsAlive(s_instance))
            {
                return s_instance;
            }

            Load();
            if (s_instance is null)
            {
                CreateConfig();
            }

            return s_instance;
        }

        set
        {
            s_runtime = EngineRuntime.Current;
            s_instance = value;
        }
    }

    public static void Load()
    {
        var name = typeof(T).FullName!;
        s_instance = Resources.Load<T>(name);
        if (s_instance is null)
        {
            s_instance = Resources.Load<T>(CONFIG_LOCATION_OLD + "/" + name);
        }
    }

    /// <summary>Authoring hook for making a missing asset; nothing to do while the game runs.</summary>
    public static void CreateConfig()
    {
    }

    /// <summary>Authoring aid: makes the folder if it is missing.</summary>
    public static void ValidateDirectory(string directory) => Directory.CreateDirectory(directory);
}
