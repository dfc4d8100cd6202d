using Tumbleforge.Platform;
using Tumbleforge.Platform.Scene;

/// <summary>The completion screen of a capture scene; continuing starts the scene afresh.</summary>
public sealed class CPILevelCompleteScreen : Behaviour
{
    /// <summary>
    /// Loads the scene this screen is in again, alone, which starts everything afresh. The scene's
    /// name is its path under Scenes (Toolkit/Capture), so it is loaded by its full asset path.
    /// </summary>
    public void PressedContinue()
    {
        var scenes = EngineRuntime.Current.Scenes;
        var name = GameObject.Scene?.Name ?? scenes.ActiveScene.Name;
        scenes.LoadScene(name.StartsWith("Scenes/", StringComparison.Ordinal) ? name : "Scenes/" + name);
    }
}
