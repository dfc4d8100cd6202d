using System.Numerics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Scene;
using ZDGameplay;
using PlatformInput = Tumbleforge.Platform.Input.Input;
using Time = Tumbleforge.Platform.Timing.Time;

namespace Tumbleforge.Gameplay;

/// <summary>
/// The flocking demo's leader: steered by the virtual joystick on its object (drag anywhere) or by
/// WASD / the arrow keys, kept inside the field; it tells the flock its velocity.
/// </summary>
public sealed class FlockDemoLeader : Behaviour, IFlockLead, IJoyControllable
{
    [SerializeField]
    private FlockLead? m_flock;

    [SerializeField]
    private float m_speed = 7f;

    [SerializeField]
    private float m_fieldHalfSize = 14f;

    private Vector2 _stick;
    private Vector3 _velocity;

    public Vector2 Stick => _stick;

    public Vector3 GetVelocity() => _velocity;

    public Transform GetTransform() => Transform;

    public void ControlChanged(Vector2 offset) => _stick = offset;

    public void ControlStart() => _stick = Vector2.Zero;

    public void ControlStop() => _stick = Vector2.Zero;

    protected override void Awake() => m_flock?.RegisterFlockable(this);

    protected override void Update()
    {
        var steer = _stick + Keys();
        if (steer.LengthSquared() > 1f)
        {
            steer = Vector2.Normalize(steer);
        }

        // The camera looks down the -z axis, so pushing up on the screen walks towards -z.
        _velocity = new Vector3(steer.X, 0f, -steer.Y) * m_speed;
        var next = Transform.Position + (_velocity * Time.DeltaTime);
        next.X = Math.Clamp(next.X, -m_fieldHalfSize, m_fieldHalfSize);
        next.Z = Math.Clamp(next.Z, -m_fieldHalfSize, m_fieldHalfSize);
        Transform.Position = next;
        if (_velocity.LengthSquared() > 0.01f)
        {
            Transform.Rotation = Transform.LookRotation(_velocity, Vector3.UnitY);
        }
    }

    private static Vector2 Keys()
    {
        var x = (PlatformInput.GetKey(Key.D) || PlatformInput.GetKey(Key.Right) ? 1f : 0f) - (PlatformInput.GetKey(Key.A) || PlatformInput.GetKey(Key.Left) ? 1f : 0f);
        var y = (PlatformInput.GetKey(Key.W) || PlatformInput.GetKey(Key.Up) ? 1f : 0f) - (PlatformInput.GetKey(Key.S) || PlatformInput.GetKey(Key.Down) ? 1f : 0f);
        return new Vector2(x, y);
    }
}
