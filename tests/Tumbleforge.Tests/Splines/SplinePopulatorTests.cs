/*
 * Tests how a SplinePopulator sets copies of template objects along a spline, and how
 * SplinePopulatorAuthoring stores such copies in a template file. The first tests build a
 * populator in code and either call UpdatePopulation or let a host step do the work after a
 * change. The later ones write a JSON template to a temporary content folder, run the authoring on
 * it and read back the file and the loaded object. Loading alone places no copies, so they have to
 * come from the authoring run.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Splines;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Splines;

public sealed class SplinePopulatorTests : IDisposable
{
    private readonly GameTestHost _host = new();
    private readonly List<string> _folders = new();

    public void Dispose()
    {
        // The host goes first, since its disposal points the content root back at the shipped
        // content before the test's own folders are deleted.
        _host.Dispose();
        foreach (var folder in _folders)
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Builds a straight path along +x as a child of the populator, which picks it up without being
    /// handed it. One template serves as start, end and middle, so the tests tell copies apart by
    /// index and position.
    /// </summary>
    private static SplinePopulator Populator(float length, float spacing, float separation, float height = 0f)
    {
        var obj = new SceneObject("Populator");
        var spline = Spline.Create("Path", parent: obj.Transform);
        spline.AddPoint(new Vector3(0, height, 0));
        spline.AddPoint(new Vector3(length, height, 0));
        var template = new SceneObject("Rock");
        var populator = obj.AddComponent<SplinePopulator>();
        populator.SetTemplates([template], [template], [template]);
        populator.Spacing = spacing;
        populator.SplineSeparation = separation;
        populator.OnSettingsChanged();
        return populator;
    }

    /// <summary>
    /// The order is start, end, then a pair at each whole spacing. On a path of 3.5 with spacing 1
    /// the pairs stand at 1, 2 and 3, one unit to either side, giving 2 + 3 * 2 = 8.
    /// </summary>
    [Fact]
    public void Start_end_and_pairs_along_the_way_and_a_rebuild_reuses_copies_in_order()
    {
        var populator = Populator(3.5f, 1f, 1f);
        populator.UpdatePopulation(false);
        Assert.Equal(8, populator.Instances.Count);
        var positions = populator.Instances.Select(i => i.Transform.Position).ToArray();
        Vector3[] expected =
        [
            new(0, 0, 0), new(3.5f, 0, 0),
            new(1, 0, 1), new(1, 0, -1), new(2, 0, 1), new(2, 0, -1), new(3, 0, 1), new(3, 0, -1),
        ];
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i], positions[i]) < 1e-3f, $"copy {i}: {positions[i]}");
        }

        // Each side faces the other way along the path.
        Assert.True(Vector3.Distance(-Vector3.UnitX, populator.Instances[2].Transform.Forward) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitX, populator.Instances[3].Transform.Forward) < 1e-3f);

        var firstFour = populator.Instances.Take(4).ToArray();
        var lastFour = populator.Instances.Skip(4).ToArray();
        // Spacing 2 leaves room for one pair, at 2, since 4 lies beyond 3.5. The first four copies
        // stay, index 2 moves from x = 1 to x = 2, and the surplus is destroyed within the call,
        // before any step.
        populator.Spacing = 2f;
        populator.UpdatePopulation(false);
        Assert.Equal(firstFour, populator.Instances);
        Assert.All(lastFour, copy => Assert.True(copy == null));
        Assert.True(Vector3.Distance(new Vector3(2, 0, 1), populator.Instances[2].Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_short_spline_gets_no_middle_copies_and_a_rebuild_from_scratch_makes_new_ones()
    {
        var populator = Populator(0.8f, 1f, 1f);
        populator.UpdatePopulation(false);
        Assert.Equal(2, populator.Instances.Count);
        var old = populator.Instances.ToArray();
        // The count is the same either way, so it is the destroyed old copies that show true
        // discards them where false would reuse them.
        populator.UpdatePopulation(true);
        Assert.Equal(2, populator.Instances.Count);
        Assert.All(old, copy => Assert.True(copy == null));
    }

    [Fact]
    public void Copies_are_set_down_on_the_ground_below_them_or_keep_the_spline_height()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(1, -2, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 1f, 4f);
        _host.Step();

        var populator = Populator(3.5f, 1f, 1f, height: 1f);
        populator.UpdatePopulation(false);

        // Over the ground (x from -0.2 to 2.2) the copies stand on its top at y = -1.5; past it they stay at 1.
        Assert.Equal(-1.5f, populator.Instances[0].Transform.Position.Y, 3);
        Assert.Equal(1f, populator.Instances[1].Transform.Position.Y, 3);
        // Index 4 belongs to the pair at x = 2, still over the ground, and index 6 to the pair at
        // x = 3, past its edge.
        Assert.Equal(-1.5f, populator.Instances[4].Transform.Position.Y, 3);
        Assert.Equal(1f, populator.Instances[6].Transform.Position.Y, 3);
        Assert.All(populator.Instances, copy => Assert.True(copy.ActiveSelf));
    }

    [Fact]
    public void Editing_the_spline_repopulates_once_the_settings_were_applied()
    {
        var populator = Populator(3.5f, 1f, 1f);
        populator.OnSettingsChanged();
        _host.Step();
        Assert.Equal(8, populator.Instances.Count);
        // Cut to 1.5, the path holds one pair, at 1, so the count falls to 2 + 2 = 4.
        // UpdatePopulation is not called; the step after the edit does the work.
        populator.Spline!.SetPointPosition(1, new Vector3(1.5f, 0, 0));
        _host.Step();
        Assert.Equal(4, populator.Instances.Count);
    }

    /// <summary>
    /// The lane is 3.5 long with spacing 1, so two posts and three pairs of stones make eight
    /// copies. The ground reaches from z = 2 to z = -6, so it lies under the whole lane. Copies
    /// starts empty, which the run-time test relies on.
    /// </summary>
    private const string Template = """
        {
          "name": "Lane",
          "components": [
            {"type": "SplinePopulator", "m_spacing": 1, "m_splineSeparation": 0.5,
             "m_startTemplates": [{"ref": "Templates/Post"}], "m_endTemplates": [{"ref": "Templates/Post"}],
             "m_middleTemplates": [{"ref": "Templates/Stone"}], "m_populateRoot": {"ref": "Copies"}}
          ],
          "children": [
            {"name": "Path", "components": [{"type": "Spline", "m_points": [{"Position": [0, 2, 0]}, {"Position": [0, 2, -3.5]}]}]},
            {"name": "Ground", "position": [0, -0.5, -2], "components": [{"type": "BoxCollider", "m_size": [6, 1, 8]}]},
            {"name": "Templates", "active": false, "children": [
              {"name": "Post", "components": [{"type": "MeshRenderer", "m_primitive": "Box"}]},
              {"name": "Stone", "components": [{"type": "MeshRenderer", "m_primitive": "Sphere"}]}
            ]},
            {"name": "Copies"}
          ]
        }
        """;

    /// <summary>
    /// Puts the file in a Prefabs folder under a new content root and records that root for
    /// Dispose; it lies two levels above the returned path.
    /// </summary>
    private string WriteTemplate(string json)
    {
        var folder = TempContent.Create(("Prefabs/Lane.json", json));
        _folders.Add(folder);
        return Path.Combine(folder, "Prefabs", "Lane.json");
    }

    [Fact]
    public void Authoring_writes_the_copies_into_the_template_and_a_rerun_reuses_them()
    {
        var file = WriteTemplate(Template);
        var result = SplinePopulatorAuthoring.Populate(file);
        Assert.Null(result.Problem);
        var (populator, copies) = Assert.Single(result.Populators);
        Assert.Equal("Lane", populator);
        // The number runs through the whole list in placement order rather than restarting for
        // each template, so the first stone is 03.
        Assert.Equal(["Post 01", "Post 02", "Stone 03", "Stone 04", "Stone 05", "Stone 06", "Stone 07", "Stone 08"], copies);

        var written = JsonNode.Parse(File.ReadAllText(file))!;
        var copiesNode = written["children"]!.AsArray().Single(c => c!["name"]!.GetValue<string>() == "Copies")!;
        Assert.Equal(8, copiesNode["children"]!.AsArray().Count);
        var refs = written["components"]![0]!["m_instances"]!.AsArray().Select(r => r!["ref"]!.GetValue<string>()).ToArray();
        Assert.Equal(copies.Select(c => "Copies/" + c), refs);

        // The template loads with its copies standing on the ground (top at y = 0), the side ones half a unit out.
        Resources.ContentRoot = Path.GetDirectoryName(Path.GetDirectoryName(file))!;
        var loaded = Resources.Load<SceneObject>("Prefabs/Lane")!;
        var stones = loaded.Transform.Find("Copies")!.Children.Where(c => c.GameObject.Name.StartsWith("Stone", StringComparison.Ordinal)).ToArray();
        Assert.Equal(6, stones.Length);
        Assert.All(stones, s => Assert.Equal(0f, s.LocalPosition.Y, 3));
        Assert.Equal(0.5f, MathF.Abs(stones[0].LocalPosition.X), 3);
        Assert.True(stones[0].GameObject.ActiveSelf);

        // A second run changes nothing; fewer copies after a wider spacing keep the first names.
        var before = File.ReadAllText(file);
        Assert.Null(SplinePopulatorAuthoring.Populate(file).Problem);
        Assert.Equal(before, File.ReadAllText(file));

        // Relies on the exact text the writer produces: were it not found, the file would stay at
        // spacing 1 and the next check would see eight names, not four.
        File.WriteAllText(file, before.Replace("\"m_spacing\": 1,", "\"m_spacing\": 2,", StringComparison.Ordinal));
        var wider = SplinePopulatorAuthoring.Populate(file);
        Assert.Equal(["Post 01", "Post 02", "Stone 03", "Stone 04"], wider.Populators[0].Copies);
        var rewritten = JsonNode.Parse(File.ReadAllText(file))!;
        Assert.Equal(4, rewritten["children"]!.AsArray().Single(c => c!["name"]!.GetValue<string>() == "Copies")!["children"]!.AsArray().Count);
    }

    [Fact]
    public void Authoring_a_file_that_is_not_a_template_says_so()
    {
        var file = WriteTemplate("""{"type": "ConfigParams"}""");
        var result = SplinePopulatorAuthoring.Populate(file);
        Assert.Contains("not a template", result.Problem);
        Assert.Single(result.Describe());
    }

    [Fact]
    public void At_run_time_a_loaded_populator_places_nothing()
    {
        var file = WriteTemplate(Template);
        Resources.ContentRoot = Path.GetDirectoryName(Path.GetDirectoryName(file))!;
        var lane = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Lane")!);
        // Unlike the populators built in code, this one gets no OnSettingsChanged call from the
        // test, and thirty frames pass without a copy appearing.
        _host.Step(30);
        Assert.Empty(lane.Transform.Find("Copies")!.Children);
        Assert.Empty(lane.GetComponent<SplinePopulator>()!.Instances);
    }
}
