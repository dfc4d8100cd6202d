/*
 * Begin loads the timer, direction, loop count and callback for one run; Update then feeds frame
 * time to Advance, which turns the timer into a ratio and has Apply write the pose. When the last
 * loop ends, the callback receives the time left over, which Pattern uses to start its next
 * movement. A Pattern on the same object takes over starting and looping, so Awake clears those
 * settings before Start can act on them.
 */
using System.Numerics;
using Tumbleforge.Easing;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Time = Tumbleforge.Platform.Timing.Time;

namespace ZDGameplay;

/// <summary>
/// Moves one transform's local rotation, scale or position between two values, or along a spline, over
/// a duration shaped by a curve; with loops, ping-pong, a phase offset and a speed factor. When it ends
/// it reports the time it overshot, so that whatever plays next can start that far in.
/// </summary>
public sealed class PatternMovement : Behaviour
{
    public enum TYPE
    {
        /// <summary>
        /// Only takes up time; no transform is written.
        /// </summary>
        DELAY = 0,
        ROTATION = 1,
        SCALE = 2,
        POSITION = 3,
        SPLINE = 4,
    }

    [SerializeField]
    private TYPE m_type;

    [SerializeField]
    private Vector3 m_initial = Vector3.Zero;

    [SerializeField]
    private Vector3 m_end = Vector3.One;

    [SerializeField]
    private bool m_pingpong;

    [SerializeField]
    private bool m_reversed;

    [SerializeField]
    private float m_duration = 1f;

    /// <summary>
    /// Repeats after the first run: 2 means three runs in all. A negative count moves away from
    /// zero, so in practice the movement keeps repeating.
    /// </summary>
    [SerializeField]
    private int m_loops;

    [SerializeField]
    private AnimationCurve m_curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>
    /// A phase within the cycle: the timer starts here and ends at m_duration plus this, so a run
    /// still lasts m_duration.
    /// </summary>
    [SerializeField]
    private float m_initialTime;

    [SerializeField]
    private float m_timeOffset;

    [SerializeField]
    private bool m_playAtStart;

    [SerializeField]
    private Spline? m_spline;

    [SerializeField]
    private DirectionVector m_rotationDirectionVector;

    [SerializeField]
    private bool m_orientateToSplineDirection;

    [SerializeField]
    private Color m_directionColour = new(0f, 1f, 0f);

    private float m_timer;
    private bool m_active;
    /// <summary>
    /// The direction of the current run, flipped by ping-pong; m_reversed stays as configured.
    /// </summary>
    private bool m_internalReversed;
    private int m_currentLoops;
    private Action<float>? m_callback;
    private float m_speedMultiplier = 1f;

    // The frame it was last started in: that frame's time belongs to whoever started it (a movement that
    // ended hands its overshoot on), so it first advances on the next frame.
    private int _startedFrame = -1;

    [SerializeField]
    private Transform? m_MovementTransform;

    public int Loops => m_loops;

    public TYPE PatternType => m_type;

    public bool PlayAtStart => m_playAtStart;

    public float Duration => m_duration;

    public Vector3 Initial => m_initial;

    public Vector3 End => m_end;

    public Transform MovementTransform => m_MovementTransform ?? Transform;

    public DirectionVector RotationDirectionVector
    {
        get => m_rotationDirectionVector;
        set => m_rotationDirectionVector = value;
    }

    public bool Orientate
    {
        get => m_orientateToSplineDirection;
        set => m_orientateToSplineDirection = value;
    }

    public bool IsActive => m_active;

    public bool IsReversed => m_internalReversed;

    public float Timer => m_timer;

    protected override void Awake()
    {
        if (GetComponent<Pattern>() is not null)
        {
            // The pattern decides when, how often and which way this movement plays.
            m_playAtStart = false;
            m_loops = 0;
            m_timeOffset = 0f;
            m_pingpong = false;
        }
    }

    protected override void Start()
    {
        if (m_playAtStart)
        {
            Begin(null, m_timeOffset, 1f, m_reversed);
        }
    }

    public void Play(Action<float>? callback, float timeOffset = 0f, float speedMultiplier = 1f) =>
        Begin(callback, timeOffset, speedMultiplier, m_reversed);

    /// <summary>
    /// Inverts the configured direction, so a movement set to reversed plays forwards here.
    /// </summary>
    public void PlayBackwards(Action<float>? callback, float timeOffset = 0f, float speedMultiplier = 1f) =>
        Begin(callback, timeOffset, speedMultiplier, !m_reversed);

    public void Pause() => m_active = false;

    /// <summary>
    /// Rewinds the run without invoking the callback; with reset the target is also put back at its
    /// starting pose.
    /// </summary>
    public void Stop(bool reset)
    {
        m_active = false;
        m_timer = m_initialTime;
        m_internalReversed = m_reversed;
        m_currentLoops = m_loops;
        if (!reset)
        {
            return;
        }

        var target = MovementTransform;
        switch (m_type)
        {
            case TYPE.ROTATION:
                target.LocalRotation = MathUtil.Euler(m_initial);
                break;
            case TYPE.SCALE:
                target.LocalScale = m_initial;
                break;
            case TYPE.POSITION:
                target.LocalPosition = m_initial;
                break;
            case TYPE.SPLINE:
                if (m_spline is not null)
                {
                    target.LocalPosition = m_spline.GetPoint(0f);
                }

                target.LocalRotation = Quaternion.Identity;
                break;
        }
    }

    public void SetLoops(int loops) => m_loops = loops;

    public void SetMovementTarget(Transform trans) => m_MovementTransform = trans;

    public Vector3 GetStart() => m_initial;

    public Vector3 GetEnd() => m_end;

    public TYPE GetPatternType() => m_type;

    public void SetEditorValues(Color direction) => m_directionColour = direction;

    public void GrabRotationInitial() => m_initial = MovementTransform.LocalEulerAngles;

    public void GrabRotationEnd() => m_end = MovementTransform.LocalEulerAngles;

    public void GrabScaleInitial() => m_initial = MovementTransform.LocalScale;

    public void GrabScaleEnd() => m_end = MovementTransform.LocalScale;

    public void SetPositionInitial(Vector3 pos) => m_initial = pos;

    public void SetPositionEnd(Vector3 pos) => m_end = pos;

    public void ApplyOffset(Vector3 offset)
    {
        m_initial += offset;
        m_end += offset;
    }

    public Vector3 GetSplinePoint(float t) => m_spline?.GetPoint(t) ?? Vector3.Zero;

    public Vector3 GetSplineDirection(float t)
    {
        var velocity = m_spline?.GetVelocity(t) ?? Vector3.Zero;
        var length = velocity.Length();
        // A zero derivative gives a zero vector instead of a division by zero.
        return length > 0f ? velocity / length : Vector3.Zero;
    }

    public int GetSplineCount() => m_spline?.CurveCount ?? 0;

    public Color GetSplineDirectionColour() => m_directionColour;

    public Vector3 GetValue(float ratio)
    {
        // The clamp cuts off curve values outside 0 to 1. Reversing swaps the end values but still
        // reads the curve forwards: with k = 0.1 between 0 and 10, the result is 1 forwards and 9
        // reversed.
        var k = MathUtil.Clamp01(m_curve.Evaluate(ratio));
        return m_internalReversed ? Vector3.Lerp(m_end, m_initial, k) : Vector3.Lerp(m_initial, m_end, k);
    }

    /// <summary>
    /// Set the position first, because the point to look at is counted from it.
    /// </summary>
    public void SplineRotation(float distanceAlongSpline)
    {
        var target = MovementTransform;
        target.LookAt(target.LocalPosition + GetSplineDirection(distanceAlongSpline), SplinePlacer.Axis(target, m_rotationDirectionVector));
    }

    protected override void Update()
    {
        if (m_active && _startedFrame != Time.FrameCount)
        {
            Advance(Time.DeltaTime);
        }
    }

    /// <summary>One frame of <paramref name="deltaTime"/> seconds (before the speed factor).</summary>
    public void Advance(float deltaTime)
    {
        // With duration 2 and initial time 0.5 the timer runs from 0.5 to 2.5; past 2 the phase
        // wraps, so the run ends at the phase where it began.
        var cycleEnd = m_duration + m_initialTime;
        if (m_timer < cycleEnd)
        {
            m_timer += deltaTime * m_speedMultiplier;
            var tau = m_timer;
            // Without an initial time nothing wraps: the overshoot is capped at ratio 1, so the
            // last frame lands on the end value.
            if (tau > m_duration && m_initialTime > 0f)
            {
                tau -= m_duration;
            }

            if (m_type != TYPE.DELAY)
            {
                // A movement of no duration is at its end at once rather than at 0 / 0.
                Apply(m_duration > 0f ? MathF.Min(tau / m_duration, 1f) : 1f);
            }
        }

        // With no duration the timer can start at cycleEnd already, which skips the block above,
        // so the end value is applied here.
        if (m_duration <= 0f && m_type != TYPE.DELAY)
        {
            Apply(1f);
        }

        if (m_timer < cycleEnd)
        {
            return;
        }

        var over = m_timer - cycleEnd;
        if (m_currentLoops != 0)
        {
            m_currentLoops--;
            // The excess carries into the next loop: ending at 2.1 in a cycle of 2 starts the next
            // one 0.1 in.
            m_timer = m_initialTime + over;
            if (m_pingpong)
            {
                m_internalReversed = !m_internalReversed;
            }

            return;
        }

        // Cleared before the callback, since a pattern with a single movement restarts this one
        // from inside it, and clearing afterwards would stop the new run.
        m_active = false;
        m_callback?.Invoke(over);
    }

    private void Apply(float ratio)
    {
        var target = MovementTransform;
        switch (m_type)
        {
            case TYPE.ROTATION:
                target.LocalRotation = MathUtil.Euler(GetValue(ratio));
                break;
            case TYPE.SCALE:
                target.LocalScale = GetValue(ratio);
                break;
            case TYPE.POSITION:
                var value = GetValue(ratio);
                if (target.Parent is not null)
                {
                    // Divides out the parent's scale so it does not stretch the path: a value of 4
                    // under a parent of scale 2 becomes a local 2.
                    value /= target.Parent.LossyScale;
                }

                target.LocalPosition = value;
                break;
            case TYPE.SPLINE:
                if (m_spline is null)
                {
                    break;
                }

                // Here reversing reads the curve itself backwards, so the path is retraced
                // exactly: ratio 0.25 reads it at 0.75.
                var d = m_curve.Evaluate(m_internalReversed ? 1f - ratio : ratio);
                target.LocalPosition = m_spline.GetPoint(d);
                if (m_orientateToSplineDirection)
                {
                    SplineRotation(d);
                }

                break;
        }
    }

    /// <summary>
    /// Only sets up state; the target keeps its pose until Advance runs. An offset of 0.2 on an
    /// initial time of 0.5 starts the timer at 0.7.
    /// </summary>
    private void Begin(Action<float>? callback, float timeOffset, float speedMultiplier, bool reversed)
    {
        m_callback = callback;
        m_active = true;
        m_internalReversed = reversed;
        m_currentLoops = m_loops;
        m_timer = m_initialTime + timeOffset;
        m_speedMultiplier = speedMultiplier;
        _startedFrame = Time.FrameCount;
    }
}
