using System.Numerics;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.Tweening;

namespace Tumbleforge.Gameplay;

/// <summary>
/// A marble: a ball with a rigid body and a sphere collider that machines pass along until an
/// outflow pipe pays for it. It owns the hand-over rule that decides which machine handles it.
/// </summary>
public sealed class Marble : Behaviour
{
    public const string TRIGGER_AREA_TAG = "TriggerArea";
    public const string DESTROY_TAG = "Destory";

    private static readonly Vector3 s_unitScale = Vector3.One;

    [SerializeField]
    private bool m_isBusy;

    private Rigidbody? m_rigidbody;
    private SphereCollider? m_sphereCollider;
    private MarbleSpawner? m_spawner;
    private Machine? m_currMachine;

    /// <summary>The routine with which a fan pushes this marble, if any.</summary>
    public RoutineHandle FanRoutine;

    private TweenHandle _shapeTween;

    // Flow along a path: the machine moving the marble and the point it heads for. One cached
    // callback per marble keeps each segment of a flow free of allocations.
    internal IPathMover? PathMover;
    internal int PathIndex;
    internal Action? PathStepDone;

    public bool IsBusy => m_isBusy;

    public Machine? CurrentMachine => m_currMachine ? m_currMachine : null;

    public MarbleSpawner? Spawner => m_spawner;

    public Rigidbody? Body => m_rigidbody;

    protected override void Awake()
    {
        PathStepDone = OnPathStepDone;
        CacheParts();
    }

    protected override void Start() => CacheParts();

    private void CacheParts()
    {
        m_rigidbody ??= GetComponent<Rigidbody>();
        m_sphereCollider ??= GetComponent<SphereCollider>();
    }

    // Deactivating any ancestor (a hidden level, a spawner switched off) ends the marble.
    protected override void OnDisable() => Destroy(GameObject);

    public void Init(Vector3 worldPos, MarbleSpawner spawner)
    {
        CacheParts();
        if (m_currMachine)
        {
            m_currMachine!.ForceStopAction(this, true);
        }

        Transform.SetParent(spawner.Transform, true);
        Transform.Position = worldPos;
        m_spawner = spawner;
        GameObject.SetActive(true);
        m_currMachine = null;
        EnablePhysics();
    }

    public void ReturnToPool()
    {
        if (m_currMachine)
        {
            m_currMachine!.ForceStopAction(this, true);
        }

        m_currMachine = null;
        EnablePhysics();
        if (m_rigidbody)
        {
            m_rigidbody!.Velocity = Vector3.Zero;
        }

        if (m_spawner)
        {
            m_spawner!.ReturnToPool(this);
        }
        else
        {
            Destroy(GameObject);
        }

        GameObject.SetActive(false);
    }

    public void EnablePhysics()
    {
        m_isBusy = false;
        if (m_rigidbody)
        {
            m_rigidbody!.IsKinematic = false;
            m_rigidbody.UseGravity = true;
        }

        if (m_sphereCollider)
        {
            m_sphereCollider!.Enabled = true;
        }
    }

    public void DisablePhysics()
    {
        m_isBusy = true;
        if (m_rigidbody)
        {
            m_rigidbody!.IsKinematic = true;
            m_rigidbody.Velocity = Vector3.Zero;
        }

        if (m_sphereCollider)
        {
            m_sphereCollider!.Enabled = false;
        }
    }

    public void DisableGravity()
    {
        if (m_rigidbody)
        {
            m_rigidbody!.UseGravity = false;
            m_rigidbody.Velocity = Vector3.Zero;
        }
    }

    /// <summary>An instant change of momentum.</summary>
    public void AddForce(Vector3 force) => m_rigidbody?.AddForce(force, ForceMode.Impulse);

    public void SquishShape(Vector3 axis)
    {
        var target = Transform.LocalScale - (Vector3.Normalize(axis) * 0.4f);
        _shapeTween.Kill();
        _shapeTween = Tween.LocalScaleTo(Transform, target, 0.2f).SetEase(Ease.OutBounce);
    }

    public void ResetShape()
    {
        _shapeTween.Kill();
        _shapeTween = Tween.LocalScaleTo(Transform, s_unitScale, 0.2f).SetEase(Ease.OutBounce);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_isBusy || !other.CompareTag(TRIGGER_AREA_TAG))
        {
            return;
        }

        var machine = MachineOf(other);
        if (machine is null || machine == m_currMachine)
        {
            return;
        }

        var current = CurrentMachine;
        if (current is RoundHole && machine is Fan)
        {
            return; // a marble a round hole caught or dropped is never blown on directly
        }

        if (machine.IsOccupied)
        {
            return;
        }

        if (current is Fan fan && machine is RoundHole)
        {
            fan.ForceStopAction(this, false);
        }
        else if (current is not null)
        {
            current.ForceStopAction(this, true);
        }

        m_currMachine = machine;
        machine.StartAction(this);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (m_isBusy || !other.CompareTag(TRIGGER_AREA_TAG))
        {
            return;
        }

        var machine = MachineOf(other);
        if (machine is Fan fan && machine == m_currMachine)
        {
            fan.ForceStopAction(this, true);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other.CompareTag(DESTROY_TAG))
        {
            ReturnToPool();
        }

        if (other.CompareTag(TRIGGER_AREA_TAG) && CurrentMachine is Fan fan)
        {
            fan.ForceStopAction(this, true);
        }
    }

    private static Machine? MachineOf(Collider area)
    {
        var parent = area.Transform.Parent;
        return parent is null ? null : parent.GameObject.GetComponent<Machine>();
    }

    private void OnPathStepDone() => PathMover?.ContinuePath(this, PathIndex + 1);
}

/// <summary>A machine that moves a marble point by point along a path of its own.</summary>
internal interface IPathMover
{
    void ContinuePath(Marble marble, int index);
}
