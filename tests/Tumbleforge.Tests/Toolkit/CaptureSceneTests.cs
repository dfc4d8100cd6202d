/*
 * Drives the capture demo in a headless game by pressing and releasing at screen points, stepping
 * frames and then reading the wheel, the timeline, the video and the clock's time scale. A held
 * press must bring them to full speed, and a release must slow the wheel and the clock over
 * several frames until both reach zero. Later tests finish the demo and reload it through its
 * completion screen. Each test builds its own scene and disposes it, so the frozen clock of one
 * run is not carried into the next through that scene.
 */
using System.Numerics;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using Tumbleforge.Platform.Video;

namespace Tumbleforge.Tests.Toolkit;

/// <summary>The capture demo scene: it plays only while the mouse is held and glides to a standstill on release.</summary>
public sealed class CaptureSceneTests : IDisposable
{
    private readonly ToolkitScene _scene = new("Toolkit/Capture");

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Looked up on each read, like the properties below. After a reload the same property
    /// therefore gives the component of the newly loaded scene, which a cached field would not.
    /// </summary>
    private Animator Wheel => _scene.Get<Animator>("Machine/Wheel");

    private TimelineDirector Timeline => _scene.Get<TimelineDirector>("Machine/Timeline");

    private VideoPlayer Video => _scene.Get<VideoPlayer>("Canvas/Billboard");

    private CPIAnimationPlayer Player => _scene.Get<CPIAnimationPlayer>("Capture");

    private float TimeScale => _scene.Game.Runtime.Clock.TimeScale;

    private static readonly Vector2 s_middle = new(640, 300);

    [Fact]
    public void Before_the_first_press_everything_stands_still_at_full_time_scale()
    {
        _scene.Game.Step(30);
        Assert.Equal(2, Player.Animators.Count);
        Assert.Single(Player.Directors);
        Assert.Single(Player.Videos);
        // At rest the wheel stands still through its own speed of 0 while the clock runs at 1.
        // After a release both are 0, so the two resting states differ.
        Assert.Equal(0f, Wheel.Speed);
        Assert.Equal(PlayState.Stopped, Timeline.State);
        Assert.False(Video.IsPlaying);
        Assert.Equal(1f, TimeScale);
        Assert.Equal(1f, _scene.Get<CanvasGroup>("Canvas/Hint").Alpha, 2);
    }

    [Fact]
    public void Holding_plays_everything_and_releasing_glides_to_a_halt()
    {
        _scene.Press(s_middle);
        _scene.Game.RunFor(1f);
        Assert.Equal(1f, Wheel.Speed);
        Assert.Equal(PlayState.Playing, Timeline.State);
        Assert.True(Timeline.Time > 0.5);
        Assert.True(Video.IsPlaying);
        Assert.True(Video.Frame >= 3);
        Assert.Equal(0f, _scene.Get<CanvasGroup>("Canvas/Hint").Alpha, 2);

        _scene.Release();
        // Ten frames are a sixth of a second, which lands inside the glide. The range excludes
        // both ends, so a release that stopped at once or had not begun to slow would fail.
        _scene.Game.Step(10);
        Assert.InRange(Wheel.Speed, 0.1f, 0.95f);
        Assert.InRange(TimeScale, 0.1f, 0.95f);
        _scene.Game.RunFor(1f);
        Assert.Equal(0f, Wheel.Speed);
        Assert.Equal(0f, TimeScale);
        Assert.False(Video.IsPlaying);
        // Both positions are taken once the time scale is 0. Another second of frames must leave
        // them exactly equal, which shows a real standstill and not just a very slow one.
        var frozen = Timeline.Time;
        var frame = Video.Frame;
        _scene.Game.RunFor(1f);
        Assert.Equal(frozen, Timeline.Time);
        Assert.Equal(frame, Video.Frame);
        Assert.Equal(1f, _scene.Get<CanvasGroup>("Canvas/Hint").Alpha, 2);

        // The next press thaws the frozen scene.
        _scene.Press(s_middle);
        _scene.Game.RunFor(1f);
        Assert.Equal(1f, TimeScale);
        Assert.True(Timeline.Time > frozen);
    }

    [Fact]
    public void A_press_shorter_than_the_glide_leaves_the_last_glide_writing()
    {
        _scene.Press(s_middle);
        // Six frames are a tenth of a second, shorter than the glide, which the test above still
        // finds under way after ten. The release thus comes early, and the final values must still
        // be exactly 0.
        _scene.Game.Step(6);
        _scene.Release();
        _scene.Game.RunFor(1.5f);
        Assert.Equal(0f, Wheel.Speed);
        Assert.Equal(0f, TimeScale);
    }

    [Fact]
    public void Finishing_shows_the_completion_screen_and_touches_no_longer_play()
    {
        Assert.False(_scene.Find("Canvas/CompleteScreen").ActiveSelf);
        _scene.Click("Canvas/Finish");
        Assert.True(_scene.Find("Canvas/CompleteScreen").ActiveSelf);
        Assert.False(_scene.Find("Canvas/Hint").ActiveSelf);
        Assert.False(Player.IsControlEnabled);

        // The component is fetched before the press and read after it, so the check concerns the
        // same wheel throughout.
        var wheel = Wheel;
        _scene.Press(new Vector2(100, 600));
        _scene.Game.RunFor(1f);
        _scene.Release();
        Assert.Equal(0f, wheel.Speed);
        Assert.Equal(PlayState.Stopped, Timeline.State);
    }

    [Fact]
    public void Continue_reloads_the_capture_scene_even_when_another_scene_is_the_active_one()
    {
        // Started through a view scene, the capture scene is loaded beside it and is not the active one.
        var scenes = _scene.Game.Runtime.Scenes;
        // Creates an empty scene and makes it active, so a reload that simply took the active
        // scene's name would load the wrong one.
        scenes.SetActiveScene(scenes.CreateScene("View"));
        _scene.Click("Canvas/Finish");
        _scene.Get<CPILevelCompleteScreen>("Canvas/CompleteScreen").PressedContinue();
        _scene.Game.Step(2);
        Assert.Equal("Toolkit/Capture", scenes.ActiveScene.Name);
        Assert.False(_scene.Find("Canvas/CompleteScreen").ActiveSelf);
    }

    [Fact]
    public void Continue_reloads_the_scene_afresh()
    {
        _scene.Press(s_middle);
        _scene.Game.RunFor(1f);
        _scene.Release();
        _scene.Game.RunFor(1f);
        _scene.Click("Canvas/Finish");
        _scene.Click("Canvas/CompleteScreen/Continue");
        _scene.Game.Step(2);

        Assert.Equal("Toolkit/Capture", _scene.Game.Runtime.Scenes.ActiveScene.Name);
        Assert.False(_scene.Find("Canvas/CompleteScreen").ActiveSelf);
        Assert.True(_scene.Find("Canvas/Hint").ActiveSelf);
        Assert.True(Player.IsControlEnabled);
        // A reload must also clear the player's memory of having played, otherwise the scene would
        // not be back in its state before the first press.
        Assert.False(Player.HasPlayed);
        Assert.Equal(0f, Wheel.Speed);
        Assert.Equal(PlayState.Stopped, Timeline.State);
        Assert.Equal(1f, TimeScale);
        // One loaded scene shows that the reload replaced the old copy and did not add a second
        // beside it.
        Assert.Single(_scene.Game.Runtime.Scenes.LoadedScenes);

        // And it plays again on a press.
        _scene.Press(s_middle);
        _scene.Game.RunFor(1f);
        Assert.Equal(1f, Wheel.Speed);
    }
}
