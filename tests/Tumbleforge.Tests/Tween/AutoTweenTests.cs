/*
 * Checks the AutoExtensions shortcuts, TimeStopper and ShakeTween in a game whose frames advance
 * when the test asks for them. A test builds scene objects, starts a tween, moves time on with
 * Step or RunFor, and then compares positions, scales, colours or the time scale. xUnit makes a
 * new instance for each test, so each has its own host, which Dispose ends. The time scale is
 * static, so the order in which a test sets it, adds stoppers and starts routines matters.
 */
using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Splines;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Support;
using ZDCore.Utils;
using EngineTime = Tumbleforge.Platform.Timing.Time;

namespace Tumbleforge.Tests.Easing;

public sealed class AutoTweenTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Shortcuts_run_on_the_shared_host_and_stop_by_their_handle()
    {
        var mover = new SceneObject("Mover").Transform;
        var done = false;
        mover.AutoMoveTo(Vector3.Zero, new Vector3(6, 0, 0), 1f, ZDEase.Type.LINEAR, finishedCallback: () => done = true);
        Assert.True(SharedRoutineHost.Exist);
        // The extra tenth of a second leaves room for the closing frame that follows once the
        // duration is used up.
        _host.RunFor(1.1f);
        Assert.True(done);
        Assert.Equal(new Vector3(6, 0, 0), mover.Position);

        var stopped = new SceneObject("Stopped").Transform;
        var handle = stopped.AutoScaleTo(Vector3.One, new Vector3(3), 1f);
        _host.RunFor(0.5f);
        AutoExtensions.StopAuto(handle);
        var halfway = stopped.LocalScale;
        // A further second would carry the scale on to 3 if the handle had not stopped the
        // routine.
        _host.RunFor(1f);
        Assert.Equal(halfway, stopped.LocalScale);
        Assert.True(halfway.X is > 1f and < 3f);
    }

    [Fact]
    public void Every_colour_bearing_target_has_its_shortcut()
    {
        var renderer = new SceneObject("Box").AddComponent<MeshRenderer>();
        var image = new SceneObject("Image").AddComponent<Image>();
        var group = new SceneObject("Group").AddComponent<CanvasGroup>();
        renderer.AutoLerpColourTo(new Color(0, 0, 0), new Color(1, 0, 0), 0.5f);
        image.AutoLerpAlphaTo(1f, 0.25f, 0.5f);
        group.AutoLerpAlphaTo(1f, 0f, 0.5f);
        var rendererFade = new SceneObject("Fade").AddComponent<MeshRenderer>();
        rendererFade.AutoLerpAlphaTo(1f, 0.5f, 0.5f);
        var imageTint = new SceneObject("Image").AddComponent<Image>();
        imageTint.AutoLerpColourTo(new Color(1, 1, 1), new Color(0, 0, 1), 0.5f, curve: null);
        // All five tweens last 0.5 s, so after 0.7 s the end values are due on each target.
        _host.RunFor(0.7f);
        Assert.Equal(new Color(1, 0, 0), renderer.Color);
        Assert.Equal(0.25f, image.Color.A, 4);
        Assert.Equal(0f, group.Alpha, 4);
        Assert.Equal(0.5f, rendererFade.Color.A, 4);
        Assert.Equal(new Color(0, 0, 1), imageTint.Color);
    }

    [Fact]
    public void Auto_lerp_makes_no_progress_while_time_stands_still()
    {
        var values = new List<float>();
        EngineTime.TimeScale = 0f;
        AutoExtensions.AutoLerpTo(0f, 1f, 0.5f, values.Add);
        _host.Step(60);
        Assert.All(values, v => Assert.Equal(0f, v));
        EngineTime.TimeScale = 1f;
        _host.Step(60);
        // Assert.All also passes on an empty list, so reading the last value proves that reports
        // came at all. Sixty frames of 1/60 s make one second, twice the duration.
        Assert.Equal(1f, values[^1]);
    }

    [Fact]
    public void Time_stopper_freezes_scaled_time_while_real_time_routines_go_on()
    {
        var spline = Spline.Create("Track");
        spline.AddPoint(Vector3.Zero);
        spline.AddPoint(new Vector3(100, 0, 0));
        var marble = new SceneObject("Marble").AddComponent<SplineController>();
        marble.Speed = 2f;
        marble.Spline = spline;
        var tweened = new SceneObject("Tweened").Transform;
        _host.Step();

        var host = SharedRoutineHost.Instance!;
        var scaledDone = false;
        var realDone = false;
        var stopperObject = new SceneObject("Stopper");
        stopperObject.AddComponent<TimeStopper>();
        host.StartCoroutine(CoroutineUtils.Delay(0.5f, () => scaledDone = true));
        host.StartCoroutine(CoroutineUtils.DelayRealtime(0.5f, () => realDone = true));
        tweened.AutoMoveTo(Vector3.Zero, new Vector3(0, 5, 0), 1f);
        var realMove = new SceneObject("Real").Transform;
        realMove.AutoMoveTo(Vector3.Zero, new Vector3(0, 5, 0), 1f, unscaledTime: true);
        // The marble's baseline is read after this frame, so movement from before the freeze took
        // hold does not count against it.
        _host.Step();
        var marbleAt = marble.Transform.Position;

        // The start call took one step of the frame the stopper came in; from then on nothing moves.
        var tweenedAt = tweened.Position.Y;
        // Even a linear first step stays below the limit: one frame of 1/60 s out of 1 s, over 5
        // units, is about 0.083.
        Assert.True(tweenedAt < 0.1f);

        // Long enough for the 0.5 s real-time delay and the 1 s unscaled move to end, and for
        // their scaled twins to have ended too if time were running.
        _host.RunFor(1.5f);
        Assert.True(realDone);
        Assert.False(scaledDone);
        Assert.Equal(marbleAt, marble.Transform.Position);
        Assert.Equal(tweenedAt, tweened.Position.Y);
        Assert.Equal(5f, realMove.Position.Y);

        // Set from elsewhere, the scale lasts only until the stopper's next update.
        EngineTime.TimeScale = 1f;
        _host.Step(2);
        Assert.Equal(0f, EngineTime.TimeScale);

        // Destroy is given a frame to take effect before the scale is read; the test below uses
        // DestroyImmediate and reads it directly.
        EngineObject.Destroy(stopperObject);
        _host.Step();
        Assert.Equal(1f, EngineTime.TimeScale);
        _host.RunFor(1.2f);
        Assert.True(scaledDone);
        Assert.True(marble.Transform.Position.X > marbleAt.X);
        Assert.Equal(5f, tweened.Position.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Time_scale_comes_back_when_the_last_stopper_goes(bool firstGoesFirst)
    {
        EngineTime.TimeScale = 0.5f;
        var first = new SceneObject("First");
        first.AddComponent<TimeStopper>();
        var second = new SceneObject("Second");
        second.AddComponent<TimeStopper>();
        Assert.Equal(0f, EngineTime.TimeScale);

        // The second stopper arrives when the scale is already 0. If it restored the value it had
        // found, removing it last would leave time frozen, so both orders of removal must lead
        // back to 0.5, and the first removal must change nothing.
        EngineObject.DestroyImmediate(firstGoesFirst ? first : second);
        Assert.Equal(0f, EngineTime.TimeScale);
        EngineObject.DestroyImmediate(firstGoesFirst ? second : first);
        Assert.Equal(0.5f, EngineTime.TimeScale);
    }

    [Fact]
    public void Shake_tween_shakes_for_ever_and_restarts_with_new_settings()
    {
        var shaken = new SceneObject("Shaken");
        var shake = shaken.AddComponent<ShakeTween>();
        shake.Strength = new Vector3(0.5f, 0.5f, 0f);
        _host.Step();
        var seen = new HashSet<Vector3>();
        for (var i = 0; i < 300; i++)
        {
            _host.Step();
            var p = shaken.Transform.Position;
            // Strength bounds the offset on each axis, with a little room for rounding. Z has zero
            // strength and must stay exactly 0.
            Assert.True(MathF.Abs(p.X) <= 0.5f + 1e-3f && MathF.Abs(p.Y) <= 0.5f + 1e-3f && p.Z == 0f, $"{p}");
            seen.Add(p);
        }

        Assert.True(shake.Tweener.IsActive);
        Assert.True(seen.Count > 100);

        shake.Strength = new Vector3(0f, 0f, 2f);
        shake.RestartTweener();
        // Read after the restart, so X is compared with where the new shake began: with no
        // strength on X it must hold that value while Z moves.
        var from = shaken.Transform.Position;
        _host.Step(30);
        Assert.NotEqual(from.Z, shaken.Transform.Position.Z);
        Assert.Equal(from.X, shaken.Transform.Position.X);

        EngineObject.DestroyImmediate(shaken);
        // Destroying the object must also end the endless tween, which would otherwise go on
        // without a target.
        Assert.False(shake.Tweener.IsActive);
    }
}
