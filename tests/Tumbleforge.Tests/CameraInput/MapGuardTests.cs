/*
 * Drives the launched game with keys, drags and wheel turns, and checks which of them may change
 * the map or open a level. Launch returns once the map is built and the camera has settled; Press
 * and Spread then feed input and step the host so the game reads it. The outcome is judged from
 * the input manager's zoom flag, the show-level event, the camera's projection and the host's log.
 * A reset rebuilds the levels, so tests wait for the map again and look levels up afresh.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Support;
using ZDCore.UI;
using ZDCore.Utils;
using ZDGameplay;
using ZDUserInterface;
using Vector2Int = Tumbleforge.Platform.Mathematics.Vector2Int;

namespace Tumbleforge.Tests.CameraInput;

/// <summary>
/// What the map takes from the player through the real loop: rebuilds pressed in quick succession,
/// pinches and the --show-level start-up request towards levels the player does not own, and pinches
/// and wheel turns behind a pop-up or the level-complete screen.
/// </summary>
public sealed class MapGuardTests : IDisposable
{
    private static readonly Vector2 s_centre = new(640, 360);
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private LevelManager Launch(LaunchOptions options)
    {
        GameLauncher.Launch(_host.Runtime, options);
        WaitForMap();
        _host.RunFor(1f); // the camera's zoom out to the whole map
        return LevelManager.Instance!;
    }

    /// <summary>
    /// Asks for more than one level because a test goes on to use the second one.
    /// </summary>
    private void WaitForMap() =>
        Assert.True(_host.Host.RunUntil(() => LevelManager.Instance is { IsBuilding: false, Levels.Count: > 1 }, 600));

    private static InputManager Input => EngineObject.FindObjectOfType<InputManager>()!;

    private static CameraController Camera => EngineObject.FindObjectOfType<CameraController>()!;

    /// <summary>
    /// A direction of 1 opens the view and -1 closes it. A drag moves the pointer 60 pixels right
    /// or left of the centre, with a step after press, move and release.
    /// </summary>
    private void Spread(string gesture, float direction)
    {
        if (gesture == "wheel")
        {
            _host.Host.Input.PointerPosition = s_centre;
            _host.Host.Input.Scroll(direction);
            _host.Step(4);
            return;
        }

        // Right-drag: one finger stays left of the press point, the other follows the pointer.
        _host.Host.Input.PointerDown(s_centre, button: 1);
        _host.Step();
        _host.Host.Input.PointerPosition = s_centre + new Vector2(60 * direction, 0);
        _host.Step();
        _host.Host.Input.PointerUp(button: 1);
        _host.Step();
    }

    private void Press(Key key)
    {
        _host.Host.Input.Tap(key);
        _host.Step();
    }

    [Fact]
    public void Resetting_on_two_frames_in_a_row_leaves_one_map_with_one_level_per_cell()
    {
        var manager = Launch(new LaunchOptions(Developer: true));
        var count = GenericConfig<LevelConfig>.Instance!.LevelCount;

        Press(Key.P);
        Press(Key.P);
        WaitForMap();
        // Runs on for more steps than there are levels, so a leftover build from the first press
        // would have time to add its duplicates.
        _host.Step(count + 5);

        var live = EngineObject.FindObjectsOfType<LevelRoot>();
        // Counts the levels in the scene as well as in the manager's list, since a level left over
        // from a dropped build could be missing from that list.
        Assert.Equal(count, live.Count);
        Assert.Equal(count, manager.Levels.Count);
        Assert.Equal(count, live.Select(l => l.LvlIndex).Distinct().Count());
        Assert.All(manager.Levels, l => Assert.True(l != null));
    }

    public static TheoryData<string> UnownedLastLevels => new() { "after a reset", "start level not at the origin" };

    [Theory]
    [MemberData(nameof(UnownedLastLevels))]
    public void A_pinch_towards_a_level_the_player_does_not_own_is_ignored(string setup)
    {
        if (setup == "start level not at the origin")
        {
            var shipped = GenericConfig<LevelConfig>.Instance!;
            var levels = Enumerable.Range(0, shipped.LevelCount).Select(i => new LevelConfig.LevelData(shipped.GetLevel(i)!, shipped.GetCost(i))).ToArray();
            // Must be replaced before Launch, which builds the map from it. Levels, costs and cell
            // size are carried over.
            GenericConfig<LevelConfig>.Instance = LevelConfig.Create(shipped.MaxLevelCol, 1, new Vector2(shipped.LevelWidth, shipped.LevelHeight), levels);
        }

        var manager = Launch(new LaunchOptions(Developer: true));
        if (setup == "after a reset")
        {
            var second = manager.Levels[1];
            // The bank gets exactly the level's cost, so selecting it buys it. After Escape and a
            // reset, the level visited last is one the player no longer owns.
            MonoSingleton<BaseBank>.Instance!.OverrideMoney(second.Cost, null);
            second.OnSelected();
            _host.RunFor(1f);
            Press(Key.Escape);
            Press(Key.P);
            WaitForMap();
            _host.RunFor(1f);
            // Confirms the reset took ownership away; otherwise an ignored pinch would prove
            // nothing.
            Assert.False(manager.Levels.First(l => l && l.LvlIndex == second.LvlIndex).IsPurchased);
        }

        var shown = 0;
        // Subscribed after the setup, so the visit to the second level is not counted.
        GameplayEvents.OnShowLevel += _ => shown++;
        Spread("drag", 1);

        Assert.Equal(0, shown);
        Assert.False(Input.IsZoomed);
    }

    /// <summary>
    /// Level 1,0 is refused without developer mode and opens with it, 0,0 is owned from the start,
    /// and 9,9 does not exist even for a developer.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, false, "--show-level 1,0: that level is not owned; buy it first or add --dev.")]
    [InlineData(1, 0, true, true, null)]
    [InlineData(0, 0, false, true, null)]
    [InlineData(9, 9, true, false, "--show-level 9,9: there is no level there.")]
    public void Show_level_at_start_opens_only_an_owned_level_unless_in_developer_mode(int x, int y, bool developer, bool opened, string? line)
    {
        var manager = Launch(new LaunchOptions(Developer: developer, ShowLevel: new Vector2Int(x, y)));
        _host.Step(5);

        Assert.Equal(opened, Input.IsZoomed);
        Assert.Equal(opened ? new Vector2Int(x, y) : (Vector2Int?)null, manager.CurrentLevel ? manager.CurrentLevel!.LvlIndex : null);
        if (line is null)
        {
            Assert.DoesNotContain(_host.Logged, l => l.Message.StartsWith("--show-level", StringComparison.Ordinal));
        }
        else
        {
            Assert.Single(_host.Logged, l => l.Message == line);
        }
    }

    /// <summary>
    /// The rows with "nothing" show that both gestures work uncovered, so an unchanged zoom in the
    /// other rows comes from the cover.
    /// </summary>
    [Theory]
    [InlineData("nothing", "wheel", false, true)]
    [InlineData("nothing", "drag", true, false)]
    [InlineData("settings pop-up", "wheel", false, false)]
    [InlineData("settings pop-up", "drag", false, false)]
    [InlineData("settings pop-up", "wheel", true, true)]
    [InlineData("level-complete screen", "wheel", true, true)]
    [InlineData("level-complete screen", "drag", true, true)]
    [InlineData("level-complete screen", "drag", false, false)]
    public void A_pinch_or_wheel_over_a_screen_or_pop_up_does_not_reach_the_map(string cover, string gesture, bool zoomedIn, bool zoomedAfter)
    {
        Launch(new LaunchOptions());
        if (zoomedIn)
        {
            GameplayEvents.SendShowLevel(new Vector2Int(0, 0));
            _host.RunFor(1f);
        }

        switch (cover)
        {
            case "settings pop-up":
                Assert.NotNull(PopUpBase.ShowPopup<PopUpSettings>(PopUpSettings.PREFAB_NAME, null));
                break;
            case "level-complete screen":
                GameManager.Instance!.StageComplete();
                break;
        }

        _host.RunFor(1f); // intros and slides have settled
        // The gesture always pushes towards the other state, out of a level or into one, so a
        // gesture that leaks through changes the result.
        Spread(gesture, zoomedIn ? -1 : 1);

        Assert.Equal(zoomedAfter, Input.IsZoomed);
        // The camera must agree with the flag: perspective in a level, orthographic on the map.
        Assert.Equal(zoomedAfter, !Camera.GetComponent<Tumbleforge.Platform.Rendering.Camera>()!.Orthographic);
    }
}
