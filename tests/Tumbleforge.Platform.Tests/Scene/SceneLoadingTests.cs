/*
 * Checks how scenes written as JSON are loaded by path, replaced, added to and unloaded. Every
 * test gets a new instance, whose constructor writes the Level and Menu files, and loads through
 * the host's scene manager. A replaced scene's objects live on until the frame ends, so the tests
 * call Step on the host before they look for what is gone. SceneProbe components write their Awake
 * and OnDestroy calls to one static list, which shows what was woken or destroyed and in which
 * order.
 */
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tests.Assets;

namespace Tumbleforge.Platform.Tests.Scene;

public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// Static because the loader creates the probes and hands them no test instance. It therefore
    /// outlives a test, so the constructor clears it.
    /// </summary>
    private static readonly List<string> s_calls = [];
    private readonly HeadlessHost _host = new();
    private readonly ContentFolder _content = new();

    public SceneLoadingTests()
    {
        s_calls.Clear();
        // Board refers to Camera, which comes later in the file, and Camera refers back, so
        // neither order of creation could fill both Partner fields in one pass.
        _content.Write("Scenes/Level", """
            {
              "scene": "Level",
              "objects": [
                { "name": "Board", "components": [{ "type": "SceneProbe", "Partner": { "ref": "Camera" } }] },
                { "name": "Camera", "components": [{ "type": "SceneProbe", "Partner": { "ref": "Board" } }] }
              ]
            }
            """);
        _content.Write("Scenes/Menu", """{ "scene": "Menu", "objects": [{ "name": "Title", "components": [{ "type": "SceneProbe" }] }] }""");
    }

    public void Dispose()
    {
        _content.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_scene_in_a_folder_below_the_scenes_loads_by_its_path_there()
    {
        _content.Write("Scenes/Demos/Gallery", """{ "scene": "Gallery", "objects": [{ "name": "Frame", "components": [{ "type": "SceneProbe" }] }] }""");

        Assert.True(SceneManager.CanLoadScene("Demos/Gallery"));
        var gallery = _host.Runtime.Scenes.LoadScene("Demos/Gallery", LoadSceneMode.Additive);

        Assert.Equal("Gallery", gallery.Name);
        Assert.Equal(["Frame"], gallery.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void A_single_load_replaces_the_scenes_at_the_end_of_the_frame_and_keeps_survivors()
    {
        var scenes = _host.Runtime.Scenes;
        var old = new SceneObject("Old");
        old.AddComponent<SceneProbe>();
        var keeper = new SceneObject("Keeper");
        keeper.AddComponent<SceneProbe>();
        EngineObject.DontDestroyOnLoad(keeper);
        // Drops the Awake entries of Old and Keeper, so the exact list below holds only what the
        // load adds.
        s_calls.Clear();

        var level = scenes.LoadScene("Level");

        Assert.Same(level, scenes.ActiveScene);
        Assert.Equal(["Level"], scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal(["Board.Awake", "Camera.Awake"], s_calls);
        Assert.True(old != null); // until the end of the frame
        _host.Step();

        // The variable still holds its reference; the comparison turns true because the engine's
        // operator reports a destroyed object as null.
        Assert.True(old == null);
        Assert.True(keeper != null);
        Assert.Same(scenes.PersistentScene, keeper.Scene);
        var board = level.RootObjects.Single(o => o.Name == "Board").GetComponent<SceneProbe>()!;
        var camera = level.RootObjects.Single(o => o.Name == "Camera").GetComponent<SceneProbe>()!;
        Assert.Same(camera, board.Partner);
        Assert.Same(board, camera.Partner);
        Assert.Contains("Old.OnDestroy", s_calls);
        Assert.DoesNotContain("Keeper.OnDestroy", s_calls);
    }

    [Fact]
    public void Loading_a_scene_again_makes_fresh_objects_from_the_same_file()
    {
        var scenes = _host.Runtime.Scenes;
        var first = scenes.LoadScene("Level").RootObjects[0];
        _host.Step();

        var second = scenes.LoadScene("Level").RootObjects[0];
        _host.Step();

        Assert.True(first == null);
        Assert.True(second != null);
        Assert.Equal("Board", second.Name);
        Assert.Single(scenes.LoadedScenes);
    }

    [Fact]
    public void An_additive_load_keeps_the_active_scene_and_its_objects()
    {
        var scenes = _host.Runtime.Scenes;
        var level = scenes.LoadScene("Level");

        var menu = scenes.LoadScene("Menu", LoadSceneMode.Additive);
        _host.Step();

        Assert.Same(level, scenes.ActiveScene);
        Assert.Equal(["Level", "Menu"], scenes.LoadedScenes.Select(s => s.Name));
        Assert.True(level.RootObjects.All(o => o != null));
        // SingleOrDefault gives null for no match but throws for two, so a Title loaded twice
        // would fail here as well.
        Assert.NotNull(EngineObject.FindObjectsOfType<SceneProbe>().SingleOrDefault(p => p.Name == "Title"));

        scenes.UnloadScene(menu);
        _host.Step();
        Assert.Null(EngineObject.FindObjectsOfType<SceneProbe>().SingleOrDefault(p => p.Name == "Title"));
    }

    [Fact]
    public void Loading_a_scene_that_is_not_there_throws_and_leaves_the_scenes_alone()
    {
        var scenes = _host.Runtime.Scenes;
        var obj = new SceneObject("Stays");

        var error = Assert.Throws<ContentException>(() => scenes.LoadScene("Nowhere"));
        // Runs the end of the frame, when a replaced scene's objects go. Had the failed load
        // already marked the old scene for removal, Stays would be gone below.
        _host.Step();

        Assert.Contains("content/Scenes/Nowhere.json", error.Message);
        Assert.True(obj != null);
    }

    // Found by its short name from the scene files.
    private sealed class SceneProbe : Behaviour
    {
        public SceneProbe? Partner;

        protected internal override void Awake() => s_calls.Add($"{GameObject.Name}.Awake");

        protected internal override void OnDestroy() => s_calls.Add($"{GameObject.Name}.OnDestroy");
    }
}
