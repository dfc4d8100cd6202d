/*
 * Checks when an Animator calls the methods named by a clip's events, and with which arguments.
 * WithEvents builds an object with an animator and an EventRecorder, whose Calls list then holds
 * the calls in order. Time moves in one of two ways: the headless host steps frames of 1/60 s, or
 * the test disables the animator and calls Update itself to choose the exact step. xUnit makes a
 * new instance for each test, so each has its own host, released by Dispose.
 */
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Tests.Scene;

namespace Tumbleforge.Platform.Tests.Animation;

public sealed class AnimationEventTests : IDisposable
{
    private readonly Hosting.HeadlessHost _host = Kit.Host();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The clip lasts 1 s, so an event time is also its fraction of a pass. The first state, S,
    /// plays without being asked for; Other is there as a target for Redirect.
    /// </summary>
    private static (Animator Animator, EventRecorder Recorder) WithEvents(bool loop, params AnimationEvent[] events)
    {
        var clip = new AnimationClip { Name = "Clip", Length = 1f, Loop = loop, Events = events };
        var animator = Kit.Animated(Kit.OneLayer(Kit.State("S", clip), Kit.State("Other", Kit.HoldX("Other", 1f, 0f))));
        var recorder = animator.GameObject.AddComponent<EventRecorder>();
        return (animator, recorder);
    }

    private static AnimationEvent At(float time, string method = "Mark") => new() { Time = time, Method = method };

    [Fact]
    public void An_event_is_called_once_as_playback_passes_its_time_and_not_again_while_holding()
    {
        var (_, recorder) = WithEvents(false, At(0.5f));

        // 29 frames reach 0.483 s and two more reach 0.517 s, so the test never stops right on the
        // event time of 0.5 s, where rounding could decide the result.
        _host.Step(29);
        Assert.Empty(recorder.Calls);
        _host.Step(2);
        Assert.Equal(["Mark"], recorder.Calls);

        // Two more seconds on a clip that does not loop: playback holds at the end and must not
        // call the event again.
        _host.Step(120);
        Assert.Equal(["Mark"], recorder.Calls);
    }

    [Fact]
    public void A_looping_clip_calls_its_event_once_every_pass()
    {
        var (_, recorder) = WithEvents(true, At(0.25f));

        // The event is passed at 0.25, 1.25 and 2.25 s; the next would be at 3.25 s.
        _host.RunFor(3.1f);

        Assert.Equal(3, recorder.Calls.Count);
    }

    [Theory]
    [InlineData(false, 0.3f, 1)]
    [InlineData(true, 0.3f, 3)]
    [InlineData(true, 2.5f, 3)]
    public void Steps_that_jump_over_an_event_still_call_it_for_every_pass_crossed(bool loop, float step, int expected)
    {
        var (animator, recorder) = WithEvents(loop, At(0.5f));
        // While disabled, the animator moves only by the Update calls made here.
        animator.Enabled = false;

        var passed = 0f;
        // Steps of 0.3 stop at 2.7 s, past the event at 0.5, 1.5 and 2.5. The single step of 2.5
        // covers the same three, the last one exactly at its end. The small slack keeps rounding
        // in the sum from adding a step.
        while (passed < 2.5f - 1e-4f)
        {
            animator.Update(step);
            passed += step;
        }

        Assert.Equal(expected, recorder.Calls.Count);
    }

    [Fact]
    public void Events_at_the_start_and_at_the_end_of_a_clip_are_called()
    {
        // The later event is listed first, so the expected order shows that calls follow time and
        // not the order of the array.
        var (animator, recorder) = WithEvents(false, At(1f, "Count"), At(0f, "Mark"));
        animator.Enabled = false;

        // An update of zero length already calls the event at time 0, and the next update must not
        // call it again.
        animator.Update(0f);
        Assert.Equal(["Mark"], recorder.Calls);
        animator.Update(0.999f);
        Assert.Equal(["Mark"], recorder.Calls);
        // This brings the total to 1 s, the very end of the clip. Count records 0 because the
        // event sets no IntArgument.
        animator.Update(0.001f);
        Assert.Equal(["Mark", "Count:0"], recorder.Calls);
    }

    [Fact]
    public void Events_pass_their_argument_to_the_method_that_takes_it()
    {
        // The argument that is set selects the overload: IntArgument 3 reaches Overloaded(int),
        // and no argument reaches Overloaded(). Hidden is private and still called, and Text
        // without an argument is recorded as "Text:".
        var (_, recorder) = WithEvents(
            false,
            new AnimationEvent { Time = 0.1f, Method = "Text", StringArgument = "swing" },
            new AnimationEvent { Time = 0.2f, Method = "Number", FloatArgument = 2.5f },
            new AnimationEvent { Time = 0.3f, Method = "Count", IntArgument = 7 },
            new AnimationEvent { Time = 0.4f, Method = "Overloaded", IntArgument = 3 },
            new AnimationEvent { Time = 0.5f, Method = "Overloaded" },
            new AnimationEvent { Time = 0.6f, Method = "Hidden" },
            new AnimationEvent { Time = 0.7f, Method = "Text" });

        _host.RunFor(1f);

        Assert.Equal(["Text:swing", "Number:2.5", "Count:7", "Overloaded:3", "Overloaded()", "Hidden", "Text:"], recorder.Calls);
    }

    [Fact]
    public void Events_reach_every_behaviour_of_the_object_that_has_the_method()
    {
        var (animator, first) = WithEvents(false, At(0.5f));
        var second = animator.GameObject.AddComponent<EventRecorder>();

        _host.RunFor(1f);

        Assert.Equal(["Mark"], first.Calls);
        Assert.Equal(["Mark"], second.Calls);
    }

    [Fact]
    public void An_event_that_plays_another_state_stops_the_rest_of_the_old_state()
    {
        var (animator, recorder) = WithEvents(false, At(0.2f, "Redirect"), At(0.21f));
        recorder.RedirectTo = "Other";
        animator.Enabled = false;

        // One step passes both 0.2 and 0.21, but Redirect plays Other in between, so the Mark that
        // was still due is dropped.
        animator.Update(0.5f);

        Assert.Equal(["Redirect"], recorder.Calls);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Other"));
        // The 0.3 s left over from the step is not handed to the new state, which begins at
        // exactly 0.
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void A_missing_receiver_is_reported_once_and_a_throwing_one_does_not_stop_the_animation()
    {
        using var log = new EngineLogCapture();
        var (animator, recorder) = WithEvents(true, At(0.1f, "Nobody"), At(0.2f, "Fail"), At(0.3f));

        // 2.05 s covers the events of two passes and stops before the third pass reaches 0.1.
        // Nobody is therefore missed twice but reported once, Fail is logged twice, and Mark still
        // follows it both times.
        _host.RunFor(2.05f);

        var missing = Assert.Single(log.Messages(LogType.Error));
        Assert.Contains("'Nobody'", missing);
        Assert.Contains("'Clip'", missing);
        Assert.Equal(2, log.Messages(LogType.Exception).Count(m => m.Contains("the handler broke")));
        Assert.Equal(["Mark", "Mark"], recorder.Calls);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 2f);
    }

    [Fact]
    public void Events_out_of_the_clip_are_reported_and_left_out()
    {
        using var log = new EngineLogCapture();
        // The first event lies beyond the 1 s clip and the second has a blank method name; each
        // error has to name its event by index.
        var (_, recorder) = WithEvents(false, At(1.5f), new AnimationEvent { Time = 0.5f, Method = " " });

        _host.RunFor(2f);

        Assert.Empty(recorder.Calls);
        var errors = log.Messages(LogType.Error).ToList();
        Assert.Contains(errors, e => e.Contains("m_events[0].m_time") && e.Contains("outside the clip"));
        Assert.Contains(errors, e => e.Contains("m_events[1].m_method"));
    }
}
