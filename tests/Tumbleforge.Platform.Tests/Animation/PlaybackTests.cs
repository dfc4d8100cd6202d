/*
 * Checks how an animator keeps time in its states: starting, looping, holding, speed, pausing and
 * the queries that report it. Tests share a controller whose states move X from 0 to 10, so
 * position and normalised time can be compared with each other. Time passes in two ways: the
 * host's steps drive enabled animators by its clock, while a direct Update call advances one
 * animator by the seconds given. Play changes the reported state at once, but tests that read the
 * pose let an update follow it.
 */
using System.Numerics;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tests.Scene;

namespace Tumbleforge.Platform.Tests.Animation;

public sealed class PlaybackTests : IDisposable
{
    private readonly Hosting.HeadlessHost _host = Kit.Host();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Once comes first and is the state an animator starts in. The speed goes to Once and Loop,
    /// the speed parameter to Once alone. OnceAsLoop pairs a clip that does not loop with a state
    /// that does, to show which flag counts.
    /// </summary>
    private static AnimatorController Controller(float speed = 1f, string? speedParameter = null) => Kit.OneLayer(
        new AnimatorState { Name = "Once", Clip = Kit.Move("Once", 1f, Vector3.Zero, new Vector3(10, 0, 0)), Speed = speed, SpeedParameter = speedParameter },
        new AnimatorState { Name = "Loop", Clip = Kit.Move("Loop", 2f, Vector3.Zero, new Vector3(10, 0, 0), loop: true), Speed = speed },
        new AnimatorState { Name = "OnceAsLoop", Clip = Kit.Move("OnceAsLoop", 1f, Vector3.Zero, new Vector3(10, 0, 0)), Loop = true });

    [Theory]
    [InlineData("Once", 0.5f, 0.5f, 5f)]
    [InlineData("Once", 1.0f, 1.0f, 10f)]
    [InlineData("Once", 1.5f, 1.5f, 10f)] // holding the end
    [InlineData("Once", 4.0f, 4.0f, 10f)]
    [InlineData("Loop", 1.0f, 0.5f, 5f)]
    [InlineData("Loop", 4.5f, 2.25f, 2.5f)]
    [InlineData("OnceAsLoop", 1.25f, 1.25f, 2.5f)] // the state's loop flag wins over the clip's
    public void Normalised_time_counts_passes_and_keeps_growing_while_holding(string state, float seconds, float expectedTime, float expectedX)
    {
        // Normalised time is elapsed seconds over clip length and is not wrapped, while the pose
        // uses the wrapped or held time. Loop after 4.5 s of its 2 s clip reads 2.25, and the
        // quarter into the third pass puts X at 2.5. Once stays at 10 from its end onwards and
        // does not fall back to the start, even at exactly 1.
        var animator = Kit.Animated(Controller());
        animator.Play(state);

        _host.RunFor(seconds);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Kit.AssertNear(expectedTime, info.NormalizedTime, 1e-3f);
        Kit.AssertNear(expectedX, animator.Transform.LocalPosition.X, 1e-2f);
    }

    [Fact]
    public void The_default_state_starts_at_time_zero()
    {
        var animator = Kit.Animated(Controller());

        // No step or update comes before this, so the state info has to be valid as soon as the
        // animator is set up.
        var info = animator.GetCurrentAnimatorStateInfo(0);

        Assert.True(info.IsName("Once"));
        Assert.Equal(0f, info.NormalizedTime);
        Assert.Equal(1f, info.Length);
        Assert.False(info.Loop);
    }

    [Fact]
    public void Play_by_name_and_by_hash_start_from_the_given_normalised_time()
    {
        var byName = Kit.Animated(Controller(), "ByName");
        var byHash = Kit.Animated(Controller(), "ByHash");

        byName.Play("Loop", 0, 0.25f);
        byHash.Play(Animator.StringToHash("Loop"), 0, 0.25f);
        // The zero-length update applies the pose at the start time without moving past it, which
        // is why the time can be compared exactly.
        byName.Update(0f);
        byHash.Update(0f);

        foreach (var animator in new[] { byName, byHash })
        {
            var info = animator.GetCurrentAnimatorStateInfo(0);
            Assert.Equal(Animator.StringToHash("Loop"), info.ShortNameHash);
            Assert.Equal(0.25f, info.NormalizedTime);
            Kit.AssertNear(2.5f, animator.Transform.LocalPosition.X);
        }
    }

    [Fact]
    public void Play_on_layer_minus_one_finds_the_layer_that_has_the_state()
    {
        var controller = new AnimatorController
        {
            Name = "TwoLayers",
            Layers =
            [
                new AnimatorLayer { Name = "Body", States = [Kit.State("Idle", null)] },
                new AnimatorLayer { Name = "Face", States = [Kit.State("Blink", null), Kit.State("Smile", Kit.HoldX("Smile", 1f, 3f))] },
            ],
        };
        var animator = Kit.Animated(controller);

        // No layer is given and the first layer lacks Smile, so the search has to go on to the
        // second. The first layer must stay in Idle.
        animator.Play("Smile");
        animator.Update(0f);

        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("Smile"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(animator.HasState(1, Animator.StringToHash("Smile")));
        Assert.False(animator.HasState(0, Animator.StringToHash("Smile")));
        // A layer index out of range simply answers false here, while the state queries throw for
        // one.
        Assert.False(animator.HasState(5, Animator.StringToHash("Smile")));
        Assert.Equal(1, animator.GetLayerIndex("Face"));
        Assert.Equal("Body", animator.GetLayerName(0));
    }

    [Fact]
    public void Playing_an_unknown_state_is_reported_and_changes_nothing()
    {
        // The capture has to be in place before the call that warns.
        using var log = new EngineLogCapture();
        var animator = Kit.Animated(Controller());
        animator.Play("Once", 0, 0.5f);

        // The time must stay at 0.5: a failed Play neither switches the state nor restarts it.
        animator.Play("Missing");

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Once"));
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Contains(log.Messages(LogType.Warning), m => m.Contains("'Missing'") && m.Contains("'Test'"));
    }

    [Theory]
    [InlineData(2f, 1f, 0.5f, 1.0f)]
    [InlineData(1f, 0.5f, 0.5f, 0.25f)]
    [InlineData(0.5f, 0.5f, 1f, 0.25f)]
    [InlineData(0f, 1f, 1f, 0f)]
    public void Animator_and_state_speed_multiply(float animatorSpeed, float stateSpeed, float seconds, float expectedTime)
    {
        var animator = Kit.Animated(Controller(stateSpeed));
        animator.Speed = animatorSpeed;

        // The clip lasts 1 s, so normalised time is seconds * animator speed * state speed, as in
        // 0.5 * 2 * 1 = 1. An animator speed of 0 stops it altogether.
        _host.RunFor(seconds);

        Kit.AssertNear(expectedTime, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-3f);
    }

    [Fact]
    public void A_speed_parameter_scales_the_state()
    {
        var animator = Kit.Animated(Controller(speedParameter: "Pace"));
        animator.SetFloat("Pace", 3f);

        // 0.1 s at state speed 1 times parameter 3 moves the time by 0.3. The reported speed is
        // that product too, not the state's own setting.
        animator.Update(0.1f);

        Kit.AssertNear(0.3f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Kit.AssertNear(3f, animator.GetCurrentAnimatorStateInfo(0).Speed);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_goes_on_when_enabled_again()
    {
        var animator = Kit.Animated(Controller());
        _host.Step(15);
        var held = animator.Transform.LocalPosition;

        animator.Enabled = false;
        _host.Step(30);

        Assert.Equal(held, animator.Transform.LocalPosition);
        Kit.AssertNear(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        // The 30 disabled frames are not caught up: 15 + 15 frames give 0.5, where counting them
        // would give 1.
        animator.Enabled = true;
        _host.Step(15);
        Kit.AssertNear(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void An_explicit_update_advances_at_once_even_while_disabled()
    {
        var animator = Kit.Animated(Controller());
        animator.Enabled = false;

        // The host is not stepped at all, so the time and the pose can come only from this call.
        animator.Update(0.02f);

        Kit.AssertNear(0.02f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Kit.AssertNear(0.2f, animator.Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5f)]
    public void Scaled_time_stops_with_the_time_scale_and_unscaled_time_does_not(AnimatorUpdateMode mode, float expectedTime)
    {
        var animator = Kit.Animated(Controller());
        animator.UpdateMode = mode;
        // With a time scale of 0, scaled time gains nothing over the 30 frames, while unscaled
        // time still gains 0.5 s.
        _host.Runtime.Clock.TimeScale = 0f;

        _host.Step(30);

        Kit.AssertNear(expectedTime, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-3f);
    }

    [Fact]
    public void Clip_info_lists_the_clip_of_the_current_state_with_its_length()
    {
        var animator = Kit.Animated(Controller());
        animator.Play("Loop");

        var clips = animator.GetCurrentAnimatorClipInfo(0);

        var clip = Assert.Single(clips.ToArray());
        Assert.Equal("Loop", clip.Clip.Name);
        Assert.Equal(2f, clip.Length);
        Assert.Equal(1f, clip.Weight);
        // The list starts with a stale entry to prove that the overload replaces the contents;
        // appending would leave two items.
        var list = new List<AnimatorClipInfo> { default };
        animator.GetCurrentAnimatorClipInfo(0, list);
        Assert.Equal(clip, Assert.Single(list));
    }

    [Fact]
    public void A_state_without_a_clip_has_no_clips_and_length_zero_and_ends_at_once()
    {
        var animator = Kit.Animated(Kit.OneLayer(Kit.State("Empty", null)));

        Assert.Equal(0, animator.GetCurrentAnimatorClipInfo(0).Length);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).Length);
        _host.Step();
        // Elapsed time cannot be divided by a length of 0, so a state without a clip counts as
        // finished, at exactly 1, after one step.
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Layer_queries_out_of_range_say_what_is_wrong()
    {
        var animator = Kit.Animated(Controller());
        // This animator gets no controller, so it has no layers and even index 0 is out of range.
        // Its message has to give that reason instead of a layer count.
        var bare = new SceneObject("Bare").AddComponent<Animator>();

        var wrongLayer = Assert.Throws<ArgumentOutOfRangeException>(() => { animator.GetCurrentAnimatorStateInfo(1); });
        var noController = Assert.Throws<ArgumentOutOfRangeException>(() => { bare.IsInTransition(0); });

        Assert.Contains("1 layer(s)", wrongLayer.Message);
        Assert.Contains("no controller", noController.Message);
        Assert.Equal(0, bare.LayerCount);
    }
}
