/*
 * Builds canvases, rects and buttons in code for UI tests and drives a fake pointer over them
 * without a window. The constructor must run first, because it creates the headless host that the
 * static builders' objects are then added under. The pointer methods only set input and then step
 * the host, so handlers run inside that step and a test can check the outcome as soon as the call
 * returns. Disposing the scene disposes the host.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Platform.Tests.UI;

/// <summary>A headless run with the repository's fonts, and shorthand for building UI in code and pointing at it.</summary>
internal sealed class UiTestScene : IDisposable
{
    public UiTestScene(float width = 1280, float height = 720)
    {
        // The font folder is set before the host exists, so the first step can already find fonts.
        Font.Directory = FontDirectory;
        Host = new HeadlessHost();
        Host.Input.ScreenSize = new Vector2(width, height);
        // Off the screen, so nothing built near the origin is hovered before a test moves the
        // pointer.
        Host.Input.PointerPosition = new Vector2(-100, -100);
        Host.Step();
    }

    /// <summary>content/Fonts of the repository, found from the test binaries upwards.</summary>
    public static string FontDirectory { get; } = FindFonts();

    public HeadlessHost Host { get; }

    public EventSystem Events => EventSystem.Current;

    public void Dispose() => Host.Dispose();

    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        // The parent is set before the rect's values, so anchors and position are relative to it.
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A rect centred on its anchor point at <paramref name="centre"/> of the parent (0..1 each way).</summary>
    public static RectTransform Box(SceneObject parent, string name, Vector2 centre, Vector2 size, Vector2 offset = default) =>
        Rect(parent, name, centre, centre, new Vector2(0.5f, 0.5f), offset, size);

    public static Button ButtonAt(SceneObject parent, string name, Vector2 centre, Vector2 size, Vector2 offset = default)
    {
        var rect = Box(parent, name, centre, size, offset);
        rect.GameObject.AddComponent<Image>();
        return rect.GameObject.AddComponent<Button>();
    }

    /// <summary>Presses at a screen pixel for one frame and releases there the next.</summary>
    public void Tap(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    /// <summary>
    /// Leaves the button held, so a test can call MoveTo for a drag before Release.
    /// </summary>
    public void Press(Vector2 screen)
    {
        Host.Input.PointerDown(screen);
        Host.Step();
    }

    public void MoveTo(Vector2 screen)
    {
        Host.Input.PointerPosition = screen;
        Host.Step();
    }

    /// <summary>
    /// Releases wherever the pointer last was; it takes no position of its own.
    /// </summary>
    public void Release()
    {
        Host.Input.PointerUp();
        Host.Step();
    }

    /// <summary>The centre of a rect in screen pixels.</summary>
    public static Vector2 ScreenCentre(RectTransform rect)
    {
        // Corners 0 and 2 are diagonally opposite, so their mean is the centre even for a turned
        // rect.
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }

    /// <summary>
    /// Climbs from the test binaries until a folder holds the regular font, so the build's output
    /// depth does not matter.
    /// </summary>
    private static string FindFonts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var fonts = Path.Combine(dir.FullName, "content", "Fonts");
            if (File.Exists(Path.Combine(fonts, Font.RegularFileName)))
            {
                return fonts;
            }
        }

        throw new InvalidOperationException("content/Fonts with " + Font.RegularFileName + " was not found above " + AppContext.BaseDirectory);
    }
}
