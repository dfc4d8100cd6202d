using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tumbleforge.Platform.Physics;

/// <summary>
/// Finds, after each step, which colliders of dynamic and kinematic bodies overlap each trigger,
/// by querying the broad phase with the trigger's box and testing the shapes exactly. Enter and
/// exit are the difference to the previous step. Because the test is geometric, a body asleep in
/// a volume stays inside it. A collider that leaves the world (switched off or destroyed) is
/// dropped from every volume without an exit, so switching it on again inside gives a new enter.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly List<Volume> _volumes = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners;

    public TriggerTracker(Dictionary<ulong, Collider> shapeOwners) => _shapeOwners = shapeOwners;

    public void Add(Collider trigger)
    {
        foreach (var volume in _volumes)
        {
            if (ReferenceEquals(volume.Trigger, trigger))
            {
                return;
            }
        }

        _volumes.Add(new Volume(trigger));
    }

    /// <summary>Forgets a collider: as a volume if it is one, and as an occupant of every volume.</summary>
    public void Forget(Collider collider)
    {
        for (var i = _volumes.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_volumes[i].Trigger, collider))
            {
                _volumes.RemoveAt(i);
                continue;
            }

            _volumes[i].Inside.Remove(collider);
        }
    }

    public bool IsInside(Collider trigger, Collider other)
    {
        foreach (var volume in _volumes)
        {
            if (ReferenceEquals(volume.Trigger, trigger))
            {
                return volume.Inside.Contains(other);
            }
        }

        return false;
    }

    /// <summary>How many volumes were searched in the last update (for tests and tools).</summary>
    public int SearchedLastStep { get; private set; }

    public void Update(World world, ref int stamp, List<PhysicsEvent> events)
    {
        var tree = world.DynamicTree;
        SearchedLastStep = 0;
        MarkReachedVolumes(world.RigidBodies.Active);
        foreach (var volume in _volumes)
        {
            var trigger = volume.Trigger;
            if (!volume.Reached && !MayHaveChanged(volume))
            {
                continue;
            }

            SearchedLastStep++;
            var now = volume.Now;
            now.Clear();
            stamp++;
            foreach (var shape in trigger.Shapes)
            {
                var triggerBody = shape.RigidBody;
                if (triggerBody is null)
                {
                    continue;
                }

                _candidates.Clear();
                var sink = new ProxySink(_candidates);
                var box = shape.WorldBoundingBox;
                tree.Query(ref sink, in box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not RigidBodyShape { RigidBody: { } otherBody } other
                        || otherBody.MotionType == MotionType.Static
                        || !_shapeOwners.TryGetValue(other.ShapeId, out var occupant)
                        || occupant.QueryStamp == stamp
                        || occupant.Holder != ColliderHolder.Rigidbody
                        || ReferenceEquals(occupant.Attached, trigger.Attached))
                    {
                        continue;
                    }

                    var triggerRotation = triggerBody.Orientation;
                    var otherRotation = otherBody.Orientation;
                    var triggerPosition = triggerBody.Position;
                    var otherPosition = otherBody.Position;
                    if (NarrowPhase.Overlap(in shape, in other, in triggerRotation, in otherRotation, in triggerPosition, in otherPosition))
                    {
                        occupant.QueryStamp = stamp;
                        now.Add(occupant);
                    }
                }
            }

            now.Sort(ById);
            Diff(volume, events);
            (volume.Inside, volume.Now) = (volume.Now, volume.Inside);
        }
    }

    public void Clear() => _volumes.Clear();

    /// <summary>
    /// Marks the volumes whose box the box of an awake body overlaps after the step: a body that
    /// moved during the step is awake after it, so these are the only volumes it can have entered.
    /// </summary>
    private void MarkReachedVolumes(ReadOnlySpan<RigidBody> active)
    {
        foreach (var volume in _volumes)
        {
            volume.Reached = false;
            volume.Box = BoxOf(volume.Trigger);
        }

        foreach (var body in active)
        {
            if (body.MotionType == MotionType.Static || body.Tag is not Rigidbody)
            {
                continue;
            }

            foreach (var shape in body.Shapes)
            {
                var box = shape.WorldBoundingBox;
                foreach (var volume in _volumes)
                {
                    if (!volume.Reached && Overlaps(in box, in volume.Box))
                    {
                        volume.Reached = true;
                    }
                }
            }
        }
    }

    private static JBoundingBox BoxOf(Collider trigger)
    {
        var shapes = trigger.Shapes;
        if (shapes.Count == 0)
        {
            return new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
        }

        var box = shapes[0].WorldBoundingBox;
        for (var i = 1; i < shapes.Count; i++)
        {
            var other = shapes[i].WorldBoundingBox;
            box = JBoundingBox.CreateMerged(box, other);
        }

        return box;
    }

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>
    /// Whether a volume no awake body reaches can still have different occupants than last step:
    /// when it moved or was built again, or when an occupant is no longer a sleeping body (it
    /// may have left the box altogether, or stopped being a body's collider).
    /// </summary>
    private static bool MayHaveChanged(Volume volume)
    {
        var trigger = volume.Trigger;
        if (trigger.OwnBody is not { } body)
        {
            return true;
        }

        var position = body.Position;
        var orientation = body.Orientation;
        var shapes = trigger.Shapes.Count;
        var firstShape = shapes > 0 ? trigger.Shapes[0].ShapeId : 0UL;
        if (!volume.Searched || position != volume.Position || orientation != volume.Orientation || shapes != volume.ShapeCount || firstShape != volume.FirstShapeId)
        {
            // Moved, or built again (a rebuilt shape gets a new id).
            volume.Searched = true;
            volume.Position = position;
            volume.Orientation = orientation;
            volume.ShapeCount = shapes;
            volume.FirstShapeId = firstShape;
            return true;
        }

        foreach (var occupant in volume.Inside)
        {
            if (occupant.Holder != ColliderHolder.Rigidbody || occupant.Attached?.Body is not { IsActive: false })
            {
                return true;
            }
        }

        return false;
    }

    private static void Diff(Volume volume, List<PhysicsEvent> events)
    {
        var before = volume.Inside;
        var after = volume.Now;
        int i = 0, j = 0;
        while (i < before.Count || j < after.Count)
        {
            var cmp = i >= before.Count ? 1 : j >= after.Count ? -1 : before[i].Id.CompareTo(after[j].Id);
            if (cmp == 0)
            {
                i++;
                j++;
            }
            else if (cmp < 0)
            {
                events.Add(new PhysicsEvent { Kind = PhysicsEventKind.TriggerExit, A = volume.Trigger, B = before[i++] });
            }
            else
            {
                events.Add(new PhysicsEvent { Kind = PhysicsEventKind.TriggerEnter, A = volume.Trigger, B = after[j++] });
            }
        }
    }

    private static readonly Comparison<Collider> ById = static (x, y) => x.Id.CompareTo(y.Id);

    private sealed class Volume(Collider trigger)
    {
        public Collider Trigger { get; } = trigger;

        public List<Collider> Inside { get; set; } = new();

        public List<Collider> Now { get; set; } = new();

        // Where the volume was when last searched.
        public bool Searched;
        public JVector Position;
        public JQuaternion Orientation;
        public int ShapeCount;
        public ulong FirstShapeId;

        // This step: the volume's box, and whether an awake body's box overlaps it.
        public JBoundingBox Box;
        public bool Reached;
    }
}

/// <summary>Collects broad-phase hits into a reused list without boxing.</summary>
internal readonly struct ProxySink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
{
    public void Add(in IDynamicTreeProxy item) => into.Add(item);
}
