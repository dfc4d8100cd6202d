/*
 * Checks how an animator mixes two states while it fades from one to the other. Each test builds a
 * small controller, writes a first pose with Update(0f), starts a fade and then steps the headless
 * host, reading back the transform and the state queries. One step is 1/60 s, so expected values
 * follow from the number of steps. Most clips hold a constant X, which lets the position show the
 * blend weight directly.
 */
using System.Numerics;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Mathematics;

namespace Tumbleforge.Platform.Tests.Animation;

public sealed class CrossFadeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no clock or scene state carries over. The
    /// animators are not handed this host, yet its steps drive them, so it has to exist before they
    /// are made.
    /// </summary>
    private readonly Hosting.HeadlessHost _host = Kit.Host();

    public void Dispose() => _host.Dispose();

    private static Animator ThreeHolds(float lengthOfB = 1f)
    {
        var animator = Kit.Animated(Kit.OneLayer(
            Kit.State("A", Kit.HoldX("A", 1f, 0f)),
            Kit.State("B", Kit.HoldX("B", lengthOfB, 10f)),
            Kit.State("C", Kit.HoldX("C", 1f, 20f))));
        // A zero-length update writes A's pose without spending any time, so the frame counts
        // below start from zero.
        animator.Update(0f);
        return animator;
    }

    [Fact]
    public void A_cross_fade_blends_the_old_pose_into_the_new_and_ends_in_the_new_state()
    {
        var animator = ThreeHolds();

        // Half of B's 1 s is 30 frames, so 15 steps give weight 0.5 and X = 0 + 10 * 0.5 = 5.
        animator.CrossFade("B", 0.5f);
        _host.Step(15);

        Kit.AssertNear(5f, animator.Transform.LocalPosition.X, 1e-3f);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("B"));
        Kit.AssertNear(0.5f, animator.GetCurrentAnimatorClipInfo(0)[0].Weight, 1e-3f);
        Kit.AssertNear(0.5f, animator.GetNextAnimatorClipInfo(0)[0].Weight, 1e-3f);

        // 31 frames in all, one past the end, so rounding in the summed frame times cannot leave
        // the fade open.
        _host.Step(16);

        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(0, animator.GetNextAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(0, animator.GetNextAnimatorClipInfo(0).Length);
        Kit.AssertNear(10f, animator.Transform.LocalPosition.X);
    }

    [Fact]
    public void The_normalised_duration_is_a_share_of_the_new_state_and_the_offset_its_start()
    {
        var animator = ThreeHolds(lengthOfB: 2f);

        // Half of B's 2 s is 60 frames, so 30 steps are half the fade. B itself starts at 0.25 and
        // gains 0.5 s of its 2 s, which makes 0.5.
        animator.CrossFade("B", 0.5f, 0, 0.25f);
        _host.Step(30);

        Assert.True(animator.IsInTransition(0));
        Kit.AssertNear(5f, animator.Transform.LocalPosition.X, 1e-3f);
        Kit.AssertNear(0.25f + (0.5f / 2f), animator.GetNextAnimatorStateInfo(0).NormalizedTime, 1e-3f);
    }

    [Fact]
    public void A_fixed_time_cross_fade_lasts_the_given_seconds()
    {
        var animator = ThreeHolds(lengthOfB: 4f);

        // 0.2 s is 12 frames. Taken as a share of B's 4 s it would be 48, and X after 6 steps
        // would be 1.25, not 5.
        animator.CrossFadeInFixedTime("B", 0.2f);
        _host.Step(6);
        Kit.AssertNear(5f, animator.Transform.LocalPosition.X, 1e-3f);
        _host.Step(7);

        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void A_property_only_the_new_state_animates_fades_in_from_where_it_stood()
    {
        var rise = new AnimationClip { Name = "Rise", Length = 1f, Curves = [new PropertyCurve { Property = AnimatedProperty.LocalPositionY, Keys = [Keyframe.At(0f, 4f)] }] };
        var animator = Kit.Animated(Kit.OneLayer(Kit.State("A", Kit.HoldX("A", 1f, 0f)), Kit.State("Rise", rise)));
        // A has no Y curve, so the fade has to start from this 2: half-way is 2 + (4 - 2) * 0.5 =
        // 3. Blending from the live value on each frame would compound and overshoot that.
        animator.Transform.LocalPosition = new Vector3(0, 2, 0);
        animator.Update(0f);

        animator.CrossFade("Rise", 1f);
        _host.Step(30);

        Kit.AssertNear(3f, animator.Transform.LocalPosition.Y, 1e-3f);
        _host.Step(31);
        Kit.AssertNear(4f, animator.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Interrupting_a_cross_fade_continues_from_the_mix_without_a_jump()
    {
        var animator = ThreeHolds();
        animator.CrossFade("B", 1f);
        _host.Step(30);
        Kit.AssertNear(5f, animator.Transform.LocalPosition.X, 1e-3f);

        // The mix reached so far, X = 5, becomes the start of the new fade, although B is now
        // reported as the current state. One step gives about 5.25 and 30 steps 5 + (20 - 5) * 0.5
        // = 12.5; starting from B's own pose would give 15.
        animator.CrossFade("C", 1f);
        _host.Step();

        Assert.InRange(animator.Transform.LocalPosition.X, 5f, 5.5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("C"));
        _host.Step(29);
        Kit.AssertNear(12.5f, animator.Transform.LocalPosition.X, 1e-2f);
        _host.Step(31);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("C"));
        Kit.AssertNear(20f, animator.Transform.LocalPosition.X);
    }

    [Fact]
    public void Play_during_a_cross_fade_ends_it_at_once()
    {
        var animator = ThreeHolds();
        animator.CrossFade("B", 1f);
        _host.Step(10);

        // Play drops the fade with both its states, so the next frame shows C's 20 and no mix.
        animator.Play("C");
        _host.Step();

        Assert.False(animator.IsInTransition(0));
        Kit.AssertNear(20f, animator.Transform.LocalPosition.X);
    }

    [Fact]
    public void Rotations_blend_the_short_way_round()
    {
        // 350 and 10 degrees lie 20 apart through zero, so half-way is no rotation at all. The
        // long way round would pass through 180.
        AnimationClip Turn(string name, float y) => new() { Name = name, Length = 1f, Curves = [new PropertyCurve { Property = AnimatedProperty.LocalRotation, Keys = [Keyframe.At(0f, new Vector3(0, y, 0))] }] };
        var animator = Kit.Animated(Kit.OneLayer(Kit.State("Left", Turn("Left", 350f)), Kit.State("Right", Turn("Right", 10f))));
        animator.Update(0f);

        animator.CrossFade("Right", 1f);
        _host.Step(30);

        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 allows an angle of roughly 1.6 degrees.
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Identity, animator.Transform.LocalRotation));
        Assert.True(dot > 0.9999f, $"half-way rotation was {MathUtil.ToEuler(animator.Transform.LocalRotation)}");
    }
}
