using System.Globalization;
using System.Numerics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDDebug.DebugMenu;

namespace ZDDebug.Console;

/// <summary>How a list's rows look.</summary>
public sealed record ConsoleRowStyle(
    float RowHeight,
    float FontSize,
    Color RowColor,
    Color TextColor,
    TextAnchor TextAlignment,
    Color CounterColor,
    Color CounterTextColor,
    float Padding);

/// <summary>
/// The console's virtualised list: a content of (message count × row height) inside a viewport, and a
/// fixed pool of at most <see cref="MAX_ROWS"/> row objects placed over the visible part of it. The
/// message at index i always goes to pool slot i mod <see cref="MAX_ROWS"/>, so while the list scrolls
/// a row is given a new message only when its index changes, and rows outside the view are deactivated.
/// The list moves its content itself by the mouse wheel and by dragging (set <see cref="HandlesScrolling"/>
/// off when a scroll view moves the content instead). A tap on a row reports its index.
/// Nothing is allocated per frame once the rows that are seen exist.
/// </summary>
public sealed class ConsoleRowList : Behaviour
{
    public const int MAX_ROWS = 120;

    // Pixels a press may travel and still count as a tap on a row.
    private const float TapSlop = 10f;

    private static readonly string[] s_counterTexts = new string[1000];

    private readonly LogRow?[] _rows = new LogRow?[MAX_ROWS];
    private ILogsHolder? _source;
    private ConsoleRowStyle _style = new(52f, 22f, Color.Clear, Color.White, TextAnchor.MiddleLeft, Color.White, Color.Black, 8f);
    private RectTransform? _content;
    private int _seenRevision = -1;
    private int _seenCount = -1;
    private float _offset;
    private bool _attachedToBottom = true;
    private bool _dragging;
    private float _dragTravel;

    /// <summary>Row objects made so far; never more than <see cref="MAX_ROWS"/>.</summary>
    public int RowObjectCount { get; private set; }

    /// <summary>Rows shown now.</summary>
    public int ActiveRowCount { get; private set; }

    /// <summary>Times a row was given another message, for checking that scrolling rebinds only what it must.</summary>
    public long RebindCount { get; private set; }

    /// <summary>The list moves its content by wheel and drag; off when a scroll view does it.</summary>
    public bool HandlesScrolling { get; set; } = true;

    /// <summary>
    /// Something else (a scroll view) moves the content: the list reads the scroll position from the
    /// content's place instead of setting it, and takes no wheel or drag of its own.
    /// </summary>
    public bool ContentMovedElsewhere { get; set; }

    /// <summary>Rows cut by the viewport's edges are hidden (there is no clipping mask yet).</summary>
    public bool HidePartialRows { get; set; } = true;

    /// <summary>Canvas units one wheel notch moves.</summary>
    public float WheelStep { get; set; } = 75f;

    /// <summary>A tap on a row: its index in the list.</summary>
    public event Action<int>? RowTapped;

    public RectTransform Viewport => (GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>());

    public RectTransform Content => _content ?? throw new InvalidOperationException("The row list has not been set up.");

    public float RowHeight => _style.RowHeight;

    /// <summary>How far the content is scrolled from its top, in canvas units.</summary>
    public float ScrollOffset => _offset;

    public float MaxScrollOffset => MathF.Max(0f, ((_source?.GetLogsCount() ?? 0) * _style.RowHeight) - Viewport.Size.Y);

    /// <summary>Whether the view follows new messages (it is scrolled to the bottom).</summary>
    public bool IsAttachedToBottom => _attachedToBottom;

    /// <summary>Index of the first row shown, or -1 when none is.</summary>
    public int FirstShownIndex { get; private set; } = -1;

    public int LastShownIndex { get; private set; } = -1;

    /// <summary>Makes the content under this object, which must have a rect transform (the viewport).</summary>
    public static ConsoleRowList Create(RectTransform viewport, ILogsHolder source, ConsoleRowStyle style)
    {
        var list = viewport.GameObject.AddComponent<ConsoleRowList>();
        list._source = source;
        list._style = style;
        var content = DebugUi.Child(viewport.GameObject, "ContentPanel");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        list._content = content;
        return list;
    }

    /// <summary>The row object showing <paramref name="index"/>, or null when that row is not shown.</summary>
    public LogRow? RowFor(int index)
    {
        var row = _rows[index % MAX_ROWS];
        return row is not null && row.Index == index && row.Object.ActiveSelf ? row : null;
    }

    public void GoToTop() => ScrollTo(0f);

    public void GoToBottom() => ScrollTo(float.PositiveInfinity);

    /// <summary>Scrolls so the content's top is <paramref name="offset"/> above the viewport's top (clamped).</summary>
    public void ScrollTo(float offset)
    {
        var max = MaxScrollOffset;
        _offset = Math.Clamp(offset, 0f, max);
        _attachedToBottom = _offset >= max - 0.5f;
        Refresh();
    }

    public void ScrollBy(float delta) => ScrollTo(_offset + delta);

    protected override void LateUpdate()
    {
        if (_source is null || _content is null)
        {
            return;
        }

        if (HandlesScrolling && !ContentMovedElsewhere && !_dragging && Input.ScrollDelta != 0f && IsUnderPointer(Input.MousePosition))
        {
            ScrollBy(-Input.ScrollDelta * WheelStep);
        }

        Refresh();
    }

    protected override void OnPointerDown(PointerEventData pointer)
    {
        _dragging = HandlesScrolling && !ContentMovedElsewhere;
        _dragTravel = 0f;
    }

    protected override void OnPointerDrag(PointerEventData pointer)
    {
        _dragTravel += pointer.Delta.Length();
        if (_dragging)
        {
            ScrollBy(-pointer.Delta.Y / ScaleFactor());
        }
    }

    protected override void OnPointerUp(PointerEventData pointer)
    {
        _dragging = false;
        if (_dragTravel <= TapSlop && IndexAt(pointer.Position) is var index && index >= 0)
        {
            RowTapped?.Invoke(index);
        }
    }

    /// <summary>Places and binds the rows for the current scroll position and list.</summary>
    public void Refresh()
    {
        if (_source is null || _content is null)
        {
            return;
        }

        var count = _source.GetLogsCount();
        var height = _style.RowHeight;
        if (ContentMovedElsewhere)
        {
            _offset = _content.AnchoredPosition.Y;
            _attachedToBottom = _offset >= MaxScrollOffset - 0.5f;
        }

        if (count != _seenCount || _source.Revision != _seenRevision)
        {
            _content.SizeDelta = new Vector2(0f, count * height);
            _seenCount = count;
            _seenRevision = _source.Revision;
            var max = MaxScrollOffset;
            _offset = _attachedToBottom ? max : MathF.Min(_offset, max);
        }

        if (_content.AnchoredPosition.Y != _offset)
        {
            _content.AnchoredPosition = new Vector2(0f, _offset);
        }

        var view = Viewport.Size.Y;
        int first, last;
        if (HidePartialRows)
        {
            first = (int)MathF.Ceiling((_offset - 0.01f) / height);
            last = (int)MathF.Floor((_offset + view + 0.01f) / height) - 1;
        }
        else
        {
            first = (int)MathF.Floor(_offset / height);
            last = (int)MathF.Ceiling((_offset + view) / height) - 1;
        }

        first = Math.Max(first, 0);
        last = Math.Min(Math.Min(last, count - 1), first + MAX_ROWS - 1);
        FirstShownIndex = last >= first ? first : -1;
        LastShownIndex = last >= first ? last : -1;
        var active = 0;
        for (var slot = 0; slot < MAX_ROWS; slot++)
        {
            var index = last >= first ? first + (((slot - (first % MAX_ROWS)) + MAX_ROWS) % MAX_ROWS) : int.MaxValue;
            var row = _rows[slot];
            if (index > last)
            {
                if (row is not null && row.Object.ActiveSelf)
                {
                    row.Object.SetActive(false);
                }

                continue;
            }

            if (row is null)
            {
                row = _rows[slot] = CreateRow();
            }

            Bind(row, index, _source.GetLog(index)!);
            if (!row.Object.ActiveSelf)
            {
                row.Object.SetActive(true);
            }

            active++;
        }

        ActiveRowCount = active;
    }

    /// <summary>The text of the counter, the same string every time for the same number.</summary>
    public static string CounterText(int count)
    {
        count = Math.Clamp(count, 0, 999);
        return s_counterTexts[count] ??= count.ToString(CultureInfo.InvariantCulture);
    }

    private void Bind(LogRow row, int index, ConsoleLog log)
    {
        if (row.Index != index)
        {
            row.Index = index;
            row.Rect.AnchoredPosition = new Vector2(0f, -index * _style.RowHeight);
        }

        var text = log.GetLogText();
        var collapsible = log.Collapsible;
        var counted = log.CollapsedCount;
        if (ReferenceEquals(row.Log, log) && ReferenceEquals(row.ShownText, text) && row.ShownCollapsible == collapsible && row.ShownCount == counted)
        {
            return;
        }

        row.Log = log;
        row.ShownText = text;
        row.ShownCollapsible = collapsible;
        row.ShownCount = counted;
        row.Text.Value = text;
        if (row.Counter.ActiveSelf != collapsible)
        {
            row.Counter.SetActive(collapsible);
        }

        row.CounterText.Value = CounterText(counted);
        RebindCount++;
    }

    private LogRow CreateRow()
    {
        var rect = DebugUi.Child(Content.GameObject, "Log");
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(0f, _style.RowHeight);
        DebugUi.AddImage(rect, _style.RowColor, raycastTarget: false);
        var textRect = DebugUi.Inset(rect.GameObject, "LogText", _style.Padding, 2f, 80f, 2f);
        var text = DebugUi.AddText(textRect, string.Empty, _style.TextColor, _style.FontSize, _style.TextAlignment);
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        var counter = DebugUi.Placed(rect.GameObject, "CounterPanel", new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(60f, 34f));
        DebugUi.AddImage(counter, _style.CounterColor, raycastTarget: false);
        var counterText = DebugUi.FillText(counter.GameObject, "CounterText", "0", _style.CounterTextColor, _style.FontSize);
        counter.GameObject.SetActive(false);
        RowObjectCount++;
        return new LogRow(rect.GameObject, rect, text, counter.GameObject, counterText);
    }

    private float ScaleFactor()
    {
        var scale = Viewport.Canvas?.RootCanvas.ScaleFactor ?? 1f;
        return scale > 0f ? scale : 1f;
    }

    private bool IsUnderPointer(Vector2 screen) =>
        Viewport.Canvas is { } canvas && canvas.ScreenToCanvasPoint(screen, out var point) && Viewport.CanvasRect.Contains(point);

    private int IndexAt(Vector2 screen)
    {
        if (_source is null || Viewport.Canvas is not { } canvas || !canvas.ScreenToCanvasPoint(screen, out var point))
        {
            return -1;
        }

        var rect = Viewport.CanvasRect;
        if (!rect.Contains(point))
        {
            return -1;
        }

        var index = (int)MathF.Floor((rect.YMax - point.Y + _offset) / _style.RowHeight);
        return index < _source.GetLogsCount() && RowFor(index) is not null ? index : -1;
    }
}

/// <summary>One pooled row object of a <see cref="ConsoleRowList"/> and what it shows.</summary>
public sealed class LogRow(SceneObject obj, RectTransform rect, Text text, SceneObject counter, Text counterText)
{
    public SceneObject Object { get; } = obj;

    public RectTransform Rect { get; } = rect;

    public Text Text { get; } = text;

    public SceneObject Counter { get; } = counter;

    public Text CounterText { get; } = counterText;

    public int Index { get; set; } = -1;

    public ConsoleLog? Log { get; set; }

    internal string? ShownText { get; set; }

    internal bool ShownCollapsible { get; set; }

    internal int ShownCount { get; set; }
}
