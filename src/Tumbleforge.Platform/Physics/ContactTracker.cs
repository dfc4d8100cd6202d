using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tumbleforge.Platform.Physics;

/// <summary>
/// Turns Jitter's per-shape-pair contact begin/end callbacks into one enter and one exit per pair
/// of colliders. A mesh collider is many triangle shapes, so a ball rolling over it starts and
/// ends contacts all the time; the pair only counts as touching or not by the number of live
/// contacts once the step is over. The callbacks fire on both bodies of a contact; the live-contact
/// table makes the second call a no-op. An exit is reported once a pair has had no contact for four
/// steps in a row (1/15 s at 60 Hz): a predicted contact can end a step before the real one starts,
/// and a ball rolling over the seams of a mesh leaves it for a step or three; neither should read
/// as the ball leaving and landing again.
/// </summary>
internal sealed class ContactTracker
{
    private readonly Dictionary<ulong, Collider> _shapeOwners;
    private readonly Dictionary<ArbiterKey, ulong> _contacts = new();
    private readonly Dictionary<ulong, PairState> _pairs = new();
    private const int QuietStepsBeforeExit = 4;

    private List<ulong> _changed = new();
    private List<ulong> _pending = new();

    public ContactTracker(Dictionary<ulong, Collider> shapeOwners)
    {
        _shapeOwners = shapeOwners;
        OnBegin = Begin;
        OnEnd = End;
    }

    public Action<Arbiter> OnBegin { get; }

    public Action<Arbiter> OnEnd { get; }

    public int TouchingPairCount
    {
        get
        {
            var count = 0;
            foreach (var pair in _pairs.Values)
            {
                count += pair.Touching ? 1 : 0;
            }

            return count;
        }
    }

    /// <summary>Contacts physics has begun since the world was made (each shape pair, as it reports them).</summary>
    public long BegunCount { get; private set; }

    private void Begin(Arbiter arbiter)
    {
        BegunCount++;
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        if (_contacts.ContainsKey(key)
            || !_shapeOwners.TryGetValue(key.Key1, out var first)
            || !_shapeOwners.TryGetValue(key.Key2, out var second)
            || ReferenceEquals(first, second))
        {
            return;
        }

        // Contacts between bodies that physics does not move tell nobody anything.
        if (arbiter.Body1.MotionType != MotionType.Dynamic && arbiter.Body2.MotionType != MotionType.Dynamic)
        {
            return;
        }

        var pairKey = PairKey(first, second);
        _contacts.Add(key, pairKey);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, pairKey, out var existed);
        if (!existed)
        {
            pair.A = first.Id < second.Id ? first : second;
            pair.B = first.Id < second.Id ? second : first;
        }

        pair.Contacts++;
        if (!pair.Touching && !pair.BeganThisStep)
        {
            pair.BeganThisStep = true;
            Capture(ref pair, ref data, arbiter, firstIsA: ReferenceEquals(pair.A, first));
        }

        MarkChanged(ref pair, pairKey);
    }

    private void End(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (!_contacts.Remove(key, out var pairKey))
        {
            return;
        }

        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, pairKey);
        if (!Unsafe.IsNullRef(ref pair))
        {
            pair.Contacts--;
            MarkChanged(ref pair, pairKey);
        }
    }

    /// <summary>Queues the enters and exits of the step that just ran.</summary>
    public void Collect(List<PhysicsEvent> events)
    {
        (_changed, _pending) = (_pending, _changed);
        foreach (var pairKey in _pending)
        {
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, pairKey);
            if (Unsafe.IsNullRef(ref pair))
            {
                continue;
            }

            pair.Changed = false;
            var touching = pair.Contacts > 0;
            if (!pair.Touching && (touching || pair.BeganThisStep))
            {
                events.Add(new PhysicsEvent
                {
                    Kind = PhysicsEventKind.CollisionEnter,
                    A = pair.A,
                    B = pair.B,
                    RelativeVelocity = pair.RelativeVelocity,
                    Contacts = pair.Points,
                    ContactCount = pair.PointCount,
                });
                pair.Touching = true;
            }

            pair.BeganThisStep = false;
            if (touching)
            {
                pair.QuietSteps = 0;
                continue;
            }

            if (pair.Touching && ++pair.QuietSteps < QuietStepsBeforeExit)
            {
                MarkChanged(ref pair, pairKey);
                continue;
            }

            if (pair.Touching)
            {
                events.Add(new PhysicsEvent { Kind = PhysicsEventKind.CollisionExit, A = pair.A, B = pair.B });
            }

            _pairs.Remove(pairKey);
        }

        _pending.Clear();
    }

    /// <summary>Forgets every pair of a collider that left the world: the other side hears no exit.</summary>
    public void Forget(Collider collider)
    {
        foreach (var (key, pairKey) in _contacts)
        {
            if (Involves(pairKey, collider))
            {
                _contacts.Remove(key);
            }
        }

        foreach (var pairKey in _pairs.Keys)
        {
            if (Involves(pairKey, collider))
            {
                _pairs.Remove(pairKey);
            }
        }
    }

    /// <summary>
    /// Drops the live contacts of shapes about to be removed (Jitter reports no end for them). The
    /// pairs stay: if the rebuilt shapes touch again during the next step nothing is reported, and
    /// if they do not, that step reports the exit.
    /// </summary>
    public void DropShapes(HashSet<ulong> shapeIds)
    {
        if (shapeIds.Count == 0)
        {
            return;
        }

        foreach (var (key, pairKey) in _contacts)
        {
            if (!shapeIds.Contains(key.Key1) && !shapeIds.Contains(key.Key2))
            {
                continue;
            }

            _contacts.Remove(key);
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, pairKey);
            if (!Unsafe.IsNullRef(ref pair))
            {
                pair.Contacts--;
                MarkChanged(ref pair, pairKey);
            }
        }
    }

    public void Clear()
    {
        _contacts.Clear();
        _pairs.Clear();
        _changed.Clear();
        _pending.Clear();
    }

    private void MarkChanged(ref PairState pair, ulong pairKey)
    {
        if (!pair.Changed)
        {
            pair.Changed = true;
            _changed.Add(pairKey);
        }
    }

    private static void Capture(ref PairState pair, ref ContactData data, Arbiter arbiter, bool firstIsA)
    {
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        // Velocities from before the step: by the time a contact is reported the solver may already have stopped the body.
        var relative = StepStartVelocity(body1) - StepStartVelocity(body2);
        pair.RelativeVelocity = firstIsA ? relative : -relative;
        pair.PointCount = 0;
        for (var i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (ContactData.MaskContact0 << i)) == 0)
            {
                continue;
            }

            ref var contact = ref ContactAt(ref data, i);
            JVector p1 = body1.Position + contact.RelativePosition1;
            JVector p2 = body2.Position + contact.RelativePosition2;
            var normal = contact.Normal; // points from the first body towards the second
            var separation = (p2 - p1) * normal;
            Vector3 point = 0.5f * (p1 + p2);
            Vector3 towardsA = firstIsA ? -normal : normal;
            pair.Points[pair.PointCount++] = new ContactPoint(point, towardsA, separation);
        }
    }

    private static Vector3 StepStartVelocity(RigidBody body) => body.Tag is Rigidbody rigidbody ? rigidbody.StepStartVelocity : Vector3.Zero;

    private static ref ContactData.Contact ContactAt(ref ContactData data, int index)
    {
        switch (index)
        {
            case 0:
                return ref data.Contact0;
            case 1:
                return ref data.Contact1;
            case 2:
                return ref data.Contact2;
            default:
                return ref data.Contact3;
        }
    }

    private static ulong PairKey(Collider x, Collider y)
    {
        var low = (uint)Math.Min(x.Id, y.Id);
        var high = (uint)Math.Max(x.Id, y.Id);
        return ((ulong)low << 32) | high;
    }

    private static bool Involves(ulong pairKey, Collider collider)
    {
        var id = (uint)collider.Id;
        return (uint)(pairKey >> 32) == id || (uint)pairKey == id;
    }

    private struct PairState
    {
        public Collider A;
        public Collider B;
        public int Contacts;
        public bool Touching;
        public bool Changed;
        public bool BeganThisStep;
        public int QuietSteps;
        public Vector3 RelativeVelocity;
        public ContactBuffer Points;
        public int PointCount;
    }
}
