using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Physics;

/// <summary>Moving bodies and colliders in and out of Jitter around each step, and waking sleepers.</summary>
public sealed partial class PhysicsWorld
{
    private void SyncBodiesIn(float step)
    {
        foreach (var rigidbody in _rigidbodies)
        {
            if (rigidbody.Body is not { } body)
            {
                continue;
            }

            var transform = rigidbody.Transform;
            var version = transform.WorldVersion;
            if (version != rigidbody.SeenWorldVersion)
            {
                rigidbody.SeenWorldVersion = version;
                if (transform.LossyScale != rigidbody.BuiltScale && !RescaleShapes(rigidbody))
                {
                    RebuildShapes(rigidbody);
                }

                if (rigidbody.IsKinematic)
                {
                    rigidbody.KinematicTargetPosition = transform.Position;
                    rigidbody.KinematicTargetRotation = transform.Rotation;
                }
                else
                {
                    PlaceBody(rigidbody);
                    Wake(rigidbody);
                }
            }

            if (rigidbody.HasMovePosition || rigidbody.HasMoveRotation)
            {
                ApplyMoveTargets(rigidbody, body);
            }

            if (rigidbody.IsKinematic)
            {
                DriveKinematic(rigidbody, body, step);
                rigidbody.StepStartVelocity = body.Velocity;
                continue;
            }

            if (rigidbody.PendingForce != Vector3.Zero || rigidbody.PendingAcceleration != Vector3.Zero)
            {
                var change = ((rigidbody.PendingForce / rigidbody.Mass) + rigidbody.PendingAcceleration) * step;
                rigidbody.PendingForce = Vector3.Zero;
                rigidbody.PendingAcceleration = Vector3.Zero;
                JVector velocity = body.Velocity;
                body.Velocity = velocity + (JVector)change;
                Wake(rigidbody);
            }

            JVector start = body.Velocity;
            rigidbody.StepStartVelocity = start;
            var sweep = rigidbody.ContinuousDetection && start.LengthSquared() * step * step > rigidbody.CcdReachPerStep * rigidbody.CcdReachPerStep;
            if (body.EnableCcd != sweep)
            {
                body.EnableCcd = sweep;
            }
        }
    }

    private void ApplyMoveTargets(Rigidbody rigidbody, RigidBody body)
    {
        var position = rigidbody.HasMovePosition ? rigidbody.MovePositionTarget : BodyPosition(rigidbody);
        Quaternion rotation = rigidbody.HasMoveRotation ? rigidbody.MoveRotationTarget : body.Orientation;
        rigidbody.HasMovePosition = false;
        rigidbody.HasMoveRotation = false;
        if (rigidbody.IsKinematic)
        {
            rigidbody.KinematicTargetPosition = position;
            rigidbody.KinematicTargetRotation = rotation;
            rigidbody.WriteTargetAfterStep = true;
            return;
        }

        rigidbody.Transform.SetPositionAndRotation(position, rotation);
        PlaceBody(rigidbody);
        Wake(rigidbody);
    }

    /// <summary>Gives a kinematic body the velocity that brings it to its target by the end of the step.</summary>
    private void DriveKinematic(Rigidbody rigidbody, RigidBody body, float step)
    {
        Vector3 position = body.Position;
        Quaternion rotation = body.Orientation;
        var target = rigidbody.KinematicTargetPosition;
        var targetRotation = rigidbody.KinematicTargetRotation;
        var offset = target - position;
        var turn = targetRotation * Quaternion.Conjugate(rotation);
        if (turn.W < 0f)
        {
            turn = Quaternion.Negate(turn);
        }

        var angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
        if (offset.LengthSquared() < 1e-10f && angle < 1e-5f)
        {
            // Arrived: stop exactly, so the body can fall asleep, and remove any rounding left over.
            JVector velocity = body.Velocity;
            JVector angular = body.AngularVelocity;
            if (velocity != JVector.Zero || angular != JVector.Zero)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }

            if (offset != Vector3.Zero || targetRotation != rotation)
            {
                body.Position = target;
                body.Orientation = targetRotation;
            }

            return;
        }

        // Each velocity written makes physics refit the body's broad-phase box, so an unchanged one is left alone.
        JVector travel = offset / step;
        if (travel != body.Velocity)
        {
            body.Velocity = travel;
        }

        var sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - (turn.W * turn.W)));
        JVector spin = sinHalf > 1e-6f ? new Vector3(turn.X, turn.Y, turn.Z) / sinHalf * (angle / step) : Vector3.Zero;
        if (spin != body.AngularVelocity)
        {
            body.AngularVelocity = spin;
        }

        Wake(rigidbody);
    }

    /// <summary>
    /// Moves static colliders, trigger volumes and compound parts whose transforms changed. Before
    /// the step: static colliders, compound parts and the volumes that no body carries; after it,
    /// the volumes carried by a body, which follow where the step put it.
    /// </summary>
    private void SyncColliders(float step, bool carriedTriggers)
    {
        if (!carriedTriggers)
        {
            SyncColliderList(_polled, step, carriedTriggers);
        }

        SyncColliderList(_triggerColliders, step, carriedTriggers);
    }

    private void SyncColliderList(List<Collider> list, float step, bool carriedTriggers)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var collider = list[i];
            if (collider.Dirty || (collider.Holder == ColliderHolder.TriggerBody && (collider.Attached is not null) != carriedTriggers))
            {
                continue;
            }

            if (collider.SourceChanged)
            {
                MarkDirty(collider);
                continue;
            }

            var transform = collider.Transform;
            if (collider.Holder == ColliderHolder.Rigidbody)
            {
                var owner = collider.Attached!;
                if (ReferenceEquals(collider.GameObject, owner.GameObject))
                {
                    continue;
                }

                // Its world pose changes whenever the body moves; only a change below the body matters.
                var moved = transform.WorldVersion;
                if (moved == collider.SeenWorldVersion)
                {
                    continue;
                }

                collider.SeenWorldVersion = moved;
                var relative = TransformSignature.Of(transform, owner.Transform);
                if (relative != collider.Signature)
                {
                    // Moved relative to its body, or moved to another one.
                    MarkDirty(collider);
                }

                continue;
            }

            // Most colliders never move: the world stamp tells without working out the pose.
            var version = transform.WorldVersion;
            if (version == collider.SeenWorldVersion)
            {
                if (collider.Gliding)
                {
                    StopGliding(collider);
                }

                continue;
            }

            collider.SeenWorldVersion = version;
            // Which body carries it changes only with a new parent (bodies coming and going mark
            // their colliders themselves), so the search up the hierarchy waits for one.
            if (transform.LossyScale != collider.BuiltScale
                || (collider.ParentingSeen != Transform.ParentingVersion && !ReferenceEquals(FindBody(transform), collider.Attached)))
            {
                MarkDirty(collider);
                continue;
            }

            collider.ParentingSeen = Transform.ParentingVersion;
            if (collider.OwnBody is not { } body)
            {
                continue;
            }

            if (collider.Holder == ColliderHolder.StaticBody)
            {
                // Whatever sleeps where the collider is now or will be by the end of the step wakes to be pushed.
                WakeAround(body, Reach(body, transform.Position, transform.Rotation));
                Glide(collider, body, transform.Position, transform.Rotation, step);
            }
            else if (collider.Attached is null)
            {
                Glide(collider, body, transform.Position, transform.Rotation, step);
            }
            else
            {
                body.Position = transform.Position;
                body.Orientation = transform.Rotation;
            }
        }
    }

    /// <summary>How far any point of the body's shapes can travel on the way to a pose (a bound, not exact).</summary>
    private static float Reach(RigidBody body, Vector3 target, Quaternion targetRotation)
    {
        Vector3 position = body.Position;
        Quaternion rotation = body.Orientation;
        var turn = targetRotation * Quaternion.Conjugate(rotation);
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f));
        var radius = 0f;
        foreach (var shape in body.Shapes)
        {
            var box = shape.WorldBoundingBox;
            radius = MathF.Max(radius, Vector3.Distance(box.Max, position));
            radius = MathF.Max(radius, Vector3.Distance(box.Min, position));
        }

        return Vector3.Distance(target, position) + (radius * MathF.Min(angle, MathF.PI));
    }

    /// <summary>
    /// Moves an animated collider the way a game on bare Jitter would: as a kinematic body given
    /// the velocity that brings it to its transform by the end of the step, so the step moves it
    /// (and its entry in the broad phase) with everything else instead of it being placed anew,
    /// and a solid one pushes what it meets with its real speed.
    /// </summary>
    private static void Glide(Collider collider, RigidBody body, Vector3 target, Quaternion targetRotation, float step)
    {
        if (body.MotionType != MotionType.Kinematic)
        {
            body.MotionType = MotionType.Kinematic;
        }

        collider.Gliding = true;
        collider.GlideTarget = target;
        collider.GlideTargetRotation = targetRotation;
        Vector3 position = body.Position;
        Quaternion rotation = body.Orientation;
        var turn = targetRotation * Quaternion.Conjugate(rotation);
        if (turn.W < 0f)
        {
            turn = Quaternion.Negate(turn);
        }

        var angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
        var sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - (turn.W * turn.W)));
        body.Velocity = (target - position) / step;
        body.AngularVelocity = sinHalf > 1e-6f ? new Vector3(turn.X, turn.Y, turn.Z) / sinHalf * (angle / step) : Vector3.Zero;
        body.SetActivationState(true);
    }

    /// <summary>A gliding collider whose transform stood still this step stops exactly where its transform is.</summary>
    private static void StopGliding(Collider collider)
    {
        collider.Gliding = false;
        if (collider.OwnBody is not { } body)
        {
            return;
        }

        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        Vector3 position = body.Position;
        Quaternion rotation = body.Orientation;
        if (position != collider.GlideTarget || rotation != collider.GlideTargetRotation)
        {
            body.Position = collider.GlideTarget;
            body.Orientation = collider.GlideTargetRotation;
        }
    }

    private void WriteBack()
    {
        foreach (var rigidbody in _rigidbodies)
        {
            if (rigidbody.Body is not { } body)
            {
                continue;
            }

            if (rigidbody.IsKinematic)
            {
                if (rigidbody.WriteTargetAfterStep)
                {
                    rigidbody.WriteTargetAfterStep = false;
                    rigidbody.Transform.SetPositionAndRotation(rigidbody.KinematicTargetPosition, rigidbody.KinematicTargetRotation);
                    rigidbody.SeenWorldVersion = rigidbody.Transform.WorldVersion;
                }

                continue;
            }

            var active = body.IsActive;
            if (active || rigidbody.WasActive)
            {
                rigidbody.Transform.SetPositionAndRotation(BodyPosition(rigidbody), body.Orientation);
                rigidbody.SeenWorldVersion = rigidbody.Transform.WorldVersion;
            }

            rigidbody.WasActive = active;
        }
    }

    /// <summary>
    /// Wakes a body after its velocity, position or motion was changed, so the change takes effect.
    /// Waking a sleeping body is enough. An awake one may already be doomed, though: physics
    /// chooses at the end of a step which groups of bodies sleep at the start of the next, so a
    /// body at rest that is pushed in between would go to sleep holding its new velocity, frozen
    /// in mid-air. Every body woken since the last step is therefore kept awake through the next.
    /// </summary>
    internal void Wake(Rigidbody rigidbody)
    {
        if (rigidbody.Body is not { } body)
        {
            return;
        }

        body.SetActivationState(true);
        if (!rigidbody.WakeQueued)
        {
            rigidbody.WakeQueued = true;
            _wokenBodies.Add(rigidbody);
        }
    }

    private void KeepWokenBodiesAwake()
    {
        foreach (var rigidbody in _wokenBodies)
        {
            if (rigidbody.WakeQueued && rigidbody.World == this && rigidbody.Body is { IsActive: true } body)
            {
                JitterIslands.KeepAwakeThroughNextStep(body);
            }

            rigidbody.WakeQueued = false;
        }

        _wokenBodies.Clear();
    }

    private void WakeAround(RigidBody body, float reach = 0f)
    {
        foreach (var shape in body.Shapes)
        {
            WakeAround(shape, reach);
        }
    }

    private void WakeAround(List<RigidBodyShape> shapes)
    {
        foreach (var shape in shapes)
        {
            WakeAround(shape);
        }
    }

    private void WakeAround(RigidBodyShape shape, float reach = 0f)
    {
        var box = shape.WorldBoundingBox;
        var margin = new JVector(WakeMargin + reach);
        box = new JBoundingBox(box.Min - margin, box.Max + margin);
        _proxies.Clear();
        var sink = new ProxySink(_proxies);
        _world.DynamicTree.Query(ref sink, in box);
        foreach (var proxy in _proxies)
        {
            if (proxy is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic, IsActive: false } sleeper } && !ReferenceEquals(sleeper, shape.RigidBody))
            {
                sleeper.SetActivationState(true);
            }
        }

        _proxies.Clear();
    }
}
