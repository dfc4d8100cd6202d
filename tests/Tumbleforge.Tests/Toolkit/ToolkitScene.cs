/*
 * Loads a single demo scene on a headless host and lets a test find objects by path and click them
 * with the pointer. The host is created by the property initializer, so it is ready when the
 * constructor sets up input and loads the scene. Press and Release only change input; the caller
 * must step the game for it to be seen.
 */
using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Toolkit;

/// <summary>One of the toolkit's demo scenes loaded on its own in a headless run, with the mouse as the only input.</summary>
internal sealed class ToolkitScene : IDisposable
{
    public ToolkitScene(string name)
    {
        Game.Host.Input.ScreenSize = new Vector2(1280, 720);
        // Outside the 1280 by 720 screen, so no element lies under the pointer in the first frame.
        Game.Host.Input.PointerPosition = new Vector2(-50, -50);
        Scene = Game.Runtime.Scenes.LoadScene("Scenes/" + name);
        Game.Step();
    }

    public GameTestHost Game { get; } = new();

    public Scene Scene { get; private set; }

    public void Dispose() => Game.Dispose();

    public SceneObject Find(string path)
    {
        var scenes = Game.Runtime.Scenes;
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in scenes.LoadedScenes.SelectMany(scene => scene.RootObjects))
        {
            if (root.Name != rootName)
            {
                continue;
            }

            // For Canvas/Panel/Button the root is Canvas and the rest is looked up below it. The
            // first root with the name decides; later ones are not tried.
            return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])?.GameObject ?? throw new InvalidOperationException("no " + path);
        }

        throw new InvalidOperationException("no root " + rootName);
    }

    public T Get<T>(string path)
        where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    /// <summary>The screen pixel at the middle of a UI element.</summary>
    public Vector2 CentreOf(string path)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        Get<RectTransform>(path).GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal, so their average is the centre.
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    public void Press(Vector2 at) => Game.Host.Input.PointerDown(at);

    public void Release() => Game.Host.Input.PointerUp();

    public void Click(string path)
    {
        Press(CentreOf(path));
        // A frame between press and release lets the UI see both.
        Game.Step();
        Release();
        Game.Step();
    }
}
