using System.Numerics;
using Tumbleforge.Platform.Scene;
using ZDGameplay;
using Time = Tumbleforge.Platform.Timing.Time;

namespace Tumbleforge.Gameplay;

/// <summary>Walks its object at the joystick's value; full deflection is <c>m_speed</c> units a second.</summary>
public sealed class TouchDemoJoystickTarget : Behaviour, IJoyControllable
{
    [SerializeField]
    private VirtualJoystick? m_joystick;

    [SerializeField]
    private float m_speed = 4f;

    [SerializeField]
    private float m_reach = 3f;

    private Vector3 _home;

    public Vector2 Value { get; private set; }

    public void ControlChanged(Vector2 offset) => Value = offset;

    public void ControlStart() => Value = Vector2.Zero;

    public void ControlStop() => Value = Vector2.Zero;

    protected override void Awake()
    {
        _home = Transform.Position;
        m_joystick?.RegisterControllable(this);
    }

    protected override void Update()
    {
        // Screen up walks away from the camera (-z); the object stays near its own corner of the board.
        var next = Transform.Position + (new Vector3(Value.X, 0f, -Value.Y) * m_speed * Time.DeltaTime);
        Transform.Position = _home + MathHelper.LimitMagnitude(next - _home, m_reach);
    }
}

/// <summary>Moves its object by each frame's drag: one screen width of finger travel is <c>m_unitsPerScreen</c> units.</summary>
public sealed class TouchDemoDragTarget : Behaviour, IDragControllable
{
    [SerializeField]
    private DragControl? m_drag;

    [SerializeField]
    private float m_unitsPerScreen = 12f;

    [SerializeField]
    private float m_reach = 3f;

    private Vector3 _home;

    public Vector2 Last { get; private set; }

    public void ControlChanged(Vector2 offset)
    {
        Last = offset;
        var next = Transform.Position + (new Vector3(offset.X, 0f, -offset.Y) * m_unitsPerScreen);
        Transform.Position = _home + MathHelper.LimitMagnitude(next - _home, m_reach);
    }

    public void ControlStart() => Last = Vector2.Zero;

    public void ControlStop() => Last = Vector2.Zero;

    protected override void Awake()
    {
        _home = Transform.Position;
        m_drag?.RegisterControllable(this);
    }
}

/// <summary>Holds its object away from home by the finger's offset from the press; springs back on release.</summary>
public sealed class TouchDemoOffsetTarget : Behaviour, IOffsetControllable
{
    [SerializeField]
    private OffsetControl? m_offset;

    [SerializeField]
    private float m_unitsPerScreen = 12f;

    [SerializeField]
    private float m_reach = 3f;

    private Vector3 _home;

    public Vector2 Value { get; private set; }

    public void ControlChanged(Vector2 offset)
    {
        Value = offset;
        Transform.Position = _home + MathHelper.LimitMagnitude(new Vector3(offset.X, 0f, -offset.Y) * m_unitsPerScreen, m_reach);
    }

    public void ControlStart() => Value = Vector2.Zero;

    public void ControlStop()
    {
        Value = Vector2.Zero;
        Transform.Position = _home;
    }

    protected override void Awake()
    {
        _home = Transform.Position;
        m_offset?.RegisterControllable(this);
    }
}

/// <summary>Hops one step in the direction of each swipe and remembers the last one.</summary>
public sealed class TouchDemoSwipeTarget : Behaviour
{
    [SerializeField]
    private SwipeDetector? m_detector;

    [SerializeField]
    private float m_step = 1f;

    [SerializeField]
    private float m_reach = 3f;

    private Vector3 _home;

    public string LastSwipe { get; private set; } = "none yet";

    public int SwipeCount { get; private set; }

    protected override void Awake()
    {
        _home = Transform.Position;
        if (m_detector is null)
        {
            return;
        }

        m_detector.OnSwipeLeft.AddListener(() => Hop("left", -Vector3.UnitX));
        m_detector.OnSwipeRight.AddListener(() => Hop("right", Vector3.UnitX));
        m_detector.OnSwipeUp.AddListener(() => Hop("up", -Vector3.UnitZ));
        m_detector.OnSwipeDown.AddListener(() => Hop("down", Vector3.UnitZ));
    }

    private void Hop(string name, Vector3 direction)
    {
        LastSwipe = name;
        SwipeCount++;
        var next = Transform.Position + (direction * m_step);
        Transform.Position = _home + MathHelper.LimitMagnitude(next - _home, m_reach);
    }
}
