/*
 * Builds the scenario's scenes and scene lists as JSON trees in memory, then writes them to disk.
 * Files is the centre: it puts each scene together through Scene and Root, whose children come
 * from Track, Marble, Cart and Box, and turns each tree into text last; WriteTo only stores the
 * result. The pieces are tied together by name, since tracks, scenes and lists refer to one
 * another by strings, so a rename must reach both ends. Positions are given with z growing along
 * the chain and are flipped by Ahead on output, while sizes, rotations and plain offsets go
 * through Vec unflipped.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tumbleforge.Gameplay;

/// <summary>
/// Writes the shipped scenario set: the viewer scene, the start, chunk and final scenes made of
/// track pieces and marbles, and the two scene lists that order them. The files under content/ are
/// this builder's output, written by the content authoring tool; rerun its content task after changing it.
/// </summary>
public static class ScenarioContent
{
    /// <summary>
    /// Each scene name serves as the file name under Scenes/ and as the "scene" value inside the
    /// file; for chunks it also names the root object. ScenarioStarter loads the view by this same
    /// constant.
    /// </summary>
    public const string VIEW_SCENE = "ScenarioView";
    public const string START_SCENE = "ScenarioStart";
    public const string FINAL_SCENE = "ScenarioFinal";
    public const string CHUNK_A = "ScenarioChunkA";
    public const string CHUNK_B = "ScenarioChunkB";
    public const string CHUNK_C = "ScenarioChunkC";
    /// <summary>
    /// List paths carry no extension: Files adds ".json" for the file on disk, while the view
    /// scene's asset references use the path as it stands here.
    /// </summary>
    public const string SIMPLE_LIST = "Configs/Scenarios/SimpleSceneList";
    public const string MULTI_LIST = "Configs/Scenarios/MultiSceneList";

    /// <summary>The scenes of the set, which open in the scenario view; any other scene stands on its own.</summary>
    public static readonly IReadOnlyList<string> Scenes = [VIEW_SCENE, START_SCENE, CHUNK_A, CHUNK_B, CHUNK_C, FINAL_SCENE];

    /// <summary>
    /// Height above a track's line: marbles get it as their controller offset, the cart as the y of
    /// its starting position.
    /// </summary>
    private const float RideHeight = 0.32f;

    /// <summary>
    /// Shared by every call, because JsonSerializerOptions caches type metadata and is costly to
    /// build anew each time.
    /// </summary>
    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    /// <summary>Every file of the set: content path (with extension) to its JSON text.</summary>
    public static IReadOnlyDictionary<string, string> Files()
    {
        // Ordinal sorting makes the order of paths the same under any culture, so WriteTo writes
        // and reports the Configs/ files before the Scenes/ files on each run. The trees are built
        // afresh on every call.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["Scenes/" + VIEW_SCENE + ".json"] = Text(ViewScene()),
            ["Scenes/" + START_SCENE + ".json"] = Text(Scene(START_SCENE, Chunk(START_SCENE, "#CFCFCF", [new(0, 0, 0), new(0, 0, 4)], marbles: 1,
                extra: [Box("Gate Left", new(-1.3f, 0.6f, 0.5f), new(0.25f, 1.2f, 0.25f), "#6D6875"), Box("Gate Right", new(1.3f, 0.6f, 0.5f), new(0.25f, 1.2f, 0.25f), "#6D6875"), Box("Gate Top", new(0, 1.25f, 0.5f), new(2.85f, 0.2f, 0.25f), "#6D6875")]))),
            ["Scenes/" + CHUNK_A + ".json"] = Text(Scene(CHUNK_A, Chunk(CHUNK_A, "#F4A261", [new(0, 0, 0), new(0, 0, 2.5f), new(0, 1.1f, 4.5f), new(0, 0, 6.5f), new(0, 0, 8)], marbles: 3))),
            ["Scenes/" + CHUNK_B + ".json"] = Text(Scene(CHUNK_B, HopChunk())),
            ["Scenes/" + CHUNK_C + ".json"] = Text(Scene(CHUNK_C, Chunk(CHUNK_C, "#7FB7BE", [new(0, 0, 0), new(0, 0, 2.5f), new(2.2f, 0, 5.6f), new(4.6f, 0, 7.6f)], marbles: 3,
                end: new(4.6f, 0, 7.6f), endForward: Vector3.Normalize(new Vector3(1, 0, 1))))),
            ["Scenes/" + FINAL_SCENE + ".json"] = Text(Scene(FINAL_SCENE, Chunk(FINAL_SCENE, "#E9C46A", [new(0, 0, 0), new(0, 0, 3)], marbles: 1,
                extra: [Box("Flag Pole", new(1.2f, 1.0f, 2.6f), new(0.1f, 2.0f, 0.1f), "#264653"), Box("Flag", new(1.55f, 1.75f, 2.6f), new(0.6f, 0.4f, 0.05f), "#E63946")]))),
            [SIMPLE_LIST + ".json"] = Text(new JsonObject
            {
                ["type"] = "ZDGameplay.SimpleSceneListData",
                ["startScene"] = SceneRef(START_SCENE),
                ["finalScene"] = SceneRef(FINAL_SCENE),
                ["levels"] = new JsonArray(SimpleLevel(CHUNK_A), SimpleLevel(CHUNK_B), SimpleLevel(CHUNK_C)),
            }),
            [MULTI_LIST + ".json"] = Text(new JsonObject
            {
                ["type"] = "ZDGameplay.MultiSceneListData",
                ["startScene"] = SceneRef(START_SCENE),
                ["inbetweenScene"] = SceneRef(string.Empty),
                ["finalScene"] = SceneRef(FINAL_SCENE),
                ["levels"] = new JsonArray(
                    MultiLevel("chunks-abc", CHUNK_A, CHUNK_B, CHUNK_C),
                    MultiLevel("chunks-ca", CHUNK_C, CHUNK_A),
                    MultiLevel("chunks-b", CHUNK_B)),
            }),
        };
        return files;
    }

    /// <summary>Writes the set into <paramref name="contentRoot"/> and returns the paths written.</summary>
    public static List<string> WriteTo(string contentRoot)
    {
        var written = new List<string>();
        // Existing files are overwritten, but files that have left the set are not removed. An
        // exception part-way leaves the files before it already written.
        foreach (var (path, text) in Files())
        {
            var full = Path.Combine(contentRoot, path);
            // WriteAllText does not create folders, so the folder must exist first; creating one
            // that is already there does nothing. Every key has a folder part, which is why the
            // result is taken as non-null.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
            written.Add(full);
        }

        return written;
    }

    /// <summary>
    /// JsonObject keeps properties in the order they were added, so the text follows the order of
    /// the initialisers below.
    /// </summary>
    private static string Text(JsonNode node) => node.ToJsonString(s_indented) + "\n";

    /// <summary>
    /// Adding an object to the array makes the array its parent, and a JsonNode can have only one
    /// parent. An object used in two scenes would throw, so build a new one for each.
    /// </summary>
    private static JsonObject Scene(string name, params JsonObject[] objects) => new()
    {
        ["scene"] = name,
        ["objects"] = new JsonArray(objects.Select(o => (JsonNode)o).ToArray()),
    };

    /// <summary>
    /// The scene that stays around the chunks. ScenarioStarter takes the LevelOrderManager and
    /// SceneHandler instances without a null check, so both components must be present here. The
    /// camera's orthographic size is only a starting value: ScenarioViewer sets size, position and
    /// rotation itself once it finds a scene root.
    /// </summary>
    private static JsonObject ViewScene() => Scene(VIEW_SCENE,
        new JsonObject
        {
            ["name"] = "Main Camera",
            ["tag"] = "MainCamera",
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "Camera", ["m_orthographic"] = true, ["m_orthographicSize"] = 10, ["m_backgroundColor"] = "#FBF3E4", ["m_farClip"] = 400 },
                new JsonObject { ["type"] = "Tumbleforge.Gameplay.ScenarioViewer" }),
        },
        new JsonObject
        {
            ["name"] = "Light",
            ["rotation"] = Vec(new(-50, -25, 0)),
            ["components"] = new JsonArray(new JsonObject { ["type"] = "Light", ["m_intensity"] = 1.0, ["m_ambient"] = 0.4 }),
        },
        new JsonObject
        {
            ["name"] = "Level Order",
            ["components"] = new JsonArray(
                new JsonObject
                {
                    ["type"] = "LevelDataLocal",
                    ["m_loopedLevelBuffer"] = 2,
                    ["m_simpleList"] = new JsonObject { ["asset"] = SIMPLE_LIST },
                    ["m_multiList"] = new JsonObject { ["asset"] = MULTI_LIST },
                },
                new JsonObject { ["type"] = "ZDGameplay.LevelOrderManager", ["m_order"] = "LEVELS_WITH_CHUNKS" }),
        },
        new JsonObject
        {
            ["name"] = "Scene Handler",
            ["components"] = new JsonArray(new JsonObject { ["type"] = "ZDGameplay.SceneHandler", ["m_useOrientation"] = true, ["m_sceneStartOffset"] = Vec(Vector3.Zero) }),
        });

    /// <summary>A chunk: a root whose chain runs from its origin to <paramref name="end"/>, one track with its bed, and marbles riding it.</summary>
    private static JsonObject Chunk(string name, string colour, Vector3[] path, int marbles, Vector3? end = null, Vector3? endForward = null, JsonObject[]? extra = null)
    {
        // The name "Track" must match the one passed to the marbles below, which find their spline
        // by it.
        var children = new JsonArray(Track("Track", Vector3.Zero, path, colour));
        for (var i = 0; i < marbles; i++)
        {
            // The cast keeps the division from truncating to zero. Three marbles start at 0, 0.333
            // and 0.667 of the track, a single one at 0; colours repeat after the last entry.
            children.Add(Marble($"Marble {i + 1}", "Track", i / (float)marbles, MarbleColours[i % MarbleColours.Length]));
        }

        foreach (var item in extra ?? [])
        {
            children.Add(item);
        }

        // Without an explicit end the chunk ends at the last path point, facing along the chain,
        // so a straight path needs neither argument. Chunk C bends sideways and therefore passes
        // its own direction, (1, 0, 1) normalised.
        return Root(name, end ?? path[^1], endForward ?? Vector3.UnitZ, children);
    }

    /// <summary>Two tracks side by side and a cart that hops from one to the other each lap.</summary>
    private static JsonObject HopChunk()
    {
        // Half the distance between the tracks: they lie at x -1.1 and 1.1, so beds 1.6 wide leave
        // a gap of 0.6.
        const float side = 1.1f;
        // The track names must match those that Cart refers to. The humps sit at different places,
        // z 3.5 on the left and z 7 on the right, and both marbles ride the right track, where the
        // cart lands after its first hop.
        var children = new JsonArray(
            Track("Track Left", new(-side, 0, 0), [new(0, 0, 0), new(0, 0.4f, 3.5f), new(0, 0, 7), new(0, 0, 10)], "#8AB17D"),
            Track("Track Right", new(side, 0, 0), [new(0, 0, 0), new(0, 0, 3.5f), new(0, 0.4f, 7), new(0, 0, 10)], "#B5C99A"),
            Marble("Marble 1", "Track Right", 0.15f, MarbleColours[1]),
            Marble("Marble 2", "Track Right", 0.65f, MarbleColours[2]),
            Cart(new(-side, RideHeight, -1.2f)));
        // The end is given by hand on the centre line, because neither track's last point lies at
        // x 0.
        return Root(CHUNK_B, new(0, 0, 10), Vector3.UnitZ, children);
    }

    /// <summary>
    /// Chunk wraps its index around this array, but HopChunk reads entries 1 and 2 directly, so
    /// keep at least three colours.
    /// </summary>
    private static readonly string[] MarbleColours = ["#E63946", "#457B9D", "#F4D35E"];

    /// <summary>
    /// The end point is relative to the root: ScenarioViewer adds it to the root's position. End
    /// and direction are both flipped by Ahead, as the track points are; otherwise the end would
    /// lie on the opposite side from the track.
    /// </summary>
    private static JsonObject Root(string name, Vector3 end, Vector3 endForward, JsonArray children) => new()
    {
        ["name"] = name,
        ["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "ZDGameplay.SceneRoot",
            ["m_startPosition"] = Vec(Vector3.Zero),
            ["m_endPosition"] = Ahead(end),
            ["m_endPointForward"] = Ahead(endForward),
        }),
        ["children"] = children,
    };

    /// <summary>
    /// The name is both the object's name and the reference by which its tube and its bed find the
    /// spline, so tracks within one scene need different names. Tube and bed use the same segment
    /// count and so divide the curve alike.
    /// </summary>
    private static JsonObject Track(string name, Vector3 position, Vector3[] path, string colour)
    {
        // Points are relative to the track's own position, which is why both tracks of the hop
        // chunk can have x 0 in their paths.
        var points = new JsonArray(path.Select(p => (JsonNode)new JsonObject { ["Position"] = Ahead(p) }).ToArray());
        return new JsonObject
        {
            ["name"] = name,
            ["position"] = Ahead(position),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "Spline", ["m_points"] = points },
                new JsonObject { ["type"] = "SplineExtrusion", ["m_spline"] = Ref(name), ["m_shape"] = "Circle", ["m_radius"] = 0.09, ["m_sides"] = 8, ["m_segments"] = 48 },
                new JsonObject { ["type"] = "MeshRenderer", ["m_primitive"] = "Custom", ["m_color"] = "#5C4D7D", ["m_lit"] = true }),
            ["children"] = new JsonArray(new JsonObject
            {
                ["name"] = "Bed",
                ["position"] = Vec(new(0, -0.12f, 0)),
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "SplineExtrusion", ["m_spline"] = Ref(name), ["m_shape"] = "Rect", ["m_width"] = 1.6, ["m_height"] = 0.12, ["m_segments"] = 48, ["m_startCap"] = true, ["m_endCap"] = true },
                    new JsonObject { ["type"] = "MeshRenderer", ["m_primitive"] = "Custom", ["m_color"] = colour, ["m_lit"] = true }),
            }),
        };
    }

    /// <summary>
    /// No position is written: the marble's place comes from the named track, the fraction of it in
    /// "at" (0.65 is 65 percent along) and the upward offset. Marbles share one speed, which keeps
    /// those on one track from catching up with each other.
    /// </summary>
    private static JsonObject Marble(string name, string track, float at, string colour) => new()
    {
        ["name"] = name,
        ["scale"] = 0.45,
        ["components"] = new JsonArray(
            new JsonObject { ["type"] = "MeshRenderer", ["m_primitive"] = "Sphere", ["m_color"] = colour, ["m_lit"] = true },
            new JsonObject
            {
                ["type"] = "SplineController",
                ["m_spline"] = Ref(track),
                ["m_speed"] = 2.5,
                ["m_relativePosition"] = at,
                ["m_endMode"] = "Loop",
                ["m_offset"] = Vec(new(0, RideHeight, 0)),
            }),
    };

    /// <summary>
    /// The controller names no spline; the follower does. CartHopper looks up the controller's
    /// current spline in m_tracks and does nothing if it is missing or if there are fewer than two
    /// tracks, so the follower's track must be in that list. Passing 0.3 of one track, the cart
    /// aims for about 0.55 of the other, and it can hop again only after its position has been
    /// below 0.3.
    /// </summary>
    private static JsonObject Cart(Vector3 position) => new()
    {
        ["name"] = "Cart",
        ["position"] = Ahead(position),
        ["components"] = new JsonArray(
            new JsonObject { ["type"] = "SplineController", ["m_speed"] = 3, ["m_endMode"] = "Loop" },
            new JsonObject { ["type"] = "SplineFollower", ["m_spline"] = Ref("Track Left"), ["m_smoothness"] = 1.5 },
            new JsonObject
            {
                ["type"] = "Tumbleforge.Gameplay.CartHopper",
                ["m_tracks"] = new JsonArray(Ref("Track Left"), Ref("Track Right")),
                ["m_hopAt"] = 0.3,
                ["m_landAhead"] = 0.25,
            }),
        ["children"] = new JsonArray(
            new JsonObject
            {
                ["name"] = "Body",
                ["position"] = Vec(new(0, 0.18f, 0)),
                ["scale"] = Vec(new(0.7f, 0.3f, 0.9f)),
                ["components"] = new JsonArray(new JsonObject { ["type"] = "MeshRenderer", ["m_primitive"] = "Box", ["m_color"] = "#D62828", ["m_lit"] = true }),
            },
            new JsonObject
            {
                ["name"] = "Load",
                ["position"] = Vec(new(0, 0.5f, 0)),
                ["scale"] = 0.4,
                ["components"] = new JsonArray(new JsonObject { ["type"] = "MeshRenderer", ["m_primitive"] = "Sphere", ["m_color"] = "#F4D35E", ["m_lit"] = true }),
            }),
    };

    /// <summary>
    /// Only the position is flipped; the scale is a size, and flipping it would make the depth
    /// negative.
    /// </summary>
    private static JsonObject Box(string name, Vector3 position, Vector3 scale, string colour) => new()
    {
        ["name"] = name,
        ["position"] = Ahead(position),
        ["scale"] = Vec(scale),
        ["components"] = new JsonArray(new JsonObject { ["type"] = "MeshRenderer", ["m_primitive"] = "Box", ["m_color"] = colour, ["m_lit"] = true }),
    };

    /// <summary>
    /// Returns a new object each time, so one scene name can appear in several levels of a list.
    /// </summary>
    private static JsonObject SceneRef(string name) => new() { ["m_name"] = name };

    /// <summary>
    /// A level of the simple list is exactly one scene.
    /// </summary>
    private static JsonObject SimpleLevel(string scene) => new() { ["scene"] = SceneRef(scene) };

    /// <summary>
    /// A level of the multi list is a run of scenes under one id, kept in argument order:
    /// "chunks-ca" lists chunk C before chunk A.
    /// </summary>
    private static JsonObject MultiLevel(string clientId, params string[] scenes) => new()
    {
        ["clientId"] = clientId,
        ["scenes"] = new JsonArray(scenes.Select(s => (JsonNode)SceneRef(s)).ToArray()),
    };

    /// <summary>
    /// Points to an object of the same scene by name; references to other content files use "asset"
    /// instead.
    /// </summary>
    private static JsonObject Ref(string path) => new() { ["ref"] = path };

    // Chunks are written here with z growing along the chain; objects face -z, so the files store -z.
    private static JsonArray Ahead(Vector3 v) => Vec(new Vector3(v.X, v.Y, -v.Z));

    /// <summary>
    /// Writes x, y and z with their signs unchanged, for values that are not places along the
    /// chain.
    /// </summary>
    private static JsonArray Vec(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    /// <summary>
    /// Widening a float to double exposes its binary error: 0.4f becomes 0.4000000059604645.
    /// Rounding to four places writes 0.4, and 0.7071 for each part of chunk C's direction.
    /// </summary>
    private static double Round(float value) => Math.Round(value, 4);
}
