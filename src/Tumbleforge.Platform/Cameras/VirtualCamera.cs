using System.Numerics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Cameras;

/// <summary>
/// A place the main camera can be: its transform and lens. While enabled it competes by
/// <see cref="Priority"/> to be the live one the <see cref="CameraDirector"/> shows.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    [SerializeField]
    private int m_priority;

    [SerializeField, InRange(1, 179)]
    private float m_fieldOfView = 60f;

    [SerializeField]
    private float m_orthographicSize = 5f;

    private long _priorityStamp;

    public int Priority
    {
        get => m_priority;
        set
        {
            if (m_priority != value)
            {
                m_priority = value;
                _priorityStamp = CameraDirector.NextStamp();
            }
        }
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => m_fieldOfView;
        set => m_fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public float OrthographicSize
    {
        get => m_orthographicSize;
        set => m_orthographicSize = value;
    }

    /// <summary>Among cameras of equal priority the one raised or enabled last wins, as a switch expects.</summary>
    internal long PriorityStamp => _priorityStamp;

    public CameraState State => new(Transform.Position, Transform.Rotation, m_fieldOfView, m_orthographicSize);

    /// <summary>Whether this camera is the one the director shows (or blends to) now.</summary>
    public bool IsLive => CameraDirector.Find()?.LiveCamera == this;

    protected internal override void OnEnable()
    {
        _priorityStamp = CameraDirector.NextStamp();
        CameraDirector.Of(EngineRuntime.Current).Add(this);
    }

    protected internal override void OnDisable() => CameraDirector.Find()?.Remove(this);
}
