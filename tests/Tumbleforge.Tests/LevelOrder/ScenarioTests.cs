/*
 * Checks how the scene handler loads scenarios and lines up their roots, so that each root's start
 * point lands on the end point of the one before. Roots are in place when LoadScenario returns,
 * but its completion callback waits for the next step of the host, and so does the one for
 * unloading. Most tests call HandlerWith first, which swaps the default host for one running on
 * small scenes written to a temporary folder. The tests on shipped content keep the default host
 * and go through GameLauncher.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Support;
using ZDGameplay;

namespace Tumbleforge.Tests.LevelOrder;

public sealed class ScenarioTests : IDisposable
{
    private GameTestHost _host = new();
    /// <summary>
    /// Null as long as the test runs on the default content; otherwise the temporary folder that
    /// Dispose has to delete.
    /// </summary>
    private string? _content;

    public void Dispose()
    {
        // The host goes first, so the folder is not removed under a running game.
        _host.Dispose();
        if (_content is not null)
        {
            Directory.Delete(_content, recursive: true);
        }
    }

    /// <summary>
    /// Writes a scene with a single object carrying a SceneRoot. The points are relative to that
    /// root and turn with it when the handler orients it.
    /// </summary>
    private static string RootScene(string name, Vector3 start, Vector3 end, Vector3 forward) => $$"""
        {"scene": "{{name}}", "objects": [{"name": "{{name}} Root", "components": [{"type": "ZDGameplay.SceneRoot",
          "m_startPosition": [{{start.X}}, {{start.Y}}, {{start.Z}}], "m_endPosition": [{{end.X}}, {{end.Y}}, {{end.Z}}],
          "m_endPointForward": [{{forward.X}}, {{forward.Y}}, {{forward.Z}}]}]}]}
        """;

    /// <summary>
    /// Call this once per test and before anything else touches the scene handler: the handler is
    /// reached through a static instance that must belong to the new host, and Dispose deletes just
    /// the folder recorded last. P runs 4 units along -z, Q starts 1 unit to its side and ends
    /// turned towards +x, and Bare has no root at all.
    /// </summary>
    private SceneHandler HandlerWith(bool useOrientation, Vector3 offset = default)
    {
        _host.Dispose();
        _content = TempContent.Create(
            ("Scenes/P.json", RootScene("P", Vector3.Zero, new(0, 0, -4), new(0, 0, -1))),
            ("Scenes/Q.json", RootScene("Q", new(1, 0, 0), new(2, 0, -2), new(1, 0, 0))),
            ("Scenes/Bare.json", """{"scene": "Bare", "objects": [{"name": "Prop", "components": []}]}"""));
        _host = new GameTestHost(_content);
        var handler = SceneHandler.Instance!;
        handler.UseOrientation = useOrientation;
        handler.SceneStartOffset = offset;
        return handler;
    }

    /// <summary>
    /// Turning a root leaves small rounding errors, so positions are compared within 0.0001 and not
    /// for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Roots_are_chained_start_to_end_and_turned_to_the_chain()
    {
        var handler = HandlerWith(useOrientation: true);
        var loaded = 0;
        // P appears twice on purpose: the same scene can be loaded again within a scenario, and
        // each copy gets its own root, in the order asked for.
        handler.LoadScenario("run", ["P", "Q", "P"], () => loaded++);
        Assert.Equal(0, loaded);
        _host.Step();
        Assert.Equal(1, loaded);

        var roots = handler.GetAllRootsForScenario("run");
        Assert.Equal(3, roots.Count);

        // The first root faces the initial chain direction (+z); its end is 4 ahead.
        AssertNear(Vector3.Zero, roots[0].Transform.Position);
        AssertNear(Vector3.UnitZ, roots[0].Transform.Forward);
        AssertNear(new(0, 0, 4), roots[0].Transform.Position + roots[0].EndPoint);

        // Q's start point (1 to its right) lands on P's end; its end turns the chain towards -x.
        AssertNear(new(0, 0, 4), roots[1].Transform.Position + roots[1].StartPoint);
        // P's local forward is -z, so a chain heading +z turns the roots half round. Q's local
        // start (1, 0, 0) becomes (-1, 0, 0), and to put that on (0, 0, 4) the root must stand at
        // (1, 0, 4). Its local end (2, 0, -2) becomes (-2, 0, 2), which gives (-1, 0, 6).
        AssertNear(new(1, 0, 4), roots[1].Transform.Position);
        AssertNear(new(-1, 0, 6), roots[1].Transform.Position + roots[1].EndPoint);
        AssertNear(-Vector3.UnitX, Vector3.Normalize(roots[1].EndPointForward));

        AssertNear(new(-1, 0, 6), roots[2].Transform.Position);
        AssertNear(-Vector3.UnitX, roots[2].Transform.Forward);
        AssertNear(new(-5, 0, 6), handler.PositionForNextRoot);

        // After the load the direction is spent: the next scenario's first root keeps its own turn.
        AssertNear(Vector3.Zero, handler.OrientationForNextRoot);
    }

    [Fact]
    public void Without_orientation_roots_keep_their_turn()
    {
        var handler = HandlerWith(useOrientation: false);
        handler.LoadScenario("run", ["P", "P"]);
        var roots = handler.GetAllRootsForScenario("run");
        AssertNear(Transform.ForwardAxis, roots[1].Transform.Forward);
        // P's end stays at its authored (0, 0, -4), because the first root is not turned either.
        AssertNear(new(0, 0, -4), roots[1].Transform.Position);
    }

    [Fact]
    public void Scenarios_follow_one_another_with_the_start_offset_unless_reset_or_kept()
    {
        // The offset is added once in front of each scenario. The first stands at (0, 1, 0) and
        // ends at (0, 1, -4), so the second stands at (0, 2, -4).
        var offset = new Vector3(0, 1, 0);
        var handler = HandlerWith(useOrientation: false, offset);
        handler.LoadScenario("first", "P");
        _host.Step();
        handler.LoadScenario("second", "P");
        _host.Step();
        var first = handler.GetAllRootsForScenario("first")[0];
        var second = handler.GetAllRootsForScenario("second")[0];
        AssertNear(offset, first.Transform.Position);
        AssertNear(first.Transform.Position + first.EndPoint + offset, second.Transform.Position);
        // The remembered start is the chain position before the offset is added, here (0, 1, -4).
        // Loading with keepSamePos starts from it and adds the offset again, which lands on the
        // second scenario's place, while resetPosition starts from the origin.
        AssertNear(first.Transform.Position + first.EndPoint, handler.LastScenarioStartlPosition);

        handler.LoadScenario("same", "P", keepSamePos: true);
        AssertNear(second.Transform.Position, handler.GetAllRootsForScenario("same")[0].Transform.Position);

        handler.LoadScenario("reset", "P", resetPosition: true);
        AssertNear(offset, handler.GetAllRootsForScenario("reset")[0].Transform.Position);
    }

    /// <summary>
    /// Bare has no SceneRoot, so its scene cannot be found through a root. The handler has to go by
    /// the scene names it keeps for the scenario, and these must be gone afterwards.
    /// </summary>
    [Fact]
    public void Unloading_a_scenario_without_roots_unloads_its_scenes()
    {
        var handler = HandlerWith(useOrientation: false);
        var scenes = _host.Host.Runtime.Scenes;
        handler.LoadScenario("bare", ["Bare"]);
        _host.Step();
        Assert.NotNull(scenes.GetSceneByName("Bare"));

        var unloaded = false;
        handler.UnloadScenario("bare", () => unloaded = true);
        Assert.False(unloaded);
        _host.Step();
        Assert.True(unloaded);
        Assert.Null(scenes.GetSceneByName("Bare"));
        Assert.Empty(handler.GetSceneNamesForScenario("bare"));
    }

    [Fact]
    public void Unload_all_destroys_the_roots_and_unloads_every_scene()
    {
        var handler = HandlerWith(useOrientation: false);
        var scenes = _host.Host.Runtime.Scenes;
        handler.LoadScenario("a", ["P", "Q"]);
        handler.LoadScenario("b", ["Bare"]);
        _host.Step();
        // Copied before unloading, so the check below still has the roots even if the handler
        // empties its own list.
        var roots = handler.GetAllRootsForScenario("a").ToArray();
        handler.UnloadAll();
        _host.Step();
        // The references themselves are still set; the engine's == treats a destroyed object as
        // null, which is why this compares with == and does not use Assert.Null.
        Assert.All(roots, r => Assert.True(r == null));
        Assert.Empty(handler.LoadedScenarios);
        Assert.DoesNotContain(scenes.LoadedScenes, s => s.Name is "P" or "Q" or "Bare");
    }

    [Fact]
    public void A_root_loaded_outside_a_scenario_is_still_chained_and_kept()
    {
        var handler = HandlerWith(useOrientation: false);
        _host.Host.Runtime.Scenes.LoadScene("P", LoadSceneMode.Additive);
        // With no scenario loading, the root is filed under the empty name, and it still moves the
        // position for the next root on to its own end.
        var root = Assert.Single(handler.GetAllRootsForScenario(string.Empty));
        AssertNear(root.Transform.Position + root.EndPoint, handler.PositionForNextRoot);
    }

    [Fact]
    public void Scene_helper_knows_the_scenes_in_the_content()
    {
        HandlerWith(useOrientation: false);
        Assert.Equal(["Bare", "P", "Q"], SceneHelper.GetAllSceneNamesInBuildIndex());
        Assert.True(SceneHelper.IsSceneValid("P"));
        Assert.False(SceneHelper.IsSceneValid("Nowhere"));
        Assert.False(SceneHelper.LoadSceneByName("Nowhere", LoadSceneMode.Additive));
        // Unloading reports false while P is not loaded and true once it is, so the order of these
        // calls matters.
        Assert.False(SceneHelper.UnloadScene("P"));
        Assert.True(SceneHelper.LoadSceneByName("P", LoadSceneMode.Additive));
        Assert.True(SceneHelper.UnloadScene("P"));
    }

    [Fact]
    public void Shipped_scenario_files_are_what_the_builder_writes()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        // A change to ScenarioContent has to be followed by writing the shipped files again, or
        // this fails with the path of the file that differs.
        foreach (var (path, text) in ScenarioContent.Files())
        {
            // The content tool writes the files in its own layout; what they say must be the builder's.
            var written = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(shipped, path)));
            Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(text), written), path);
        }
    }

    [Fact]
    public void Shipped_scenario_chains_its_chunks_and_the_cart_hops()
    {
        GameLauncher.Launch(_host.Host.Runtime, new LaunchOptions(Scenario: true));
        _host.Step(2);
        var handler = SceneHandler.Instance!;
        var roots = handler.GetAllRootsForScenario("l0s0");
        Assert.Equal(
            [ScenarioContent.START_SCENE, ScenarioContent.CHUNK_A, ScenarioContent.CHUNK_B, ScenarioContent.CHUNK_C, ScenarioContent.FINAL_SCENE],
            roots.Select(r => r.GameObject.Scene!.Name));
        // Starts at 1 because each root is compared with the one before it. The end direction is
        // normalized since it need not have unit length, while Forward does.
        for (var i = 1; i < roots.Count; i++)
        {
            AssertNear(roots[i - 1].Transform.Position + roots[i - 1].EndPoint, roots[i].Transform.Position + roots[i].StartPoint);
            AssertNear(Vector3.Normalize(roots[i - 1].EndPointForward), roots[i].Transform.Forward);
        }

        // The marbles ride their tracks, and the cart hops from one track to the other.
        var cart = EngineObject.FindObjectOfType<CartHopper>()!;
        _host.RunFor(8f);
        Assert.True(cart.Landings >= 2, $"landings: {cart.Landings}");
        Assert.DoesNotContain(_host.Logged, e => e.Type is Tumbleforge.Platform.Diagnostics.LogType.Error or Tumbleforge.Platform.Diagnostics.LogType.Exception);

        // The index counts within the scenario's own scenes: 0 is the start scene, so 1 is the
        // first chunk.
        GameManager.Instance!.AssignActiveScene(1);
        Assert.Equal(ScenarioContent.CHUNK_A, _host.Host.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Starting_at_a_scene_sets_its_level_and_stage_and_loads_only_it()
    {
        // Progress is first moved away from zero, so the zeros read after the launch prove that
        // the start scene set them.
        ZDCore.Orvel.GameCore.ProgressManagerAccess.OverrideLevel(2);
        ZDCore.Orvel.GameCore.ProgressManagerAccess.OverrideStage(1);
        GameLauncher.Launch(_host.Host.Runtime, new LaunchOptions(Scene: ScenarioContent.CHUNK_C));
        _host.Step(2);
        Assert.Equal(0, ZDCore.Orvel.GameCore.ProgressManagerAccess.GetCurrentLevel());
        Assert.Equal(0, ZDCore.Orvel.GameCore.ProgressManagerAccess.GetCurrentStage());
        var roots = SceneHandler.Instance!.GetAllRootsForScenario("l0s0");
        Assert.Equal([ScenarioContent.CHUNK_C], roots.Select(r => r.GameObject.Scene!.Name));
        Assert.Null(EngineObject.FindObjectOfType<LevelStageOverrider>());
    }

    /// <summary>
    /// MS opens all the stages, and the first match wins, so it gives level 0 and stage 0. For an
    /// unknown scene the search runs past the two levels and leaves level 2 behind, so the out
    /// values mean something only when the result is true.
    /// </summary>
    [Theory]
    [InlineData("A2", true, 0, 1)]
    [InlineData("B1", true, 1, 0)]
    [InlineData("MS", true, 0, 0)]
    [InlineData("Nowhere", false, 2, 0)]
    public void Finding_the_level_and_stage_of_a_scene(string scene, bool found, int level, int stage)
    {
        var holder = new SceneObject("Level Order");
        holder.AddComponent<LevelDataLocal>().Configure(null, MultiSceneListData.Create("MS", "", "MF",
            new MultiSceneListData.SceneData("a", "A1", "A2"),
            new MultiSceneListData.SceneData("b", "B1")), 0);
        var order = holder.AddComponent<LevelOrderManager>();
        order.SetOrder(LevelOrderManager.OrderType.LEVELS_WITH_STAGES);
        Assert.Equal(found, LevelStageOverrider.FindSceneLevelStage(order, scene, out var l, out var s));
        Assert.Equal((level, stage), (l, s));
    }
}
