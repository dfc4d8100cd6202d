using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;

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

    public void Update(DynamicTree tree, ref int stamp, List<PhysicsEvent> events)
    {
        foreach (var volume in _volumes)
        {
            var trigger = volume.Trigger;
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
    }
}

/// <summary>Collects broad-phase hits into a reused list without boxing.</summary>
internal readonly struct ProxySink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
{
    public void Add(in IDynamicTreeProxy item) => into.Add(item);
}
