using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using Tumbleforge.Tests.Support;
using ZDGameplay;

namespace Tumbleforge.Tests.Game;

public sealed class LevelMapTests : IDisposable
{
    private const float W = 12f;
    private const float H = 9f;
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private LevelManager BuildMap(int levels, int maxColumn, int startIndex = 0)
    {
        var template = Resources.Load<LevelRoot>("Prefabs/Levels/Level01")!;
        var data = Enumerable.Range(0, levels).Select(i => new LevelConfig.LevelData(template, 100 * (i + 1))).ToArray();
        GenericConfig<LevelConfig>.Instance = LevelConfig.Create(maxColumn, startIndex, new Vector2(W, H), data);
        new SceneObject("LevelManager").AddComponent<LevelManager>();
        new SceneObject("GameManager").AddComponent<GameManager>();
        var manager = LevelManager.Instance!;
        _host.Host.RunUntil(() => !manager.IsBuilding && manager.Levels.Count == levels, 200);
        return manager;
    }

    [Fact]
    public void Seven_levels_in_three_rows_fill_the_grid_left_to_right()
    {
        var manager = BuildMap(7, 3);
        var expected = new (int X, int Y)[] { (0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1), (0, 2) };
        Assert.Equal(expected, manager.Levels.Select(l => (l.LvlIndex.X, l.LvlIndex.Y)));
        Assert.Equal(expected.Select(e => new Vector3(W * e.X, -H * e.Y, 0)), manager.Levels.Select(l => l.Transform.Position));
        Assert.Equal(Enumerable.Range(0, 7), manager.Levels.Select(l => l.Index));
    }

    [Fact]
    public void One_level_in_one_row_sits_at_the_origin_and_is_owned()
    {
        var manager = BuildMap(1, 1);
        var level = Assert.Single(manager.Levels);
        Assert.Equal(Vector3.Zero, level.Transform.Position);
        Assert.True(level.IsPurchased);
        Assert.Equal(1, PlayerPrefs.GetInt("lvl0_0"));
    }

    [Fact]
    public void The_map_is_built_one_level_per_frame_after_show_map()
    {
        var template = Resources.Load<LevelRoot>("Prefabs/Levels/Level01")!;
        var data = Enumerable.Range(0, 4).Select(i => new LevelConfig.LevelData(template, i)).ToArray();
        GenericConfig<LevelConfig>.Instance = LevelConfig.Create(1, 0, new Vector2(W, H), data);
        var counts = new List<int>();
        GameplayEvents.OnShowMap += () => counts.Add(LevelManager.Instance!.Levels.Count);
        new SceneObject("LevelManager").AddComponent<LevelManager>();
        new SceneObject("GameManager").AddComponent<GameManager>();
        // The first level comes in the game manager's first update, and each end of frame adds the next.
        _host.Step();
        Assert.Equal(new[] { 0 }, counts);
        Assert.Equal(2, LevelManager.Instance!.Levels.Count);
        _host.Step();
        Assert.Equal(3, LevelManager.Instance!.Levels.Count);
        _host.Step();
        Assert.Equal(4, LevelManager.Instance!.Levels.Count);
    }

    [Fact]
    public void Purchase_state_comes_from_the_key_of_the_grid_cell()
    {
        PlayerPrefs.SetInt("lvl1_0", 1);
        PlayerPrefs.SetInt("lvl2_0", 2); // only 1 means purchased
        var manager = BuildMap(4, 2);
        Assert.Equal(new[] { "lvl0_0", "lvl1_0", "lvl0_1", "lvl1_1" }, manager.Levels.Select(l => l.PrefKey));
        Assert.Equal(new[] { true, true, false, false }, manager.Levels.Select(l => l.IsPurchased));

        var bought = manager.Levels[1].GetComponentInChildren<LevelButton>(includeInactive: true)!;
        var notBought = manager.Levels[2].GetComponentInChildren<LevelButton>(includeInactive: true)!;
        Assert.False(bought.BuyUI!.ActiveSelf);
        Assert.True(notBought.BuyUI!.ActiveSelf);
        Assert.Equal("$300", notBought.CostText);
    }

    [Fact]
    public void The_start_level_is_purchased_again_at_every_build()
    {
        var manager = BuildMap(3, 1, startIndex: 1);
        Assert.Equal(1, PlayerPrefs.GetInt("lvl1_0"));
        PlayerPrefs.DeleteAll();
        manager.LoadCurrentLevel(null);
        _host.Host.RunUntil(() => !manager.IsBuilding, 200);
        Assert.Equal(1, PlayerPrefs.GetInt("lvl1_0"));
        Assert.True(manager.Levels[1].IsPurchased);
        Assert.False(manager.Levels[0].IsPurchased);
    }

    [Fact]
    public void Showing_a_level_hides_the_others_and_every_button_after_the_zoom()
    {
        var manager = BuildMap(3, 1);
        GameplayEvents.SendShowLevel(new Vector2Int(1, 0));
        _host.Step();
        var shown = manager.Levels[1];
        Assert.All(shown.Transform.Children.Where(c => c.GameObject != shown.LevelButtonObject), c => Assert.True(c.GameObject.ActiveSelf));
        Assert.False(shown.LevelButtonObject!.ActiveSelf);
        foreach (var other in new[] { manager.Levels[0], manager.Levels[2] })
        {
            Assert.All(other.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
        }

        GameplayEvents.SendShowMap();
        _host.Step();
        Assert.All(manager.Levels, l => Assert.All(l.Transform.Children, c => Assert.True(c.GameObject.ActiveSelf)));
    }

    [Fact]
    public void A_quick_return_to_the_map_keeps_the_buttons_visible()
    {
        var manager = BuildMap(2, 1);
        var zoomIn = GenericConfig<ConfigParams>.Instance!.CameraParam.ZoomInDuration;
        Assert.True(zoomIn > 0.2f);
        GameplayEvents.SendShowLevel(new Vector2Int(0, 0));
        _host.RunFor(zoomIn / 4);
        GameplayEvents.SendShowMap();
        _host.RunFor(zoomIn * 2);
        Assert.All(manager.Levels, l => Assert.True(l.LevelButtonObject!.ActiveSelf));
    }

    [Fact]
    public void The_level_shown_last_stays_shown_for_minus_one()
    {
        var manager = BuildMap(3, 1);
        GameplayEvents.SendShowLevel(new Vector2Int(2, 0));
        GameplayEvents.SendShowMap();
        GameplayEvents.SendShowLevel(new Vector2Int(-1, -1));
        _host.Step();
        Assert.True(manager.Levels[2].Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(manager.Levels[0].Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(manager.Levels[1].Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void A_rebuild_while_zoomed_leaves_current_level_pointing_at_a_destroyed_level()
    {
        var manager = BuildMap(2, 1);
        manager.CurrentLevel = manager.Levels[1];
        GameplayEvents.SendShowLevel(new Vector2Int(1, 0));
        manager.LoadCurrentLevel(null);
        _host.Host.RunUntil(() => !manager.IsBuilding, 200);
        Assert.True(manager.CurrentLevel == null);
        Assert.Equal(2, manager.Levels.Count);
        Assert.All(manager.Levels, l => Assert.True(l.Transform.GetChild(0).GameObject.ActiveSelf));
    }

    [Fact]
    public void A_level_listens_once_after_being_disabled_and_enabled()
    {
        var manager = BuildMap(1, 1);
        var level = manager.Levels[0];
        var before = GameplayEvents.ListenerCount(nameof(GameplayEvents.OnShowMap));
        level.Enabled = false;
        level.Enabled = true;
        level.GameObject.SetActive(false);
        level.GameObject.SetActive(true);
        Assert.Equal(before, GameplayEvents.ListenerCount(nameof(GameplayEvents.OnShowMap)));
    }
}
