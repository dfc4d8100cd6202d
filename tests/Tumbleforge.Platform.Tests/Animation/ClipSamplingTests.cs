/*
 * Checks which value a clip gives at a chosen time and which object and channel receive it. Most
 * tests build a controller with one state, set the time, and read the transform. Update(seconds)
 * moves by an exact amount, the host's Step moves by frames of 1/60 s, and Play with a normalized
 * time followed by Update(0) samples one point. The tests with faulty input also capture the log
 * and check that the remaining curves still play.
 */
using System.Numerics;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tests.Scene;

namespace Tumbleforge.Platform.Tests.Animation;

public sealed class ClipSamplingTests : IDisposable
{
    private readonly Hosting.HeadlessHost _host = Kit.Host();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Constant keeps the first key's value until the time of the next one, so it gives 0 at 0.5 s
    /// and jumps to 2 at 1 s.
    /// </summary>
    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.0f, 0.0f)]
    [InlineData(KeyInterpolation.Linear, 0.5f, 1.0f)]
    [InlineData(KeyInterpolation.Linear, 0.25f, 0.5f)]
    [InlineData(KeyInterpolation.Linear, 1.0f, 2.0f)]
    [InlineData(KeyInterpolation.Smooth, 0.0f, 0.0f)]
    [InlineData(KeyInterpolation.Smooth, 0.25f, 0.3125f)] // flat ends: 2 * smoothstep(0.25)
    [InlineData(KeyInterpolation.Smooth, 0.5f, 1.0f)]
    [InlineData(KeyInterpolation.Smooth, 1.0f, 2.0f)]
    [InlineData(KeyInterpolation.Constant, 0.5f, 0.0f)]
    [InlineData(KeyInterpolation.Constant, 1.0f, 2.0f)]
    public void A_two_key_clip_moves_the_object_between_its_keys(KeyInterpolation interpolation, float seconds, float expectedX)
    {
        var animator = Kit.Animated(Kit.OneLayer(Kit.State("Move", Kit.Move("Move", 1f, Vector3.Zero, new Vector3(2, 4, 0), interpolation))));

        animator.Update(seconds);

        // The end point is (2, 4, 0), so Y is twice X at any moment and one expected number serves
        // for both.
        Kit.AssertNear(new Vector3(expectedX, expectedX * 2, 0), animator.Transform.LocalPosition);
    }

    [Fact]
    public void Stepping_frames_reaches_the_linear_midpoint()
    {
        var animator = Kit.Animated(Kit.OneLayer(Kit.State("Move", Kit.Move("Move", 1f, Vector3.Zero, new Vector3(2, 4, 0)))));

        // 30 frames of 1/60 s are 0.5 s, half of the clip.
        _host.Step(30);

        Kit.AssertNear(new Vector3(1, 2, 0), animator.Transform.LocalPosition);
    }

    [Fact]
    public void A_smooth_curve_passes_through_every_key_and_never_overshoots()
    {
        // The values rise to their peak of 6 at 0.5 s and then fall to 2. The unequal gaps and
        // slopes are where a smooth curve could overshoot.
        float[] times = [0f, 0.3f, 0.5f, 1f];
        float[] values = [0f, 5f, 6f, 2f];
        var clip = new AnimationClip
        {
            Name = "Wave",
            Curves = [new PropertyCurve { Property = AnimatedProperty.LocalPositionY, Interpolation = KeyInterpolation.Smooth, Keys = [.. times.Select((t, i) => Keyframe.At(t, values[i]))] }],
        };
        var animator = Kit.Animated(Kit.OneLayer(Kit.State("Wave", clip)));

        for (var k = 0; k < times.Length; k++)
        {
            // Play takes a fraction of the clip's length. The last key gives this clip a length of
            // 1 s, so seconds and fractions are the same number.
            animator.Play("Wave", 0, times[k] / 1f);
            // Applies the pose at the time just set without moving on from it.
            animator.Update(0f);
            Kit.AssertNear(values[k], animator.Transform.LocalPosition.Y);
        }

        var previous = 0f;
        for (var step = 0; step <= 100; step++)
        {
            animator.Play("Wave", 0, step / 100f);
            animator.Update(0f);
            var y = animator.Transform.LocalPosition.Y;
            // The keys span 0 to 6, so a value outside that range would be an overshoot.
            Assert.InRange(y, 0f, 6f + Kit.Tolerance);
            // Samples 0 to 50 cover the rising part up to the peak at 0.5 s; after it the curve
            // may fall.
            if (step <= 50)
            {
                Assert.True(y >= previous - Kit.Tolerance, $"rising part fell at {step / 100f}: {y} after {previous}");
            }

            previous = y;
        }
    }

    [Fact]
    public void A_key_may_switch_interpolation_for_its_own_segment()
    {
        var clip = new AnimationClip
        {
            Name = "Mixed",
            Curves =
            [
                new PropertyCurve
                {
                    // The first key asks for Constant and so governs the stretch from 0 to 1 s;
                    // the second names no mode and falls back to the curve's linear one.
                    Property = AnimatedProperty.LocalPositionX,
                    Keys = [Keyframe.At(0f, 0f, KeyInterpolation.Constant), Keyframe.At(1f, 10f), Keyframe.At(2f, 20f)],
                },
            ],
        };
        var animator = Kit.Animated(Kit.OneLayer(Kit.State("Mixed", clip)));

        animator.Update(0.9f);
        Kit.AssertNear(0f, animator.Transform.LocalPosition.X);
        // 0.9 + 0.6 = 1.5 s, halfway between 10 and 20.
        animator.Update(0.6f);
        Kit.AssertNear(15f, animator.Transform.LocalPosition.X);
    }

    [Fact]
    public void Single_channel_curves_leave_the_other_channels_and_properties_alone()
    {
        var clip = new AnimationClip
        {
            Name = "Bob",
            Curves = [new PropertyCurve { Property = AnimatedProperty.LocalPositionY, Keys = [Keyframe.At(0f, 0f), Keyframe.At(1f, 3f)] }],
        };
        var animator = Kit.Animated(Kit.OneLayer(Kit.State("Bob", clip)));
        animator.Transform.LocalPosition = new Vector3(7, 0, -2);
        animator.Transform.LocalScale = new Vector3(2, 2, 2);
        var turned = MathUtil.Euler(0, 45, 0);
        animator.Transform.LocalRotation = turned;

        _host.Step(30);
        // Changes X in the middle of playback. The curve owns only Y, so the new X has to survive:
        // 7 + 1 = 8, while Y reaches 3 at 1 s.
        animator.Transform.LocalPosition += new Vector3(1, 0, 0);
        _host.Step(30);

        Kit.AssertNear(new Vector3(8, 3, -2), animator.Transform.LocalPosition);
        Kit.AssertNear(new Vector3(2, 2, 2), animator.Transform.LocalScale);
        Assert.Equal(turned, animator.Transform.LocalRotation);
    }

    [Fact]
    public void Rotation_keys_are_euler_degrees_and_scale_takes_a_uniform_value()
    {
        // Two curves meet on one rotation: the first gives all three angles and the last replaces
        // Z alone. At 0.5 s that makes Y 90 and Z 30, and the single scale value 2 fills all three
        // axes.
        var clip = new AnimationClip
        {
            Name = "TurnAndGrow",
            Curves =
            [
                new PropertyCurve { Property = AnimatedProperty.LocalRotation, Keys = [Keyframe.At(0f, Vector3.Zero), Keyframe.At(1f, new Vector3(0, 180, 0))] },
                new PropertyCurve { Property = AnimatedProperty.LocalScale, Keys = [new Keyframe { Time = 0f, Value = 1f }, new Keyframe { Time = 1f, Value = 3f }] },
                new PropertyCurve { Property = AnimatedProperty.LocalRotationZ, Keys = [Keyframe.At(0f, 0f), Keyframe.At(1f, 60f)] },
            ],
        };
        var animator = Kit.Animated(Kit.OneLayer(Kit.State("TurnAndGrow", clip)));

        animator.Update(0.5f);

        var expected = MathUtil.Euler(0, 90, 30);
        // The absolute value is taken because a quaternion and its negative are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, animator.Transform.LocalRotation)) > 0.99999f, $"rotation {MathUtil.ToEuler(animator.Transform.LocalRotation)}");
        Kit.AssertNear(new Vector3(2, 2, 2), animator.Transform.LocalScale);
    }

    [Fact]
    public void Curves_reach_children_by_path_and_an_unknown_path_is_reported_once()
    {
        var clip = new AnimationClip
        {
            Name = "Arms",
            Curves =
            [
                new PropertyCurve { Path = "Body/Arm", Property = AnimatedProperty.LocalPositionX, Keys = [Keyframe.At(0f, 0f), Keyframe.At(1f, 4f)] },
                new PropertyCurve { Path = "Body/Tail", Property = AnimatedProperty.LocalPositionX, Keys = [Keyframe.At(0f, 9f)] },
            ],
        };
        using var log = new EngineLogCapture();
        // The children are added after the controller is set and are still found, so paths must
        // not be resolved for good at the moment of assignment.
        var animator = Kit.Animated(Kit.OneLayer(Kit.State("Arms", clip)), "Worker");
        var body = new SceneObject("Body");
        body.Transform.SetParent(animator.Transform);
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(body.Transform);

        _host.Step(30);

        Kit.AssertNear(2f, arm.Transform.LocalPosition.X);
        // A curve with a path must not move the animator's own object.
        Kit.AssertNear(0f, animator.Transform.LocalPosition.X);
        // The missing path is met during 30 frames of play, yet there is one warning, which names
        // the path and the clip.
        var warning = Assert.Single(log.Messages(Diagnostics.LogType.Warning));
        Assert.Contains("'Body/Tail'", warning);
        Assert.Contains("'Arms'", warning);
    }

    [Fact]
    public void Broken_keys_are_reported_with_clip_and_field_and_the_rest_of_the_clip_still_plays()
    {
        // The first curve gives a single number for a position, which needs a vector, though scale
        // accepts one. The second has its keys in the wrong time order.
        var clip = new AnimationClip
        {
            Name = "Broken",
            Curves =
            [
                new PropertyCurve { Property = AnimatedProperty.LocalPosition, Keys = [Keyframe.At(0f, 1f)] },
                new PropertyCurve { Property = AnimatedProperty.LocalScaleX, Keys = [Keyframe.At(1f, 3f), Keyframe.At(0f, 1f)] },
            ],
        };
        using var log = new EngineLogCapture();
        var animator = Kit.Animated(Kit.OneLayer(Kit.State("Broken", clip)));

        animator.Update(0.5f);

        var errors = log.Messages(Diagnostics.LogType.Error).ToList();
        Assert.Contains(errors, e => e.Contains("'Broken'") && e.Contains("m_curves[0].m_keys[0]") && e.Contains("m_vector"));
        Assert.Contains(errors, e => e.Contains("m_curves[1].m_keys") && e.Contains("time order"));
        // The keys are put in order and used despite the error: from 1 at 0 s to 3 at 1 s gives 2
        // at 0.5 s.
        Kit.AssertNear(2f, animator.Transform.LocalScale.X);
        // The curve with the unusable key is left out, so the position stays where it was.
        Kit.AssertNear(Vector3.Zero, animator.Transform.LocalPosition);
    }

    [Fact]
    public void A_clip_without_a_length_lasts_until_its_last_key_or_event()
    {
        var clip = new AnimationClip
        {
            Name = "Unsized",
            Curves = [new PropertyCurve { Property = AnimatedProperty.LocalPositionX, Keys = [Keyframe.At(0f, 0f), Keyframe.At(0.8f, 1f)] }],
            Events = [new AnimationEvent { Time = 1.25f, Method = "Mark" }],
        };

        // The event at 1.25 s is later than the last key at 0.8 s and sets the length. No animator
        // has to play the clip first.
        Assert.Equal(1.25f, clip.Length);
    }
}
