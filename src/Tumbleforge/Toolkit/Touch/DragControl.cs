using System.Numerics;
using Tumbleforge.Platform.Scene;

namespace ZDGameplay;

/// <summary>
/// Shared press handling of the drag and offset controls: both measure the finger from a remembered
/// point as a share of the screen width; they differ only in whether that point follows the finger.
/// </summary>
public abstract class PointerDragBase : Behaviour
{
    [SerializeField]
    private float m_deadZone = 0.05f;

    [SerializeField]
    private float m_factor = 1f;

    private bool m_mouseDown;
    private Vector3 m_initialMousePress;
    private bool m_moving;

    private readonly InputEvent _onInput;

    protected PointerDragBase() => _onInput = OnInput;

    public bool IsPressed => m_mouseDown;

    public bool IsMoving => m_moving;

    /// <summary>The point measured from, in y-up screen pixels.</summary>
    public Vector3 ReferencePoint => m_initialMousePress;

    /// <summary>Whether the remembered point moves to the finger after each report.</summary>
    private protected abstract bool FollowsFinger { get; }

    private protected abstract bool HasControllable { get; }

    private protected abstract void Changed(Vector2 offset);

    private protected abstract void Started();

    private protected abstract void Stopped();

    public void ResetOffset()
    {
        if (m_mouseDown)
        {
            m_initialMousePress = TouchScreen.PointerPosition;
        }
    }

    protected override void Awake() => TouchArea.Input += _onInput;

    protected override void OnDestroy() => TouchArea.Input -= _onInput;

    protected override void Update()
    {
        if (!m_mouseDown || !HasControllable)
        {
            return;
        }

        var pointer = TouchScreen.PointerPosition;
        var d = (pointer - m_initialMousePress) / TouchScreen.Width;
        if (d.Length() > m_deadZone)
        {
            m_moving = true;
        }

        if (!m_moving)
        {
            return;
        }

        Changed(new Vector2(m_factor * d.X, m_factor * d.Y));
        if (FollowsFinger)
        {
            m_initialMousePress = pointer;
        }
    }

    public void DownActions()
    {
        m_mouseDown = true;
        Started();
        m_initialMousePress = TouchScreen.PointerPosition;
    }

    public void UpActions()
    {
        m_mouseDown = false;
        m_moving = false;
        Stopped();
    }

    private void OnInput(PressType press)
    {
        if (!HasControllable)
        {
            return;
        }

        if (press == PressType.DOWN)
        {
            DownActions();
        }
        else
        {
            UpActions();
        }
    }
}

/// <summary>Reports the finger's movement since the last frame; once moving, also frames without movement (as zero).</summary>
public sealed class DragControl : PointerDragBase
{
    private IDragControllable? m_controllable;

    private protected override bool FollowsFinger => true;

    private protected override bool HasControllable => m_controllable is not null;

    public void RegisterControllable(IDragControllable controllable) => m_controllable = controllable;

    public void DeregisterControllble() => m_controllable = null;

    private protected override void Changed(Vector2 offset) => m_controllable?.ControlChanged(offset);

    private protected override void Started() => m_controllable?.ControlStart();

    private protected override void Stopped() => m_controllable?.ControlStop();
}
