/*
 * Pins down the frame-by-frame behaviour of the CoroutineUtils routines: which values they report,
 * in which frame they finish and what they leave on the target. Start runs a routine's first step
 * at once on the runner component, StepUntilEnded then advances the game until the handle stops,
 * and Finished records the frame of the callback. UseFrames must come before Start, because the
 * first step already uses the last frame's duration. FramePhaseProbe serves the one test that
 * needs a wait started from inside an update.
 */
using System.Collections;
using System.Numerics;
using Tumbleforge.Easing;
using Tumbleforge.Platform;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Easing;

/// <summary>Hosts the routines under test; it has no behaviour of its own.</summary>
public sealed class RoutineRunner : Behaviour
{
}

/// <summary>
/// The step timing of the tween routines, driven frame by frame. Routines are started between
/// frames, so the start call sees the last frame's duration, just as one started from an update does.
/// </summary>
public sealed class CoroutineUtilsTests : IDisposable
{
    /// <summary>
    /// Allows for float rounding in intermediate values. End values that a routine assigns directly
    /// are compared exactly instead.
    /// </summary>
    private const float Tolerance = 1e-4f;

    private readonly GameTestHost _game = new();
    private readonly RoutineRunner _runner;
    /// <summary>
    /// Holds the frame number of each finish callback, so one list shows both when and how often it
    /// ran. Tests that run two delays store the real-time one negated to tell them apart.
    /// </summary>
    private readonly List<int> _finishedFrames = [];

    /// <summary>
    /// The host is made by its field initialiser, before this body creates the runner. The three
    /// frames give the first start call a real last frame to take its duration from.
    /// </summary>
    public CoroutineUtilsTests()
    {
        _runner = new SceneObject("Runner").AddComponent<RoutineRunner>();
        _game.Step(3);
    }

    public void Dispose() => _game.Dispose();

    private static int Frame => EngineRuntime.Current.Clock.FrameCount;

    private void Finished() => _finishedFrames.Add(Frame);

    /// <summary>Changes the frame length and runs one frame of it, so the next start call sees it.</summary>
    private void UseFrames(float seconds)
    {
        _game.Host.FrameSeconds = seconds;
        _game.Step();
    }

    private RoutineHandle Start(IEnumerator routine) => _runner.StartCoroutine(routine);

    /// <summary>
    /// Returns the frame in which the routine was found to have ended, which is the current frame
    /// if it had ended already. The frame limit turns an endless routine into a failed test instead
    /// of a hang.
    /// </summary>
    private int StepUntilEnded(RoutineHandle handle, int maxFrames = 1000)
    {
        for (var i = 0; i < maxFrames && handle.IsRunning; i++)
        {
            _game.Step();
        }

        Assert.False(handle.IsRunning, "the routine did not end");
        return Frame;
    }

    private static void AssertNear(float expected, float actual, float tolerance = Tolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures the distance between the two points, so the tolerance covers all three axes
    /// together and not each one alone.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ---- waits ----

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void WaitFrames_calls_back_that_many_frames_later_and_at_once_for_none(int frames, int expectedFramesLater)
    {
        var startFrame = Frame;

        var handle = Start(CoroutineUtils.WaitFrames(frames, Finished));
        // Zero and negative counts finish inside the start call itself, so the callback carries
        // the start frame and no frame needs to run.
        if (expectedFramesLater == 0)
        {
            Assert.Equal([startFrame], _finishedFrames);
            Assert.False(handle.IsRunning);
            return;
        }

        // With one frame or more, the start call must not call back yet: a wait of 3 started in
        // frame 10 finishes in frame 13.
        Assert.Empty(_finishedFrames);
        StepUntilEnded(handle);
        Assert.Equal([startFrame + expectedFramesLater], _finishedFrames);
    }

    [Fact]
    public void Delay_waits_scaled_time_and_DelayRealtime_real_time()
    {
        var startFrame = Frame;
        var scaled = Start(CoroutineUtils.Delay(0.5f, Finished));
        var real = Start(CoroutineUtils.DelayRealtime(0.5f, () => _finishedFrames.Add(-Frame)));

        // At 1/60 s a frame, 30 frames are exactly the 0.5 s asked for; both delays must end in
        // that last frame, in the order they were started.
        _game.Step(30);

        Assert.Equal([startFrame + 30, -(startFrame + 30)], _finishedFrames);
        Assert.False(scaled.IsRunning || real.IsRunning);
    }

    [Fact]
    public void While_game_time_stands_still_only_the_real_time_delay_ends()
    {
        Time.TimeScale = 0f;
        var startFrame = Frame;
        var scaled = Start(CoroutineUtils.Delay(0.5f, Finished));
        var real = Start(CoroutineUtils.DelayRealtime(0.5f, () => _finishedFrames.Add(-Frame)));

        // Two seconds of real time, four times the delay, so the scaled one is still waiting
        // because its clock stands still and not for lack of frames.
        _game.Step(120);

        Assert.Equal([-(startFrame + 30)], _finishedFrames);
        Assert.True(scaled.IsRunning);
        Assert.False(real.IsRunning);
    }

    [Fact]
    public void WaitForEndOfFrame_calls_back_after_the_late_updates_of_the_same_frame()
    {
        var probe = new SceneObject("Probe").AddComponent<FramePhaseProbe>();
        // The second of the three frames run below, so the log also holds the update of the frame
        // after it, which is the upper limit for the callback.
        var frame = Frame + 2;
        probe.StartOnFrame = frame;

        _game.Step(3);

        var log = probe.Log;
        var called = log.IndexOf($"end of frame {frame}");
        // IndexOf gives -1 for a missing entry, so a callback that never came fails this
        // comparison.
        Assert.True(called > log.IndexOf($"late {frame}"), string.Join(", ", log));
        Assert.True(called < log.IndexOf($"update {frame + 1}"), string.Join(", ", log));
    }

    // ---- moves ----

    [Fact]
    public void MoveTo_at_three_tenths_of_a_second_a_frame_applies_30_60_90_100_percent_then_the_target()
    {
        // Elapsed time runs 0.3, 0.6, 0.9 and 1.2 s, and the last is limited to 100%. That makes
        // four reports, the first inside the start call.
        UseFrames(0.3f);
        var target = new Vector3(10, 0, 0);
        var applied = new List<float>();
        var startFrame = Frame;

        var handle = Start(CoroutineUtils.MoveTo(_runner.Transform, Vector3.Zero, target, 1f, ZDEase.Type.LINEAR, v => applied.Add(v.X), Finished));
        AssertNear(3f, _runner.Transform.Position.X);
        var end = StepUntilEnded(handle);

        Assert.Equal(4, applied.Count);
        foreach (var (expected, actual) in new[] { 3f, 6f, 9f, 10f }.Zip(applied))
        {
            AssertNear(expected, actual);
        }

        // The fourth report comes in frame start + 3. The next frame sets the exact target and
        // calls back without reporting a value.
        Assert.Equal(startFrame + 4, end);
        Assert.Equal([startFrame + 4], _finishedFrames);
        Assert.Equal(target, _runner.Transform.Position);
    }

    [Fact]
    public void MoveTo_still_steps_when_the_elapsed_time_equals_the_duration()
    {
        UseFrames(0.25f);
        var applied = new List<float>();
        var startFrame = Frame;

        var handle = Start(CoroutineUtils.MoveTo(_runner.Transform, Vector3.Zero, Vector3.UnitX, 1f, ZDEase.Type.LINEAR, v => applied.Add(v.X), Finished));
        StepUntilEnded(handle);

        // Quarters add up to exactly 1 in binary, so the fourth step meets the duration without
        // passing it. The routine steps once more, reports the end a second time and finishes a
        // frame later than it otherwise would.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f], applied);
        Assert.Equal([startFrame + 5], _finishedFrames);
    }

    /// <summary>
    /// At 60 fps, 0.49 s: steps at 1/60 .. 30/60 s of elapsed time (the last one limited to 100%),
    /// then the exact target one frame later. Durations on a frame boundary are avoided because the
    /// frame time is a rounded float.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MoveTo_at_60_fps_steps_every_frame_and_ends_one_frame_after_reaching_the_end(bool local)
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        // The runner keeps its local position and so stands 100 units out in world space. A move
        // that mixed up local and world positions would miss its target by that much.
        _runner.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var applied = new List<Vector3>();
        var target = new Vector3(0, 6, 0);
        var startFrame = Frame;

        var routine = local
            ? CoroutineUtils.MoveToLocal(_runner.Transform, Vector3.Zero, target, 0.49f, ZDEase.Type.LINEAR, applied.Add, Finished)
            : CoroutineUtils.MoveTo(_runner.Transform, Vector3.Zero, target, 0.49f, ZDEase.Type.LINEAR, applied.Add, Finished);
        var handle = Start(routine);
        StepUntilEnded(handle);

        Assert.Equal(30, applied.Count);
        // The first step is 1/60 s of 0.49 s, or 3.4% of the way, which puts Y near 0.204.
        AssertNear(new Vector3(0, 6f / 60f / 0.49f, 0), applied[0]);
        AssertNear(target, applied[^1]);
        Assert.Equal([startFrame + 30], _finishedFrames);
        Assert.Equal(target, local ? _runner.Transform.LocalPosition : _runner.Transform.Position);
    }

    [Fact]
    public void MoveTo_starts_from_the_given_origin_not_from_where_the_transform_stands()
    {
        _runner.Transform.Position = new Vector3(50, 50, 50);
        var first = Vector3.Zero;

        // The zero vector marks "nothing reported yet" and keeps the first value. That works
        // because X starts at 1 here, so no reported value is zero.
        Start(CoroutineUtils.MoveTo(_runner.Transform, new Vector3(1, 0, 0), new Vector3(2, 0, 0), 1f, ZDEase.Type.LINEAR, v => first = first == Vector3.Zero ? v : first));

        AssertNear(new Vector3(1f + (1f / 60f), 0, 0), first);
    }

    [Fact]
    public void MoveTo_with_a_curve_eases_by_the_curve()
    {
        var half = AnimationCurve.Constant(0f, 1f, 0.5f);
        var applied = new List<float>();

        var handle = Start(CoroutineUtils.MoveTo(_runner.Transform, Vector3.Zero, new Vector3(8, 0, 0), 0.1f, half, v => applied.Add(v.X)));
        StepUntilEnded(handle);

        // A curve that stays at 0.5 holds every step halfway, at 4. The end position is still
        // reached, because the closing frame sets the target without asking the curve.
        Assert.All(applied, x => AssertNear(4f, x));
        Assert.Equal(new Vector3(8, 0, 0), _runner.Transform.Position);
    }

    [Fact]
    public void ScaleTo_drives_the_local_scale_and_ends_on_the_end_scale()
    {
        UseFrames(0.25f);
        var applied = new List<Vector3>();

        var handle = Start(CoroutineUtils.ScaleTo(_runner.Transform, Vector3.One, new Vector3(3, 3, 3), 0.5f, ZDEase.Type.IN_QUAD, applied.Add, Finished));
        var end = StepUntilEnded(handle);

        // At half time IN_QUAD gives 0.25, so the scale is 1 + 2 × 0.25 = 1.5. The end appears
        // twice because 0.25 + 0.25 equals the duration and, as with MoveTo, that still allows one
        // more step.
        Assert.Equal([new Vector3(1.5f), new Vector3(3f), new Vector3(3f)], applied);
        Assert.Equal(new Vector3(3, 3, 3), _runner.Transform.LocalScale);
        Assert.Equal([end], _finishedFrames);
    }

    // ---- rotations ----

    [Fact]
    public void RotateTo_steps_only_while_the_elapsed_time_is_below_the_duration()
    {
        UseFrames(0.25f);
        var applied = new List<Vector3>();
        var startFrame = Frame;

        var handle = Start(CoroutineUtils.RotateTo(_runner.Transform, new Vector3(0, 90, 0), 1f, ZDEase.Type.LINEAR, applied.Add, Finished));
        StepUntilEnded(handle);

        // The same timing gives MoveTo five reports. Here the routine stops stepping once the
        // elapsed time equals the duration, so there are four and the finish comes one frame
        // earlier.
        Assert.Equal(4, applied.Count);
        // A quarter of the way at constant speed would be 22.5 degrees, which the tolerance of 0.2
        // rules out.
        AssertNear(21.6f, applied[0].Y, 0.2f); // a normalised blend, not a constant-speed one
        AssertNear(90f, applied[^1].Y, 1e-2f);
        Assert.Equal([startFrame + 4], _finishedFrames);
        AssertNear(90f, _runner.Transform.EulerAngles.Y, 1e-2f);
    }

    [Fact]
    public void RotateTo_without_clamp_and_with_a_back_ease_turns_past_the_target_and_comes_back()
    {
        var turns = new List<float>();

        var handle = Start(CoroutineUtils.RotateTo(_runner.Transform, new Vector3(0, 90, 0), 0.5f, ZDEase.Type.OUT_BACK, v => turns.Add(v.Y), clamp: false));
        StepUntilEnded(handle);

        // OUT_BACK rises to about 1.1 before it settles, so without the clamp the turn goes well
        // past 90 degrees.
        Assert.True(turns.Max() > 95f, $"the turn peaked at {turns.Max()}");
        AssertNear(90f, _runner.Transform.EulerAngles.Y, 1e-2f);

        // RotateTo takes no start rotation and begins from where the transform stands, so the
        // second run needs the turn undone first.
        _runner.Transform.Rotation = Quaternion.Identity;
        turns.Clear();
        handle = Start(CoroutineUtils.RotateTo(_runner.Transform, new Vector3(0, 90, 0), 0.5f, ZDEase.Type.OUT_BACK, v => turns.Add(v.Y)));
        StepUntilEnded(handle);
        Assert.True(turns.Max() <= 90.01f, $"the clamped turn peaked at {turns.Max()}");
    }

    [Fact]
    public void RotateToLocal_turns_the_local_rotation_under_a_turned_parent()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Rotation = MathUtil.Euler(0, 45, 0);
        _runner.Transform.SetParent(parent.Transform, worldPositionStays: false);

        var handle = Start(CoroutineUtils.RotateToLocal(_runner.Transform, new Vector3(0, 30, 0), 0.2f));
        StepUntilEnded(handle);

        AssertNear(30f, _runner.Transform.LocalEulerAngles.Y, 1e-2f);
        // The parent's 45 degrees and the local 30 add up about the same axis. A routine that
        // drove the world rotation would end at 30 here instead.
        AssertNear(75f, _runner.Transform.EulerAngles.Y, 1e-2f);
    }

    [Fact]
    public void Rotate_at_speed_2_applies_the_start_at_once_and_the_exact_end_after_half_a_second()
    {
        _runner.Transform.Rotation = MathUtil.Euler(0, 10, 0);
        var reported = new List<Vector3>();
        var startFrame = Frame;

        // The third argument is a speed, not a duration: the turn takes 1 / 2 = 0.5 s, which is 30
        // frames.
        var handle = Start(CoroutineUtils.Rotate(_runner.Transform, new Vector3(0, 70, 0), 2f, ZDEase.Type.LINEAR, reported.Add, Finished));

        Assert.Single(reported);
        AssertNear(10f, reported[0].Y, 1e-2f);
        StepUntilEnded(handle);
        Assert.Equal([startFrame + 30], _finishedFrames);
        // One report of the start and one in each of the next 29 frames; the 30th frame sets the
        // exact end and calls back without a report.
        Assert.Equal(30, reported.Count);
        // One frame is 1/30 of the turn, so 60 degrees advance by 2. A normalised blend as in
        // RotateTo would give about 11.92 and fail the tolerance.
        AssertNear(12f, reported[1].Y, 1e-2f);
        Assert.Equal(MathUtil.Euler(0, 70, 0), _runner.Transform.Rotation);
    }

    // ---- plain values ----

    [Fact]
    public void LerpFloat_without_clamp_overshoots_and_never_reports_after_its_last_step()
    {
        UseFrames(0.125f);
        var values = new List<float>();
        var finishedAfter = -1;

        var handle = Start(CoroutineUtils.LerpFloat(0f, 10f, 1f, values.Add, () => finishedAfter = values.Count, ZDEase.Type.OUT_BACK, clamp: false));
        StepUntilEnded(handle);

        // Index 3 is the fourth step of 0.125 s, so 0.5 s have passed, and OUT_BACK is already
        // above 1 there.
        AssertNear(10.876975f, values[3], 1e-3f); // half time
        Assert.True(values.Max() > 10.5f);
        // Eight steps reach exactly 1 s, which still allows a ninth at 1.125 s. Its value, about
        // 10.3, is the last one the caller gets: unlike MoveTo, a plain value routine does not set
        // the exact end when it finishes.
        Assert.Equal(9, values.Count);
        Assert.True(values[^1] > 10f, $"the last report was {values[^1]}: with t above 1 it extrapolates");
        Assert.Equal(values.Count, finishedAfter);
    }

    [Fact]
    public void LerpFloat_with_clamp_keeps_every_value_between_start_and_end()
    {
        var values = new List<float>();

        var handle = Start(CoroutineUtils.LerpFloat(0f, 10f, 0.5f, values.Add, Finished, ZDEase.Type.IN_OUT_ELASTIC));
        StepUntilEnded(handle);

        // The elastic ease swings below 0 and above 1, so this holds only because clamping is on
        // when the argument is left out.
        Assert.All(values, v => Assert.InRange(v, 0f, 10f));
        Assert.Equal(10f, values[^1]);
        Assert.Single(_finishedFrames);
    }

    [Fact]
    public void LerpVector_and_LerpColour_report_each_step_and_end_with_the_callback_alone()
    {
        UseFrames(0.25f);
        var vectors = new List<Vector3>();
        var colours = new List<Color>();

        var a = Start(CoroutineUtils.LerpVector(Vector3.Zero, new Vector3(4, 8, 12), 0.5f, vectors.Add, ZDEase.Type.LINEAR, Finished));
        var b = Start(CoroutineUtils.LerpColour(Color.Black, new Color(1, 0.5f, 0.25f, 0f), 0.5f, colours.Add, ZDEase.Type.LINEAR, Finished));
        StepUntilEnded(a);
        StepUntilEnded(b);

        // The steps fall at 50%, 100% and once more at 100%, because the elapsed time equals the
        // duration at the second. Halves are exact in binary, so the lists can be compared without
        // a tolerance.
        Assert.Equal([new Vector3(2, 4, 6), new Vector3(4, 8, 12), new Vector3(4, 8, 12)], vectors);
        Assert.Equal([new Color(0.5f, 0.25f, 0.125f, 0.5f), new Color(1, 0.5f, 0.25f, 0f), new Color(1, 0.5f, 0.25f, 0f)], colours);
        Assert.Equal(2, _finishedFrames.Count);
    }

    [Fact]
    public void A_plain_value_routine_without_its_value_callback_is_reported_at_its_first_step()
    {
        // Making the routine with a null callback does not throw; the error comes up when its
        // first step runs.
        var routine = CoroutineUtils.LerpFloat(0f, 1f, 1f, null!, Finished);

        var handle = Start(routine);

        Assert.False(handle.IsRunning);
        // The exception goes to the log and does not reach the caller of Start. The routine ends
        // there and its finish callback is not run.
        Assert.Contains(_game.Logged, e => e.Type == LogType.Exception && e.Message.Contains("valueChangedCallback", StringComparison.Ordinal));
        Assert.Empty(_finishedFrames);
    }

    [Fact]
    public void Unscaled_routines_go_on_while_game_time_stands_still()
    {
        Time.TimeScale = 0f;
        // The first step uses the last frame's duration, so one frame must pass at scale 0;
        // otherwise the scaled routine would still move by 1/60 s.
        _game.Step();
        var scaled = new List<float>();
        var unscaled = new List<float>();

        Start(CoroutineUtils.LerpFloat(0f, 1f, 0.25f, scaled.Add));
        var real = Start(CoroutineUtils.LerpFloat(0f, 1f, 0.25f, unscaled.Add, Finished, ZDEase.Type.LINEAR, unscaledTime: true));
        StepUntilEnded(real);

        Assert.All(scaled, v => Assert.Equal(0f, v));
        Assert.Equal(1f, unscaled[^1]);
    }

    [Fact]
    public void A_zero_duration_applies_the_end_at_once_even_while_game_time_stands_still()
    {
        Time.TimeScale = 0f;
        _game.Step();
        var applied = new List<Vector3>();

        Start(CoroutineUtils.MoveTo(_runner.Transform, Vector3.Zero, Vector3.UnitY, 0f, ZDEase.Type.LINEAR, applied.Add));
        _game.Step(2);

        Assert.NotEmpty(applied);
        // Elapsed time and duration are both zero here, and dividing them would give NaN. Each
        // report must be the end value instead.
        Assert.All(applied, v => Assert.Equal(Vector3.UnitY, v));
    }

    [Fact]
    public void A_routine_whose_host_is_deactivated_calls_nothing_more()
    {
        var values = new List<float>();
        Start(CoroutineUtils.LerpFloat(0f, 1f, 1f, values.Add, Finished));
        _game.Step(5);

        _runner.GameObject.SetActive(false);
        var reported = values.Count;
        // Two seconds, well past the 1 s duration, so neither a late value nor a late finish
        // callback could go unseen.
        _game.Step(120);

        Assert.Equal(reported, values.Count);
        Assert.Empty(_finishedFrames);
    }

    // ---- colours and alpha of objects ----

    [Fact]
    public void LerpAlpha_of_a_colour_ignores_the_colours_own_alpha()
    {
        UseFrames(0.25f);
        var colours = new List<Color>();

        var handle = Start(CoroutineUtils.LerpAlpha(new Color(0.2f, 0.4f, 0.6f, 0.3f), 1f, 0f, 0.5f, colours.Add));
        StepUntilEnded(handle);

        // Alpha runs from the given 1 to 0, so the first step reports 0.5; the colour's own 0.3
        // plays no part, while red, green and blue pass through unchanged.
        Assert.Equal([new Color(0.2f, 0.4f, 0.6f, 0.5f), new Color(0.2f, 0.4f, 0.6f, 0f), new Color(0.2f, 0.4f, 0.6f, 0f)], colours);
    }

    [Fact]
    public void Graphic_and_renderer_colours_are_written_each_step_and_passed_on()
    {
        UseFrames(0.25f);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var imageObject = new SceneObject("Image");
        imageObject.Transform.SetParent(canvas.Transform);
        var image = imageObject.AddComponent<Image>();
        var renderer = new SceneObject("Mesh").AddComponent<MeshRenderer>();
        var passed = new List<Color>();

        var a = Start(CoroutineUtils.LerpGraphicColour(image, Color.Black, Color.White, 0.5f, ZDEase.Type.LINEAR, passed.Add));
        // The first step is written inside the start call: 0.25 s of 0.5 s is halfway from black
        // to white.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), image.Color);
        var b = Start(CoroutineUtils.LerpRendererColour(renderer, Color.White, new Color(1, 0, 0), 0.5f));
        Assert.Equal(new Color(1, 0.5f, 0.5f, 1f), renderer.Color);
        StepUntilEnded(a);
        StepUntilEnded(b);

        Assert.Equal(Color.White, image.Color);
        Assert.Equal(new Color(1, 0, 0), renderer.Color);
        Assert.Equal(3, passed.Count);
    }

    [Fact]
    public void LerpAlpha_of_objects_keeps_their_colour_and_reports_the_alpha()
    {
        UseFrames(0.25f);
        var image = new SceneObject("Image").AddComponent<Image>();
        image.Color = new Color(0.1f, 0.2f, 0.3f, 0.9f);
        var renderer = new SceneObject("Mesh").AddComponent<MeshRenderer>();
        renderer.Color = new Color(0.7f, 0.6f, 0.5f, 1f);
        var group = new SceneObject("Group").AddComponent<CanvasGroup>();
        var imageAlphas = new List<float>();
        var groupAlphas = new List<float>();

        var routines = new[]
        {
            Start(CoroutineUtils.LerpAlpha(image, 1f, 0f, 0.5f, ZDEase.Type.LINEAR, imageAlphas.Add)),
            Start(CoroutineUtils.LerpAlpha(renderer, 0f, 1f, 0.5f)),
            Start(CoroutineUtils.LerpAlpha(group, 1f, 0.25f, 0.5f, ZDEase.Type.LINEAR, groupAlphas.Add)),
        };
        // The three routines run side by side and have the same length, so waiting for the first
        // one normally ends the others as well.
        foreach (var handle in routines)
        {
            StepUntilEnded(handle);
        }

        Assert.Equal([0.5f, 0f, 0f], imageAlphas);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0f), image.Color);
        Assert.Equal(new Color(0.7f, 0.6f, 0.5f, 1f), renderer.Color);
        // Halfway from 1 to 0.25 is 0.625. A CanvasGroup carries an alpha and no colour to
        // preserve.
        Assert.Equal([0.625f, 0.25f, 0.25f], groupAlphas);
        Assert.Equal(0.25f, group.Alpha);
    }

    [Fact]
    public void LerpAlpha_takes_the_colour_when_it_is_made_not_when_it_starts()
    {
        var image = new SceneObject("Image").AddComponent<Image>();
        image.Color = new Color(1, 0, 0);

        var routine = CoroutineUtils.LerpAlpha(image, 1f, 0f, 0.1f);
        image.Color = new Color(0, 1, 0);
        // The image is green by now, yet the routine writes the red it read when it was made.
        // Callers that change a colour must do so before they make the routine.
        StepUntilEnded(Start(routine));

        Assert.Equal(new Color(1, 0, 0, 0), image.Color);
    }

    [Fact]
    public void Steps_of_running_tweens_allocate_nothing()
    {
        var image = new SceneObject("Image").AddComponent<Image>();
        float sink = 0;
        Start(CoroutineUtils.MoveTo(_runner.Transform, Vector3.Zero, Vector3.One, 100f, ZDEase.Type.OUT_BOUNCE, _ => { }));
        Start(CoroutineUtils.RotateTo(_runner.Transform, new Vector3(0, 90, 0), 100f, AnimationCurve.EaseInOut(0, 0, 1, 1)));
        // A speed of 0.01 makes this turn last 100 s like its neighbours, so no routine finishes
        // while allocations are being counted.
        Start(CoroutineUtils.Rotate(new SceneObject("Spinner").Transform, new Vector3(0, 90, 0), 0.01f));
        Start(CoroutineUtils.LerpFloat(0f, 1f, 100f, v => sink += v));
        Start(CoroutineUtils.LerpAlpha(image, 1f, 0f, 100f));
        // These frames let work that is done once, such as compiling methods on first use, happen
        // before the count begins.
        _game.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _game.Step(120);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the value callback really ran, so the zero count is not that of idle
        // routines.
        Assert.True(sink > 0f);
    }
}

/// <summary>Starts an end-of-frame wait from its update on one chosen frame and logs the phases it sees.</summary>
public sealed class FramePhaseProbe : Behaviour
{
    /// <summary>
    /// The default of -1 matches no frame, so the probe starts no wait until a test picks one.
    /// </summary>
    public int StartOnFrame { get; set; } = -1;

    /// <summary>
    /// The test finds entries by their exact text, so their wording must match the strings it
    /// searches for.
    /// </summary>
    public List<string> Log { get; } = [];

    private static string Now => Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void Update()
    {
        Log.Add("update " + Now);
        if (Time.FrameCount == StartOnFrame)
        {
            // Now is read when the callback runs, not when the wait starts, so the entry would
            // give away a callback that slipped into a later frame.
            StartCoroutine(CoroutineUtils.WaitForEndOfFrame(() => Log.Add("end of frame " + Now)));
        }
    }

    protected override void LateUpdate() => Log.Add("late " + Now);
}
