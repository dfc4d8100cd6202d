/*
 * Checks how grids, rows, columns and size fitters place and size their children, whether they are
 * built in code or loaded from JSON content. A typical test adds a layout group to the shared
 * panel, creates children under it, steps the host so that the layout runs, and compares the text
 * from Placement with coordinates worked out by hand. Because layout happens during a step,
 * changes made to a group or child show up in the rectangles only after the next one. Other tests
 * cover scrolling over fitted content and count layout passes to show that idle frames do no work.
 */
using System.Globalization;
using System.Numerics;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tests.Assets;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Platform.Tests.UI;

/// <summary>
/// Layout groups in a 400 × 300 panel in the middle of the screen; placements are read back as
/// "x,y,w,h" from the panel's top-left corner, y downwards.
/// </summary>
public sealed class LayoutGroupTests : IDisposable
{
    private readonly UiTestScene _scene = new();
    private readonly RectTransform _panel;

    public LayoutGroupTests()
    {
        var canvas = UiTestScene.Canvas();
        _panel = UiTestScene.Box(canvas.GameObject, "Panel", new Vector2(0.5f), new Vector2(400, 300));
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Names the grid set-ups; the switch in the test turns each into settings, and UpperLeftRows
    /// has no case there because it uses the defaults.
    /// </summary>
    public enum GridCase
    {
        UpperLeftRows,
        UpperRightRows,
        LowerLeftRows,
        ColumnsOfTwoRows,
        TwoColumnsCentred,
        OneColumnPaddedLowerRight,
    }

    /// <summary>
    /// Cells are 100 by 50 with gaps of 10 and 5, so columns repeat every 110 and rows every 55.
    /// Unconstrained, three columns fit in 400 (320 used, a fourth would need 430), which puts five
    /// cells in rows of three and two. The start corner is a corner of that block, not of the
    /// panel: from the upper right the first cell is at 220, not 300. Centred, two columns form a
    /// block of 210 by 160, so it starts at (400 - 210) / 2 = 95 and (300 - 160) / 2 = 70.
    /// </summary>
    [Theory]
    [InlineData(GridCase.UpperLeftRows, "0,0,100,50 110,0,100,50 220,0,100,50 0,55,100,50 110,55,100,50")]
    [InlineData(GridCase.UpperRightRows, "220,0,100,50 110,0,100,50 0,0,100,50 220,55,100,50 110,55,100,50")]
    [InlineData(GridCase.LowerLeftRows, "0,55,100,50 110,55,100,50 220,55,100,50 0,0,100,50 110,0,100,50")]
    [InlineData(GridCase.ColumnsOfTwoRows, "0,0,100,50 0,55,100,50 110,0,100,50 110,55,100,50 220,0,100,50")]
    [InlineData(GridCase.TwoColumnsCentred, "95,70,100,50 205,70,100,50 95,125,100,50 205,125,100,50 95,180,100,50")]
    [InlineData(GridCase.OneColumnPaddedLowerRight, "300,30,100,50 300,85,100,50 300,140,100,50 300,195,100,50 300,250,100,50")]
    public void A_grid_places_its_cells_by_corner_axis_constraint_alignment_and_padding(GridCase gridCase, string expected)
    {
        var grid = _panel.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        switch (gridCase)
        {
            case GridCase.UpperRightRows:
                grid.StartCorner = GridCorner.UpperRight;
                break;
            case GridCase.LowerLeftRows:
                grid.StartCorner = GridCorner.LowerLeft;
                break;
            case GridCase.ColumnsOfTwoRows:
                grid.StartAxis = GridAxis.Vertical;
                grid.Constraint = GridConstraint.FixedRowCount;
                grid.ConstraintCount = 2;
                break;
            case GridCase.TwoColumnsCentred:
                grid.Constraint = GridConstraint.FixedColumnCount;
                grid.ConstraintCount = 2;
                grid.ChildAlignment = TextAnchor.MiddleCenter;
                break;
            case GridCase.OneColumnPaddedLowerRight:
                grid.Constraint = GridConstraint.FixedColumnCount;
                grid.ConstraintCount = 1;
                // The arguments are left, right, top and bottom. Five rows take 5 * 50 + 4 * 5 =
                // 270, so aligned to the bottom of 300 the block starts at 30. The left and top
                // padding reduce the free space but do not shift a block aligned to the opposite
                // corner.
                grid.Padding = new RectOffset(10, 0, 20, 0);
                grid.ChildAlignment = TextAnchor.LowerRight;
                break;
        }

        // The children's own size of 30 by 30 must not show in the result, since the grid gives
        // each one its cell size.
        var children = Children(5, new Vector2(30, 30));
        _scene.Host.Step();

        Assert.Equal(expected, Placement(children));
    }

    /// <summary>
    /// The order matters: the test treats ColumnExpandedAcross and every later value as a column,
    /// so a new row case belongs before it and a new column case after it.
    /// </summary>
    public enum RowCase
    {
        Preferred,
        PreferredCentred,
        Flexible,
        BetweenMinAndPreferred,
        ColumnExpandedAcross,
        ColumnLowerLeft,
        ColumnOwnSizesUpperRight,
    }

    /// <summary>
    /// Rows have 400 - 20 padding - 20 spacing = 360 for the children. Preferred widths of 50, 80
    /// and 60 leave 170 over: centring shifts the row by 85, and flexible weights 1 and 3 add 42.5
    /// and 127.5 to the first two. With minimum 50 and preferred 200 the three want 600 but have at
    /// least 150, so they meet in between at 120 each. Columns take 30 + 40 + 50 + 2 * 5 = 130, so
    /// aligned to the bottom they start at 170.
    /// </summary>
    [Theory]
    [InlineData(RowCase.Preferred, "10,5,50,40 70,5,80,40 160,5,60,40")]
    [InlineData(RowCase.PreferredCentred, "95,130,50,40 155,130,80,40 245,130,60,40")]
    [InlineData(RowCase.Flexible, "10,5,92.5,40 112.5,5,207.5,40 330,5,60,40")]
    [InlineData(RowCase.BetweenMinAndPreferred, "10,5,120,40 140,5,120,40 270,5,120,40")]
    [InlineData(RowCase.ColumnExpandedAcross, "0,0,400,30 0,35,400,40 0,80,400,50")]
    [InlineData(RowCase.ColumnLowerLeft, "0,170,0,30 0,205,0,40 0,250,0,50")]
    [InlineData(RowCase.ColumnOwnSizesUpperRight, "300,0,100,30 340,35,60,40 350,80,50,50")]
    public void A_row_or_column_shares_its_length_by_min_preferred_and_flexible_sizes(RowCase rowCase, string expected)
    {
        // The children get three different sizes of their own, which come into play only in the
        // case where the group leaves width and height to them. Their right edges then line up at
        // 400, giving x 300, 340 and 350.
        var children = Children(3, new Vector2(100, 30));
        children[1].SizeDelta = new Vector2(60, 40);
        children[2].SizeDelta = new Vector2(50, 50);
        var vertical = rowCase >= RowCase.ColumnExpandedAcross;
        HorizontalOrVerticalLayoutGroup group = vertical
            ? _panel.GameObject.AddComponent<VerticalLayoutGroup>()
            : _panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        float[] widths = [50, 80, 60];
        float[] heights = [30, 40, 50];
        for (var i = 0; i < 3; i++)
        {
            var element = children[i].GameObject.AddComponent<LayoutElement>();
            if (vertical)
            {
                // No preferred width is set for columns, so a group that controls the width
                // without expanding it makes the children 0 wide, as ColumnLowerLeft expects.
                element.PreferredHeight = heights[i];
            }
            else
            {
                element.PreferredWidth = widths[i];
                element.PreferredHeight = 40;
            }

            if (rowCase == RowCase.Flexible && i < 2)
            {
                element.FlexibleWidth = i == 0 ? 1 : 3;
            }

            if (rowCase == RowCase.BetweenMinAndPreferred)
            {
                element.MinWidth = 50;
                // Replaces the preferred width set above, so that the three together ask for more
                // than the panel has.
                element.PreferredWidth = 200;
            }
        }

        if (!vertical)
        {
            group.Spacing = 10;
            group.Padding = new RectOffset(10, 10, 5, 5);
        }
        else
        {
            group.Spacing = 5;
        }

        switch (rowCase)
        {
            case RowCase.PreferredCentred:
                group.ChildAlignment = TextAnchor.MiddleCenter;
                break;
            case RowCase.ColumnExpandedAcross:
                group.ChildForceExpandWidth = true;
                break;
            case RowCase.ColumnLowerLeft:
                group.ChildAlignment = TextAnchor.LowerLeft;
                break;
            case RowCase.ColumnOwnSizesUpperRight:
                group.ChildControlWidth = false;
                group.ChildControlHeight = false;
                group.ChildAlignment = TextAnchor.UpperRight;
                break;
        }

        _scene.Host.Step();

        Assert.Equal(expected, Placement(children));
    }

    /// <summary>
    /// The ignored child stays centred, at (400 - 50) / 2 = 175 and (300 - 50) / 2 = 125. The
    /// second child takes the first slot at 0, so the ignored one leaves no gap.
    /// </summary>
    [Fact]
    public void A_child_that_ignores_layout_keeps_its_place_and_takes_no_slot()
    {
        var group = _panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        var children = Children(3, new Vector2(50, 50));
        children[0].GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        _scene.Host.Step();

        Assert.Equal("175,125,50,50 0,0,50,50 50,0,50,50", Placement(children));
    }

    [Fact]
    public void A_size_fitter_grows_a_grid_to_hold_its_cells_and_the_scroll_view_reaches_the_last_one()
    {
        var view = new ScrollFixture(_scene, rows: 0);
        // A pivot at the top edge makes the content grow downwards when the fitter changes its
        // height, so the first row stays at the top.
        view.Content.Pivot = new Vector2(1, 1);
        var grid = view.Content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(380, 90);
        grid.Spacing = new Vector2(0, 10);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 1;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        view.Content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 25; i++)
        {
            UiTestScene.Box(view.Content.GameObject, "Cell" + i, new Vector2(0.5f), new Vector2(10, 10)).GameObject.AddComponent<Image>();
        }

        _scene.Host.Step();
        // Twenty-five cells of 90 with 24 gaps of 10 make 2250 + 240 = 2490.
        Assert.Equal(new Vector2(400, 2490), view.Content.Size);

        // Position 0 is the bottom of the content. The view is 300 high, so the scroll offset is
        // 2490 - 300 = 2190.
        view.Scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(2190f, view.Y, 0.01f);
        _scene.Host.Step();
        var last = view.Content.Transform.Children[24].GameObject.GetComponent<RectTransform>()!;
        // Canvas y runs upwards, so 210 is the bottom edge of the view and the last cell rests
        // exactly on it. The 380-wide cell is centred in 400, which puts it 10 from the left.
        Assert.Equal(new Rect(450, 210, 380, 90), last.CanvasRect);

        // Adding a child is enough to trigger a new layout: one more cell and gap add 100 to the
        // height.
        UiTestScene.Box(view.Content.GameObject, "Cell25", new Vector2(0.5f), new Vector2(10, 10));
        _scene.Host.Step();
        Assert.Equal(2590f, view.Content.Size.Y);
    }

    /// <summary>
    /// The rows carry no sizes of their own, so the column has to get them from the row groups,
    /// which add up their cells. Sizes are therefore worked out from the innermost level outwards
    /// before anything is placed.
    /// </summary>
    [Fact]
    public void Rows_of_a_column_are_measured_from_their_own_children_and_a_fitter_sizes_both_ways()
    {
        var column = _panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 10;
        column.Padding = new RectOffset(5, 5, 5, 5);
        var fitter = _panel.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        var rows = Children(2, new Vector2(10, 10));
        for (var r = 0; r < 2; r++)
        {
            var row = rows[r].GameObject.AddComponent<HorizontalLayoutGroup>();
            row.Spacing = 4;
            for (var c = 0; c < 3; c++)
            {
                var cell = UiTestScene.Box(rows[r].GameObject, $"Cell{r}{c}", new Vector2(0.5f), new Vector2(1, 1)).GameObject.AddComponent<LayoutElement>();
                // Cells are 20 by 40 in the first row and 30 by 60 in the second. With two gaps of
                // 4 the widths come to 3 * 20 + 8 = 68 and 3 * 30 + 8 = 98. The panel adds 10 of
                // padding to the wider row, and 10 of padding plus a gap of 10 to the heights.
                cell.PreferredWidth = 20 + (r * 10);
                cell.PreferredHeight = 40 + (r * 20);
            }
        }

        _scene.Host.Step();

        // Row widths 68 and 98 (each its preferred, nothing flexible), heights 40 and 60; the panel shrinks around them.
        Assert.Equal(new Vector2(108, 120), _panel.Size);
        Assert.Equal("5,5,68,40 5,55,98,60", Placement(rows));
    }

    /// <summary>
    /// Uses the UI system's running counters, read once the first layout has settled, so what
    /// counts is the difference and not the absolute number.
    /// </summary>
    [Fact]
    public void An_idle_frame_arranges_nothing_and_a_changed_element_arranges_its_canvas_once()
    {
        var group = _panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        var children = Children(3, new Vector2(50, 50));
        var element = children[0].GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 50;
        _scene.Host.Step();
        var ui = UiSystem.Current;
        var arranged = ui.LayoutGroupArrangeCount;
        var passes = ui.LayoutPassCount;

        _scene.Host.Step(5);
        // Assigning the value a property already has must not mark the layout as changed, so the
        // counters stay the same over the ten frames.
        element.PreferredWidth = 50;
        group.Spacing = 0;
        _scene.Host.Step(5);
        Assert.Equal((arranged, passes), (ui.LayoutGroupArrangeCount, ui.LayoutPassCount));

        // A real change costs one pass and one arrangement, although five frames run after it. The
        // children without a preferred size have zero width and the row has zero height, since the
        // group controls both.
        element.PreferredWidth = 120;
        _scene.Host.Step(5);
        Assert.Equal((arranged + 1, passes + 1), (ui.LayoutGroupArrangeCount, ui.LayoutPassCount));
        Assert.Equal("0,0,120,0 120,0,0,0 120,0,0,0", Placement(children));
    }

    /// <summary>
    /// Loads a complete scroll view from JSON, so component names, enum names and references by
    /// child name or path have to resolve as well as the plain numbers. LayoutElement and the
    /// nested groups sit on grid cells, where the grid's fixed cell size decides.
    /// </summary>
    [Fact]
    public void Layout_components_load_from_content()
    {
        using var content = new ContentFolder();
        content.Write("Prefabs/UI/List", """
            {
              "name": "List",
              "components": [
                { "type": "RectTransform", "m_sizeDelta": [300, 200] },
                { "type": "Image" },
                { "type": "RectMask" },
                { "type": "ScrollRect", "m_content": { "ref": "Grid" }, "m_horizontal": false, "m_movementType": "Clamped", "m_scrollSensitivity": 25,
                  "m_verticalScrollbar": { "ref": "Bar" }, "m_verticalScrollbarVisibility": "AutoHide", "m_inertia": false }
              ],
              "children": [
                { "name": "Grid", "components": [
                    { "type": "RectTransform", "m_anchorMin": [0, 1], "m_anchorMax": [1, 1], "m_pivot": [0.5, 1], "m_sizeDelta": [0, 0] },
                    { "type": "GridLayoutGroup", "m_cellSize": [300, 40], "m_spacing": [0, 10], "m_constraint": "FixedColumnCount", "m_constraintCount": 1,
                      "m_startCorner": "UpperLeft", "m_startAxis": "Horizontal", "m_childAlignment": "UpperCenter", "m_padding": { "m_top": 5 } },
                    { "type": "ContentSizeFitter", "m_verticalFit": "PreferredSize" }
                  ],
                  "children": [
                    { "name": "A", "components": [{ "type": "RectTransform" }, { "type": "Image" }, { "type": "LayoutElement", "m_preferredHeight": 10 }] },
                    { "name": "B", "components": [{ "type": "RectTransform" }, { "type": "Image" }] },
                    { "name": "C", "components": [{ "type": "RectTransform" }, { "type": "Image" }, { "type": "HorizontalLayoutGroup", "m_spacing": 3, "m_childForceExpandWidth": true }] },
                    { "name": "D", "components": [{ "type": "RectTransform" }, { "type": "Image" }, { "type": "VerticalLayoutGroup" }] },
                    { "name": "E", "components": [{ "type": "RectTransform" }, { "type": "Image" }] }
                  ] },
                { "name": "Bar", "components": [
                    { "type": "RectTransform", "m_anchorMin": [1, 0], "m_anchorMax": [1, 1], "m_pivot": [1, 0.5], "m_sizeDelta": [10, 0] },
                    { "type": "Image" },
                    { "type": "Scrollbar", "m_handleRect": { "ref": "Bar/Handle" }, "m_direction": "BottomToTop" }
                  ],
                  "children": [{ "name": "Handle", "components": [{ "type": "RectTransform", "m_anchorMin": [0, 0], "m_anchorMax": [1, 1], "m_sizeDelta": [0, 0] }, { "type": "Image" }] }] }
              ]
            }
            """);
        var template = Resources.Load<SceneObject>("Prefabs/UI/List");
        Assert.NotNull(template);
        var list = EngineObject.Instantiate(template!, _panel.Transform);
        _scene.Host.Step(2);

        var scroll = list.GetComponent<ScrollRect>()!;
        Assert.Equal((false, true, ScrollMovementType.Clamped, 25f), (scroll.Horizontal, scroll.Vertical, scroll.MovementType, scroll.ScrollSensitivity));
        // The top padding of 5, five cells of 40 and four gaps of 10 make 245. The view is 200
        // high, so the scrollbar handle covers 200 / 245 of the bar, and the bar stays active
        // because the content is taller than the view.
        Assert.Equal(new Vector2(300, 5 + (5 * 40) + (4 * 10)), scroll.Content!.Size);
        Assert.Equal(200f / 245f, scroll.VerticalScrollbar!.Size, 0.0001f);
        Assert.True(scroll.VerticalScrollbar.GameObject.ActiveSelf);

        scroll.VerticalNormalizedPosition = 0f;
        _scene.Host.Step();
        Assert.Equal(0f, scroll.VerticalScrollbar.Value, 0.0001f);
        // The bar runs from bottom to top, so at value 0 the handle's lower anchor sits at the
        // very bottom.
        Assert.Equal(new Vector2(0, 0), scroll.VerticalScrollbar.HandleRect!.AnchorMin);
    }

    /// <summary>
    /// The returned list has the same order as the siblings under the panel, and that is the order
    /// in which groups hand out their slots. The children start centred in the panel, so one that
    /// no group moves is easy to recognise.
    /// </summary>
    private List<RectTransform> Children(int count, Vector2 size)
    {
        var list = new List<RectTransform>();
        for (var i = 0; i < count; i++)
        {
            list.Add(UiTestScene.Box(_panel.GameObject, "Child" + i, new Vector2(0.5f), size));
        }

        return list;
    }

    /// <summary>
    /// Canvas y grows upwards, so y is taken as the distance between the two top edges: a panel top
    /// at 510 and a child top at 440 give 70. Values are rounded to two decimals and written with
    /// the invariant culture, so 92.5 keeps its point on machines that use a decimal comma, where
    /// it would otherwise clash with the separators.
    /// </summary>
    private string Placement(List<RectTransform> children)
    {
        // Read at call time, so when a fitter has resized the panel the positions are measured
        // from its new corner.
        var panel = _panel.CanvasRect;
        return string.Join(" ", children.Select(c =>
        {
            var r = c.CanvasRect;
            return string.Join(",", new[] { r.XMin - panel.XMin, panel.YMax - r.YMax, r.Width, r.Height }.Select(v => MathF.Round(v, 2).ToString(CultureInfo.InvariantCulture)));
        }));
    }
}
