/*
 * Proves that frames of a running UI allocate no managed memory once warmed up. Each test builds a
 * screen, runs a local Sweep once so that pools, caches and buffers can fill, reads the thread's
 * allocation counter, and runs the same Sweep again, expecting a difference of zero. Further
 * asserts on the UiSystem counters show that the work really took place, since an idle screen
 * would pass too. The counter covers the current thread only, so allocations made on other threads
 * would not show.
 */
using System.Numerics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Platform.Tests.UI;

public sealed class UiAllocationTests : IDisposable
{
    private readonly UiTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Routing_fading_and_laying_out_a_busy_screen_allocates_nothing_per_frame()
    {
        // The world-space canvas is there so that pointer routing handles both kinds of canvas in
        // each frame.
        var camera = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, 10);
        var world = new SceneObject("WorldCanvas").AddComponent<Canvas>();
        world.RenderMode = CanvasRenderMode.WorldSpace;
        // Scales canvas units down to world size: the 80 by 40 button becomes 0.8 by 0.4.
        world.Transform.LocalScale = new Vector3(0.01f);
        UiTestScene.ButtonAt(world.GameObject, "WorldButton", new Vector2(0.5f), new Vector2(80, 40));

        var canvas = UiTestScene.Canvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        var panel = UiTestScene.Box(canvas.GameObject, "Panel", new Vector2(0.5f), new Vector2(600, 400));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        panel.GameObject.AddComponent<Image>().CornerRadius = 20;
        for (var i = 0; i < 20; i++)
        {
            // Anchors run from 0.1 to 0.86 of a panel 600 wide, so the buttons are 24 apart and 20
            // wide. The gaps of 4 make the pointer leave one button before it enters the next.
            var button = UiTestScene.ButtonAt(panel.GameObject, "Button" + i, new Vector2(0.1f + (0.04f * i), 0.5f), new Vector2(20, 60));
            var label = UiTestScene.Box(button.GameObject, "Label", new Vector2(0.5f), new Vector2(20, 60)).GameObject.AddComponent<Text>();
            label.Value = "<b>" + i + "</b>";
            label.Alignment = TextAnchor.MiddleCenter;
        }

        var ring = UiTestScene.Box(panel.GameObject, "Ring", new Vector2(0.9f, 0.9f), new Vector2(50, 50)).GameObject.AddComponent<Image>();
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        UiTestScene.Box(panel.GameObject, "Toggle", new Vector2(0.9f, 0.1f), new Vector2(50, 30)).GameObject.AddComponent<Image>().GameObject.AddComponent<Toggle>();

        // Sweep the pointer across the buttons (hover fades start and end) and hold it down on one.
        void Sweep()
        {
            // Takes 100 frames, x going from 300 to 993. The remainder term moves y by up to two
            // units, and the ring's fill changes in each frame, so its shape cannot simply be
            // reused.
            for (var x = 300; x < 1000; x += 7)
            {
                _scene.Host.Input.PointerPosition = new Vector2(x, 360 + (x % 3));
                ring.FillAmount = x / 1000f;
                _scene.Host.Step();
            }

            _scene.Host.Input.PointerDown(new Vector2(500, 360));
            _scene.Host.Step(10);
            _scene.Host.Input.PointerUp();
            // Moves the pointer off the buttons and gives fades time to run, so both sweeps start
            // from the same resting place.
            _scene.Host.Input.PointerPosition = new Vector2(20, 20);
            _scene.Host.Step(10);
        }

        Sweep();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Sweep();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Twenty buttons and twenty labels make 40, so a higher count shows that the other
        // graphics were present as well.
        Assert.True(UiSystem.Current.Items.Count > 40);
    }

    [Fact]
    public void Scrolling_a_ten_thousand_row_virtual_list_with_a_scrollbar_allocates_nothing_per_frame()
    {
        var view = new ScrollFixture(_scene, ScrollMovementType.Elastic, rows: 0);
        var list = view.View.GameObject.AddComponent<VirtualListFixture>();
        list.Content = view.Content;
        list.RowCount = 10_000;
        list.Fill(120);
        // Anchored to the right edge over the full height of the view, 20 wide.
        var bar = UiTestScene.Rect(view.View.GameObject, "Bar", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(20, 0));
        bar.GameObject.AddComponent<Image>();
        var handle = UiTestScene.Rect(bar.GameObject, "Handle", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        handle.GameObject.AddComponent<Image>();
        var scrollbar = bar.GameObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;
        scrollbar.Direction = ScrollbarDirection.BottomToTop;
        view.Scroll.VerticalScrollbar = scrollbar;
        view.Scroll.ScrollSensitivity = 40f;
        var moves = 0;
        // The listener and its captured counter are created during setup, outside the measured
        // sweep.
        view.Scroll.OnValueChanged.AddListener(_ => moves++);

        // Wheel down, throw the list, drag it back a little, and let it coast.
        void Sweep()
        {
            // The pointer has to be over the list before the wheel turns, or the scrolling would
            // not reach it.
            _scene.MoveTo(new Vector2(640, 300));
            for (var i = 0; i < 30; i++)
            {
                _scene.Host.Input.Scroll(-1f);
                _scene.Host.Step();
            }

            // Screen y grows downwards, so dragging from 500 to 220 throws the list further on,
            // and the later drag from 300 to 400 pulls it back a little.
            view.Drag(new Vector2(640, 500), new Vector2(640, 220), steps: 6);
            _scene.Host.Step(30);
            view.Drag(new Vector2(640, 300), new Vector2(640, 400), steps: 6);
            _scene.Host.Step(30);
        }

        Sweep();
        // Read after the warm-up so that only the layout passes of the measured sweep count.
        var layouts = UiSystem.Current.LayoutPassCount;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Sweep();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(UiSystem.Current.LayoutPassCount > layouts + 60);
        // Nothing returns the list to the top between sweeps, so the measured one moves on through
        // the rows from where the first ended. Passing row 100 shows that rows were recycled over
        // a real distance.
        Assert.True(list.FirstShown > 100, $"first row shown {list.FirstShown}");
        Assert.True(moves > 60);
        // The upper bound shows that only the rows near the view have graphics, not all 10,000.
        // The lower bound rules out an empty list.
        Assert.InRange(UiSystem.Current.Items.Count, 10, 40);
    }

    [Fact]
    public void Laying_out_rows_grids_and_fitters_again_every_frame_allocates_nothing()
    {
        var canvas = UiTestScene.Canvas();
        var toolbar = UiTestScene.Rect(canvas.GameObject, "Toolbar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 60));
        toolbar.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        var flexible = new List<LayoutElement>();
        for (var i = 0; i < 6; i++)
        {
            var button = UiTestScene.ButtonAt(toolbar.GameObject, "Tool" + i, new Vector2(0.5f), new Vector2(10, 10));
            var element = button.GameObject.AddComponent<LayoutElement>();
            element.PreferredWidth = 80;
            // Odd-numbered tools get a flexible width of 1 and even ones 0, so the group has to
            // share out spare width as well as apply preferred widths.
            element.FlexibleWidth = i % 2;
            flexible.Add(element);
        }

        // Starts 70 below the top, under the 60-high toolbar, with a height of zero that the
        // fitter replaces with the grid's preferred height.
        var page = UiTestScene.Rect(canvas.GameObject, "Page", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -70), Vector2.Zero);
        var grid = page.GameObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        page.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 12; i++)
        {
            var cell = UiTestScene.Box(page.GameObject, "Cell" + i, new Vector2(0.5f), new Vector2(10, 10));
            cell.GameObject.AddComponent<VerticalLayoutGroup>();
            UiTestScene.Box(cell.GameObject, "Dot", new Vector2(0.5f), new Vector2(10, 10)).GameObject.AddComponent<Image>();
        }

        void Sweep()
        {
            for (var frame = 0; frame < 60; frame++)
            {
                // The cycles of 6 and 7 never give a tool the width it already has: tool 0 gets 60
                // in frame 0 and 66 in frame 6. The cell width also changes in each frame, so
                // neither group can skip its layout.
                flexible[frame % 6].PreferredWidth = 60 + (frame % 7);
                grid.CellSize = new Vector2(100 + (frame % 5), 80);
                _scene.Host.Step();
            }
        }

        Sweep();
        var arranged = UiSystem.Current.LayoutGroupArrangeCount;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Sweep();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The 14 groups are the toolbar, the grid and the 12 cells, so each must be arranged at
        // least once in each of the 60 frames, 840 times in all.
        Assert.True(UiSystem.Current.LayoutGroupArrangeCount >= arranged + (60 * 14));
    }
}
