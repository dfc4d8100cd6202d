/*
 * Checks how anchors, pivots, offsets, scale and rotation turn into places on the screen, and how
 * screen points turn back into canvas or local points. Each test creates its own UiTestScene with
 * the screen size it needs, adds a canvas and rects, and compares corners, mostly through
 * AssertScreenRect. Canvas and local coordinates have y growing upwards, while screen pixels have
 * y growing downwards from the top, so many expected values are a height minus something.
 */
using System.Numerics;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Platform.Tests.UI;

public sealed class RectLayoutTests : IDisposable
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Stays null until a test creates it, because the screen size differs between tests. xUnit
    /// makes a new instance for each case, so Dispose releases just that case's scene.
    /// </summary>
    private UiTestScene? _scene;

    public void Dispose() => _scene?.Dispose();

    /// <summary>
    /// The two candidate scales are width / 1280 and height / 720. For 2560 x 720 they are 2 and 1:
    /// match 0 takes the width's, match 1 the height's, and 0.5 gives 2^0.5 = 1.414, a geometric
    /// blend and not the average 1.5. Expand takes the smaller of the two and Shrink the larger.
    /// </summary>
    public static TheoryData<float, float, ScreenMatchMode, float, float> Scalers => new()
    {
        // screen width, height, match mode, match width-or-height, expected pixels per canvas unit (reference 1280 x 720)
        { 1280, 720, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f },
        { 1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.5f },
        { 1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 1f, 1.5f },
        { 2560, 720, ScreenMatchMode.MatchWidthOrHeight, 0f, 2f },
        { 2560, 720, ScreenMatchMode.MatchWidthOrHeight, 1f, 1f },
        { 2560, 720, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.41421356f },
        { 2560, 720, ScreenMatchMode.Expand, 0f, 1f },
        { 2560, 720, ScreenMatchMode.Shrink, 0f, 2f },
        { 640, 1440, ScreenMatchMode.Expand, 0f, 0.5f },
        { 640, 1440, ScreenMatchMode.Shrink, 0f, 2f },
    };

    [Theory]
    [MemberData(nameof(Scalers))]
    public void Elements_keep_their_place_in_canvas_units_as_the_screen_and_match_mode_change(float width, float height, ScreenMatchMode mode, float match, float k)
    {
        _scene = new UiTestScene(width, height);
        var canvas = UiTestScene.Canvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        var root = canvas.GameObject;

        var centred = UiTestScene.Rect(root, "Centred", Centre, Centre, Centre, Vector2.Zero, new Vector2(200, 100));
        var topRight = UiTestScene.Rect(root, "TopRight", Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -10), new Vector2(100, 50));
        // With anchors spread across the full width, a size delta of -40 means 40 units narrower
        // than the canvas. The centred pivot splits that into 20 units on each side.
        var bottomBar = UiTestScene.Rect(root, "BottomBar", Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(-40, 80));
        var leftHalf = UiTestScene.Rect(root, "LeftHalf", Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(5, 5), new Vector2(-10, -10));

        // The scale and sizes are read straight after the properties are written, with no frame
        // stepped by the test, so they must be current without waiting for a layout pass.
        Assert.Equal(k, canvas.ScaleFactor, 4);
        Assert.Equal(width / k, canvas.Size.X, 2);
        Assert.Equal(height / k, canvas.Size.Y, 2);

        // Screen pixels, y down from the top: (left, top, width, height).
        AssertScreenRect(centred, (width / 2) - (100 * k), (height / 2) - (50 * k), 200 * k, 100 * k);
        AssertScreenRect(topRight, width - (120 * k), 10 * k, 100 * k, 50 * k);
        AssertScreenRect(bottomBar, 20 * k, height - (90 * k), width - (40 * k), 80 * k);
        AssertScreenRect(leftHalf, 5 * k, 5 * k, (width / 2) - (10 * k), height - (10 * k));
        // Size stays in canvas units, unlike the corners, which are in pixels. At 1920 x 1080 and
        // k = 1.5 the bar is 1280 - 40 = 1240 units wide.
        Assert.Equal(new Vector2((width / k) - 40, 80), bottomBar.Size);
    }

    [Fact]
    public void A_constant_pixel_size_scaler_ignores_the_screen()
    {
        _scene = new UiTestScene(1920, 1080);
        var canvas = UiTestScene.Canvas();
        // The scale mode is left at its default, and the test depends on that default using
        // ScaleFactor as it stands: 1920 x 1080 at factor 2 leaves 960 x 540 units.
        canvas.GameObject.AddComponent<CanvasScaler>().ScaleFactor = 2f;
        var box = UiTestScene.Rect(canvas.GameObject, "Box", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(30, 20));

        Assert.Equal(new Vector2(960, 540), canvas.Size);
        // The bottom edge is 10 units, or 20 pixels, above the screen's bottom, and the box is 40
        // pixels high, so its top lies 60 pixels up.
        AssertScreenRect(box, 20, 1080 - 60, 60, 40);
    }

    [Fact]
    public void Nested_rects_follow_their_parents_pivot_anchors_and_scale()
    {
        _scene = new UiTestScene();
        var root = UiTestScene.Canvas().GameObject;
        var panel = UiTestScene.Rect(root, "Panel", Centre, Centre, new Vector2(0, 1), new Vector2(-200, 100), new Vector2(400, 300));
        var header = UiTestScene.Rect(panel.GameObject, "Header", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-20, 60));
        var label = UiTestScene.Rect(header.GameObject, "Label", Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero);

        // Panel: top-left corner at 200 units left and 100 up from the screen centre (640, 360).
        AssertScreenRect(panel, 440, 260, 400, 300);
        AssertScreenRect(header, 450, 260, 380, 60);
        AssertScreenRect(label, 450, 260, 380, 60);
        // Rect is measured from the label's own pivot. With a centred pivot, a 380 x 60 rect
        // starts at half its size to the left and below, (-190, -30).
        Assert.Equal(new Rect(-190, -30, 380, 60), label.Rect);

        // Squashing the header (as a pressed button does) scales it and its label around the header's pivot (top centre).
        header.Transform.LocalScale = new System.Numerics.Vector3(0.5f, 0.5f, 1f);
        // The header's pivot sits at x = 450 + 190 = 640 on its top edge. Halving the width to 190
        // around it puts the left side at 545, while the top stays at 260.
        AssertScreenRect(header, 545, 260, 190, 30);
        AssertScreenRect(label, 545, 260, 190, 30);
        // Scale changes where the corners land but not the size used for layout.
        Assert.Equal(new Vector2(380, 60), label.Size);
    }

    [Fact]
    public void Rotation_about_z_turns_the_rect_counter_clockwise_around_its_pivot()
    {
        _scene = new UiTestScene();
        var root = UiTestScene.Canvas().GameObject;
        var bar = UiTestScene.Rect(root, "Bar", Centre, Centre, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(100, 10));
        bar.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, 90);

        Span<Vector3> corners = stackalloc Vector3[4];
        bar.GetWorldCorners(corners);

        // Pointing right from the screen centre before, it now points up (smaller y on the screen).
        var tip = (corners[2] + corners[3]) * 0.5f;
        Assert.Equal(640, tip.X, 3);
        Assert.Equal(260, tip.Y, 3);
    }

    [Fact]
    public void Offsets_set_the_edges_of_a_stretched_rect()
    {
        _scene = new UiTestScene();
        var root = UiTestScene.Canvas().GameObject;
        var fill = UiTestScene.Rect(root, "Fill", Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero);
        fill.OffsetMin = new Vector2(10, 20);
        fill.OffsetMax = new Vector2(-30, -40);

        AssertScreenRect(fill, 10, 40, 1280 - 40, 720 - 60);
        // Both offsets are read back after both were set, which shows that moving one pair of
        // edges leaves the opposite pair where it was.
        Assert.Equal(new Vector2(10, 20), fill.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), fill.OffsetMax);

        // Asks for a final size, not a size delta. On these anchors a delta of 600 would be added
        // to the canvas width and give 1880.
        fill.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 600);
        Assert.Equal(600, fill.Size.X, 3);
    }

    [Theory]
    [InlineData(540, 310, true)] // top-left corner
    [InlineData(740, 410, true)] // bottom-right corner
    [InlineData(640, 360, true)]
    [InlineData(539, 360, false)]
    [InlineData(640, 411, false)]
    [InlineData(741, 309, false)]
    public void Screen_points_convert_to_local_points_and_hit_at_the_corners_not_outside(float x, float y, bool inside)
    {
        _scene = new UiTestScene();
        var root = UiTestScene.Canvas().GameObject;
        var box = UiTestScene.Box(root, "Box", Centre, new Vector2(200, 100));

        // The conversion is expected to succeed for points outside the box too; only the
        // containment check tells them apart. The point (540, 310) becomes (-100, 50), measured
        // from the centred pivot.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(x, y), null, out var local));
        Assert.Equal(new Vector2(x - 640, 360 - y), local);
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(x, y)));
    }

    [Fact]
    public void Screen_and_canvas_points_convert_both_ways_with_y_up_in_the_canvas()
    {
        _scene = new UiTestScene(1920, 1080);
        var canvas = UiTestScene.Canvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);

        Assert.True(canvas.ScreenToCanvasPoint(new Vector2(300, 1080), out var bottomLeftish));
        // Both scale candidates are 1.5 here, so the match setting has no effect: 300 / 1.5 = 200,
        // and the screen's lowest y is canvas 0. The way back gives 1080 - 620 * 1.5 = 150.
        Assert.Equal(new Vector2(200, 0), bottomLeftish);
        Assert.Equal(new Vector2(1500, 150), canvas.CanvasToScreenPoint(new Vector2(1000, 620)));
    }

    /// <summary>
    /// Expects values in screen pixels, so callers with a scaled canvas must multiply canvas units
    /// by the scale factor first.
    /// </summary>
    private static void AssertScreenRect(RectTransform rect, float left, float top, float width, float height)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);

        // Bottom-left, top-left, top-right, bottom-right, on a screen whose y grows downwards.
        const int digits = 2;
        Assert.Equal(left, corners[1].X, digits);
        Assert.Equal(top, corners[1].Y, digits);
        Assert.Equal(left + width, corners[2].X, digits);
        Assert.Equal(top + height, corners[0].Y, digits);
        Assert.Equal(left + width, corners[3].X, digits);
        Assert.Equal(top + height, corners[3].Y, digits);
    }
}
