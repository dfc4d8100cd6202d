/*
 * Keeps Jitter bodies and shapes matched to the registered colliders and rigidbodies. Adding only
 * queues an object; Flush later creates missing bodies, binds each queued collider to a holder,
 * and last rebuilds the shapes of bodies flagged ShapesDirty. Removal acts at once. A trigger gets
 * a static body of its own, a solid collider joins the rigidbody found for its transform, and one
 * without a rigidbody gets its own static body. _shapeOwners must follow each shape in and out of
 * a body, since queries find colliders through it. The scratch lists are shared, so these methods
 * must not overlap.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Physics;

/// <summary>Which Jitter body carries which collider, and building their shapes.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Does nothing when the collider is already here. Ids rise with each registration, so a
    /// collider removed and added again sorts after those already present. No shape exists until
    /// the next Flush.
    /// </summary>
    internal void Add(Collider collider)
    {
        if (IsDisposed || collider.World == this)
        {
            return;
        }

        collider.World = this;
        collider.Id = ++_nextColliderId;
        collider.Holder = ColliderHolder.None;
        _colliders.Add(collider);
        MarkDirty(collider);
    }

    /// <summary>
    /// Ignores colliders of another world. Detach runs before Attached is cleared because it needs
    /// it to reach the rigidbody holding the shapes; after disposal the Jitter side is left alone.
    /// </summary>
    internal void Remove(Collider collider)
    {
        if (collider.World != this)
        {
            return;
        }

        _colliders.Remove(collider);
        _dirtyColliders.Remove(collider);
        collider.Dirty = false;
        if (!IsDisposed)
        {
            Detach(collider, leaving: true);
        }

        collider.World = null;
        collider.Attached = null;
    }

    /// <summary>
    /// The Dirty flag mirrors membership of the queue, so a collider is queued once however often
    /// it changes.
    /// </summary>
    internal void MarkDirty(Collider collider)
    {
        if (collider.World == this && !collider.Dirty)
        {
            collider.Dirty = true;
            _dirtyColliders.Add(collider);
        }
    }

    /// <summary>
    /// Only queues the rigidbody: until Flush has called CreateBody its Body stays null, and
    /// FindBody passes over it.
    /// </summary>
    internal void Add(Rigidbody rigidbody)
    {
        if (IsDisposed || rigidbody.World == this)
        {
            return;
        }

        rigidbody.World = this;
        _rigidbodies.Add(rigidbody);
        MarkDirty(rigidbody);
    }

    /// <summary>
    /// Velocities are saved and neighbours woken while the body still exists. Its shapes and event
    /// handlers then go before the body itself, so nothing raised by its removal can reach
    /// _contacts.
    /// </summary>
    internal void Remove(Rigidbody rigidbody)
    {
        if (rigidbody.World != this)
        {
            return;
        }

        _rigidbodies.Remove(rigidbody);
        _dirtyBodies.Remove(rigidbody);
        rigidbody.Dirty = false;
        if (!IsDisposed && rigidbody.Body is { } body)
        {
            rigidbody.RememberVelocities();
            WakeAround(body);
            ReleaseShapes(body, rigidbody.Colliders, leaving: false);
            body.BeginCollide -= _contacts.OnBegin;
            body.EndCollide -= _contacts.OnEnd;
            _world.Remove(body);
        }

        rigidbody.Body = null;
        rigidbody.World = null;

        // Its colliders stay in the world: they become static or join a body further up.
        foreach (var collider in rigidbody.Colliders)
        {
            // The shapes are already released, so resetting the holder makes the Detach inside the
            // next Bind skip work that is done.
            collider.Holder = ColliderHolder.None;
            collider.Attached = null;
            MarkDirty(collider);
        }

        rigidbody.Colliders.Clear();
        // Triggers have bodies of their own and are not in rigidbody.Colliders, yet Attached may
        // still point at this rigidbody; binding them again replaces it.
        foreach (var collider in _triggerColliders)
        {
            if (ReferenceEquals(collider.Attached, rigidbody))
            {
                MarkDirty(collider);
            }
        }
    }

    private void MarkDirty(Rigidbody rigidbody)
    {
        if (rigidbody.World == this && !rigidbody.Dirty)
        {
            rigidbody.Dirty = true;
            _dirtyBodies.Add(rigidbody);
        }
    }

    /// <summary>Carries out pending registrations and rebuilds, so queries and the step see them.</summary>
    internal void Flush()
    {
        // Also returns when called from inside a flush, so code reached while building cannot
        // start a second pass over the same lists.
        if (_flushing || IsDisposed || (_dirtyBodies.Count == 0 && _dirtyColliders.Count == 0 && !_anyShapesDirty))
        {
            return;
        }

        _flushing = true;
        try
        {
            // Bodies come first because FindBody accepts only a rigidbody whose Body exists. The
            // outer loop runs again if binding queued more work.
            while (_dirtyBodies.Count > 0 || _dirtyColliders.Count > 0)
            {
                // Walked by index with Count read each time, since entries may be appended
                // meanwhile; a foreach would throw. Clearing Dirty before the work lets an item be
                // queued again during it.
                for (var i = 0; i < _dirtyBodies.Count; i++)
                {
                    var rigidbody = _dirtyBodies[i];
                    rigidbody.Dirty = false;
                    if (rigidbody.World == this && rigidbody.Body is null)
                    {
                        CreateBody(rigidbody);
                    }
                }

                _dirtyBodies.Clear();
                for (var i = 0; i < _dirtyColliders.Count; i++)
                {
                    var collider = _dirtyColliders[i];
                    collider.Dirty = false;
                    if (collider.World == this)
                    {
                        Bind(collider);
                    }
                }

                _dirtyColliders.Clear();
            }

            // Comes after all binding, so a body that gained ten colliders is rebuilt once rather
            // than ten times.
            if (_anyShapesDirty)
            {
                _anyShapesDirty = false;
                foreach (var rigidbody in _rigidbodies)
                {
                    if (rigidbody.ShapesDirty)
                    {
                        RebuildShapes(rigidbody);
                    }
                }
            }
        }
        finally
        {
            // Reset even when a build throws, or each later Flush would return at once.
            _flushing = false;
        }
    }

    /// <summary>
    /// Without this flag Flush skips the scan over all rigidbodies, and a set ShapesDirty would go
    /// unnoticed.
    /// </summary>
    internal void NoteShapesDirty() => _anyShapesDirty = true;

    /// <summary>
    /// Makes an empty body at the transform's pose and leaves the shapes to RebuildShapes.
    /// CenterOfMass must be zeroed before PlaceBody, which offsets the body by it.
    /// </summary>
    private void CreateBody(Rigidbody rigidbody)
    {
        var body = _world.CreateRigidBody();
        body.Tag = rigidbody;
        body.Damping = rigidbody.DampingFor(_dampingStep);
        body.BeginCollide += _contacts.OnBegin;
        body.EndCollide += _contacts.OnEnd;
        rigidbody.Body = body;
        rigidbody.CenterOfMass = Vector3.Zero;
        body.MotionType = rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rigidbody.ApplyStoredState(body);
        ApplyAllowedMotion(rigidbody);
        PlaceBody(rigidbody);
        rigidbody.KinematicTargetPosition = rigidbody.Transform.Position;
        rigidbody.KinematicTargetRotation = rigidbody.Transform.Rotation;
        rigidbody.WasActive = true;
        rigidbody.ShapesDirty = true;

        // Colliders below it that are not held by a nearer body now belong to it.
        foreach (var collider in _colliders)
        {
            // A collider with holder None is already queued, so only bound ones need queuing. One
            // held by a nearer body is bound again too, and FindBody decides where it goes.
            if (collider.Transform.IsChildOf(rigidbody.Transform) && collider.Holder != ColliderHolder.None)
            {
                MarkDirty(collider);
            }
        }
    }

    /// <summary>Decides which body carries the collider and builds its shapes there.</summary>
    private void Bind(Collider collider)
    {
        // Read before Detach resets the holder. A static collider that is now a trigger gives
        // false != true, so its pairs are forgotten; a trigger that stays one gives true != true
        // and keeps them. A newly added collider, with holder None, skips the test.
        var before = collider.Holder;
        Detach(collider, leaving: false);
        if (before != ColliderHolder.None && (before == ColliderHolder.TriggerBody) != collider.IsTrigger)
        {
            // Became a trigger or stopped being one: its old overlaps and contacts end without calls,
            // as if it had been switched off.
            _contacts.Forget(collider);
            _triggers.Forget(collider);
        }

        var target = FindBody(collider.Transform);
        // Set for triggers as well, although the rigidbody does not carry their shapes;
        // Remove(Rigidbody) finds them by it.
        collider.Attached = target;
        collider.ParentingSeen = Transform.ParentingVersion;
        collider.SeenWorldVersion = collider.Transform.WorldVersion;
        collider.BuiltScale = collider.Transform.LossyScale;
        if (collider.IsTrigger)
        {
            collider.Holder = ColliderHolder.TriggerBody;
            CreateOwnBody(collider, ShapeUse.Trigger, new TriggerBodyTag(collider));
            _triggerColliders.Add(collider);
            _triggers.Add(collider);
        }
        else if (target is not null)
        {
            collider.Holder = ColliderHolder.Rigidbody;
            // Only lists the collider. Its Shapes stay empty until RebuildShapes, which needs all
            // colliders together to find the centre of mass.
            InsertById(target.Colliders, collider);
            target.ShapesDirty = true;
            // A collider on a child object can move relative to the body, so its relative pose is
            // recorded and it is polled. On the body's own object only mesh colliders are polled.
            if (!ReferenceEquals(collider.GameObject, target.GameObject))
            {
                collider.Signature = TransformSignature.Of(collider.Transform, target.Transform);
                AddPolled(collider);
            }
            else if (collider is MeshCollider)
            {
                AddPolled(collider);
            }
        }
        else
        {
            collider.Holder = ColliderHolder.StaticBody;
            CreateOwnBody(collider, ShapeUse.Static, new StaticBodyTag(collider));
            AddPolled(collider);
        }
    }

    /// <summary>
    /// The Polled flag keeps the list free of duplicates; Detach clears both together.
    /// </summary>
    private void AddPolled(Collider collider)
    {
        if (!collider.Polled)
        {
            collider.Polled = true;
            _polled.Add(collider);
        }
    }

    /// <summary>
    /// The body takes the collider's pose, so the shapes are placed with scale alone. Triggers are
    /// static bodies too, and differ by their tag and by the use passed to the shape builder.
    /// </summary>
    private void CreateOwnBody(Collider collider, ShapeUse use, object tag)
    {
        var body = _world.CreateRigidBody();
        body.Tag = tag;
        body.MotionType = MotionType.Static;
        body.Position = collider.Transform.Position;
        body.Orientation = collider.Transform.Rotation;
        collider.OwnBody = body;
        collider.Gliding = false;
        collider.Shapes.Clear();
        Build(collider, ShapePlacement.Local(collider.Transform.LossyScale), use);
        AddShapes(body, collider.Shapes);

        foreach (var shape in collider.Shapes)
        {
            _shapeOwners[shape.ShapeId] = collider;
        }

        // Runs once the shapes are in place, and only for solids: a trigger supports and pushes
        // nothing, so sleeping bodies need not react to it.
        if (use == ShapeUse.Static)
        {
            WakeAround(body);
        }
    }

    /// <summary>
    /// A build that fails in one of the listed ways is logged and leaves the list empty: the
    /// collider stays bound but has no shapes. Other exceptions pass through. The source is
    /// remembered before the attempt, so a failed one is recorded as well.
    /// </summary>
    private void Build(Collider collider, in ShapePlacement placement, ShapeUse use)
    {
        collider.RememberBuiltSource();
        try
        {
            collider.BuildShapes(placement, use, collider.Shapes);
        }
        catch (Exception exception) when (exception is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            collider.Shapes.Clear();
            Log.Error($"{collider.GetType().Name} on '{collider.GameObject.HierarchyPath}' has no usable shape: {exception.Message}");
        }
    }

    /// <summary>Takes the collider's shapes out of the world. <paramref name="leaving"/>: it is going away, so its pairs are forgotten.</summary>
    private void Detach(Collider collider, bool leaving)
    {
        if (leaving)
        {
            _contacts.Forget(collider);
            _triggers.Forget(collider);
        }

        if (collider.Polled)
        {
            collider.Polled = false;
            _polled.Remove(collider);
        }

        // Undoes what Bind did for the current holder, which is why Holder is reset only at the
        // end. With None there is nothing to undo.
        switch (collider.Holder)
        {
            case ColliderHolder.StaticBody:
            case ColliderHolder.TriggerBody:
                if (collider.OwnBody is { } own)
                {
                    if (collider.Holder == ColliderHolder.StaticBody)
                    {
                        // Must come before the removal, while the body can still show which
                        // sleepers rest around it.
                        WakeAround(own);
                    }

                    // Needs the shape ids, so it runs before the list is cleared.
                    DropShapeRecords(collider.Shapes);
                    _world.Remove(own);
                }

                collider.OwnBody = null;
                collider.Shapes.Clear();
                if (collider.Holder == ColliderHolder.TriggerBody)
                {
                    _triggerColliders.Remove(collider);
                }

                break;
            case ColliderHolder.Rigidbody:
                if (collider.Attached is { } owner)
                {
                    if (owner.Body is { } body)
                    {
                        WakeAround(collider.Shapes);
                        _shapeScratch.Clear();
                        _shapeScratch.AddRange(collider.Shapes);
                        DropShapeRecords(_shapeScratch);
                        foreach (var shape in _shapeScratch)
                        {
                            if (ReferenceEquals(shape.RigidBody, body))
                            {
                                // Preserve leaves the mass alone; the ShapesDirty flag set below
                                // leads to RebuildShapes, which applies it afresh.
                                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                            }
                        }
                    }

                    owner.Colliders.Remove(collider);
                    // The colliders that remain are rebuilt too, because losing this one can shift
                    // the centre of mass they are placed around.
                    owner.ShapesDirty = true;
                }

                collider.Shapes.Clear();
                break;
        }

        collider.Holder = ColliderHolder.None;
    }

    // One at a time: the list handed over as a sequence would be walked through a boxed enumerator.
    private static void AddShapes(RigidBody body, List<RigidBodyShape> shapes)
    {
        for (var i = 0; i < shapes.Count; i++)
        {
            // Preserve avoids working out the inertia after each shape. For rigidbodies ApplyMass
            // does it once at the end.
            body.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
        }
    }

    /// <summary>
    /// Erases the owner entries and tells _contacts about all the ids in one call. It gathers them
    /// in _droppedShapes, so callers may pass _shapeScratch itself.
    /// </summary>
    private void DropShapeRecords(List<RigidBodyShape> shapes)
    {
        _droppedShapes.Clear();
        foreach (var shape in shapes)
        {
            _droppedShapes.Add(shape.ShapeId);
            _shapeOwners.Remove(shape.ShapeId);
        }

        _contacts.DropShapes(_droppedShapes);
    }

    /// <summary>
    /// Empties every collider's list into the scratch list first, so the records of the whole body
    /// are dropped in one go. With leaving false the colliders stay registered and their pairs are
    /// not forgotten here.
    /// </summary>
    private void ReleaseShapes(RigidBody body, List<Collider> colliders, bool leaving)
    {
        _shapeScratch.Clear();
        foreach (var collider in colliders)
        {
            if (leaving)
            {
                _contacts.Forget(collider);
            }

            _shapeScratch.AddRange(collider.Shapes);
            collider.Shapes.Clear();
        }

        DropShapeRecords(_shapeScratch);
        foreach (var shape in _shapeScratch)
        {
            if (ReferenceEquals(shape.RigidBody, body))
            {
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }

        _shapeScratch.Clear();
    }

    /// <summary>Builds the shapes of every collider the body carries, around its centre of mass.</summary>
    private void RebuildShapes(Rigidbody rigidbody)
    {
        // Cleared first, so a change flagged during the rebuild is not lost.
        rigidbody.ShapesDirty = false;
        if (rigidbody.Body is not { } body)
        {
            return;
        }

        ReleaseShapes(body, rigidbody.Colliders, leaving: false);
        var dynamic = !rigidbody.IsKinematic;
        var use = dynamic ? ShapeUse.Dynamic : ShapeUse.Kinematic;
        var pose = rigidbody.Transform;
        var rootRotation = pose.Rotation;
        var rootPosition = pose.Position;
        var inverse = Quaternion.Inverse(rootRotation);
        rigidbody.BuiltScale = pose.LossyScale;

        var centerOfMass = Vector3.Zero;
        // The first pass builds around the transform's origin to measure the centre of mass; if
        // that is not zero, the second builds again around it, because a Jitter body turns about
        // its position. A lone box 2 above the origin gives (0,2,0), and the second pass puts it
        // at zero. Kinematic bodies need one pass and keep a zero centre. Nothing joins the body
        // until both passes are over.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var collider in rigidbody.Colliders)
            {
                collider.Shapes.Clear();
                var t = collider.Transform;
                // A collider on the body's own object sits at its origin, unturned, exactly: worked out
                // from the poses, a rolled marble's rotation comes back a hair off the identity, and
                // its sphere would be wrapped in a transformed shape that cannot simply be resized.
                var own = ReferenceEquals(collider.GameObject, rigidbody.GameObject);
                // The world offset is turned into the body's frame before the centre of mass,
                // which is already in that frame, is taken off. World positions already include
                // the parents' scale, so the offset is not scaled again.
                var relative = (own ? Vector3.Zero : Vector3.Transform(t.Position - rootPosition, inverse)) - centerOfMass;
                var placement = ShapePlacement.Create(t.LossyScale, relative, own ? Quaternion.Identity : Quaternion.Normalize(inverse * t.Rotation));
                Build(collider, placement, use);
                collider.BuiltScale = t.LossyScale;
                if (!ReferenceEquals(collider.GameObject, rigidbody.GameObject))
                {
                    collider.Signature = TransformSignature.Of(t, pose);
                }
            }

            if (!dynamic || pass == 1)
            {
                break;
            }

            var found = CenterOfMass(rigidbody.Colliders);
            if (found == Vector3.Zero)
            {
                break;
            }

            centerOfMass = found;
        }

        rigidbody.CenterOfMass = centerOfMass;
        foreach (var collider in rigidbody.Colliders)
        {
            AddShapes(body, collider.Shapes);

            foreach (var shape in collider.Shapes)
            {
                _shapeOwners[shape.ShapeId] = collider;
            }
        }

        // ApplyMass needs the shapes attached, PlaceBody needs the new CenterOfMass, and the
        // extent is read from world boxes, so it comes after placement.
        ApplyMass(rigidbody);
        PlaceBody(rigidbody);
        // A quarter of the thinnest side: a smallest extent of 0.4 gives a reach of 0.1 per step.
        rigidbody.CcdReachPerStep = SmallestExtent(body) * 0.25f;
        Wake(rigidbody);
    }

    /// <summary>
    /// Follows a change of the body's scale by resizing its shapes where they are, which a
    /// squashed or growing marble does every frame: building new shapes would mean taking the old
    /// ones out of the world and putting new ones in. Only for bodies whose colliders all sit on
    /// the body's own object around its origin (nothing else moves with the scale); false when a
    /// collider cannot resize its shapes, and they must be built again.
    /// </summary>
    private bool RescaleShapes(Rigidbody rigidbody)
    {
        // An off-centre body is refused because its offset would have to scale too, and one
        // already flagged will be rebuilt anyway.
        if (rigidbody.Body is not { } body || rigidbody.ShapesDirty || rigidbody.CenterOfMass != Vector3.Zero)
        {
            return false;
        }

        var scale = rigidbody.Transform.LossyScale;
        var placement = ShapePlacement.Local(scale);
        // All colliders are asked before any is resized, so returning false leaves each shape as
        // it was.
        foreach (var collider in rigidbody.Colliders)
        {
            if (!ReferenceEquals(collider.GameObject, rigidbody.GameObject) || !collider.CanResize(placement))
            {
                return false;
            }
        }

        foreach (var collider in rigidbody.Colliders)
        {
            collider.Resize(placement);
            collider.BuiltScale = scale;
        }

        rigidbody.BuiltScale = scale;
        // Inertia depends on size, so it is worked out again although the mass is unchanged.
        ApplyMass(rigidbody);
        rigidbody.CcdReachPerStep = SmallestExtent(body) * 0.25f;
        Wake(rigidbody);
        return true;
    }

    /// <summary>
    /// Takes the thinnest side of any single shape, not of the whole body. The boxes are aligned to
    /// the world axes, so the result varies with the body's rotation. A body without shapes gives
    /// 0.
    /// </summary>
    private static float SmallestExtent(RigidBody body)
    {
        var smallest = float.MaxValue;
        foreach (var shape in body.Shapes)
        {
            var box = shape.WorldBoundingBox;
            var size = box.Max - box.Min;
            smallest = MathF.Min(smallest, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        }

        return smallest == float.MaxValue ? 0f : smallest;
    }

    /// <summary>
    /// Mass-weighted mean of the shape centres, in the frame they were built in: mass 1 at x = 0
    /// and mass 3 at x = 4 give 12 / 4 = 3. When no shape has mass it returns zero, which ends
    /// RebuildShapes after one pass.
    /// </summary>
    private static Vector3 CenterOfMass(List<Collider> colliders)
    {
        var weighted = Vector3.Zero;
        var total = 0f;
        foreach (var collider in colliders)
        {
            foreach (var shape in collider.Shapes)
            {
                try
                {
                    shape.CalculateMassInertia(out _, out var center, out var mass);
                    weighted += (Vector3)center * mass;
                    total += mass;
                }
                catch (NotSupportedException)
                {
                    // Triangles have no volume and add nothing.
                }
            }
        }

        return total > 0f ? weighted / total : Vector3.Zero;
    }

    /// <summary>
    /// Lets Jitter derive the inertia from the attached shapes for the set mass, so call it after
    /// adding or resizing them. Kinematic bodies are skipped.
    /// </summary>
    internal void ApplyMass(Rigidbody rigidbody)
    {
        if (rigidbody.Body is not { } body || rigidbody.IsKinematic)
        {
            return;
        }

        try
        {
            body.SetMassInertia(rigidbody.Mass);
        }
        catch (Exception exception) when (exception is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"Rigidbody on '{rigidbody.GameObject.HierarchyPath}': its shapes give no usable inertia ({exception.Message}); using that of a unit sphere.");
            // A solid sphere has inertia 2/5 of mass times radius squared, so with radius 1 a mass
            // of 5 gives 2 about each axis. The last argument says this is not an inverse.
            var inertia = JSymmetricMatrix.Identity * (0.4f * rigidbody.Mass);
            body.SetMassInertia(inertia, rigidbody.Mass, false);
        }
    }

    /// <summary>
    /// Without a body there is nothing to set; CreateBody works out the damping itself.
    /// </summary>
    internal void ApplyDamping(Rigidbody rigidbody)
    {
        if (rigidbody.Body is { } body)
        {
            body.Damping = rigidbody.DampingFor(_dampingStep);
        }
    }

    internal void ApplyMotionType(Rigidbody rigidbody)
    {
        if (rigidbody.Body is not { } body)
        {
            return;
        }

        var type = rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type)
        {
            // Velocities are saved under the old motion type, before the switch can affect them.
            rigidbody.RememberVelocities();
            body.MotionType = type;
            if (type == MotionType.Dynamic)
            {
                // The speed it followed its transform with was only for pushing: it leaves with the
                // velocity it had, or was given, as a dynamic body, so a carried body let go with
                // an impulse moves at exactly that impulse over its mass.
                rigidbody.ApplyStoredState(body);
            }

            rigidbody.KinematicTargetPosition = rigidbody.Transform.Position;
            rigidbody.KinematicTargetRotation = rigidbody.Transform.Rotation;
            // Shapes are built for a kinematic or a dynamic use, and only dynamic bodies get a
            // measured centre of mass, so a switch needs a rebuild.
            rigidbody.ShapesDirty = true;
        }

        // Outside the condition, so it is applied even when the motion type has not changed.
        ApplyAllowedMotion(rigidbody);
        Wake(rigidbody);
    }

    private static void ApplyAllowedMotion(Rigidbody rigidbody)
    {
        if (rigidbody.Body is not { } body)
        {
            return;
        }

        // FreezeRotation holds for dynamic bodies only; a kinematic one keeps all axes so that it
        // can still turn with its transform.
        var allowed = rigidbody.FreezeRotation && !rigidbody.IsKinematic ? MotionAxes.Linear : MotionAxes.All;
        if (body.AllowedMotion != allowed)
        {
            body.AllowedMotion = allowed;
        }
    }

    /// <summary>Puts the body where its transform is (keeping its velocity) and wakes it.</summary>
    internal void Teleport(Rigidbody rigidbody)
    {
        if (rigidbody.Body is not { } body)
        {
            return;
        }

        // Without this the target would still be the pose from before the teleport.
        if (rigidbody.IsKinematic)
        {
            rigidbody.KinematicTargetPosition = rigidbody.Transform.Position;
            rigidbody.KinematicTargetRotation = rigidbody.Transform.Rotation;
        }

        PlaceBody(rigidbody);
        Wake(rigidbody);
    }

    /// <summary>
    /// Reverses the offset of PlaceBody to give the transform's position: a body at (0,5,0),
    /// unturned, with its centre of mass at (0,2,0) gives (0,3,0). The body must exist.
    /// </summary>
    internal Vector3 BodyPosition(Rigidbody rigidbody)
    {
        var body = rigidbody.Body!;
        Vector3 position = body.Position;
        Quaternion rotation = body.Orientation;
        return position - Vector3.Transform(rigidbody.CenterOfMass, rotation);
    }

    /// <summary>
    /// Jitter's position is the centre of mass, so the local offset is turned into world space and
    /// added. Recording WorldVersion marks this pose as already taken over. The body must exist.
    /// </summary>
    private void PlaceBody(Rigidbody rigidbody)
    {
        var body = rigidbody.Body!;
        var t = rigidbody.Transform;
        var rotation = t.Rotation;
        body.Position = t.Position + Vector3.Transform(rigidbody.CenterOfMass, rotation);
        body.Orientation = rotation;
        rigidbody.SeenWorldVersion = t.WorldVersion;
    }

    /// <summary>
    /// A rigidbody still waiting for its Jitter body counts as none; once made, CreateBody queues
    /// the colliders below it to be bound again.
    /// </summary>
    private static Rigidbody? FindBody(Transform transform)
    {
        var found = Rigidbody.FindFor(transform);
        return found is { Body: not null } ? found : null;
    }

    /// <summary>
    /// Keeps the list in registration order whatever order colliders are bound in: 7 goes between 5
    /// and 9 in 2, 5, 9. It searches from the end, where a newly registered collider belongs.
    /// </summary>
    private static void InsertById(List<Collider> list, Collider collider)
    {
        var index = list.Count;
        while (index > 0 && list[index - 1].Id > collider.Id)
        {
            index--;
        }

        list.Insert(index, collider);
    }
}
