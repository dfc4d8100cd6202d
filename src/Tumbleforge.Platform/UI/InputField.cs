using System.Numerics;
using System.Text;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

/// <summary>Which characters an input field takes; the others are refused as they are typed or pasted.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>Digits, with one '-' in front.</summary>
    Integer,

    /// <summary>Digits, one '.', and one '-' in front.</summary>
    Decimal,
}

/// <summary>Where an input field's caret and selection are drawn, in its text's rect space (y up).</summary>
public readonly record struct TextEditMarks(Rect Caret, bool ShowCaret, Color CaretColor, Rect Selection, bool HasSelection, Color SelectionColor);

/// <summary>
/// A one-line text box. A press on it gives it the focus (a press anywhere else takes it away, which ends
/// the edit); then the keyboard edits its text: characters, Backspace, Delete, Left and Right, Home and
/// End (with Shift, or by dragging the pointer, they select), Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V through
/// the run's clipboard. Enter ends the edit and raises <see cref="OnEndEdit"/>; Escape puts the text back
/// as it was when the edit began. The selection is an anchor and a caret: moving the caret with Shift
/// leaves the anchor where it was. The field shows its text through <see cref="TextComponent"/> (only the
/// part that fits, scrolled so the caret stays inside the middle 80%), and <see cref="Placeholder"/>
/// while the text is empty. The caret blinks on the engine's clock. The field owns its text component:
/// it turns its markup and wrapping off, and when that text was set to best fit, the field fits the whole
/// text once and lays the shown part out at that size, so the letters do not change size as it scrolls.
/// </summary>
public sealed class InputField : Selectable
{
    private const float ScrollMargin = 0.1f;

    [SerializeField]
    private Text? m_textComponent;

    [SerializeField]
    private Graphic? m_placeholder;

    [SerializeField]
    private string m_text = string.Empty;

    [SerializeField]
    private InputContentType m_contentType;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    [SerializeField, NotNegative]
    private int m_characterLimit;

    [SerializeField]
    private Color m_caretColor = new(50f / 255f, 50f / 255f, 50f / 255f);

    [SerializeField, NotNegative]
    private float m_caretWidth = 2f;

    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    [SerializeField, NotNegative]
    private float m_caretBlinkRate = 0.85f;

    [SerializeField]
    private Color m_selectionColor = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);

    [SerializeField]
    private EditorEvent<string> m_onValueChanged = new();

    [SerializeField]
    private EditorEvent<string> m_onEndEdit = new();

    [NonSerialized]
    private readonly StringBuilder _scratch = new();

    [NonSerialized]
    private readonly TextLayout _measure = new();

    [NonSerialized]
    private float[] _caretX = new float[32];

    [NonSerialized]
    private string? _measuredText;

    [NonSerialized]
    private TextSettings _measuredSettings;

    [NonSerialized]
    private Rect _measuredRect;

    /// <summary>The text component was authored (or later set) to fit its size to the rect; the field then does the fitting.</summary>
    [NonSerialized]
    private bool _fitsText;

    private static EngineRuntime? s_keyboardRuntime;
    private static int s_keyboardFrame = -1;

    private int _caret;
    private int _anchor;
    private bool _focused;
    private string _textBeforeEdit = string.Empty;
    private double _blinkStart;
    private float _scroll;
    private int _drawStart;
    private int _drawEnd;
    private string? _shownSource;

    /// <summary>The text being edited. Setting it keeps only the characters the content type allows, up to the limit.</summary>
    public string Text
    {
        get => m_text;
        set
        {
            var before = m_text;
            SetTextWithoutNotify(value);
            RefreshDisplay();
            if (m_text != before)
            {
                m_onValueChanged.Invoke(m_text);
            }
        }
    }

    public Text? TextComponent
    {
        get => m_textComponent;
        set
        {
            if (m_textComponent is not null && !ReferenceEquals(m_textComponent, value))
            {
                m_textComponent.EditedBy = null;
            }

            m_textComponent = value;
            _fitsText = false;
            _shownSource = null;
            RefreshDisplay();
        }
    }

    /// <summary>Shown instead of the text while the text is empty (usually a faint, italic <see cref="UI.Text"/>).</summary>
    public Graphic? Placeholder
    {
        get => m_placeholder;
        set
        {
            m_placeholder = value;
            RefreshDisplay();
        }
    }

    public InputContentType ContentType
    {
        get => m_contentType;
        set
        {
            m_contentType = value;
            Text = m_text;
        }
    }

    public int CharacterLimit
    {
        get => m_characterLimit;
        set
        {
            m_characterLimit = Math.Max(0, value);
            Text = m_text;
        }
    }

    public Color CaretColor
    {
        get => m_caretColor;
        set => m_caretColor = value;
    }

    public float CaretWidth
    {
        get => m_caretWidth;
        set => m_caretWidth = MathF.Max(0f, value);
    }

    public float CaretBlinkRate
    {
        get => m_caretBlinkRate;
        set => m_caretBlinkRate = MathF.Max(0f, value);
    }

    public Color SelectionColor
    {
        get => m_selectionColor;
        set => m_selectionColor = value;
    }

    /// <summary>Raised with the new text whenever it changes, by the keyboard or by code.</summary>
    public EditorEvent<string> OnValueChanged
    {
        get => m_onValueChanged;
        set => m_onValueChanged = value ?? new EditorEvent<string>();
    }

    /// <summary>Raised with the text when an edit ends by Enter or by the focus moving elsewhere (not when Escape cancels it).</summary>
    public EditorEvent<string> OnEndEdit
    {
        get => m_onEndEdit;
        set => m_onEndEdit = value ?? new EditorEvent<string>();
    }

    public bool IsFocused => _focused;

    /// <summary>
    /// A field is taking the keyboard this frame (it has the focus, or its edit ended this frame by Enter or
    /// Escape): game shortcuts and the back button should leave the keys alone. True whichever update of the
    /// frame asks, before or after the field's own.
    /// </summary>
    public static bool IsKeyboardTaken
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (ReferenceEquals(s_keyboardRuntime, runtime) && s_keyboardFrame == runtime.Clock.FrameCount)
            {
                return true;
            }

            return EventSystem.Current.CurrentSelected?.GetComponent<InputField>() is { IsActiveAndEnabled: true } selected && selected.IsInteractable();
        }
    }

    /// <summary>The last edit ended with Escape.</summary>
    public bool WasCanceled { get; private set; }

    /// <summary>Where the caret is, as an index into <see cref="Text"/> (0 before the first character).</summary>
    public int CaretPosition => _caret;

    /// <summary>The other end of the selection; equal to <see cref="CaretPosition"/> when nothing is selected.</summary>
    public int SelectionAnchor => _anchor;

    public bool HasSelection => _caret != _anchor;

    public string SelectedText => HasSelection ? m_text[SelectionStart..SelectionEnd] : string.Empty;

    /// <summary>Whether the caret is drawn this frame: focused, and in the lit half of its blink.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!_focused)
            {
                return false;
            }

            if (m_caretBlinkRate <= 0f)
            {
                return true;
            }

            var phase = (Clock.UnscaledTimeSinceStart - _blinkStart) * m_caretBlinkRate;
            return phase - Math.Floor(phase) < 0.5;
        }
    }

    /// <summary>The first character of the text shown (the text scrolls when it is wider than the field).</summary>
    public int FirstShownIndex => _drawStart;

    private int SelectionStart => Math.Min(_caret, _anchor);

    private int SelectionEnd => Math.Max(_caret, _anchor);

    private Timing.Clock Clock => EngineRuntime.Current.Clock;

    private static bool Control => Input.Input.GetKey(Key.LeftControl) || Input.Input.GetKey(Key.RightControl);

    private static bool Shift => Input.Input.GetKey(Key.LeftShift) || Input.Input.GetKey(Key.RightShift);

    /// <summary>Gives the field the focus from code, with the caret at the end of the text.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        EventSystem.Current.SetSelectedGameObject(GameObject);
        _caret = _anchor = m_text.Length;
        if (!_focused)
        {
            BeginEdit();
        }

        RefreshDisplay();
    }

    /// <summary>Ends the edit as a press elsewhere would: the end-edit event is raised.</summary>
    public void DeactivateInputField() => EndEdit(notify: true);

    public void SelectAll()
    {
        _anchor = 0;
        _caret = m_text.Length;
        RestartBlink();
        RefreshDisplay();
    }

    /// <summary>Sets the text as <see cref="Text"/> does, without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string? value)
    {
        _scratch.Clear();
        AppendAllowed(value ?? string.Empty, 0, string.Empty, 0);
        m_text = _scratch.ToString();
        _caret = Math.Min(_caret, m_text.Length);
        _anchor = Math.Min(_anchor, m_text.Length);
        if (!_focused)
        {
            _textBeforeEdit = m_text;
        }
    }

    /// <summary>
    /// The caret and selection for the layout <paramref name="shown"/> of <see cref="TextComponent"/> (the one
    /// being drawn). False when there is nothing to draw.
    /// </summary>
    public bool TryGetMarks(TextLayout shown, out TextEditMarks marks)
    {
        marks = default;
        if (!_focused || m_textComponent is null)
        {
            return false;
        }

        var rect = m_textComponent.RectTransform.Rect;
        var top = LineTop(shown, rect);
        var size = shown.FontSize > 0f ? shown.FontSize : m_textComponent.FontSize;
        var caretX = ShownX(shown, rect, _caret);
        var caret = new Rect(caretX - (m_caretWidth * 0.5f), top - size, m_caretWidth, size);
        var selection = default(Rect);
        if (HasSelection)
        {
            var from = ShownX(shown, rect, SelectionStart);
            var to = ShownX(shown, rect, SelectionEnd);
            selection = new Rect(from, top - size, to - from, size);
        }

        marks = new TextEditMarks(caret, CaretVisible && !HasSelection, m_caretColor, selection, HasSelection && selection.Width > 0f, m_selectionColor);
        return true;
    }

    /// <summary><see cref="TryGetMarks(TextLayout, out TextEditMarks)"/> for the text component's current layout.</summary>
    public bool TryGetMarks(out TextEditMarks marks)
    {
        marks = default;
        return m_textComponent is not null && TryGetMarks(m_textComponent.Layout, out marks);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshDisplay();
    }

    protected internal override void OnDisable()
    {
        EndEdit(notify: false);
        base.OnDisable();
    }

    protected internal override void Update()
    {
        var wanted = IsInteractable() && ReferenceEquals(EventSystem.Current.CurrentSelected, GameObject);
        if (wanted && !_focused)
        {
            BeginEdit();
        }
        else if (!wanted && _focused)
        {
            EndEdit(notify: true);
        }

        if (_focused)
        {
            s_keyboardRuntime = EngineRuntime.Current;
            s_keyboardFrame = s_keyboardRuntime.Clock.FrameCount;
            HandleKeyboard();
        }

        RefreshDisplay();
    }

    protected internal override void OnPointerDown(PointerEventData pointer)
    {
        base.OnPointerDown(pointer);
        if (!IsInteractable() || !TryIndexAt(pointer.Position, out var index))
        {
            return;
        }

        // A press that gives the focus places the caret; the focus itself follows in this frame's update.
        MoveCaret(index, extend: _focused && Shift);
        RefreshDisplay();
    }

    protected internal override void OnPointerDrag(PointerEventData pointer)
    {
        if (_focused && TryIndexAt(pointer.Position, out var index))
        {
            MoveCaret(index, extend: true);
            RefreshDisplay();
        }
    }

    private void BeginEdit()
    {
        _focused = true;
        WasCanceled = false;
        _textBeforeEdit = m_text;
        RestartBlink();
    }

    private void EndEdit(bool notify)
    {
        if (!_focused)
        {
            return;
        }

        _focused = false;
        _anchor = _caret;
        if (EngineObject.IsAlive(GameObject) && ReferenceEquals(EventSystem.Current.CurrentSelected, GameObject))
        {
            EventSystem.Current.SetSelectedGameObject(null);
        }

        RefreshDisplay();
        if (notify)
        {
            m_onEndEdit.Invoke(m_text);
        }
    }

    private void Cancel()
    {
        var changed = m_text != _textBeforeEdit;
        m_text = _textBeforeEdit;
        _caret = _anchor = Math.Min(_caret, m_text.Length);
        EndEdit(notify: false);
        WasCanceled = true;
        if (changed)
        {
            m_onValueChanged.Invoke(m_text);
        }
    }

    private void HandleKeyboard()
    {
        var input = EngineRuntime.Current.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            Cancel();
            return;
        }

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            EndEdit(notify: true);
            return;
        }

        var control = Control;
        var shift = Shift;
        if (control)
        {
            if (input.GetKeyDown(Key.A))
            {
                SelectAll();
            }

            if ((input.GetKeyDown(Key.C) || input.GetKeyDown(Key.X)) && HasSelection)
            {
                EngineRuntime.Current.Clipboard.SetText(SelectedText);
                if (input.GetKeyDown(Key.X))
                {
                    Replace(string.Empty);
                }
            }

            if (input.GetKeyDownOrRepeat(Key.V))
            {
                Replace(EngineRuntime.Current.Clipboard.GetText());
            }
        }
        else if (input.TypedText.Length > 0)
        {
            Replace(input.TypedText);
        }

        if (input.GetKeyDownOrRepeat(Key.Backspace))
        {
            Erase(forward: false);
        }

        if (input.GetKeyDownOrRepeat(Key.Delete))
        {
            Erase(forward: true);
        }

        if (input.GetKeyDownOrRepeat(Key.Left))
        {
            MoveCaret(HasSelection && !shift ? SelectionStart : Step(_caret, -1), shift);
        }

        if (input.GetKeyDownOrRepeat(Key.Right))
        {
            MoveCaret(HasSelection && !shift ? SelectionEnd : Step(_caret, 1), shift);
        }

        if (input.GetKeyDown(Key.Home))
        {
            MoveCaret(0, shift);
        }

        if (input.GetKeyDown(Key.End))
        {
            MoveCaret(m_text.Length, shift);
        }
    }

    /// <summary>The one way the selection changes: the caret moves, and the anchor follows unless the selection is extended.</summary>
    private void MoveCaret(int index, bool extend)
    {
        _caret = Math.Clamp(index, 0, m_text.Length);
        if (!extend)
        {
            _anchor = _caret;
        }

        RestartBlink();
    }

    private void Erase(bool forward)
    {
        if (!HasSelection)
        {
            var other = Step(_caret, forward ? 1 : -1);
            if (other == _caret)
            {
                return;
            }

            _anchor = other;
        }

        Replace(string.Empty);
    }

    /// <summary>
    /// The one way text goes in (typing, pasting, erasing): the selection is replaced by the characters of
    /// <paramref name="input"/> that the content type takes at their place, as far as the limit allows.
    /// </summary>
    private void Replace(ReadOnlySpan<char> input)
    {
        var start = SelectionStart;
        var end = SelectionEnd;
        var before = m_text.AsSpan(0, start);
        var after = m_text.AsSpan(end);
        _scratch.Clear();
        _scratch.Append(before);
        var inserted = AppendAllowed(input, start, after, after.Length);
        if (inserted == 0 && start == end)
        {
            return;
        }

        _scratch.Append(after);
        var changed = !_scratch.Equals(m_text.AsSpan());
        if (changed)
        {
            m_text = _scratch.ToString();
        }

        _caret = _anchor = start + inserted;
        RestartBlink();
        if (changed)
        {
            m_onValueChanged.Invoke(m_text);
        }
    }

    /// <summary>Appends to the scratch the characters of <paramref name="input"/> allowed there, with <paramref name="following"/> after them; returns how many.</summary>
    private int AppendAllowed(ReadOnlySpan<char> input, int position, ReadOnlySpan<char> following, int followingLength)
    {
        var limit = m_characterLimit > 0 ? m_characterLimit - followingLength : int.MaxValue;
        var added = 0;
        for (var i = 0; i < input.Length; i++)
        {
            var c = input[i];
            var pair = char.IsHighSurrogate(c) && i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]);
            var length = pair ? 2 : 1;
            if (_scratch.Length + length > limit)
            {
                break;
            }

            if (pair ? m_contentType == InputContentType.Standard : Allowed(c, _scratch.Length, following))
            {
                _scratch.Append(input.Slice(i, length));
                added += length;
            }

            i += length - 1;
        }

        return added;
    }

    /// <summary>Whether <paramref name="c"/> may go at <paramref name="index"/> of the scratch text, with <paramref name="following"/> after it.</summary>
    private bool Allowed(char c, int index, ReadOnlySpan<char> following)
    {
        if (char.IsControl(c) || char.IsSurrogate(c))
        {
            return false;
        }

        if (m_contentType == InputContentType.Standard)
        {
            return true;
        }

        // Nothing may stand before a leading minus.
        var minusAfter = index == 0 && following.Length > 0 && following[0] == '-' && _scratch.Length == 0;
        if (c is >= '0' and <= '9')
        {
            return !minusAfter;
        }

        if (c == '-')
        {
            return index == 0 && !minusAfter;
        }

        return c == '.' && m_contentType == InputContentType.Decimal && !minusAfter
            && !ScratchHolds('.') && following.IndexOf('.') < 0;
    }

    private bool ScratchHolds(char c)
    {
        foreach (var chunk in _scratch.GetChunks())
        {
            if (chunk.Span.IndexOf(c) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>One character on from <paramref name="index"/>, a surrogate pair counting as one.</summary>
    private int Step(int index, int direction)
    {
        var next = Math.Clamp(index + direction, 0, m_text.Length);
        if (next > 0 && next < m_text.Length && char.IsLowSurrogate(m_text[next]) && char.IsHighSurrogate(m_text[next - 1]))
        {
            next += direction;
        }

        return next;
    }

    private void RestartBlink() => _blinkStart = Clock.UnscaledTimeSinceStart;

    /// <summary>After the text or caret changed: scrolls to keep the caret in view and shows the part of the text that fits.</summary>
    private void RefreshDisplay()
    {
        if (m_placeholder is not null && EngineObject.IsAlive(m_placeholder) && m_placeholder.Enabled != (m_text.Length == 0))
        {
            m_placeholder.Enabled = m_text.Length == 0;
        }

        var text = m_textComponent;
        if (text is null || !EngineObject.IsAlive(text))
        {
            return;
        }

        text.EditedBy = this;
        var rect = text.RectTransform.Rect;
        Measure(text, rect);
        var width = MathF.Max(rect.Width, 0f);
        var total = _caretX[m_text.Length];
        if (!_focused || total <= width)
        {
            _scroll = 0f;
        }
        else
        {
            var caretX = _caretX[_caret];
            if (caretX - _scroll > width * (1f - ScrollMargin))
            {
                _scroll = caretX - (width * (1f - ScrollMargin));
            }
            else if (caretX - _scroll < width * ScrollMargin)
            {
                _scroll = caretX - (width * ScrollMargin);
            }

            _scroll = Math.Clamp(_scroll, 0f, total - width);
        }

        var first = 0;
        while (first < m_text.Length && _caretX[first] < _scroll - 1e-3f)
        {
            first = Step(first, 1);
        }

        var last = first;
        while (last < m_text.Length && _caretX[Step(last, 1)] <= _scroll + width + 1e-3f)
        {
            last = Step(last, 1);
        }

        if (!ReferenceEquals(_shownSource, m_text) || first != _drawStart || last != _drawEnd)
        {
            _drawStart = first;
            _drawEnd = last;
            _shownSource = m_text;
            text.Value = first == 0 && last == m_text.Length ? m_text : m_text[first..last];
        }
    }

    /// <summary>Caret positions for every index of the whole text on one line (rebuilt when the text, its style or the rect changed).</summary>
    private void Measure(Text text, Rect rect)
    {
        _fitsText |= text.BestFit;
        var settings = text.Settings;
        settings.Wrap = false;
        settings.Truncate = false;
        settings.RichText = false;
        settings.BestFit = _fitsText;
        settings.Alignment = TextAnchor.UpperLeft;
        if (ReferenceEquals(_measuredText, m_text) && SameSettings(settings, _measuredSettings) && rect == _measuredRect)
        {
            return;
        }

        _measure.Build(m_text, settings, rect);
        _measuredText = m_text;
        _measuredSettings = settings;
        _measuredRect = rect;

        // The shown part is laid out at the size the whole text settled on, so it neither grows nor shrinks as it scrolls.
        text.RichText = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.BestFit = false;
        if (_fitsText && m_text.Length > 0)
        {
            text.FontSize = _measure.FontSize;
        }

        if (_caretX.Length < m_text.Length + 1)
        {
            _caretX = new float[Math.Max(m_text.Length + 1, _caretX.Length * 2)];
        }

        var glyphs = _measure.Glyphs;
        var pen = 0f;
        var index = 0;
        for (var g = 0; g < glyphs.Length; g++)
        {
            var glyph = glyphs[g];
            for (; index <= glyph.SourceIndex && index < m_text.Length; index++)
            {
                _caretX[index] = glyph.X - rect.XMin;
            }

            pen = glyph.X + glyph.Advance - rect.XMin;
        }

        for (; index <= m_text.Length; index++)
        {
            _caretX[index] = pen;
        }
    }

    private static bool SameSettings(in TextSettings a, in TextSettings b) =>
        a.FontSize == b.FontSize && a.Bold == b.Bold && a.Italic == b.Italic && a.BestFit == b.BestFit
        && a.MinSize == b.MinSize && a.MaxSize == b.MaxSize && a.LineSpacing == b.LineSpacing;

    /// <summary>The index of the text nearest a screen point, over the part shown; off either end it reaches one character beyond, so a drag scrolls.</summary>
    private bool TryIndexAt(Vector2 screen, out int index)
    {
        index = 0;
        var text = m_textComponent;
        if (text is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(text.RectTransform, screen, null, out var local))
        {
            return false;
        }

        var rect = text.RectTransform.Rect;
        if (local.X < rect.XMin && _drawStart > 0)
        {
            index = Step(_drawStart, -1);
            return true;
        }

        if (local.X > rect.XMax && _drawEnd < m_text.Length)
        {
            index = Step(_drawEnd, 1);
            return true;
        }

        var glyphs = text.Layout.Glyphs;
        index = _drawEnd;
        for (var g = 0; g < glyphs.Length; g++)
        {
            if (local.X < glyphs[g].X + (glyphs[g].Advance * 0.5f))
            {
                index = _drawStart + glyphs[g].SourceIndex;
                break;
            }
        }

        return true;
    }

    /// <summary>Where the caret for <paramref name="index"/> of the whole text goes in the shown layout, clamped to the part shown.</summary>
    private float ShownX(TextLayout shown, Rect rect, int index)
    {
        var local = Math.Clamp(index, _drawStart, _drawEnd) - _drawStart;
        var glyphs = shown.Glyphs;
        if (glyphs.Length == 0)
        {
            return (int)m_textComponent!.Alignment % 3 switch
            {
                0 => rect.XMin,
                1 => rect.Center.X,
                _ => rect.XMax,
            };
        }

        for (var g = 0; g < glyphs.Length; g++)
        {
            if (glyphs[g].SourceIndex >= local)
            {
                return glyphs[g].X;
            }
        }

        return glyphs[^1].X + glyphs[^1].Advance;
    }

    private float LineTop(TextLayout shown, Rect rect)
    {
        if (shown.LineCount > 0)
        {
            return shown.Lines[0].Top;
        }

        var size = m_textComponent!.FontSize;
        return (int)m_textComponent.Alignment / 3 switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + (size * 0.5f),
            _ => rect.YMin + size,
        };
    }
}
