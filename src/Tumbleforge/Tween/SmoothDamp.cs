using System.Numerics;
using EngineTime = Tumbleforge.Platform.Timing.Time;

/// <summary>
/// Critically damped smoothing towards a target: each <see cref="SmoothDamp"/> is one step over the
/// current frame's scaled duration; the velocity carried between calls keeps the motion continuous.
/// </summary>
public class SmoothDampFloat
{
    // A smoothing time of zero would divide by zero; this is as fast as the smoothing goes.
    protected const float MinSmoothTime = 0.0001f;

    protected float m_speed;
    protected float m_current;
    protected float m_smoothTime;

    public SmoothDampFloat(float startValue, float smoothTime)
    {
        m_current = startValue;
        m_smoothTime = smoothTime;
    }

    public float CurrentValue => m_current;

    public float Velocity => m_speed;

    public void SetSmoothTime(float smoothTime) => m_smoothTime = smoothTime;

    public virtual float SmoothDamp(float target)
    {
        m_current = Step(m_current, target, ref m_speed, m_smoothTime, EngineTime.DeltaTime);
        return m_current;
    }

    /// <summary>
    /// One step of the spring. A frame of no time (game time stopped) changes nothing; without this the
    /// arrival test below would divide by zero and leave a velocity that is not a number for good.
    /// </summary>
    public static float Step(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return current;
        }

        var omega = 2f / MathF.Max(MinSmoothTime, smoothTime);
        var decay = Decay(omega * deltaTime);
        var change = current - target;
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * decay;
        var output = target + ((change + temp) * decay);

        // Never pass the target: stop on it instead.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0f;
        }

        return output;
    }

    /// <summary>e^-x to within a few parts in ten thousand for the steps of a frame, without calling exp.</summary>
    internal static float Decay(float x) => 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
}

/// <summary>As <see cref="SmoothDampFloat"/> for angles in degrees, along the shorter arc; the result is not wrapped.</summary>
public sealed class SmoothDampAngle : SmoothDampFloat
{
    public SmoothDampAngle(float startValue, float smoothTime)
        : base(startValue, smoothTime)
    {
    }

    public override float SmoothDamp(float target) => base.SmoothDamp(m_current + DeltaAngle(m_current, target));

    /// <summary>The signed shortest turn from <paramref name="current"/> to <paramref name="target"/>, in -180..180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        var delta = (target - current) % 360f;
        if (delta < 0f)
        {
            delta += 360f;
        }

        return delta > 180f ? delta - 360f : delta;
    }
}

/// <summary>As <see cref="SmoothDampFloat"/> for a 3-vector.</summary>
public sealed class SmoothDampVector3
{
    private Vector3 m_speed;
    private Vector3 m_current;
    private float m_smoothTime;

    public SmoothDampVector3(Vector3 startValue, float smoothTime)
    {
        m_current = startValue;
        m_smoothTime = smoothTime;
    }

    public Vector3 CurrentValue => m_current;

    public Vector3 Velocity => m_speed;

    public void SetSmoothTime(float smoothTime) => m_smoothTime = smoothTime;

    public Vector3 SmoothDamp(Vector3 target)
    {
        m_current = Step(m_current, target, ref m_speed, m_smoothTime, EngineTime.DeltaTime);
        return m_current;
    }

    public static Vector3 Step(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return current;
        }

        var omega = 2f / MathF.Max(0.0001f, smoothTime);
        var decay = SmoothDampFloat.Decay(omega * deltaTime);
        var change = current - target;
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * decay;
        var output = target + ((change + temp) * decay);

        // Passed the target (the step crossed the plane through it): stop on it.
        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            output = target;
            velocity = Vector3.Zero;
        }

        return output;
    }
}
