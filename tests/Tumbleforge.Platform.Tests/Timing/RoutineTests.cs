/*
 * Pins down when routines start, resume and end, by running them on a headless host whose frames
 * last exactly 0.125 s. Most tests start iterators on a Host component, step a known number of
 * frames, and compare the order of names in s_calls or the frame number a callback stored. The
 * small iterators at the end supply the usual shapes: a fixed number of steps, an endless loop, or
 * one wait followed by an action.
 */
using System.Collections;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tests.Scene;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Platform.Tests.Timing;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// Static because the static iterators and the probe write to it. It therefore outlives a test
    /// instance, and the constructor has to empty it.
    /// </summary>
    private static readonly List<string> s_calls = [];

    // Eighths of a second add up exactly, so the frame a time wait ends on is known.
    private readonly HeadlessHost _host = new(frameSeconds: 0.125f);
    private readonly Host _routines;

    public RoutineTests()
    {
        s_calls.Clear();
        _routines = new SceneObject("Host").AddComponent<Host>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each row holds the wait, the time scale and the frame it must resume on. At half speed a
    /// frame adds 0.0625 s of game time, so 0.5 s takes 8 frames, while a real-time wait takes 4 at
    /// any scale, even 0. A wait of zero seconds, or one whose condition already holds, still costs
    /// one frame.
    /// </summary>
    public static TheoryData<string, float, int> Waits => new()
    {
        { "null", 1f, 1 },
        { "frames 3", 1f, 3 },
        { "seconds 0.5", 1f, 4 },
        { "seconds 0.5", 0.5f, 8 },
        { "seconds 0", 1f, 1 },
        { "realtime 0.5", 0.5f, 4 },
        { "realtime 0.5", 0f, 4 },
        { "end of frame", 1f, 1 },
        { "until frame 5", 1f, 5 },
        { "while before frame 5", 1f, 5 },
        { "until true", 1f, 1 },
        { "nested two frames", 1f, 2 },
        { "routine of three frames", 1f, 3 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_on_its_frame(string wait, float timeScale, int expectedFrame)
    {
        Time.TimeScale = timeScale;
        // No frame has the number -1, so it stands for "not resumed yet".
        var resumedOn = -1;
        _routines.StartCoroutine(WaitThen(Wait(wait), () => resumedOn = Time.FrameCount));

        // Stops one frame short to prove the wait does not end early. The 12 frames after that are
        // slack: a late resume would store a higher number and fail the comparison.
        _host.Step(expectedFrame - 1);
        Assert.Equal(-1, resumedOn);
        _host.Step(12);
        Assert.Equal(expectedFrame, resumedOn);
    }

    [Fact]
    public void A_scaled_wait_takes_twice_the_frames_at_half_speed()
    {
        // One second is 8 frames at full speed and 16 at half speed. Both are counted on the same
        // host, one after the other.
        var full = CountFramesOfWait(1f);
        var half = CountFramesOfWait(0.5f);

        Assert.Equal(2 * full, half);
    }

    [Fact]
    public void The_first_step_runs_inside_StartCoroutine()
    {
        // Steps records "a0" before its first yield, so the entry is there before any frame has
        // run.
        var handle = _routines.StartCoroutine(Steps("a", 3));

        Assert.Equal(["a0"], s_calls);
        Assert.True(handle.IsRunning);
        _host.Step();
        Assert.Equal(["a0", "a1"], s_calls);
    }

    [Fact]
    public void A_routine_that_never_yields_ends_inside_StartCoroutine()
    {
        // With a count of 1, Steps reaches its end without yielding. The handle still names a real
        // routine, but one that is already over.
        var handle = _routines.StartCoroutine(Steps("a", 1));

        Assert.True(handle.IsValid);
        Assert.False(handle.IsRunning);
        Assert.Equal(["a0"], s_calls);
    }

    [Fact]
    public void Routines_resume_after_update_and_end_of_frame_waits_after_late_update()
    {
        var probe = new SceneObject("Probe").AddComponent<FrameProbe>();
        // One frame passes before recording starts, and what the probe wrote in it is cleared, so
        // the list below holds exactly one frame.
        _host.Step();
        s_calls.Clear();

        // EveryFrame yields before it records, so starting these two adds nothing to the list.
        probe.StartCoroutine(EveryFrame("routine", null));
        probe.StartCoroutine(EveryFrame("end of frame", WaitForEndOfFrame.Instance));
        _host.Step();

        Assert.Equal(["update", "routine", "late update", "end of frame"], s_calls);
    }

    [Fact]
    public void A_routine_started_in_the_end_of_frame_pass_waits_for_the_next_end_of_frame()
    {
        var count = 0;
        // Chain asks for another end of frame while that pass is resuming it. A count of 1 after
        // one step shows that the same pass does not pick it up again.
        _routines.StartCoroutine(Chain());
        _host.Step();
        Assert.Equal(1, count);
        _host.Step();
        Assert.Equal(2, count);

        IEnumerator Chain()
        {
            yield return WaitForEndOfFrame.Instance;
            count++;
            yield return WaitForEndOfFrame.Instance;
            count++;
        }
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_parent_and_the_parent_goes_on_in_the_same_frame()
    {
        _routines.StartCoroutine(Outer());
        _host.Step(3);

        // Starting runs both iterators up to the inner yield in frame 0. In frame 1 the inner one
        // ends and the outer one continues at once, without losing a frame to the return.
        Assert.Equal(["outer start", "inner 0 @0", "inner 1 @1", "outer end @1"], s_calls);

        static IEnumerator Outer()
        {
            s_calls.Add("outer start");
            yield return Inner();
            s_calls.Add($"outer end @{Time.FrameCount}");
        }

        static IEnumerator Inner()
        {
            s_calls.Add($"inner 0 @{Time.FrameCount}");
            yield return null;
            s_calls.Add($"inner 1 @{Time.FrameCount}");
        }
    }

    [Fact]
    public void Waiting_on_a_routine_that_is_stopped_resumes_the_waiter()
    {
        // This routine never finishes by itself, so only stopping it can release the waiter.
        var awaited = _routines.StartCoroutine(Forever("awaited"));
        var resumed = false;
        // Yield wraps the handle in an iterator, so the waiter sits two levels deep and both must
        // unwind once the awaited routine is gone.
        _routines.StartCoroutine(WaitThen(Yield(awaited), () => resumed = true));
        _host.Step(3);
        Assert.False(resumed);

        _routines.StopCoroutine(awaited);
        _host.Step();
        Assert.True(resumed);
    }

    [Fact]
    public void StopCoroutine_ends_only_the_routine_it_names()
    {
        var a = _routines.StartCoroutine(Forever("a"));
        var b = _routines.StartCoroutine(Forever("b"));
        _host.Step();

        _routines.StopCoroutine(a);
        // Drops what both routines recorded in the first frame, leaving only entries made after
        // the stop.
        s_calls.Clear();
        _host.Step(2);

        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        Assert.Equal(["b", "b"], s_calls);
        _routines.StopCoroutine(a); // again: nothing happens
        Assert.True(b.IsRunning);
    }

    [Fact]
    public void StopAllCoroutines_ends_every_routine_of_its_host_only()
    {
        // A second component of the same type shows that routines are told apart by the instance
        // that started them, not by its class.
        var other = new SceneObject("Other").AddComponent<Host>();
        var a = _routines.StartCoroutine(Forever("a"));
        var b = _routines.StartCoroutine(Forever("b"));
        var c = other.StartCoroutine(Forever("c"));

        _routines.StopAllCoroutines();
        s_calls.Clear();
        _host.Step(2);

        Assert.False(a.IsRunning || b.IsRunning);
        Assert.True(c.IsRunning);
        Assert.Equal(["c", "c"], s_calls);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("deactivated")]
    [InlineData("parent deactivated")]
    [InlineData("destroyed")]
    [InlineData("object destroyed")]
    [InlineData("stops itself")]
    public void A_routine_ends_without_further_steps_when_its_host_stops(string how)
    {
        // The parent lets one case switch the host off from above, without touching the host's own
        // object.
        var parent = new SceneObject("Parent");
        _routines.Transform.SetParent(parent.Transform);
        var handle = _routines.StartCoroutine(Forever("step"));
        // A second routine waits for the end of the frame, so both resume passes are checked for
        // leftovers.
        var endOfFrame = _routines.StartCoroutine(EveryFrame("end of frame", WaitForEndOfFrame.Instance));
        _host.Step();
        s_calls.Clear();

        switch (how)
        {
            case "disabled":
                _routines.Enabled = false;
                break;
            case "deactivated":
                _routines.GameObject.SetActive(false);
                break;
            case "parent deactivated":
                parent.SetActive(false);
                break;
            case "destroyed":
                EngineObject.Destroy(_routines);
                // A frame runs after Destroy, and whatever it records is cleared below, so only
                // later frames are checked.
                _host.Step();
                break;
            case "object destroyed":
                EngineObject.Destroy(_routines.GameObject);
                _host.Step();
                break;
            case "stops itself":
                // The first step runs inside StartCoroutine, so the host is disabled from within
                // one of its own routines before that call returns.
                _routines.StartCoroutine(DisableHost(_routines));
                break;
        }

        s_calls.Clear();
        _host.Step(3);
        Assert.Empty(s_calls);
        Assert.False(handle.IsRunning);
        Assert.False(endOfFrame.IsRunning);

        // Coming back does not bring old routines back.
        if (!_routines.IsDestroyed)
        {
            // Every switch is set back whichever case ran, so the host is fully active again and
            // the silence that follows cannot come from a disabled host.
            _routines.Enabled = true;
            _routines.GameObject.SetActive(true);
            parent.SetActive(true);
            _host.Step(2);
            Assert.Empty(s_calls);
        }

        static IEnumerator DisableHost(Behaviour host)
        {
            host.Enabled = false;
            s_calls.Add("after disabling: must not run");
            yield return null;
        }
    }

    [Fact]
    public void A_routine_that_disables_its_host_mid_step_takes_no_more_steps()
    {
        // The routine yields once before disabling its host, so this happens while a frame is
        // resuming it and not during StartCoroutine.
        _routines.StartCoroutine(SelfStopping());
        _host.Step(3);

        Assert.Equal(["before"], s_calls);

        IEnumerator SelfStopping()
        {
            yield return null;
            s_calls.Add("before");
            _routines.Enabled = false;
            yield return null;
            s_calls.Add("after");
        }
    }

    [Fact]
    public void A_stale_handle_does_not_stop_the_routine_that_reuses_its_slot()
    {
        // Two steps need only one frame in between, so this routine is over well before the new
        // one starts.
        var finished = _routines.StartCoroutine(Steps("old", 2));
        _host.Step(2);
        Assert.False(finished.IsRunning);

        var current = _routines.StartCoroutine(Forever("new"));
        // The handles must differ even if the new routine took over the old one's place; otherwise
        // the stop below would hit the wrong routine.
        Assert.NotEqual(finished, current);
        _routines.StopCoroutine(finished);
        s_calls.Clear();
        _host.Step(2);

        Assert.True(current.IsRunning);
        Assert.Equal(["new", "new"], s_calls);
        // Only the new routine is counted, so the finished one has been released.
        Assert.Equal(1, _host.Runtime.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_cannot_start_on_a_host_that_is_not_running()
    {
        using var log = new EngineLogCapture();
        _routines.Enabled = false;

        // Not even the first step runs here, unlike a start on an active host. The caller gets a
        // handle that is not running and a warning is logged, but nothing is thrown.
        var handle = _routines.StartCoroutine(Steps("never", 2));

        Assert.False(handle.IsRunning);
        Assert.Empty(s_calls);
        Assert.Contains(log.Messages(LogType.Warning), m => m.Contains("not active and enabled"));
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended_and_the_others_go_on()
    {
        using var log = new EngineLogCapture();
        var failing = _routines.StartCoroutine(Throwing());
        var other = _routines.StartCoroutine(Forever("other"));
        // The exception is thrown in the first of these frames. It must not escape from Step, and
        // "other" has to appear for both frames.
        _host.Step(2);

        Assert.False(failing.IsRunning);
        Assert.True(other.IsRunning);
        // The log entry must carry both the name of the host's object and the exception's own
        // message, so the failing routine can be found.
        Assert.Contains(log.Messages(LogType.Exception), m => m.Contains("Routine on Host") && m.Contains("kaput"));
        Assert.Equal(["other", "other"], s_calls);

        static IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("kaput");
        }
    }

    [Fact]
    public void Invoke_calls_back_after_the_scaled_delay()
    {
        var calledOn = -1;
        // At 0.125 s a frame, 0.25 s is over on frame 2. Two more frames run, and a second call in
        // them would overwrite the stored number.
        _routines.Invoke(() => calledOn = Time.FrameCount, 0.25f);
        _host.Step(4);

        Assert.Equal(2, calledOn);
    }

    /// <summary>
    /// Returns the frames a one-second wait takes at the given scale. The start frame is subtracted
    /// because an earlier call has already moved the frame count on.
    /// </summary>
    private int CountFramesOfWait(float timeScale)
    {
        Time.TimeScale = timeScale;
        var start = Time.FrameCount;
        var end = -1;
        _routines.StartCoroutine(WaitThen(new WaitForSeconds(1f), () => end = Time.FrameCount));
        // The limit of 100 frames keeps a wait that never ends from hanging the test.
        _host.RunUntil(() => end >= 0, 100);
        return end - start;
    }

    /// <summary>
    /// Turns a row's text into the wait itself, so the test data stays plain strings. Steps with a
    /// count of 3 yields twice, hence two frames. The last case starts a separate routine at once
    /// and returns its handle; being static, the method has to look up the Host in the scene.
    /// </summary>
    private static object? Wait(string wait) => wait switch
    {
        "null" => null,
        "frames 3" => new WaitForFrames(3),
        "seconds 0.5" => new WaitForSeconds(0.5f),
        "seconds 0" => new WaitForSeconds(0f),
        "realtime 0.5" => new WaitForSecondsRealtime(0.5f),
        "end of frame" => WaitForEndOfFrame.Instance,
        "until frame 5" => new WaitUntil(() => Time.FrameCount >= 5),
        "while before frame 5" => new WaitWhile(() => Time.FrameCount < 5),
        "until true" => new WaitUntil(() => true),
        "nested two frames" => Steps("nested", 3),
        "routine of three frames" => EngineObject.FindObjectOfType<Host>()!.StartCoroutine(Wait3()),
        _ => throw new ArgumentOutOfRangeException(nameof(wait)),
    };

    private static IEnumerator Wait3()
    {
        yield return new WaitForFrames(3);
    }

    /// <summary>
    /// The action runs in the same step that ends the wait, so the frame number it reads is the
    /// frame of resumption.
    /// </summary>
    private static IEnumerator WaitThen(object? wait, Action then)
    {
        yield return wait;
        then();
    }

    private static IEnumerator Yield(RoutineHandle handle)
    {
        yield return handle;
    }

    // Records name+index, waiting a frame between steps, for the given number of steps.
    private static IEnumerator Steps(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The yield comes before every step but the first, so a count of n spans n - 1 frames
            // and the routine ends right after its last entry.
            if (i > 0)
            {
                yield return null;
            }

            s_calls.Add(name + i);
        }
    }

    /// <summary>
    /// Yields first, so starting it records nothing and each later frame adds one entry until it is
    /// stopped.
    /// </summary>
    private static IEnumerator Forever(string name)
    {
        while (true)
        {
            yield return null;
            s_calls.Add(name);
        }
    }

    /// <summary>
    /// Like Forever, but with a chosen wait. The same object is yielded on each round, so it has to
    /// be reusable, as null and the shared end-of-frame instance are.
    /// </summary>
    private static IEnumerator EveryFrame(string name, object? wait)
    {
        while (true)
        {
            yield return wait;
            s_calls.Add(name);
        }
    }

    /// <summary>
    /// Has no behaviour of its own; it exists to own routines.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    private sealed class FrameProbe : Behaviour
    {
        protected internal override void Update() => s_calls.Add("update");

        protected internal override void LateUpdate() => s_calls.Add("late update");
    }
}
