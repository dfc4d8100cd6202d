using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Platform.Splines;

/// <summary>Which way along its spline a controller travels.</summary>
public enum SplineDirection
{
    Forward = 0,
    Backward = 1,
}

/// <summary>What a controller does when it reaches the end it travels towards.</summary>
public enum SplineEndMode
{
    /// <summary>Stays at the end until moved, turned round or given another spline.</summary>
    Stop,

    /// <summary>Carries on from the other end.</summary>
    Loop,

    /// <summary>Turns round and travels back.</summary>
    PingPong,
}

/// <summary>
/// Moves its object along a <see cref="Splines.Spline"/> at a steady speed (spline units per second
/// of scaled time). <see cref="EndReached"/> is raised when the end in the direction of travel is
/// reached: in <see cref="SplineEndMode.Stop"/> once per arrival (it is armed again when the object
/// leaves the end, is moved, turned or put on another spline), in the other modes at every turn,
/// at most once a frame. A spline of no length counts as reached at once.
/// </summary>
public sealed class SplineController : Behaviour
{
    [SerializeField]
    private Spline? m_spline;

    [SerializeField]
    private float m_speed = 1f;

    [SerializeField]
    private SplineDirection m_direction = SplineDirection.Forward;

    [SerializeField]
    private float m_relativePosition;

    [SerializeField]
    private Vector3 m_offset;

    [SerializeField]
    private bool m_orientToTangent = true;

    [SerializeField]
    private SplineEndMode m_endMode = SplineEndMode.Stop;

    [SerializeField]
    private bool m_playOnStart = true;

    private bool _playing;
    private bool _endRaised;

    /// <summary>Raised when the end in the direction of travel is reached.</summary>
    public event Action<SplineController>? EndReached;

    /// <summary>The spline to travel; setting one puts the object at <see cref="RelativePosition"/> on it at once.</summary>
    public Spline? Spline
    {
        get => m_spline ? m_spline : null;
        set
        {
            m_spline = value;
            _endRaised = false;
            Apply();
        }
    }

    /// <summary>Where the object is, as a fraction 0..1 of the spline's length; setting it jumps there.</summary>
    public float RelativePosition
    {
        get => m_relativePosition;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The relative position must be a number.");
            }

            m_relativePosition = Math.Clamp(value, 0f, 1f);
            _endRaised = false;
            Apply();
        }
    }

    /// <summary>Spline units per second of scaled time; a negative speed travels against <see cref="Direction"/>.</summary>
    public float Speed
    {
        get => m_speed;
        set => m_speed = value;
    }

    public SplineDirection Direction
    {
        get => m_direction;
        set
        {
            if (m_direction != value)
            {
                m_direction = value;
                _endRaised = false;
                Apply();
            }
        }
    }

    /// <summary>Offset from the curve along its right (x), up (y) and tangent (z), in world units.</summary>
    public Vector3 Offset
    {
        get => m_offset;
        set
        {
            m_offset = value;
            Apply();
        }
    }

    /// <summary>Turns the object to face its direction of travel, its up leaning to the spline object's up.</summary>
    public bool OrientToTangent
    {
        get => m_orientToTangent;
        set => m_orientToTangent = value;
    }

    public SplineEndMode EndMode
    {
        get => m_endMode;
        set => m_endMode = value;
    }

    public bool PlayOnStart
    {
        get => m_playOnStart;
        set => m_playOnStart = value;
    }

    /// <summary>Moving each frame (while the component is enabled).</summary>
    public bool IsPlaying => _playing;

    /// <summary>Stands at the end it travels towards.</summary>
    public bool IsAtEnd => TravelsBackward ? m_relativePosition <= 0f : m_relativePosition >= 1f;

    public void Play() => _playing = true;

    /// <summary>Stops moving where it is.</summary>
    public void Stop() => _playing = false;

    protected internal override void Awake() => _playing = m_playOnStart;

    protected internal override void Start() => Apply();

    protected internal override void Update()
    {
        if (_playing)
        {
            Advance(Time.DeltaTime);
        }
    }

    private float Velocity => m_direction == SplineDirection.Forward ? m_speed : -m_speed;

    private bool TravelsBackward => (m_direction == SplineDirection.Backward) != (m_speed < 0f);

    private void Advance(float seconds)
    {
        var spline = Spline;
        if (spline is null)
        {
            return;
        }

        var length = spline.Length;
        if (length <= 0f)
        {
            RaiseOnce();
            return;
        }

        var velocity = Velocity;
        var distance = (m_relativePosition * length) + (velocity * seconds);
        var reached = false;
        if (distance >= length || distance <= 0f)
        {
            var towardsEnd = velocity > 0f ? distance >= length : velocity < 0f && distance <= 0f;
            if (towardsEnd)
            {
                distance = m_endMode switch
                {
                    SplineEndMode.Loop => Wrap(distance, length),
                    SplineEndMode.PingPong => Reflect(distance, length),
                    _ => velocity > 0f ? length : 0f,
                };
                reached = true;
            }
        }

        m_relativePosition = Math.Clamp(distance / length, 0f, 1f);
        if (reached && m_endMode == SplineEndMode.PingPong)
        {
            m_direction = m_direction == SplineDirection.Forward ? SplineDirection.Backward : SplineDirection.Forward;
        }

        Apply();
        if (!reached)
        {
            _endRaised = false;
        }
        else if (m_endMode == SplineEndMode.Stop)
        {
            RaiseOnce();
        }
        else
        {
            EndReached?.Invoke(this);
        }
    }

    private void RaiseOnce()
    {
        if (_endRaised)
        {
            return;
        }

        _endRaised = true;
        EndReached?.Invoke(this);
    }

    private static float Wrap(float distance, float length)
    {
        var wrapped = distance % length;
        return wrapped < 0f ? wrapped + length : wrapped;
    }

    private static float Reflect(float distance, float length)
    {
        var reflected = distance > length ? (2f * length) - distance : -distance;
        return Math.Clamp(reflected, 0f, length);
    }

    private void Apply()
    {
        var spline = Spline;
        if (spline is null || !IsAttached)
        {
            return;
        }

        var position = spline.GetPosition(m_relativePosition, Space.World);
        var tangent = spline.GetTangent(m_relativePosition, Space.World);
        var up = spline.Transform.Up;
        if (MathF.Abs(Vector3.Dot(tangent, up)) > 0.999f)
        {
            up = MathF.Abs(tangent.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        }

        var right = Vector3.Normalize(Vector3.Cross(tangent, up));
        up = Vector3.Cross(right, tangent);
        Transform.Position = position + (right * m_offset.X) + (up * m_offset.Y) + (tangent * m_offset.Z);
        if (m_orientToTangent)
        {
            var facing = TravelsBackward ? -tangent : tangent;
            Transform.Rotation = Transform.LookRotation(facing, up);
        }
    }
}
