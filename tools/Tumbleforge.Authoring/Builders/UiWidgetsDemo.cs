/*
 * Builds a demo screen as one JSON tree and stores it in the content set. Author lays out the
 * canvas and takes three panels from Toolbar, List and Grid, which return node trees and share no
 * mutable state. A scroll view finds its content and scrollbar through path strings that start
 * below the canvas, such as "List/Content", so renaming or moving a node means changing the
 * matching Ref too. Widget fields are written as string keys, which the compiler does not check.
 */
using System.Text.Json.Nodes;
using Tumbleforge.Authoring.Content;
using Tumbleforge.Authoring.Json;
using Tumbleforge.Platform.UI;
using static Tumbleforge.Authoring.Builders.SceneNodes;
using static Tumbleforge.Authoring.Builders.UiContent;

namespace Tumbleforge.Authoring.Builders;

/// <summary>
/// Scenes/Demos/UiWidgets: the scroll views, masks, scrollbars and layout groups on one screen (a masked
/// list in a column with a fitter and an auto-hiding scrollbar, a grid of cells, and a toolbar row with a
/// flexible field), started a little scrolled so the mask's cut shows. Open it with --scene Demos/UiWidgets.
/// </summary>
internal static class UiWidgetsDemo
{
    private const string Light = "#F4EEDF";

    public static void Author(ContentSet content) => content.Add("Scenes/Demos/UiWidgets", new JsonObject
    {
        ["scene"] = "UiWidgets",
        ["objects"] = new JsonArray(
            Ui("Canvas", Stretch(), [Component(nameof(Canvas))],
            [
                Ui("Backdrop", Stretch(), [UiContent.Image("#2B2838")]),
                Ui("Title", Rect(amin: (0, 1), amax: (1, 1), pivot: (0.5, 1), pos: (0, -16), size: (0, 50)), [UiContent.Text("Scroll views, masks and layout groups", 34, Light, bold: true)]),
                Toolbar(),
                List(),
                Grid(),
            ])),
    });

    /// <summary>
    /// The buttons ask for 100 + 100 + 140 + 200 + 100 = 640 units; four gaps of 10 and 16 of side
    /// padding bring the row to 696. The bar is 120 narrower than the canvas, and what is left
    /// beyond 696 can go to the search field, which alone has a flexible width. Of the 56 height,
    /// padding leaves 40 for the buttons.
    /// </summary>
    private static JsonObject Toolbar() =>
        Ui("Toolbar", Rect(amin: (0, 1), amax: (1, 1), pivot: (0.5, 1), pos: (0, -76), size: (-120, 56)),
            [
                UiContent.Image("#FFFFFF1A", 8),
                new JsonObject { ["type"] = nameof(HorizontalLayoutGroup), ["m_spacing"] = 10, ["m_padding"] = Padding(8, 8, 8, 8), ["m_childForceExpandHeight"] = true },
            ],
            [
                ToolButton("All", 100, false), ToolButton("Logs", 100, false), ToolButton("Warnings", 140, false),
                ToolButton("Search...", 200, true), ToolButton("Clear", 100, false),
            ]);

    /// <summary>
    /// Trailing dots are cut from the object's name but kept in its text, so "Search..." becomes an
    /// object called Search. The flexible flag also picks the white field look with grey text
    /// instead of the blue button look.
    /// </summary>
    private static JsonObject ToolButton(string label, Num width, bool flexible) =>
        Ui(label.TrimEnd('.'), Rect(),
            [
                UiContent.Image(flexible ? "#FFFFFF" : "#4A90D9", 6),
                Component(nameof(Button)),
                new JsonObject { ["type"] = nameof(LayoutElement), ["m_preferredWidth"] = width, ["m_flexibleWidth"] = flexible ? 1 : 0 },
            ],
            [Ui("Label", Stretch(), [UiContent.Text(label, 22, flexible ? "#8A8A8A" : Light)])]);

    private static JsonObject List()
    {
        var rows = new JsonNode[30];
        for (var i = 0; i < rows.Length; i++)
        {
            // Rows give a preferred height and leave their width to the column. The label's offset
            // of 6 with a size of -12 insets it 12 on the left and 0 on the right.
            rows[i] = Ui($"Row{i + 1}", Rect(),
                [
                    UiContent.Image(i % 2 == 0 ? "#3B3552" : "#443D5E", 4),
                    Component(nameof(Button)),
                    new JsonObject { ["type"] = nameof(LayoutElement), ["m_preferredHeight"] = 52 },
                ],
                [Ui("Label", Rect(amin: (0, 0), amax: (1, 1), pos: (6, 0), size: (-12, 0)), [UiContent.Text($"Message {i + 1}: marbles rolled {(i + 1) * 37}", 22, Light, align: "MiddleLeft")])]);
        }

        // Thirty rows of 52, 29 gaps of 6 and 16 of padding make 1750 units of content in a 500
        // high view. The content hangs from the top edge, so its y of 34 is the starting scroll.
        // Its width of -20 and x of -10 keep the left edge in place and free 20 on the right,
        // where the 14 wide bar sits.
        return Ui("List", Rect(amin: (0, 0.5), amax: (0, 0.5), pivot: (0, 0.5), pos: (60, -50), size: (440, 500)),
            [
                UiContent.Image("#FFFFFF14"),
                Component(nameof(RectMask)),
                new JsonObject
                {
                    ["type"] = nameof(ScrollRect), ["m_content"] = Ref("List/Content"), ["m_horizontal"] = false,
                    ["m_scrollSensitivity"] = 40, ["m_verticalScrollbar"] = Ref("List/Bar"), ["m_verticalScrollbarVisibility"] = "AutoHide",
                },
            ],
            [
                Ui("Content", Rect(amin: (0, 1), amax: (1, 1), pivot: (0.5, 1), pos: (-10, 34), size: (-20, 0)),
                    [
                        new JsonObject { ["type"] = nameof(VerticalLayoutGroup), ["m_spacing"] = 6, ["m_padding"] = Padding(8, 8, 8, 8), ["m_childForceExpandWidth"] = true },
                        new JsonObject { ["type"] = nameof(ContentSizeFitter), ["m_verticalFit"] = "PreferredSize" },
                    ],
                    rows),
                Ui("Bar", Rect(amin: (1, 0), amax: (1, 1), pivot: (1, 0.5), size: (14, 0)),
                    [
                        UiContent.Image("#00000055"),
                        new JsonObject { ["type"] = nameof(Scrollbar), ["m_handleRect"] = Ref("List/Bar/Handle"), ["m_direction"] = "BottomToTop" },
                    ],
                    [Ui("Handle", Stretch(), [UiContent.Image("#FFA100", 6)])]),
            ]);
    }

    private static JsonObject Grid()
    {
        string[] colors = ["#E8505B", "#F9D56E", "#14B1AB", "#4A90D9", "#9B6FD9"];
        var cells = new JsonNode[40];
        for (var i = 0; i < cells.Length; i++)
        {
            // Five colours over four columns move the pattern by one cell per row: cells 1 and 6
            // share a colour. The invariant culture keeps the generated text the same on any
            // machine.
            cells[i] = Ui($"Cell{i + 1}", Rect(), [UiContent.Image(colors[i % colors.Length], 10)], [Ui("Label", Stretch(), [UiContent.Text((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 30, "#2B2838", bold: true)])]);
        }

        // This scroll view has no scrollbar and is clamped. Its content starts 60 units up, enough
        // to cut into the first row after the 12 of padding.
        return Ui("Gallery", Rect(amin: (1, 0.5), amax: (1, 0.5), pivot: (1, 0.5), pos: (-60, -50), size: (660, 500)),
            [
                UiContent.Image("#FFFFFF14"),
                Component(nameof(RectMask)),
                new JsonObject { ["type"] = nameof(ScrollRect), ["m_content"] = Ref("Gallery/Grid"), ["m_horizontal"] = false, ["m_scrollSensitivity"] = 40, ["m_movementType"] = "Clamped" },
            ],
            [
                Ui("Grid", Rect(amin: (0, 1), amax: (1, 1), pivot: (0.5, 1), pos: (0, 60), size: (0, 0)),
                    [
                        new JsonObject
                        {
                            // Four columns take 4 * 144 + 3 * 12 + 24 = 636 of the 660 width, and
                            // UpperCenter shares out the remaining 24. Forty cells make ten rows,
                            // 10 * 104 + 9 * 12 + 24 = 1172 high, so the 500 high view has to
                            // scroll. A wider cell or gap must still fit the 660.
                            ["type"] = nameof(GridLayoutGroup), ["m_cellSize"] = Vec(144, 104), ["m_spacing"] = Vec(12, 12), ["m_constraint"] = "FixedColumnCount",
                            ["m_constraintCount"] = 4, ["m_childAlignment"] = "UpperCenter", ["m_padding"] = Padding(12, 12, 12, 12),
                        },
                        new JsonObject { ["type"] = nameof(ContentSizeFitter), ["m_verticalFit"] = "PreferredSize" },
                    ],
                    cells),
            ]);
    }

    /// <summary>
    /// The order is left, right, top, bottom. Callers here pass four equal values, so a mix-up in
    /// the order would not show on this screen.
    /// </summary>
    private static JsonObject Padding(Num left, Num right, Num top, Num bottom) => new() { ["m_left"] = left, ["m_right"] = right, ["m_top"] = top, ["m_bottom"] = bottom };
}
