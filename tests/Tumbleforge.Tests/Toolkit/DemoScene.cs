using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Services;

namespace Tumbleforge.Tests.Toolkit;

/// <summary>
/// A toolkit gallery scene loaded on its own in a fresh headless run, as the game starts it: the
/// scene brings its own services. Runs over the same folder, one after the other, are restarts.
/// </summary>
internal sealed class DemoScene : IDisposable
{
    public DemoScene(string name, string? dataDirectory = null)
    {
        Run = new ServiceRun(dataDirectory, settingsOnDisk: dataDirectory is not null);
        ToolkitHubs.Clear();
        Run.Host.Runtime.Scenes.LoadScene("Scenes/Toolkit/" + name);
        Run.Host.Step();
    }

    public ServiceRun Run { get; }

    public Support.GameTestHost Host => Run.Host;

    public void Step(int frames = 1) => Host.Step(frames);

    public static SceneObject Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var scene in Tumbleforge.Platform.EngineRuntime.Current.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.Name != rootName)
                {
                    continue;
                }

                var found = slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])?.GameObject;
                if (found is not null)
                {
                    return found;
                }
            }
        }

        throw new InvalidOperationException("no object at " + path);
    }

    public static string TextOf(string path) => Find(path).GetComponent<Text>()!.Value;

    /// <summary>A tap in the middle of the object's rect, as the player would make it.</summary>
    public void Click(string path)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        Find(path).GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        Host.Host.Input.PointerDown(centre);
        Host.Step();
        Host.Host.Input.PointerUp();
        Host.Step();
    }

    public void Dispose()
    {
        Zandor.Save();
        Run.Dispose();
        ToolkitHubs.Clear();
    }
}
