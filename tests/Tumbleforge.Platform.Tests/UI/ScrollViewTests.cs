/*
 * Drives a scroll view through simulated pointer, wheel and scrollbar input and checks where its
 * content ends up, which rows are clicked, and what is drawn and laid out. ScrollFixture builds
 * the canvas, masked view, content and clickable rows on a scene owned by the test, then steps it
 * so that layout exists before any input. Tests act through the fixture or the scene, step frames,
 * and read Y, Clicked or the UiSystem's items and counters. Y is 0 with the content's top at the
 * view's top and grows as the content moves up, to 1000 - 300 = 700 at the bottom.
 */
using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Platform.Tests.UI;

/// <summary>
/// A 400 × 300 scroll view in the middle of a 1280 × 720 screen (x 440..840, y 210..510 in pixels), masked,
/// whose content is as wide as the view and 1000 high, with rows of 80 every 100 from the top.
/// </summary>
internal sealed class ScrollFixture
{
    public ScrollFixture(UiTestScene scene, ScrollMovementType movement = ScrollMovementType.Elastic, int rows = 10, float contentWidth = 0f)
    {
        Scene = scene;
        var canvas = UiTestScene.Canvas();
        View = UiTestScene.Box(canvas.GameObject, "Scroll", new Vector2(0.5f), new Vector2(400, 300));
        View.GameObject.AddComponent<Image>().Color = new Platform.Mathematics.Color(1, 1, 1, 0.2f);
        View.GameObject.AddComponent<RectMask>();
        Scroll = View.GameObject.AddComponent<ScrollRect>();
        // Without a content width the anchors span the view and the size delta of 0 makes the
        // content exactly as wide. With one, both anchors sit on the left edge, so the value is
        // the real width: 1400 leaves 1400 - 400 = 1000 units to scroll sideways.
        Content = UiTestScene.Rect(View.GameObject, "Content", new Vector2(0, 1), new Vector2(contentWidth > 0 ? 0 : 1, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(contentWidth, 1000));
        Scroll.Content = Content;
        Scroll.MovementType = movement;
        Scroll.Horizontal = contentWidth > 0;
        for (var i = 0; i < rows; i++)
        {
            // At Y = 0, row i covers screen y from 210 + 100i to 290 + 100i, with a gap of 20
            // before the next. Tests choose their press points from these numbers.
            var row = UiTestScene.Rect(Content.GameObject, "Row" + i, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -100 * i), new Vector2(-20, 80));
            row.GameObject.AddComponent<Image>();
            var button = row.GameObject.AddComponent<Button>();
            // A for loop has one variable shared by all its closures, so without this copy each
            // button would report the final value of i.
            var index = i;
            button.OnClick.AddListener(() => Clicked.Add(index));
            Rows.Add(row);
        }

        // Layout has to run before a test can press on a row or read positions and counters.
        scene.Host.Step(2);
    }

    public UiTestScene Scene { get; }

    public RectTransform View { get; }

    public ScrollRect Scroll { get; }

    public RectTransform Content { get; }

    public List<RectTransform> Rows { get; } = new();

    public List<int> Clicked { get; } = new();

    /// <summary>
    /// The canvas has no scaler and its units match pixels, so a drag of 120 pixels can be compared
    /// with this value directly.
    /// </summary>
    public float Y => Content.AnchoredPosition.Y;

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, and optionally lets go there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        Scene.Press(from);
        for (var s = 1; s <= steps; s++)
        {
            // The cast avoids integer division, which would hold the pointer at the start until
            // the last step. With 10 steps it moves a tenth of the way each time and ends exactly
            // on the target.
            Scene.MoveTo(Vector2.Lerp(from, to, s / (float)steps));
        }

        if (release)
        {
            Scene.Release();
        }
    }

    /// <summary>
    /// Steps frames without new input, so that coasting, springing back or wheel movement can
    /// finish.
    /// </summary>
    public void Settle(int frames = 180) => Scene.Host.Step(frames);
}

public sealed class ScrollViewTests : IDisposable
{
    private readonly UiTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Dragging_over_a_row_scrolls_the_content_with_the_pointer_and_clicks_nothing()
    {
        var view = new ScrollFixture(_scene);
        // Inertia is off so that the content stays where the release left it and the distance can
        // be checked exactly.
        view.Scroll.Inertia = false;

        view.Drag(new Vector2(640, 450), new Vector2(640, 330));

        // The press lands on row 2 (y 410..490) and the row travels with the pointer to 290..370,
        // so the release at 330 is still over it. The click is therefore dropped because of the
        // drag, not because the pointer left the row.
        Assert.Equal(120f, view.Y, 0.01f);
        Assert.Empty(view.Clicked);
        Assert.False(view.Scroll.IsDragging);
    }

    [Fact]
    public void A_short_press_on_a_row_still_clicks_it()
    {
        var view = new ScrollFixture(_scene);

        _scene.Press(new Vector2(640, 250));
        // Four pixels are too few to count as a drag, so the content must not move at all and row
        // 0 (y 210..290) still gets its click.
        _scene.MoveTo(new Vector2(640, 254));
        _scene.Release();

        Assert.Equal([0], view.Clicked);
        Assert.Equal(0f, view.Y);
    }

    [Fact]
    public void Let_go_mid_drag_the_content_coasts_on_and_slows_to_a_stop()
    {
        var view = new ScrollFixture(_scene);

        // The pointer covers 40 pixels a frame and is let go while moving, which is what gives the
        // content a release speed.
        view.Drag(new Vector2(640, 480), new Vector2(640, 280), steps: 5);
        var released = view.Y;
        Assert.True(view.Scroll.Velocity.Y > 100f, $"release speed {view.Scroll.Velocity.Y}");
        view.Settle();

        Assert.True(view.Y > released + 50f, $"coasted from {released} to {view.Y}");
        Assert.True(view.Y <= 700f);
        // The speed must reach exactly zero and not just shrink towards it; a leftover speed would
        // keep the view from ever becoming idle.
        Assert.Equal(0f, view.Scroll.Velocity.Y);
    }

    [Theory]
    [InlineData(ScrollMovementType.Elastic)]
    [InlineData(ScrollMovementType.Clamped)]
    [InlineData(ScrollMovementType.Unrestricted)]
    public void Pulled_past_the_top_the_content_gives_by_its_movement_type(ScrollMovementType movement)
    {
        var view = new ScrollFixture(_scene, movement);
        view.Scroll.Inertia = false;

        // The pointer stays down so the pulled position can be read first; an elastic view returns
        // to its edge after the release. Pulling down past the top makes Y negative.
        view.Drag(new Vector2(640, 250), new Vector2(640, 450), release: false);
        var held = view.Y;
        _scene.Release();
        view.Settle();

        switch (movement)
        {
            case ScrollMovementType.Elastic:
                // Resisted: less than the 200 dragged, and back at the edge once let go.
                Assert.InRange(held, -199f, -20f);
                Assert.Equal(0f, view.Y, 0.01f);
                break;
            case ScrollMovementType.Clamped:
                Assert.Equal(0f, held);
                Assert.Equal(0f, view.Y);
                break;
            // Unrestricted is the one case left: the content follows the full 200 and stays there,
            // with no resistance and no return.
            default:
                Assert.Equal(-200f, held, 0.01f);
                Assert.Equal(-200f, view.Y, 0.01f);
                break;
        }
    }

    [Fact]
    public void A_clamped_view_stops_at_the_bottom_however_far_it_is_dragged_or_thrown()
    {
        var view = new ScrollFixture(_scene, ScrollMovementType.Clamped);

        for (var i = 0; i < 6; i++)
        {
            // Six drags of 280 pixels ask for 1680, far more than the 700 available, and inertia
            // is left on so each release also throws the content.
            view.Drag(new Vector2(640, 500), new Vector2(640, 220), steps: 3);
        }

        view.Settle();

        Assert.Equal(700f, view.Y, 0.01f);
        // The vertical position is counted from the bottom: 1 at the top of the content and 0 at
        // its end.
        Assert.Equal(0f, view.Scroll.VerticalNormalizedPosition, 0.0001f);
    }

    [Fact]
    public void The_wheel_over_the_view_moves_it_by_the_sensitivity_and_stops_at_the_edges()
    {
        var view = new ScrollFixture(_scene);
        view.Scroll.ScrollSensitivity = 50f;
        // The wheel acts on what is under the pointer, so the pointer has to be over the view
        // before scrolling.
        _scene.MoveTo(new Vector2(640, 300));

        _scene.Host.Input.Scroll(-2f);
        view.Settle(60);
        Assert.Equal(100f, view.Y, 0.01f);

        // Five notches of 50 ask for 250 upwards with just 100 to go, so the view must end at its
        // edge.
        _scene.Host.Input.Scroll(5f);
        view.Settle(60);
        Assert.Equal(0f, view.Y, 0.01f);

        // Away from the view the wheel does nothing to it.
        _scene.MoveTo(new Vector2(100, 100));
        _scene.Host.Input.Scroll(-2f);
        view.Settle(60);
        Assert.Equal(0f, view.Y);
    }

    [Fact]
    public void A_sideways_view_follows_a_sideways_drag_only_and_takes_the_wheel_as_sideways()
    {
        var view = new ScrollFixture(_scene, ScrollMovementType.Clamped, contentWidth: 1400);
        view.Scroll.Vertical = false;
        view.Scroll.Inertia = false;
        view.Scroll.ScrollSensitivity = 30f;

        view.Drag(new Vector2(800, 400), new Vector2(600, 300));
        // The pointer also moves 100 up, but with Vertical off that part is ignored.
        Assert.Equal(new Vector2(-200, 0), view.Content.AnchoredPosition);

        _scene.Host.Input.Scroll(-2f);
        view.Settle(60);
        Assert.Equal(new Vector2(-260, 0), view.Content.AnchoredPosition);
        // The wheel adds -2 * 30 = -60 to the -200 dragged. Unlike the vertical position, the
        // horizontal one is 0 at the start: 260 of 1000 gives 0.26.
        Assert.Equal(0.26f, view.Scroll.HorizontalNormalizedPosition, 0.0001f);
    }

    [Fact]
    public void A_press_on_the_scrollbar_track_beside_the_handle_brings_the_handle_to_it()
    {
        var view = new ScrollFixture(_scene);
        var bar = UiTestScene.Rect(view.View.GameObject, "Bar", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(20, 0));
        bar.GameObject.AddComponent<Image>();
        // The handle starts stretched over the whole bar with no offsets, so the anchors the
        // scrollbar gives it decide its place and size by themselves.
        var handle = UiTestScene.Rect(bar.GameObject, "Handle", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        handle.GameObject.AddComponent<Image>();
        var scrollbar = bar.GameObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;
        scrollbar.Direction = ScrollbarDirection.BottomToTop;
        view.Scroll.VerticalScrollbar = scrollbar;
        // The view has to pass its size and position to the scrollbar before the tap, since the
        // expected value depends on a handle of 0.3.
        _scene.Host.Step(2);

        // Track y 210..510 on screen; a press at 405 is 35% up it, so the 30% handle centres there.
        _scene.Tap(new Vector2(830, 405));
        _scene.Host.Step();

        // A handle of 0.3 centred at 0.35 starts at 0.2, and it can travel 0.7 of the track, so
        // the value is 0.2 / 0.7. The content then stands at 700 * (1 - 0.2857) = 500.
        Assert.Equal(0.2f / 0.7f, scrollbar.Value, 0.001f);
        Assert.Equal(700f * (1f - (0.2f / 0.7f)), view.Y, 0.1f);
        // The bar lies inside the view next to the rows, so this also checks that the press does
        // not reach a button.
        Assert.Empty(view.Clicked);
    }

    [Fact]
    public void A_paused_game_still_scrolls_and_coasts()
    {
        var view = new ScrollFixture(_scene);
        view.Scroll.ScrollSensitivity = 50f;
        // With the game clock stopped, wheel movement and coasting can finish only if they do not
        // depend on scaled time.
        _scene.Host.Runtime.Clock.TimeScale = 0f;
        _scene.MoveTo(new Vector2(640, 300));

        _scene.Host.Input.Scroll(-1f);
        view.Settle(60);
        Assert.Equal(50f, view.Y, 0.01f);

        view.Drag(new Vector2(640, 480), new Vector2(640, 380), steps: 4);
        var released = view.Y;
        view.Settle(60);
        Assert.True(view.Y > released + 10f, $"coasted from {released} to {view.Y}");
    }

    [Theory]
    [InlineData(ScrollbarDirection.BottomToTop, 0.25f, "0,0.175 1,0.475")]
    [InlineData(ScrollbarDirection.TopToBottom, 0.25f, "0,0.525 1,0.825")]
    [InlineData(ScrollbarDirection.LeftToRight, 1f, "0.7,0 1,1")]
    [InlineData(ScrollbarDirection.RightToLeft, 1f, "0,0 0.3,1")]
    public void A_scrollbar_handle_sits_by_its_direction_value_and_size(ScrollbarDirection direction, float value, string anchors)
    {
        var canvas = UiTestScene.Canvas();
        var bar = UiTestScene.Box(canvas.GameObject, "Bar", new Vector2(0.5f), new Vector2(20, 200));
        var handle = UiTestScene.Rect(bar.GameObject, "Handle", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var scrollbar = bar.GameObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;
        scrollbar.Direction = direction;
        scrollbar.Size = 0.3f;
        var raised = new List<float>();
        // Added after the direction and size are set, so the list records just what the value
        // writes raise.
        scrollbar.OnValueChanged.AddListener(raised.Add);

        scrollbar.Value = value;
        // Writing the same value again must not raise the event; the list below holds one entry.
        scrollbar.Value = value;

        // Rounding removes float noise, and the invariant format keeps a decimal point whatever
        // the machine's culture, so the text can match the expected strings.
        static string Pair(Vector2 v) => FormattableString.Invariant($"{MathF.Round(v.X, 4)},{MathF.Round(v.Y, 4)}");
        Assert.Equal(anchors, Pair(handle.AnchorMin) + " " + Pair(handle.AnchorMax));
        Assert.Equal([value], raised);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 700f)]
    [InlineData(0.25f, 525f)]
    [InlineData(0.5f, 350f)]
    public void The_normalised_vertical_position_sets_the_content_and_reads_back(float normalized, float expectedY)
    {
        var view = new ScrollFixture(_scene);

        view.Scroll.VerticalNormalizedPosition = normalized;

        // The content must move at once, before a frame is stepped: 0.25 gives 700 * (1 - 0.25) =
        // 525. The frames stepped afterwards check that nothing pulls it away again.
        Assert.Equal(expectedY, view.Y, 0.01f);
        Assert.Equal(normalized, view.Scroll.VerticalNormalizedPosition, 0.0001f);
        view.Settle(30);
        Assert.Equal(expectedY, view.Y, 0.01f);
    }

    [Fact]
    public void The_normalised_position_round_trips_on_both_axes()
    {
        var view = new ScrollFixture(_scene, contentWidth: 1400);

        view.Scroll.NormalizedPosition = new Vector2(0.75f, 0.2f);

        // Scrolling right moves the content left, hence the minus sign; 1400 of content in a 400
        // view leaves 1000 to travel.
        Assert.Equal(-0.75f * 1000f, view.Content.AnchoredPosition.X, 0.01f);
        Assert.Equal(0.75f, view.Scroll.HorizontalNormalizedPosition, 0.0001f);
        Assert.Equal(0.2f, view.Scroll.VerticalNormalizedPosition, 0.0001f);
    }

    [Fact]
    public void Value_changed_is_raised_in_frames_the_view_moves_and_not_in_idle_ones()
    {
        var view = new ScrollFixture(_scene);
        var raised = new List<Vector2>();
        view.Scroll.OnValueChanged.AddListener(raised.Add);
        view.Settle(5);
        Assert.Empty(raised);

        view.Scroll.VerticalNormalizedPosition = 0.5f;
        _scene.Host.Step();
        Assert.Single(raised);
        Assert.Equal(0.5f, raised[0].Y, 0.0001f);

        view.Settle(10);
        Assert.Single(raised);

        // The content's top stays put, but the travel grows from 700 to 1700, so the normalised
        // position goes from 0.5 to 1 - 350 / 1700, about 0.79, and listeners must hear of it.
        view.Content.SizeDelta = new Vector2(0, 2000);
        _scene.Host.Step();
        Assert.Equal(2, raised.Count);
    }

    [Fact]
    public void The_scrollbar_shows_the_seen_share_and_the_position_and_hides_when_all_fits()
    {
        var view = new ScrollFixture(_scene);
        var bar = UiTestScene.Rect(view.View.GameObject, "Bar", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(20, 0));
        bar.GameObject.AddComponent<Image>();
        var handle = UiTestScene.Rect(bar.GameObject, "Handle", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        handle.GameObject.AddComponent<Image>();
        var scrollbar = bar.GameObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;
        scrollbar.Direction = ScrollbarDirection.BottomToTop;
        view.Scroll.VerticalScrollbar = scrollbar;
        view.Scroll.VerticalScrollbarVisibility = ScrollbarVisibility.AutoHide;
        _scene.Host.Step();

        // 300 of 1000 units are visible, so the handle takes 0.3 of the bar. At value 1 it fills
        // the top end, from 0.7 to 1.
        Assert.Equal(0.3f, scrollbar.Size, 0.0001f);
        Assert.Equal(1f, scrollbar.Value);
        Assert.Equal(new Vector2(0, 0.7f), handle.AnchorMin);
        Assert.Equal(new Vector2(1, 1), handle.AnchorMax);

        view.Scroll.VerticalNormalizedPosition = 0.5f;
        _scene.Host.Step();
        Assert.Equal(0.5f, scrollbar.Value, 0.0001f);

        view.Content.SizeDelta = new Vector2(0, 100000);
        _scene.Host.Step();
        // The true share would be 300 / 100000 = 0.003; the handle is kept at a minimum of 0.04
        // instead.
        Assert.Equal(0.04f, scrollbar.Size, 0.0001f);

        // Content of 250 fits in the 300 view, so the share is capped at 1 and the bar is switched
        // off.
        view.Content.SizeDelta = new Vector2(0, 250);
        _scene.Host.Step();
        Assert.Equal(1f, scrollbar.Size);
        Assert.False(bar.GameObject.ActiveSelf);

        view.Content.SizeDelta = new Vector2(0, 1000);
        _scene.Host.Step();
        // The view must go on checking a bar it has hidden, or the bar would not return when the
        // content grows again.
        Assert.True(bar.GameObject.ActiveSelf);
    }

    [Fact]
    public void Dragging_the_scrollbar_handle_scrolls_the_view()
    {
        var view = new ScrollFixture(_scene);
        var bar = UiTestScene.Rect(view.View.GameObject, "Bar", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(20, 0));
        bar.GameObject.AddComponent<Image>();
        var handle = UiTestScene.Rect(bar.GameObject, "Handle", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        handle.GameObject.AddComponent<Image>();
        var scrollbar = bar.GameObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;
        scrollbar.Direction = ScrollbarDirection.BottomToTop;
        view.Scroll.VerticalScrollbar = scrollbar;
        _scene.Host.Step(2);

        // The handle covers the top 30% of the track (y 210..300); pull it down by the 210 pixels left.
        view.Drag(new Vector2(830, 250), new Vector2(830, 460));
        _scene.Host.Step();

        Assert.Equal(0f, scrollbar.Value, 0.001f);
        Assert.Equal(700f, view.Y, 0.1f);
    }

    [Fact]
    public void Rows_outside_the_mask_are_left_out_and_rows_across_its_edge_are_clipped_to_it()
    {
        var view = new ScrollFixture(_scene);
        var items = UiSystem.Current.Items;

        // Rows 0..2 are inside (row 2 ends at y 490); row 3 starts at 510, where the view ends.
        Assert.Equal(["Scroll", "Row0", "Row1", "Row2"], items.Select(i => i.Graphic.GameObject.Name));
        // A mask clips what lies beneath it in the tree, not the image on its own object.
        Assert.False(items[0].Clipped);
        var clip = new Rect(440, 210, 400, 300);
        Assert.All(items.Skip(1), i => Assert.Equal((true, clip), (i.Clipped, i.Clip)));

        // Turns a wanted offset into a normalised position: 1 - 50 / 700 gives Y = 50. Row 0 and
        // row 3 then both cross an edge and must both be listed.
        view.Scroll.VerticalNormalizedPosition = 1f - (50f / 700f);
        _scene.Host.Step();
        Assert.Equal(["Scroll", "Row0", "Row1", "Row2", "Row3"], UiSystem.Current.Items.Select(i => i.Graphic.GameObject.Name));
    }

    [Fact]
    public void A_row_scrolled_out_of_the_view_takes_no_tap_and_a_part_outside_takes_none_either()
    {
        var view = new ScrollFixture(_scene, rows: 10);
        view.Scroll.VerticalNormalizedPosition = 1f - (50f / 700f);
        _scene.Host.Step();

        // Row 0 is now at 160..240 (half above the view), row 3 at 460..540 (half below).
        _scene.Tap(new Vector2(640, 180));
        _scene.Tap(new Vector2(640, 530));
        _scene.Tap(new Vector2(640, 600));
        Assert.Empty(view.Clicked);

        _scene.Tap(new Vector2(640, 230));
        _scene.Tap(new Vector2(640, 480));
        Assert.Equal([0, 3], view.Clicked);
    }

    [Fact]
    public void Nested_masks_clip_to_their_overlap()
    {
        var view = new ScrollFixture(_scene, rows: 1);
        var inner = UiTestScene.Rect(view.Rows[0].GameObject, "Inner", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(-100, 50), new Vector2(200, 200));
        inner.GameObject.AddComponent<RectMask>();
        var dot = UiTestScene.Box(inner.GameObject, "Dot", new Vector2(0.5f), new Vector2(50, 50));
        dot.GameObject.AddComponent<Image>();
        _scene.Host.Step();

        var item = UiSystem.Current.Items.Single(i => i.Graphic.GameObject.Name == "Dot");
        // Inner spans x 350..550 and y 360..560 in canvas units; the view x 440..840, y 210..510.
        Assert.Equal(new Rect(440, 360, 110, 150), item.Clip);
    }

    [Fact]
    public void A_still_view_lays_out_nothing_and_a_moving_one_lays_out_its_canvas_each_frame()
    {
        var view = new ScrollFixture(_scene);
        var ui = UiSystem.Current;
        var idle = ui.LayoutPassCount;
        view.Settle(10);
        Assert.Equal(idle, ui.LayoutPassCount);

        // Setting the speed directly starts a coast without a pointer, so each of the next three
        // frames moves the content and costs one pass.
        view.Scroll.Velocity = new Vector2(0, 600);
        _scene.Host.Step(3);
        Assert.Equal(idle + 3, ui.LayoutPassCount);

        view.Settle(300);
        Assert.Equal(Vector2.Zero, view.Scroll.Velocity);
        // The baseline is taken again at rest, because the number of frames spent coasting is not
        // fixed by the test.
        var settled = ui.LayoutPassCount;
        view.Settle(10);
        Assert.Equal(settled, ui.LayoutPassCount);
    }
}
