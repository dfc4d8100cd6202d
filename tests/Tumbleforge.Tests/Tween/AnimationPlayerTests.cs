/*
 * Tests two components that play animator states by name and call back when a state ends:
 * UIAnimator, which follows the base layer, and AnimatorHelper, which keeps a separate record per
 * layer. Both are run against the same small controller built in code, so the tests know each
 * state's length in frames. A test notes the current frame, asks for a state, steps the host and
 * compares the frames in which the callback came. A requested state becomes active when the
 * animator reports it as current, so a step has to pass between a play and its visible effect.
 */
using System.Numerics;
using Tumbleforge.Platform;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Support;
using ZDCore.UI;

namespace Tumbleforge.Tests.Easing;

/// <summary>A pop-up's animator, built in code: every kind of state the players meet.</summary>
internal static class PopupAnimations
{
    /// <summary>Frames at 60 fps until a half-second state's first pass is read as over: 30 to play it, one to see it.</summary>
    public const int HalfSecondStateFrames = 31;

    /// <summary>
    /// Two keys, one at each end, so the position at half the length is halfway: Intro stands at Y
    /// = 1 after 0.25 s.
    /// </summary>
    public static AnimationClip Move(string name, float length, Vector3 from, Vector3 to, bool loop = false) => new()
    {
        Name = name,
        Length = length,
        Loop = loop,
        Curves = [new PropertyCurve { Property = AnimatedProperty.LocalPosition, Keys = [Keyframe.At(0f, from), Keyframe.At(length, to)] }],
    };

    private static AnimationClip Grow(string name, float length) => new()
    {
        Name = name,
        Length = length,
        Curves = [new PropertyCurve { Property = AnimatedProperty.LocalScaleX, Keys = [Keyframe.At(0f, 1f), Keyframe.At(length, 2f)] }],
    };

    /// <summary>
    /// A null clip makes a state without length, which the players have to treat as over as soon as
    /// it has begun.
    /// </summary>
    private static AnimatorState State(string name, AnimationClip? clip) => new() { Name = name, Clip = clip };

    /// <summary>
    /// Base layer: "Idle" (no clip, the default), "Intro" (0.5 s, rises from 0 to 2 on Y), "Spin"
    /// (0.5 s, looping), "Empty" (no clip), "Hidden" (0.5 s; never listed by the players), "Outro" (0.25 s).
    /// Overlay layer: "Rest" (no clip, the default) and "Blink" (0.25 s on the X scale).
    /// </summary>
    public static AnimatorController Controller() => new()
    {
        Name = "Popup",
        Parameters =
        [
            new AnimatorParameter { Name = "Open", Type = AnimatorParameterType.Bool },
            new AnimatorParameter { Name = "Count", Type = AnimatorParameterType.Int },
            new AnimatorParameter { Name = "Level", Type = AnimatorParameterType.Float },
            new AnimatorParameter { Name = "Poke", Type = AnimatorParameterType.Trigger },
        ],
        Layers =
        [
            new AnimatorLayer
            {
                Name = "Base",
                States =
                [
                    State("Idle", null),
                    State("Intro", Move("Intro", 0.5f, Vector3.Zero, new Vector3(0, 2, 0))),
                    State("Spin", Move("Spin", 0.5f, Vector3.Zero, Vector3.UnitZ, loop: true)),
                    State("Empty", null),
                    State("Hidden", Move("Hidden", 0.5f, Vector3.Zero, Vector3.UnitX)),
                    State("Outro", Move("Outro", 0.25f, new Vector3(0, 2, 0), Vector3.Zero)),
                ],
            },
            new AnimatorLayer { Name = "Overlay", States = [State("Rest", null), State("Blink", Grow("Blink", 0.25f))] },
        ],
    };

    /// <summary>
    /// Needs a running host, because it creates a scene object. A new controller is built per call,
    /// so animators do not share one.
    /// </summary>
    public static Animator Animated(string name = "Popup")
    {
        var animator = new SceneObject(name).AddComponent<Animator>();
        animator.Controller = Controller();
        return animator;
    }
}

/// <summary>Counts calls of one callback and the frames they came in.</summary>
internal sealed class CallRecord
{
    public List<int> Frames { get; } = [];

    public int Count => Frames.Count;

    /// <summary>
    /// Records the frame at the moment of the call, so a test can check when the callback ran as
    /// well as how often.
    /// </summary>
    public void Call() => Frames.Add(EngineRuntime.Current.Clock.FrameCount);
}

public sealed class UIAnimatorTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly Animator _animator;
    private readonly UIAnimator _player;

    public UIAnimatorTests()
    {
        _animator = PopupAnimations.Animated();
        _player = _animator.GameObject.AddComponent<UIAnimator>();
        // "Idle" and "Hidden" exist in the controller but are left out here, which gives the tests
        // states the player does not know.
        foreach (var name in new[] { "Intro", "Spin", "Empty", "Outro" })
        {
            _player.AddState(name);
        }

        // Gives the player and the animator time to start, so each test begins with the animator
        // resting in "Idle" and no state active in the player.
        _game.Step(2);
    }

    public void Dispose() => _game.Dispose();

    private static int Frame => EngineRuntime.Current.Clock.FrameCount;

    /// <summary>
    /// Single throws when the name is missing or listed twice, so a broken list fails here and not
    /// in a later assertion.
    /// </summary>
    private UIAnimator.UIAnimState Listed(string name) => _player.GetAnimationList().Single(s => s.animationName == name);

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void It_takes_the_animator_of_its_own_object()
    {
        Assert.Same(_animator, _player.GetAnimator());
    }

    [Fact]
    public void The_callback_runs_once_when_the_first_pass_ends()
    {
        var done = new CallRecord();
        var start = Frame;

        _player.PlayAnimation("Intro", done.Call);
        _game.Step(1);
        Assert.Equal("Intro", _player.GetCurrentAnim());
        // The extra 60 frames leave room for a second call, which the comparison with a single
        // frame would reveal.
        _game.Step(PopupAnimations.HalfSecondStateFrames + 60);

        Assert.Equal([start + PopupAnimations.HalfSecondStateFrames], done.Frames);
    }

    [Fact]
    public void Of_two_plays_before_the_state_begins_only_the_second_callback_runs()
    {
        var first = new CallRecord();
        var second = new CallRecord();

        _player.PlayAnimation("Intro", first.Call);
        // The same state is asked for twice before a frame has passed. The later request replaces
        // the earlier one together with its callback, which is dropped and not run early.
        _player.PlayAnimation("Intro", second.Call);
        _game.Step(PopupAnimations.HalfSecondStateFrames + 30);

        Assert.Equal(0, first.Count);
        Assert.Equal(1, second.Count);
    }

    [Fact]
    public void A_play_during_a_cross_fade_drops_the_earlier_callback()
    {
        var fading = new CallRecord();
        var replaced = new CallRecord();
        _player.PlayAnimation("Spin");
        // Spin has to be current before the next play, otherwise there would be nothing to fade
        // from.
        _game.Step(3);

        _player.PlayAnimation("Intro", fading.Call, crossFade: 0.5f);
        // The blend lasts half of Intro's 30 frames, so after 5 frames it is still under way and
        // Spin is still the current state.
        _game.Step(5);
        Assert.Equal("Spin", _player.GetCurrentAnim());
        _player.PlayAnimation("Outro", replaced.Call);
        _game.Step(40);

        Assert.Equal(0, fading.Count);
        Assert.Equal(1, replaced.Count);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // standing still, its time never reaches 1: its length alone ends it
    public void A_state_without_length_is_finished_in_the_first_frame_after_it_began(float speed)
    {
        var done = new CallRecord();
        _player.SetAnimatorSpeed(speed);
        var start = Frame;

        _player.PlayAnimation("Empty", done.Call);
        _game.Step(5);

        // One frame for the state to begin and one to see it as over.
        Assert.Equal([start + 2], done.Frames);
    }

    [Fact]
    public void A_looping_state_is_finished_at_the_end_of_its_first_pass()
    {
        var done = new CallRecord();
        var start = Frame;

        _player.PlayAnimation("Spin", done.Call);
        // 120 frames are four passes of the half-second loop, yet the callback is expected after
        // the first pass alone.
        _game.Step(120);

        Assert.Equal([start + PopupAnimations.HalfSecondStateFrames], done.Frames);
        Assert.Equal("Spin", _player.GetCurrentAnim());
    }

    [Fact]
    public void A_cross_faded_state_becomes_active_only_when_the_animator_reports_it_current()
    {
        var done = new CallRecord();
        _player.PlayAnimation("Spin");
        _game.Step(3);
        var start = Frame;

        // Half of Intro's length: 15 frames of blending, during which Spin stays current.
        _player.PlayAnimation("Intro", done.Call, startTime: 0.9f, crossFade: 0.5f);
        _game.Step(15);
        Assert.Equal("Spin", _player.GetCurrentAnim());
        _game.Step(1);
        Assert.Equal("Intro", _player.GetCurrentAnim());

        // The start time is not passed on: Intro ran from 0 during the blend and ends its pass 15 frames later.
        _game.Step(60);
        Assert.Equal([start + PopupAnimations.HalfSecondStateFrames], done.Frames);
    }

    [Fact]
    public void When_the_animator_moves_on_to_an_unlisted_state_the_active_one_finishes_and_stays()
    {
        var done = new CallRecord();
        _player.PlayAnimation("Intro", done.Call);
        _game.Step(10);

        // Goes past the player straight to the animator, as other code could. The player finds out
        // at its next update.
        _animator.Play("Hidden", 0);
        _game.Step(1);

        // Being left early counts as finishing, so the callback runs. "Hidden" is not listed, so
        // the player has no new active state and keeps reporting "Intro".
        Assert.Equal(1, done.Count);
        Assert.Equal("Intro", _player.GetCurrentAnim());
        _game.Step(60);
        Assert.Equal(1, done.Count);
    }

    [Fact]
    public void When_the_animator_moves_on_to_another_listed_state_that_one_becomes_active_without_a_callback()
    {
        var done = new CallRecord();
        _player.PlayAnimation("Intro", done.Call);
        _game.Step(10);

        _animator.Play("Outro", 0);
        _game.Step(60);

        // The single call belongs to Intro, ended early by the change. Outro was not started
        // through the player, so its own end calls nothing.
        Assert.Equal(1, done.Count);
        Assert.Equal("Outro", _player.GetCurrentAnim());
    }

    [Fact]
    public void Disabled_mid_animation_and_enabled_again_it_replays_from_the_time_last_read()
    {
        var done = new CallRecord();
        _player.PlayAnimation("Intro", done.Call);
        _game.Step(16); // read in the last update: 15 of its 30 frames played

        _player.Enabled = false;
        Assert.False(_animator.Enabled);
        _game.Step(30);
        // Moves the animator elsewhere while the player is off, so resuming in Intro can come from
        // nothing but the player's own record.
        _animator.Play("Idle", 0);
        _player.Enabled = true;

        Assert.True(_animator.Enabled);
        var resumed = _animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(resumed.IsName("Intro"));
        // 15 of 30 frames is a normalised time of 0.5. The 30 frames spent disabled do not count.
        Assert.InRange(resumed.NormalizedTime, 0.5f - 1e-3f, 0.5f + 1e-3f);
        _game.Step(30);
        Assert.Equal(1, done.Count);
    }

    [Theory]
    [InlineData("Hidden")]
    [InlineData("intro")]
    [InlineData("")]
    public void A_name_that_is_not_listed_is_refused_without_the_callback(string name)
    {
        var done = new CallRecord();

        _player.PlayAnimation(name, done.Call);
        _game.Step(60);

        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0, done.Count);
        Assert.Equal(string.Empty, _player.GetCurrentAnim());
    }

    [Fact]
    public void Plays_are_refused_while_the_animator_is_off_the_object_is_inactive_or_the_state_already_plays()
    {
        var done = new CallRecord();

        // Stopping disables the animator, and a play is then refused outright: it is not kept for
        // when the animator comes back.
        _player.StopAnimator();
        _player.PlayAnimation("Intro", done.Call);
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        _animator.Enabled = true;

        _player.PlayAnimation("Spin");
        _game.Step(5);
        // With this flag a play of the state already active is dropped along with its callback, so
        // Spin's later passes do not call it.
        _player.PlayAnimation("Spin", done.Call, checkIsPlayingFirst: true);
        _game.Step(60);
        Assert.Equal(0, done.Count);

        // Deactivating the object disables the animator too; switch it back on to reach the activity test.
        var parent = new SceneObject("Parent");
        _player.Transform.SetParent(parent.Transform);
        // The object itself stays active. It is inactive through its parent, and that is enough
        // for a refusal.
        parent.SetActive(false);
        _animator.Enabled = true;
        _player.PlayAnimation("Intro", done.Call);
        parent.SetActive(true);
        _game.Step(60);
        Assert.Equal(0, done.Count);
    }

    [Fact]
    public void A_listed_state_the_animator_lacks_stays_requested_and_never_calls_back()
    {
        var done = new CallRecord();
        _player.AddState("Missing");

        // The name is on the player's list, so the request is accepted, but the animator cannot
        // enter such a state. The request then waits without an error.
        _player.PlayAnimation("Missing", done.Call);
        _game.Step(60);

        Assert.Equal(0, done.Count);
        Assert.Equal(string.Empty, _player.GetCurrentAnim());
    }

    [Fact]
    public void Relative_positions_are_offsets_from_where_the_object_stood_when_the_play_began()
    {
        Listed("Intro").isPositionRelative = true;
        _player.Transform.LocalPosition = new Vector3(5, 0, 0);

        _player.PlayAnimation("Intro");
        _game.Step(15);
        // After 15 frames the clip itself gives (0, 1, 0), and the starting place (5, 0, 0) is
        // added to it.
        AssertNear(new Vector3(5, 1, 0), _player.Transform.LocalPosition);
        _game.Step(30);

        AssertNear(new Vector3(5, 2, 0), _player.Transform.LocalPosition);
    }

    [Fact]
    public void Relative_positions_do_not_creep_once_the_animator_stops_writing_them()
    {
        Listed("Intro").isPositionRelative = true;
        _player.Transform.LocalPosition = new Vector3(5, 0, 0);
        _player.PlayAnimation("Intro");
        _game.Step(40);

        // From here the animator no longer overwrites the position with the clip's value. Adding
        // the start again in each frame would take X to 5 + 30 * 5 = 155.
        _player.StopAnimator();
        _game.Step(30);

        AssertNear(new Vector3(5, 2, 0), _player.Transform.LocalPosition);
    }

    [Fact]
    public void An_overridden_first_position_blends_from_the_start_to_the_animated_path_over_the_first_pass()
    {
        Listed("Intro").overrideFirstPosition = true;
        _player.Transform.LocalPosition = new Vector3(4, 0, 0);

        _player.PlayAnimation("Intro");
        _game.Step(1);
        // One frame is a thirtieth of the way, so X is already about 3.87. The wide tolerance
        // allows for that.
        AssertNear(new Vector3(4, 0, 0), _player.Transform.LocalPosition, 0.3f);
        _game.Step(14); // normalised time 0.5: animated (0, 1, 0)

        // The weight follows the normalised time: half of the start (4, 0, 0) plus half of the
        // animated (0, 1, 0).
        AssertNear(new Vector3(2, 0.5f, 0), _player.Transform.LocalPosition);
        _game.Step(20);
        AssertNear(new Vector3(0, 2, 0), _player.Transform.LocalPosition);
    }

    [Fact]
    public void The_first_frame_hack_advances_the_animator_on_the_first_update()
    {
        var animator = PopupAnimations.Animated("Hacked");
        // Played before the player is added, so the state is already running when the player's
        // first update comes.
        animator.Play("Intro", 0);
        var player = animator.GameObject.AddComponent<UIAnimator>();
        // The field is private, so it is set through reflection, before the first step because it
        // takes effect in the first update.
        typeof(UIAnimator).GetField("m_useFirstFrameHack", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(player, true);

        _game.Step(1);

        // 0.02 s of the hack plus one frame of the loop, out of half a second.
        Assert.InRange(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, ((0.02f + (1f / 60f)) / 0.5f) - 1e-3f, ((0.02f + (1f / 60f)) / 0.5f) + 1e-3f);
    }

    [Fact]
    public void The_state_list_is_edited_by_name_and_hashes_are_computed_once()
    {
        // "Intro" is listed already and is not added again, so the count goes from four to five
        // with "Fresh" alone.
        _player.AddState("Intro");
        _player.AddState("Fresh");
        Assert.Equal(5, _player.GetAnimationList().Count);
        Assert.True(_player.HasAnimationStateWithName("Outro"));
        Assert.False(_player.HasAnimationStateWithName("outro"));

        var fresh = Listed("Fresh");
        // A hash of -1 means not computed yet. The first GetAnimNameHash fills it in and stores
        // it.
        Assert.Equal(-1, fresh.animationNameHash);
        Assert.Equal(Animator.StringToHash("Fresh"), fresh.GetAnimNameHash());
        Assert.Equal(Animator.StringToHash("Fresh"), fresh.animationNameHash);

        // Index 4 is "Fresh", the last entry. The rename changes that same object and sets its
        // hash back to -1, since the old hash would still point to the old name.
        _player.ChangeAnimaState(4, "Hidden");
        Assert.Equal(-1, fresh.animationNameHash);
        Assert.Equal(Animator.StringToHash("Hidden"), fresh.GetAnimNameHash());
        Assert.Throws<ArgumentOutOfRangeException>(() => _player.ChangeAnimaState(9, "Nothing"));
    }

    [Fact]
    public void AnimationFinished_runs_the_pending_callback_once()
    {
        var done = new CallRecord();
        _player.PlayAnimation("Intro", done.Call);

        _player.AnimationFinished();
        // The first call used up the callback, so this one and the state's real end have nothing
        // left to run.
        _player.AnimationFinished();
        _game.Step(60);

        Assert.Equal(1, done.Count);
    }

    [Fact]
    public void Speed_and_stop_reach_the_animator()
    {
        _player.SetAnimatorSpeed(0.5f);
        Assert.Equal(0.5f, _animator.Speed);

        var done = new CallRecord();
        var start = Frame;
        _player.PlayAnimation("Intro", done.Call);
        _game.Step(80);
        // At half speed the 30 frames take 60, plus one to see the end.
        Assert.Equal([start + 61], done.Frames);
    }

    [Fact]
    public void Polling_a_playing_state_allocates_nothing()
    {
        // Relative positions are switched on so that the position correction is measured along
        // with the polling.
        Listed("Spin").isPositionRelative = true;
        _player.PlayAnimation("Spin");
        _game.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _game.Step(120);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// AnimatorHelper on the same controller. Most tests mirror those of UIAnimator, with the
/// difference that requests, callbacks and active states are held apart by layer.
/// </summary>
public sealed class AnimatorHelperTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly Animator _animator;
    private readonly AnimatorHelper _helper;

    public AnimatorHelperTests()
    {
        _animator = PopupAnimations.Animated("UpgradeButton");
        _helper = _animator.GameObject.AddComponent<AnimatorHelper>();
        // A single list covers both layers. Which layer has a state is decided by the controller,
        // and "Hidden" is again left unlisted.
        _helper.SetStates(["Intro", "Spin", "Empty", "Outro", "Blink", "Rest"]);
        _game.Step(2);
    }

    public void Dispose() => _game.Dispose();

    private static int Frame => EngineRuntime.Current.Clock.FrameCount;

    [Fact]
    public void Each_layer_calls_its_own_callback_once_when_its_state_ends()
    {
        var intro = new CallRecord();
        var blink = new CallRecord();
        var start = Frame;

        _helper.Play("Intro", intro.Call);
        _helper.Play("Blink", blink.Call, layer: 1);
        _game.Step(1);
        Assert.Equal("Intro", _helper.GetCurrentStateName());
        Assert.Equal("Blink", _helper.GetCurrentStateName(1));
        _game.Step(90);

        Assert.Equal([start + PopupAnimations.HalfSecondStateFrames], intro.Frames);
        // Blink lasts a quarter of a second: 15 frames to play and one to see the end.
        Assert.Equal([start + 16], blink.Frames);
    }

    [Fact]
    public void Of_two_plays_on_a_layer_before_the_state_begins_only_the_second_callback_runs()
    {
        var first = new CallRecord();
        var second = new CallRecord();
        var other = new CallRecord();

        _helper.Play("Intro", first.Call);
        _helper.Play("Blink", other.Call, layer: 1);
        // Replaces the waiting request on the base layer alone. Blink's request was made in
        // between and has to survive it.
        _helper.Play("Outro", second.Call);
        _game.Step(60);

        Assert.Equal(0, first.Count);
        Assert.Equal(1, second.Count);
        Assert.Equal(1, other.Count);
    }

    [Fact]
    public void A_callback_may_play_the_next_state_on_its_layer()
    {
        var outro = new CallRecord();

        // The callback starts a new play while the helper is still finishing the old one. If the
        // helper cleared its record after the callback, the new request and its callback would be
        // lost.
        _helper.Play("Empty", () => _helper.Play("Outro", outro.Call));
        _game.Step(30);

        Assert.Equal(1, outro.Count);
        Assert.Equal("Outro", _helper.GetCurrentStateName());
    }

    [Theory]
    [InlineData("Hidden", 0)] // not listed
    [InlineData("Blink", 0)] // listed, but the base layer has no such state
    [InlineData("Intro", 1)]
    [InlineData("Intro", 7)]
    public void Plays_of_unlisted_names_or_of_states_the_layer_lacks_are_refused(string name, int layer)
    {
        var done = new CallRecord();

        _helper.Play(name, done.Call, layer: layer);
        _game.Step(60);

        Assert.Equal(0, done.Count);
        // Asking for the current state of a layer that does not exist, such as 7, also gives an
        // empty name and does not throw.
        Assert.Equal(string.Empty, _helper.GetCurrentStateName(layer));
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(_animator.GetCurrentAnimatorStateInfo(1).IsName("Rest"));
    }

    [Fact]
    public void A_finished_layer_is_no_longer_watched_until_it_is_played_again()
    {
        var done = new CallRecord();
        _helper.Play("Empty", done.Call);
        _game.Step(5);
        Assert.Equal(1, done.Count);

        // Unlike UIAnimator, the helper stops following a layer once its state is over, so this
        // direct change goes unnoticed and "Empty" is still reported.
        _animator.Play("Intro", 0);
        _game.Step(60);
        Assert.Equal("Empty", _helper.GetCurrentStateName());

        // A new play starts the watching again: Spin's first pass ends within the 60 frames and
        // brings the count to two.
        _helper.Play("Spin", done.Call);
        _game.Step(60);
        Assert.Equal(2, done.Count);
    }

    [Fact]
    public void AnimationFinished_runs_the_layers_pending_callback_once()
    {
        var done = new CallRecord();
        _helper.Play("Intro", done.Call);

        _helper.AnimationFinished(0);
        _helper.AnimationFinished(0);
        // Nothing was played on layer 3, and the controller has no such layer. The call has to
        // pass without an effect.
        _helper.AnimationFinished(3);
        _game.Step(60);

        Assert.Equal(1, done.Count);
    }

    [Fact]
    public void A_cross_fade_on_a_layer_begins_when_the_blend_ends()
    {
        var done = new CallRecord();
        _helper.Play("Spin");
        _game.Step(3);

        // A new play replaces the layer's record, so nothing is active until Outro begins.
        _helper.Play("Outro", done.Call, crossFade: 1f);
        // The blend takes the whole of Outro's length, 15 frames: 10 frames are still inside it
        // and 20 are past it.
        _game.Step(10);
        Assert.Equal(string.Empty, _helper.GetCurrentStateName());
        _game.Step(10);
        Assert.Equal("Outro", _helper.GetCurrentStateName());
        _game.Step(30);
        Assert.Equal(1, done.Count);
    }

    [Fact]
    public void Enabled_again_it_replays_each_layer_from_the_time_last_read()
    {
        _helper.Play("Intro");
        _helper.Play("Blink", layer: 1);
        // Seven steps give a last reading of six frames: 6 / 30 of Intro and 6 / 15 of Blink.
        _game.Step(7);

        _helper.Enabled = false;
        Assert.False(_animator.Enabled);
        // Both layers are moved to other states while the helper is off, so the states and times
        // checked below have to come from its own records.
        _animator.Play("Idle", 0);
        _animator.Play("Rest", 1);
        _helper.Enabled = true;

        Assert.True(_animator.Enabled);
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("Intro"));
        Assert.InRange(_animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, (6f / 30f) - 1e-3f, (6f / 30f) + 1e-3f);
        Assert.True(_animator.GetCurrentAnimatorStateInfo(1).IsName("Blink"));
        Assert.InRange(_helper.GetCurrentStateNormalisedTime(1), (6f / 15f) - 1e-3f, (6f / 15f) + 1e-3f);
    }

    [Fact]
    public void SetStates_lists_the_names_in_order_with_their_hashes()
    {
        // Replaces the whole list from the constructor and does not add to it. The names need not
        // exist in the controller.
        _helper.SetStates(["B", "A"]);

        Assert.Equal(["B", "A"], _helper.AnimStates.Select(s => s.ToString()));
        // The hashes are there at once, without a lookup first, whereas UIAnimator's added states
        // start at -1.
        Assert.Equal([Animator.StringToHash("B"), Animator.StringToHash("A")], _helper.GetAnimationList().Select(s => s.animationNameHash));
        Assert.True(_helper.HasAnimationStateWithName("A"));
        Assert.False(_helper.HasAnimationStateWithName("Intro"));
    }

    [Fact]
    public void Parameters_are_forwarded_to_the_animator()
    {
        _helper.SetBool("Open", true);
        _helper.SetInt("Count", 3);
        _helper.SetFloat("Level", 0.75f);
        _helper.SetTrigger("Poke");

        Assert.True(_animator.GetBool("Open"));
        Assert.Equal(3, _animator.GetInteger("Count"));
        Assert.Equal(0.75f, _animator.GetFloat("Level"));
        Assert.True(_animator.IsTriggerSet("Poke"));
        Assert.Null(_helper.GetAnimatorParameters());

        // Without an animator a forwarded call does nothing and does not throw, and the old
        // animator keeps the value it had.
        _helper.SetAnimator(null);
        _helper.SetBool("Open", false);
        Assert.True(_animator.GetBool("Open"));
    }

    [Fact]
    public void Polling_two_layers_allocates_nothing()
    {
        _helper.Play("Spin");
        // Takes the place of Spin on the base layer before it begins, so the replacing of a
        // request is exercised too.
        _helper.Play("Intro", layer: 0);
        _helper.Play("Blink", () => { }, layer: 1);
        // Allocations of the start-up are over by now. Blink ends near frame 16 and Intro near 31,
        // so both endings and the callback fall inside the measured 120 frames.
        _game.Step(5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _game.Step(120);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
