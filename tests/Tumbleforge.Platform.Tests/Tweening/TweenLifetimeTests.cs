/*
 * Checks how tweens end and which callbacks they make on the way. Most tests pass a new tween
 * through Record, which writes its callbacks to the shared list _calls, then step the headless
 * host and compare the list, the value and the handle. Endings covered are running out, Kill,
 * Complete, a destroyed target and a callback that throws. The rest deal with handles kept after
 * their tween has ended and tweens started from callbacks. Frame counts assume 60 frames a second,
 * so a tween of 0.25 seconds takes 15 frames.
 */
using System.Numerics;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tests.Scene;
using Tumbleforge.Platform.Tweening;

namespace Tumbleforge.Platform.Tests.Tweening;

/// <summary>Callbacks, killing, completing, destroyed and inactive targets, and handles that outlive their tween.</summary>
public sealed class TweenLifetimeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Holds callback names in the order they were called. A new test instance starts with an empty
    /// list.
    /// </summary>
    private readonly List<string> _calls = [];

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Callbacks_come_in_order_start_once_after_the_delay_updates_then_complete_and_kill_once()
    {
        var t = new SceneObject("A").Transform;
        Record(Tween.MoveTo(t, Vector3.One, 0.25f).SetDelay(0.25f).SetLoops(2));

        // One frame short of the 15-frame delay, so not even the start callback may have come.
        _host.Step(14);
        Assert.Empty(_calls);

        // The delay runs out on frame 15, which already shows the start; two cycles of 15 frames follow.
        _host.Step(40);

        // Updates come on frames 15 to 45: one for the frame that shows the start, then 2 * 15 for
        // the cycles, 31 in all. The test runs to frame 54, so a callback repeated after the end
        // would show up here.
        Assert.Equal(["start", .. Enumerable.Repeat("update", 31), "complete", "kill"], _calls);
    }

    [Fact]
    public void Killing_leaves_the_value_where_it_is_and_calls_only_on_kill()
    {
        var t = new SceneObject("A").Transform;
        var handle = Record(Tween.MoveTo(t, new Vector3(10, 0, 0), 1f));
        _host.Step(30);
        var whereKilled = t.Position;

        handle.Kill();
        _host.Step(30);

        Assert.Equal(whereKilled, t.Position);
        // Because 30 more frames ran after the kill, finding it last also proves that no update
        // followed.
        Assert.Equal("kill", _calls[^1]);
        Assert.DoesNotContain("complete", _calls);
        Assert.False(handle.IsActive);
    }

    [Theory]
    [InlineData("kill with complete")]
    [InlineData("complete")]
    public void Completing_early_jumps_to_the_end_and_calls_on_complete_then_on_kill(string how)
    {
        var t = new SceneObject("A").Transform;
        var handle = Record(Tween.MoveTo(t, new Vector3(10, 0, 0), 1f));
        _host.Step(10);

        if (how == "complete")
        {
            handle.Complete();
        }
        else
        {
            handle.Kill(complete: true);
        }

        Assert.Equal(new Vector3(10, 0, 0), t.Position);
        // Start and update are filtered out, so this fixes only the order of the two ending
        // callbacks and that each came once.
        Assert.Equal(["complete", "kill"], _calls.Where(c => c != "update" && c != "start"));
        Assert.False(handle.IsActive);
        // More frames after the end, to show that completion is not reported a second time.
        _host.Step(10);
        Assert.Single(_calls, "complete");
    }

    [Fact]
    public void Completing_a_tween_that_has_not_started_reads_its_start_first()
    {
        var t = new SceneObject("A").Transform;
        t.Position = new Vector3(1, 0, 0);
        // Combines a relative end with a long delay, so at the time of Complete neither the start
        // nor the end has been worked out from the object.
        var handle = Record(Tween.MoveTo(t, new Vector3(0, 5, 0), 1f).SetRelative().SetDelay(3f));

        handle.Complete();

        // Start (1, 0, 0) plus (0, 5, 0). Without reading the start first, the offset would be
        // added to the wrong base.
        Assert.Equal(new Vector3(1, 5, 0), t.Position);
        // No frame is stepped in this test, so the whole sequence has to run inside the Complete
        // call.
        Assert.Equal(["start", "update", "complete", "kill"], _calls);
    }

    [Fact]
    public void A_finite_yoyo_completed_early_ends_where_its_last_cycle_ends()
    {
        var t = new SceneObject("A").Transform;
        // Four cycles go out, back, out and back, so an even count ends on the start. Completing
        // at frame 20, in the first outward cycle, must still land on zero and not on (10, 0, 0).
        var handle = Tween.MoveTo(t, new Vector3(10, 0, 0), 1f).SetLoops(4, LoopType.Yoyo);
        _host.Step(20);

        handle.Complete();

        Assert.Equal(Vector3.Zero, t.Position);
    }

    [Fact]
    public void Killing_from_inside_its_own_on_complete_calls_on_kill_once()
    {
        // Declared before it is assigned so that the lambda can capture the variable. The callback
        // runs during a later step, when the variable already holds the real handle.
        TweenHandle handle = default;
        var kills = 0;
        handle = Tween.Value(0f, 1f, 0.1f, _ => { }).OnComplete(() => handle.Kill(complete: true)).OnKill(() => kills++);

        _host.Step(10);

        Assert.Equal(1, kills);
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void Kill_by_target_ends_the_tweens_on_that_object_only()
    {
        var a = new SceneObject("A");
        var camera = a.AddComponent<Camera>();
        var b = new SceneObject("B").Transform;
        var move = Tween.MoveTo(a.Transform, Vector3.One, 1f);
        var zoom = Tween.FieldOfViewTo(camera, 30f, 1f);
        var other = Tween.MoveTo(b, Vector3.One, 1f);
        var number = Tween.Value(0f, 1f, 1f, _ => { }).SetTarget(a);

        // The camera is the target of the zoom alone, so killing by component leaves the move on
        // the same object running.
        Assert.Equal(1, Tween.Kill(camera));
        Assert.False(zoom.IsActive);
        Assert.True(move.IsActive);

        // Killing by scene object reaches the move, whose target is the object's transform, and
        // the number tied to it with SetTarget. The zoom is already gone, which makes the count
        // two and not three.
        Assert.Equal(2, Tween.Kill(a));
        Assert.False(move.IsActive);
        Assert.False(number.IsActive);
        Assert.True(other.IsActive);

        _host.Step(60);
        Assert.Equal(Vector3.One, b.Position);
    }

    [Fact]
    public void Kill_all_ends_every_tween()
    {
        var first = Tween.Value(0f, 1f, 1f, _ => { });
        var second = Tween.MoveTo(new SceneObject("A").Transform, Vector3.One, 1f);

        // The exact count depends on no other tween being alive when the test begins.
        Assert.Equal(2, Tween.KillAll());

        Assert.False(first.IsActive);
        Assert.False(second.IsActive);
        Assert.Equal(0, Tween.Runner.ActiveCount);
    }

    public static TheoryData<string> DestroyedTargets() => new("transform", "camera", "value with target", "parent of transform");

    [Theory]
    [MemberData(nameof(DestroyedTargets))]
    public void A_tween_whose_target_is_destroyed_ends_without_callbacks(string target)
    {
        var parent = new SceneObject("Parent");
        var obj = new SceneObject("A");
        obj.Transform.SetParent(parent.Transform);
        var camera = obj.AddComponent<Camera>();
        // Both transform cases use the last arm and differ only in what is destroyed later: the
        // object itself or its parent.
        var handle = Record(target switch
        {
            "camera" => Tween.FieldOfViewTo(camera, 20f, 1f),
            "value with target" => Tween.Value(0f, 1f, 1f, _ => { }).SetTarget(obj),
            _ => Tween.MoveTo(obj.Transform, Vector3.One, 1f),
        });
        _host.Step(10);
        // Drops the start and updates of the first ten frames so that the list shows only what
        // happens from the destruction on.
        _calls.Clear();

        EngineObject.Destroy(target == "parent of transform" ? parent : obj);
        _host.Step(60);

        Assert.False(handle.IsActive);
        // Not even the kill callback may come. The 60 frames would have carried the tween past its
        // end, so a completion would have been seen as well.
        Assert.Empty(_calls);
        Assert.Equal(0, Tween.Runner.ActiveCount);
    }

    [Fact]
    public void A_deactivated_object_keeps_tweening()
    {
        var obj = new SceneObject("A");
        var handle = Tween.LocalScaleTo(obj.Transform, new Vector3(2, 2, 2), 0.5f);
        // Switched off before the first step, so the whole tween runs on an inactive object.
        obj.SetActive(false);

        _host.Step(30);

        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void A_stale_handle_does_not_touch_the_newer_tween_that_reuses_its_object()
    {
        var t = new SceneObject("A").Transform;
        var old = Tween.MoveTo(t, Vector3.One, 0.1f);
        // 0.1 seconds is 6 frames; the seventh is a spare to be sure the tween has ended.
        _host.Step(7);
        Assert.False(old.IsActive);

        var completed = false;
        var current = Tween.MoveTo(t, new Vector3(5, 0, 0), 0.5f).OnComplete(() => completed = true);
        // The precondition of the test: both handles refer to the same reused instance. If it were
        // not reused, the stale calls below would prove nothing.
        Assert.Same(old.Instance, current.Instance);

        old.Kill(complete: true);
        old.Pause();
        // Each of these settings would spoil the new tween if it got through: endless loops would
        // keep it from completing, and the callback would throw.
        old.SetEase(Ease.InBack).SetLoops(-1).OnComplete(() => throw new InvalidOperationException("stale"));
        old.Complete();

        Assert.False(old.IsActive);
        Assert.True(current.IsPlaying);
        // The handles differ although they share an instance, so equality takes in more than the
        // instance.
        Assert.NotEqual(old, current);
        _host.Step(30);
        Assert.Equal(new Vector3(5, 0, 0), t.Position);
        Assert.True(completed);
    }

    [Fact]
    public void A_tween_started_from_on_complete_moves_on_from_the_next_frame()
    {
        var t = new SceneObject("A").Transform;
        var points = new[] { new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) };
        var reached = 0;
        // Chains the legs: completing one starts the next, until the index reaches the number of
        // points.
        void MoveToPoint(int index)
        {
            if (index == points.Length)
            {
                return;
            }

            Tween.MoveTo(t, points[index], 0.25f).OnComplete(() =>
            {
                reached++;
                MoveToPoint(index + 1);
            });
        }

        MoveToPoint(0);
        _host.Step(15);
        // The second leg was started inside this same frame, yet the object is still exactly on
        // the first point.
        Assert.Equal(points[0], t.Position);

        // Two legs of 15 frames with nothing to spare, so a leg that lost a frame when it started
        // would leave the last point unreached.
        _host.Step(30);
        Assert.Equal(3, reached);
        Assert.Equal(points[2], t.Position);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_ends_only_its_own_tween()
    {
        using var log = new EngineLogCapture();
        // Lasts a full second, so being inactive after 30 frames can only come from the exception.
        // The other tween reaches its natural end in that time.
        var broken = Tween.Value(0f, 1f, 1f, _ => { }).OnUpdate(() => throw new InvalidOperationException("broken callback"));
        var fine = Tween.Value(0f, 1f, 0.5f, _ => { });

        _host.Step(30);

        Assert.False(broken.IsActive);
        Assert.False(fine.IsActive);
        // Exactly one entry shows that the callback was not called again after it threw.
        Assert.Single(log.Messages(LogType.Exception), m => m.Contains("broken callback"));
    }

    /// <summary>
    /// Returns the handle from the last call in the chain, so it can wrap a tween where it is
    /// created. The actions append to _calls at the moment they are called.
    /// </summary>
    private TweenHandle Record(TweenHandle handle) =>
        handle.OnStart(() => _calls.Add("start"))
            .OnUpdate(() => _calls.Add("update"))
            .OnComplete(() => _calls.Add("complete"))
            .OnKill(() => _calls.Add("kill"));
}
