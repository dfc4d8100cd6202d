using System.Numerics;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tweening;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>How a worker lets go of a marble.</summary>
public enum ActionType
{
    Throw = 0,
    Drop = 1,
}

/// <summary>
/// A little figure the player drags onto the machine. Standing where marbles pass, it catches one,
/// holds it through its grab animation, turns round if it is a flipping worker, and throws or drops
/// it on at the release moment of its throw or drop animation. Its animator's events call
/// <see cref="AnimationComplete"/>; its drag handler's events turn the figure while it is dragged.
/// </summary>
public sealed class Worker : Machine
{
    private const float GRAB_SNAP_DURATION = 0.1f;

    private static readonly int s_idle = Animator.StringToHash("Idle");
    private static readonly int s_leftSwing = Animator.StringToHash("L_Swing");
    private static readonly int s_rightSwing = Animator.StringToHash("R_Swing");
    private static readonly int s_grab = Animator.StringToHash("Grab");
    private static readonly int s_drop = Animator.StringToHash("Drop");
    private static readonly int s_throw = Animator.StringToHash("Throw");
    private static readonly int s_swingIdle = Animator.StringToHash("SwingIdle");
    private static readonly Quaternion s_facingLeft = MathUtil.Euler(0f, -90f, 0f);
    private static readonly Quaternion s_facingRight = MathUtil.Euler(0f, 90f, 0f);

    [SerializeField]
    private DragDrop? m_dragDrop;

    [SerializeField]
    private SceneObject? m_mesh;

    [SerializeField]
    private bool m_isEnableOnStart;

    [SerializeField]
    private bool m_shouldFlip;

    [SerializeField]
    private Transform? m_grabPoint;

    [SerializeField]
    private Collider? m_collider;

    [SerializeField]
    private Animator? m_anim;

    [SerializeField]
    private ActionType m_actionType;

    [SerializeField]
    private Transform? m_throwPoint;

    [SerializeField]
    private float m_throwForce;

    [SerializeField]
    private Vector3 m_pickUpRotation;

    [SerializeField]
    private Vector3 m_dropRotation;

    private bool m_isBusy;
    private Marble? m_marble;
    private Transform? m_marbleParent;

    private readonly Action m_flipDone;
    private TweenHandle m_flipTween;

    public Worker() => m_flipDone = OnFlipDone;

    public bool IsBusy => m_isBusy;

    public Marble? HeldMarble => m_marble ? m_marble : null;

    public ActionType ActionKind => m_actionType;

    public bool ShouldFlip => m_shouldFlip;

    public DragDrop? DragHandler => m_dragDrop ? m_dragDrop : null;

    public SceneObject? Mesh => m_mesh ? m_mesh : null;

    public Collider? CatchCollider => m_collider ? m_collider : null;

    protected override void Start()
    {
        if (m_collider)
        {
            m_collider!.Enabled = m_isEnableOnStart;
        }

        Transform.Rotation = MathUtil.Euler(m_pickUpRotation);
    }

    protected override void OnEnable()
    {
        if (DragHandler is { } drag)
        {
            drag.OnMovedRight += OnMovedRight;
            drag.OnMovedLeft += OnMovedLeft;
            drag.OnDropped += OnDropped;
            drag.OnIdle += OnIdle;
        }
    }

    protected override void OnDisable()
    {
        if (DragHandler is { } drag)
        {
            drag.OnMovedRight -= OnMovedRight;
            drag.OnMovedLeft -= OnMovedLeft;
            drag.OnDropped -= OnDropped;
            drag.OnIdle -= OnIdle;
        }

        m_flipTween.Kill();
        if (HeldMarble is { } marble)
        {
            Destroy(marble.GameObject);
        }

        m_marble = null;
        m_isBusy = false;
    }

    public void OnDropped()
    {
        // A worker picked up in the middle of a catch never sees the rest of its animations, so it
        // lets the marble fall where it is put down rather than holding it for good.
        if (HeldMarble is { } marble)
        {
            m_flipTween.Kill();
            m_isBusy = false;
            LetGo(push: false);
            // It was carried along by the drag; it is put down, not flung.
            if (marble.Body is { } body)
            {
                body.Velocity = Vector3.Zero;
            }
        }

        m_anim?.Play(s_idle);
        if (Mesh is { } mesh)
        {
            mesh.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    public void OnMovedLeft()
    {
        m_anim?.Play(s_leftSwing);
        if (Mesh is { } mesh)
        {
            mesh.Transform.LocalRotation = s_facingLeft;
        }
    }

    public void OnMovedRight()
    {
        m_anim?.Play(s_rightSwing);
        if (Mesh is { } mesh)
        {
            mesh.Transform.LocalRotation = s_facingRight;
        }
    }

    public void OnIdle() => m_anim?.SetTrigger(s_swingIdle);

    /// <summary>Switches the catching collider on (wired in content, typically to being pinned).</summary>
    public void Activate()
    {
        if (m_collider)
        {
            m_collider!.Enabled = true;
        }
    }

    /// <summary>Switches the catching collider off again: a worker back on its shelf catches nothing.</summary>
    public void Deactivate()
    {
        if (m_collider)
        {
            m_collider!.Enabled = false;
        }
    }

    public override void StartAction(Marble marble)
    {
        if (m_isBusy || HeldMarble is not null)
        {
            return;
        }

        if (m_shouldFlip)
        {
            Transform.Rotation = MathUtil.Euler(m_pickUpRotation);
        }

        GrabMarble(marble);
    }

    public void GrabMarble(Marble marble)
    {
        m_marble = marble;
        marble.DisablePhysics();
        m_marbleParent = marble.Transform.Parent;
        marble.Transform.SetParent(m_grabPoint ? m_grabPoint : Transform, true);
        Tween.LocalMoveTo(marble.Transform, Vector3.Zero, GRAB_SNAP_DURATION).SetSnapping(true);
        m_isBusy = true;
        m_anim?.Play(s_grab);
    }

    /// <summary>Called by the animations: at the end of the grab, and at the release moment of the throw or drop.</summary>
    public void AnimationComplete()
    {
        if (m_isBusy)
        {
            if (HeldMarble is null)
            {
                // The marble went while held (its level was hidden, say): nothing is left to release.
                m_isBusy = false;
                m_marble = null;
                return;
            }

            if (!m_shouldFlip)
            {
                EndAction(m_marble!);
                return;
            }

            var duration = GenericConfig<ConfigParams>.Instance?.WorkerParam.FlipDuration ?? 0.2f;
            m_flipTween.Kill();
            m_flipTween = Tween.RotateTo(Transform, m_dropRotation, duration).OnComplete(m_flipDone);
            return;
        }

        if (HeldMarble is null)
        {
            m_marble = null;
            return;
        }

        LetGo(push: m_actionType == ActionType.Throw);
    }

    private void OnFlipDone() => EndAction(m_marble!);

    public override void EndAction(Marble marble)
    {
        if (!marble || !ReferenceEquals(marble, m_marble))
        {
            return;
        }

        m_isBusy = false;
        m_anim?.Play(m_actionType == ActionType.Drop ? s_drop : s_throw);
    }

    public override void ForceStopAction(Marble marble, bool enable)
    {
    }

    private void LetGo(bool push)
    {
        var marble = m_marble!;
        m_marble = null;
        marble.Transform.SetParent(m_marbleParent, true);
        marble.EnablePhysics();
        if (push && m_throwPoint && m_grabPoint)
        {
            marble.AddForce((m_throwPoint!.Position - m_grabPoint!.Position) * m_throwForce);
        }
    }
}
