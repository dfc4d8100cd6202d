/*
 * Builds the JSON trees of the toolkit demo scenes and of the small config assets they use, and
 * adds them to a ContentSet under string paths. Author runs four scene methods on one instance;
 * each composes nodes from the static helpers and hands the finished list to Scene. Objects are
 * tied together by name: a reference such as "UI/Results/Panel/Place" spells out the chain of node
 * names from a scene root, and buttons name their target object, component and method. Renaming or
 * moving a node therefore means changing the strings that point at it. Config assets are added
 * under the same path that the scenes later pass to Asset.
 */
using System.Text.Json.Nodes;
using Tumbleforge.Authoring.Content;
using Tumbleforge.Authoring.Json;
using Tumbleforge.Platform.UI;
using ZDGameplay;
using ZDGameplay.Demos;
using static Tumbleforge.Authoring.Builders.SceneNodes;

namespace Tumbleforge.Authoring.Builders;

/// <summary>
/// The toolkit gallery: a race against recorded ghosts with the live board, score and experience;
/// a tournament with its results area; a cosmetic shop; two counting resources. Each is a scene of
/// its own under Scenes/Toolkit/, with the assets it names.
/// </summary>
internal sealed class ToolkitContent(ContentSet content)
{
    /// <summary>
    /// Prefix of the content paths, also used to tell TournamentDemo where its results scene is.
    /// Scene writes the shorter "Toolkit/" prefix into the scene's own name as a separate literal,
    /// so moving the folder means changing both.
    /// </summary>
    public const string Folder = "Scenes/Toolkit/";

    /// <summary>
    /// Has to stay a compile-time constant, because Text and Label use it as the default value of a
    /// parameter.
    /// </summary>
    private const string Ink = "#3A2E39";
    private const string Paper = "#FBF3E4";
    private const string Panel = "#FFF8EC";
    private const string Teal = "#2A9D8F";
    private const string Coral = "#E76F51";
    private const string Gold = "#E9C46A";

    /// <summary>Tournament badges, in tournament order: bronze, silver, gold, then the gems.</summary>
    private static readonly string[] s_badges = ["#CD7F32", "#C0C0C0", "#FFD700", "#2A9D8F", "#6A4C93"];

    /// <summary>
    /// The order matters: a skin's index picks its card position, its "Select" method and its place
    /// in the shop's arrays, and the first entry is the default item. Name serves both as the last
    /// part of the asset path and as the text on the card, so it must be unique and usable as a
    /// path.
    /// </summary>
    private static readonly (string Name, string Id, string Colour)[] s_skins =
    [
        ("Ruby", "skin_ruby", "#E63946"),
        ("Sapphire", "skin_sapphire", "#1D4ED8"),
        ("Emerald", "skin_emerald", "#2A9D8F"),
        ("Amber", "skin_amber", "#F4A261"),
        ("Onyx", "skin_onyx", "#2B2D42"),
        ("Pearl", "skin_pearl", "#F1FAEE"),
    ];

    /// <summary>
    /// The only entry point. An instance is needed because the scene methods add to the content set
    /// held by the constructor parameter, while most node helpers are static and only return JSON.
    /// </summary>
    public static void Author(ContentSet content)
    {
        var toolkit = new ToolkitContent(content);
        toolkit.Race();
        toolkit.Tournament();
        toolkit.Inventory();
        toolkit.Resources();
    }

    // --- building blocks -----------------------------------------------------------------------

    private static JsonObject Image(string color, Num? radius = null, bool raycast = false, string? outline = null, Num? width = null, bool filled = false)
    {
        // The helpers share their names with the UI types, so the type is written as
        // Platform.UI.Image to reach the class instead of this method. nameof keeps only the last
        // part, which makes the stored type "Image". A missing radius becomes 0, meaning square
        // corners.
        var c = new JsonObject
        {
            ["type"] = nameof(Platform.UI.Image),
            ["m_color"] = color,
            ["m_cornerRadius"] = radius ?? 0,
            ["m_raycastTarget"] = raycast,
        };
        // A width has an effect only together with an outline colour. With a colour and no width
        // the outline is 2 wide; without a colour neither key is written.
        if (outline is not null)
        {
            c["m_outlineColor"] = outline;
            c["m_outlineWidth"] = width ?? 2;
        }

        // A filled image grows sideways and starts at 0, so it shows as empty until a widget
        // raises the amount. The experience bar is the one user.
        if (filled)
        {
            c["m_type"] = "Filled";
            c["m_fillMethod"] = "Horizontal";
            c["m_fillAmount"] = 0;
        }

        return c;
    }

    /// <summary>
    /// Text is kept out of raycasts, so a label stretched across a button does not take the click
    /// meant for the button's image underneath.
    /// </summary>
    private static JsonObject Text(string value, Num size, string color = Ink, bool bold = false, string align = "MiddleCenter") => new()
    {
        ["type"] = nameof(Platform.UI.Text),
        ["m_text"] = value,
        ["m_fontSize"] = size,
        ["m_color"] = color,
        ["m_bold"] = bold,
        ["m_alignment"] = align,
        ["m_raycastTarget"] = false,
    };

    private static JsonObject Label(string name, JsonObject rect, string value, Num size, string color = Ink, bool bold = false, string align = "MiddleCenter") =>
        Ui(name, rect, [Text(value, size, color, bold, align)]);

    /// <summary>
    /// Makes a pill-shaped button by reading the height back from the rect and halving it for the
    /// corner radius: a size of (220, 52) gives 26. The rect must therefore carry an m_sizeDelta
    /// with two numbers, or building fails here. The image takes raycasts because its own label
    /// does not, and the click is stored as a call on the named object, component and method.
    /// </summary>
    private static JsonObject Button(string name, JsonObject rect, string color, string label, string target, string component, string method, Num? labelSize = null) =>
        Ui(name, rect,
            [
                Image(color, Num.Of(rect["m_sizeDelta"]![1]!) / 2, raycast: true),
                new JsonObject { ["type"] = nameof(Platform.UI.Button), ["m_onClick"] = new JsonObject { ["m_calls"] = new JsonArray(Call(target, component, method)) } },
            ],
            [Label("Label", Stretch(), label, labelSize ?? 20, "#FFFFFF", bold: true)]);

    /// <summary>
    /// The root is named "UI", which is why the references to interface nodes start with "UI/".
    /// Children are laid out against a 960 by 720 reference, so the positions and sizes in the
    /// scenes are in those units. The order argument decides which canvas lies on top when two
    /// scenes are loaded together: the tournament results use 10, the others keep 0.
    /// </summary>
    private static JsonObject Canvas(JsonNode[] children, int order = 0) => Obj("UI", comps:
        [
            Component(nameof(RectTransform)),
            new JsonObject { ["type"] = nameof(Platform.UI.Canvas), ["m_renderMode"] = "ScreenSpaceOverlay", ["m_sortingOrder"] = order },
            new JsonObject
            {
                ["type"] = nameof(CanvasScaler),
                ["m_uiScaleMode"] = "ScaleWithScreenSize",
                ["m_referenceResolution"] = Vec(960, 720),
                ["m_screenMatchMode"] = "Expand",
                ["m_matchWidthOrHeight"] = 0.5,
            },
        ], children: children);

    /// <summary>The services, for a scene started on its own; in a run that has them already it removes itself.</summary>
    private static JsonObject Services() => Obj("Bootstrap", comps:
        [
            Component(nameof(ProjectSaveDataInterface)),
            new JsonObject
            {
                ["type"] = nameof(ZDAudio.AudioInterface),
                ["m_audioMixer"] = Asset("Audio/MainMixer"),
                ["m_allSnapshot"] = "All",
                ["m_noneSnapshot"] = "None",
                ["m_musicSnapshot"] = "Music",
                ["m_sfxSnapshot"] = "SFX",
                ["m_audioSoundList"] = Asset("Configs/AudioSoundList"),
            },
            Component(nameof(ZDCore.Bootstrap)),
        ]);

    /// <summary>
    /// The camera stands at z 20 and the scenery lies around z 0, so a larger z is nearer to the
    /// viewer. The race needs a size of 7.5 to show its track, while the scenes made only of
    /// interface use 5. The tournament results scene brings no camera of its own.
    /// </summary>
    private static JsonObject Camera(Num size, string background = Paper) => Obj("Main Camera", pos: Vec(0, 0, 20), tag: "MainCamera", comps:
        [
            new JsonObject
            {
                ["type"] = nameof(Platform.Rendering.Camera),
                ["m_orthographic"] = true,
                ["m_orthographicSize"] = size,
                ["m_backgroundColor"] = background,
                ["m_farClip"] = 200,
            },
        ]);

    /// <summary>
    /// Used by the race alone, since it is the one scene here with meshes to light.
    /// </summary>
    private static JsonObject Light() => Obj("Light", rot: Vec(-50, -25, 0), comps:
        [new JsonObject { ["type"] = nameof(Platform.Rendering.Light), ["m_intensity"] = 1.0, ["m_ambient"] = 0.4 }]);

    /// <summary>
    /// Registers a scene under its full path and stores its short name inside. A JsonNode can have
    /// only one parent, and adding it to a second one throws, so the objects passed in must be
    /// newly built for this scene. That is also why the shared blocks are methods that build a new
    /// node per call and not stored nodes.
    /// </summary>
    private void Scene(string name, params JsonNode[] objects) =>
        content.Add(Folder + name, new JsonObject { ["scene"] = "Toolkit/" + name, ["objects"] = new JsonArray(objects) });

    /// <summary>
    /// Stretches across the top of the canvas, with the title on the upper 36 units and the
    /// subtitle on the lower 24. The tournament rewrites the title through "UI/Header/Title", so
    /// these two names are part of what other nodes rely on.
    /// </summary>
    private static JsonObject Header(string title, string subtitle) => Ui("Header", Rect(amin: (0, 1), amax: (1, 1), pivot: (0.5, 1), pos: (0, -12), size: (0, 64)), children:
        [
            Label("Title", Rect(amin: (0, 1), amax: (1, 1), pivot: (0.5, 1), size: (0, 36)), title, 30, bold: true),
            Label("Subtitle", Rect(amin: (0, 0), amax: (1, 0), pivot: (0.5, 0), size: (0, 24)), subtitle, 17, "#6E6577"),
        ]);

    // --- ranking, score and experience: the race --------------------------------------------------

    private const int TrackStart = -12;
    /// <summary>
    /// Start and finish are 24 apart, which matches the lane length of 24 written out in Race; the
    /// ground is 27 long and so sticks out 1.5 at both ends. The same two constants place the lines
    /// and are given to RaceDemo, which keeps the drawn track and the race distance equal. Changing
    /// them means changing those lengths too.
    /// </summary>
    private const int TrackEnd = 12;

    /// <summary>
    /// Lanes step down by 1.2 from the player's lane at 0; being 1.0 wide, they leave a gap of 0.2.
    /// The middle of the four is (0 - 3.6) / 2 = -1.8, the y used for the ground and the lines, so
    /// another racer would move that centre and need a taller ground. Names become object names and
    /// are used again as references, so they must be unique in the scene.
    /// </summary>
    private static readonly (string Name, string Colour, Num Lane)[] s_racers =
    [
        ("Ada", "#1D4ED8", -1.2),
        ("Bo", "#2A9D8F", -2.4),
        ("Cy", "#6A4C93", -3.6),
    ];

    /// <summary>
    /// A double, not an int like the track ends, so that it can be joined into one sequence with
    /// the racers' lane values.
    /// </summary>
    private const double PlayerLane = 0;

    private void Race()
    {
        // Added under the same path that the race object passes to Asset for m_experienceTable.
        // The steps between the five entries widen by 20 each time: 120, 140, 160, 180.
        content.Add("Configs/Toolkit/RaceExperience", new JsonObject
        {
            ["type"] = nameof(ExpData),
            ["levelData"] = List(new[] { 100, 220, 360, 520, 700 }.Select(xp => (JsonNode)new JsonObject { ["nextLevelXP"] = xp })),
        });

        // The pieces are stacked in z so that none hides the one meant to be above it. With unit
        // boxes the ground ends at -0.6 + 0.1 = -0.5, the lanes fill -0.5 to -0.4, and the lines
        // fill -0.4 to -0.3. The marbles sit at z 0, nearest to the camera. Lane colours alternate
        // by index, with the player's lane first.
        JsonNode[] track =
        [
            Obj("Ground", pos: Vec(0, -1.8, -0.6), scale: Vec(27, 5.4, 0.2), comps: [MeshRenderer("Box", "#E8DCC6")]),
            .. new[] { PlayerLane }.Concat(s_racers.Select(r => r.Lane.Value)).Select((lane, i) =>
                (JsonNode)Obj("Lane" + i, pos: Vec(0, lane, -0.45), scale: Vec(24, 1.0, 0.1), comps: [MeshRenderer("Box", i % 2 == 0 ? "#D9CBB2" : "#D2C3A8")])),
            Obj("Start line", pos: Vec(TrackStart, -1.8, -0.35), scale: Vec(0.15, 5.2, 0.1), comps: [MeshRenderer("Box", "#FFFFFF")]),
            Obj("Halfway", pos: Vec(0, -1.8, -0.35), scale: Vec(0.08, 5.2, 0.1), comps: [MeshRenderer("Box", "#B9B0A6")]),
            Obj("Finish line", pos: Vec(TrackEnd, -1.8, -0.35), scale: Vec(0.3, 5.2, 0.1), comps: [MeshRenderer("Box", Ink)]),
            Obj("Finish flag", pos: Vec(TrackEnd, -5.0, 0), comps: [TextMesh("FINISH", 0.5, Ink)]),
        ];

        // The player carries only RankedPlayer, without the ghost and opponent components of the
        // rivals; RaceDemo reaches it by the name "Player". The name tag is a child, so it follows
        // the marble and is scaled with it: 0.85 becomes 0.765 above the centre.
        var player = Obj("Player", pos: Vec(TrackStart, PlayerLane, 0), scale: Vec(0.9, 0.9, 0.9), comps:
            [MeshRenderer("Sphere", "#E63946"), Component(nameof(RankedPlayer))],
            children: [Obj("Name", pos: Vec(0, 0.85, 0), comps: [TextMesh("You", 0.4, Ink)])]);
        // The lane is written twice, as the starting position and as m_laneY for RaceOpponent.
        // Both come from the same tuple, so the marble starts in the lane its component is told to
        // use.
        var opponents = s_racers.Select(r => (JsonNode)Obj(r.Name, pos: Vec(TrackStart, r.Lane, 0), scale: Vec(0.9, 0.9, 0.9), comps:
            [
                MeshRenderer("Sphere", r.Colour),
                Component(nameof(RankedPlayer)),
                new JsonObject { ["type"] = nameof(GhostPlayer), ["m_lerpTime"] = 0.5, ["m_fixedUpdate"] = false },
                new JsonObject { ["type"] = nameof(RaceOpponent), ["m_laneY"] = r.Lane, ["m_displayName"] = r.Name },
            ],
            children: [Obj("Name", pos: Vec(0, 0.85, 0), comps: [TextMesh(r.Name, 0.4, Ink)])])).ToArray();

        var race = Obj("Race", comps:
            [
                new JsonObject
                {
                    // Wires the race to its parts by path. The opponents are listed in the order
                    // of s_racers, and the results panel is referenced although it starts
                    // inactive.
                    ["type"] = nameof(RaceDemo),
                    ["m_player"] = Ref("Player"),
                    ["m_opponents"] = Refs(s_racers.Select(r => r.Name)),
                    ["m_startX"] = TrackStart,
                    ["m_finishX"] = TrackEnd,
                    ["m_statusText"] = Ref("UI/Status"),
                    ["m_finishPanel"] = Ref("UI/Results"),
                    ["m_placeText"] = Ref("UI/Results/Panel/Place"),
                    ["m_experienceTable"] = Asset("Configs/Toolkit/RaceExperience"),
                    ["m_experienceWidget"] = Ref("UI/Experience"),
                },
            ]);

        // Results comes last so that its shade and panel lie over the other widgets. BestWidget
        // has zero size and draws nothing: it only holds a ScoreWidget that writes into the
        // separate Best line, using "START" where the one in the results panel uses "GAMEOVER".
        var ui = Canvas(
        [
            Header("Race", "Hold Space (or the mouse button) to roll faster"),
            Label("Status", Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (0, -84), size: (640, 30)), "Ready...", 20, bold: true),
            LiveBoard(),
            ExperienceBar(),
            Ui("Best", Rect(amin: (1, 1), pivot: (1, 1), pos: (-20, -150), size: (240, 28)), children:
                [
                    Label("Caption", Rect(amin: (0, 0), amax: (0.5, 1), size: (0, 0)), "Best score", 16, "#6E6577", align: "MiddleLeft"),
                    Label("Value", Rect(amin: (0.5, 0), amax: (1, 1), size: (0, 0)), "0", 18, bold: true, align: "MiddleRight"),
                ]),
            Ui("BestWidget", Rect(size: (0, 0)), [new JsonObject { ["type"] = nameof(ScoreWidget), ["m_where"] = "START", ["m_bestScore"] = Ref("UI/Best/Value") }]),
            Results(),
        ]);

        Scene("RaceDemo", [Services(), Camera(7.5), Light(), .. track, player, .. opponents, race, ui]);
    }

    private static JsonObject RankingRow(string name, JsonObject rect, bool withPoints, bool? active = null)
    {
        // References begin with the row's own name, for example "Row0/Icon", because this method
        // does not know where the row will be placed. They are not valid from the scene root until
        // FixRefs has rewritten them, so a caller that nests a row must do that with the row's
        // final path.
        var comps = new JsonObject
        {
            ["type"] = nameof(RankingCell),
            ["m_background"] = Ref($"{name}"),
            ["m_icon"] = Ref($"{name}/Icon"),
            ["m_nameText"] = Ref($"{name}/Name"),
            ["m_positionText"] = Ref($"{name}/Place"),
            ["m_colorLocalPlayerDifferent"] = true,
            ["m_otherBackgroundColor"] = "#FFF8EC",
            ["m_playeBackgroundrColor"] = "#FFE3D8",
            ["m_otherTextColor"] = Ink,
            ["m_playerTextColor"] = "#C0392B",
            ["m_firstColor"] = "#FFD700",
            ["m_secondColor"] = "#C0C0C0",
            ["m_thirdColor"] = "#CD7F32",
            ["m_normalColor"] = "#B9B0A6",
            ["m_fontSizeChangePerPosition"] = 1,
        };
        // This must agree with the condition that adds the Points label below: the reference is
        // written only when the node it points to exists.
        if (withPoints)
        {
            comps["m_pointsText"] = Ref($"{name}/Points");
            comps["m_pointsFormat"] = "{0} pts";
        }

        // The name label is anchored to both sides, so its width of -150 is taken off the width of
        // the row: 80 units remain in a live row of 230, and 210 in a results row of 360. That
        // lets one layout serve both sizes.
        return Ui(name, rect, [Image("#FFF8EC", 8), comps],
        [
            Label("Place", Rect(amin: (0, 0.5), pivot: (0, 0.5), pos: (8, 0), size: (28, 26)), "1", 17, bold: true),
            Ui("Icon", Rect(amin: (0, 0.5), pivot: (0, 0.5), pos: (38, 0), size: (18, 18)), [Image("#B9B0A6", 9)]),
            Label("Name", Rect(amin: (0, 0), amax: (1, 1), pivot: (0, 0.5), pos: (64, 0), size: (-150, 0)), "Name", 18, align: "MiddleLeft"),
            .. withPoints ? new JsonNode[] { Label("Points", Rect(amin: (1, 0.5), pivot: (1, 0.5), pos: (-10, 0), size: (90, 26)), "0", 15, "#6E6577", align: "MiddleRight") } : [],
        ], active);
    }

    /// <summary>Three rows that follow the race, and a row below them for the player when placed lower.</summary>
    private static JsonObject LiveBoard()
    {
        // Must equal the name given to the node below, placed directly under the "UI" canvas,
        // because the row references are built from it.
        const string root = "UI/Live board";
        // Rows start at y -40, -72 and -104 and are 30 high, leaving 2 between them. The dots
        // follow at -132 and the extra row at -148, ending at -178 inside a board 186 high. A
        // fourth row would run into the dots, so adding one means moving both and enlarging the
        // board.
        var rows = Enumerable.Range(0, 3).Select(i => RankingRow("Row" + i, Rect(amin: (0, 1), pivot: (0, 1), pos: (10, -40 - (i * 32)), size: (230, 30)), withPoints: false)).ToArray();
        var extra = RankingRow("Extra", Rect(amin: (0, 1), pivot: (0, 1), pos: (10, -148), size: (230, 30)), withPoints: false, active: false);
        FixRefs(extra, root + "/Extra");
        // FixRefs changes the rows in place, so the same objects can go straight into the board
        // afterwards. The index used here has to match the one in the row's name.
        for (var i = 0; i < rows.Length; i++)
        {
            FixRefs(rows[i], root + "/Row" + i);
        }

        // The widget gets the rows from top to bottom, so the first element is the highest line on
        // the board. The extra row is passed separately and starts inactive.
        return Ui("Live board", Rect(amin: (0, 1), pivot: (0, 1), pos: (16, -84), size: (250, 186)),
            [
                Image("#FFFFFF", 12, outline: "#E0D5C3", width: 2),
                new JsonObject { ["type"] = nameof(RealTimeRankingWidget), ["m_elements"] = Refs(Enumerable.Range(0, 3).Select(i => root + "/Row" + i)), ["m_extraElement"] = Ref(root + "/Extra") },
            ],
            [
                Label("Caption", Rect(amin: (0, 1), amax: (1, 1), pivot: (0.5, 1), pos: (0, -6), size: (0, 26)), "Live ranking", 16, "#6E6577", bold: true),
                .. rows,
                Label("Dots", Rect(amin: (0, 1), pivot: (0, 1), pos: (110, -132), size: (40, 16)), "...", 14, "#6E6577"),
                extra,
            ]);
    }

    /// <summary>Turns the row-relative references of a row into references from the scene root.</summary>
    private static void FixRefs(JsonObject row, string path)
    {
        // Call this once per row. The first name of a reference is dropped and replaced by the
        // path, so a second call on "UI/Live board/Row0/Icon" would drop "UI" and give "UI/Live
        // board/Row0/Live board/Row0/Icon". It also relies on row names holding no slash.
        foreach (var component in row["components"]!.AsArray())
        {
            if (component?["type"]?.GetValue<string>() != nameof(RankingCell))
            {
                continue;
            }

            // Walks a copy of the properties, because the loop assigns to the object it is reading
            // and changing a collection during its own enumeration can throw.
            foreach (var (key, value) in component.AsObject().ToList())
            {
                // Only objects with a "ref" entry are rewritten; colours, numbers, flags and the
                // type name are plain values and stay as they are.
                if (value is JsonObject { } reference && reference["ref"] is { } target)
                {
                    var relative = target.GetValue<string>();
                    var slash = relative.IndexOf('/');
                    // With the path "UI/Live board/Row0", "Row0/Icon" keeps "/Icon" and becomes
                    // "UI/Live board/Row0/Icon". The background reference is just "Row0", has no
                    // slash, and becomes the path itself.
                    component[key] = Ref(slash < 0 ? path : path + relative[slash..]);
                }
            }
        }
    }

    /// <summary>
    /// The widget's references are full paths, so this block works only under the "UI" root and
    /// with the name "Experience". Fill stretches over Track and shares its radius of 9, half the
    /// track's height of 18, so the rounded ends line up.
    /// </summary>
    private static JsonObject ExperienceBar() => Ui("Experience", Rect(amin: (1, 1), pivot: (1, 1), pos: (-20, -84), size: (240, 60)),
        [
            new JsonObject
            {
                ["type"] = nameof(ExperienceWidget),
                ["m_levelText"] = Ref("UI/Experience/Level"),
                ["m_nextLevelText"] = Ref("UI/Experience/Next"),
                ["m_progressImage"] = Ref("UI/Experience/Track/Fill"),
                ["m_prefix"] = "Lv",
                ["m_suffix"] = "",
            },
        ],
        [
            Label("Level", Rect(amin: (0, 1), pivot: (0, 1), size: (80, 24)), "Lv 1", 17, bold: true, align: "MiddleLeft"),
            Label("Next", Rect(amin: (1, 1), pivot: (1, 1), size: (80, 24)), "Lv 2", 15, "#6E6577", align: "MiddleRight"),
            Ui("Track", Rect(amin: (0, 0), amax: (1, 0), pivot: (0.5, 0), pos: (0, 8), size: (0, 18)), [Image("#E0D5C3", 9)],
                [Ui("Fill", Stretch(), [Image(Teal, 9, filled: true)])]),
        ]);

    private static JsonObject Results()
    {
        // An inactive model row, placed beside the Rows node and not in it, so the layout that
        // RankingWidget is given starts out empty. It gets its references fixed like the live
        // rows, with its own path inside the panel.
        var template = RankingRow("Row template", Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (0, -120), size: (360, 32)), withPoints: true, active: false);
        FixRefs(template, "UI/Results/Panel/Row template");
        // The whole panel starts inactive and is handed to RaceDemo as its finish panel. The dark
        // shade takes raycasts, so while it is shown, clicks beside the panel land on it and not
        // on what lies behind.
        return Ui("Results", Stretch(), [Image("#00000066", raycast: true)],
        [
            Ui("Panel", Rect(size: (440, 520)), [Image(Panel, 24, outline: "#E0D5C3", width: 3)],
            [
                Label("Heading", Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (0, -18), size: (400, 40)), "Results", 30, bold: true),
                Label("Place", Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (0, -64), size: (400, 30)), "", 20, Coral, bold: true),
                Ui("Rows", Stretch(), [new JsonObject { ["type"] = nameof(RankingWidget), ["m_cellModel"] = Ref("UI/Results/Panel/Row template"), ["m_layout"] = Ref("UI/Results/Panel/Rows") }]),
                template,
                Ui("Scores", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (0, 90), size: (380, 110)),
                    [new JsonObject
                    {
                        // The Value references depend on the names passed to ScoreLine below, such
                        // as "Score" in "Scores/Score/Value". The "New best" tag starts inactive
                        // and is handed to the widget as m_bestTag.
                        ["type"] = nameof(ScoreWidget),
                        ["m_where"] = "GAMEOVER",
                        ["m_score"] = Ref("UI/Results/Panel/Scores/Score/Value"),
                        ["m_bestScore"] = Ref("UI/Results/Panel/Scores/Best/Value"),
                        ["m_sessionBestScore"] = Ref("UI/Results/Panel/Scores/Session/Value"),
                        ["m_bestTag"] = Ref("UI/Results/Panel/Scores/New best"),
                        ["m_suffix"] = " pts",
                    }],
                    [
                        ScoreLine("Score", 0, "This race"),
                        ScoreLine("Best", -30, "Best before"),
                        ScoreLine("Session", -60, "Session best before"),
                        Ui("New best", Rect(amin: (1, 1), pivot: (1, 1), pos: (30, 22), size: (120, 30)), [Image(Gold, 15)],
                            [Label("Label", Stretch(), "New best!", 16, Ink, bold: true)], active: false),
                    ]),
                Button("Again", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (0, 24), size: (220, 52)), Teal, "Race again", "Race", nameof(RaceDemo), nameof(RaceDemo.RaceAgain)),
            ]),
        ], active: false);
    }

    /// <summary>
    /// The caption takes the left 60 percent and the value the rest. Lines are 28 high and callers
    /// step y by 30, so the third one, at -60, ends at -88 within the 110 units of the score area.
    /// </summary>
    private static JsonObject ScoreLine(string name, Num y, string caption) => Ui(name, Rect(amin: (0, 1), amax: (1, 1), pivot: (0.5, 1), pos: (0, y), size: (0, 28)), children:
        [
            Label("Caption", Rect(amin: (0, 0), amax: (0.6, 1), size: (0, 0)), caption, 17, "#6E6577", align: "MiddleLeft"),
            Label("Value", Rect(amin: (0.6, 0), amax: (1, 1), size: (0, 0)), "0", 18, bold: true, align: "MiddleRight"),
        ]);

    // --- tournaments ----------------------------------------------------------------------------------

    private void Tournament()
    {
        // Takes the size from the demo class, so the number of cards and the lengths of the two
        // reference lists follow it together.
        const int rows = TournamentDemo.FIELD_SIZE;
        var field = Enumerable.Range(0, rows).Select(i =>
        {
            // Fills two columns from left to right, then down. Index 3 gives column 1 and row 1,
            // so x is -150 + 300 = 150 and y is -150 - 56 = -206.
            var column = i % 2;
            var row = i / 2;
            return (JsonNode)Ui("Competitor" + i, Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (-150 + (column * 300), -150 - (row * 56)), size: (270, 46)), [Image("#FFFFFF", 12, outline: "#E0D5C3", width: 2)],
            [
                Label("Name", Rect(amin: (0, 0), amax: (1, 1), pivot: (0, 0.5), pos: (16, 0), size: (-60, 0)), "Name", 19, align: "MiddleLeft"),
                Ui("Badge", Rect(amin: (1, 0.5), pivot: (1, 0.5), pos: (-12, 0), size: (26, 26)), [Image(s_badges[0], 13, outline: Ink, width: 2)]),
            ]);
        }).ToArray();

        // Names and badges are listed by the same index, so entry i of both lists belongs to the
        // same competitor card. The badge list holds colour strings, not asset references, and the
        // results scene is named by its full content path.
        var manager = new JsonObject
        {
            ["type"] = nameof(TournamentDemo),
            ["m_resultsAreaScene"] = Folder + "TournamentResults",
            ["m_tournamentBadges"] = List(s_badges.Select(b => (JsonNode)b)),
            ["m_titleText"] = Ref("UI/Header/Title"),
            ["m_roundText"] = Ref("UI/Round"),
            ["m_competitorTexts"] = Refs(Enumerable.Range(0, rows).Select(i => $"UI/Field/Competitor{i}/Name")),
            ["m_competitorBadges"] = Refs(Enumerable.Range(0, rows).Select(i => $"UI/Field/Competitor{i}/Badge")),
            ["m_playerBadge"] = Ref("UI/You/Badge"),
            ["m_messageText"] = Ref("UI/Message"),
        };

        // The player's badge starts inactive. The results scene that follows has no services or
        // camera, so it depends on this scene staying loaded; its own references are written
        // against its own "UI" root.
        Scene("TournamentDemo",
            Services(),
            Camera(5),
            Obj("Tournament", comps: [manager]),
            Canvas(
            [
                Header("Tournament 1", "Three rounds against generated opponents"),
                Label("Round", Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (0, -90), size: (400, 34)), "Round 1 of 3", 24, Teal, bold: true),
                Ui("Field", Stretch(), children: field),
                Ui("You", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (0, 150), size: (300, 40)), children:
                [
                    Label("Caption", Rect(amin: (0, 0), amax: (1, 1), size: (0, 0)), "Your badge", 18, "#6E6577", align: "MiddleLeft"),
                    Ui("Badge", Rect(amin: (1, 0.5), pivot: (1, 0.5), size: (34, 34)), [Image(s_badges[0], 17, outline: Ink, width: 2)], active: false),
                ]),
                Label("Message", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (0, 110), size: (700, 30)), "", 19, Coral, bold: true),
                Button("Win", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (-130, 36), size: (220, 56)), Teal, "Win round", "Tournament", nameof(TournamentDemo), nameof(TournamentDemo.WinRound), 22),
                Button("Lose", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (130, 36), size: (220, 56)), Coral, "Lose round", "Tournament", nameof(TournamentDemo), nameof(TournamentDemo.LoseRound), 22),
            ]));

        // The results area, loaded beside the tournament; its canvas draws above it.
        Scene("TournamentResults",
            Obj("Results area", comps: [new JsonObject { ["type"] = nameof(TournamentResultsArea), ["m_headline"] = Ref("UI/Panel/Headline"), ["m_badge"] = Ref("UI/Panel/Badge") }]),
            Canvas(
            [
                Ui("Shade", Stretch(), [Image("#00000088", raycast: true)]),
                Ui("Panel", Rect(size: (460, 380)), [Image(Panel, 24, outline: Gold, width: 4)],
                [
                    Label("Headline", Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (0, -30), size: (420, 44)), "Tournament won!", 30, bold: true),
                    Ui("Badge", Rect(pos: (0, 20), size: (120, 120)), [Image(s_badges[0], 60, outline: Ink, width: 4)]),
                    Label("Caption", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (0, 100), size: (420, 28)), "A new badge for your collection", 18, "#6E6577"),
                    Button("Next", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (0, 28), size: (260, 56)), Teal, "Next tournament", "Results area", nameof(TournamentResultsArea), nameof(TournamentResultsArea.Continue), 22),
                ]),
            ], order: 10));
    }

    // --- inventory and list accessor ------------------------------------------------------------------

    private void Inventory()
    {
        // The path built here from the skin's name is built again for m_items and m_defaultItem,
        // so the three must keep the same form. The colour string itself is stored as the display
        // image.
        foreach (var (name, id, colour) in s_skins)
        {
            content.Add("Configs/Toolkit/Cosmetics/" + name, new JsonObject
            {
                ["type"] = nameof(InventoryItemData),
                ["clientID"] = id,
                ["displayImage"] = colour,
            });
        }

        // Three cards to a row: index 4 gives x = -250 + 250 = 0 and y = -110 - 190 = -300. The
        // click calls "Select" plus the index, a name the compiler cannot check, so
        // CosmeticShopDemo needs one such method per skin. The card is put together by hand
        // because Button offers only a single label as content.
        var cards = s_skins.Select((skin, i) => (JsonNode)Ui("Card" + i, Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (-250 + ((i % 3) * 250), -110 - ((i / 3) * 190)), size: (220, 170)),
            [
                Image("#FFFFFF", 16, raycast: true, outline: "#3A2E39", width: 2),
                new JsonObject { ["type"] = nameof(Platform.UI.Button), ["m_onClick"] = new JsonObject { ["m_calls"] = new JsonArray(Call("Shop", nameof(CosmeticShopDemo), "Select" + i)) } },
            ],
            [
                Ui("Swatch", Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (0, -14), size: (80, 80)), [Image(skin.Colour, 40, outline: Ink, width: 2)]),
                Label("Name", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (0, 42), size: (200, 28)), skin.Name, 20, bold: true),
                Label("State", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (0, 12), size: (200, 24)), "Locked", 16, "#6E6577"),
            ])).ToArray();

        Scene("InventoryDemo",
            Services(),
            Camera(5),
            Obj("Shop", comps:
            [
                new JsonObject
                {
                    // Items, state labels and frames are parallel lists in the order of s_skins;
                    // reordering one alone would show a state on the wrong card. The default item
                    // is the first skin, and the preview marble below starts in that same colour.
                    // "Free unlocks" is the object with the accessor, while "UI/Free unlock" is
                    // the label.
                    ["type"] = nameof(CosmeticShopDemo),
                    ["m_items"] = List(s_skins.Select(s => (JsonNode)Asset("Configs/Toolkit/Cosmetics/" + s.Name))),
                    ["m_defaultItem"] = Asset("Configs/Toolkit/Cosmetics/" + s_skins[0].Name),
                    ["m_itemStates"] = Refs(Enumerable.Range(0, s_skins.Length).Select(i => $"UI/Cards/Card{i}/State")),
                    ["m_itemFrames"] = Refs(Enumerable.Range(0, s_skins.Length).Select(i => $"UI/Cards/Card{i}")),
                    ["m_preview"] = Ref("UI/Preview/Marble"),
                    ["m_selectedText"] = Ref("UI/Selected"),
                    ["m_freeUnlockText"] = Ref("UI/Free unlock"),
                    ["m_freeUnlocks"] = Ref("Free unlocks"),
                },
            ]),
            Obj("Free unlocks", comps: [new JsonObject { ["type"] = nameof(FreeUnlockAccessor), ["m_loop"] = true, ["m_loopLastX"] = 2 }]),
            Canvas(
            [
                Header("Cosmetic shop", "Pick a marble skin: unlock it, wear it or skip it"),
                Ui("Cards", Stretch(), children: cards),
                Ui("Preview", Rect(amin: (0, 0), pivot: (0, 0), pos: (40, 30), size: (120, 120)), children:
                [
                    Ui("Marble", Rect(size: (90, 90)), [Image(s_skins[0].Colour, 45, outline: Ink, width: 3)]),
                    Label("Caption", Rect(amin: (0.5, 1), pivot: (0.5, 0), pos: (0, 0), size: (160, 24)), "Wearing", 16, "#6E6577"),
                ]),
                Label("Selected", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (60, 120), size: (520, 30)), "", 20, bold: true),
                Button("Unlock", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (-110, 60), size: (150, 48)), Teal, "Unlock", "Shop", nameof(CosmeticShopDemo), nameof(CosmeticShopDemo.Unlock)),
                Button("Equip", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (60, 60), size: (150, 48)), "#6A4C93", "Equip", "Shop", nameof(CosmeticShopDemo), nameof(CosmeticShopDemo.Equip)),
                Button("Skip", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (230, 60), size: (150, 48)), "#B9B0A6", "Skip", "Shop", nameof(CosmeticShopDemo), nameof(CosmeticShopDemo.Skip)),
                Label("Free unlock", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (-40, 16), size: (320, 30)), "", 17, "#6E6577"),
                Button("Claim", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (200, 14), size: (180, 36)), Gold, "Claim free", "Shop", nameof(CosmeticShopDemo), nameof(CosmeticShopDemo.ClaimFreeUnlock), 17),
            ]));
    }

    // --- resources ------------------------------------------------------------------------------------

    private void Resources()
    {
        // Builds one counter card. The resource key comes from ResourcesDemo's constants, so the
        // counter and the class its buttons call use the same name. The reference to Value assumes
        // that the card sits directly under the canvas. At x -170 and 170, cards 300 wide leave 40
        // between them.
        static JsonObject Counter(string name, Num x, string resource, string colour, string caption) =>
            Ui(name, Rect(pos: (x, 80), size: (300, 150)), [Image("#FFFFFF", 20, outline: "#E0D5C3", width: 3)],
            [
                Ui("Icon", Rect(amin: (0, 0.5), pivot: (0, 0.5), pos: (24, 10), size: (56, 56)), [Image(colour, 28, outline: Ink, width: 2)]),
                Label("Value", Rect(amin: (0, 0.5), amax: (1, 0.5), pivot: (0, 0.5), pos: (96, 10), size: (-110, 56)), "0", 40, bold: true, align: "MiddleLeft"),
                Label("Caption", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (0, 14), size: (260, 26)), caption, 17, "#6E6577"),
                Ui("Widget", Rect(size: (0, 0)), [new JsonObject
                {
                    ["type"] = nameof(ResourcesWidget),
                    ["m_resource"] = resource,
                    ["m_currentValue"] = Ref($"UI/{name}/Value"),
                    ["m_hapticsEnabled"] = true,
                }]),
            ]);

        // The object named "Resources" is what the four buttons call. They stand 200 apart and are
        // 180 wide, which leaves gaps of 20. Amounts in the captions and in the hint are fixed
        // text, so they must be edited along with the amounts that ResourcesDemo's methods apply.
        Scene("ResourcesDemo",
            Services(),
            Obj("Resources", comps: [Component(nameof(ResourcesDemo))]),
            Camera(5),
            Canvas(
            [
                Header("Resources", "Two named amounts, kept in the settings store, counting up as they change"),
                Counter("Gems", -170, ResourcesDemo.GEMS, "#1D4ED8", "Gems"),
                Counter("Keys", 170, ResourcesDemo.KEYS, Gold, "Keys"),
                Button("Add gems", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (-300, 150), size: (180, 52)), "#1D4ED8", "+250 gems", "Resources", nameof(ResourcesDemo), nameof(ResourcesDemo.AddGems)),
                Button("Spend gems", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (-100, 150), size: (180, 52)), Coral, "Spend 400", "Resources", nameof(ResourcesDemo), nameof(ResourcesDemo.SpendGems)),
                Button("Add key", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (100, 150), size: (180, 52)), "#C99A2E", "+1 key", "Resources", nameof(ResourcesDemo), nameof(ResourcesDemo.AddKey)),
                Button("Open chest", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (300, 150), size: (180, 52)), Teal, "Open chest", "Resources", nameof(ResourcesDemo), nameof(ResourcesDemo.OpenChest)),
                Label("Hint", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (0, 100), size: (700, 28)), "A chest costs one key and holds 1,000 gems", 17, "#6E6577"),
            ]));
    }
}
