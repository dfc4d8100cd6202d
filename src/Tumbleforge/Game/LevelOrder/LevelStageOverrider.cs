using System.Reflection;
using Tumbleforge.Platform;
using Tumbleforge.Platform.Scene;
using ZDGameplay;

/// <summary>
/// A debugging aid: once the level order exists, sets the progress service to the level and stage
/// whose scenes contain <see cref="debugScene"/>, then removes itself.
/// </summary>
public sealed class LevelStageOverrider : Behaviour
{
    [SerializeField]
    public string debugScene = string.Empty;

    // A LevelManager that maps scene names to client ids offers this; the game's has none.
    private static readonly MethodInfo? s_sceneToClientId = typeof(LevelManager).GetMethod("SceneToClientID", [typeof(string)]);

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        EngineRuntime.Current.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy() => EngineRuntime.Current.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Tumbleforge.Platform.Scene.Scene scene, LoadSceneMode mode)
    {
        if (!LevelOrderManager.Exist)
        {
            return;
        }

        EngineRuntime.Current.Scenes.SceneLoaded -= OnSceneLoaded;
        var name = s_sceneToClientId is null
            ? debugScene
            : s_sceneToClientId.Invoke(s_sceneToClientId.IsStatic ? null : LevelManager.Instance, [debugScene]) as string ?? debugScene;
        if (FindSceneLevelStage(LevelOrderManager.Instance!, name, out var level, out var stage))
        {
            ZDCore.Orvel.GameCore.ProgressManagerAccess.OverrideLevel(level);
            ZDCore.Orvel.GameCore.ProgressManagerAccess.OverrideStage(stage);
        }

        Destroy(GameObject);
    }

    /// <summary>The first level and stage whose scenes contain <paramref name="scene"/>; false (level = level count, stage 0) when none does.</summary>
    public static bool FindSceneLevelStage(LevelOrderManager order, string scene, out int level, out int stage)
    {
        var count = order.GetlevelCount();
        for (level = 0; level < count; level++)
        {
            var stages = order.GetStageCount(level);
            for (stage = 0; stage < stages; stage++)
            {
                if (Array.IndexOf(order.GetScenes(level, stage), scene) >= 0)
                {
                    return true;
                }
            }
        }

        stage = 0;
        return false;
    }
}
