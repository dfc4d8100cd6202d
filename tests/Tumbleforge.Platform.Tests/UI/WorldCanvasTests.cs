/*
 * Tests a canvas placed in the world as a tilted panel: where its corners lie, how screen points
 * map onto it, and when the pointer reaches its button. The constructor builds one camera, one
 * panel and one button that records its clicks, and the tests move or cover them. ScreenOf
 * projects a canvas point through the camera, and the tests then feed that pixel back through the
 * pointer or the mapping calls, so the two directions check each other.
 */
using System.Numerics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Platform.Tests.UI;

public sealed class WorldCanvasTests : IDisposable
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// A field initializer, so the host is running before the constructor body creates scene
    /// objects.
    /// </summary>
    private readonly UiTestScene _scene = new();
    private readonly Camera _camera;
    private readonly Canvas _panel;
    private readonly List<string> _clicks = new();

    public WorldCanvasTests()
    {
        _camera = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // Ten units in front of the panel's plane, looking towards negative z.
        _camera.Transform.Position = new Vector3(0, 0, 10);

        // A 4 x 2 world-unit panel (400 x 200 canvas units at 0.01), turned 30 degrees about y, 2 units to the right.
        _panel = new SceneObject("Panel").AddComponent<Canvas>();
        _panel.RenderMode = CanvasRenderMode.WorldSpace;
        _panel.RectTransform.SizeDelta = new Vector2(400, 200);
        _panel.Transform.Position = new Vector3(2, 0, 0);
        _panel.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        _panel.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        // Centred 100 canvas units right of the panel's middle, so it spans 50 to 150 across and
        // -25 to 25 up, measured from that middle.
        var button = UiTestScene.ButtonAt(_panel.GameObject, "Button", Middle, new Vector2(100, 50), new Vector2(100, 0));
        button.OnClick.AddListener(() => _clicks.Add("Button"));
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_panel_sits_in_the_world_by_its_transform_in_world_units()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        _panel.RectTransform.GetWorldCorners(corners);
        var (sin, cos) = MathF.SinCos(30f * MathF.PI / 180f);

        // Right edge: 2 units along the turned x axis from the centre at (2, 0, 0).
        AssertNear(new Vector3(2 + (2 * cos), 1, -2 * sin), corners[2]);
        // Corner 0 is bottom left, the mirror of corner 2 through the centre: about (0.27, -1, 1)
        // against (3.73, 1, -1).
        AssertNear(new Vector3(2 - (2 * cos), -1, 2 * sin), corners[0]);
    }

    [Theory]
    [InlineData(100f, 0f, true)] // button centre
    [InlineData(149f, 24f, true)] // just inside its top-right corner
    [InlineData(152f, 0f, false)] // just right of it, still on the panel
    [InlineData(100f, 27f, false)] // just above it
    public void The_pointer_ray_from_the_main_camera_hits_elements_on_the_panel(float x, float y, bool hitsButton)
    {
        // x and y count from the panel's middle while ScreenOf counts from its bottom-left corner,
        // hence half the 400 x 200 size is added.
        var screen = ScreenOf(new Vector2(200 + x, 100 + y));

        _scene.Tap(screen);

        Assert.Equal(hitsButton ? ["Button"] : Array.Empty<string>(), _clicks);
        var results = new List<RaycastResult>();
        _scene.Events.RaycastAll(screen, results);
        // The button is the panel's one graphic, so a ray that misses it finds nothing, even where
        // it crosses the panel.
        Assert.Equal(hitsButton, results.Count == 1);
        if (hitsButton)
        {
            // The local point counts from the button's own centre: (149, 24) on the panel is (49,
            // 24) on the button.
            Assert.Equal(new Vector2(x - 100, y), results[0].LocalPoint, new Vector2Comparer(0.05f));
            // The button's centre is near (2.87, 0, -0.5), about 10.9 units from the camera.
            Assert.True(results[0].Distance > 9f);
        }
    }

    [Fact]
    public void Screen_points_map_onto_the_panel_plane_and_back()
    {
        // (250, 130) is (50, 30) from the panel's middle and so (-50, 30) from the button's
        // centre. That is above the button's 25-unit half height, yet the call returns true: it
        // maps onto the plane, not just the rect.
        var screen = ScreenOf(new Vector2(250, 130));
        var rect = _panel.GetComponentInChildren<Button>()!.GetComponent<RectTransform>()!;

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, null, out var local));
        Assert.Equal(new Vector2(-50, 30), local, new Vector2Comparer(0.05f));
        Assert.True(_panel.ScreenToCanvasPoint(screen, out var canvasPoint));
        Assert.Equal(screen, _panel.CanvasToScreenPoint(canvasPoint), new Vector2Comparer(0.01f));
    }

    [Fact]
    public void A_panel_behind_the_camera_or_seen_edge_on_is_not_hit()
    {
        // Taken while the panel is still in front; ScreenOf reads the panel's current transform,
        // so calling it after the move would give another pixel.
        var screen = ScreenOf(new Vector2(300, 100));
        _panel.Transform.Position = new Vector3(2, 0, 20);
        Assert.False(_scene.Events.IsPointerOverUIAt(screen));

        // Turned 90 degrees at the origin, the panel's plane contains the camera, and the ray
        // through the middle of the 1280 x 720 screen runs along that plane instead of crossing
        // it.
        _panel.Transform.Position = new Vector3(0, 0, 0);
        _panel.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.False(_scene.Events.IsPointerOverUIAt(new Vector2(640, 360)));
    }

    [Fact]
    public void A_screen_canvas_over_the_panel_takes_the_pointer_first()
    {
        var screen = ScreenOf(new Vector2(300, 100));
        var overlay = UiTestScene.Canvas("Hud");
        // Anchored at the bottom-left corner, it reaches 2500 units each way and so covers the
        // whole screen.
        var cover = UiTestScene.ButtonAt(overlay.GameObject, "Cover", Vector2.Zero, new Vector2(5000, 5000));
        cover.OnClick.AddListener(() => _clicks.Add("Cover"));

        _scene.Tap(screen);
        Assert.Equal(["Cover"], _clicks);

        // The same pixel now reaches the panel's button, which shows that the cover alone had
        // blocked it.
        overlay.Enabled = false;
        _scene.Tap(screen);
        Assert.Equal(["Cover", "Button"], _clicks);
    }

    /// <summary>Where a point of the panel's canvas space is on the screen, projected by the camera.</summary>
    private Vector2 ScreenOf(Vector2 canvasPoint)
    {
        // Moves the origin from the bottom-left corner to the middle, where the panel's local
        // space has its zero.
        var world = Vector3.Transform(new Vector3(canvasPoint - new Vector2(200, 100), 0), _panel.Transform.LocalToWorldMatrix);
        var screen = _camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Treats vectors within the tolerance as equal, to absorb float error from projecting to the
    /// screen and back.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal may differ in their bits, so they must all share one hash.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}

internal static class EventSystemTestExtensions
{
    /// <summary>
    /// Asks the event system directly, without moving the pointer or stepping a frame.
    /// </summary>
    public static bool IsPointerOverUIAt(this EventSystem events, Vector2 screen)
    {
        var results = new List<RaycastResult>();
        events.RaycastAll(screen, results);
        return results.Count > 0;
    }
}
