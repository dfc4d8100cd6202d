using System.Numerics;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using ZDGameplay;
using Time = Tumbleforge.Platform.Timing.Time;

/// <summary>
/// Steers a rigid body by dragging: while finger 0 is held, the body is pushed along the direction from
/// where it went down to where it is now, screen up being world forward; optionally it turns to face the push.
/// </summary>
public sealed class InfinityControls : Behaviour
{
    public enum Direction
    {
        NON_INVERT = 1,
        INVERT = -1,
    }

    [SerializeField]
    private float m_speed = 10f;

    [SerializeField]
    private float m_rotationLerp = 0.5f;

    [SerializeField]
    private Direction m_direction = Direction.NON_INVERT;

    [SerializeField]
    private bool m_setLookAt;

    private Rigidbody? m_body;
    private Vector3 m_initialMousePress;
    private Vector3 m_directionVec;
    private Camera? m_camera;

    public Camera? ViewCamera => m_camera;

    protected override void Awake()
    {
        m_body = GetComponent<Rigidbody>();
        m_camera = Camera.Main;
    }

    protected override void Update()
    {
        if (ZDInput.GetMouseButtonDown(0))
        {
            m_initialMousePress = ViewportPointer();
        }

        if (ZDInput.GetMouseButton(0))
        {
            // A finger resting where it went down has no direction yet (normalising zero gives NaN).
            var moved = ViewportPointer() - m_initialMousePress;
            var length = moved.Length();
            var v = length > 0f ? moved / length : Vector3.Zero;

            // The engine's forward is -z, so screen up maps to -z.
            m_directionVec = new Vector3(v.X, 0f, -v.Y);
        }
        else
        {
            m_directionVec = Vector3.Zero;
        }
    }

    protected override void FixedUpdate() => MoveInDirection(m_directionVec);

    public void MoveInDirection(Vector3 dir)
    {
        if (dir == Vector3.Zero || m_body is null)
        {
            return;
        }

        var sign = (float)(int)m_direction;
        m_body.AddForce(dir * m_speed * sign * Time.FixedDeltaTime, ForceMode.Force);
        if (m_setLookAt)
        {
            var look = Transform.LookRotation(new Vector3(dir.X * sign, 0f, dir.Z * sign), Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, m_rotationLerp);
        }
    }

    public Vector3 GetMoveDirecrtion() => m_directionVec;

    public float GetSpeed() => m_speed;

    private static Vector3 ViewportPointer()
    {
        var pointer = TouchScreen.PointerPosition;
        var size = Tumbleforge.Platform.Input.Input.ScreenSize;
        return new Vector3(pointer.X / MathF.Max(size.X, 1f), pointer.Y / MathF.Max(size.Y, 1f), 0f);
    }
}
