/*
 * Builds a small screen for press tests: a full background image with a button on each half,
 * placed by anchors so that the fixed press points hit them. The constructor lays it out and runs
 * one step; Tap then plays a whole press through the host's input.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Tests.Services.Audio;

/// <summary>A screen canvas with a background and two buttons, left and right, and presses on them.</summary>
internal sealed class PressFeedbackScene
{
    /// <summary>
    /// On a 1280 by 720 screen the anchors 0.25 and 0.5 give 320 and 360. The buttons are 100 high,
    /// from 310 to 410, so the background point at 650 misses both.
    /// </summary>
    public static readonly Vector2 LeftCentre = new(320, 360);
    public static readonly Vector2 RightCentre = new(960, 360);
    public static readonly Vector2 Background = new(640, 650);

    private readonly HeadlessHost _host;

    public PressFeedbackScene(HeadlessHost host)
    {
        _host = host;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        Box(canvas, "Background", new Vector2(0.5f, 0.5f), new Vector2(1280, 720)).AddComponent<Image>();
        Left = Button(canvas, "Left", new Vector2(0.25f, 0.5f));
        Right = Button(canvas, "Right", new Vector2(0.75f, 0.5f));
        // Keeps the pointer off the screen until a test presses.
        _host.Input.PointerPosition = new Vector2(-100, -100);
        _host.Step();
    }

    public Button Left { get; }

    public Button Right { get; }

    public void Tap(Vector2 screen)
    {
        _host.Input.PointerDown(screen);
        // Down and up each get their own step, so the press is seen before the release.
        _host.Step();
        _host.Input.PointerUp();
        _host.Step();
    }

    private static Button Button(SceneObject canvas, string name, Vector2 anchor)
    {
        var obj = Box(canvas, name, anchor, new Vector2(200, 100));
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    private static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = obj.AddComponent<RectTransform>();
        // Equal anchors pin the box to a point, so SizeDelta is its full size.
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        return obj;
    }
}
