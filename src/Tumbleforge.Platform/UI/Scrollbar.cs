using System.Numerics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

/// <summary>Which way a scrollbar's value grows along its track.</summary>
public enum ScrollbarDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A track with a handle: <see cref="Size"/> is the handle's share of the track (0..1) and
/// <see cref="Value"/> where it sits in what is left (0 at the start of <see cref="Direction"/>, 1 at the end).
/// The handle is placed by its anchors, so its authored offsets stay as padding. Dragging moves the value
/// with the pointer; a press on the track outside the handle moves the handle's centre to the pointer.
/// A scroll view drives its scrollbars and listens to them.
/// </summary>
public sealed class Scrollbar : Selectable
{
    [SerializeField]
    private RectTransform? m_handleRect;

    [SerializeField]
    private ScrollbarDirection m_direction;

    [SerializeField]
    private float m_value;

    [SerializeField]
    private float m_size = 0.2f;

    [SerializeField]
    private EditorEvent<float> m_onValueChanged = new();

    private float _dragOffset;

    public RectTransform? HandleRect
    {
        get => m_handleRect;
        set
        {
            m_handleRect = value;
            PlaceHandle();
        }
    }

    public ScrollbarDirection Direction
    {
        get => m_direction;
        set
        {
            m_direction = value;
            PlaceHandle();
        }
    }

    /// <summary>Where the handle sits, 0..1; setting it raises <see cref="OnValueChanged"/> when it changes.</summary>
    public float Value
    {
        get => Math.Clamp(m_value, 0f, 1f);
        set
        {
            var before = Value;
            SetValueWithoutNotify(value);
            if (Value != before)
            {
                m_onValueChanged.Invoke(Value);
            }
        }
    }

    /// <summary>The handle's length as a share of the track, 0..1.</summary>
    public float Size
    {
        get => Math.Clamp(m_size, 0f, 1f);
        set
        {
            var size = Math.Clamp(value, 0f, 1f);
            if (size != m_size)
            {
                m_size = size;
                PlaceHandle();
            }
        }
    }

    public EditorEvent<float> OnValueChanged
    {
        get => m_onValueChanged;
        set => m_onValueChanged = value ?? new EditorEvent<float>();
    }

    internal int Axis => m_direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;

    private bool Reversed => m_direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    public void SetValueWithoutNotify(float value)
    {
        var clamped = Math.Clamp(value, 0f, 1f);
        if (clamped != m_value)
        {
            m_value = clamped;
            PlaceHandle();
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        PlaceHandle();
    }

    protected internal override void OnPointerDown(PointerEventData pointer)
    {
        base.OnPointerDown(pointer);
        if (!IsInteractable() || !TrackPoint(pointer.Position, out var along))
        {
            return;
        }

        // Grabbing the handle keeps the grip point under the pointer; a press beside it centres the handle there.
        var size = Size;
        var start = (Reversed ? 1f - Value : Value) * (1f - size);
        _dragOffset = along >= start && along <= start + size ? along - start : size * 0.5f;
        MoveTo(along);
    }

    protected internal override void OnPointerDrag(PointerEventData pointer)
    {
        if (IsPressed && TrackPoint(pointer.Position, out var along))
        {
            MoveTo(along);
        }
    }

    private void MoveTo(float along)
    {
        var room = 1f - Size;
        var start = room <= 0f ? 0f : (along - _dragOffset) / room;
        Value = Reversed ? 1f - start : start;
    }

    // The pointer's place along the track, 0 at its low end and 1 at its high end.
    private bool TrackPoint(Vector2 screen, out float along)
    {
        along = 0f;
        var rect = GetComponent<RectTransform>();
        if (rect is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, null, out var local))
        {
            return false;
        }

        var r = rect.Rect;
        var length = Axis == 0 ? r.Width : r.Height;
        if (length <= 0f)
        {
            return false;
        }

        along = Axis == 0 ? (local.X - r.XMin) / length : (local.Y - r.YMin) / length;
        return true;
    }

    private void PlaceHandle()
    {
        if (m_handleRect is null || !EngineObject.IsAlive(m_handleRect))
        {
            return;
        }

        var size = Size;
        var start = (Reversed ? 1f - Value : Value) * (1f - size);
        var axis = Axis;
        var min = m_handleRect.AnchorMin;
        var max = m_handleRect.AnchorMax;
        var newMin = axis == 0 ? new Vector2(start, 0f) : new Vector2(0f, start);
        var newMax = axis == 0 ? new Vector2(start + size, 1f) : new Vector2(1f, start + size);
        if (newMin != min)
        {
            m_handleRect.AnchorMin = newMin;
        }

        if (newMax != max)
        {
            m_handleRect.AnchorMax = newMax;
        }
    }
}
