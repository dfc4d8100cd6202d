/*
 * Authors two toolkit scenes together with the animation clips, controllers and image-sequence
 * video they use, and adds them to a ContentSet as JSON. Author is the entry point: it adds the
 * clips first, then builds each scene from cameras, lights, solids and canvases made by the
 * private helpers. The pieces are tied together by strings: clip curves name child objects,
 * components name other objects by hierarchy path, and animators name controllers by content path.
 * Nothing here checks those strings against each other, so renaming an object or clip means
 * changing each place that spells its name.
 */
using System.Text.Json.Nodes;
using Tumbleforge.Authoring.Content;
using Tumbleforge.Authoring.Json;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.UI;
using Tumbleforge.Platform.Video;
using ZDCore.UI;
using ZDGameplay;
using static Tumbleforge.Authoring.Builders.SceneNodes;

namespace Tumbleforge.Authoring.Builders;

/// <summary>
/// The toolkit's capture scene (a little machine that plays only while the mouse is held, a hint, a
/// completion screen) and its indicators scene (targets flying off screen with edge arrows, two
/// timers and a label over a moving ball), with their clips.
/// </summary>
internal sealed class ToolkitCameraContent(ContentSet content)
{
    /// <summary>
    /// Serves both as the scene's name inside its JSON and, behind a Scenes/ prefix, as its content
    /// path, so the two stay in step.
    /// </summary>
    public const string CAPTURE_SCENE = "Toolkit/Capture";
    public const string INDICATORS_SCENE = "Toolkit/Indicators";
    /// <summary>
    /// Clips and controllers are stored under this one folder, so a clip and a controller must not
    /// share a name; hence Spin beside SpinController.
    /// </summary>
    private const string Folder = "Animations/Toolkit";
    /// <summary>
    /// Has to be a constant because it is the default value of the colour parameter in TextOf and
    /// Label.
    /// </summary>
    private const string Ink = "#3A2E39";

    public static void Author(ContentSet content)
    {
        // The instance exists to carry the content set into Clips, Clip and Controller, which add
        // to it directly; the scene builders only return nodes, which are added here.
        var toolkit = new ToolkitCameraContent(content);
        toolkit.Clips();
        content.Add("Scenes/" + CAPTURE_SCENE, Scene(CAPTURE_SCENE, toolkit.CaptureObjects()));
        content.Add("Scenes/" + INDICATORS_SCENE, Scene(INDICATORS_SCENE, toolkit.IndicatorObjects()));
    }

    /// <summary>
    /// The objects become the roots of the scene, so paths in Ref start with one of their names, as
    /// in Canvas/Billboard or Flight/Ball.
    /// </summary>
    private static JsonObject Scene(string name, JsonNode[] objects) => new()
    {
        ["scene"] = name,
        ["objects"] = new JsonArray(objects),
    };

    // --- clips --------------------------------------------------------------------------------

    private void Clips()
    {
        // The turn ends at -360, the same angle as 0, so the loop restarts without a visible jump.
        // The bob below closes in the same way, going 0, 0.8, 0.
        Clip("Spin", 2, loop: true, Curve("LocalRotationZ", (0, 0), (2, -360)));
        Clip("Bob", 1.5, loop: true, Curve("LocalPositionY", smooth: true, (0, 0), (0.75, 0.8), (1.5, 0)));
        // Each pair is a state name and the clip it plays, the clip being looked up in the same
        // folder.
        Controller("SpinController", ("Spin", "Spin"));
        Controller("BobController", ("Bob", "Bob"));

        // The capture timeline: a marble rides the ramp down, the lift raises and lowers, the flag turns.
        Clip("CaptureTimeline", 4, loop: true,
            Curve("LocalPosition", path: "Marble", keys: [Key3(0, -4, 3.2, 0), Key3(1.6, 0, 1.2, 0), Key3(2.6, 3.4, 0.4, 0), Key3(3.2, 4, -1.4, 0), Key3(4, -4, 3.2, 0)]),
            Curve("LocalScaleY", path: "Lift", keys: [Key(0, 0.5), Key(2, 2.5), Key(4, 0.5)], smooth: true),
            Curve("LocalRotationY", path: "Flag", keys: [Key(0, 0), Key(4, 360)]));

        // The indicator targets' flight: one sweeps left and right far off screen, one up and down,
        // one circles the camera and passes behind it.
        Clip("IndicatorFlight", 12, loop: true,
            Curve("LocalPosition", path: "Sweeper", smooth: true, keys: [Key3(0, 0, 0, 0), Key3(3, 22, 0, 0), Key3(6, 0, 0, 0), Key3(9, -22, 0, 0), Key3(12, 0, 0, 0)]),
            Curve("LocalPosition", path: "Climber", smooth: true, keys: [Key3(0, 3, -3, 0), Key3(4, 3, 14, 0), Key3(8, 3, -14, 0), Key3(12, 3, -3, 0)]),
            Curve("LocalPosition", path: "Circler", keys: [Key3(0, 0, 1, -6), Key3(3, 18, 1, 12), Key3(6, 0, 1, 30), Key3(9, -18, 1, 12), Key3(12, 0, 1, -6)]),
            Curve("LocalPosition", path: "Ball", smooth: true, keys: [Key3(0, -5, -2, 2), Key3(3, 0, 1, 2), Key3(6, 5, -2, 2), Key3(9, 0, -4, 2), Key3(12, -5, -2, 2)]));

        // The two hint clips mirror each other, alpha 0 to 1 in 0.4 and 1 to 0 in 0.25, and do not
        // loop. HintIn comes first in the controller below, which makes its state the default.
        Clip("HintIn", 0.4, loop: false, Curve("Alpha", (0, 0), (0.4, 1)));
        Clip("HintOut", 0.25, loop: false, Curve("Alpha", (0, 1), (0.25, 0)));
        Controller("HintController", ("CPI_FTUE_In", "HintIn"), ("CPI_FTUE_Out", "HintOut"));

        // The "video" on the billboard: an image sequence of eight pictures, two a beat.
        content.Add("Videos/Toolkit/Billboard", new JsonObject
        {
            ["type"] = nameof(VideoClip),
            ["m_frameRate"] = 4,
            ["m_frames"] = List(new[] { "#FF6B6B", "#FFA94D", "#FFD43B", "#69DB7C", "#38D9A9", "#4DABF7", "#9775FA", "#F783AC" }
                .Select(color => (JsonNode)new JsonObject { ["sprite"] = string.Empty, ["color"] = color })),
        });
    }

    /// <summary>
    /// The last key of a curve should fall on the length given here, as it does for the clips
    /// above: Bob has length 1.5 and its final key at 1.5. Change one and the other needs changing
    /// too.
    /// </summary>
    private void Clip(string name, Num length, bool loop, params JsonObject[] curves) =>
        content.Add($"{Folder}/{name}", new JsonObject
        {
            ["type"] = nameof(AnimationClip),
            ["m_length"] = length,
            ["m_loop"] = loop,
            ["m_curves"] = new JsonArray(curves),
        });

    /// <summary>
    /// Writes a single layer named Base whose default is the first state passed, so order matters
    /// and an empty list throws on states[0]. The clip is given by bare name and gets the folder
    /// prefix here.
    /// </summary>
    private void Controller(string name, params (string State, string Clip)[] states) =>
        content.Add($"{Folder}/{name}", new JsonObject
        {
            ["type"] = nameof(AnimatorController),
            ["m_layers"] = new JsonArray(new JsonObject
            {
                ["m_name"] = "Base",
                ["m_defaultState"] = states[0].State,
                ["m_states"] = List(states.Select(s => (JsonNode)new JsonObject { ["m_name"] = s.State, ["m_clip"] = Asset($"{Folder}/{s.Clip}") })),
            }),
        });

    /// <summary>
    /// A key for a single number, used with properties such as LocalScaleY or Alpha.
    /// </summary>
    private static JsonObject Key(Num time, Num value) => new() { ["m_time"] = time, ["m_value"] = value };

    /// <summary>
    /// A key for a whole vector: it fills m_vector in place of m_value, and is paired with
    /// LocalPosition, which moves three axes at once.
    /// </summary>
    private static JsonObject Key3(Num time, Num x, Num y, Num z) => new() { ["m_time"] = time, ["m_vector"] = Vec(x, y, z) };

    /// <summary>
    /// Shorthand for number curves with no path and no smoothing, as in Spin. The tuples are turned
    /// into key objects, whose array type selects the full overload below rather than this one
    /// again.
    /// </summary>
    private static JsonObject Curve(string property, params (Num Time, Num Value)[] keys) =>
        Curve(property, keys: keys.Select(k => Key(k.Time, k.Value)).ToArray());

    /// <summary>
    /// The same shorthand with a smoothing choice; curves that need a child path or vector keys
    /// call the full overload directly.
    /// </summary>
    private static JsonObject Curve(string property, bool smooth, params (Num Time, Num Value)[] keys) =>
        Curve(property, keys: keys.Select(k => Key(k.Time, k.Value)).ToArray(), smooth: smooth);

    /// <summary>
    /// The overload the other two end in. Path and interpolation are optional fields: a curve
    /// without a path names no child, which suits Spin, Bob and the hint clips, whose Animator sits
    /// on the object to be moved. With a path such as Marble, the curve is aimed at that child of
    /// the object playing the clip.
    /// </summary>
    private static JsonObject Curve(string property, JsonObject[] keys, string? path = null, bool smooth = false)
    {
        var c = new JsonObject();
        if (path is not null)
        {
            c["m_path"] = path;
        }

        c["m_property"] = property;
        // Left out when smoothing is off, so the absence of the field is what marks an ordinary
        // curve.
        if (smooth)
        {
            c["m_interpolation"] = "Smooth";
        }

        c["m_keys"] = new JsonArray(keys);
        return c;
    }

    // --- shared pieces ------------------------------------------------------------------------

    private static JsonObject CameraObj(JsonNode position, JsonNode rotation, Num fov, string background) =>
        Obj("Main Camera", pos: position, rot: rotation, tag: "MainCamera", comps:
        [
            new JsonObject
            {
                // Both scenes place this camera on the positive z side, at 14 and 12, with the
                // content around z 0, so it faces towards negative z. Objects with a larger z than
                // the camera are behind it.
                ["type"] = nameof(Camera),
                ["m_fieldOfView"] = fov,
                ["m_backgroundColor"] = background,
                ["m_farClip"] = 200,
            },
        ]);

    /// <summary>
    /// Called once for each scene, since a node already placed in one scene's tree cannot be put in
    /// another.
    /// </summary>
    private static JsonObject LightObj() => Obj("Light", rot: Vec(-50, -25, 0), comps:
    [
        new JsonObject { ["type"] = nameof(Light), ["m_intensity"] = 1.0, ["m_ambient"] = 0.4 },
    ]);

    /// <summary>
    /// Hides the statically imported Rect, so the SceneNodes qualifier is needed: without it the
    /// call would bind to this method again and recurse without end. Unlike the imported one, it
    /// makes anchors, position and size mandatory.
    /// </summary>
    private static JsonObject Rect((Num, Num) amin, (Num, Num) amax, (Num, Num) pos, (Num, Num) size, (Num, Num)? pivot = null) =>
        SceneNodes.Rect(amin: amin, amax: amax, pivot: pivot, pos: pos, size: size);

    /// <summary>
    /// Puts both anchors on one point, so size is the rect's real size and pos is measured from
    /// that point to the centre pivot. The billboard, anchored at (1, 1) with pos (-130, -100) and
    /// size (200, 130), ends 30 from the right edge and 35 from the top.
    /// </summary>
    private static JsonObject At((Num, Num) anchor, (Num, Num) pos, (Num, Num) size) => Rect(anchor, anchor, pos, size);

    /// <summary>
    /// Images ignore the pointer unless asked otherwise; the touch area, the buttons and the
    /// completion screen ask for it. A missing radius is written as 0.
    /// </summary>
    private static JsonObject ImageOf(string color, Num? radius = null, bool raycast = false) => new()
    {
        ["type"] = nameof(Platform.UI.Image),
        ["m_color"] = color,
        ["m_cornerRadius"] = radius ?? 0,
        ["m_raycastTarget"] = raycast,
    };

    /// <summary>
    /// Text is written with its raycast target off, so a label stretched over a button does not
    /// take the pointer from the button's image.
    /// </summary>
    private static JsonObject TextOf(string value, Num size, string color = Ink, bool bold = false, string align = "MiddleCenter") => new()
    {
        ["type"] = nameof(Platform.UI.Text),
        ["m_text"] = value,
        ["m_fontSize"] = size,
        ["m_color"] = color,
        ["m_bold"] = bold,
        ["m_alignment"] = align,
        ["m_raycastTarget"] = false,
    };

    /// <summary>
    /// An interface object holding one text component; use TextOf directly when the same object
    /// needs further components, as the timer value does.
    /// </summary>
    private static JsonObject Label(string name, JsonObject rect, string value, Num size, string color = Ink, bool bold = false, string align = "MiddleCenter") =>
        Ui(name, rect, [TextOf(value, size, color, bold, align)]);

    /// <summary>
    /// The image is a raycast target because it is the surface the pointer hits, and the Button
    /// beside it carries the one call to make on a click. The call node is placed straight into the
    /// array, so it has to be newly made for this button.
    /// </summary>
    private static JsonObject ButtonOf(string name, JsonObject rect, string color, string label, JsonObject call) =>
        Ui(name, rect,
        [
            ImageOf(color, 24, raycast: true),
            new JsonObject { ["type"] = nameof(Button), ["m_onClick"] = new JsonObject { ["m_calls"] = new JsonArray(call) } },
        ],
        [Label("Label", Stretch(), label, 24, "#FFFFFF", bold: true)]);

    /// <summary>
    /// The root of an overlay interface laid out against 960 by 720. It uses Obj with a bare
    /// RectTransform, not Ui with a filled-in rect, and puts the scene's own components after the
    /// three shared ones. Both scenes name this object Canvas, and their references rely on that
    /// name.
    /// </summary>
    private static JsonObject CanvasParts(string name, JsonNode[] extra, JsonNode[] children) => Obj(name, comps:
    [
        Component(nameof(RectTransform)),
        new JsonObject { ["type"] = nameof(Canvas), ["m_renderMode"] = "ScreenSpaceOverlay", ["m_sortingOrder"] = 0 },
        new JsonObject
        {
            ["type"] = nameof(CanvasScaler),
            ["m_uiScaleMode"] = "ScaleWithScreenSize",
            ["m_referenceResolution"] = Vec(960, 720),
            ["m_screenMatchMode"] = "Expand",
            ["m_matchWidthOrHeight"] = 0.5,
        },
        .. extra,
    ], children: children);

    /// <summary>
    /// A visible primitive with its mesh renderer first and any extra components after it. No
    /// collider is added, so these objects are for show.
    /// </summary>
    private static JsonObject Solid(string name, string primitive, string color, JsonNode pos, JsonNode scale, JsonNode? rot = null, JsonNode[]? extra = null, JsonNode[]? children = null) =>
        Obj(name, pos: pos, rot: rot, scale: scale, comps: [MeshRenderer(primitive, color), .. extra ?? []], children: children);

    // --- the capture scene --------------------------------------------------------------------

    private JsonNode[] CaptureObjects() =>
    [
        CameraObj(Vec(0, 1.5, 14), Vec(-4, 0, 0), 45, "#FBF3E4"),
        LightObj(),
        Machine(),
        CaptureCanvas(),
        Obj("Capture", comps:
        [
            new JsonObject
            {
                // The roots are the parts that the player governs: the machine and the billboard.
                // The billboard is named by itself and not through the whole canvas, which leaves
                // the hint, the buttons and the completion screen outside the list.
                ["type"] = nameof(CPIAnimationPlayer),
                ["m_roots"] = Refs(["Machine", "Canvas/Billboard"]),
                ["m_playStopTime"] = 0.6,
            },
        ]),
        Obj("Completion", comps: [Component(nameof(CPICompletedEvent))]),
    ];

    /// <summary>
    /// Three separate sources of motion sit under this one root: an Animator on the wheel, another
    /// on the bobber, and a timeline for the rest. The animated parents have no mesh; the solids
    /// hang below them, so both spokes and the hub turn as one.
    /// </summary>
    private static JsonObject Machine() => Obj("Machine", comps: [], children:
    [
        Solid("Board", "Box", "#E9DCC6", Vec(0, 0, -1), Vec(11, 8, 0.4)),
        Solid("Ramp", "Box", "#8C6E54", Vec(-2, 2.2, 0), Vec(5, 0.25, 0.8), rot: Vec(0, 0, -26)),
        Solid("Shelf", "Box", "#8C6E54", Vec(3.4, -0.2, 0), Vec(2.4, 0.25, 0.8)),
        Obj("Wheel", pos: Vec(-3.2, -2, 0.3), comps: [new JsonObject { ["type"] = nameof(Animator), ["m_controller"] = Asset($"{Folder}/SpinController") }], children:
        [
            Solid("Spoke A", "Box", "#E85D75", Vec(0, 0, 0), Vec(2.6, 0.3, 0.3)),
            Solid("Spoke B", "Box", "#E85D75", Vec(0, 0, 0), Vec(0.3, 2.6, 0.3)),
            Solid("Hub", "Cylinder", "#3A2E39", Vec(0, 0, 0), Vec(0.6, 0.6, 0.6), rot: Vec(90, 0, 0)),
        ]),
        Obj("Bobber", pos: Vec(0.6, -2.4, 0.3), comps: [new JsonObject { ["type"] = nameof(Animator), ["m_controller"] = Asset($"{Folder}/BobController") }], children:
        [
            Solid("Float", "Sphere", "#4DABF7", Vec(0, 0, 0), Vec(1, 1, 1)),
        ]),
        Obj("Timeline", comps:
        [
            new JsonObject
            {
                // The CaptureTimeline curves find Marble, Lift and Flag by name among this
                // object's children. The starting marble position and lift scale equal the first
                // keys. The column is centred at 0.5 with height 1, so its foot stays at the
                // lift's origin while scaling moves the top: from -3.6 + 0.5 = -3.1 up to -3.6 +
                // 2.5 = -1.1. The cloth is offset by half its width in the same way, so it swings
                // about one edge.
                ["type"] = nameof(TimelineDirector),
                ["m_timeline"] = Asset($"{Folder}/CaptureTimeline"),
                ["m_wrapMode"] = "Loop",
            },
        ], children:
        [
            Solid("Marble", "Sphere", "#FFD23F", Vec(-4, 3.2, 0), Vec(0.7, 0.7, 0.7)),
            Obj("Lift", pos: Vec(3.4, -3.6, 0), scale: Vec(1, 0.5, 1), children: [Solid("Column", "Box", "#69DB7C", Vec(0, 0.5, 0), Vec(0.8, 1, 0.8))]),
            Obj("Flag", pos: Vec(4.6, 1.6, 0), children: [Solid("Cloth", "Box", "#9775FA", Vec(0.5, 0, 0), Vec(1, 0.6, 0.08))]),
        ]),
    ]);

    /// <summary>
    /// The touch area is fully transparent yet a raycast target, so it catches the pointer over the
    /// whole screen without being seen. The hint turns raycasts off through its CanvasGroup. Finish
    /// calls the Completion object outside the canvas, and Continue calls the completion screen it
    /// sits on. Method names come from nameof, so a rename there is caught by the compiler, but the
    /// object paths are plain strings.
    /// </summary>
    private static JsonObject CaptureCanvas() => CanvasParts("Canvas",
    [
        new JsonObject { ["type"] = nameof(CPICanvas), ["m_levelCompleteScreen"] = Ref("Canvas/CompleteScreen") },
    ],
    [
        Ui("TouchArea", Stretch(), [ImageOf("#00000000", raycast: true), Component(nameof(TouchArea))]),
        Ui("Billboard", At((1, 1), (-130, -100), (200, 130)), [ImageOf("#FF6B6B", 12), new JsonObject
        {
            ["type"] = nameof(VideoPlayer),
            ["m_clip"] = Asset("Videos/Toolkit/Billboard"),
            ["m_loop"] = true,
        }], [Label("Caption", At((0.5, 0), (0, -18), (200, 30)), "video", 18)]),
        Ui("Hint", At((0.5, 0), (0, 150), (520, 90)),
        [
            ImageOf("#1E1B2ECC", 24),
            new JsonObject { ["type"] = nameof(CanvasGroup), ["m_blocksRaycasts"] = false },
            // The hint keeps moving while the scene is slowed to a halt.
            new JsonObject { ["type"] = nameof(Animator), ["m_controller"] = Asset($"{Folder}/HintController"), ["m_updateMode"] = "UnscaledTime" },
            new JsonObject
            {
                ["type"] = nameof(UIAnimator),
                ["m_animStates"] = List(new[] { CPIFTUE.ANIM_CPI_FTUE_IN, CPIFTUE.ANIM_CPI_FTUE_OUT }.Select(n => (JsonNode)new JsonObject { ["animationName"] = n })),
            },
            Component(nameof(CPIFTUE)),
        ], [Label("Text", Stretch(), "Hold the mouse button to play", 28, "#FFFFFF", bold: true)]),
        ButtonOf("Finish", At((1, 0), (-120, 60), (200, 64)), "#E85D75", "Finish", Call("Completion", nameof(CPICompletedEvent), nameof(CPICompletedEvent.TriggerCompleteEvent))),
        Ui("CompleteScreen", Stretch(), [ImageOf("#1E1B2EB3", raycast: true), Component(nameof(CPILevelCompleteScreen))],
        [
            Label("Title", At((0.5, 0.5), (0, 80), (600, 80)), "Level complete!", 54, "#FFD23F", bold: true),
            ButtonOf("Continue", At((0.5, 0.5), (0, -40), (260, 72)), "#38D9A9", "Continue", Call("Canvas/CompleteScreen", nameof(CPILevelCompleteScreen), nameof(CPILevelCompleteScreen.PressedContinue))),
        ]),
    ]);

    // --- the indicators scene -----------------------------------------------------------------

    private JsonNode[] IndicatorObjects() =>
    [
        CameraObj(Vec(0, 0, 12), Vec(0, 0, 0), 50, "#EEF3FB"),
        LightObj(),
        Obj("Flight", comps:
        [
            new JsonObject
            {
                // The IndicatorFlight curves move the four children below by name. The circler's
                // keys lie around the camera at z 12: z -6 is 18 in front, x 18 and -18 are 18 to
                // each side, and z 30 is 18 behind. The flight is set to play on awake, as this
                // scene has no player object to start it.
                ["type"] = nameof(TimelineDirector),
                ["m_timeline"] = Asset($"{Folder}/IndicatorFlight"),
                ["m_wrapMode"] = "Loop",
                ["m_playOnAwake"] = true,
            },
        ], children:
        [
            Target("Sweeper", "#E85D75"),
            Target("Climber", "#4DABF7"),
            Target("Circler", "#9775FA"),
            Solid("Ball", "Sphere", "#FFD23F", Vec(-5, -2, 2), Vec(1, 1, 1)),
        ]),
        Solid("Centre", "Box", "#C9B79C", Vec(0, 0, -2), Vec(6, 0.3, 0.3)),
        IndicatorsCanvas(),
    ];

    /// <summary>
    /// The position given here is just a placement at the parent's origin; the flight clip supplies
    /// the real path. Each target refers to the object holding OnScreenIndicators, and as the
    /// reference is a path, the canvas may come later in the scene.
    /// </summary>
    private static JsonObject Target(string name, string color) =>
        Solid(name, "Sphere", color, Vec(0, 0, 0), Vec(1.2, 1.2, 1.2), extra:
        [
            new JsonObject { ["type"] = nameof(OnScreenIndicatorTarget), ["m_indicators"] = Ref("Canvas/Indicators") },
        ]);

    /// <summary>
    /// The name is used twice, for the object and inside the path Canvas/name/Value, so a timer
    /// must be a direct child of the canvas. The widget sits on the same object as the text it
    /// displays, and so refers to its own object. The format is passed as the name of an enum
    /// member, not as a number.
    /// </summary>
    private static JsonObject Timer(string name, (Num, Num) pos, string title, string format, (int Time, string Method)[] actions) =>
        Ui(name, At((0, 1), pos, (220, 90)), [ImageOf("#FFFFFFCC", 16)],
        [
            Label("Title", At((0.5, 1), (0, -18), (220, 30)), title, 20),
            Ui("Value", At((0.5, 0.5), (0, -10), (220, 50)),
            [
                TextOf("0", 40, Ink, bold: true),
                new JsonObject
                {
                    ["type"] = nameof(TimerWidget),
                    ["m_display"] = Ref($"Canvas/{name}/Value"),
                    ["m_displayFormat"] = format,
                    ["m_timeActions"] = List(actions.Select(a => (JsonNode)new JsonObject
                    {
                        // Each entry pairs a time with an event of one call, made anew by Call so
                        // that no node is shared. The target is the canvas itself, where
                        // TimerWidgetDemo sits. The count-down passes 7 and 3, giving two entries
                        // that call the same method.
                        ["time"] = a.Time,
                        ["action"] = new JsonObject { ["m_calls"] = new JsonArray(Call("Canvas", nameof(TimerWidgetDemo), a.Method)) },
                    })),
                },
            ]),
        ]);

    /// <summary>
    /// Timers, log and indicators are direct children of the canvas because the references in this
    /// scene spell their paths that way, such as Canvas/Log and Canvas/Indicators/Arrow.
    /// </summary>
    private static JsonObject IndicatorsCanvas() => CanvasParts("Canvas",
    [
        new JsonObject
        {
            // The demo refers to the Value objects, not the timer panels, since those carry the
            // TimerWidget. With 10 seconds to count down, the actions at 7 and 3 fall inside the
            // run; a shorter start has to stay above them.
            ["type"] = nameof(TimerWidgetDemo),
            ["m_countDown"] = Ref("Canvas/CountDown/Value"),
            ["m_countUp"] = Ref("Canvas/CountUp/Value"),
            ["m_log"] = Ref("Canvas/Log"),
            ["m_countDownSeconds"] = 10,
        },
    ],
    [
        Ui("Indicators", Stretch(),
        [
            new JsonObject
            {
                // The arrow is named as the model and is written inactive, so the scene file
                // itself shows no arrow. Rotation is on because the arrow's tip shows a direction.
                // Applied to the 56-wide disc, the scale limits 0.8 and 1.4 give about 45 to 78.
                ["type"] = nameof(OnScreenIndicators),
                ["m_indicatorModel"] = Ref("Canvas/Indicators/Arrow"),
                ["m_rotate"] = true,
                ["m_scaleWithDistance"] = true,
                ["m_edgeBuffer"] = 40,
                ["m_maxScale"] = 1.4,
                ["m_minScale"] = 0.8,
            },
        ],
        [
            // A dark disc with a gold nub on top: turned, the nub points at the target.
            Ui("Arrow", At((0.5, 0.5), (0, 0), (56, 56)), [ImageOf("#3A2E39", 28)],
                [Ui("Tip", At((0.5, 1), (0, -4), (14, 24)), [ImageOf("#FFD23F", 7)])], active: false),
        ]),
        Timer("CountDown", (130, -70), "count-down", nameof(TimerWidget.Format.SECONDS_PLUS_1), [(7, nameof(TimerWidgetDemo.CountDownAction)), (3, nameof(TimerWidgetDemo.CountDownAction))]),
        Timer("CountUp", (370, -70), "count-up", nameof(TimerWidget.Format.MINUTES_SECONDS), [(2, nameof(TimerWidgetDemo.CountUpAction)), (5, nameof(TimerWidgetDemo.CountUpAction)), (9, nameof(TimerWidgetDemo.CountUpAction))]),
        Label("Log", Rect((0, 1), (0, 1), (20, -130), (460, 150), pivot: (0, 1)), string.Empty, 20, Ink, align: "UpperLeft"),
        Ui("BallLabel", At((0.5, 0.5), (0, 0), (120, 36)),
        [
            ImageOf("#3A2E39", 18),
            new JsonObject
            {
                ["type"] = nameof(UIFollowWorldSpaceObject),
                ["m_followTarget"] = Ref("Flight/Ball"),
                ["m_offset"] = Vec(0, 50),
            },
        ], [Label("Text", Stretch(), "ball", 22, "#FFFFFF", bold: true)]),
    ]);
}
