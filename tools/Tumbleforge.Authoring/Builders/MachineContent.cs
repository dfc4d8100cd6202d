/*
 * Writes the game's authored content as JSON: the marble and coin prefabs, twelve level prefabs,
 * the level list and the tuning values. Author is the entry point and adds each result to a
 * ContentSet under a path that other entries refer to by the same text. Level builds a board with
 * its frame, title and buy button, and asks LevelMachines for the machines of that index, which
 * come from the Pipe, Fan, Suction, Wheel, Spawner and Outflow builders. Objects refer to one
 * another by name paths starting at the level root, so renaming or moving a node means changing
 * the references to it as well. The colour, name and price tables are read by the same zero-based
 * level index.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tumbleforge.Authoring.Content;
using Tumbleforge.Authoring.Json;
using Tumbleforge.Gameplay;
using static Tumbleforge.Authoring.Builders.SceneNodes;

namespace Tumbleforge.Authoring.Builders;

/// <summary>
/// The marble, the coin burst, the levels' boards, frames and machines, the level list and the
/// game's tuning values.
/// </summary>
internal static class MachineContent
{
    /// <summary>
    /// Each per-level table below holds this many entries and LevelMachines has a case for each
    /// index. Raising the count means extending all of them, since a missing table entry throws
    /// while the level is being built.
    /// </summary>
    public const int LevelCount = 12;

    // Four levels a row, three rows.
    private const int MapRows = 3;

    /// <summary>
    /// W and H go into the level list as the level's scale. The board is one unit smaller each way,
    /// 11 by 8, so its edges lie at x ±5.5 and y ±4 and machine positions have to fit inside that.
    /// </summary>
    private const double W = 12.0;
    private const double H = 9.0;
    private const double BW = W - 1.0;
    private const double BH = H - 1.0;

    /// <summary>
    /// Hex colours by level index. The tables handed on to TitleTag and Pipe must stay in six-digit
    /// form, because the first reads the digits at fixed places and the second appends two more.
    /// </summary>
    private static readonly string[] s_boards =
    [
        "#F6D6AD", "#C9E4DE", "#C6DEF1", "#DBCDF0", "#F2C6DE", "#FAEDCB",
        "#D4F0C0", "#FDE2E4", "#E2ECE9", "#FFF1C1", "#D7E3FC", "#F1DEC9",
    ];

    private static readonly string[] s_frames =
    [
        "#E07A5F", "#3D9970", "#2E86DE", "#8E44AD", "#D6336C", "#E1A100",
        "#2B9348", "#C44569", "#607D8B", "#D68C00", "#3F51B5", "#A0522D",
    ];

    private static readonly string[] s_machineMain =
    [
        "#2A9D8F", "#E76F51", "#6A4C93", "#1982C4", "#FF595E", "#8AC926",
        "#00A6A6", "#F15BB5", "#FF6D00", "#7B2CBF", "#0096C7", "#D62828",
    ];

    private static readonly string[] s_machineAlt =
    [
        "#F4A261", "#264653", "#FFCA3A", "#FF924C", "#6A4C93", "#1982C4",
        "#FFBE0B", "#00BBF9", "#2EC4B6", "#FB5607", "#FFD166", "#003049",
    ];

    // The first spawner's marbles; a level with more spawners gives each one a colour of its own below.
    private static readonly string[] s_marbleColors =
    [
        "#E63946", "#FFB703", "#06D6A0", "#EF476F", "#118AB2", "#FB8500",
        "#9B5DE5", "#F72585", "#4CC9F0", "#06D6A0", "#FF006E", "#3A86FF",
    ];

    /// <summary>
    /// Read by the levels that have a second spawner, at indexes 4 and 6 to 11. The other entries
    /// keep the positions in line with the level index.
    /// </summary>
    private static readonly string[] s_secondMarbles =
    [
        "", "", "", "", "#E63946", "",
        "#FB8500", "#FFD60A", "#F15BB5", "#EF476F", "#8AC926", "#FFBE0B",
    ];

    /// <summary>
    /// Read at indexes 9 to 11, the levels with three spawners.
    /// </summary>
    private static readonly string[] s_thirdMarbles = ["", "", "", "", "", "", "", "", "", "#FFD60A", "#4361EE", "#E63946"];

    private static readonly string[] s_names =
    [
        "Meadow Run", "Tide Pool", "Sky Chute", "Violet Drop", "Rose Spiral", "Sunny Slide",
        "Twin Falls", "Breezy Mill", "Clockwork Canal", "Three Rivers", "Grand Junction", "Starlight Works",
    ];

    // Each price is a few minutes of what the levels before it earn: roughly geometric, rising less towards
    // the end, where the levels have two and three spawners and add more income of their own.
    private static readonly long[] s_costs = [0, 150, 600, 2500, 7000, 20000, 60000, 170000, 500000, 1300000, 2800000, 5500000];
    private const string Glass = "#DDEFFF66";
    private const string TitleText = "#FFF4D6FF";
    private const string OutflowColor = "#FFB703";

    // The inner face of the frame's left side: a catch area reaching it takes the marbles that run down the wall.
    private const double LeftWall = -BW / 2 + 0.15;

    // Every wheel turns a quarter counter-clockwise per step (seen from the front).
    private const int WheelTurn = 90;

    /// <summary>
    /// Turns the zero-based index into a one-based, two-digit name: 0 gives Prefabs/Levels/Level01
    /// and 11 gives Level12. Author stores the level and LevelList refers to it through this same
    /// method, so the two paths cannot drift apart.
    /// </summary>
    public static string LevelPath(int index) => $"Prefabs/Levels/Level{index + 1:00}";

    public static void Author(ContentSet content)
    {
        // This path and the coin burst's are repeated as text in Tuning, which refers to both
        // prefabs. Renaming one here without the other leaves the reference pointing at nothing.
        content.Add("Prefabs/Marble", Marble());
        content.Add("Prefabs/Effects/CoinBurst", CoinBurst());
        for (var i = 0; i < LevelCount; i++)
        {
            content.Add(LevelPath(i), Level(i));
        }

        content.Add("Configs/LevelConfig", LevelList());
        content.Add("Configs/ConfigParams", Tuning());
    }

    // --- marble and coin effect -------------------------------------------------

    private static JsonObject Marble() => Obj("Marble", comps:
    [
        Component(FullName<Marble>()),
        new JsonObject { ["type"] = nameof(Platform.Physics.Rigidbody), ["m_mass"] = 1, ["m_drag"] = 0.05, ["m_angularDrag"] = 0.05 },
        new JsonObject { ["type"] = nameof(Platform.Physics.SphereCollider), ["m_radius"] = 0.25 },
    ], children: [Obj("Ball", scale: (Num)0.5, comps: [MeshRenderer("Sphere", "#E63946")])]);

    /// <summary>
    /// The effect component and the particle system sit on the same object, which is why the
    /// reference is the path to itself, a single dot.
    /// </summary>
    private static JsonObject CoinBurst() => Obj("CoinBurst", comps:
    [
        new JsonObject { ["type"] = FullName<Vfx>(), ["m_particleSystem"] = Ref(".") },
        new JsonObject
        {
            ["type"] = nameof(Platform.Rendering.ParticleSystem), ["m_burstCount"] = 14, ["m_lifetime"] = 0.7, ["m_startSpeed"] = 3.2,
            ["m_startSize"] = 0.22, ["m_startColor"] = "#FFD23F", ["m_endColor"] = "#FFF3B000", ["m_gravityModifier"] = 0.8,
            ["m_upBias"] = 0.7, ["m_stopAction"] = "Disable",
        },
    ]);

    // --- levels -----------------------------------------------------------------

    private static string TitleTag(string frame, string dark = "#1E1B2E", double share = 0.55)
    {
        // Mixes the two colours channel by channel, reading the hex pairs at positions 1, 3 and 5
        // after the hash. With the frame #E07A5F and the default share of 0.55, red is 224 × 0.45
        // + 30 × 0.55 = 117.3, rounded to 117 or 75 in hex; green gives 46 and blue 44.
        var mix = new[] { 1, 3, 5 }.Select(k =>
            (int)Math.Round(int.Parse(frame.AsSpan(k, 2), NumberStyles.HexNumber) * (1 - share)
                + int.Parse(dark.AsSpan(k, 2), NumberStyles.HexNumber) * share, MidpointRounding.ToEven)).ToArray();
        // X2 keeps the leading zero of a channel below 16, so the result has a fixed length. The
        // example above comes out as #754644F2.
        return $"#{mix[0]:X2}{mix[1]:X2}{mix[2]:X2}F2";
    }

    /// <summary>A point on the board, to a thousandth.</summary>
    private static JsonArray P(Num x, Num y, Num? z = null) => Vec(x.Round(3), y.Round(3), z ?? 0.0);

    /// <summary>
    /// The machine builders refer to their catch area by the child name Area, so that name has to
    /// stay in step with those paths.
    /// </summary>
    private static JsonObject Area(JsonArray size, JsonNode? pos = null) =>
        Obj("Area", pos: pos, tag: "TriggerArea", comps: [BoxCollider(size, trigger: true)]);

    /// <summary>
    /// Names the points W1, W2 and so on in path order. WaypointRefs produces the same names, so
    /// the two must change together.
    /// </summary>
    private static JsonNode[] Waypoints((Num X, Num Y)[] points) =>
        points.Select((p, i) => (JsonNode)Obj($"W{i + 1}", pos: P(p.X, p.Y))).ToArray();

    /// <summary>
    /// Lists the paths of W1 up to the given count, for example Machines/PipeA/W1 to W3 for a pipe
    /// of three points. The count has to be the length of the array given to Waypoints, or a
    /// reference has no object behind it.
    /// </summary>
    private static JsonArray WaypointRefs(string path, int count) => Refs(Enumerable.Range(1, count).Select(i => $"{path}/W{i}"));

    /// <summary>
    /// Points the visual at the very waypoints the machine uses, so moving a waypoint moves the
    /// drawn tube along with the marble's path.
    /// </summary>
    private static JsonObject TrackVisual(string path, int count) => new()
    {
        ["type"] = FullName<TrackVisual>(),
        ["m_points"] = WaypointRefs(path, count),
        ["m_radius"] = 0.36,
    };

    /// <summary>
    /// Builds one pipe piece. The head of a chain names its followers in order through pipes, and
    /// each follower is made with first set to false and starts at the point where the piece before
    /// it ends. The base argument is the path of the parent object from the level root. The kind
    /// argument swaps the component type and keeps the rest of the layout, which is how Outflow
    /// reuses this method.
    /// </summary>
    private static JsonObject Pipe(string name, string @base, (Num X, Num Y)[] points, string color, bool first = true,
        string[]? pipes = null, bool addForce = true, Num? force = null, bool destroy = false, JsonArray? exitRot = null,
        (Num? X, Num Y, Num Z)? areaSize = null, (Num Left, Num Right)? areaX = null, string? kind = null)
    {
        // The path the finished object will have inside the level. The references below are built
        // from it before the children exist, so the child names used further down must match.
        var path = $"{@base}/{name}";
        var comp = new JsonObject
        {
            ["type"] = kind ?? FullName<ConductPipe>(),
            ["isStartEnd"] = first,
            ["m_destroyOutMarble"] = destroy,
            ["m_addForce"] = addForce,
            ["m_force"] = force ?? 0,
            ["m_pipes"] = Refs(pipes ?? []),
            ["m_isDisabledAtStart"] = true,
            ["m_forcedirection"] = Ref($"{path}/Exit"),
            ["m_triggerArea"] = Ref($"{path}/Area"),
            ["m_waypoints"] = WaypointRefs(path, points.Length),
        };

        // The catch area sits on the first waypoint unless it is given a span of its own (left, right),
        // which then sets its width.
        var size = areaSize ?? (1.2, 0.8, 1.0);
        // Both branches take the height of the area from the first waypoint; they differ in where
        // its width and centre come from.
        JsonArray areaPos;
        Num width;
        if (areaX is { } span)
        {
            // The span gives width and centre together. The third level's chute runs from -5.35 to
            // 0.9, so its area is 6.25 wide and centred on x -2.225.
            width = span.Right - span.Left;
            areaPos = P((span.Left + span.Right) / 2, points[0].Y);
        }
        else
        {
            // A caller may leave the width null when it also passes areaX. Without a span, a null
            // width throws here.
            width = size.X!.Value;
            areaPos = P(points[0].X, points[0].Y);
        }

        var children = new List<JsonNode> { Area(Vec(width, size.Y, size.Z), areaPos) };
        children.AddRange(Waypoints(points));
        // The exit sits on the last waypoint and its rotation carries the direction for the push.
        // The default points right along the board, and a negative first angle tilts it downwards,
        // as the -40 on the first level's PipeA does.
        children.Add(Obj("Exit", pos: P(points[^1].X, points[^1].Y), rot: exitRot ?? Vec(0, -90, 0)));
        // Appends two digits to the six-digit colour, so a colour that already has eight digits
        // must not be passed in.
        children.Add(Obj("Tube", comps: [TrackVisual(path, points.Length), MeshRenderer("Custom", color + "66")]));
        return Obj(name, comps: [comp], children: children.ToArray());
    }

    /// <summary>
    /// The end of a level's route, the one pipe made with m_destroyOutMarble set. Its name is
    /// fixed, so a second outflow in the same level would share its paths. The area width must not
    /// be null here, because no span is passed on.
    /// </summary>
    private static JsonObject Outflow(string @base, (Num X, Num Y)[] points, (Num? X, Num Y, Num Z) areaSize) =>
        Pipe("Outflow", @base, points, OutflowColor, addForce: false, destroy: true, areaSize: areaSize, kind: FullName<OutflowPipe>());

    /// <summary>
    /// The name must begin with Spawner, since Level picks the spawners out of the machines by that
    /// prefix. Several in one level need different names, because both the spawn point and the
    /// level's spawner list find them by path.
    /// </summary>
    private static JsonObject Spawner(string @base, (Num X, Num Y) pos, string color, Num? throwForce = null, string name = "Spawner")
    {
        var force = throwForce ?? 0.0;
        return Obj(name, pos: P(pos.X, pos.Y), comps:
        [
            new JsonObject
            {
                // The spawn point refers to the spawner's own object, so marbles start at the
                // position given here and the hopper above is just a picture. The push is on when
                // the force is above zero, and the default of zero leaves the marble to fall.
                ["type"] = FullName<MarbleSpawner>(),
                ["m_addForce"] = force.Value > 0,
                ["m_throwForce"] = force,
                ["m_spawnPoint"] = Ref($"{@base}/{name}"),
                ["m_marbleColor"] = color,
            },
        ], children: [Obj("Hopper", pos: P(0, 0.45, 0), scale: Vec(0.9, 0.5, 0.7), comps: [MeshRenderer("Box", "#5B4B45")])]);
    }

    /// <summary>
    /// A bar near the bottom of the board, centred at y -3.65 and 10.6 wide. The frame's inner
    /// faces are at x ±5.35, which leaves gaps of 0.05 at the ends, too narrow for a marble of
    /// radius 0.25 to slip past.
    /// </summary>
    private static JsonObject Drain() =>
        Obj("Drain", pos: P(0, -BH / 2 + 0.35), scale: Vec(BW - 0.4, 0.3, 0.7), tag: "Destory",
            comps: [BoxCollider(Vec(1, 1, 1)), MeshRenderer("Box", "#4A4E69")]);

    /// <summary>
    /// linePos is the left end of the air stream, not its middle. The second level's fan starts at
    /// x -4.6 with length 4.8, so its area is centred on -2.2 and ends at 0.2. The length therefore
    /// decides where a blown marble begins to fall and has to fit the catch area below. The
    /// object's name is fixed, so the paths allow one fan in a level.
    /// </summary>
    private static JsonObject Fan(string @base, (Num X, Num Y) linePos, Num length, string color, string bladeColor)
    {
        var path = $"{@base}/Fan";
        var (x, y) = linePos;
        return Obj("Fan", comps: [new JsonObject { ["type"] = FullName<Fan>(), ["m_forward"] = Ref($"{path}/Line"), ["m_direction"] = "Right" }],
            children:
            [
                Obj("Area", pos: P(x + length / 2, y), tag: "TriggerArea", comps: [BoxCollider(Vec(length, 2.2, 1.0), trigger: true)]),
                Obj("Line", pos: P(x, y), rot: Vec(0, -90, 0)),
                Obj("Housing", pos: P(x - 0.45, y), rot: Vec(0, 0, 90), scale: Vec(1.6, 0.5, 1.6), comps: [MeshRenderer("Cylinder", color)]),
                Obj("Blades", pos: P(x - 0.1, y), comps: [new JsonObject { ["type"] = FullName<Spinner>(), ["m_degreesPerSecond"] = Vec(720, 0, 0) }],
                    children:
                    [
                        Obj("Blade1", scale: Vec(0.08, 1.3, 0.25), comps: [MeshRenderer("Box", bladeColor)]),
                        Obj("Blade2", rot: Vec(90, 0, 0), scale: Vec(0.08, 1.3, 0.25), comps: [MeshRenderer("Box", bladeColor)]),
                    ]),
                Obj("Stream", pos: P(x + length / 2, y, -0.2), scale: Vec(length, 0.05, 0.05), comps: [MeshRenderer("Box", "#FFFFFF55", lit: false)]),
            ]);
    }

    /// <summary>
    /// areaPos is the centre of the catch area, 2.2 wide and 1.2 high. The curve is a separate
    /// point beside the waypoints, and the mouth is drawn on the first waypoint. The last waypoint
    /// is where the marble comes out, so whatever comes next must have its area below that point.
    /// The fixed name allows one suction pipe in a level.
    /// </summary>
    private static JsonObject Suction(string @base, (Num X, Num Y) areaPos, (Num X, Num Y) curve, (Num X, Num Y)[] points, string color, bool addForce = false)
    {
        var path = $"{@base}/Suction";
        var children = new List<JsonNode>
        {
            Obj("Area", pos: P(areaPos.X, areaPos.Y), tag: "TriggerArea", comps: [BoxCollider(Vec(2.2, 1.2, 1.0), trigger: true)]),
            Obj("Curve", pos: P(curve.X, curve.Y)),
        };
        // The waypoints have to be children of this object under the names W1, W2 and so on,
        // because the component below refers to them by path.
        children.AddRange(Waypoints(points));
        children.Add(Obj("Exit", pos: P(points[^1].X, points[^1].Y), rot: Vec(0, -90, 0)));
        children.Add(Obj("Mouth", pos: P(points[0].X, points[0].Y), rot: Vec(0, 0, 90), scale: Vec(1.0, 0.35, 1.0), comps: [MeshRenderer("Cylinder", color)]));
        children.Add(Obj("Tube", comps: [TrackVisual(path, points.Length), MeshRenderer("Custom", Glass)]));
        return Obj("Suction", comps:
        [
            new JsonObject
            {
                ["type"] = FullName<SuctionPipe>(),
                ["m_destroyOutMarble"] = false,
                ["m_addForce"] = addForce,
                ["m_forcedirection"] = Ref($"{path}/Exit"),
                ["m_curvePoint"] = Ref($"{path}/Curve"),
                ["m_waypoints"] = WaypointRefs(path, points.Length),
            },
        ], children: children.ToArray());
    }

    /// <summary>
    /// Builds a disc with four holes a quarter turn apart. Hole positions are relative to the
    /// wheel, so the centre is set once, on the wheel itself. A spawner feeds it when its x equals
    /// the centre's x minus the radius, as with -3.6 over a wheel at -2.0 with radius 1.6.
    /// </summary>
    private static JsonObject Wheel(string @base, (Num X, Num Y) centre, Num radius, string color, string holeColor)
    {
        var path = $"{@base}/Wheel";
        var holes = new List<JsonNode>();
        // The holes are numbered top, right, bottom, left, which runs against the
        // counter-clockwise turn. After one step H2 stands where H1 was, H3 where H2 was, and so
        // on.
        int[] angles = [90, 0, 270, 180];
        for (var k = 0; k < angles.Length; k++)
        {
            var a = angles[k];
            // Math.Cos and Math.Sin take radians. For a radius of 1.6, H1 lands at (0, 1.6) and H4
            // at (-1.6, 0); P rounds away the tiny remainder the cosine leaves at 90 degrees.
            var r = a * (Math.PI / 180.0);
            var hp = $"{path}/H{k + 1}";

            // A hole throws its marble on along the turn, not outwards: at the side where the spawner
            // feeds the wheel that is straight down, and no stop throws a marble into the frame.
            var throwAngle = (a + (WheelTurn > 0 ? 90 : -90)) % 360;
            // The angle above is the hole's own angle plus a quarter turn. The left hole at 180
            // throws at 270, straight down, and the bottom one at 270 wraps round to 0, to the
            // right. Out is a child of the hole, so it turns with the wheel.
            holes.Add(Obj($"H{k + 1}", pos: P(radius * Math.Cos(r), radius * Math.Sin(r)), comps:
            [
                new JsonObject { ["type"] = FullName<RoundHole>(), ["m_forwardDirection"] = Ref($"{hp}/Out") },
            ], children:
            [
                Obj("Area", tag: "TriggerArea", comps: [BoxCollider(Vec(0.9, 0.9, 1.0), trigger: true)]),
                Obj("Out", rot: Vec(throwAngle, -90, 0)),
                Obj("Cup", pos: P(0, 0, 0.05), rot: Vec(90, 0, 0), scale: Vec(0.8, 0.2, 0.8), comps: [MeshRenderer("Cylinder", holeColor)]),
            ]));
        }

        // The disc reaches 0.3 beyond the hole centres on each side: a radius of 1.6 gives 3.8, a
        // radius of 1.0 gives 2.6.
        var diameter = radius * 2 + 0.6;
        var children = new List<JsonNode>
        {
            Obj("Disc", pos: P(0, 0, -0.15), rot: Vec(90, 0, 0), scale: Vec(diameter, 0.2, diameter), comps: [MeshRenderer("Cylinder", color)]),
        };
        children.AddRange(holes);
        // The holes are listed in the order they were numbered. The count of 4 is written out here
        // and has to equal the length of the angles array.
        return Obj("Wheel", pos: P(centre.X, centre.Y), comps:
        [
            new JsonObject { ["type"] = FullName<RoundHoleParent>(), ["m_holes"] = Refs(Enumerable.Range(1, 4).Select(k => $"{path}/H{k}")) },
        ], children: children.ToArray());
    }

    /// <summary>
    /// Returns the machines of one level in board coordinates, with the origin in the middle of the
    /// board. Machines that are not chained by path are joined by position alone: one lets a marble
    /// go and the next must have its catch area underneath. Moving a machine therefore means
    /// checking the x range of the area below it.
    /// </summary>
    private static JsonObject[] LevelMachines(int i)
    {
        // Must be the name of the node under which Level places these machines, since the paths
        // built from it start at the level root.
        const string b = "Machines";
        var (c, a, m) = (s_machineMain[i], s_machineAlt[i], s_marbleColors[i]);
        var (m2, m3) = (s_secondMarbles[i], s_thirdMarbles[i]);
        switch (i)
        {
            // One chain carries the marble across. PipeA names both followers, PipeB begins at
            // PipeA's last point (-3.0, 0.3), and PipeC ends at x 3.4, inside the outflow's catch
            // range of 3.1 to 4.7.
            case 0:
                return
                [
                    Spawner(b, (-4.5, 3.2), m),
                    Pipe("PipeA", b, [(-4.5, 2.1), (-4.5, 1.0), (-3.0, 0.3)], c, pipes: [$"{b}/PipeB", $"{b}/PipeC"], addForce: true, exitRot: Vec(-40, -90, 0)),
                    Pipe("PipeB", b, [(-3.0, 0.3), (1.4, -0.5)], a, first: false),
                    Pipe("PipeC", b, [(1.4, -0.5), (2.8, -0.6), (3.4, -1.1)], c, first: false),
                    Outflow(b, [(3.9, -2.0), (3.9, -2.9), (4.7, -3.2)], (1.6, 1.0, 1.0)),
                ];
            // The spawner drops into the stream at x -4.4. The stream ends at 0.2, within the
            // suction area's range of -0.2 to 2.0, and the lift ends at x 3.6, right above the
            // outflow.
            case 1:
                return
                [
                    Spawner(b, (-4.4, 3.2), m),
                    Fan(b, (-4.6, 1.2), 4.8, c, a),
                    Suction(b, (0.9, -1.0), (0.2, -1.9), [(1.3, -1.9), (2.6, -1.9), (3.6, -0.4)], a),
                    Outflow(b, [(3.6, -1.6), (3.8, -2.8), (4.7, -3.2)], (1.4, 0.8, 1.0)),
                ];
            // The spawner stands over the wheel's left hole at x -3.6. The right stop is at -0.4,
            // so the chute's right end at 0.9 reaches 1.3 past it.
            case 2:
                return
                [
                    Spawner(b, (-3.6, 3.3), m),
                    Wheel(b, (-2.0, 0.9), 1.6, c, a),

                    // The chute catches everything the wheel lets go, from the frame to well past the wheel's right stop.
                    Pipe("Chute", b, [(-2.0, -1.7), (-1.0, -2.3), (2.6, -2.3), (3.0, -2.3)], a, addForce: true, force: 2.5, exitRot: Vec(0, -90, 0),
                        areaSize: (null, 0.9, 1.0), areaX: (LeftWall, 0.9)),
                    Outflow(b, [(3.6, -2.1), (4.2, -2.9), (4.8, -3.2)], (1.4, 1.0, 1.0)),
                ];
            // The wheel's right hole reaches x -2.6 and the chute's area goes on to -2.3. The
            // stream ends at x 0, inside the suction area's range of -0.4 to 1.8.
            case 3:
                // A small wheel tips each marble into the fan, which blows it over the suction pipe's mouth.
                return
                [
                    Spawner(b, (-4.6, 3.3), m),
                    Wheel(b, (-3.6, 2.3), 1.0, c, a),

                    // A marble a hole lets go is never blown on directly, so a short chute hands it over; it reaches
                    // from the frame to past the wheel, to pick up the marbles that fall past the wheel while it turns.
                    Pipe("Chute", b, [(-3.6, 0.65), (-3.0, 0.5)], a, addForce: false, areaSize: (null, 0.6, 1.0), areaX: (LeftWall, -2.3)),
                    Fan(b, (-4.2, -0.9), 4.2, a, c),
                    Suction(b, (0.7, -2.65), (0.4, -3.1), [(1.5, -3.1), (2.8, -3.1), (3.8, -0.6)], c),
                    Outflow(b, [(3.8, -1.8), (4.0, -2.8), (4.8, -3.2)], (1.4, 0.8, 1.0)),
                ];
            // The two chains mirror each other about x 0 and end at ±0.4, so both drop inside the
            // outflow's range of -0.8 to 0.8.
            case 4:
                // Two hoppers in the top corners; their chains drop straight into one outflow in the middle.
                return
                [
                    Spawner(b, (-4.6, 3.2), m, name: "SpawnerLeft"),
                    Spawner(b, (4.6, 3.2), s_secondMarbles[i], name: "SpawnerRight"),
                    Pipe("PipeL1", b, [(-4.6, 2.1), (-4.6, 1.0), (-3.2, 0.2)], c, pipes: [$"{b}/PipeL2"], addForce: false),
                    Pipe("PipeL2", b, [(-3.2, 0.2), (-1.0, -0.6), (-0.4, -0.9)], a, first: false),
                    Pipe("PipeR1", b, [(4.6, 2.1), (4.6, 1.0), (3.2, 0.2)], c, pipes: [$"{b}/PipeR2"], addForce: false),
                    Pipe("PipeR2", b, [(3.2, 0.2), (1.0, -0.6), (0.4, -0.9)], a, first: false),
                    Outflow(b, [(0.0, -1.8), (0.3, -2.8), (1.2, -3.2)], (1.6, 1.0, 1.0)),
                ];
            // The stream is shorter than the fourth level's and ends at x -0.8, so the suction
            // area is moved left to cover -1.2 to 1.0. The lift comes out at (2.4, 1.6), 0.7 above
            // the centre of PipeC's catch area.
            case 5:
                // Wheel into fan, fan over the suction pipe, which lifts the marble to a chain down the right side.
                return
                [
                    Spawner(b, (-4.6, 3.3), m),
                    Wheel(b, (-3.6, 2.3), 1.0, c, a),
                    Pipe("Chute", b, [(-3.6, 0.65), (-3.0, 0.5)], a, addForce: false, areaSize: (null, 0.6, 1.0), areaX: (LeftWall, -2.3)),
                    Fan(b, (-4.2, -0.9), 3.4, a, c),
                    Suction(b, (-0.1, -2.65), (-0.4, -3.1), [(0.8, -3.1), (1.8, -3.1), (2.4, 1.6)], c),
                    Pipe("PipeC", b, [(2.4, 0.9), (3.0, 0.5), (4.4, 0.1)], c, pipes: [$"{b}/PipeD"], addForce: false),
                    Pipe("PipeD", b, [(4.4, 0.1), (4.6, -0.4), (3.6, -1.0)], a, first: false),
                    Outflow(b, [(3.6, -1.9), (3.9, -2.8), (4.7, -3.2)], (1.4, 0.8, 1.0)),
                ];
            // The chute's exit is at x 3.0 and PipeR2 ends at 4.0. The outflow's range of 2.9 to
            // 4.3 has to keep covering both.
            case 6:
                // The wheel of the third level on the left; a chain from the right corner joins it at the outflow.
                return
                [
                    Spawner(b, (-3.6, 3.3), m, name: "SpawnerLeft"),
                    Spawner(b, (4.6, 3.2), m2, name: "SpawnerRight"),
                    Wheel(b, (-2.0, 0.9), 1.6, c, a),
                    Pipe("Chute", b, [(-2.0, -1.7), (-1.0, -2.3), (2.6, -2.3), (3.0, -2.3)], a, addForce: true, force: 2.5, exitRot: Vec(0, -90, 0),
                        areaSize: (null, 0.9, 1.0), areaX: (LeftWall, 0.9)),
                    Pipe("PipeR1", b, [(4.6, 2.1), (4.6, 1.2), (3.4, 0.6)], c, pipes: [$"{b}/PipeR2"], addForce: false),
                    Pipe("PipeR2", b, [(3.4, 0.6), (3.0, 0.2), (4.0, -0.4)], a, first: false),
                    Outflow(b, [(3.6, -2.1), (4.2, -2.9), (4.8, -3.2)], (1.4, 1.0, 1.0)),
                ];
            // The lift ends at x 3.6 and PipeR2 at 4.0, both within the outflow's range of 2.9 to
            // 4.3.
            case 7:
                // The fan and suction pipe of the second level; a zig-zag chain from the right corner drops into the same outflow.
                return
                [
                    Spawner(b, (-4.4, 3.2), m, name: "SpawnerLeft"),
                    Spawner(b, (4.6, 3.2), m2, name: "SpawnerRight"),
                    Fan(b, (-4.6, 1.2), 4.8, c, a),
                    Suction(b, (0.9, -1.0), (0.2, -1.9), [(1.3, -1.9), (2.6, -1.9), (3.6, -0.4)], a),
                    Pipe("PipeR1", b, [(4.6, 2.1), (4.6, 1.6), (2.8, 1.3)], c, pipes: [$"{b}/PipeR2"], addForce: false),
                    Pipe("PipeR2", b, [(2.8, 1.3), (2.4, 0.9), (4.0, 0.2)], a, first: false),
                    Outflow(b, [(3.6, -1.6), (3.8, -2.8), (4.7, -3.2)], (1.4, 0.8, 1.0)),
                ];
            // PipeC takes marbles from two sides, so its catch range of 1.8 to 3.0 has to cover
            // the lift's end at x 2.4 and Feed's release at (2.0, 1.5).
            case 8:
                // The sixth level's wheel, fan and lift; a second hopper feeds the chain the lift drops into.
                return
                [
                    Spawner(b, (-4.6, 3.3), m, name: "SpawnerLeft"),
                    Spawner(b, (0.9, 2.5), m2, name: "SpawnerTop"),
                    Wheel(b, (-3.6, 2.3), 1.0, c, a),
                    Pipe("Chute", b, [(-3.6, 0.65), (-3.0, 0.5)], a, addForce: false, areaSize: (null, 0.6, 1.0), areaX: (LeftWall, -2.3)),
                    Fan(b, (-4.2, -0.9), 3.4, a, c),
                    Suction(b, (-0.1, -2.65), (-0.4, -3.1), [(0.8, -3.1), (1.8, -3.1), (2.4, 1.6)], c),
                    // A piece on its own lets its marble go at its last waypoint but one: the last only aims the exit.
                    Pipe("Feed", b, [(0.9, 1.6), (1.4, 1.7), (2.0, 1.5), (2.3, 1.4)], a, addForce: false),
                    Pipe("PipeC", b, [(2.4, 0.9), (3.0, 0.5), (4.4, 0.1)], c, pipes: [$"{b}/PipeD"], addForce: false),
                    Pipe("PipeD", b, [(4.4, 0.1), (4.6, -0.4), (3.6, -1.0)], a, first: false),
                    Outflow(b, [(3.6, -1.9), (3.9, -2.8), (4.7, -3.2)], (1.4, 0.8, 1.0)),
                ];
            // The stream begins at x -3.4, clear of PipeL1's catch range, which ends at -4.0. It
            // stops at x 0, over the middle of the outflow.
            case 9:
                // Two corner chains meet a fan's stream from a third hopper over one outflow in the middle.
                return
                [
                    Spawner(b, (-4.6, 3.2), m, name: "SpawnerLeft"),
                    Spawner(b, (4.6, 3.2), m2, name: "SpawnerRight"),
                    Spawner(b, (-2.9, 3.3), m3, name: "SpawnerMiddle"),
                    Pipe("PipeL1", b, [(-4.6, 2.1), (-4.6, 1.0), (-3.2, 0.2)], c, pipes: [$"{b}/PipeL2"], addForce: false),
                    Pipe("PipeL2", b, [(-3.2, 0.2), (-1.2, -0.5), (-0.6, -0.9)], a, first: false),
                    Pipe("PipeR1", b, [(4.6, 2.1), (4.6, 1.0), (3.2, 0.2)], c, pipes: [$"{b}/PipeR2"], addForce: false),
                    Pipe("PipeR2", b, [(3.2, 0.2), (1.2, -0.5), (0.6, -0.9)], a, first: false),
                    Fan(b, (-3.4, 1.4), 3.4, a, c),
                    Outflow(b, [(0.0, -1.8), (0.3, -2.8), (1.2, -3.2)], (1.6, 1.0, 1.0)),
                ];
            // The middle spawner stands directly over the suction area at x 1.6, so this lift
            // needs no fan. It ends at x 3.2 and PipeR2 at 4.0, both inside the outflow's range of
            // 2.9 to 4.3.
            case 10:
                // The big wheel on the left, a lift in the middle and a chain on the right, all into one outflow.
                return
                [
                    Spawner(b, (-3.6, 3.3), m, name: "SpawnerLeft"),
                    Spawner(b, (4.6, 3.2), m2, name: "SpawnerRight"),
                    Spawner(b, (1.6, 2.7), m3, name: "SpawnerMiddle"),
                    Wheel(b, (-2.0, 0.9), 1.6, c, a),
                    Pipe("Chute", b, [(-2.0, -1.7), (-1.0, -2.3), (2.6, -2.3), (3.0, -2.3)], a, addForce: true, force: 2.5, exitRot: Vec(0, -90, 0),
                        areaSize: (null, 0.9, 1.0), areaX: (LeftWall, 0.9)),
                    Suction(b, (1.6, 1.6), (1.0, 1.0), [(1.9, 1.0), (2.6, 1.0), (3.2, -0.4)], c),
                    Pipe("PipeR1", b, [(4.6, 2.1), (4.6, 1.2), (4.0, 0.4)], c, pipes: [$"{b}/PipeR2"], addForce: false),
                    Pipe("PipeR2", b, [(4.0, 0.4), (4.3, 0.0), (4.0, -0.4)], a, first: false),
                    Outflow(b, [(3.6, -2.1), (4.2, -2.9), (4.8, -3.2)], (1.4, 1.0, 1.0)),
                ];
            // The stream ends at x 0, so marbles from the middle spawner at x 1.0 fall past it
            // untouched into the suction area, which covers -0.4 to 1.8. Lengthening the fan would
            // blow them off course.
            case 11:
                // The fourth level's wheel, fan and lift, with a hopper over the lift's mouth and a chain down the right.
                return
                [
                    Spawner(b, (-4.6, 3.3), m, name: "SpawnerLeft"),
                    Spawner(b, (4.6, 3.3), m2, name: "SpawnerRight"),
                    Spawner(b, (1.0, 2.5), m3, name: "SpawnerMiddle"),
                    Wheel(b, (-3.6, 2.3), 1.0, c, a),
                    Pipe("Chute", b, [(-3.6, 0.65), (-3.0, 0.5)], a, addForce: false, areaSize: (null, 0.6, 1.0), areaX: (LeftWall, -2.3)),
                    Fan(b, (-4.2, -0.9), 4.2, a, c),
                    Suction(b, (0.7, -2.65), (0.4, -3.1), [(1.5, -3.1), (2.8, -3.1), (3.8, -0.6)], c),
                    Pipe("PipeR1", b, [(4.6, 2.2), (4.6, 1.4), (2.8, 1.0)], c, pipes: [$"{b}/PipeR2"], addForce: false),
                    Pipe("PipeR2", b, [(2.8, 1.0), (2.4, 0.6), (4.2, 0.2)], a, first: false),
                    Outflow(b, [(3.8, -1.8), (4.0, -2.8), (4.8, -3.2)], (1.4, 0.8, 1.0)),
                ];
            // An empty result makes Level leave out the Machines node together with its drain.
            default:
                return [];
        }
    }

    /// <summary>
    /// The optional collider has unit size and takes the object's scale, so it follows the drawn
    /// box when the scale changes.
    /// </summary>
    private static JsonObject Box(string name, JsonArray pos, JsonArray scale, string color, bool collider = false, bool lit = true, string? tag = null)
    {
        var comps = new List<JsonNode> { MeshRenderer("Box", color, lit) };
        if (collider)
        {
            comps.Add(BoxCollider(Vec(1, 1, 1)));
        }

        return Obj(name, pos: pos, scale: scale, comps: comps.ToArray(), tag: tag);
    }

    /// <summary>
    /// Assembles one level prefab. The machines are built first because the root's spawner list is
    /// read from their names, and the root components then refer to children that are added further
    /// down. Reference paths start at this root even when the component that holds them sits deeper
    /// in the tree.
    /// </summary>
    private static JsonObject Level(int i)
    {
        var frame = s_frames[i];
        var name = $"Level{i + 1:00}";
        var machines = LevelMachines(i);
        var rootComps = new JsonNode[]
        {
            new JsonObject
            {
                // When the level becomes active, the event calls StartSpawning on the
                // LevelSpawners component of this same object. That component's list is filtered
                // from the machine names, so the tenth level gets Machines/SpawnerLeft,
                // Machines/SpawnerRight and Machines/SpawnerMiddle without being listed by hand.
                ["type"] = FullName<LevelRoot>(),
                ["m_levelButton"] = Ref("Button"),
                ["m_levelEdge"] = Refs(["Edge/Top", "Edge/Bottom", "Edge/Left", "Edge/Right"]),
                ["OnLevelActived"] = new JsonObject
                {
                    ["m_calls"] = new JsonArray(Call(".", nameof(LevelSpawners), nameof(LevelSpawners.StartSpawning))),
                },
            },
            new JsonObject
            {
                ["type"] = FullName<LevelSpawners>(),
                ["m_level"] = Ref("."),
                ["m_spawners"] = Refs(machines.Select(machine => (string)machine["name"]!).Where(n => n.StartsWith("Spawner", StringComparison.Ordinal)).Select(n => $"Machines/{n}")),
            },
        };

        // The glass has its back face at z 0.35 and the board its front face at -0.35. The gap of
        // 0.7 holds a marble 0.5 thick and keeps it near the plane in which the machines' areas
        // lie.
        var glass = Obj("Glass", pos: Vec(0, 0, 0.45), scale: Vec(BW, BH, 0.2), comps: [BoxCollider(Vec(1, 1, 1))]);
        glass["layer"] = "Ignore Raycast";
        // The four Edge children must keep the names the root's m_levelEdge list uses. Their sides
        // are 0.3 thick and centred on the board's edge, so the inner faces are 0.15 inside it,
        // the figure LeftWall is built on.
        var children = new List<JsonNode>
        {
            Box("Board", Vec(0, 0, -0.55), Vec(BW, BH, 0.4), s_boards[i], collider: true),
            Box("Rim", Vec(0, -0.15, -0.85), Vec(BW + 0.3, BH + 0.3, 0.2), "#5B4B45"),
            glass,
            Obj("Edge", children:
            [
                Box("Top", Vec(0, BH / 2, 0), Vec(BW + 0.3, 0.3, 0.9), frame, collider: true),
                Box("Bottom", Vec(0, -BH / 2, 0), Vec(BW + 0.3, 0.3, 0.9), frame, collider: true),
                Box("Left", Vec(-BW / 2, 0, 0), Vec(0.3, BH, 0.9), frame, collider: true),
                Box("Right", Vec(BW / 2, 0, 0), Vec(0.3, BH, 0.9), frame, collider: true),
            ]),

            // The name sits on a tag of the frame's colour, darkened, so it reads the same on the bright
            // board of an owned level and under the veil of one for sale.
            Obj("Title", pos: Vec(0, BH / 2 - 0.6, 0.3), comps: [TextMesh(s_names[i], 0.6, TitleText, TitleTag(frame))]),
        };
        // The drain is added here and not in the level cases, so a level with machines gets
        // exactly one.
        if (machines.Length > 0)
        {
            children.Add(Obj("Machines", children: [.. machines, Drain()]));
        }

        // The button's collider covers the whole board at z 0.7, in front of the glass, whose
        // front face is at 0.55, so it is not limited to the price. NeedMore starts inactive, and
        // the zeros in the two texts are starting values.
        children.Add(Obj("Button", pos: Vec(0, 0, 0.7), comps:
        [
            new JsonObject
            {
                // LevelButton and RefusedPriceFeedback share the one Price object: the first has
                // it as its cost text and the second as its price tag. Renaming it means changing
                // both references.
                ["type"] = FullName<LevelButton>(),
                ["m_lvlRoot"] = Ref("."),
                ["m_buyUI"] = Ref("Button/BuyUI"),
                ["m_costText"] = Ref("Button/BuyUI/Price"),
            },

            // A tap the player cannot pay for shakes the price and says how much is missing.
            new JsonObject
            {
                ["type"] = FullName<RefusedPriceFeedback>(),
                ["m_priceTag"] = Ref("Button/BuyUI/Price"),
                ["m_message"] = Ref("Button/BuyUI/NeedMore"),
                ["m_flashBackground"] = true,
                ["m_shakeStrength"] = Vec(0.25, 0, 0),
                ["m_messageRise"] = 0.5,
            },
            BoxCollider(Vec(BW, BH, 0.1)),
        ], children:
        [
            Obj("Veil", scale: Vec(BW, BH, 0.05), comps: [MeshRenderer("Box", "#1E1B2E99", lit: false)]),
            Obj("BuyUI", children:
            [
                Obj("Prompt", pos: Vec(0, 1.1, 0.1), comps: [TextMesh("BUY", 0.8, "#FFF4D6FF")]),
                Obj("Price", pos: Vec(0, -0.2, 0.1), comps: [TextMesh("0", 1.2, "#FFD34EFF", "#2B2233E6")]),
                Obj("NeedMore", pos: Vec(0, -1.6, 0.12), active: false, comps: [TextMesh("Need $0 more", 0.6, "#FFFFFFFF", "#C0392BF2")]),
            ]),
        ]));
        return Obj(name, comps: rootComps, children: children.ToArray());
    }

    /// <summary>
    /// The position in m_levels is the level index used throughout, and the start index 0 is the
    /// level priced at 0. Twelve levels over MapRows of 3 give the four per row, so changing
    /// LevelCount alone alters the shape of the map.
    /// </summary>
    private static JsonObject LevelList() => new()
    {
        ["type"] = nameof(LevelConfig),
        ["m_maxColumn"] = MapRows,
        ["m_startLevelIndex"] = 0,
        ["m_levelLocalScale"] = Vec(W, H),
        ["m_levels"] = List(Enumerable.Range(0, LevelCount).Select(i => (JsonNode)new JsonObject
        {
            // The price is paired with the prefab by index, so reordering levels means reordering
            // s_costs together with the other tables.
            ["m_levelRoot"] = Asset(LevelPath(i)),
            ["m_cost"] = s_costs[i],
        })),
    };

    /// <summary>
    /// Shared values read by type of machine, so a change here reaches all levels at once.
    /// WheelTurn feeds the wheel's rotation here and the throw direction in Wheel, which keeps the
    /// two in agreement if the turn is reversed. The completion bonus at a share of 0.25 is 150 for
    /// a level costing 600, while one costing 150 would give 37.5 and is raised to the minimum of
    /// 100; the minimum stops mattering at a price of 400.
    /// </summary>
    private static JsonObject Tuning() => new()
    {
        ["type"] = nameof(ConfigParams),
        ["MoneyValue"] = 10,
        ["LevelCompleteDelay"] = 2,

        // Completing a level: a quarter of its price once (at least 100, so the free first level pays), then
        // double income there. A bigger share paid most of the next level and the map went by in minutes.
        ["CompletionIncomeMultiplier"] = 2,
        ["CompletionBonusPriceShare"] = 0.25,
        ["CompletionBonusMinimum"] = 100,
        ["CoinCollectVFX"] = Asset("Prefabs/Effects/CoinBurst"),
        ["CameraParam"] = new JsonObject { ["m_isOrtho"] = true, ["m_zoomInDuration"] = 0.8, ["m_zoomOutDuration"] = 0.8 },
        ["InputSetting"] = new JsonObject { ["m_pinchOffset"] = 0 },
        ["MarbleParam"] = new JsonObject { ["m_marblePrefab"] = Asset("Prefabs/Marble"), ["m_spawnTime"] = 1.2 },
        ["SuctionParam"] = new JsonObject { ["m_speed"] = 6, ["m_outForce"] = 2 },
        ["FanParam"] = new JsonObject { ["m_blowSpeed"] = 0.06, ["m_bobHeight"] = 0.01, ["m_bobSpeed"] = 8 },
        ["PipeParam"] = new JsonObject { ["m_flowSpeed"] = 5, ["m_endForce"] = 2 },
        ["RoundHoleParam"] = new JsonObject { ["m_rotateAngle"] = Vec(0, 0, WheelTurn), ["m_waitDelay"] = 1, ["m_duration"] = 1, ["m_force"] = 2 },
        ["WorkerParam"] = new JsonObject { ["m_flipDuration"] = 0.2 },
    };
}
