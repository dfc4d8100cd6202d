using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at the rect's width.</summary>
    Wrap,

    /// <summary>Lines break only at '\n' and may run past the rect.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines below the rect are still drawn.</summary>
    Overflow,

    /// <summary>Lines that do not fit the rect's height are dropped.</summary>
    Truncate,
}

/// <summary>
/// A text in DejaVu Sans (regular or bold, italic drawn slanted), laid out in its rect. The font size
/// is the height of a line in canvas units (ascender to descender). With <see cref="RichText"/>,
/// &lt;color=..&gt;, &lt;b&gt; and &lt;i&gt; tags style parts of it. An outline and a drop shadow
/// (both off unless given a visible colour) keep it readable over the 3D scene.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField]
    private string m_text = string.Empty;

    [SerializeField, NotNegative]
    private float m_fontSize = 24f;

    [SerializeField]
    private bool m_bold;

    [SerializeField]
    private bool m_italic;

    [SerializeField]
    private TextAnchor m_alignment = TextAnchor.UpperLeft;

    [SerializeField]
    private bool m_richText = true;

    [SerializeField]
    private bool m_bestFit;

    [SerializeField]
    private float m_minSize = 10f;

    [SerializeField]
    private float m_maxSize = 40f;

    [SerializeField]
    private float m_lineSpacing = 1f;

    [SerializeField]
    private HorizontalWrapMode m_horizontalOverflow = HorizontalWrapMode.Wrap;

    [SerializeField]
    private VerticalWrapMode m_verticalOverflow = VerticalWrapMode.Overflow;

    [SerializeField]
    private Color m_outlineColor = Color.Clear;

    [SerializeField, NotNegative]
    private float m_outlineWidth = 2f;

    [SerializeField]
    private Color m_shadowColor = Color.Clear;

    [SerializeField]
    private Vector2 m_shadowOffset = new(2f, -2f);

    [NonSerialized]
    private TextLayout? _layout;

    [NonSerialized]
    private LayoutKey _layoutKey;

    [NonSerialized]
    private int _version;

    [NonSerialized]
    private int _builtVersion = -1;

    public string Value
    {
        get => m_text;
        set => Set(ref m_text, value ?? string.Empty);
    }

    public float FontSize
    {
        get => m_fontSize;
        set => Set(ref m_fontSize, MathF.Max(value, 0f));
    }

    public bool Bold
    {
        get => m_bold;
        set => Set(ref m_bold, value);
    }

    public bool Italic
    {
        get => m_italic;
        set => Set(ref m_italic, value);
    }

    public TextAnchor Alignment
    {
        get => m_alignment;
        set => Set(ref m_alignment, value);
    }

    public bool RichText
    {
        get => m_richText;
        set => Set(ref m_richText, value);
    }

    public bool BestFit
    {
        get => m_bestFit;
        set => Set(ref m_bestFit, value);
    }

    public float MinSize
    {
        get => m_minSize;
        set => Set(ref m_minSize, value);
    }

    public float MaxSize
    {
        get => m_maxSize;
        set => Set(ref m_maxSize, value);
    }

    public float LineSpacing
    {
        get => m_lineSpacing;
        set => Set(ref m_lineSpacing, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => m_horizontalOverflow;
        set => Set(ref m_horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => m_verticalOverflow;
        set => Set(ref m_verticalOverflow, value);
    }

    /// <summary>A soft outline drawn around every glyph; fully transparent for none.</summary>
    public Color OutlineColor
    {
        get => m_outlineColor;
        set => m_outlineColor = value;
    }

    /// <summary>How far the outline reaches beyond the glyphs, in canvas units.</summary>
    public float OutlineWidth
    {
        get => m_outlineWidth;
        set => m_outlineWidth = MathF.Max(0f, value);
    }

    /// <summary>A copy of the text drawn behind it at <see cref="ShadowOffset"/>; fully transparent for none.</summary>
    public Color ShadowColor
    {
        get => m_shadowColor;
        set => m_shadowColor = value;
    }

    /// <summary>Offset of the shadow in canvas units (y up, so (2, -2) is down and to the right).</summary>
    public Vector2 ShadowOffset
    {
        get => m_shadowOffset;
        set => m_shadowOffset = value;
    }

    /// <summary>The input field showing its text through this one; it gives the caret and selection drawn with it.</summary>
    internal InputField? EditedBy { get; set; }

    /// <summary>The layout for the current text and rect (rebuilt only when one of them changed).</summary>
    public TextLayout Layout
    {
        get
        {
            var rect = RectTransform.Rect;
            return LayoutIn(rect);
        }
    }

    /// <summary>The size used after best fit.</summary>
    public float ResolvedFontSize => Layout.FontSize;

    /// <summary>Width of the text on one line per paragraph at <see cref="FontSize"/>, ignoring the rect.</summary>
    public float PreferredWidth => GetPreferredSize(float.PositiveInfinity).X;

    /// <summary>Height of the text at <see cref="FontSize"/> when wrapped at the rect's width (or not wrapped, for overflow).</summary>
    public float PreferredHeight =>
        GetPreferredSize(m_horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity).Y;

    public TextSettings Settings => new()
    {
        FontSize = m_fontSize,
        Bold = m_bold,
        Italic = m_italic,
        RichText = m_richText,
        Alignment = m_alignment,
        Wrap = m_horizontalOverflow == HorizontalWrapMode.Wrap,
        Truncate = m_verticalOverflow == VerticalWrapMode.Truncate,
        LineSpacing = m_lineSpacing,
        BestFit = m_bestFit,
        MinSize = m_minSize,
        MaxSize = m_maxSize,
    };

    /// <summary>The size of the text at <see cref="FontSize"/> with lines no wider than <paramref name="maxWidth"/>.</summary>
    public Vector2 GetPreferredSize(float maxWidth) => GetPreferredSize(m_text, maxWidth);

    /// <summary>The size any <paramref name="text"/> would take in this text's style at <see cref="FontSize"/>, lines no wider than <paramref name="maxWidth"/>.</summary>
    public Vector2 GetPreferredSize(string text, float maxWidth)
    {
        var settings = Settings;
        return MeasureScratch.Measure(text, settings, maxWidth);
    }

    /// <summary>
    /// How tall <paramref name="text"/> would be in this text's style at <see cref="FontSize"/> when wrapped at
    /// <paramref name="width"/> (for sizing rows of a list before they are built). Allocates nothing.
    /// </summary>
    public float GetPreferredHeight(string text, float width) =>
        GetPreferredSize(text, m_horizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity).Y;

    private static TextLayout MeasureScratch => t_scratch ??= new TextLayout();

    [ThreadStatic]
    private static TextLayout? t_scratch;

    internal TextLayout LayoutIn(Rect rect)
    {
        _layout ??= new TextLayout();
        var key = new LayoutKey(rect.Width, rect.Height, rect.X, rect.Y);
        if (_builtVersion != _version || key != _layoutKey)
        {
            _layout.Build(m_text, Settings, rect);
            _layoutKey = key;
            _builtVersion = _version;
        }

        return _layout;
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _version++;
        }
    }

    private readonly record struct LayoutKey(float Width, float Height, float X, float Y);
}
