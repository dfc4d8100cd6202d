using System.Numerics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

/// <summary>How far a scroll view's content may move past its edges.</summary>
public enum ScrollMovementType
{
    /// <summary>Anywhere.</summary>
    Unrestricted,

    /// <summary>Past the edges while dragged, with growing resistance, and back once let go.</summary>
    Elastic,

    /// <summary>Never past the edges.</summary>
    Clamped,
}

/// <summary>When a scroll view shows its scrollbar.</summary>
public enum ScrollbarVisibility
{
    Permanent,

    /// <summary>Only while the content is larger than the viewport along the scrollbar's axis.</summary>
    AutoHide,
}

/// <summary>A handler for the mouse wheel over a UI element (or an element inside it).</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData pointer);
}

/// <summary>
/// Moves a content rect inside a viewport rect (usually with a <see cref="RectMask"/>) by dragging and by
/// the mouse wheel, along <see cref="Horizontal"/> and/or <see cref="Vertical"/>. The content should be a
/// child of the viewport, unturned and unscaled. A drag moves the content with the pointer (past the edges
/// with resistance when elastic); let go, it keeps the drag's speed (an average of the last moves that fades
/// with time) slowing by <see cref="DecelerationRate"/> per second, and an elastic overscroll closes by
/// exp(−elapsed / <see cref="Elasticity"/>). A wheel notch moves a target by <see cref="ScrollSensitivity"/>
/// canvas units and the content closes on it the same way at any frame rate. All of it runs on the
/// unscaled clock, so a paused game still scrolls. The content's height may be set by code and its
/// children placed by their owner (a virtual list): the view reads both sizes every frame and drives its
/// scrollbars when either they or the position change, raising <see cref="OnValueChanged"/> with the
/// normalised position.
/// </summary>
public sealed class ScrollRect : Behaviour, IScrollHandler
{
    private const float WheelDecay = 18f;
    private const float Settled = 0.01f;

    [SerializeField]
    private RectTransform? m_content;

    [SerializeField]
    private RectTransform? m_viewport;

    [SerializeField]
    private bool m_horizontal = true;

    [SerializeField]
    private bool m_vertical = true;

    [SerializeField]
    private ScrollMovementType m_movementType = ScrollMovementType.Elastic;

    /// <summary>Seconds over which an elastic overscroll closes by a factor of e once let go.</summary>
    [SerializeField, NotNegative]
    private float m_elasticity = 0.1f;

    [SerializeField]
    private bool m_inertia = true;

    /// <summary>The share of its speed the content keeps after a second of coasting.</summary>
    [SerializeField, NotNegative]
    private float m_decelerationRate = 0.135f;

    /// <summary>Canvas units a wheel notch moves the content.</summary>
    [SerializeField]
    private float m_scrollSensitivity = 1f;

    [SerializeField]
    private Scrollbar? m_horizontalScrollbar;

    [SerializeField]
    private Scrollbar? m_verticalScrollbar;

    [SerializeField]
    private ScrollbarVisibility m_horizontalScrollbarVisibility;

    [SerializeField]
    private ScrollbarVisibility m_verticalScrollbarVisibility;

    /// <summary>The shortest a scrollbar handle gets, as a share of its track.</summary>
    [SerializeField, NotNegative]
    private float m_minimumScrollbarSize = 0.04f;

    [SerializeField]
    private EditorEvent<Vector2> m_onValueChanged = new();

    private Vector2 _velocity;
    private bool _pointerDown;
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _lastPosition;
    private bool _wheeling;
    private Vector2 _wheelTarget;
    private bool _notified;
    private Vector2 _notifiedPosition;
    private Vector2 _notifiedContentSize;
    private Vector2 _notifiedViewSize;
    private Action<float>? _onHorizontalBar;
    private Action<float>? _onVerticalBar;

    public RectTransform? Content
    {
        get => m_content;
        set
        {
            m_content = value;
            _notified = false;
        }
    }

    /// <summary>The rect the content is seen through; this object's own rect when not set.</summary>
    public RectTransform? Viewport
    {
        get => m_viewport;
        set
        {
            m_viewport = value;
            _notified = false;
        }
    }

    public bool Horizontal
    {
        get => m_horizontal;
        set => m_horizontal = value;
    }

    public bool Vertical
    {
        get => m_vertical;
        set => m_vertical = value;
    }

    public ScrollMovementType MovementType
    {
        get => m_movementType;
        set => m_movementType = value;
    }

    public float Elasticity
    {
        get => m_elasticity;
        set => m_elasticity = MathF.Max(0f, value);
    }

    public bool Inertia
    {
        get => m_inertia;
        set => m_inertia = value;
    }

    public float DecelerationRate
    {
        get => m_decelerationRate;
        set => m_decelerationRate = MathF.Max(0f, value);
    }

    public float ScrollSensitivity
    {
        get => m_scrollSensitivity;
        set => m_scrollSensitivity = value;
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => m_horizontalScrollbar;
        set => SetScrollbar(ref m_horizontalScrollbar, value, ref _onHorizontalBar, 0);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => m_verticalScrollbar;
        set => SetScrollbar(ref m_verticalScrollbar, value, ref _onVerticalBar, 1);
    }

    public ScrollbarVisibility HorizontalScrollbarVisibility
    {
        get => m_horizontalScrollbarVisibility;
        set
        {
            m_horizontalScrollbarVisibility = value;
            _notified = false;
        }
    }

    public ScrollbarVisibility VerticalScrollbarVisibility
    {
        get => m_verticalScrollbarVisibility;
        set
        {
            m_verticalScrollbarVisibility = value;
            _notified = false;
        }
    }

    public float MinimumScrollbarSize
    {
        get => m_minimumScrollbarSize;
        set
        {
            m_minimumScrollbarSize = Math.Clamp(value, 0f, 1f);
            _notified = false;
        }
    }

    /// <summary>Raised with <see cref="NormalizedPosition"/> in the frame the content moves or either size changes.</summary>
    public EditorEvent<Vector2> OnValueChanged
    {
        get => m_onValueChanged;
        set => m_onValueChanged = value ?? new EditorEvent<Vector2>();
    }

    /// <summary>The content's speed in canvas units per second while it coasts.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>
    /// Where the view is along each axis: 0 with the content's left (bottom) edge at the viewport's left
    /// (bottom) edge, 1 with its right (top) edge at the viewport's right (top) edge. Setting it stops any
    /// coasting and moves the content at once.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>Stops coasting and any wheel motion, leaving the content where it is.</summary>
    public void StopMovement()
    {
        _velocity = Vector2.Zero;
        _wheeling = false;
    }

    public void OnScroll(PointerEventData pointer)
    {
        if (!IsActiveAndEnabled || m_content is null)
        {
            return;
        }

        // The wheel turns towards the top of the content; a view that only goes sideways takes it as sideways.
        var delta = pointer.ScrollDelta;
        delta.Y = -delta.Y;
        if (!m_vertical && m_horizontal && MathF.Abs(delta.Y) > MathF.Abs(delta.X))
        {
            delta = new Vector2(-delta.Y, 0f);
        }

        var from = _wheeling ? _wheelTarget : m_content.AnchoredPosition;
        var target = from + (delta * m_scrollSensitivity);
        if (m_movementType != ScrollMovementType.Unrestricted && Measure(out var content, out var view))
        {
            target += Offset(content, view, target - m_content.AnchoredPosition);
        }

        _wheelTarget = Only(target, m_content.AnchoredPosition);
        _wheeling = true;
        _velocity = Vector2.Zero;
    }

    protected internal override void OnEnable()
    {
        _notified = false;
        Listen(m_horizontalScrollbar, ref _onHorizontalBar, 0);
        Listen(m_verticalScrollbar, ref _onVerticalBar, 1);
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _pointerDown = false;
        _velocity = Vector2.Zero;
        _wheeling = false;
        if (_onHorizontalBar is not null)
        {
            m_horizontalScrollbar?.OnValueChanged.RemoveListener(_onHorizontalBar);
        }

        if (_onVerticalBar is not null)
        {
            m_verticalScrollbar?.OnValueChanged.RemoveListener(_onVerticalBar);
        }
    }

    protected internal override void OnPointerDown(PointerEventData pointer)
    {
        _pointerDown = true;
        _dragging = false;
        StopMovement();
    }

    protected internal override void OnPointerDrag(PointerEventData pointer)
    {
        if (!_pointerDown || m_content is null || !ViewportPoint(pointer.Position, out var point))
        {
            return;
        }

        if (!_dragging)
        {
            // The drag counts from where the pointer went down, so the move that started it is not lost.
            _dragging = true;
            _pointerStart = ViewportPoint(pointer.PressPosition, out var start) ? start : point;
            _contentStart = m_content.AnchoredPosition;
            _lastPosition = _contentStart;
            StopMovement();
        }

        var position = _contentStart + (point - _pointerStart);
        if (m_movementType != ScrollMovementType.Unrestricted && Measure(out var content, out var view))
        {
            var offset = Offset(content, view, position - m_content.AnchoredPosition);
            position += offset;
            if (m_movementType == ScrollMovementType.Elastic)
            {
                position.X -= offset.X == 0f ? 0f : RubberDelta(offset.X, view.Width);
                position.Y -= offset.Y == 0f ? 0f : RubberDelta(offset.Y, view.Height);
            }
        }

        MoveContent(position);
    }

    protected internal override void OnPointerUp(PointerEventData pointer)
    {
        _pointerDown = false;
        _dragging = false;
    }

    protected internal override void LateUpdate()
    {
        if (m_content is null || !EngineObject.IsAlive(m_content) || !Measure(out var content, out var view))
        {
            return;
        }

        var dt = EngineRuntime.Current.Clock.UnscaledDeltaTime;
        var position = m_content.AnchoredPosition;
        if (_dragging)
        {
            // The release speed: recent moves count most, older ones fade out.
            if (m_inertia && dt > 0f)
            {
                var moved = (position - _lastPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, moved, MathF.Min(1f, dt * 10f));
            }
        }
        else if (dt > 0f)
        {
            position = Coast(position, content, view, dt);
        }

        _lastPosition = position;
        MoveContent(position);
        Notify();
    }

    private Vector2 Coast(Vector2 position, Rect content, Rect view, float dt)
    {
        var offset = m_movementType == ScrollMovementType.Unrestricted ? Vector2.Zero : Offset(content, view, Vector2.Zero);
        for (var axis = 0; axis < 2; axis++)
        {
            if (!Moves(axis))
            {
                _velocity[axis] = 0f;
                continue;
            }

            if (m_movementType == ScrollMovementType.Elastic && offset[axis] != 0f)
            {
                var left = offset[axis] * MathF.Exp(-dt / MathF.Max(m_elasticity, 0.0001f));
                position[axis] += MathF.Abs(left) < Settled ? offset[axis] : offset[axis] - left;
                _velocity[axis] = 0f;
                _wheeling = false;
            }
            else if (m_inertia && _velocity[axis] != 0f)
            {
                _velocity[axis] *= MathF.Pow(m_decelerationRate, dt);
                if (MathF.Abs(_velocity[axis]) < 1f)
                {
                    _velocity[axis] = 0f;
                }

                position[axis] += _velocity[axis] * dt;
            }
            else
            {
                _velocity[axis] = 0f;
            }
        }

        if (_wheeling)
        {
            var left = (position - _wheelTarget) * MathF.Exp(-WheelDecay * dt);
            position = _wheelTarget + left;
            if (MathF.Abs(left.X) < Settled && MathF.Abs(left.Y) < Settled)
            {
                position = _wheelTarget;
                _wheeling = false;
            }
        }

        if (m_movementType == ScrollMovementType.Clamped)
        {
            var over = Offset(content, view, position - m_content!.AnchoredPosition);
            position += over;
            if (over.X != 0f)
            {
                _velocity.X = 0f;
            }

            if (over.Y != 0f)
            {
                _velocity.Y = 0f;
            }
        }

        return position;
    }

    // Writes only the axes that move and only when they changed, so a still view marks nothing for layout.
    private void MoveContent(Vector2 position)
    {
        var current = m_content!.AnchoredPosition;
        var next = Only(position, current);
        if (next != current)
        {
            m_content.AnchoredPosition = next;
        }
    }

    private Vector2 Only(Vector2 position, Vector2 current) => new(m_horizontal ? position.X : current.X, m_vertical ? position.Y : current.Y);

    private bool Moves(int axis) => axis == 0 ? m_horizontal : m_vertical;

    private void Notify()
    {
        if (!Measure(out var content, out var view))
        {
            return;
        }

        var position = m_content!.AnchoredPosition;
        if (_notified && position == _notifiedPosition && content.Size == _notifiedContentSize && view.Size == _notifiedViewSize)
        {
            return;
        }

        var sizesChanged = !_notified || content.Size != _notifiedContentSize || view.Size != _notifiedViewSize;
        _notified = true;
        _notifiedPosition = position;
        _notifiedContentSize = content.Size;
        _notifiedViewSize = view.Size;
        var normalized = new Vector2(Normalized(0, content, view), Normalized(1, content, view));
        if (sizesChanged)
        {
            SizeScrollbar(m_horizontalScrollbar, m_horizontalScrollbarVisibility, content.Width, view.Width);
            SizeScrollbar(m_verticalScrollbar, m_verticalScrollbarVisibility, content.Height, view.Height);
        }

        m_horizontalScrollbar?.SetValueWithoutNotify(normalized.X);
        m_verticalScrollbar?.SetValueWithoutNotify(normalized.Y);
        m_onValueChanged.Invoke(normalized);
    }

    private void SizeScrollbar(Scrollbar? bar, ScrollbarVisibility visibility, float content, float view)
    {
        if (bar is null || !EngineObject.IsAlive(bar))
        {
            return;
        }

        bar.Size = content <= 0f ? 1f : Math.Clamp(view / content, MathF.Min(m_minimumScrollbarSize, 1f), 1f);
        if (visibility == ScrollbarVisibility.AutoHide)
        {
            var needed = content > view + Settled;
            if (bar.GameObject.ActiveSelf != needed)
            {
                bar.GameObject.SetActive(needed);
            }
        }
    }

    private float Normalized(int axis) => Measure(out var content, out var view) ? Normalized(axis, content, view) : 0f;

    private static float Normalized(int axis, Rect content, Rect view)
    {
        var hidden = content.Size[axis] - view.Size[axis];
        if (hidden <= Settled)
        {
            return view.Min[axis] > content.Min[axis] ? 1f : 0f;
        }

        return (view.Min[axis] - content.Min[axis]) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (m_content is null || !Measure(out var content, out var view))
        {
            return;
        }

        var hidden = content.Size[axis] - view.Size[axis];
        var wanted = view.Min[axis] - (value * hidden);
        var delta = wanted - content.Min[axis];
        StopMovement();
        if (MathF.Abs(delta) > 0.0001f)
        {
            var position = m_content.AnchoredPosition;
            position[axis] += delta;
            m_content.AnchoredPosition = position;
        }
    }

    /// <summary>The content's and the viewport's rects in the viewport's own space; a content smaller than the viewport counts as the viewport's size around its pivot.</summary>
    private bool Measure(out Rect content, out Rect view)
    {
        content = view = default;
        var viewport = m_viewport ?? GetComponent<RectTransform>();
        if (m_content is null || viewport is null)
        {
            return false;
        }

        var viewSize = viewport.Size;
        view = RectTransform.LocalRect(viewSize, viewport.Pivot);
        m_content.PlaceIn(viewSize, viewport.Pivot, out var place, out var size);
        var min = place.Translation - (m_content.Pivot * size);
        var max = min + size;
        var grow = Vector2.Max(Vector2.Zero, viewSize - size);
        min -= grow * m_content.Pivot;
        max += grow * (Vector2.One - m_content.Pivot);
        content = new Rect(min, max - min);
        return true;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to leave no gap at the viewport's edges.</summary>
    private Vector2 Offset(Rect content, Rect view, Vector2 delta)
    {
        var offset = Vector2.Zero;
        var min = content.Min + delta;
        var max = content.Max + delta;
        if (m_horizontal)
        {
            if (min.X > view.XMin)
            {
                offset.X = view.XMin - min.X;
            }
            else if (max.X < view.XMax)
            {
                offset.X = view.XMax - max.X;
            }
        }

        if (m_vertical)
        {
            if (max.Y < view.YMax)
            {
                offset.Y = view.YMax - max.Y;
            }
            else if (min.Y > view.YMin)
            {
                offset.Y = view.YMin - min.Y;
            }
        }

        return offset;
    }

    // Overscroll grows ever more slowly with the drag, never past the viewport's own length.
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? overStretching : (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    private bool ViewportPoint(Vector2 screen, out Vector2 point)
    {
        var viewport = m_viewport ?? GetComponent<RectTransform>();
        point = default;
        return viewport is not null && RectTransformUtility.ScreenPointToLocalPointInRectangle(viewport, screen, null, out point);
    }

    private void SetScrollbar(ref Scrollbar? field, Scrollbar? value, ref Action<float>? listener, int axis)
    {
        if (listener is not null)
        {
            field?.OnValueChanged.RemoveListener(listener);
        }

        field = value;
        _notified = false;
        if (IsActiveAndEnabled)
        {
            Listen(field, ref listener, axis);
        }
    }

    private void Listen(Scrollbar? bar, ref Action<float>? listener, int axis)
    {
        if (bar is null)
        {
            return;
        }

        listener ??= axis == 0 ? v => SetNormalized(0, v) : v => SetNormalized(1, v);
        bar.OnValueChanged.RemoveListener(listener);
        bar.OnValueChanged.AddListener(listener);
    }
}
