/*
 * Builds the JSON for four demo scenes and one prefab and stores them in a ContentSet under fixed
 * paths. Author is the way in: it wraps each scene's object sequence in a scene record, and the
 * iterator methods produce their objects as that sequence is read. Shared helpers supply the
 * camera, ground, shapes, canvas and joystick settings, while each scene wires its own components.
 * Objects find one another by name through Ref, which takes a plain name or a slash path, so a
 * rename must reach each Ref that uses it. Helpers build new nodes on each call because a JsonNode
 * can have only one parent.
 */
using System.Text.Json.Nodes;
using Tumbleforge.Authoring.Content;
using Tumbleforge.Authoring.Json;
using Tumbleforge.Gameplay;
using ZDGameplay;
using static Tumbleforge.Authoring.Builders.SceneNodes;

namespace Tumbleforge.Authoring.Builders;

/// <summary>
/// The toolkit gallery: one small scene per toolkit module the marble game does not use, each the
/// module's living example (flocking, splines and patterns, touch controls, maths and collision).
/// </summary>
internal static class ToolkitDemoContent
{
    private const string Ink = "#1D3557";
    private const string Paper = "#F1FAEE";
    private const string Red = "#E63946";
    private const string Blue = "#457B9D";
    private const string Sky = "#A8DADC";
    private const string Sand = "#E9C46A";
    private const string Green = "#2A9D8F";
    private const string Orange = "#F4A261";

    /// <summary>
    /// Kept as strings rather than nodes, so that one entry can colour many agents: each use turns
    /// it into a new JSON value, whereas a shared node would be refused by its second parent.
    /// </summary>
    private static readonly string[] s_flockColours = [Blue, Green, Sand, Orange, "#8D99AE", "#6D597A"];

    /// <summary>
    /// The prefab path added here is repeated in SplineObjects, where the placer asks for it
    /// through Asset, so the two strings must change together. A scene's own name is its content
    /// path without the leading "Scenes/".
    /// </summary>
    public static void Author(ContentSet content)
    {
        content.Add("Prefabs/Toolkit/SplinePost", SplinePost());
        content.Add("Scenes/Toolkit/Flocking", Scene("Toolkit/Flocking", FlockingObjects()));
        content.Add("Scenes/Toolkit/Splines", Scene("Toolkit/Splines", SplineObjects()));
        content.Add("Scenes/Toolkit/Touch", Scene("Toolkit/Touch", TouchObjects()));
        content.Add("Scenes/Toolkit/Math", Scene("Toolkit/Math", MathObjects()));
    }

    private static JsonObject Scene(string name, IEnumerable<JsonNode> objects) => new()
    {
        ["scene"] = name,
        ["objects"] = List(objects),
    };

    // --- shared pieces -----------------------------------------------------------------------------

    private static JsonObject MainCamera(JsonNode pos, JsonNode? rot = null, bool orthographic = false, Num? size = null) => Obj(
        "Main Camera", pos: pos, rot: rot, tag: "MainCamera",
        comps:
        [
            new JsonObject
            {
                // The field of view and the orthographic size are both written whichever
                // projection is chosen, so switching a scene's projection needs only the flag. A
                // call that gives no size gets 8.
                ["type"] = nameof(Platform.Rendering.Camera),
                ["m_orthographic"] = orthographic,
                ["m_orthographicSize"] = size ?? 8,
                ["m_fieldOfView"] = 50,
                ["m_backgroundColor"] = Paper,
                ["m_farClip"] = 200,
            },
        ]);

    private static JsonObject Light(JsonNode rot) => Obj(
        "Light", rot: rot,
        comps: [new JsonObject { ["type"] = nameof(Platform.Rendering.Light), ["m_intensity"] = 1.0, ["m_ambient"] = 0.45 }]);

    /// <summary>
    /// The slab is 0.2 thick and centred at -0.6, so its top lies at -0.5. A shape of radius 0.5 or
    /// a unit box therefore rests on it with its centre at y = 0, which is why so many objects here
    /// use that height. The collider is a unit cube because the object's scale already stretches
    /// it.
    /// </summary>
    private static JsonObject Ground(Num halfSize, string color = "#DDE5E8") => Obj(
        "Ground", pos: Vec(0, -0.6, 0), scale: Vec(halfSize * 2, 0.2, halfSize * 2),
        comps: [MeshRenderer("Box", color), BoxCollider(Vec(1, 1, 1))]);

    /// <summary>
    /// Purely visual: it adds a renderer and no collider, so shapes made with it take no part in
    /// physics. Anything that must block or be hit adds its collider beside it, as Ground and the
    /// pen walls do.
    /// </summary>
    private static JsonObject Look(string name, string primitive, string color, JsonNode? pos = null, JsonNode? scale = null, JsonNode? rot = null) =>
        Obj(name, pos: pos, rot: rot, scale: scale, comps: [MeshRenderer(primitive, color)]);

    /// <summary>
    /// The text leans back by 60 degrees, close to the -55 and -58 pitch of the cameras in the
    /// scenes that use it, so it is read almost face on. MathObjects looks straight ahead and
    /// builds its own upright labels instead.
    /// </summary>
    private static JsonObject Label(string text, JsonNode pos) => Obj(
        "Label", pos: pos, rot: Vec(-60, 0, 0), comps: [TextMesh(text, 0.5, Ink)]);

    private static JsonObject TouchArea() => Obj("TouchArea", comps: [Component(FullName<TouchArea>())]);

    private static JsonObject Rect((Num, Num) amin, (Num, Num) amax, (Num, Num) pivot, (Num, Num) pos, (Num, Num) size) => new()
    {
        ["type"] = nameof(Platform.UI.RectTransform),
        ["m_anchorMin"] = Vec(amin.Item1, amin.Item2),
        ["m_anchorMax"] = Vec(amax.Item1, amax.Item2),
        ["m_pivot"] = Vec(pivot.Item1, pivot.Item2),
        ["m_anchoredPosition"] = Vec(pos.Item1, pos.Item2),
        ["m_sizeDelta"] = Vec(size.Item1, size.Item2),
    };

    /// <summary>
    /// A corner radius of half the diameter turns the square into a disc: 150 gives 75. It is not a
    /// raycast target, so the drawing does not take touches meant for the controls beneath it.
    /// </summary>
    private static JsonObject Circle(string name, Num diameter, string color) => new()
    {
        ["name"] = name,
        ["components"] = new JsonArray(
            Rect((0, 0), (0, 0), (0.5, 0.5), (0, 0), (diameter, diameter)),
            new JsonObject
            {
                ["type"] = nameof(Platform.UI.Image),
                ["m_color"] = color,
                ["m_cornerRadius"] = diameter / 2,
                ["m_raycastTarget"] = false,
            }),
    };

    /// <summary>A screen canvas with the demo's text along its top edge and, if asked, the joystick's base and handle.</summary>
    private static JsonObject Ui(bool stickVisuals = false)
    {
        // The anchors span the whole top edge, so the width in the size is added to the parent's
        // width: -32 with a centred pivot leaves 16 on each side, and -8 drops the box just below
        // the edge. The text starts empty, and each scene passes UI/Info as m_text to its readout
        // or control component.
        var info = new JsonObject
        {
            ["name"] = "Info",
            ["components"] = new JsonArray(
                Rect((0, 1), (1, 1), (0.5, 1), (0, -8), (-32, 96)),
                new JsonObject
                {
                    ["type"] = nameof(Platform.UI.Text),
                    ["m_text"] = string.Empty,
                    ["m_fontSize"] = 15,
                    ["m_color"] = Ink,
                    ["m_alignment"] = "UpperLeft",
                    ["m_raycastTarget"] = false,
                }),
        };
        // The names StickBase and StickHandle are part of the contract with Joystick, which refers
        // to them by path. Their colours are Ink and Red with two alpha digits added, so the scene
        // shows through.
        JsonNode[] children = stickVisuals ? [info, Circle("StickBase", 150, "#1D355733"), Circle("StickHandle", 64, "#E63946CC")] : [info];
        return new JsonObject
        {
            ["name"] = "UI",
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = nameof(Platform.UI.RectTransform) },
                new JsonObject { ["type"] = nameof(Platform.UI.Canvas), ["m_renderMode"] = "ScreenSpaceOverlay", ["m_sortingOrder"] = 0 },
                new JsonObject
                {
                    ["type"] = nameof(Platform.UI.CanvasScaler),
                    ["m_uiScaleMode"] = "ScaleWithScreenSize",
                    ["m_referenceResolution"] = Vec(1280, 720),
                    ["m_screenMatchMode"] = "Expand",
                    ["m_matchWidthOrHeight"] = 0.5,
                }),
            ["children"] = new JsonArray(children),
        };
    }

    /// <summary>
    /// Only works in a scene whose canvas was made with Ui(stickVisuals: true); otherwise the
    /// StickBase and StickHandle paths name objects that do not exist. The flocking and touch
    /// scenes both meet this.
    /// </summary>
    private static JsonObject Joystick(bool followInput = false) => new()
    {
        ["type"] = FullName<VirtualJoystick>(),
        ["m_followInput"] = followInput,
        ["m_canvas"] = Ref("UI"),
        ["m_uiVisuals"] = Ref("UI/StickBase"),
        ["m_uiHandle"] = Ref("UI/StickHandle"),
    };

    // --- flocking ---------------------------------------------------------------------------------

    private static IEnumerable<JsonNode> FlockingObjects()
    {
        yield return MainCamera(Vec(0, 24, 15), Vec(-58, 0, 0));
        yield return Light(Vec(-55, -30, 0));
        yield return Ground(15);
        yield return TouchArea();
        // The leader refers to itself: m_flock is looked up by object name, and the FlockLead it
        // needs sits on this same object. The agents and the readout use the same name, so
        // renaming the leader means changing all of those references.
        yield return Obj(
            "Leader",
            comps:
            [
                new JsonObject { ["type"] = FullName<FlockLead>() },
                new JsonObject { ["type"] = FullName<FlockDemoLeader>(), ["m_flock"] = Ref("Leader") },
                Joystick(followInput: true),
            ],
            children:
            [
                Look("Body", "Sphere", Red, scale: Vec(1.1, 1.1, 1.1)),
                Look("Nose", "Box", Ink, pos: Vec(0, 0.1, -0.6), scale: Vec(0.25, 0.25, 0.5)),
            ]);

        // Forty agents fill five rows of eight. The remainder picks the column, running from x =
        // -5.25 to 5.25 so the rows are centred, and the whole-number quotient picks the row, from
        // z = 4 to 10. Agent 13, for example, has column 5 and row 1 and starts at (2.25, 0, 5.5),
        // clear of the leader.
        for (var i = 0; i < 40; i++)
        {
            // Six colours over rows of eight shift by two on each row, so agent 8 starts with the
            // third colour and the columns do not turn into plain stripes. The two-digit number
            // keeps the names sortable from Agent00 to Agent39.
            yield return Obj(
                $"Agent{i:00}", pos: Vec(((i % 8) * 1.5) - 5.25, 0, 4 + ((i / 8) * 1.5)),
                comps:
                [
                    Component(FullName<FlockAgent>()),
                    new JsonObject { ["type"] = FullName<FlockDemoBody>(), ["m_flock"] = Ref("Leader") },
                ],
                children:
                [
                    Look("Body", "Sphere", s_flockColours[i % s_flockColours.Length], scale: Vec(0.55, 0.55, 0.55)),
                    Look("Nose", "Box", Ink, pos: Vec(0, 0, -0.3), scale: Vec(0.12, 0.12, 0.25)),
                ]);
        }

        yield return Ui(stickVisuals: true);
        yield return Obj("Readout", comps:
        [
            new JsonObject
            {
                // The flock and the leader are two fields naming the same object, since it carries
                // both the FlockLead and the FlockDemoLeader component.
                ["type"] = FullName<FlockDemoReadout>(),
                ["m_flock"] = Ref("Leader"),
                ["m_leader"] = Ref("Leader"),
                ["m_text"] = Ref("UI/Info"),
            },
        ]);
    }

    // --- splines and patterns ----------------------------------------------------------------------

    private static JsonObject SplinePost() => Obj(
        "SplinePost",
        children:
        [
            Look("Pole", "Box", Ink, pos: Vec(0, 0.35, 0), scale: Vec(0.12, 0.7, 0.12)),
            Look("Flag", "Box", Sand, pos: Vec(0, 0.6, -0.22), scale: Vec(0.04, 0.22, 0.4)),
        ]);

    /// <summary>
    /// Returns 13 control points: each cubic curve adds three to the one before, so four curves
    /// need 3 * 4 + 1. The last point repeats the first, which closes the loop. Anchors stand at
    /// indexes 0, 3, 6, 9 and 12, with the handles between them.
    /// </summary>
    private static JsonArray OvalPoints()
    {
        // Four curves round an oval 7 by 4.5, with handles at the circle's 0.5523 so it comes out round.
        const double k = 0.5523;
        const double a = 7;
        const double b = 4.5;
        (double X, double Z)[] points =
        [
            (a, 0), (a, -b * k), (a * k, -b), (0, -b), (-a * k, -b), (-a, -b * k), (-a, 0),
            (-a, b * k), (-a * k, b), (0, b), (a * k, b), (a, b * k), (a, 0),
        ];
        // Rounding to four places keeps floating-point tails out of the written content, so a * k
        // becomes 3.8661. The oval lies flat, with y always 0.
        return List(points.Select(p => (JsonNode)Vec(DecimalRounding.Round(p.X, 4), 0, DecimalRounding.Round(p.Z, 4))));
    }

    /// <summary>
    /// Holds the settings common to all movement types. The caller may add keys to the returned
    /// object before handing it to Obj, as the riders do with their spline. The nodes passed as
    /// initial and end become part of the result, so each call needs fresh ones.
    /// </summary>
    private static JsonObject Movement(string type, JsonNode? initial = null, JsonNode? end = null, Num? duration = null, int loops = 0,
        bool pingpong = false, bool playAtStart = false, Num? timeOffset = null, string? moved = null)
    {
        var c = new JsonObject { ["type"] = FullName<PatternMovement>(), ["m_type"] = type };
        // A missing start, end or moved transform leaves its key out altogether instead of writing
        // a null. The spline riders and the delay depend on this, as they have no start or end
        // value to give.
        if (initial is not null)
        {
            c["m_initial"] = initial;
        }

        if (end is not null)
        {
            c["m_end"] = end;
        }

        c["m_pingpong"] = pingpong;
        c["m_duration"] = duration ?? 1;
        c["m_loops"] = loops;
        c["m_timeOffset"] = timeOffset ?? 0;
        c["m_playAtStart"] = playAtStart;
        if (moved is not null)
        {
            c["m_MovementTransform"] = Ref(moved);
        }

        return c;
    }

    private static IEnumerable<JsonNode> SplineObjects()
    {
        yield return MainCamera(Vec(0, 17, 12), Vec(-55, 0, 0));
        yield return Light(Vec(-55, -30, 0));
        yield return Ground(10);
        yield return Obj(
            "Track",
            comps:
            [
                new JsonObject
                {
                    // There is one mode per anchor, and four curves have five anchors, counting
                    // the repeated closing one. Adding a curve to OvalPoints means three more
                    // points and one more mode here.
                    ["type"] = FullName<Spline>(),
                    ["m_points"] = OvalPoints(),
                    ["m_modes"] = List(Enumerable.Range(0, 5).Select(_ => (JsonNode)"Mirrored")),
                    ["m_loop"] = true,
                    ["m_distributedEvaluation"] = true,
                },
                new JsonObject { ["type"] = FullName<SplineDrawer>(), ["m_spline"] = Ref("Track"), ["m_lineMat"] = Red, ["m_accuracy"] = 120 },
                new JsonObject
                {
                    ["type"] = FullName<SplinePlacer>(),
                    ["m_spline"] = Ref("Track"),
                    ["m_density"] = 16,
                    ["m_objectToSpawn"] = Asset("Prefabs/Toolkit/SplinePost"),
                    ["m_faceDirection"] = true,
                    ["m_rotationDirection"] = "UP",
                },
            ]);

        string[] riderColours = [Blue, Green, Orange];
        for (var i = 0; i < 3; i++)
        {
            // Offsets of 0, 3 and 6 are thirds of the 9 second run, so the riders are spread
            // evenly through the cycle. Change the duration or the number of riders and the step
            // of 3 has to follow.
            var rider = Movement("SPLINE", duration: 9, loops: -1, playAtStart: true, timeOffset: i * 3);
            rider["m_spline"] = Ref("Track");
            rider["m_orientateToSplineDirection"] = true;
            rider["m_rotationDirectionVector"] = "UP";
            yield return Obj($"Rider{i + 1}", comps: [rider], children:
            [
                Look("Body", "Box", riderColours[i], pos: Vec(0, 0.25, 0), scale: Vec(0.6, 0.4, 1.1)),
                Look("Nose", "Box", Ink, pos: Vec(0, 0.35, -0.55), scale: Vec(0.3, 0.2, 0.2)),
            ]);
        }

        // A turn from 0 to 360 degrees ends in the pose it began with, so the repeat shows no
        // jump.
        yield return Obj("Spinner", pos: Vec(-3, 0.5, 0),
            comps: [Movement("ROTATION", initial: Vec(0, 0, 0), end: Vec(0, 360, 0), duration: 3, loops: -1, playAtStart: true)],
            children: [Look("Body", "Box", Sand, scale: Vec(1.6, 0.5, 0.5)), Label("rotation", Vec(0, 1.2, 0))]);
        // The two scales differ, so a plain repeat would snap from 1.5 back to 0.8; ping-pong
        // makes it travel back instead.
        yield return Obj("Pulser", pos: Vec(0, 0.5, 0),
            comps: [Movement("SCALE", initial: Vec(0.8, 0.8, 0.8), end: Vec(1.5, 1.5, 1.5), duration: 0.8, loops: -1, pingpong: true, playAtStart: true)],
            children: [Look("Body", "Sphere", Green), Label("scale, ping-pong", Vec(0, 1.4, 0))]);
        // The Pattern component's steps are the movements beside it, so none of them asks to play
        // at the start, unlike the free-standing ones. Each leg begins where the last ended: the
        // car starts at z = -1.8, goes to 1.8, waits, then moves sideways to x = 2.2. They move
        // the Car child, so the label stays where it is.
        yield return Obj("Shuttle", pos: Vec(2.5, 0.4, 0),
            comps:
            [
                new JsonObject { ["type"] = FullName<Pattern>(), ["m_pingpong"] = true },
                Movement("POSITION", initial: Vec(0, 0, -1.8), end: Vec(0, 0, 1.8), duration: 1.5, moved: "Shuttle/Car"),
                Movement("DELAY", duration: 0.5),
                Movement("POSITION", initial: Vec(0, 0, 1.8), end: Vec(2.2, 0, 1.8), duration: 1, moved: "Shuttle/Car"),
                new JsonObject { ["type"] = FullName<PatternDrawer>(), ["m_lineMat"] = Blue },
            ],
            children: [Obj("Car", pos: Vec(0, 0, -1.8), children: [Look("Body", "Box", Orange, scale: Vec(0.7, 0.5, 0.7))]), Label("pattern", Vec(1, 1.2, 0))]);
        // Starts on the oval's first point, (7, 0, 0), so it is on the track before the controls
        // move it. A different width in OvalPoints means a different x here.
        yield return Look("Nearest", "Sphere", Red, pos: Vec(7, 0, 0), scale: Vec(0.45, 0.45, 0.45));
        yield return Ui();
        yield return Obj("Controls", comps:
        [
            new JsonObject
            {
                ["type"] = FullName<SplineDemoControls>(),
                ["m_spline"] = Ref("Track"),
                ["m_marker"] = Ref("Nearest"),
                ["m_text"] = Ref("UI/Info"),
            },
        ]);
    }

    // --- touch controls ----------------------------------------------------------------------------

    private static JsonObject Pen(string name, Num x, Num z, Num width, Num depth) => Obj(
        name, pos: Vec(x, 0, z), scale: Vec(width, 0.6, depth), comps: [MeshRenderer("Box", Sky), BoxCollider(Vec(1, 1, 1))]);

    private static IEnumerable<JsonNode> TouchObjects()
    {
        yield return MainCamera(Vec(0, 17, 11), Vec(-58, 0, 0));
        yield return Light(Vec(-55, -30, 0));
        yield return Ground(12);
        yield return TouchArea();
        // Each of the first four exhibits puts the touch control and a demo target on one object,
        // and the target refers to that object by its own name. The Readout further down uses the
        // same names, so a rename touches three places.
        yield return Obj("Joystick", pos: Vec(-8, 0, 0),
            comps: [Joystick(), new JsonObject { ["type"] = FullName<TouchDemoJoystickTarget>(), ["m_joystick"] = Ref("Joystick") }],
            children: [Look("Body", "Box", Red), Label("joystick", Vec(0, 1.2, 1.6))]);
        yield return Obj("Drag", pos: Vec(-4, 0, 0),
            comps: [Component(FullName<DragControl>()), new JsonObject { ["type"] = FullName<TouchDemoDragTarget>(), ["m_drag"] = Ref("Drag") }],
            children: [Look("Body", "Box", Blue), Label("drag", Vec(0, 1.2, 1.6))]);
        yield return Obj("Offset", pos: Vec(0, 0, 0),
            comps: [Component(FullName<OffsetControl>()), new JsonObject { ["type"] = FullName<TouchDemoOffsetTarget>(), ["m_offset"] = Ref("Offset") }],
            children: [Look("Body", "Box", Green), Label("offset", Vec(0, 1.2, 1.6))]);
        yield return Obj("Swipe", pos: Vec(4, 0, 0),
            comps: [Component(FullName<SwipeDetector>()), new JsonObject { ["type"] = FullName<TouchDemoSwipeTarget>(), ["m_detector"] = Ref("Swipe") }],
            children: [Look("Body", "Box", Sand), Label("swipe", Vec(0, 1.2, 1.6))]);
        // The nose and body are only drawn; the sphere collider of radius 0.5 is what meets the
        // ground and the walls. It starts at y = 0.1, slightly above its resting height of 0, so
        // it does not begin inside the ground.
        yield return Obj("Steer", pos: Vec(8.5, 0.1, 0),
            comps:
            [
                new JsonObject { ["type"] = nameof(Platform.Physics.Rigidbody), ["m_mass"] = 1, ["m_drag"] = 1.5, ["m_angularDrag"] = 2 },
                new JsonObject { ["type"] = nameof(Platform.Physics.SphereCollider), ["m_radius"] = 0.5 },
                new JsonObject { ["type"] = FullName<InfinityControls>(), ["m_speed"] = 400, ["m_setLookAt"] = true },
            ],
            children: [Look("Body", "Sphere", Orange), Look("Nose", "Box", Ink, pos: Vec(0, 0, -0.5), scale: Vec(0.2, 0.2, 0.3))]);
        // A separate object rather than a child of Steer, so the text neither moves nor turns with
        // the body.
        yield return Label("steer (InfinityControls)", Vec(8.5, 1.2, 3.4));
        // The four walls close a ring. The side walls' outer faces are at x = 5.85 and 11.35,
        // exactly where the front and back walls end (8.6 plus or minus 2.75), and the side walls
        // reach z = 3.15 to cover the corners. Move one wall and the others must be resized, or a
        // gap opens.
        yield return Pen("PenLeft", 6, 0, 0.3, 6.3);
        yield return Pen("PenRight", 11.2, 0, 0.3, 6.3);
        yield return Pen("PenBack", 8.6, -3, 5.5, 0.3);
        yield return Pen("PenFront", 8.6, 3, 5.5, 0.3);
        yield return Ui(stickVisuals: true);
        yield return Obj("Readout", comps:
        [
            new JsonObject
            {
                ["type"] = FullName<TouchDemoReadout>(),
                ["m_text"] = Ref("UI/Info"),
                ["m_joystick"] = Ref("Joystick"),
                ["m_drag"] = Ref("Drag"),
                ["m_offset"] = Ref("Offset"),
                ["m_swipe"] = Ref("Swipe"),
                ["m_steer"] = Ref("Steer"),
            },
        ]);
    }

    // --- maths and collision -----------------------------------------------------------------------

    private static IEnumerable<JsonNode> MathObjects()
    {
        yield return MainCamera(Vec(0, 0, 20), orthographic: true, size: 7.5);
        yield return Light(Vec(-20, 20, 0));
        yield return Look("Backdrop", "Box", "#DDE5E8", pos: Vec(0, 0, -2), scale: Vec(40, 24, 0.1));
        // The trigger box and the drawn panel share a 6 by 6 outline, so what is seen matches the
        // area handed to MathDemo. The panel sits at z = -1, behind that area as the camera at z =
        // 20 sees it, so things placed inside are not hidden.
        yield return Obj("BoxArea", pos: Vec(-5, 0.5, 0),
            comps: [BoxCollider(Vec(6, 6, 0.2), trigger: true)],
            children: [Look("Look", "Box", Sky, pos: Vec(0, 0, -1), scale: Vec(6, 6, 0.05)), Obj("Label", pos: Vec(0, 3.5, 0), comps: [TextMesh("RandomPointInBounds", 0.45, Ink)])]);
        // The drawn disc's scale of 6 is twice the collider's radius of 3; change both together.
        // It is flattened in depth and set back for the same reason as the box panel.
        yield return Obj("RoundArea", pos: Vec(5, 0.5, 0),
            comps: [new JsonObject { ["type"] = nameof(Platform.Physics.SphereCollider), ["m_radius"] = 3, ["m_isTrigger"] = true }],
            children: [Look("Look", "Sphere", Sky, pos: Vec(0, 0, -1.5), scale: Vec(6, 6, 0.05)), Obj("Label", pos: Vec(0, 3.5, 0), comps: [TextMesh("RandomPointInSphere", 0.45, Ink)])]);
        // The shaft is 1.2 long and centred at 0.6, so the arrow's origin is at its tail and
        // turning the object swings the tip around that end. The tip is a box turned by 45 degrees
        // to make a point.
        yield return Obj("Arrow", pos: Vec(0, -5, 0), children:
        [
            Look("Shaft", "Box", Red, pos: Vec(0, 0.6, 0), scale: Vec(0.18, 1.2, 0.18)),
            Look("Tip", "Box", Red, pos: Vec(0, 1.25, 0), rot: Vec(0, 0, 45), scale: Vec(0.4, 0.4, 0.18)),
        ]);
        yield return Look("Moon", "Sphere", Orange, pos: Vec(2.5, -5, 0), scale: Vec(0.5, 0.5, 0.5));
        yield return Ui();
        yield return Obj("Spawner", comps:
        [
            new JsonObject
            {
                ["type"] = FullName<MathDemo>(),
                ["m_boxArea"] = Ref("BoxArea"),
                ["m_roundArea"] = Ref("RoundArea"),
                ["m_arrow"] = Ref("Arrow"),
                ["m_moon"] = Ref("Moon"),
                ["m_text"] = Ref("UI/Info"),
            },
        ]);
    }
}
