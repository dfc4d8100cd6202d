/*
 * Checks on which frames delayed and repeated calls happen by recording the frame number of each
 * call. Every test passes Called as the action, or null, steps the headless host, and compares
 * _callFrames with frames worked out from the delay and the frame rate. StepUntilEnded supplies
 * the frame in which a routine finished, which shows whether it waits again after its last call.
 */
using Tumbleforge.Platform;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using ZDCore.Utils;

namespace Tumbleforge.Tests.Services;

/// <summary>Delayed and repeated calls on the shared routine host, at 60 frames a second.</summary>
public sealed class DelayedCallTests : IDisposable
{
    private const int FramesPerSecond = 60;

    private readonly ServiceRun _run = new();
    private readonly List<int> _callFrames = [];

    public DelayedCallTests() => _run.Host.Step(5);

    public void Dispose() => _run.Dispose();

    private static int Frame => EngineRuntime.Current.Clock.FrameCount;

    private void Called() => _callFrames.Add(Frame);

    /// <summary>Steps until the routine ends (or the limit), returning the frame in which it ended.</summary>
    private int StepUntilEnded(RoutineHandle handle, int maxFrames)
    {
        // The handle is checked before each step, so a routine that has already ended costs no
        // frame and the current frame is returned. A result of -1 means it was still running at
        // the limit.
        for (var i = 0; i < maxFrames && handle.IsRunning; i++)
        {
            _run.Host.Step();
        }

        return handle.IsRunning ? -1 : Frame;
    }

    [Fact]
    public void InvokeRepeating_three_times_one_second_apart_starting_on_the_next_frame()
    {
        var callFrame = Frame;

        var handle = Zandor.InvokeRepeating(Called, 0, 1, 3);
        Assert.Empty(_callFrames);
        var endFrame = StepUntilEnded(handle, 10 * FramesPerSecond);

        // Called in frame 5, for example, the action runs in frames 6, 66 and 126. The routine
        // ends only in frame 186, because it waits one more interval after the last call.
        Assert.Equal([callFrame + 1, callFrame + 1 + FramesPerSecond, callFrame + 1 + (2 * FramesPerSecond)], _callFrames);
        Assert.Equal(_callFrames[^1] + FramesPerSecond, endFrame);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void InvokeRepeating_without_a_positive_count_repeats_until_stopped(int repetitions)
    {
        var handle = Zandor.InvokeRepeating(Called, 0.5f, 0.25f, repetitions);

        _run.Host.RunFor(0.5f + (10 * 0.25f));
        Assert.True(handle.IsRunning);
        // Calls fall due at 0.5 s, 0.75 s and so on up to 3.0 s, which makes 11. The last lies
        // exactly on the end of the run, so rounding may leave it out and 10 is accepted too.
        Assert.InRange(_callFrames.Count, 10, 11);

        SharedRoutineHost.Instance!.StopCoroutine(handle);
        var calls = _callFrames.Count;
        // Two seconds would hold eight more calls if the routine were still alive.
        _run.Host.RunFor(2);
        Assert.Equal(calls, _callFrames.Count);
    }

    [Fact]
    public void The_coroutine_form_does_nothing_until_it_is_started()
    {
        var routine = Zandor.InvokeRepeatingCoroutine(Called, 0, 1, 2);
        _run.Host.RunFor(3);
        Assert.Empty(_callFrames);

        var host = new SceneObject("host").AddComponent<Host>();
        var handle = host.StartCoroutine(routine);
        StepUntilEnded(handle, 5 * FramesPerSecond);
        Assert.Equal(2, _callFrames.Count);
    }

    [Fact]
    public void Invoke_calls_once_after_the_delay_in_scaled_time()
    {
        Time.TimeScale = 0.5f;
        var start = Frame;

        var handle = Zandor.Invoke(Called, 1);
        var endFrame = StepUntilEnded(handle, 10 * FramesPerSecond);

        // One second of game time at half speed is two seconds of frames.
        Assert.Equal([start + (2 * FramesPerSecond)], _callFrames);
        // Unlike the repeating form, a single call ends its routine in the same frame, with no
        // wait afterwards.
        Assert.Equal(endFrame, _callFrames[0]);
    }

    [Fact]
    public void Invoke_without_an_action_just_waits()
    {
        var handle = Zandor.Invoke(null, 0.1f);
        Assert.NotEqual(-1, StepUntilEnded(handle, FramesPerSecond));
    }

    [Fact]
    public void Destroying_the_host_ends_the_routine_without_further_calls()
    {
        var handle = Zandor.InvokeRepeating(Called, 0, 1, 5);
        _run.Host.Step(2);
        Assert.Single(_callFrames);

        EngineObject.DestroyImmediate(SharedRoutineHost.Instance!.GameObject);
        // The four calls still due would come one second apart, so six seconds is long enough to
        // catch any of them.
        _run.Host.RunFor(6);

        Assert.False(handle.IsRunning);
        Assert.Single(_callFrames);
    }

    /// <summary>
    /// Exists only to own a coroutine, showing that a behaviour other than the shared host can run
    /// one.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }
}
