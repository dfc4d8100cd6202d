/*
 * Extends level JSON that is already in the content set, and writes the animation clips and
 * controller its workers use. Author writes the animations, then walks s_levels and hands each
 * level's object to AddToLevel, which edits it in place; the levels must therefore exist first,
 * and a second run would insert the parts twice. Two tables drive the result, s_levels for workers
 * and pins and s_tracks for drawings, and both are keyed by the same level numbers from 1. Parts
 * refer to one another by path strings from the level's root, so object names in the builders and
 * the paths in Ref calls have to change together.
 */
using System.Text.Json.Nodes;
using Tumbleforge.Authoring.Content;
using Tumbleforge.Authoring.Json;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Splines;
using static Tumbleforge.Authoring.Builders.SceneNodes;

namespace Tumbleforge.Authoring.Builders;

/// <summary>
/// Adds workers, pins, track drawings and their wiring to the levels <see cref="MachineContent"/> made,
/// and makes the worker animations.
/// </summary>
internal static class WorkerContent
{
    private const string Skin = "#F1C27D";
    private const string SkinDark = "#D9A066";
    private const string Eye = "#222222";

    /// <summary>A kind of worker: colour, hat/marker shape, id. The pin of the same colour and shape is its place.</summary>
    private sealed record Kind(string Name, string Color, string Shape, int Id, (Num X, Num Y) Shelf);

    // Where the workers wait: a ledge low on the left, clear of the upgrade buttons along the screen's bottom.
    private static readonly Kind s_blue = new("Blue", "#2563EB", "Sphere", 1, (-4.7, -2.7));
    /// <summary>
    /// The kinds stand 1.1 apart along x, from -4.7 to -1.4. They must stay declared above
    /// s_levels: static fields are initialised in text order, so a kind placed below that table
    /// would still be null when the table takes it.
    /// </summary>
    private static readonly Kind s_magenta = new("Magenta", "#D81E5B", "Box", 2, (-3.6, -2.7));
    private static readonly Kind s_green = new("Green", "#16A34A", "Cylinder", 3, (-2.5, -2.7));
    private static readonly Kind s_yellow = new("Yellow", "#EAB308", "Capsule", 4, (-1.4, -2.7));

    // The worker's hand, from its feet, facing the viewer.
    private static readonly (Num X, Num Y) s_grab = (0.5, 0.85);

    // In front of the level's glass (z 0.35-0.55), behind its button (0.65-0.75).
    private const double HandleZ = 0.64;
    /// <summary>
    /// With a depth of 0.04, a pin's collider spans z 0.56 to 0.60 and a worker's handle 0.62 to
    /// 0.66. The two do not overlap, and the handle is the nearer one to the viewer, so a worker
    /// standing on its pin can still be picked up. Keep PinZ below HandleZ.
    /// </summary>
    private const double PinZ = 0.58;

    /// <summary>
    /// One worker of a level: catch point on the marble path (level-local), facing, action, flip,
    /// throw offset from the hand (worker-local) and force, and the catch area's offset from the hand.
    /// </summary>
    private sealed record Setup(Kind Kind, (Num X, Num Y) Catch, int Facing, string Action, bool Flip = false,
        (Num X, Num Y)? Throw = null, Num? Force = null, (Num X, Num Y)? Area = null, (Num X, Num Y)? AreaSize = null,
        (Num X, Num Y)? ShelfSpot = null)
    {
        /// <summary>Where the worker waits: its kind's place unless a pin of this level stands there.</summary>
        public (Num X, Num Y) Shelf => ShelfSpot ?? Kind.Shelf;
    }

    // A level with a pin low in the middle of the shelf (under a big wheel) moves its third and fourth workers past it.
    private static readonly (Num X, Num Y) s_clearOfLowPin = (-1.4, -2.7);

    // A worker's feet are half a step behind its hand, so one catching near a side wall reaches out towards it:
    // its pin then stays inside the frame.
    private static readonly Dictionary<int, Setup[]> s_levels = new()
    {
        [1] = [new(s_blue, (-4.5, 2.85), 180, "Drop"),
               new(s_magenta, (3.65, -1.2), 180, "Throw", Throw: (0.0, -0.3), Force: 2.0)],
        [2] = [new(s_blue, (0.46, 0.35), 0, "Throw", Throw: (0.4, -0.2), Force: 2.0),
               // A flipping worker rests turned round, so its catch area sits on its own axis, where both ways see it.
               new(s_magenta, (4.12, -0.75), 0, "Throw", Flip: true, Throw: (-0.5, 0.0), Force: 3.0, Area: (-0.5, 0.0))],
        [3] = [new(s_blue, (-3.6, 2.95), 0, "Drop"),
               new(s_magenta, (-2.0, -1.45), 0, "Throw", Throw: (0.0, -0.3), Force: 2.0, Area: (0.0, 0.35), AreaSize: (0.6, 0.4))],
        [4] = [new(s_blue, (-4.6, 2.95), 180, "Drop"),
               new(s_magenta, (3.8, -1.1), 180, "Throw", Throw: (0.0, -0.3), Force: 2.0)],
        [5] = [new(s_blue, (-4.6, 2.85), 180, "Drop"),
               new(s_magenta, (4.6, 2.85), 0, "Drop")],
        [6] = [new(s_blue, (-4.6, 2.95), 180, "Drop"),
               new(s_magenta, (3.65, -1.2), 180, "Throw", Throw: (0.0, -0.3), Force: 2.0)],

        // From here on a worker waits under every hopper, and the later levels add one on the way to the outflow.
        [7] = [new(s_blue, (-3.6, 2.95), 0, "Drop"),
               new(s_magenta, (-2.0, -1.45), 0, "Throw", Throw: (0.0, -0.3), Force: 2.0, Area: (0.0, 0.35), AreaSize: (0.6, 0.4)),
               new(s_green, (4.6, 2.85), 0, "Drop", ShelfSpot: s_clearOfLowPin)],
        [8] = [new(s_blue, (0.46, 0.35), 0, "Throw", Throw: (0.4, -0.2), Force: 2.0),
               new(s_magenta, (4.12, -0.75), 0, "Throw", Flip: true, Throw: (-0.5, 0.0), Force: 3.0, Area: (-0.5, 0.0)),
               new(s_green, (4.6, 2.85), 0, "Drop")],
        [9] = [new(s_blue, (-4.6, 2.95), 180, "Drop"),
               new(s_magenta, (3.65, -1.2), 180, "Throw", Throw: (0.0, -0.3), Force: 2.0),
               new(s_green, (0.9, 2.15), 0, "Drop")],
        // Yellow catches below the fan's area: a marble let go where both reach goes to the fan and straight back to the worker, for ever.
        [10] = [new(s_blue, (-4.6, 2.85), 180, "Drop"),
                new(s_magenta, (4.6, 2.85), 0, "Drop"),
                new(s_green, (-2.9, 2.85), 0, "Drop"),
                new(s_yellow, (0.28, 0.0), 0, "Drop")],
        [11] = [new(s_blue, (-3.6, 2.95), 0, "Drop"),
                new(s_magenta, (-2.0, -1.45), 0, "Throw", Throw: (0.0, -0.3), Force: 2.0, Area: (0.0, 0.35), AreaSize: (0.6, 0.4)),
                new(s_green, (4.6, 2.85), 0, "Drop", ShelfSpot: s_clearOfLowPin),
                new(s_yellow, (1.6, 2.35), 0, "Drop", ShelfSpot: (s_clearOfLowPin.X + 1.1, s_clearOfLowPin.Y))],
        [12] = [new(s_blue, (-4.6, 2.95), 180, "Drop"),
                new(s_magenta, (3.8, -1.1), 180, "Throw", Throw: (0.0, -0.3), Force: 2.0),
                new(s_green, (4.6, 2.95), 0, "Drop"),
                new(s_yellow, (1.0, 2.15), 0, "Drop")],
    };

    /// <summary>
    /// Adding a level means adding its number to both s_levels and s_tracks, because the loop runs
    /// over the first and Drawing looks the number up in the second; a missing track entry throws.
    /// </summary>
    public static void Author(ContentSet content)
    {
        WriteAnimations(content);
        foreach (var level in s_levels.Keys)
        {
            // The tables count levels from 1 and the paths from 0, so level 1 is stored at
            // LevelPath(0). Nothing is written back afterwards: the edits are made on the object
            // that Get returns.
            AddToLevel(content.Get(MachineContent.LevelPath(level - 1)), level);
        }
    }

    /// <summary>A worker-side object: its position to a thousandth.</summary>
    private static JsonObject O(string name, (Num X, Num Y, Num Z)? pos = null, JsonNode? rot = null, JsonNode? scale = null,
        JsonNode[]? comps = null, JsonNode[]? children = null, string? tag = null, bool? active = null) =>
        Obj(name, pos is { } p ? Vec(p.X.Round(3), p.Y.Round(3), p.Z.Round(3)) : null, rot, scale, comps, children, tag, active);

    /// <summary>
    /// Works back from the point where the hand must be to where the feet stand. Facing 0 puts the
    /// hand at +0.5 and any other facing mirrors it to -0.5. Level 1's blue worker catches at
    /// (-4.5, 2.85) facing 180, so its feet go to (-4.5 + 0.5, 2.85 - 0.85) = (-4.0, 2.0).
    /// </summary>
    private static (Num X, Num Y) FeetOf(Setup setup)
    {
        var gx = setup.Facing == 0 ? s_grab.X : -s_grab.X;
        return (setup.Catch.X - gx, setup.Catch.Y - s_grab.Y);
    }

    /// <summary>
    /// The arm object sits at the shoulder and the sleeve hangs 0.2 below it, so turning the arm
    /// about z swings the sleeve from the shoulder rather than about its own middle. The clips
    /// animate that same z angle.
    /// </summary>
    private static JsonObject Arm(string name, Num x, int angle, string color) =>
        O(name, pos: (x, 0.55, 0), rot: Vec(0, 0, angle), children:
            [O("Sleeve", pos: (0, -0.2, 0), scale: Vec(0.1, 0.42, 0.1), comps: [MeshRenderer("Box", color)])]);

    /// <summary>
    /// Mesh and Figure are two levels on purpose of use: the Worker component is given Mesh, while
    /// the clips move and tilt Figure inside it, so the two do not write to the same transform. The
    /// names Figure, ArmL and ArmR appear in PoseCurves' paths. The arms' angles of -8 and 8 match
    /// the first Idle key, so the figure does not jump when Idle starts. A sphere hat is scaled
    /// evenly; other shapes are flattened.
    /// </summary>
    private static JsonObject Figure(string color, string shape) => O("Mesh", children: [O("Figure", children:
    [
        O("Torso", pos: (0, 0.32, 0), scale: Vec(0.36, 0.3, 0.3), comps: [MeshRenderer("Capsule", color)]),
        O("Head", pos: (0, 0.79, 0), scale: (Num)0.3, comps: [MeshRenderer("Sphere", Skin)]),
        O("Nose", pos: (0, 0.78, 0.15), scale: (Num)0.07, comps: [MeshRenderer("Sphere", SkinDark)]),
        O("EyeL", pos: (-0.065, 0.83, 0.125), scale: (Num)0.045, comps: [MeshRenderer("Sphere", Eye, lit: false)]),
        O("EyeR", pos: (0.065, 0.83, 0.125), scale: (Num)0.045, comps: [MeshRenderer("Sphere", Eye, lit: false)]),
        O("Hat", pos: (0, 0.97, 0), scale: shape != "Sphere" ? Vec(0.26, 0.12, 0.26) : (Num)0.2, comps: [MeshRenderer(shape, color)]),
        Arm("ArmL", -0.2, -8, color),
        Arm("ArmR", 0.2, 8, color),
    ])]);

    /// <summary>
    /// Builds a draggable outer object with a Body inside it. The outer one carries the drag, the
    /// return to the shelf and the handle collider; Body carries the Worker, its animator and the
    /// hand points. The worker starts disabled and is switched on by the drag's pinned event.
    /// </summary>
    private static JsonObject WorkerOnShelf(Setup setup)
    {
        var k = setup.Kind;
        var path = $"Workers/Worker{k.Name}";
        var body = $"{path}/Body";
        // An omitted throw offset or catch area offset means the hand itself, and an omitted area
        // size means 0.7 by 0.6.
        var throwOffset = setup.Throw ?? (0.0, 0.0);
        var area = setup.Area ?? (0.0, 0.0);
        var areaSize = setup.AreaSize ?? (0.7, 0.6);
        // A function rather than a shared variable, because a JSON node can have one parent only:
        // putting the same array under both rotation keys would throw.
        JsonArray Rot() => Vec(0, setup.Facing, 0);
        // A flipping worker gets a drop rotation half a turn from its pick-up rotation, kept below
        // 360: facing 0 gives 180, and facing 180 gives 0. Without the flip both rotations are
        // equal. The force is 0 when the setup names none, as with the "Drop" workers.
        var workerComp = new JsonObject
        {
            ["type"] = FullName<Worker>(),
            ["m_dragDrop"] = Ref(path),
            ["m_mesh"] = Ref($"{body}/Mesh"),
            ["m_isEnableOnStart"] = false,
            ["m_shouldFlip"] = setup.Flip,
            ["m_grabPoint"] = Ref($"{body}/GrabPoint"),
            ["m_collider"] = Ref($"{body}/Area"),
            ["m_anim"] = Ref(body),
            ["m_actionType"] = setup.Action,
            ["m_throwPoint"] = Ref($"{body}/ThrowPoint"),
            ["m_throwForce"] = setup.Force ?? 0.0,
            ["m_pickUpRotation"] = Rot(),
            ["m_dropRotation"] = setup.Flip ? Vec(0, (setup.Facing + 180) % 360, 0) : Rot(),
        };
        // The points use the hand's position unmirrored, whatever the facing, as offsets inside
        // Body. For level 2's magenta worker the area offset of -0.5 cancels the hand's 0.5, so
        // the catch area is centred at x 0 and stays put when the worker turns.
        var bodyObj = O("Body", comps:
        [
            workerComp,
            new JsonObject { ["type"] = nameof(Animator), ["m_controller"] = Asset("Animations/Worker/WorkerController") },
        ], children:
        [
            Figure(k.Color, k.Shape),
            O("GrabPoint", pos: (s_grab.X, s_grab.Y, 0)),
            O("ThrowPoint", pos: (s_grab.X + throwOffset.X, s_grab.Y + throwOffset.Y, 0)),
            O("Area", pos: (s_grab.X + area.X, s_grab.Y + area.Y, 0), tag: "TriggerArea",
                comps: [new JsonObject { ["type"] = nameof(Platform.Physics.BoxCollider), ["m_size"] = Vec(areaSize.X, areaSize.Y, 1.0), ["m_isTrigger"] = true }]),
        ]);
        // The id must equal the m_correctId that PinOf writes for the same kind; both come from
        // Kind.Id. The pinned event names its target by path, component type and method, and
        // nameof keeps the last two in step with a rename.
        var drag = new JsonObject
        {
            ["type"] = FullName<DragDrop>(),
            ["m_id"] = k.Id,
            ["m_dragTarget"] = "This",
            ["m_isDraggableAfterPin"] = true,
            ["m_doPin"] = true,
            ["OnPinnedEvent"] = new JsonObject { ["m_calls"] = new JsonArray(Call(body, nameof(Worker), nameof(Worker.Activate))) },
        };

        // Let go anywhere but on its own pin, it slides back to this shelf spot.
        var back = new JsonObject
        {
            ["type"] = FullName<ShelfReturn>(),
            ["m_dragDrop"] = Ref(path),
            ["m_worker"] = Ref(body),
            ["m_duration"] = 0.4,
            ["m_ease"] = "OutCubic",
        };
        // The handle is 0.8 wide and reaches from 0.1 below the feet to 1.1 above them. It sits on
        // the outer object, next to the drag component, and not on Body.
        return O($"Worker{k.Name}", pos: (setup.Shelf.X, setup.Shelf.Y, 0), comps:
        [
            drag, back, BoxCollider(Vec(0.8, 1.2, 0.04), center: Vec(0, 0.5, HandleZ)),
        ], children: [bodyObj]);
    }

    /// <summary>
    /// Spaces n points evenly round a circle, starting at its right side. The first point is not
    /// repeated at the end because the spline that uses them is marked as closed. For radius 0.62
    /// about (0, 0.5) the first is (0.62, 0.5) and the third (0, 1.12).
    /// </summary>
    private static JsonArray RingPoints(Num radius, Num cx, Num cy, Num z, int n = 8) =>
        List(Enumerable.Range(0, n).Select(i => (JsonNode)new JsonObject
        {
            // The angle is already a double before the division by n, so no integer division takes
            // place. Rounding turns leftovers such as the tiny non-zero cosine of a quarter turn
            // into a plain 0 in the file.
            ["Position"] = Vec(
                (cx + radius * Math.Cos(2 * Math.PI * i / n)).Round(4),
                (cy + radius * Math.Sin(2 * Math.PI * i / n)).Round(4),
                z),
        }));

    /// <summary>
    /// Places the pin at the worker's feet, not at the catch point, so a worker set down on it has
    /// its hand where the marbles pass. The pin's object holds a visible marker and a particle
    /// burst, both handed to the Pin component by path.
    /// </summary>
    private static JsonObject PinOf(Setup setup)
    {
        var k = setup.Kind;
        var path = $"Pins/Pin{k.Name}";
        var (fx, fy) = FeetOf(setup);
        var area = setup.Area ?? (0, 0);
        // Two hex digits are appended to the kind's colour as its alpha, 40 for the fill and 66
        // for the catch disc, so Kind.Color must stay at six digits. Cylinders turned 90 degrees
        // about x show their round face to the viewer. The catch disc adds the area offset
        // unmirrored, which fits because the setups that give an area face 0: level 2's magenta
        // gets x 4.12 - 0.5 - 3.62 = 0 and y -0.75 + 1.6 = 0.85.
        var marker = O("Marker", children:
        [
            O("Ring", comps:
            [
                new JsonObject { ["type"] = nameof(Spline), ["m_points"] = RingPoints(0.62, 0, 0.5, 0.05), ["m_closed"] = true },
                new JsonObject
                {
                    ["type"] = nameof(SplineExtrusion), ["m_spline"] = Ref($"{path}/Marker/Ring"), ["m_shape"] = "Circle", ["m_radius"] = 0.05,
                    ["m_sides"] = 8, ["m_segments"] = 40, ["m_frame"] = "Transported",
                },
                MeshRenderer("Custom", k.Color),
            ]),
            O("Fill", pos: (0, 0.5, -0.02), rot: Vec(90, 0, 0), scale: Vec(1.2, 0.02, 1.2), comps: [MeshRenderer("Cylinder", k.Color + "40", lit: false)]),
            O("Symbol", pos: (0, 1.2, 0.1), scale: Vec(0.22, 0.22, 0.22), rot: k.Shape == "Box" ? Vec(0, 0, 45) : null, comps: [MeshRenderer(k.Shape, k.Color)]),
            O("Catch", pos: (setup.Catch.X + area.X - fx, setup.Catch.Y + area.Y - fy, 0.05), rot: Vec(90, 0, 0), scale: Vec(0.5, 0.02, 0.5),
                comps: [MeshRenderer("Cylinder", k.Color + "66", lit: false)]),
        ]);
        // Starts inactive, so nothing shows until the burst is switched on, and its stop action is
        // to disable.
        var burst = O("Burst", pos: (0, 0.6, 0.3), active: false, comps:
        [
            new JsonObject
            {
                // The end colour has zero alpha, so particles fade out as they change colour.
                // Seeding with the kind's id gives each kind its own fixed seed instead of one
                // that changes between builds.
                ["type"] = nameof(Platform.Rendering.ParticleSystem), ["m_burstCount"] = 30, ["m_lifetime"] = 1.0, ["m_startSpeed"] = 4.0,
                ["m_startSize"] = 0.3, ["m_startColor"] = k.Color, ["m_endColor"] = "#FFE66D00", ["m_gravityModifier"] = 0.6,
                ["m_upBias"] = 0.5, ["m_stopAction"] = "Disable", ["m_seed"] = k.Id,
            },
        ]);
        // The collider is 1.1 by 1.3, a little larger than the worker's 0.8 by 1.2, which leaves
        // some room when setting a worker down.
        return O($"Pin{k.Name}", pos: (fx, fy, 0), tag: "DragPoint", comps:
        [
            new JsonObject
            {
                // The "." path means the level's root, where AddToLevel puts the PinController.
                // The pin's own children are named by their full path from that root.
                ["type"] = FullName<Pin>(), ["m_controller"] = Ref("."), ["m_particleSystem"] = Ref($"{path}/Burst"),
                ["m_visuals"] = Ref($"{path}/Marker"), ["m_correctId"] = k.Id,
            },
            new JsonObject { ["type"] = nameof(Platform.Physics.BoxCollider), ["m_size"] = Vec(1.1, 1.3, 0.04), ["m_center"] = Vec(0, 0.5, PinZ) },
        ], children: [marker, burst]);
    }

    // --- track drawings: each piece is a list of points (level-local); the correct one follows the marbles.

    private const double DrawZ = 0.45;

    /// <summary>
    /// The name becomes the object's name under Drawing and thus part of its path, so it must match
    /// the "Drawing/Correct", "Drawing/Wrong1" and "Drawing/Wrong2" references in AddToLevel.
    /// </summary>
    private sealed record Track(string Name, string Color, (Num X, Num Y)[][] Pieces);

    private const string CorrectColor = "#22C55E";
    private const string Wrong1Color = "#EF4444";
    private const string Wrong2Color = "#F97316";

    private static Track[] Tracks((Num X, Num Y)[][] correct, (Num X, Num Y)[][] wrong1, (Num X, Num Y)[][] wrong2) =>
        [new("Correct", CorrectColor, correct), new("Wrong1", Wrong1Color, wrong1), new("Wrong2", Wrong2Color, wrong2)];

    /// <summary>
    /// Within a track the pieces are listed in drawing order. A piece usually starts where the one
    /// before it ended, so the line looks unbroken: in level 1 the first ends at (-3.0, 0.3) and
    /// the second begins there. Where a second stream joins, a piece starts afresh, as at (4.6,
    /// 3.0) in level 5. A piece needs at least one point, because its pad is placed on the first.
    /// </summary>
    private static readonly Dictionary<int, Track[]> s_tracks = new()
    {
        [1] = Tracks(
            [[(-4.5, 3.0), (-4.5, 2.0), (-4.5, 1.0), (-3.0, 0.3)], [(-3.0, 0.3), (1.4, -0.5), (3.4, -1.1)], [(3.4, -1.1), (3.9, -2.0), (3.9, -2.9), (4.7, -3.2)]],
            [[(-4.5, 3.0), (-4.9, 0.5), (-4.6, -2.0)], [(-4.6, -2.0), (-3.0, -3.1), (-1.0, -3.3)]],
            [[(-4.5, 3.0), (-2.0, 2.4), (0.5, 2.6)], [(0.5, 2.6), (2.5, 1.5), (4.6, 2.2)]]),
        [2] = Tracks(
            [[(-4.4, 3.0), (-4.3, 1.2), (0.46, 1.0)], [(0.46, 1.0), (0.6, -1.0), (2.6, -1.9), (3.6, -0.4)], [(3.6, -0.4), (3.7, -2.8), (4.7, -3.2)]],
            [[(-4.4, 3.0), (-4.6, 0.0), (-3.5, -2.8)], [(-3.5, -2.8), (-1.0, -3.2), (1.0, -3.3)]],
            [[(-4.4, 3.0), (-1.5, 2.8), (1.5, 3.0)], [(1.5, 3.0), (3.5, 2.0), (4.7, 0.8)]]),
        [3] = Tracks(
            [[(-3.6, 3.1), (-3.6, 0.9), (-2.0, -0.7)], [(-2.0, -0.7), (-1.0, -2.3), (3.0, -2.3)], [(3.0, -2.3), (4.2, -2.9), (4.8, -3.2)]],
            [[(-3.6, 3.1), (-4.8, 1.0), (-4.6, -1.5)], [(-4.6, -1.5), (-4.0, -2.8), (-2.0, -3.3)]],
            [[(-3.6, 3.1), (0.0, 3.0), (2.5, 2.2)], [(2.5, 2.2), (3.8, 0.5), (4.6, -0.8)]]),
        [4] = Tracks(
            [[(-4.6, 3.1), (-4.6, 2.3), (-3.6, 1.3)], [(-3.6, 1.3), (-3.0, 0.5), (-2.6, -0.9), (0.2, -0.9)], [(0.2, -0.9), (0.4, -3.0), (2.8, -3.1), (3.8, -0.6)], [(3.8, -0.6), (4.0, -2.8), (4.8, -3.2)]],
            [[(-4.6, 3.1), (-4.9, 0.5), (-4.6, -2.0)], [(-4.6, -2.0), (-3.0, -3.1), (-1.0, -3.3)]],
            [[(-4.6, 3.1), (-1.5, 2.8), (1.5, 3.0)], [(1.5, 3.0), (3.5, 2.0), (4.7, 0.8)]]),
        [5] = Tracks(
            [[(-4.6, 3.0), (-4.6, 1.0), (-3.2, 0.2), (-0.4, -0.9)], [(4.6, 3.0), (4.6, 1.0), (3.2, 0.2), (0.4, -0.9)], [(0.0, -1.0), (0.3, -2.8), (1.2, -3.2)]],
            [[(-4.6, 3.0), (-4.9, 0.5), (-4.6, -2.0)], [(-4.6, -2.0), (-3.0, -3.1), (-1.0, -3.3)]],
            [[(4.6, 3.0), (4.9, 0.5), (4.6, -2.0)], [(4.6, -2.0), (3.0, -3.1), (2.0, -3.3)]]),
        [6] = Tracks(
            [[(-4.6, 3.1), (-4.6, 2.3), (-3.6, 1.3)], [(-3.6, 1.3), (-3.0, 0.5), (-2.6, -0.9), (-0.6, -0.9)], [(-0.6, -0.9), (-0.4, -3.0), (1.8, -3.1), (2.4, 1.6)], [(2.4, 1.6), (4.4, 0.1), (3.6, -1.0)], [(3.6, -1.0), (3.9, -2.8), (4.7, -3.2)]],
            [[(-4.6, 3.1), (-4.9, 0.5), (-4.6, -2.0)], [(-4.6, -2.0), (-3.0, -3.1), (-1.0, -3.3)]],
            [[(-4.6, 3.1), (0.0, 2.9), (2.5, 2.2)], [(2.5, 2.2), (3.8, 0.5), (4.6, -0.8)]]),
        [7] = Tracks(
            [[(-3.6, 3.1), (-3.6, 0.9), (-2.0, -0.7)], [(-2.0, -0.7), (-1.0, -2.3), (3.0, -2.3)], [(4.6, 3.0), (4.6, 1.2), (3.4, 0.6), (3.0, 0.2), (4.0, -0.4)],
             [(4.0, -0.4), (3.6, -2.1), (4.2, -2.9), (4.8, -3.2)]],
            [[(-3.6, 3.1), (-4.8, 1.0), (-4.6, -1.5)], [(-4.6, -1.5), (-4.0, -2.8), (-2.0, -3.3)]],
            [[(4.6, 3.0), (4.9, 0.5), (4.6, -2.0)], [(4.6, -2.0), (3.0, -3.1), (2.0, -3.3)]]),
        [8] = Tracks(
            [[(-4.4, 3.0), (-4.3, 1.2), (0.46, 1.0)], [(0.46, 1.0), (0.6, -1.0), (2.6, -1.9), (3.6, -0.4)], [(4.6, 3.0), (4.6, 1.6), (2.8, 1.3), (2.4, 0.9), (4.0, 0.2)],
             [(3.8, -0.4), (3.7, -2.8), (4.7, -3.2)]],
            [[(-4.4, 3.0), (-4.6, 0.0), (-3.5, -2.8)], [(-3.5, -2.8), (-1.0, -3.2), (1.0, -3.3)]],
            [[(4.6, 3.0), (2.0, 2.8), (-1.0, 3.0)], [(-1.0, 3.0), (-3.0, 2.4), (-4.7, 0.8)]]),
        [9] = Tracks(
            [[(-4.6, 3.1), (-4.6, 2.3), (-3.6, 1.3)], [(-3.6, 1.3), (-3.0, 0.5), (-2.6, -0.9), (-0.6, -0.9)], [(-0.6, -0.9), (-0.4, -3.0), (1.8, -3.1), (2.4, 1.6)],
             [(0.9, 2.4), (0.9, 1.6), (1.4, 1.7), (2.0, 1.5), (2.4, 0.9)], [(2.4, 0.9), (4.4, 0.1), (3.6, -1.0)], [(3.6, -1.0), (3.9, -2.8), (4.7, -3.2)]],
            [[(-4.6, 3.1), (-4.9, 0.5), (-4.6, -2.0)], [(-4.6, -2.0), (-3.0, -3.1), (-1.0, -3.3)]],
            [[(0.9, 2.4), (2.5, 2.9), (4.0, 2.2)], [(4.0, 2.2), (4.8, 0.5), (4.6, -0.8)]]),
        [10] = Tracks(
            [[(-4.6, 3.0), (-4.6, 1.0), (-3.2, 0.2), (-0.6, -0.9)], [(4.6, 3.0), (4.6, 1.0), (3.2, 0.2), (0.6, -0.9)], [(-2.9, 3.1), (-2.9, 1.4), (0.25, 1.4), (0.25, -1.0)],
             [(0.0, -1.0), (0.3, -2.8), (1.2, -3.2)]],
            [[(-4.6, 3.0), (-4.9, 0.5), (-4.6, -2.0)], [(-4.6, -2.0), (-3.0, -3.1), (-1.0, -3.3)]],
            [[(4.6, 3.0), (4.9, 0.5), (4.6, -2.0)], [(4.6, -2.0), (3.0, -3.1), (2.0, -3.3)]]),
        [11] = Tracks(
            [[(-3.6, 3.1), (-3.6, 0.9), (-2.0, -0.7)], [(-2.0, -0.7), (-1.0, -2.3), (3.0, -2.3)], [(1.6, 2.5), (1.6, 1.6), (1.9, 1.0), (2.6, 1.0), (3.2, -0.4)],
             [(4.6, 3.0), (4.6, 1.2), (4.0, 0.4), (4.0, -0.4)], [(3.6, -0.6), (3.6, -2.1), (4.2, -2.9), (4.8, -3.2)]],
            [[(-3.6, 3.1), (-4.8, 1.0), (-4.6, -1.5)], [(-4.6, -1.5), (-4.0, -2.8), (-2.0, -3.3)]],
            [[(1.6, 2.5), (0.0, 1.8), (-1.0, 3.0)], [(4.6, 3.0), (4.9, 0.5), (4.6, -2.0)]]),
        [12] = Tracks(
            [[(-4.6, 3.1), (-4.6, 2.3), (-3.6, 1.3)], [(-3.6, 1.3), (-3.0, 0.5), (-2.6, -0.9), (0.2, -0.9)], [(1.0, 2.3), (1.0, -0.5), (0.7, -2.6)],
             [(0.2, -0.9), (0.4, -3.0), (2.8, -3.1), (3.8, -0.6)], [(4.6, 3.1), (4.6, 1.4), (2.8, 1.0), (2.4, 0.6), (4.2, 0.2)], [(3.8, -0.6), (4.0, -2.8), (4.8, -3.2)]],
            [[(-4.6, 3.1), (-4.9, 0.5), (-4.6, -2.0)], [(-4.6, -2.0), (-3.0, -3.1), (-1.0, -3.3)]],
            [[(1.0, 2.3), (2.5, 2.9), (4.0, 2.2)], [(4.6, 3.1), (4.9, 0.5), (4.6, -2.0)]]),
    };

    /// <summary>
    /// Makes one Sequencer object per track, with a child object per piece. The children and the
    /// sequencer's records are filled in the same loop, so record n belongs to Piece n + 1 when
    /// counting from 0.
    /// </summary>
    private static JsonObject Drawing(int level)
    {
        var sequences = new List<JsonNode>();
        foreach (var track in s_tracks[level])
        {
            var @base = $"Drawing/{track.Name}";
            var children = new List<JsonNode>();
            var records = new List<JsonNode>();
            for (var i = 0; i < track.Pieces.Length; i++)
            {
                var points = track.Pieces[i];
                // This path has to spell out where the piece ends up in the tree: Drawing, then
                // the track, then the piece.
                var p = $"{@base}/Piece{i + 1}";
                // The tube starts with m_extrudeTo at 0, so none of its length is there until that
                // value grows. The object sits at DrawZ and the points keep z 0, so the depth is
                // set in one place. The pad marks the piece's first point and starts inactive.
                children.Add(O($"Piece{i + 1}", pos: (0, 0, DrawZ), comps:
                [
                    new JsonObject
                    {
                        ["type"] = nameof(Spline),
                        ["m_points"] = List(points.Select(q => (JsonNode)new JsonObject { ["Position"] = Vec(q.X, q.Y, 0) })),
                        ["m_interpolation"] = "CatmullRom",
                    },
                    new JsonObject
                    {
                        ["type"] = nameof(SplineExtrusion), ["m_spline"] = Ref(p), ["m_shape"] = "Circle", ["m_radius"] = 0.08, ["m_sides"] = 8,
                        ["m_segments"] = 32, ["m_extrudeTo"] = 0, ["m_frame"] = "Transported",
                    },
                    MeshRenderer("Custom", track.Color),
                ], children:
                [
                    O("Pad", pos: (points[0].X, points[0].Y, 0.02), rot: Vec(90, 0, 0), scale: Vec(0.34, 0.03, 0.34), active: false,
                        comps: [MeshRenderer("Cylinder", "#FFFFFFCC", lit: false)]),
                ]));
                // The spline, the extrusion and the renderer all sit on the piece itself, so three
                // of the references hold the same path. Ref is called anew for each, as one node
                // could not be placed under three keys.
                records.Add(new JsonObject
                {
                    ["ShapeExtrusion"] = Ref(p), ["VolumeCaps"] = Ref(p), ["MeshParent"] = Ref(p),
                    ["DrawingPad"] = Ref($"{p}/Pad"), ["Time"] = 0.6, ["IsDrawn"] = false,
                });
            }

            sequences.Add(O(track.Name, comps: [new JsonObject { ["type"] = FullName<Sequencer>(), ["m_seqs"] = List(records) }], children: children.ToArray()));
        }

        return O("Drawing", children: sequences.ToArray());
    }

    // The tag on a completed level's map tile: top right, clear of the title, part of the button so it
    // shows on the map and goes with the button when the level is zoomed into.
    private const string Badge = "CompletedBadge";

    private static JsonObject CompletedBadge() => O(Badge, pos: (4.3, 3.4, 0.15), active: false,
        comps: [TextMesh("\u2605 \u00D72", 0.8, "#3A2E39FF", "#FFD23FFF")]);

    // The ledge the workers wait on, from the frame's left side as far as the last of them.
    private static JsonObject Shelf(Setup[] setups)
    {
        // The right end lies 0.55 past the furthest worker. With three workers at their usual
        // places that is -2.5 + 0.55 = -1.95, giving a centre of -3.625 and a width of 3.35. Up to
        // two workers get a fixed ledge from -5.3 to -3.0. Max throws on an empty array, so a
        // level needs at least one setup.
        const double left = -5.3;
        var right = setups.Max(s => s.Shelf.X.Value) + 0.55;
        var (x, width) = setups.Length <= 2 ? (-4.15, 2.3) : ((left + right) / 2, right - left);
        // A centre of -2.76 and a height of 0.12 put the top at -2.70, the y at which the waiting
        // workers' feet stand. Change it together with the Shelf values.
        return O("Shelf", pos: (((Num)x).Round(3), -2.76, -0.15), scale: Vec(((Num)width).Round(3), 0.12, 0.5), comps: [MeshRenderer("Box", "#8D6E63")]);
    }

    /// <summary>
    /// Expects a level with a LevelRoot component and a child named "Button" that has its own
    /// children array; First throws if either of the two is missing.
    /// </summary>
    private static void AddToLevel(JsonObject level, int number)
    {
        var components = (JsonArray)level["components"]!;
        var root = components.OfType<JsonObject>().First(c => (string?)c["type"] == FullName<LevelRoot>());

        // The level root's drawing fields go right after the edge list, in declaration order.
        var at = root.IndexOf("m_levelEdge") + 1;
        // Each insert moves the position on by one, so the fields land in the order written here.
        // If "m_levelEdge" were absent, IndexOf would give -1 and they would go to the front of
        // the object.
        root.Insert(at++, "m_sequencer", Ref("Drawing/Correct"));
        root.Insert(at++, "m_incorrectSequencer", Refs(["Drawing/Wrong1", "Drawing/Wrong2"]));
        root.Insert(at++, "m_completedBadge", Ref($"Button/{Badge}"));
        // The badge's object and its text are two fields with the same path, since the text
        // component sits on the badge itself.
        root.Insert(at, "m_completedBadgeText", Ref($"Button/{Badge}"));
        // Added to the level's root, which is where the pins' "." reference looks for it.
        components.Add(Component(FullName<PinController>()));

        var setups = s_levels[number];
        var shelf = Shelf(setups);
        // Pins, Workers and Drawing are the first steps of the paths used by the builders, so
        // these names are fixed. The shelf goes in after the workers.
        JsonNode[] parts =
        [
            O("Pins", children: setups.Select(s => (JsonNode)PinOf(s)).ToArray()),
            O("Workers", children: [.. setups.Select(s => (JsonNode)WorkerOnShelf(s)), shelf]),
            Drawing(number),
        ];

        // Before the button, so the level's own parts come first.
        var children = (JsonArray)level["children"]!;
        // The badge goes inside the button, as its "Button/" path requires, so it does not shift
        // the button's place among the level's children.
        var button = children.OfType<JsonObject>().First(c => (string?)c["name"] == "Button");
        ((JsonArray)button["children"]!).Add(CompletedBadge());
        var index = children.IndexOf(button);
        foreach (var part in parts)
        {
            // Moving the index on keeps the parts in order. With the button at 3, the pins go to
            // 3, the workers to 4 and the drawing to 5, and the button ends up at 6.
            children.Insert(index++, part);
        }
    }

    // --- worker animations --------------------------------------------------------

    /// <summary>One key of a pose: time, the figure's height and tilt, and the right and left arm's angle.</summary>
    private sealed record Pose(Num Time, Num Y, (Num X, Num Y, Num Z) Rotation, Num ArmR, Num ArmL);

    /// <summary>
    /// Keys run from time 0 to Length, and a looping clip's last key repeats its first so the loop
    /// has no jump. The event is optional and names a method to call at its time.
    /// </summary>
    private sealed record Clip(string Name, Num Length, bool Loop, Pose[] Keys, (Num Time, string Method)? Event = null);

    /// <summary>
    /// Must stay above s_clips, which copies it while static fields are initialised in text order.
    /// </summary>
    private static readonly (Num, Num, Num) s_level = (0, 0, 0);

    /// <summary>
    /// Grab ends with the arms at 125 and -25, and Drop and Throw begin there, so the holding pose
    /// carries over from one clip to the next; change the three together. Grab's event comes at its
    /// end, but Drop's at 0.15 and Throw's at 0.22 come partway, before the arms return to rest at
    /// 8 and -8. The two swings are mirror images, leaning 14 degrees forward or back first.
    /// </summary>
    private static readonly Clip[] s_clips =
    [
        new("Idle", 1.2, true, [new(0, 0, s_level, 8, -8), new(0.6, 0.04, s_level, 4, -4), new(1.2, 0, s_level, 8, -8)]),
        new("L_Swing", 0.6, true, [new(0, 0.05, (14, 0, 0), 150, -150), new(0.3, 0.05, (-14, 0, 0), 140, -140), new(0.6, 0.05, (14, 0, 0), 150, -150)]),
        new("R_Swing", 0.6, true, [new(0, 0.05, (-14, 0, 0), 150, -150), new(0.3, 0.05, (14, 0, 0), 140, -140), new(0.6, 0.05, (-14, 0, 0), 150, -150)]),
        new("Grab", 0.35, false, [new(0, 0, s_level, 8, -8), new(0.15, -0.05, s_level, 140, -40), new(0.35, 0, s_level, 125, -25)],
            (0.35, "AnimationComplete")),
        new("Drop", 0.4, false, [new(0, 0, s_level, 125, -25), new(0.15, 0, s_level, 80, -15), new(0.4, 0, s_level, 8, -8)],
            (0.15, "AnimationComplete")),
        new("Throw", 0.45, false, [new(0, 0, s_level, 125, -25), new(0.12, 0.02, (0, 0, 8), 175, -40), new(0.22, -0.03, (0, 0, -10), 70, -10), new(0.45, 0, s_level, 8, -8)],
            (0.22, "AnimationComplete")),
    ];

    /// <summary>
    /// Turns one aspect of the poses into a curve. The callback returns both the field and the
    /// value, because vector curves store "m_vector" and single angles "m_value". It runs once per
    /// key, so each key gets a node of its own.
    /// </summary>
    private static JsonObject Curve(string path, string property, IEnumerable<Pose> keys, Func<Pose, (string Field, JsonNode Value)> value) => new()
    {
        ["m_path"] = path,
        ["m_property"] = property,
        ["m_interpolation"] = "Smooth",
        ["m_keys"] = List(keys.Select(k =>
        {
            var (field, v) = value(k);
            return (JsonNode)new JsonObject { ["m_time"] = k.Time, [field] = v };
        })),
    };

    /// <summary>
    /// The paths start at Body, which holds the animator, and must match the tree that Figure
    /// builds. The position curve writes x and z as 0, which suits a Figure placed at its parent's
    /// origin. The arms are animated about z alone.
    /// </summary>
    private static JsonArray PoseCurves(Pose[] keys) =>
    [
        Curve("Mesh/Figure", "LocalPosition", keys, k => ("m_vector", Vec(0, k.Y, 0))),
        Curve("Mesh/Figure", "LocalRotation", keys, k => ("m_vector", Vec(k.Rotation.X, k.Rotation.Y, k.Rotation.Z))),
        Curve("Mesh/Figure/ArmR", "LocalRotationZ", keys, k => ("m_value", k.ArmR)),
        Curve("Mesh/Figure/ArmL", "LocalRotationZ", keys, k => ("m_value", k.ArmL)),
    ];

    /// <summary>
    /// Writes a clip asset per entry in s_clips, then one controller with a state for each clip.
    /// Workers load the controller by the path "Animations/Worker/WorkerController", so the folder
    /// and that path must agree.
    /// </summary>
    private static void WriteAnimations(ContentSet content)
    {
        const string folder = "Animations/Worker";
        foreach (var c in s_clips)
        {
            var clip = new JsonObject
            {
                ["type"] = nameof(AnimationClip),
                ["m_length"] = c.Length,
                ["m_loop"] = c.Loop,
                ["m_curves"] = PoseCurves(c.Keys),
            };
            // Clips without an event get no "m_events" key at all, rather than an empty list.
            if (c.Event is { } e)
            {
                clip["m_events"] = new JsonArray(new JsonObject { ["m_time"] = e.Time, ["m_method"] = e.Method });
            }

            content.Add($"{folder}/Worker{c.Name}", clip);
        }

        // Both transition helpers are functions because two states use each of them, and a JSON
        // array cannot sit under two parents.
        JsonArray ToIdleOnTrigger() =>
        [
            new JsonObject
            {
                ["m_to"] = "Idle",
                ["m_conditions"] = new JsonArray(new JsonObject { ["m_parameter"] = "SwingIdle", ["m_mode"] = "Trigger" }),
                ["m_duration"] = 0.1,
            },
        ];
        // An exit time of 1 lets the clip play to its end before the 0.1 blend to Idle, so a
        // release finishes without needing a trigger.
        JsonArray AfterRelease() => [new JsonObject { ["m_to"] = "Idle", ["m_hasExitTime"] = true, ["m_exitTime"] = 1, ["m_duration"] = 0.1 }];
        var states = new List<JsonNode>();
        foreach (var c in s_clips)
        {
            // The asset path is put together just as in the content.Add call above; a change to
            // one needs the same change to the other.
            var state = new JsonObject { ["m_name"] = c.Name, ["m_clip"] = Asset($"{folder}/Worker{c.Name}") };
            // The swings loop, so they need the trigger to leave. Idle and Grab get no transition
            // and hold until something else changes the state. No transition here leads to a
            // swing, Grab, Drop or Throw, so those have to be started from outside the controller,
            // and their state names matter to whatever starts them.
            if (c.Name is "L_Swing" or "R_Swing")
            {
                state["m_transitions"] = ToIdleOnTrigger();
            }

            if (c.Name is "Drop" or "Throw")
            {
                state["m_transitions"] = AfterRelease();
            }

            states.Add(state);
        }

        // The "SwingIdle" parameter must carry the name used in the swings' condition, and the
        // default state must be one of the clip names.
        content.Add($"{folder}/WorkerController", new JsonObject
        {
            ["type"] = nameof(AnimatorController),
            ["m_parameters"] = new JsonArray(new JsonObject { ["m_name"] = "SwingIdle", ["m_type"] = "Trigger" }),
            ["m_layers"] = new JsonArray(new JsonObject { ["m_name"] = "Base", ["m_defaultState"] = "Idle", ["m_states"] = List(states) }),
        });
    }
}
