using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tweening;
using ZDCore.UI;

namespace Tumbleforge.Gameplay;

/// <summary>
/// Sends a dragged worker back to where it stood on its shelf when it is let go anywhere but on its
/// own pin: over nothing (the drag handler's drop-outside event) or on another worker's pin. It
/// slides back with an ease and the negative button sound, and stops catching marbles. On its own
/// pin it stays.
/// </summary>
public sealed class ShelfReturn : Behaviour
{
    [SerializeField]
    private DragDrop? m_dragDrop;

    [SerializeField]
    private Worker? m_worker;

    [SerializeField]
    private float m_duration = 0.4f;

    [SerializeField]
    private Ease m_ease = Ease.OutCubic;

    private Vector3 m_shelfSpot;
    private TweenHandle m_slide;
    private readonly Action m_returnToShelf;
    private readonly Action m_stopSliding;
    private readonly Action<Pin> m_pinnedToPin;

    public ShelfReturn()
    {
        m_returnToShelf = ReturnToShelf;
        m_stopSliding = StopSliding;
        m_pinnedToPin = OnPinnedToPin;
    }

    /// <summary>Where the worker stands on its shelf, in its parent's space.</summary>
    public Vector3 ShelfSpot => m_shelfSpot;

    public bool IsSliding => m_slide.IsActive;

    private DragDrop? Drag => m_dragDrop ? m_dragDrop : m_dragDrop = GetComponent<DragDrop>();

    protected override void Awake()
    {
        if (Drag is { } drag)
        {
            m_shelfSpot = drag.MovedTransform.LocalPosition;
        }
    }

    protected override void OnEnable()
    {
        if (Drag is { } drag)
        {
            drag.PinnedOutsideEvent.AddListener(m_returnToShelf);
            drag.RemovedFromPinEvent.AddListener(m_stopSliding);
            drag.OnPinnedToPin += m_pinnedToPin;
        }
    }

    protected override void OnDisable()
    {
        if (Drag is { } drag)
        {
            drag.PinnedOutsideEvent.RemoveListener(m_returnToShelf);
            drag.RemovedFromPinEvent.RemoveListener(m_stopSliding);
            drag.OnPinnedToPin -= m_pinnedToPin;
        }

        // A level hidden mid-slide shows its worker on the shelf when it comes back.
        if (m_slide.IsActive)
        {
            m_slide.Kill();
            if (Drag is { } moved)
            {
                moved.MovedTransform.LocalPosition = m_shelfSpot;
            }
        }
    }

    private void OnPinnedToPin(Pin pin)
    {
        if (Drag is { } drag && pin.CorrectId != drag.Id)
        {
            ReturnToShelf();
        }
    }

    /// <summary>Slides the worker back to its shelf spot; it stops catching marbles.</summary>
    public void ReturnToShelf()
    {
        if (Drag is not { } drag)
        {
            return;
        }

        m_slide.Kill();
        if (m_worker)
        {
            m_worker!.Deactivate();
        }

        UiSounds.Play(UiSounds.Negative);
        m_slide = Tween.LocalMoveTo(drag.MovedTransform, m_shelfSpot, m_duration).SetEase(m_ease);
    }

    // Picked up again on the way back: the player has it now.
    private void StopSliding() => m_slide.Kill();
}
