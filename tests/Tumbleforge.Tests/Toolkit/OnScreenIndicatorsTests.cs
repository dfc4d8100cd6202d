/*
 * Checks where OnScreenIndicators puts its arrows, when it shows them, and how it keeps its list
 * of targets. The constructor builds the camera and an inactive canvas, and Open sets the last
 * option and activates that canvas, so a test calls Open before adding targets. Each test then
 * adds or moves targets, steps the host to let a frame run, and reads the result from the Targets
 * list or from callbacks. xUnit makes a new instance for every test case, so the host and scene in
 * the fields are not shared between cases.
 */
using System.Numerics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Machines;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Toolkit;

/// <summary>A 1000 x 800 screen, a camera at z 10 looking down -Z with a 60 degree view, and indicators 50 units in from the edges.</summary>
public sealed class OnScreenIndicatorsTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly OnScreenIndicators _indicators;
    private readonly SceneObject _stage;

    /// <summary>
    /// The canvas stays inactive while its children and authored fields are put together; Open
    /// switches it on once the setup is complete.
    /// </summary>
    public OnScreenIndicatorsTests()
    {
        _game.Host.Input.ScreenSize = new Vector2(1000, 800);
        var cameraObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObj.Transform.Position = new Vector3(0, 0, 10);
        cameraObj.AddComponent<Camera>().FieldOfView = 60f;
        _game.Step();

        _stage = new SceneObject("Canvas");
        _stage.SetActive(false);
        _stage.AddComponent<Canvas>();
        var holder = new SceneObject("Indicators");
        holder.Transform.SetParent(_stage.Transform, worldPositionStays: false);
        // Stretching the holder over the canvas makes local positions count from the screen
        // centre, so the 50 unit inset leaves 500 - 50 = 450 across and 400 - 50 = 350 up.
        holder.AddComponent<RectTransform>().Stretch();
        var model = new SceneObject("Arrow");
        model.Transform.SetParent(holder.Transform, worldPositionStays: false);
        model.AddComponent<RectTransform>().SizeDelta = new Vector2(40, 40);
        model.AddComponent<Image>();
        model.SetActive(false);
        _indicators = holder.AddComponent<OnScreenIndicators>();
        Authored.Set(_indicators, "m_indicatorModel", model);
        Authored.Set(_indicators, "m_rotate", true);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The option is written before the canvas is activated, so the indicators start with it
    /// already in place.
    /// </summary>
    private void Open(bool clearOnScreenExit = false)
    {
        Authored.Set(_indicators, "m_clearOnScreenExit", clearOnScreenExit);
        _stage.SetActive(true);
    }

    private static SceneObject Target(Vector3 position)
    {
        var target = new SceneObject("Target");
        target.Transform.Position = position;
        return target;
    }

    /// <summary>
    /// Expected positions are offsets from the centre, held to 450 across and 350 up. In the last
    /// case the target lies at a slope of 1 to 4, and -125 is a quarter of the full half width of
    /// 500; a quarter of the inset 450 would give -112.5. The direction is therefore carried to the
    /// real screen edge first, and X is pulled in to -450 afterwards.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 0f, 450f, 0f)]
    [InlineData(-100f, 0f, 0f, -450f, 0f)]
    [InlineData(0f, 100f, 0f, 0f, 350f)]
    [InlineData(0f, -100f, 0f, 0f, -350f)]
    [InlineData(100f, 100f, 0f, 450f, 350f)]
    // Behind the camera, to the right and above: still on the right and the top, not mirrored.
    [InlineData(5f, 0f, 20f, 450f, 0f)]
    [InlineData(0f, 3f, 25f, 0f, 350f)]
    [InlineData(-4f, -1f, 30f, -450f, -125f)]
    public void Off_screen_targets_sit_on_their_own_edge(float x, float y, float z, float expectedX, float expectedY)
    {
        Open();
        _indicators.AddTarget(Target(new Vector3(x, y, z)));
        _game.Step();
        var indicator = _indicators.Targets[0].indicator!;
        Assert.True(indicator.ActiveSelf);
        Assert.Equal(expectedX, indicator.Transform.LocalPosition.X, 1);
        Assert.Equal(expectedY, indicator.Transform.LocalPosition.Y, 1);
    }

    /// <summary>
    /// With X and Y both on the camera axis there is no direction to follow, so the indicator has
    /// to fall back on a fixed place, the middle of the bottom edge at -350.
    /// </summary>
    [Fact]
    public void Straight_behind_the_camera_is_off_screen()
    {
        Open();
        _indicators.AddTarget(Target(new Vector3(0, 0, 30)));
        _game.Step();
        var indicator = _indicators.Targets[0].indicator!;
        Assert.True(indicator.ActiveSelf);
        Assert.Equal(-350f, indicator.Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void On_screen_targets_have_no_indicator()
    {
        Open();
        // At distance 10 a 60 degree view reaches about 5.8 units up and 7.2 across, so (1, 1) is
        // well inside. The entry still has its indicator object, merely inactive.
        _indicators.AddTarget(Target(new Vector3(1, 1, 0)));
        _game.Step();
        Assert.False(_indicators.Targets[0].indicator!.ActiveSelf);
    }

    [Fact]
    public void The_arrow_turns_to_point_from_the_centre()
    {
        Open();
        _indicators.AddTarget(Target(new Vector3(100, 0, 0)));
        _game.Step();
        // Turning the unit Y vector by the indicator's rotation gives the arrow's direction; a
        // target due right must take (0, 1) to (1, 0), a quarter turn clockwise.
        var up = Vector3.Transform(Vector3.UnitY, _indicators.Targets[0].indicator!.Transform.LocalRotation);
        Assert.Equal(1f, up.X, 3);
        Assert.Equal(0f, up.Y, 3);
    }

    /// <summary>
    /// An id is a lasting handle, while an index is a place in the current list. Removing the first
    /// target moves b from index 1 to 0, yet the next id is 2, and the removed id looks up as -1.
    /// </summary>
    [Fact]
    public void Ids_are_never_reused_after_a_removal()
    {
        Open();
        var first = Target(new Vector3(100, 0, 0));
        var a = _indicators.AddTarget(first);
        var b = _indicators.AddTarget(Target(new Vector3(-100, 0, 0)));
        _indicators.RemoveTarget(first);
        var c = _indicators.AddTarget(Target(new Vector3(0, 100, 0)));
        Assert.Equal([0, 1, 2], new[] { a, b, c });
        Assert.Equal(0, _indicators.GetIndicatorIndex(b));
        Assert.Equal(1, _indicators.GetIndicatorIndex(c));
        Assert.Equal(-1, _indicators.GetIndicatorIndex(a));
    }

    [Fact]
    public void A_target_added_twice_keeps_one_entry()
    {
        Open();
        var target = Target(new Vector3(100, 0, 0));
        var a = _indicators.AddTarget(target);
        Assert.Equal(a, _indicators.AddTarget(target));
        Assert.Single(_indicators.Targets);
    }

    [Fact]
    public void Enter_and_exit_are_told_once_each()
    {
        Open();
        var target = Target(new Vector3(100, 0, 0));
        var calls = new List<string>();
        _indicators.AddTarget(target, false, 0, () => calls.Add("enter"), () => calls.Add("exit"));
        // The target changes between off screen and on screen five times in six frames, but two
        // calls are expected, so later crossings must stay silent.
        foreach (var x in new[] { 100f, 0f, 100f, 0f, 100f, 0f })
        {
            target.Transform.Position = new Vector3(x, 0, 0);
            _game.Step();
        }

        Assert.Equal(["enter", "exit"], calls);
    }

    [Fact]
    public void Clear_on_exit_shows_the_indicator_on_screen_and_drops_it_for_good_after_leaving()
    {
        Open(clearOnScreenExit: true);
        var target = Target(new Vector3(100, 0, 0));
        _indicators.AddTarget(target);
        _game.Step();
        var indicator = _indicators.Targets[0].indicator!;
        Assert.True(indicator.ActiveSelf);
        target.Transform.Position = Vector3.Zero;
        _game.Step();
        Assert.True(indicator.ActiveSelf);
        target.Transform.Position = new Vector3(100, 0, 0);
        _game.Step();
        Assert.False(indicator.ActiveSelf);
        // Further frames off screen show that the indicator is not brought back by the ordinary
        // off-screen rule.
        _game.Step(5);
        Assert.False(indicator.ActiveSelf);
    }

    /// <summary>
    /// The first frame places the indicator directly on the right edge; only later changes glide.
    /// The step is a share of the screen diagonal, about 1281 units, taken once per frame. The ten
    /// steps must all fall short of the far side, as a final shorter step would break the equality.
    /// </summary>
    [Fact]
    public void An_indicator_glides_along_the_edge_while_its_target_stays_off_screen()
    {
        Open();
        var target = Target(new Vector3(100, 0, 0));
        _indicators.AddTarget(target);
        _game.Step();
        target.Transform.Position = new Vector3(-100, 0, 0);
        var step = new Vector2(1000, 800).Length() * OnScreenIndicators.MOVE_SPEED;
        var indicator = _indicators.Targets[0].indicator!.Transform;
        var previous = indicator.LocalPosition;
        for (var i = 0; i < 10; i++)
        {
            _game.Step();
            Assert.Equal(step, Vector3.Distance(previous, indicator.LocalPosition), 2);
            previous = indicator.LocalPosition;
        }
    }

    [Fact]
    public void Hidden_indicators_are_all_off_until_shown_again()
    {
        Open();
        _indicators.AddTarget(Target(new Vector3(100, 0, 0)));
        // Hiding comes before the first frame, so the step proves that an update does not switch
        // the indicator back on for an off-screen target.
        _indicators.Hide();
        _game.Step();
        Assert.False(_indicators.Targets[0].indicator!.ActiveSelf);
        _indicators.Show();
        _game.Step();
        Assert.True(_indicators.Targets[0].indicator!.ActiveSelf);
    }
}
