/*
 * Compares the float, vector and angle smoothers with the exact solution of a critically damped
 * spring, frame by frame. SmoothDamp takes no time argument, so each test steps the host first and
 * then calls the smoother once; skipping or doubling either call would put the two sides on
 * different times. Other tests cover an angle target across 360 degrees, a smoothing time of zero
 * and a clock that stands still.
 */
using System.Numerics;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Easing;

public sealed class SmoothingTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>The critically damped spring solved exactly: x(t) = target + (c + (v0 + w c) t) e^(-w t), w = 2 / smoothTime.</summary>
    private static (double Value, double Velocity) Spring(double start, double target, double v0, double smoothTime, double t)
    {
        var w = 2.0 / smoothTime;
        var c = start - target;
        // Differentiating the solution gives the velocity returned below: at t = 0 it is b - w c,
        // which is v0 again. For start 0, target 10 and smoothTime 0.3, w is 6.67, c is -10 and b
        // is -66.7.
        var b = v0 + (w * c);
        var e = Math.Exp(-w * t);
        return (target + ((c + (b * t)) * e), (b - (w * (c + (b * t)))) * e);
    }

    [Theory]
    [InlineData(0f, 10f, 0.3f)]
    [InlineData(5f, -3f, 1f)]
    [InlineData(-2f, 40f, 0.1f)]
    public void Float_follows_the_damped_spring(float start, float target, float smoothTime)
    {
        var smooth = new SmoothDampFloat(start, smoothTime);
        for (var k = 1; k <= 180; k++)
        {
            _host.Step();
            var value = smooth.SmoothDamp(target);
            var (expected, velocity) = Spring(start, target, 0, smoothTime, k * Frame);
            // Tolerances scale with the distance, so all three rows are equally strict: from 0 to
            // 10 the value may be off by 0.05 and the speed by about 0.33.
            Assert.True(Math.Abs(expected - value) <= 0.005 * Math.Abs(target - start), $"frame {k}: {value} against {expected}");
            Assert.True(Math.Abs(velocity - smooth.Velocity) <= 0.01 * Math.Abs(target - start) / smoothTime + 1e-4, $"frame {k}: speed {smooth.Velocity} against {velocity}");
            Assert.Equal(value, smooth.CurrentValue);
        }
    }

    [Fact]
    public void Vector_follows_the_damped_spring_on_every_axis()
    {
        var start = new Vector3(1, -4, 8);
        var target = new Vector3(-3, 2, 8.5f);
        var smooth = new SmoothDampVector3(start, 0.5f);
        for (var k = 1; k <= 120; k++)
        {
            _host.Step();
            var value = smooth.SmoothDamp(target);
            var expected = new Vector3(
                (float)Spring(start.X, target.X, 0, 0.5, k * Frame).Value,
                (float)Spring(start.Y, target.Y, 0, 0.5, k * Frame).Value,
                (float)Spring(start.Z, target.Z, 0, 0.5, k * Frame).Value);
            Assert.True(Vector3.Distance(expected, value) < 0.03f, $"frame {k}: {value} against {expected}");
        }
    }

    [Fact]
    public void Angle_takes_the_shorter_arc_and_does_not_wrap()
    {
        var smooth = new SmoothDampAngle(350f, 0.2f);
        var previous = 350f;
        for (var k = 0; k < 120; k++)
        {
            _host.Step();
            var value = smooth.SmoothDamp(10f);
            // From 350 to 10 the shorter way is 20 degrees up, so the value must climb past 360 to
            // 370. The small allowance is for rounding only.
            Assert.True(value >= previous - 1e-4f, $"went down to {value}");
            previous = value;
        }

        Assert.Equal(370f, previous, 1);
        Assert.Equal(20f, SmoothDampAngle.DeltaAngle(350f, 10f));
        Assert.Equal(-20f, SmoothDampAngle.DeltaAngle(10f, 350f));
    }

    [Fact]
    public void Smoothing_time_can_change_and_zero_does_not_break_it()
    {
        var smooth = new SmoothDampFloat(0f, 1f);
        _host.Step();
        var slow = smooth.SmoothDamp(1f);
        smooth.SetSmoothTime(0f);
        _host.Step();
        var fast = smooth.SmoothDamp(1f);
        // Both calls aim at 1, so the shorter time must get further. The finite check matters
        // because 2 / smoothTime has no finite value at zero.
        Assert.True(slow < fast);
        Assert.True(float.IsFinite(fast) && float.IsFinite(smooth.Velocity));
    }

    [Fact]
    public void A_frame_of_stopped_time_at_the_target_leaves_value_and_speed_usable()
    {
        var smooth = new SmoothDampFloat(3f, 0.3f);
        var vector = new SmoothDampVector3(Vector3.One, 0.3f);
        using var stopper = new StoppedTime();
        _host.Step(2);
        // Confirms the premise: without a zero delta the checks below would prove nothing about
        // stopped time.
        Assert.Equal(0f, Tumbleforge.Platform.Timing.Time.DeltaTime);
        Assert.Equal(3f, smooth.SmoothDamp(3f));
        Assert.Equal(Vector3.One, vector.SmoothDamp(Vector3.One));
        // A new target must not move the value while no time passes, and a speed derived by
        // dividing by the delta would not be finite.
        Assert.Equal(3f, smooth.SmoothDamp(5f));
        Assert.True(float.IsFinite(smooth.Velocity));
        Assert.True(float.IsFinite(vector.Velocity.X));
    }

    /// <summary>
    /// Stops time while its scene object lives. The using declaration destroys that object at the
    /// end of the test, before the host is disposed.
    /// </summary>
    private sealed class StoppedTime : IDisposable
    {
        private readonly Tumbleforge.Platform.Scene.SceneObject _holder = new("Stopper");

        public StoppedTime() => _holder.AddComponent<TimeStopper>();

        public void Dispose() => Tumbleforge.Platform.Scene.EngineObject.DestroyImmediate(_holder);
    }
}
