using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Physics;

/// <summary>
/// The rigid-body simulation of one engine run, over Jitter2 with its deterministic solver, stepped
/// on the main thread once per fixed step. Created the first time a collider or rigid body is
/// switched on. Each step: bodies and colliders whose transforms changed are moved into physics
/// (kinematic bodies travel to their transform so they push what they meet), the world steps,
/// dynamic bodies write their pose back to their transforms, trigger overlaps are found, and the
/// trigger and collision calls are made, in this order: trigger exits, trigger enters, collision
/// exits, collision enters, each group by the ids of the colliders (ids follow the order in which
/// colliders were switched on). Each call goes to the running behaviours of the collider's object
/// and, when different, of its rigid body's object, first for one side of the pair, then the other.
/// <para>
/// Any change to a body's velocity, position or motion wakes it, and it stays awake through the
/// next step even if physics had chosen to let it sleep then.
/// </para>
/// <para>
/// A collider switched off while inside a trigger volume, or in contact, gets no exit (and neither
/// does the other side); switched on again while still inside or touching, it gets a new enter.
/// A destroyed collider gets no exit either. Whatever rested on a body or collider that leaves
/// the world is woken so it falls.
/// </para>
/// <para>
/// Trigger volumes notice the colliders of dynamic and kinematic bodies, not static colliders, and
/// keep a body that fell asleep inside them. Collision calls need a dynamic body on one side; one
/// pair of colliders gets one enter however many triangles or contact points it touches on, and
/// its exit comes once it has been apart for four steps in a row.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    // Bodies near a removed or moved shape are woken within this margin of its box.
    private const float WakeMargin = 0.05f;

    private readonly World _world;
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _polled = new();
    private readonly List<Collider> _triggerColliders = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<Rigidbody> _dirtyBodies = new();
    private readonly List<Rigidbody> _wokenBodies = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly ContactTracker _contacts;
    private readonly TriggerTracker _triggers;
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<IDynamicTreeProxy> _proxies = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly HashSet<ulong> _droppedShapes = new();
    private readonly PhysicsEventDelivery _delivery;
    private readonly PhysicsQueries _queries;
    private int _nextColliderId;
    private int _stamp;
    private float _dampingStep = 1f / 60f;
    private bool _flushing;
    private bool _anyShapesDirty;

    private PhysicsWorld(EngineRuntime runtime)
    {
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = DefaultGravity,
        };
        _world.NarrowPhaseFilter = new ContactFilter(_world.NarrowPhaseFilter);
        _world.BroadPhaseFilter = new TriggerPairFilter();
        _contacts = new ContactTracker(_shapeOwners);
        _triggers = new TriggerTracker(_shapeOwners);
        _queries = new PhysicsQueries(this);
        _delivery = new PhysicsEventDelivery(this);
        runtime.ApplicationQuitting += Dispose;
    }

    /// <summary>The world of the current run, created if there is none yet.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            var runtime = EngineRuntime.Current;
            var existing = runtime.GetSystem<PhysicsWorld>();
            if (existing is not null)
            {
                return existing;
            }

            // Colliders can be pressed as soon as there are any: the pointer router comes with the world.
            var world = runtime.GetOrAddSystem(static () => new PhysicsWorld(EngineRuntime.Current));
            runtime.GetOrAddSystem(static () => new PointerRouter());
            return world;
        }
    }

    /// <summary>The world of the current run, or null when nothing physical was switched on yet.</summary>
    public static PhysicsWorld? Existing => EngineRuntime.Current.GetSystem<PhysicsWorld>();

    public Vector3 Gravity
    {
        get => _world.IsDisposed ? DefaultGravity : _world.Gravity;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Gravity must be finite.");
            }

            if (IsDisposed)
            {
                return;
            }

            _world.Gravity = value;
            foreach (var body in _rigidbodies)
            {
                Wake(body);
            }
        }
    }

    /// <summary>Steps Jitter on its worker threads. Results stay deterministic; calls still arrive on the main thread.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Bodies at rest fall asleep and cost nothing until something touches them (on by default).</summary>
    public bool AllowSleeping
    {
        get => !IsDisposed && _world.AllowDeactivation;
        set
        {
            if (IsDisposed)
            {
                return;
            }

            _world.AllowDeactivation = value;
            if (!value)
            {
                foreach (var rigidbody in _rigidbodies)
                {
                    Wake(rigidbody);
                }
            }
        }
    }

    public bool IsDisposed => _world.IsDisposed;

    public int RigidbodyCount => _rigidbodies.Count;

    public int ColliderCount => _colliders.Count;

    internal World Jitter => _world;

    internal Dictionary<ulong, Collider> ShapeOwners => _shapeOwners;

    internal PhysicsQueries Queries => _queries;

    internal ref int Stamp => ref _stamp;

    public void FixedStep(float deltaTime)
    {
        if (IsDisposed || deltaTime <= 0f)
        {
            return;
        }

        Flush();
        if (deltaTime != _dampingStep)
        {
            _dampingStep = deltaTime;
            foreach (var body in _rigidbodies)
            {
                ApplyDamping(body);
            }
        }

        SyncBodiesIn(deltaTime);
        SyncColliders(deltaTime, carriedTriggers: false);
        Flush();
        KeepWokenBodiesAwake();

        _world.Step(deltaTime, MultiThreaded);

        WriteBack();
        SyncColliders(deltaTime, carriedTriggers: true);
        Flush();

        _events.Clear();
        _triggers.Update(_world, ref _stamp, _events);
        _contacts.Collect(_events);
        _delivery.Deliver(_events);
    }

    // ---- introspection for tests and tools ----------------------------------------------------

    /// <summary>Whether <paramref name="other"/> is counted inside the trigger volume <paramref name="trigger"/>.</summary>
    public bool IsInsideTrigger(Collider trigger, Collider other) => _triggers.IsInside(trigger, other);

    /// <summary>How many trigger volumes the last step searched for occupants (the others could not have changed).</summary>
    public int TriggerVolumesSearchedLastStep => _triggers.SearchedLastStep;

    /// <summary>How many pairs of colliders are in contact.</summary>
    public int TouchingPairCount => _contacts.TouchingPairCount;

    /// <summary>How many contacts physics has begun so far; the physics library allocates for new ones.</summary>
    public long ContactsBegun => _contacts.BegunCount;

    private void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        _contacts.Clear();
        _triggers.Clear();
        foreach (var rigidbody in _rigidbodies)
        {
            rigidbody.Body = null;
        }

        foreach (var collider in _colliders)
        {
            collider.OwnBody = null;
            collider.Shapes.Clear();
        }

        _world.Dispose();
    }
}
