using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Physics;

/// <summary>
/// Puts the object under physics. A dynamic body moves by forces, gravity and contacts and writes
/// its pose to the transform after every fixed step; a kinematic body follows its transform (or
/// <see cref="MovePosition"/>) and pushes dynamic bodies out of its way. The colliders of the
/// object and of its children that have no rigid body of their own form the body's shape; its
/// centre of mass is the mass-weighted centre of those shapes. Setting the transform of a dynamic
/// body moves it there at the next step, keeping its velocity.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    [SerializeField, Positive]
    private float m_mass = 1f;

    [SerializeField, NotNegative]
    private float m_drag;

    [SerializeField, NotNegative]
    private float m_angularDrag;

    [SerializeField]
    private bool m_useGravity = true;

    [SerializeField]
    private bool m_isKinematic;

    [SerializeField]
    private bool m_continuousDetection = true;

    [SerializeField]
    private bool m_freezeRotation;

    // World bookkeeping, owned by PhysicsWorld.
    internal PhysicsWorld? World;
    internal RigidBody? Body;
    internal bool Dirty;
    private bool _shapesDirty;

    /// <summary>The shapes must be built again before the next step; the world is told, so it only looks when one is.</summary>
    internal bool ShapesDirty
    {
        get => _shapesDirty;
        set
        {
            _shapesDirty = value;
            if (value)
            {
                World?.NoteShapesDirty();
            }
        }
    }
    internal readonly List<Collider> Colliders = new();
    internal Vector3 CenterOfMass;
    internal Vector3 BuiltScale;
    internal long SeenWorldVersion = -1;
    internal bool WasActive;
    internal Vector3 KinematicTargetPosition;
    internal Quaternion KinematicTargetRotation = Quaternion.Identity;
    internal bool WriteTargetAfterStep;
    internal bool HasMovePosition;
    internal bool HasMoveRotation;
    internal Vector3 MovePositionTarget;
    internal Quaternion MoveRotationTarget = Quaternion.Identity;
    internal Vector3 PendingForce;
    internal Vector3 PendingAcceleration;
    internal Vector3 StepStartVelocity;
    internal float CcdReachPerStep;
    internal bool WakeQueued;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    public float Mass
    {
        get => m_mass;
        set
        {
            m_mass = Collider.Positive(value, nameof(Mass));
            World?.ApplyMass(this);
        }
    }

    /// <summary>Linear drag per second: each step velocity shrinks by 1 / (1 + Drag * step). Zero keeps it.</summary>
    public float Drag
    {
        get => m_drag;
        set
        {
            m_drag = NonNegative(value, nameof(Drag));
            World?.ApplyDamping(this);
        }
    }

    /// <summary>Angular drag per second, in the same form as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => m_angularDrag;
        set
        {
            m_angularDrag = NonNegative(value, nameof(AngularDrag));
            World?.ApplyDamping(this);
        }
    }

    /// <summary>Falls under the world's gravity. Changing it wakes the body.</summary>
    public bool UseGravity
    {
        get => m_useGravity;
        set
        {
            m_useGravity = value;
            if (Body is not null)
            {
                Body.AffectedByGravity = value;
                WakeUp();
            }
        }
    }

    /// <summary>Follows the transform instead of being moved by physics.</summary>
    public bool IsKinematic
    {
        get => m_isKinematic;
        set
        {
            if (m_isKinematic != value)
            {
                m_isKinematic = value;
                World?.ApplyMotionType(this);
            }
        }
    }

    /// <summary>
    /// Keeps the body from passing through thin walls at speed: in any step in which it would travel
    /// more than a quarter of its smallest extent, its motion is swept instead of sampled. Slower
    /// bodies do without, which keeps balls rolling smoothly over triangle meshes (swept contacts
    /// make them hop there).
    /// </summary>
    public bool ContinuousDetection
    {
        get => m_continuousDetection;
        set
        {
            m_continuousDetection = value;
            if (Body is not null && !value)
            {
                Body.EnableCcd = false;
            }
        }
    }

    /// <summary>Contacts and forces do not turn the body.</summary>
    public bool FreezeRotation
    {
        get => m_freezeRotation;
        set
        {
            m_freezeRotation = value;
            World?.ApplyMotionType(this);
        }
    }

    /// <summary>
    /// Velocity in world units per second. A kinematic body reports the speed it follows its
    /// transform with, but that speed is only how it pushes: set on a kinematic body, or held when
    /// it became kinematic, the velocity is what the body has again once it is dynamic.
    /// </summary>
    public Vector3 Velocity
    {
        get => Body is not null ? Body.Velocity : _velocity;
        set
        {
            _velocity = Collider.Finite(value, nameof(Velocity));
            if (Body is not null && !m_isKinematic)
            {
                Body.Velocity = value;
                WakeUp();
            }
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null ? Body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = Collider.Finite(value, nameof(AngularVelocity));
            if (Body is not null && !m_isKinematic)
            {
                Body.AngularVelocity = value;
                WakeUp();
            }
        }
    }

    /// <summary>The body's pose as physics has it. Setting it teleports the body (and its transform) and wakes it.</summary>
    public Vector3 Position
    {
        get => World is not null && Body is not null ? World.BodyPosition(this) : Transform.Position;
        set
        {
            Transform.Position = Collider.Finite(value, nameof(Position));
            World?.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => Body is not null ? Body.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            World?.Teleport(this);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body is not null ? Body.Position : Transform.Position;

    /// <summary>At rest and left out of the simulation until something touches or moves it. Changes take effect at the next step.</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>Wakes the body, and keeps it awake through the next step even if physics had already chosen to let it sleep then.</summary>
    public void WakeUp() => World?.Wake(this);

    public void Sleep()
    {
        WakeQueued = false;
        Body?.SetActivationState(false);
    }

    /// <summary>Adds a force (spread over the next step) or an immediate impulse or velocity change.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Collider.Finite(force, nameof(force));
        if (m_isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                ChangeVelocity(force / m_mass);
                break;
            case ForceMode.VelocityChange:
                ChangeVelocity(force);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next step: a kinematic body travels
    /// there (pushing what is in the way), a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        MovePositionTarget = Collider.Finite(position, nameof(position));
        HasMovePosition = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        MoveRotationTarget = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
    }

    protected internal override void OnEnable() => PhysicsWorld.Current.Add(this);

    protected internal override void OnDisable() => World?.Remove(this);

    /// <summary>The nearest running rigid body on the transform or above it.</summary>
    internal static Rigidbody? FindFor(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.GameObject.ComponentList)
            {
                if (component is Rigidbody { IsRunning: true } body)
                {
                    return body;
                }
            }
        }

        return null;
    }

    internal (float Linear, float Angular) DampingFor(float step) => (DragFactor(m_drag, step), DragFactor(m_angularDrag, step));

    internal void ApplyStoredState(RigidBody body)
    {
        body.AffectedByGravity = m_useGravity;
        if (!m_isKinematic)
        {
            body.Velocity = _velocity;
            body.AngularVelocity = _angularVelocity;
        }
    }

    /// <summary>Keeps the velocities a dynamic body has, for when it is rebuilt or made dynamic again.</summary>
    internal void RememberVelocities()
    {
        if (Body is not null && Body.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
        {
            _velocity = Body.Velocity;
            _angularVelocity = Body.AngularVelocity;
        }
    }

    private void ChangeVelocity(Vector3 change)
    {
        if (Body is null)
        {
            _velocity += change;
            return;
        }

        JVector velocity = Body.Velocity;
        Body.Velocity = velocity + (JVector)change;
        WakeUp();
    }

    private static float DragFactor(float drag, float step) => drag <= 0f ? 0f : Math.Clamp(drag * step / (1f + (drag * step)), 0f, 1f);

    private static float NonNegative(float value, string name) => NotNegativeAttribute.Rule.Require(value, name);
}
