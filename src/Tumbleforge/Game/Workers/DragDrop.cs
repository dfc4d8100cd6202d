using System.Numerics;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using PlatformInput = Tumbleforge.Platform.Input.Input;

namespace Tumbleforge.Gameplay;

/// <summary>Which transform a <see cref="DragDrop"/> moves.</summary>
public enum DragTarget
{
    /// <summary>The parent of the handler's object (the handler is a grip on a larger figure).</summary>
    Parent = 0,

    /// <summary>The handler's own object.</summary>
    This = 1,
}

/// <summary>
/// Drags an object with the pointer at the depth of its handler, reports the horizontal drag
/// direction, and on release pins the object onto the drag point under the pointer (or onto its own
/// destination) or reports a drop outside.
/// </summary>
public sealed class DragDrop : Behaviour
{
    public const string DRAG_POINT_TAG = "DragPoint";

    // The release ray sees what a press sees: everything but "Ignore Raycast" (the glass of a level).
    private static readonly int s_defaultLayers = Physics.AllLayers & ~(1 << Layers.NameToLayer("Ignore Raycast"));

    [SerializeField]
    private int m_id;

    [SerializeField]
    private DragTarget m_dragTarget;

    [SerializeField]
    private bool m_isDraggableAfterPin = true;

    [SerializeField]
    private bool m_doPin = true;

    [SerializeField]
    private Transform? m_destinationPin;

    private bool m_isPinned;
    private int m_draggingDir;
    private Vector3 m_offset;
    private Vector3 m_prevPos;
    private Transform? m_transform;
    private Collider? m_collider;
    private Camera? m_mainCamera;
    private Pin? m_pin;

    // A press that was turned away (pinned and not draggable) also turns away its drags and its
    // release, so a stale release cannot take the object off the pin it serves.
    private bool m_pressAccepted;

    [SerializeField]
    private EditorEvent OnPinnedEvent = new();

    [SerializeField]
    private EditorEvent OnPinnedOutsideEvent = new();

    [SerializeField]
    private EditorEvent OnRemovedFromPinEvent = new();

    public event Action? OnMovedLeft;

    public event Action? OnMovedRight;

    public event Action? OnIdle;

    public event Action? OnDropped;

    /// <summary>Raised after the object was pinned onto a drag point and its pin was told, with that pin.</summary>
    public event Action<Pin>? OnPinnedToPin;

    public int Id => m_id;

    public bool IsPinned => m_isPinned;

    public bool IsDraggableAfterPin => m_isDraggableAfterPin;

    public bool DoPin => m_doPin;

    /// <summary>1 while last moved left, −1 right, 0 still.</summary>
    public int DraggingDirection => m_draggingDir;

    /// <summary>The pin this object was last pinned into through a drag point.</summary>
    public Pin? CurrentPin => m_pin ? m_pin : null;

    /// <summary>The transform the drag moves.</summary>
    public Transform MovedTransform => m_transform ??= ResolveTarget();

    public EditorEvent PinnedEvent => OnPinnedEvent;

    public EditorEvent PinnedOutsideEvent => OnPinnedOutsideEvent;

    public EditorEvent RemovedFromPinEvent => OnRemovedFromPinEvent;

    // The camera may come up after the level; take it when first needed then.
    private Camera? MainCamera => m_mainCamera ? m_mainCamera : m_mainCamera = Camera.Main;

    protected override void Awake()
    {
        m_transform = ResolveTarget();
        m_collider = GetComponent<Collider>();
        m_mainCamera = Camera.Main;
    }

    private Transform ResolveTarget() => m_dragTarget == DragTarget.Parent && Transform.Parent is { } parent ? parent : Transform;

    protected override void OnPointerDown(PointerEventData pointer)
    {
        if (!m_isDraggableAfterPin && m_isPinned)
        {
            m_pressAccepted = false;
            return;
        }

        m_pressAccepted = true;
        OnRemovedFromPinEvent.Invoke();
        m_prevPos = PointerScreenPosition();
        m_offset = MovedTransform.Position - MouseWorldPosition();
        SetColliderEnabled(false);
    }

    protected override void OnPointerDrag(PointerEventData pointer)
    {
        if (!m_pressAccepted)
        {
            return;
        }

        MovedTransform.Position = MouseWorldPosition() + m_offset;
        var screen = PointerScreenPosition();
        var dx = screen.X - m_prevPos.X;
        if (dx < 0f && m_draggingDir != 1)
        {
            m_draggingDir = 1;
            OnMovedLeft?.Invoke();
        }
        else if (dx > 0f && m_draggingDir != -1)
        {
            m_draggingDir = -1;
            OnMovedRight?.Invoke();
        }
        else if (dx == 0f && m_draggingDir != 0)
        {
            m_draggingDir = 0;
            OnIdle?.Invoke();
        }

        m_prevPos = screen;
    }

    protected override void OnPointerUp(PointerEventData pointer)
    {
        if (!m_pressAccepted)
        {
            return;
        }

        m_pressAccepted = false;
        if (!m_doPin)
        {
            // Even when a release pins nothing the object must stay pickable.
            SetColliderEnabled(true);
            return;
        }

        OnDropped?.Invoke();
        if (CurrentPin is { } previous)
        {
            previous.PinnedOut(m_id);
        }

        if (RaycastUnderPointer(out var hit))
        {
            var hitTransform = hit.Transform;
            if (m_destinationPin && hitTransform == m_destinationPin)
            {
                PinToPosition(m_destinationPin!.Position);
                SetColliderEnabled(true);
                return;
            }

            if (hitTransform.CompareTag(DRAG_POINT_TAG))
            {
                PinToPosition(hitTransform.Position);
                m_pin = hitTransform.GameObject.GetComponent<Pin>();
                if (m_pin is null)
                {
                    Log.Warning($"Drag point '{hitTransform.GameObject.HierarchyPath}' has no Pin; '{GameObject.HierarchyPath}' was placed on it but no pin is told.");
                }

                m_pin?.PinnedIn(m_id);
                SetColliderEnabled(true);
                if (m_pin is not null)
                {
                    OnPinnedToPin?.Invoke(m_pin);
                }

                return;
            }
        }

        OnPinnedOutsideEvent.Invoke();
        SetColliderEnabled(true);
    }

    /// <summary>
    /// The world point under the pointer at this handler's depth: the handler's own position taken
    /// to the screen, its x and y replaced by the pointer's, and taken back into the world.
    /// </summary>
    public Vector3 MouseWorldPosition()
    {
        var camera = MainCamera;
        if (camera is null)
        {
            return Transform.Position;
        }

        var depth = camera.WorldToScreenPoint(Transform.Position).Z;
        var pointer = PlatformInput.MousePosition;
        var ray = camera.ScreenPointToRay(pointer);
        var forward = camera.Transform.Forward;
        var along = Vector3.Dot(ray.Direction, forward);
        if (MathF.Abs(along) < 1e-6f)
        {
            return Transform.Position;
        }

        var distance = (depth - Vector3.Dot(ray.Origin - camera.Transform.Position, forward)) / along;
        return ray.GetPoint(distance);
    }

    /// <summary>Moves the dragged transform to <paramref name="position"/>'s x and y, keeping its own z.</summary>
    public void PinToPosition(Vector3 position)
    {
        var moved = MovedTransform;
        moved.Position = new Vector3(position.X, position.Y, moved.Position.Z);
        m_isPinned = true;
        OnPinnedEvent.Invoke();
    }

    /// <summary>
    /// Puts the object on <paramref name="pin"/> as if it had been dropped there in an earlier
    /// session: pinned, the pin served again, but no effect and no completion.
    /// </summary>
    public void PlaceOn(Pin pin)
    {
        PinToPosition(pin.Transform.Position);
        m_pin = pin;
        pin.Settle(m_id);
        OnPinnedToPin?.Invoke(pin);
    }

    public void OnDropUnsuccesfull() => OnPinnedOutsideEvent.Invoke();

    private bool RaycastUnderPointer(out RaycastHit hit)
    {
        hit = default;
        var camera = MainCamera;
        if (camera is null)
        {
            return false;
        }

        var origin = camera.Transform.Position;
        var direction = MouseWorldPosition() - origin;
        return direction != Vector3.Zero && Physics.Raycast(origin, direction, out hit, float.PositiveInfinity, s_defaultLayers);
    }

    private static Vector3 PointerScreenPosition()
    {
        var position = PlatformInput.MousePosition;
        return new Vector3(position.X, position.Y, 0f);
    }

    private void SetColliderEnabled(bool enabled)
    {
        m_collider ??= GetComponent<Collider>();
        if (m_collider)
        {
            m_collider!.Enabled = enabled;
        }
    }
}
