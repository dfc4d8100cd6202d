/*
 * Plays the demo scene for some seconds of game time and checks where its arrows, timer lines and
 * label end up. Objects are looked up by their path in the scene, so renaming one there breaks
 * these tests. The expected places depend on the scene's flight paths as much as on the indicator
 * code.
 */
using System.Numerics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Tests.Toolkit;

/// <summary>The indicators demo scene: edge arrows for targets off screen, two timers and a label over a moving ball.</summary>
public sealed class IndicatorsSceneTests : IDisposable
{
    private readonly ToolkitScene _scene = new("Toolkit/Indicators");

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Matches on the scene object itself; Single throws if the target is listed twice or not at
    /// all.
    /// </summary>
    private OnScreenIndicatorTargetData Entry(string target)
    {
        var obj = _scene.Find("Flight/" + target);
        return _scene.Get<OnScreenIndicators>("Canvas/Indicators").Targets.Single(t => t.target == obj);
    }

    [Fact]
    public void Every_target_is_tracked_with_its_own_id()
    {
        var indicators = _scene.Get<OnScreenIndicators>("Canvas/Indicators");
        Assert.Equal(3, indicators.Targets.Count);
        Assert.Equal([0, 1, 2], indicators.Targets.Select(t => t.uniqueId).Order());
    }

    [Fact]
    public void A_target_that_flies_off_to_the_right_gets_an_arrow_on_the_right_edge()
    {
        _scene.Game.RunFor(3f);
        var entry = Entry("Sweeper");
        Assert.True(entry.indicator!.ActiveSelf);
        var canvasWidth = _scene.Get<RectTransform>("Canvas").Size.X;
        // Positions count from the canvas centre, so half the width is the right edge and the
        // arrow sits 40 units inside it. Precision 0 compares whole units.
        Assert.Equal((canvasWidth / 2f) - 40f, entry.indicator.Transform.LocalPosition.X, 0);
    }

    [Fact]
    public void A_target_behind_the_camera_points_the_way_it_really_is()
    {
        // Half-way round, the circler is straight behind the camera and a little above it.
        _scene.Game.RunFor(6f);
        var entry = Entry("Circler");
        Assert.True(entry.indicator!.ActiveSelf);
        // A plain perspective projection mirrors points behind the camera, which would put this
        // arrow below the centre.
        Assert.True(entry.indicator.Transform.LocalPosition.Y > 0f);
    }

    [Fact]
    public void Both_timers_fire_their_actions_at_their_seconds()
    {
        // The count-down reaches 3 four seconds after its 7 at 2 s, so at 6 s, between the
        // count-up's 5 and 9.
        _scene.Game.RunFor(10.5f);
        var demo = _scene.Get<TimerWidgetDemo>("Canvas");
        // The count-down's 7 (its first action, at 2 s) and the count-up's 2 come in the same frame.
        Assert.Equal(["count-up action at 5 s", "count-down action at 3 s", "count-up action at 9 s"], demo.Lines.TakeLast(3));
        Assert.Contains("count-down action at 7 s", demo.Lines);
        Assert.Contains("count-up action at 9 s", _scene.Get<Text>("Canvas/Log").Value);
    }

    [Fact]
    public void The_label_stays_over_the_ball()
    {
        var camera = _scene.Get<Camera>("Main Camera");
        var ball = _scene.Find("Flight/Ball").Transform;
        var label = _scene.Get<RectTransform>("Canvas/BallLabel");
        var canvas = _scene.Get<Canvas>("Canvas");
        foreach (var seconds in new[] { 1f, 2.5f, 4f })
        {
            // The runs add up, so the label is checked at 1, 3.5 and 7.5 s.
            _scene.Game.RunFor(seconds);
            var screen = camera.WorldToScreenPoint(ball.Position);
            Assert.True(canvas.ScreenToCanvasPoint(new Vector2(screen.X, screen.Y), out var expected));
            // The local origin of a RectTransform is its pivot, so this is the pivot in canvas
            // units, expected 50 above the ball.
            var pivot = Vector2.Transform(Vector2.Zero, label.LocalToCanvas);
            Assert.Equal(expected.X, pivot.X, 0);
            Assert.Equal(expected.Y + 50f, pivot.Y, 0);
        }
    }
}
