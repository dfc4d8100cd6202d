/*
 * Exercises the content loader end to end: JSON files go into a temporary folder, and
 * Resources.Load, CheckAll or FindMissing reads them back as configuration assets and object
 * templates. The tests compare the resulting fields, references, logged errors and reported
 * problems with what the JSON says. The constructor writes four fault-free files that the tests
 * build on, and a test adds its own files before it loads or checks. The fixture types at the end
 * supply fields of many kinds for the loader to fill, and their initialisers are the defaults
 * expected when a value is absent or refused.
 */
using System.Numerics;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tests.Scene;

namespace Tumbleforge.Platform.Tests.Assets;

/// <summary>
/// xUnit creates a new instance for each test case, so the constructor and Dispose run around each
/// theory row too. That is what lets many rows reuse one path such as Config/Bad.
/// </summary>
public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// Leaves gaps on purpose: m_lives is absent and the second band has no Max, so the tests can
    /// see the defaults 3 and 1 survive. Next points to a second file, which makes loading this
    /// asset load Config/Slow as well.
    /// </summary>
    private const string Tuning = """
        {
          // comments and trailing commas are allowed in content
          "type": "FixtureTuning",
          "m_speed": 4.5,
          "m_title": "Fast",
          "Flavour": "Sweet",
          "Offset": [1, 2, 3],
          "Turn": [0, 90, 0],
          "Tint": "#FF000080",
          "Range": { "Min": -1, "Max": 2 },
          "Steps": [1, 2, 3],
          "Bands": [{ "Min": 0, "Max": 1 }, { "Min": 5 }],
          "Spot": { "Cell": [2, 3], "Flavour": "Salty" },
          "Loud": true,
          "Next": { "asset": "Config/Slow" },
        }
        """;

    /// <summary>
    /// A "ref" path starts at the root of the file, not at the object that holds it: the dial on
    /// Other names itself as "Other", and "." means the root Clock. An "asset" path leads to
    /// another file. m_spare and m_spareDial name the same file but have different field types, so
    /// one should receive the object and the other its component.
    /// </summary>
    private const string Clock = """
        {
          "name": "Clock",
          "tag": "Player",
          "layer": "Water",
          "position": [1, 0, 0],
          "rotation": [0, 90, 0],
          "scale": 2,
          "components": [
            {
              "type": "FixtureDial",
              "m_speed": 2,
              "m_needle": { "ref": "Face/Needle" },
              "m_partner": { "ref": "Other" },
              "m_face": { "ref": "Face" },
              "m_tuning": { "asset": "Config/Tuning" },
              "m_spare": { "asset": "Prefabs/Spare" },
              "m_spareDial": { "asset": "Prefabs/Spare" },
              "Marks": [{ "ref": "Face/Needle" }, { "ref": "." }],
              "Link": { "Target": { "ref": "Other" }, "Note": "hi" },
              "Glow": [0, 1, 0]
            }
          ],
          "children": [
            { "name": "Face", "position": [0, 1, 0], "children": [{ "name": "Needle", "active": false }] },
            { "name": "Other", "components": [{ "type": "FixtureDial", "enabled": false, "m_partner": { "ref": "Other" } }] }
          ]
        }
        """;

    /// <summary>
    /// Field initialisers run in the order written, so the host exists before the content folder is
    /// switched and the log capture starts last.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly ContentFolder _content = new();
    private readonly EngineLogCapture _log = new();

    public ResourcesTests()
    {
        // The counter is static and would carry over from an earlier test, yet some tests compare
        // it with exactly zero.
        FixtureDial.Calls = 0;
        // CheckAll reads these four files along with whatever a test adds. They must stay free of
        // problems, because several tests expect a single problem, or none, from the whole folder.
        _content.Write("Config/Tuning", Tuning);
        _content.Write("Config/Slow", """{ "type": "FixtureTuning", "m_speed": 0.5 }""");
        _content.Write("Prefabs/Clock", Clock);
        _content.Write("Prefabs/Spare", """{ "name": "Spare", "components": [{ "type": "FixtureDial", "m_speed": 9 }] }""");
    }

    public void Dispose()
    {
        // Taken down in the reverse of the order of creation, so the log capture ends before the
        // content root is switched back and the host goes last.
        _log.Dispose();
        _content.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_config_asset_is_read_field_by_field()
    {
        // The path is relative to the content folder and carries no extension; the file is
        // Config/Tuning.json.
        var tuning = Resources.Load<FixtureTuning>("Config/Tuning")!;

        // The JSON has no name property, so the name comes from the last part of the path.
        Assert.Equal("Tuning", tuning.Name);
        Assert.Equal(4.5f, tuning.Speed);
        Assert.Equal("Fast", tuning.Title);
        Assert.Equal(3, tuning.Lives); // not in the file: keeps its default
        Assert.Equal(FixtureFlavour.Sweet, tuning.Flavour);
        Assert.Equal(new Vector3(1, 2, 3), tuning.Offset);
        // A quaternion and its negation describe the same rotation, so the test compares the
        // absolute dot product with 1 instead of comparing components.
        Assert.True(MathF.Abs(Quaternion.Dot(MathUtil.Euler(0, 90, 0), tuning.Turn)) > 0.9999f);
        // The last pair of hex digits is alpha: 80 in hex is 128, and 128 / 255 is about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), tuning.Tint);
        Assert.Equal((-1f, 2f), (tuning.Range.Min, tuning.Range.Max));
        Assert.Equal([1, 2, 3], tuning.Steps);
        // The second band gives only Min, so its Max is the 1 from the FixtureRange initialiser.
        // List elements thus start from their type's defaults, not from zero or from the element
        // before.
        Assert.Equal([(0f, 1f), (5f, 1f)], tuning.Bands.Select(b => (b.Min, b.Max)));
        Assert.Equal(new Vector2Int(2, 3), tuning.Spot.Cell);
        Assert.Equal(FixtureFlavour.Salty, tuning.Spot.Flavour);
        Assert.True(tuning.Loud);
        Assert.Equal(0.5f, tuning.Next!.Speed);
        Assert.Equal("untitled", tuning.Next.Title);
        // An asset reached through a reference and the same asset loaded by path must be one
        // instance, so both routes go through the same cache.
        Assert.Same(tuning.Next, Resources.Load<FixtureTuning>("Config/Slow"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_template_is_built_with_its_references_resolved_inside_it_and_to_other_assets()
    {
        var clock = Resources.Load<SceneObject>("Prefabs/Clock")!;
        var dial = clock.GetComponent<FixtureDial>()!;
        var face = clock.Transform.Find("Face")!;
        var needle = clock.Transform.Find("Face/Needle")!.GameObject;
        var other = clock.Transform.Find("Other")!.GameObject.GetComponent<FixtureDial>()!;

        Assert.Equal("Player", clock.Tag);
        Assert.Equal(Layers.NameToLayer("Water"), clock.Layer);
        Assert.Equal(new Vector3(1, 0, 0), clock.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), clock.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 1, 0), face.LocalPosition);
        Assert.False(needle.ActiveSelf);

        Assert.Equal(2f, dial.Speed);
        Assert.Same(needle, dial.Needle);
        Assert.Same(other, dial.Partner);
        Assert.Same(face, dial.Face);
        // Marks holds the needle and then the root itself, which is what "." stands for; the order
        // follows the JSON array.
        Assert.Equal([needle, clock], dial.Marks);
        Assert.Same(other, dial.Link!.Target);
        Assert.Equal("hi", dial.Link.Note);
        Assert.Equal(new Color(0, 1, 0), dial.Glow);
        Assert.Same(Resources.Load<FixtureTuning>("Config/Tuning"), dial.Tuning);
        var spare = Resources.Load<SceneObject>("Prefabs/Spare");
        Assert.Same(spare, dial.Spare);
        // The field is typed as a component while the path names an object template, so the loader
        // hands over the FixtureDial found on that template's root.
        Assert.Same(spare!.GetComponent<FixtureDial>(), dial.SpareDial);
        Assert.Equal(9f, dial.SpareDial!.Speed);

        Assert.False(other.Enabled);
        // This dial is written inside Other and refers to "Other". Had the path been resolved from
        // the holding object, it would have looked for a child of that name and found none.
        Assert.Same(other, other.Partner);
        // Asking for a component type loads the same cached template and gives the component on
        // its root, not a second build.
        Assert.Same(dial, Resources.Load<FixtureDial>("Prefabs/Clock"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_loaded_template_stays_out_of_the_scene_and_its_copies_are_remapped()
    {
        var clock = Resources.Load<SceneObject>("Prefabs/Clock")!;
        var dial = clock.GetComponent<FixtureDial>()!;
        // Stepping the host before copying gives a wrongly registered template the chance to
        // receive its lifecycle calls, which the counter below would then show.
        _host.Step();
        Assert.Null(clock.Scene);
        Assert.Equal(0, FixtureDial.Calls);

        var copy = EngineObject.Instantiate(clock);
        _host.Step();

        var copyDial = copy.GetComponent<FixtureDial>()!;
        var copyOther = copy.Transform.Find("Other")!.GameObject.GetComponent<FixtureDial>()!;
        // References that point inside the template must lead to the matching parts of the copy,
        // including the one nested in the plain Link object. If they still led to the template,
        // changing a copy would alter the shared asset.
        Assert.Same(copy.Transform.Find("Face/Needle")!.GameObject, copyDial.Needle);
        Assert.Same(copyOther, copyDial.Partner);
        Assert.Same(copyOther, copyDial.Link!.Target);
        Assert.Same(copyOther, copyOther.Partner);
        // The tuning and the spare template lie outside the copied object, so the copy shares them
        // with the template.
        Assert.Same(dial.Tuning, copyDial.Tuning);
        Assert.Same(dial.Spare, copyDial.Spare);
        Assert.False(copyOther.Enabled);
        Assert.True(copyDial.IsActiveAndEnabled);
        Assert.False(copy.Transform.Find("Face/Needle")!.GameObject.ActiveSelf);
        // Remapping must write to the copy only; the template's own references still lead to its
        // own children.
        Assert.Same(dial.Needle, clock.Transform.Find("Face/Needle")!.GameObject);
        // The static counter cannot tell the template from its copy, so the count held by each
        // dial is used here.
        Assert.Equal(0, dial.CallsHeard);
        Assert.True(copyDial.CallsHeard > 0);
    }

    [Fact]
    public void Loading_again_gives_the_cached_asset_until_the_cache_is_cleared()
    {
        var first = Resources.Load<FixtureTuning>("Config/Tuning");
        // A leading slash makes no difference to the path, so both spellings reach one cache
        // entry.
        Assert.Same(first, Resources.Load<FixtureTuning>("/Config/Tuning"));

        Resources.ClearCache();
        // Clearing drops the cache's hold on the asset and the next load builds a new one. Code
        // that kept the old instance then holds a different object from later callers.
        Assert.NotSame(first, Resources.Load<FixtureTuning>("Config/Tuning"));
    }

    [Theory]
    [InlineData("Config/Nothing")]
    [InlineData("Prefabs/Nothing")]
    public void A_missing_file_gives_null_without_complaint(string path)
    {
        // Absence is an ordinary answer for a direct load: null and no log entry. A reference
        // inside a file to an absent asset is different and counts as a problem, as the Broken
        // rows show.
        Assert.Null(Resources.Load<FixtureTuning>(path));
        Assert.Null(Resources.Load<SceneObject>(path));
        Assert.False(Resources.Exists(path));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void An_asset_of_another_type_gives_null()
    {
        Assert.Null(Resources.Load<FixtureTuning>("Prefabs/Clock"));
        Assert.Null(Resources.Load<SceneObject>("Config/Tuning"));
    }

    /// <summary>
    /// Columns are path, JSON, object path, field and a fragment of the message. The object path is
    /// empty for configuration files and for faults of a whole scene, and otherwise runs from the
    /// root, as in "Root/Kid". A component fault is named by type and field, as in
    /// "FixtureDial.m_needle", but by position, as in "components[1].type", when the type is
    /// missing or unknown. Each JSON text may contain one fault only, since the test expects
    /// exactly one problem.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Broken => new()
    {
        { "Config/Bad", """{ "type": "FixtureTuning", "m_nope": 1 }""", "", "m_nope", "FixtureTuning has no authored field named 'm_nope'" },
        { "Config/Bad", """{ "type": "FixtureTuning", "m_hidden": 1 }""", "", "m_hidden", "FixtureTuning has no authored field named 'm_hidden'" },
        { "Config/Bad", """{ "type": "FixtureTuning", "m_speed": "fast" }""", "", "m_speed", "expected a number, found string \"fast\"" },
        { "Config/Bad", """{ "type": "FixtureTuning", "Flavour": "Bitter" }""", "", "Flavour", "expected one of Plain, Salty, Sweet" },
        { "Config/Bad", """{ "type": "FixtureTuning", "Steps": [1, "two"] }""", "", "Steps[1]", "expected a 32-bit integer" },
        { "Config/Bad", """{ "type": "FixtureTuning", "Range": { "Min": "low" } }""", "", "Range.Min", "expected a number" },
        { "Config/Bad", """{ "type": "FixtureTuning", "Range": { "Mid": 1 } }""", "", "Range.Mid", "FixtureRange has no field named 'Mid'" },
        { "Config/Bad", """{ "type": "FixtureTuning", "Offset": [1, 2] }""", "", "Offset", "expected an array of 3 numbers" },
        { "Config/Bad", """{ "type": "FixtureTuning", "Tint": "#12" }""", "", "Tint", "expected a colour" },
        { "Config/Bad", """{ "type": "FixtureTuning", "Spot": { "Cell": ["a", 1] } }""", "", "Spot.Cell", "expected [x, y] with two integers" },
        { "Config/Bad", """{ "type": "FixtureTuning", "Next": { "asset": "Config/Nope" } }""", "", "Next", "no asset at 'Config/Nope'" },
        { "Config/Bad", """{ "type": "NoSuchTuning" }""", "", "type", "no configuration asset type named 'NoSuchTuning'" },
        { "Config/Bad", "{ \"type\": \"FixtureTuning\", \"m_speed\": ", "", "", "not valid JSON (line 1)" },
        { "Config/Bad", "[1, 2]", "", "", "expected an object description" },
        { "Scenes/Bad", "[1, 2]", "", "", "expected a scene description" },
        { "Scenes/Bad", """{ "scene": "Bad", "objects": { "name": "Board" } }""", "", "objects", "a scene needs an array of objects" },
        { "Prefabs/Bad", """{ "name": "Root", "children": [{ "name": "Kid", "components": [{ "type": "FixtureDial", "m_needle": { "ref": "Missing" } }] }] }""", "Root/Kid", "FixtureDial.m_needle", "no object at 'Missing' inside this file" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "FixtureDial", "m_partner": { "ref": "." } }, { "type": "FixtureTuningHolder" }] }""", "Root", "components[1].type", "no component type named 'FixtureTuningHolder'" },
        { "Prefabs/Bad", """{ "name": "Root", "children": [{ "name": "Kid" }], "components": [{ "type": "FixtureDial", "m_partner": { "ref": "Kid" } }] }""", "Root", "FixtureDial.m_partner", "'Kid' has no FixtureDial component" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "FixtureDial", "m_tuning": { "asset": "Prefabs/Bad" } }] }""", "Root", "FixtureDial.m_tuning", "'Prefabs/Bad' is a SceneObject, not a FixtureTuning" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "FixtureDial", "m_spare": { "asset": "Config/Slow" } }] }""", "Root", "FixtureDial.m_spare", "'Config/Slow' is a FixtureTuning, not a SceneObject" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "FixtureDial", "m_spare": { "asset": "Prefabs/Gone" } }] }""", "Root", "FixtureDial.m_spare", "no asset at 'Prefabs/Gone'" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "FixtureDial", "m_needle": "Face" }] }""", "Root", "FixtureDial.m_needle", "expected {\"ref\": \"path\"} or {\"asset\": \"path\"}" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "FixtureDial", "m_wobble": 1 }] }""", "Root", "FixtureDial.m_wobble", "FixtureDial has no authored field named 'm_wobble'" },
        { "Prefabs/Bad", """{ "name": "Root", "colour": "red" }""", "Root", "colour", "unknown object property" },
        { "Prefabs/Bad", """{ "name": "Root", "tag": 5 }""", "Root", "tag", "expected a string" },
        { "Prefabs/Bad", """{ "name": "Root", "layer": 40 }""", "Root", "layer", "expected a layer number 0 to 31" },
        { "Prefabs/Bad", """{ "name": "Root", "children": [{ "name": "Kid", "position": [0, "up", 0] }] }""", "Root/Kid", "position", "expected numbers" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "FixtureDial", "enabled": "no" }] }""", "Root", "FixtureDial.enabled", "expected true or false" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "m_speed": 1 }] }""", "Root", "components[0]", "a component needs a \"type\"" },
    };

    /// <summary>Content that the game could not survive: each must be reported, with file, object and field.</summary>
    public static TheoryData<string, string, string, string, string> Unplayable => new()
    {
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "Rigidbody", "m_mass": 0 }] }""", "Root", "Rigidbody.m_mass", "must be a positive finite number, found 0" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "Rigidbody", "m_mass": -2 }] }""", "Root", "Rigidbody.m_mass", "must be a positive finite number, found -2" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "Rigidbody", "m_drag": 1e39 }] }""", "Root", "Rigidbody.m_drag", "expected a finite number, found number 1e39" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "Rigidbody", "m_angularDrag": -1 }] }""", "Root", "Rigidbody.m_angularDrag", "must be zero or a positive finite number, found -1" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "BoxCollider", "m_size": [1, 0, 1] }] }""", "Root", "BoxCollider.m_size", "every component must be a positive finite number" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "BoxCollider", "m_center": [0, 1e39, 0] }] }""", "Root", "BoxCollider.m_center", "expected finite numbers" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "SphereCollider", "m_radius": 0 }] }""", "Root", "SphereCollider.m_radius", "must be a positive finite number" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "CapsuleCollider", "m_height": -1 }] }""", "Root", "CapsuleCollider.m_height", "must be a positive finite number" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "MeshRenderer", "m_primitive": 999 }] }""", "Root", "MeshRenderer.m_primitive", "expected one of None, Box, Sphere" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "MeshRenderer", "m_primitive": "7" }] }""", "Root", "MeshRenderer.m_primitive", "expected one of None, Box, Sphere" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "MeshRenderer", "m_color": [1, 1e39, 1] }] }""", "Root", "MeshRenderer.m_color", "expected finite numbers" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "ParticleSystem", "m_burstCount": -3 }] }""", "Root", "ParticleSystem.m_burstCount", "must be zero or a positive finite number, found -3" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "Camera", "m_fieldOfView": 0 }] }""", "Root", "Camera.m_fieldOfView", "must be 1 to 179, found 0" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "CanvasGroup", "m_alpha": 2 }] }""", "Root", "CanvasGroup.m_alpha", "must be 0 to 1, found 2" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "AudioSource", "m_volume": 1.5 }] }""", "Root", "AudioSource.m_volume", "must be 0 to 1, found 1.5" },
        { "Prefabs/Bad", """{ "name": "Root", "position": [0, 1e39, 0] }""", "Root", "position", "expected finite numbers" },
        { "Prefabs/Bad", """{ "name": "Root", "position": [0, -1e39, 0] }""", "Root", "position", "expected finite numbers" },
        { "Prefabs/Bad", """{ "name": "Root", "scale": 1e39 }""", "Root", "scale", "expected a finite number" },
        { "Prefabs/Bad", """{ "name": "Root", "scale": [1, 1e39, 1] }""", "Root", "scale", "expected finite numbers" },
        { "Prefabs/Bad", """{ "name": "Root", "rotation": [0, 0, 0, 0] }""", "Root", "rotation", "of non-zero length" },
        { "Prefabs/Bad", """{ "name": "Root", "rotation": [0, 1e39, 0] }""", "Root", "rotation", "expected finite numbers" },
        { "Prefabs/Bad", """{ "name": 5 }""", "Object", "name", "expected a string, found number 5" },
        { "Prefabs/Bad", """{ "name": "Root", "children": [{ "name": null }] }""", "Root/Object", "name", "expected a string, found null" },
        { "Prefabs/Bad", """{ "name": "Root", "children": [{ "name": "A/B" }] }""", "Root/Object", "name", "without '/'" },
        { "Prefabs/Bad", """{ "name": "Root", "components": [{ "type": "FixtureGauge" }] }""", "Root", "FixtureGauge.m_needle", "a gauge needs a needle" },
        { "Scenes/Bad", """{ "scene": 5, "objects": [] }""", "", "scene", "expected the scene's name as a non-empty string" },
        { "Audio/Bad", """{ "type": "AudioClip", "m_file": "Audio/Gone" }""", "", "m_file", "no such audio file" },
        { "Audio/Bad", """{ "type": "AudioClip" }""", "", "m_file", "an audio clip asset must name its WAV file" },
        { "Config/Bad", """{ "type": "FixtureTuning", "m_speed": 1e39 }""", "", "m_speed", "expected a finite number" },
        { "Config/Bad", """{ "type": "FixtureTuning", "m_title": null }""", "", "m_title", "expected a string, found null" },
        { "Config/Bad", """{ "type": "FixtureTuning", "m_title": 12 }""", "", "m_title", "expected a string, found number 12" },
        { "Config/Bad", """{ "type": "FixtureTuning", "m_lives": 12 }""", "", "m_lives", "must be 0 to 9, found 12" },
        { "Config/Bad", """{ "type": "FixtureTuning", "Steps": null }""", "", "Steps", "found null" },
        { "Config/Bad", """{ "type": "FixtureTuning", "Bands": [{ "Min": 0, "Width": -1 }] }""", "", "Bands[0].Width", "must be zero or a positive finite number, found -1" },
        { "Config/Bad", """{ "type": "FixtureTuning", "Spot": { "Flavour": 3 } }""", "", "Spot.Flavour", "expected one of Plain, Salty, Sweet" },
        { "Config/Bad", """{ "type": "FixtureTuning", "Offset": [1, 2, 1e39] }""", "", "Offset", "expected finite numbers" },
        { "Config/Bad", """{ "type": "FixtureTuning", "Range": { "Max": 1e39 } }""", "", "Range.Max", "expected a finite number" },
    };

    /// <summary>
    /// Sends the Unplayable rows through the same assertions as the Broken rows, so these must also
    /// yield exactly one problem each.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unplayable))]
    public void Content_the_game_cannot_use_is_reported_with_its_file_object_and_field(string path, string json, string objectPath, string field, string message) =>
        A_problem_names_the_file_the_object_and_the_field(path, json, objectPath, field, message);

    [Fact]
    public void Values_the_game_can_use_pass_the_rules()
    {
        // Values near the edge of what is allowed. The rotation has length 2, which passes because
        // only zero length is refused; 3.4e38 still fits a float, whose limit is about 3.403e38,
        // while the 1e39 of the refused rows does not. Zero is fine for drag but not for mass, and
        // a primitive may be given by its number.
        _content.Write("Prefabs/Fine", """
            {
              "name": "Fine",
              "rotation": [0, 0, 0, 2],
              "components": [
                { "type": "Rigidbody", "m_mass": 0.001, "m_drag": 0, "m_angularDrag": 3.4e38 },
                { "type": "BoxCollider", "m_size": [0.5, 1, 2], "m_center": [-1e30, 0, 0] },
                { "type": "MeshRenderer", "m_primitive": 5 },
                { "type": "FixtureGauge", "m_needle": { "ref": "Needle" } }
              ],
              "children": [{ "name": "Needle" }]
            }
            """);
        // 9 is the inclusive top of the range for m_lives, and 2 is Sweet, counting from Plain as
        // 0. Null is accepted for the asset reference Next, although it is refused for strings and
        // arrays.
        _content.Write("Config/Fine", """{ "type": "FixtureTuning", "m_lives": 9, "Flavour": 2, "Next": null }""");

        Assert.Empty(Resources.CheckAll());
        var fine = Resources.Load<SceneObject>("Prefabs/Fine")!;
        Assert.Equal(0.001f, fine.GetComponent<Rigidbody>()!.Mass);
        Assert.Equal(PrimitiveType.Capsule, fine.GetComponent<MeshRenderer>()!.Primitive);
        Assert.Equal(FixtureFlavour.Sweet, Resources.Load<FixtureTuning>("Config/Fine")!.Flavour);
    }

    [Fact]
    public void A_refused_value_keeps_the_field_default_and_is_logged_when_the_game_loads_it()
    {
        _content.Write("Prefabs/Heavy", """{ "name": "Heavy", "components": [{ "type": "Rigidbody", "m_mass": 0, "m_drag": 1e39 }] }""");

        // Loading does not fail on a refused value: the template is still built, the two fields
        // keep their defaults of 1 and 0, and an error is logged for each.
        var body = Resources.Load<Rigidbody>("Prefabs/Heavy")!;

        Assert.Equal(1f, body.Mass);
        Assert.Equal(0f, body.Drag);
        Assert.Equal(2, _log.Messages(LogType.Error).Count(m => m.StartsWith("content/Prefabs/Heavy.json: object 'Heavy', field 'Rigidbody.m_", StringComparison.Ordinal)));
    }

    /// <summary>The loader and the setters keep one rule: each value refused at load is refused by the setter.</summary>
    [Theory]
    [InlineData("Rigidbody", "m_mass", "0")]
    [InlineData("Rigidbody", "m_drag", "-0.5")]
    [InlineData("BoxCollider", "m_size", "[1, -1, 1]")]
    [InlineData("CapsuleCollider", "m_radius", "0")]
    [InlineData("Spline", "m_samplesPerSegment", "0")]
    [InlineData("SplineExtrusion", "m_segments", "10001")]
    public void A_value_refused_at_load_is_refused_by_the_setter_too(string component, string field, string json)
    {
        // With two dollar signs, only double braces are holes for values; single braces are plain
        // JSON text.
        _content.Write("Prefabs/Odd", $$"""{ "name": "Odd", "components": [{ "type": "{{component}}", "{{field}}": {{json}} }] }""");
        // The check covers the whole folder, so a single problem also shows that the constructor's
        // files add none.
        var problem = Assert.Single(Resources.CheckAll());
        Assert.Equal($"{component}.{field}", problem.Field);

        var obj = new SceneObject("Odd");
        var type = TypeDirectory.Find(component, typeof(Component), out _)!;
        var target = obj.AddComponent(type);
        // Finds the property that belongs to an authored field by dropping the prefix and ignoring
        // case: "m_mass" matches Mass. Single makes the test fail if a component has no such
        // property.
        var property = type.GetProperties().Single(p => string.Equals("m_" + p.Name, field, StringComparison.OrdinalIgnoreCase));
        // The vector is written out here and must agree with the BoxCollider row, as that JSON is
        // not parsed. The cast to object matters: without it the int and float branches would both
        // become float, and reflection would reject a float for an int property before the setter
        // could run.
        var value = property.PropertyType == typeof(Vector3) ? new Vector3(1, -1, 1)
            : property.PropertyType == typeof(int) ? (object)int.Parse(json, System.Globalization.CultureInfo.InvariantCulture)
            : float.Parse(json, System.Globalization.CultureInfo.InvariantCulture);

        // Reflection wraps whatever a setter throws, so the setter's own exception has to be read
        // from InnerException.
        var thrown = Assert.Throws<System.Reflection.TargetInvocationException>(() => property.SetValue(target, value));
        Assert.IsType<ArgumentOutOfRangeException>(thrown.InnerException);
    }

    [Fact]
    public void A_file_that_is_not_valid_UTF8_is_reported_with_the_place_of_the_first_bad_byte()
    {
        var file = Path.Combine(_content.Root, "Prefabs", "Garbled.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // 0xC3 opens a two-byte UTF-8 sequence, and 0x28 is not a valid second byte. Counted from
        // zero, 0xC3 is byte 16 of the file: 2 bytes for the first line, then 14 up to and
        // including the "f". Raw bytes are needed because writing a string would encode it
        // correctly.
        File.WriteAllBytes(file, [.. "{\n  \"name\": \"Caf"u8, 0xC3, 0x28, .. "\"\n}"u8]);
        // WriteAllText adds no byte order mark by default, so the mark is put into the string
        // itself. Such a file must still load.
        _content.Write("Prefabs/WithMark", "\uFEFF{ \"name\": \"Marked\" }");

        var problem = Assert.Single(Resources.CheckAll());

        Assert.Equal("content/Prefabs/Garbled.json", problem.File);
        Assert.Contains("not valid UTF-8 text (line 2, byte 16)", problem.Message);
        Assert.Equal("Marked", Resources.Load<SceneObject>("Prefabs/WithMark")!.Name);
    }

    [Fact]
    public void Required_assets_that_are_missing_are_named_by_the_check_and_by_the_start_up_search()
    {
        // This required file exists but refers to an absent one, so the problem belongs to its
        // Next field and not to the list of requirements.
        _content.Write("Config/Holder", """{ "type": "FixtureTuning", "Next": { "asset": "Config/Gone" } }""");
        // Covers the different outcomes: Tuning and Clock are satisfied, the start scene and the
        // home screen are absent, Holder exists but refers to something absent, and Spare exists
        // with the wrong type.
        var required = new[]
        {
            new RequiredAsset("Config/Tuning", "Fixture.Tuning"),
            new RequiredAsset("Scenes/Start", "Fixture.StartScene"),
            new RequiredAsset("Prefabs/Screens/Home", "Fixture.Screens"),
            new RequiredAsset("Config/Holder", "Fixture.Holder"),
            new RequiredAsset("Prefabs/Clock", "Fixture.Clock", typeof(FixtureDial)),
            new RequiredAsset("Prefabs/Spare", "Fixture.Spare", typeof(FixtureTuning)),
        };

        // The filter keeps only problems about absent assets. Spare is present but of the wrong
        // type, so it does not belong in these lists and is compared by its full text further
        // down.
        var checkedProblems = Resources.CheckAll(required).Where(p => p.MissingAsset is not null).Select(p => $"{p.File} | {p.Field} | {p.MissingAsset}").ToList();
        var startProblems = Resources.FindMissing(required).Where(p => p.MissingAsset is not null).Select(p => $"{p.File} | {p.Field} | {p.MissingAsset}").ToList();

        string[] expected =
        [
            "content/Config/Holder.json | Next | Config/Gone",
            "content/Scenes/Start.json |  | Scenes/Start",
            "content/Prefabs/Screens/Home.json |  | Prefabs/Screens/Home",
        ];
        // Both sides are sorted because this test does not fix the order of the problems, only
        // that the check and the start-up search agree.
        Assert.Equal(expected.Order(), checkedProblems.Order());
        Assert.Equal(expected.Order(), startProblems.Order());
        Assert.Contains(Resources.CheckAll(required), p => p.ToString() == "content/Scenes/Start.json: missing; the game loads it (Fixture.StartScene) and cannot run without it");
        const string misfit = "content/Prefabs/Spare.json: is a SceneObject, but the game loads it as a FixtureTuning (Fixture.Spare)";
        // Spare is reached twice, as a requirement and through the references in Clock, yet the
        // misfit must be reported once.
        Assert.Equal(1, Resources.CheckAll(required).Count(p => p.ToString() == misfit));
        Assert.Equal(1, Resources.FindMissing(required).Count(p => p.ToString() == misfit));
    }

    [Fact]
    public void Required_content_is_gathered_from_the_declarations_of_a_program()
    {
        var declared = RequiredContent.DeclaredIn(typeof(ResourcesTests).Assembly);

        // The result is sorted by path, without leading slashes or duplicates. Config/Tuning is
        // declared by both TuningPath and Templates and appears once, under TuningPath. An
        // attribute on the class gives the class name as the source, and one on a member gives
        // class and member.
        Assert.Equal(
            [
                new RequiredAsset("Config/Slow", "FixtureRequirements"),
                new RequiredAsset("Config/Tuning", "FixtureRequirements.TuningPath"),
                new RequiredAsset("Prefabs/Clock", "FixtureRequirements.Templates"),
                new RequiredAsset("Prefabs/Spare", "FixtureRequirements.Templates"),
            ],
            declared);
        Assert.Empty(Resources.CheckAll(declared));
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_problem_names_the_file_the_object_and_the_field(string path, string json, string objectPath, string field, string message)
    {
        _content.Write(path, json);

        // Keeps only the problems of the file under test, so the assertion below concerns this
        // row's fault alone.
        var problems = Resources.CheckAll().Where(p => p.File == $"content/{path}.json").ToList();

        // Exactly one problem: a fault must be found, and must not set off a second report for the
        // same file.
        var problem = Assert.Single(problems);
        Assert.Equal(objectPath, problem.ObjectPath);
        Assert.Equal(field, problem.Field);
        Assert.Contains(message, problem.Message);
        Assert.StartsWith($"content/{path}.json", problem.ToString());
    }

    [Fact]
    public void Loading_logs_each_problem_and_keeps_the_defaults_of_broken_fields()
    {
        // Mixes four faults with two good values: text for a number, a fraction for an integer, an
        // unknown field and one bad array element. The good values must arrive even though they
        // stand between the bad ones.
        _content.Write("Config/Bad", """
            {
              "type": "FixtureTuning",
              "m_speed": "fast",
              "m_title": "Kept",
              "m_lives": 2.5,
              "Flavour": "Sweet",
              "m_nope": true,
              "Steps": [1, "two", 3]
            }
            """);

        var tuning = Resources.Load<FixtureTuning>("Config/Bad")!;

        Assert.Equal(1.5f, tuning.Speed);
        Assert.Equal(3, tuning.Lives);
        Assert.Equal("Kept", tuning.Title);
        Assert.Equal(FixtureFlavour.Sweet, tuning.Flavour);
        // The bad element is left out and the others close up, so later elements move forward by
        // one; no default value takes its place.
        Assert.Equal([1, 3], tuning.Steps);
        var errors = _log.Messages(LogType.Error).ToList();
        Assert.Equal(4, errors.Count);
        Assert.Contains("content/Config/Bad.json, field 'm_speed': expected a number, found string \"fast\"", errors);
        Assert.Contains(errors, e => e.StartsWith("content/Config/Bad.json, field 'm_lives': expected a 32-bit integer", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("content/Config/Bad.json, field 'm_nope':", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("content/Config/Bad.json, field 'Steps[1]':", StringComparison.Ordinal));
    }

    [Fact]
    public void Checking_all_content_reports_every_problem_of_every_file()
    {
        // Each file carries several faults or a fault of a different kind, to show that the check
        // goes on past the first problem of a file and past a file that cannot be parsed.
        _content.Write("Config/Bad", """{ "type": "FixtureTuning", "m_speed": "fast", "Flavour": "Bitter", "m_nope": 1 }""");
        _content.Write("Prefabs/Broken", """
            {
              "name": "Root",
              "components": [{ "type": "Gizmo" }, { "type": "FixtureDial", "m_needle": { "ref": "Gone" }, "m_speed": [] }],
              "children": [{ "name": "Kid", "scale": "big" }]
            }
            """);
        // Inside a scene, a "ref" path begins with the name of a top-level object, here Board,
        // since a scene can hold several roots.
        _content.Write("Scenes/Level", """{ "scene": "Level", "objects": [{ "name": "Board", "components": [{ "type": "FixtureDial", "m_partner": { "ref": "Board/Nowhere" } }] }] }""");
        _content.Write("Config/Garbled", "{ nope");

        var problems = Resources.CheckAll().Select(p => $"{p.File} | {p.ObjectPath} | {p.Field}").ToList();

        // The order is part of the expectation. Files come sorted by path. Within Broken.json the
        // scale of Kid comes before the dial fields of Root, although Kid is written later: the
        // whole tree is built first and component fields are filled afterwards, so a reference can
        // lead to an object further down the file.
        Assert.Equal(
            [
                "content/Config/Bad.json |  | m_speed",
                "content/Config/Bad.json |  | Flavour",
                "content/Config/Bad.json |  | m_nope",
                "content/Config/Garbled.json |  | ",
                "content/Prefabs/Broken.json | Root | components[0].type",
                "content/Prefabs/Broken.json | Root/Kid | scale",
                "content/Prefabs/Broken.json | Root | FixtureDial.m_needle",
                "content/Prefabs/Broken.json | Root | FixtureDial.m_speed",
                "content/Scenes/Level.json | Board | FixtureDial.m_partner",
            ],
            problems);
        // Checking builds the objects in order to test them, but must not run their lifecycle
        // methods.
        Assert.Equal(0, FixtureDial.Calls);
    }

    [Fact]
    public void Checking_a_missing_content_folder_says_so()
    {
        // The path lies inside the temporary folder and is not created. ContentFolder.Dispose puts
        // the earlier root back, so the change does not reach other tests.
        Resources.ContentRoot = Path.Combine(_content.Root, "absent");

        var problem = Assert.Single(Resources.CheckAll());

        Assert.Contains("does not exist", problem.Message);
    }
}

/// <summary>
/// The order matters: content may give a flavour by number, so Sweet must stay 2, and Plain, as 0,
/// is what an unset field holds.
/// </summary>
public enum FixtureFlavour
{
    Plain,
    Salty,
    Sweet,
}

/// <summary>
/// The Max initialiser is visible to the tests: a range that gives only Min ends up with a Max of
/// 1.
/// </summary>
[Serializable]
internal sealed class FixtureRange
{
    public float Min;
    public float Max = 1f;

    /// <summary>
    /// Zero is allowed and is the default, so ranges that leave Width out pass; -1 is refused.
    /// </summary>
    [NotNegative]
    public float Width;
}

/// <summary>
/// Declares required content in three ways: on the class, on a constant and on a property that
/// yields several paths. The test of gathered requirements compares the exact result, so an
/// attribute added anywhere in this assembly changes what it must expect.
/// </summary>
[RequiredContent("Config/Slow")]
internal static class FixtureRequirements
{
    [RequiredContent]
    public const string TuningPath = "Config/Tuning";

    /// <summary>
    /// The leading slash and the second mention of Config/Tuning are there to show that paths are
    /// normalised and duplicates dropped.
    /// </summary>
    [RequiredContent]
    public static IEnumerable<string> Templates => ["Prefabs/Clock", "/Prefabs/Spare", "Config/Tuning"];
}

/// <summary>Checks itself once loaded: a gauge without a needle is content the game cannot use.</summary>
internal sealed class FixtureGauge : Behaviour, IValidatedContent
{
    [SerializeField]
    private SceneObject? m_needle;

    /// <summary>
    /// Runs after references are filled in: a gauge whose needle is a child in the same file
    /// passes, which it could not if the field were still null at this point.
    /// </summary>
    void IValidatedContent.ValidateContent(ContentReport report)
    {
        if (m_needle is null)
        {
            // Only the bare field name is passed; the report puts the component type in front,
            // giving "FixtureGauge.m_needle".
            report.Problem(nameof(m_needle), "a gauge needs a needle");
        }
    }
}

/// <summary>
/// A struct without initialisers, so fields that content leaves out are zero: cell (0, 0) and
/// flavour Plain. It tests filling a value type, where the filled value has to be stored back into
/// the owner.
/// </summary>
[Serializable]
internal struct FixtureSpot
{
    public Vector2Int Cell;
    public FixtureFlavour Flavour;
}

/// <summary>
/// A plain object, not a component, that holds a scene reference. It makes the loader resolve
/// references, and Instantiate remap them, one level below the component's own fields.
/// </summary>
[Serializable]
internal sealed class FixtureLink
{
    public FixtureDial? Target;
    public string Note = string.Empty;
}

/// <summary>
/// The initialisers are the values that remain when content omits a field or gives an unusable one,
/// and the tests compare with them directly. Public fields are filled from content under their own
/// names, private ones only when marked with SerializeField.
/// </summary>
internal sealed class FixtureTuning : ConfigAsset
{
    public FixtureFlavour Flavour;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public FixtureRange Range = new();
    public int[] Steps = [];
    public List<FixtureRange> Bands = [];
    public FixtureSpot Spot;
    public bool Loud;
    /// <summary>
    /// Refers to another asset of the same type in its own file, and stays null when content omits
    /// it or says null.
    /// </summary>
    public FixtureTuning? Next;

    [SerializeField]
    private float m_speed = 1.5f;

    [SerializeField]
    private string m_title = "untitled";

    /// <summary>
    /// Both ends are allowed: 9 loads, while 12 is refused and leaves the 3 in place.
    /// </summary>
    [SerializeField, InRange(0, 9)]
    private int m_lives = 3;

    // Not authored: content cannot set it.
    private int m_hidden = 7;

    public float Speed => m_speed;

    public string Title => m_title;

    public int Lives => m_lives;

    public int Hidden => m_hidden;
}

/// <summary>
/// Holds references of several kinds, to objects, components, transforms and assets, and counts
/// lifecycle calls so that tests can tell a loaded template from a live copy.
/// </summary>
internal sealed class FixtureDial : Behaviour
{
    /// <summary>
    /// Shared by all dials in the process, so it has to be set back to zero before a test relies on
    /// it.
    /// </summary>
    public static int Calls;

    public List<SceneObject> Marks = [];
    public FixtureLink? Link;
    public Color Glow;

    /// <summary>
    /// The field is public, as the authored ones above are, so the attribute is what marks this
    /// count as runtime state and not content.
    /// </summary>
    [NonSerialized]
    public int CallsHeard;

    [SerializeField]
    private float m_speed;

    [SerializeField]
    private SceneObject? m_needle;

    [SerializeField]
    private FixtureDial? m_partner;

    /// <summary>
    /// The field's type decides what a "ref" gives: "Face" yields the Transform here, while the
    /// same kind of path yields the object itself for m_needle.
    /// </summary>
    [SerializeField]
    private Transform? m_face;

    [SerializeField]
    private FixtureTuning? m_tuning;

    [SerializeField]
    private SceneObject? m_spare;

    /// <summary>
    /// Filled from the same file as m_spare, but with the FixtureDial on that template's root.
    /// </summary>
    [SerializeField]
    private FixtureDial? m_spareDial;

    public float Speed => m_speed;

    public SceneObject? Needle => m_needle;

    public FixtureDial? Partner => m_partner;

    public Transform? Face => m_face;

    public FixtureTuning? Tuning => m_tuning;

    public SceneObject? Spare => m_spare;

    public FixtureDial? SpareDial => m_spareDial;

    /// <summary>
    /// The three lifecycle methods only count. For an inactive template none of them may run, so a
    /// count of zero shows that loading did not bring it to life.
    /// </summary>
    protected internal override void Awake() => Heard();

    protected internal override void OnEnable() => Heard();

    protected internal override void Start() => Heard();

    private void Heard()
    {
        // Both counters rise together: the static one shows whether any dial ran, the other one
        // which dial did.
        Calls++;
        CallsHeard++;
    }
}
