/*
 * Checks how the options set on a tween change its value over time: ease, delay, loops, snapping,
 * pausing and the choice of clock. Most tests animate a plain number from 0 to 1 whose setter
 * writes the field _value, then step the headless host to a frame where the expected number is
 * easy to work out. With 60 frames a second, a one-second tween is half done after 30. Options are
 * chained right after creation, before the first step.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tweening;

namespace Tumbleforge.Platform.Tests.Tweening;

/// <summary>Eases, delays, loops, snapping and the choice of clock, at 60 frames a second.</summary>
public sealed class TweenOptionsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private float _value;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
        Tween.Value(0f, 1f, 1f, v => _value = v);

        _host.Step(30);

        Assert.Equal(0.75f, _value, 5);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    public void The_chosen_ease_shapes_the_value(Ease ease, float halfway)
    {
        // At the midpoint the five curves give five different numbers. InBack first pulls back
        // below its start: 2.70158 * 0.125 - 1.70158 * 0.25 = -0.0877, so values outside the range
        // of start and end must come through unclamped.
        Tween.Value(0f, 1f, 1f, v => _value = v).SetEase(ease);

        _host.Step(30);

        Assert.Equal(halfway, _value, 4);
    }

    [Fact]
    public void A_custom_ease_function_replaces_the_curve()
    {
        Tween.Value(0f, 8f, 1f, v => _value = v).SetEase(x => x * x * x);

        _host.Step(30);

        // Halfway the function returns 0.5 cubed, 0.125, and the range of 8 makes that 1.
        Assert.Equal(1f, _value, 4);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_when_the_delay_is_over_and_then_runs_its_full_duration()
    {
        var t = new SceneObject("A").Transform;
        var starts = 0;
        var handle = Tween.MoveTo(t, new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);

        _host.Step(15);
        // Moved halfway through the 30-frame delay. The tween must start from this 6 and not from
        // the 0 it was created at.
        t.Position = new Vector3(6, 0, 0);
        _host.Step(15);
        // On frame 30 the delay is over: the start has been read and reported, but the object has
        // not moved yet.
        Assert.Equal(1, starts);
        Assert.True(handle.IsStarted);
        Assert.Equal(new Vector3(6, 0, 0), t.Position);

        _host.Step(15);
        // 15 of the 30 frames after the delay: 6 + (10 - 6) / 2 = 8. Had the delay eaten into the
        // duration, the object would already be further on.
        Assert.Equal(8f, t.Position.X, 4);

        _host.Step(15);
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
        Assert.False(handle.IsActive);
        Assert.Equal(1, starts);
    }

    [Theory]
    [InlineData(LoopType.Restart, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 0.75f, 0f)]
    [InlineData(LoopType.Incremental, 1.25f, 2f)]
    public void Two_cycles_follow_the_loop_type(LoopType loopType, float inSecondCycle, float atEnd)
    {
        var completions = 0;
        var handle = Tween.Value(0f, 1f, 1f, v => _value = v).SetEase(Ease.Linear).SetLoops(2, loopType).OnComplete(() => completions++);

        // 75 frames are one cycle of 60 and a quarter of the next. Restart begins again at 0.25,
        // yoyo comes back to 1 - 0.25, and incremental carries on from 1 to 1.25.
        _host.Step(75);
        Assert.Equal(inSecondCycle, _value, 4);
        Assert.Equal(1, handle.CompletedLoops);
        // The completion callback belongs to the whole tween, so the end of the first cycle must
        // not call it.
        Assert.Equal(0, completions);

        _host.Step(45);
        Assert.Equal(atEnd, _value);
        Assert.False(handle.IsActive);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Yoyo_cycles_play_the_ease_backwards_on_the_way_back()
    {
        Tween.Value(0f, 1f, 1f, v => _value = v).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);

        _host.Step(90);

        // Frame 90 is halfway back. Playing the curve backwards gives InQuad(0.5) = 0.25, while
        // easing the return as a new movement from 1 to 0 would give 0.75.
        Assert.Equal(0.25f, _value, 4);
    }

    [Fact]
    public void Endless_loops_run_until_killed()
    {
        var handle = Tween.Value(0f, 1f, 0.25f, v => _value = v).SetLoops(-1, LoopType.Yoyo);

        _host.Step(600);
        Assert.True(handle.IsActive);
        // 600 frames at 15 a cycle.
        Assert.Equal(40, handle.CompletedLoops);

        handle.Kill();
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void Incremental_rotation_cycles_keep_turning_the_same_way()
    {
        var t = new SceneObject("A").Transform;
        Tween.RotateBy(t, new Vector3(0, 90, 0), 0.5f).SetLoops(3, LoopType.Incremental);

        _host.Step(90);

        // Three turns of 90 degrees, each added to the last. Repeating the same turn would end on
        // 90.
        Assert.True(TweenKindTests.AngleBetween(t.Rotation, Mathematics.MathUtil.Euler(0, 270, 0)) < 1e-3f);
    }

    [Fact]
    public void Snapping_rounds_every_value_to_whole_numbers()
    {
        var t = new SceneObject("A").Transform;
        // Starts on fractions so that rounding has something to do from the first frame.
        t.LocalPosition = new Vector3(0.3f, -2.6f, 0f);
        var seen = new List<Vector3>();
        Tween.LocalMoveTo(t, Vector3.Zero, 0.1f).SetSnapping(true).OnUpdate(() => seen.Add(t.LocalPosition));

        _host.Step(6);

        // One update for each of the 6 frames in 0.1 seconds; the count keeps the check over the
        // list from passing on an empty one.
        Assert.Equal(6, seen.Count);
        Assert.All(seen, p => Assert.Equal(p, new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z))));
        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void Time_scale_zero_stops_scaled_tweens_but_not_unscaled_ones(bool unscaled, float expected)
    {
        var handle = Tween.Value(0f, 1f, 1f, v => _value = v).SetEase(Ease.Linear).SetUpdate(unscaled);
        // The clock is changed after the tween was created, so the scale must be picked up while
        // it runs.
        _host.Runtime.Clock.TimeScale = 0f;

        _host.Step(30);
        Assert.Equal(expected, _value, 4);
        Assert.True(handle.IsActive);

        _host.Runtime.Clock.TimeScale = 1f;
        _host.Step(30);
        // The unscaled tween has now had 60 frames. The scaled one has had only the 30 since time
        // resumed, and stands at 0.5.
        Assert.Equal(unscaled ? 1f : 0.5f, _value, 4);
    }

    [Fact]
    public void A_time_scale_of_two_halves_a_scaled_tween()
    {
        var handle = Tween.Value(0f, 1f, 1f, v => _value = v);
        _host.Runtime.Clock.TimeScale = 2f;

        // 30 frames at double speed are one second of scaled time.
        _host.Step(30);

        Assert.Equal(1f, _value);
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void A_paused_tween_holds_its_value_and_resumes_where_it_was()
    {
        var handle = Tween.Value(0f, 1f, 1f, v => _value = v).SetEase(Ease.Linear);
        _host.Step(15);
        handle.Pause();
        Assert.False(handle.IsPlaying);

        // As long as the whole tween, so a pause that only hid the progress would end it here.
        _host.Step(60);
        Assert.Equal(0.25f, _value, 4);
        Assert.True(handle.IsActive);

        handle.Play();
        // The 45 frames left after the first 15; the pause must not have used up any of them.
        _host.Step(45);
        Assert.Equal(1f, _value);
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void A_tween_of_no_duration_lands_on_its_end_in_the_next_frame()
    {
        var completed = false;
        Tween.Value(0f, 3f, 0f, v => _value = v).OnComplete(() => completed = true);

        // A single step has to give the end value and the completion callback together.
        _host.Step();

        Assert.Equal(3f, _value);
        Assert.True(completed);
    }
}
