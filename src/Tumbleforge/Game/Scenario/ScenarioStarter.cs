using Tumbleforge.Platform;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>
/// Starts the program in the scenario view instead of the map: either one named scene (after a
/// <see cref="LevelStageOverrider"/> has set the level and stage it belongs to) or the current
/// level's whole scenario, chained by the <see cref="SceneHandler"/>.
/// </summary>
public sealed class ScenarioStarter : Behaviour
{
    /// <summary>The one scene to show; none shows the current level's scenario.</summary>
    public string? SceneName { get; set; }

    public static Scene Launch(EngineRuntime runtime, string? sceneName)
    {
        if (sceneName is not null)
        {
            // Subscribed before the view loads: its level order is what the overrider waits for.
            new SceneObject("Level Stage Overrider").AddComponent<LevelStageOverrider>().debugScene = sceneName;
        }

        var view = runtime.Scenes.LoadScene(ScenarioContent.VIEW_SCENE);
        var starter = new SceneObject("Scenario Starter").AddComponent<ScenarioStarter>();
        starter.SceneName = sceneName;
        return view;
    }

    protected override void Start()
    {
        var order = LevelOrderManager.Instance!;
        var progress = ZDCore.Orvel.GameCore.ProgressManagerAccess;
        var level = progress.GetCurrentLevel();
        var stage = progress.GetCurrentStage();
        var key = LevelOrderManager.GetSenarioKey(level, stage);
        var scenes = SceneName is null ? order.GetScenes(level, stage) : [SceneName];
        Log.Info($"Scenario {key}: {string.Join(", ", scenes)}");
        SceneHandler.Instance!.LoadScenario(key, scenes, null, resetPosition: true);
        Destroy(GameObject);
    }
}
