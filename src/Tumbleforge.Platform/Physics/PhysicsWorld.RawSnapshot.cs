using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Tumbleforge.Platform.Physics;

/// <summary>A bare Jitter copy of the simulation, to measure what this layer adds to a step.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A new plain Jitter world holding a copy of every solid body of this one as it is now: the
    /// same shapes, poses, velocities, mass, damping, friction, motion type and sleep state, and the
    /// same solver settings. Trigger volumes are left out (their overlaps are found outside the
    /// solver here), and so is everything around the step: no transform sync, trigger tracking,
    /// contact bookkeeping or calls. The one filter kept is the facing rule of two-sided meshes,
    /// and only when there are any, since without it both windings would push. The caller owns the
    /// world and disposes it; nothing links it back to this one.
    /// </summary>
    public World CreateRawSnapshotWorld() => CopyIntoRawWorld(includeTriggers: false, moving: null);

    /// <summary>
    /// A copy of this world for a fair comparison with a game written straight on Jitter: the solid
    /// bodies as in <see cref="CreateRawSnapshotWorld"/>, plus the trigger volumes (bodies in the
    /// tree that a broad-phase filter keeps out of the pair search), with each dynamic body's
    /// swept-test rule, so replaying it switches the swept test per step as this world does.
    /// </summary>
    public RawPhysicsSnapshot CreateRawSnapshot()
    {
        var moving = new List<(RigidBody Body, float CcdReach)>();
        var raw = CopyIntoRawWorld(includeTriggers: true, moving);
        var triggers = 0;
        foreach (var body in raw.RigidBodies)
        {
            triggers += ReferenceEquals(body.Tag, RawTriggerFilter.Tag) ? 1 : 0;
        }

        return new RawPhysicsSnapshot(raw, moving, triggers);
    }

    private World CopyIntoRawWorld(bool includeTriggers, List<(RigidBody Body, float CcdReach)>? moving)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        Flush();
        var raw = new World
        {
            SolveMode = _world.SolveMode,
            Gravity = _world.Gravity,
            AllowDeactivation = _world.AllowDeactivation,
            SubstepCount = _world.SubstepCount,
            SolverIterations = _world.SolverIterations,
            EnableAuxiliaryContactPoints = _world.EnableAuxiliaryContactPoints,
            CcdIterations = _world.CcdIterations,
            CcdRelaxationFactor = _world.CcdRelaxationFactor,
            CcdVelocityThreshold = _world.CcdVelocityThreshold,
        };

        var twoSided = false;
        var anyTrigger = false;
        foreach (var body in _world.RigidBodies)
        {
            var trigger = body.Tag is TriggerBodyTag;
            if (ReferenceEquals(body, _world.NullBody) || (trigger && !includeTriggers))
            {
                continue;
            }

            var copy = raw.CreateRigidBody();
            copy.MotionType = body.MotionType;
            if (trigger)
            {
                copy.Tag = RawTriggerFilter.Tag;
                anyTrigger = true;
            }

            foreach (var shape in body.Shapes)
            {
                copy.AddShape(CopyShape(shape), MassInertiaUpdateMode.Preserve);
                twoSided |= shape is MeshTriangle { TwoSided: true };
            }

            copy.SetMassInertia(body.InverseInertia, 1f / body.Mass, setAsInverse: true);
            copy.Position = body.Position;
            copy.Orientation = body.Orientation;
            copy.Friction = body.Friction;
            copy.Restitution = body.Restitution;
            copy.Damping = body.Damping;
            copy.AffectedByGravity = body.AffectedByGravity;
            copy.EnableGyroscopicForces = body.EnableGyroscopicForces;
            copy.DeactivationThreshold = body.DeactivationThreshold;
            copy.DeactivationTime = body.DeactivationTime;
            if (body.MotionType != MotionType.Static)
            {
                copy.AllowedMotion = body.AllowedMotion;
                copy.EnableCcd = body.EnableCcd;
                copy.Velocity = body.Velocity;
                copy.AngularVelocity = body.AngularVelocity;
                var reach = body.Tag is Rigidbody { ContinuousDetection: true, IsKinematic: false } owner ? owner.CcdReachPerStep : -1f;
                moving?.Add((copy, reach));
            }

            // Static bodies too: a moved one would otherwise stay awake, and be walked every step, for a second.
            copy.SetActivationState(body.IsActive);
        }

        if (twoSided)
        {
            raw.NarrowPhaseFilter = new ContactFilter(raw.NarrowPhaseFilter);
        }

        if (anyTrigger)
        {
            raw.BroadPhaseFilter = new RawTriggerFilter();
        }

        return raw;
    }

    private static RigidBodyShape CopyShape(RigidBodyShape shape) => shape switch
    {
        MeshTriangle t => new MeshTriangle(t.Mesh, t.Index, t.TwoSided),
        TriangleShape t => new TriangleShape(t.Mesh, t.Index),
        SphereShape s => new SphereShape(s.Radius),
        BoxShape b => new BoxShape(b.Size),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        CylinderShape c => new CylinderShape(c.Height, c.Radius),
        PointCloudShape p => p.Clone(),
        ConvexHullShape h => h.Clone(),
        TransformedShape t => new TransformedShape(CopyShape(t.OriginalShape), t.Translation, t.Transformation),
        _ => throw new NotSupportedException($"A {shape.GetType().Name} cannot be copied into a raw world."),
    };
}
