using Tumbleforge.Platform;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Gameplay;

/// <summary>How the game was started.</summary>
public sealed record LaunchOptions(bool Developer = false, Vector2Int? ShowLevel = null, string? Scene = null, bool Scenario = false);

/// <summary>Facts about this run that the game reads: where saved data lives, developer mode.</summary>
public static class GameEnvironment
{
    /// <summary>The user data folder of this run; files the game writes (analytics, logs) go here.</summary>
    public static string DataDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "Tumbleforge");

    /// <summary>Developer shortcuts and indicators are on (the --dev option).</summary>
    public static bool Developer { get; set; }
}

/// <summary>Starts the game on an engine run: engine services, then the main scene.</summary>
[RequiredContent("Scenes/" + MAIN_SCENE)]
public static class GameLauncher
{
    public const string MAIN_SCENE = "Main";

    /// <summary>The assets the game loads by path and cannot run without, as its types declare them.</summary>
    public static IReadOnlyList<RequiredAsset> RequiredContent => Platform.Assets.RequiredContent.DeclaredIn(typeof(GameLauncher).Assembly);

    public static Scene Launch(EngineRuntime runtime, LaunchOptions? options = null)
    {
        options ??= new LaunchOptions();
        GameEnvironment.Developer = options.Developer;
        ZDDebug.DebugMenu.DebugMenuStarter.StartIfWanted(options.Developer);
        if (options.Scenario || (options.Scene is { } named && ScenarioContent.Scenes.Contains(named)))
        {
            return ScenarioStarter.Launch(runtime, options.Scene);
        }

        // A scene outside the scenario set (a toolkit demo, a widget gallery) brings its own camera and services.
        if (options.Scene is { } standalone && standalone != MAIN_SCENE)
        {
            return runtime.Scenes.LoadScene(standalone);
        }

        var scene = runtime.Scenes.LoadScene(MAIN_SCENE);
        if (options.ShowLevel is { } level)
        {
            var show = new SceneObject("Show Level At Start").AddComponent<ShowLevelAtStart>();
            show.Level = level;
            show.Developer = options.Developer;
        }

        return scene;
    }
}
