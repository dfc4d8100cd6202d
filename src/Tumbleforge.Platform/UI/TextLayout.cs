using System.Numerics;
using Tumbleforge.Platform.Mathematics;

namespace Tumbleforge.Platform.UI;

/// <summary>Where a text sits in its rect, vertically (upper, middle, lower) and horizontally (left, centre, right).</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>How a layout is asked for: the style of the text and how it may break.</summary>
public struct TextSettings
{
    public float FontSize;
    public bool Bold;
    public bool Italic;
    public bool RichText;
    public TextAnchor Alignment;

    /// <summary>Break lines at the rect's width (at spaces, or inside a word longer than the width).</summary>
    public bool Wrap;

    /// <summary>Drop the lines that do not fit the rect's height.</summary>
    public bool Truncate;

    /// <summary>Distance from one line's top to the next, in font sizes.</summary>
    public float LineSpacing;

    /// <summary>Pick the largest whole size from <see cref="MinSize"/> to <see cref="MaxSize"/> at which the text fits its rect without breaking a word.</summary>
    public bool BestFit;
    public float MinSize;
    public float MaxSize;

    public static TextSettings Default(float fontSize) => new()
    {
        FontSize = fontSize,
        RichText = true,
        Wrap = true,
        LineSpacing = 1f,
        MinSize = 10f,
        MaxSize = 40f,
    };
}

/// <summary>
/// A character placed by a layout, in the rect's space (y up): pen position on its baseline, and where it
/// starts in the laid-out string (markup and surrogate pairs make that differ from its glyph index).
/// </summary>
public readonly record struct LayoutGlyph(int Codepoint, float X, float Baseline, float Advance, bool Bold, bool Italic, bool HasColor, Color Color, int SourceIndex = 0)
{
    public bool IsWhiteSpace => Codepoint is ' ' or '\u00A0' or '\u2009';
}

/// <summary>
/// One line of a layout: its glyphs, its width without trailing spaces, its left edge and the top of its box,
/// and where it begins in the laid-out string (it runs to where the next line begins, or to the string's end).
/// </summary>
public readonly record struct LayoutLine(int FirstGlyph, int GlyphCount, float X, float Top, float Width, int SourceStart = 0);

/// <summary>
/// Lines and glyph positions of a text in a rect, from the fonts' advances: lines break at '\n' and,
/// when wrapping, at the last space that keeps the line inside the width (inside a word only when the
/// word alone is wider). A line's box is one font size tall; lines are <see cref="TextSettings.LineSpacing"/>
/// font sizes apart. Building again reuses the buffers, so a counter that changes every frame allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private StyledChar[] _chars = new StyledChar[32];
    private LayoutGlyph[] _glyphs = new LayoutGlyph[32];
    private LayoutLine[] _lines = new LayoutLine[4];
    private (int Start, int End, float Width)[] _ranges = new (int, int, float)[4];
    private int _charCount;
    private int _glyphCount;
    private int _lineCount;
    private int _sourceLength;

    public float FontSize { get; private set; }

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    /// <summary>From the first line's top to the last line's bottom.</summary>
    public float Height { get; private set; }

    public Vector2 Size => new(Width, Height);

    /// <summary>Some word was wider than the rect and was broken inside.</summary>
    public bool BrokeWords { get; private set; }

    /// <summary>Lines were dropped because they did not fit the rect's height.</summary>
    public bool Truncated { get; private set; }

    public ReadOnlySpan<LayoutGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);

    public ReadOnlySpan<LayoutLine> Lines => _lines.AsSpan(0, _lineCount);

    public int LineCount => _lineCount;

    /// <summary>
    /// Where line <paramref name="line"/> starts in the laid-out string and how many of its characters it
    /// takes, up to the next line's start: the spaces a wrap swallowed and the '\n' that ended it count with
    /// it, so the lines' ranges in order cover the whole string (of the lines kept, when truncated).
    /// </summary>
    public (int Start, int Length) LineSourceRange(int line)
    {
        if ((uint)line >= (uint)_lineCount)
        {
            throw new ArgumentOutOfRangeException(nameof(line), line, $"the layout has {_lineCount} lines");
        }

        var start = _lines[line].SourceStart;
        var end = line + 1 < _lineCount ? _lines[line + 1].SourceStart : _sourceLength;
        return (start, end - start);
    }

    /// <summary>The text of one line as shown (markup removed). Allocates; for tests and tools.</summary>
    public string LineText(int line)
    {
        var l = _lines[line];
        var builder = new System.Text.StringBuilder(l.GlyphCount);
        for (var i = l.FirstGlyph; i < l.FirstGlyph + l.GlyphCount; i++)
        {
            builder.Append(char.ConvertFromUtf32(_glyphs[i].Codepoint));
        }

        return builder.ToString();
    }

    /// <summary>Lays <paramref name="text"/> out in <paramref name="rect"/> (the text's own rect space).</summary>
    public void Build(string text, in TextSettings settings, Rect rect)
    {
        _charCount = RichText.Parse(text ?? string.Empty, settings.RichText, settings.Bold, settings.Italic, ref _chars);
        _sourceLength = text?.Length ?? 0;
        var wrapWidth = settings.Wrap ? MathF.Max(rect.Width, 0f) : float.PositiveInfinity;
        var size = settings.BestFit ? FindBestFit(settings, rect, wrapWidth) : settings.FontSize;
        FontSize = size;
        BrokeWords = BreakLines(size, wrapWidth, out var rangeCount);
        Place(settings, rect, size, rangeCount);
    }

    /// <summary>Width and height of the text at its font size when lines may be no wider than <paramref name="maxWidth"/>.</summary>
    public Vector2 Measure(string text, in TextSettings settings, float maxWidth)
    {
        _charCount = RichText.Parse(text ?? string.Empty, settings.RichText, settings.Bold, settings.Italic, ref _chars);
        BreakLines(settings.FontSize, maxWidth, out var rangeCount);
        var width = 0f;
        for (var i = 0; i < rangeCount; i++)
        {
            width = MathF.Max(width, _ranges[i].Width);
        }

        return new Vector2(width, BlockHeight(rangeCount, settings.FontSize, settings.LineSpacing));
    }

    private float FindBestFit(in TextSettings settings, Rect rect, float wrapWidth)
    {
        var low = (int)MathF.Ceiling(MathF.Max(1f, settings.MinSize));
        var high = (int)MathF.Floor(MathF.Max(settings.MaxSize, low));
        if (Fits(high, settings, rect, wrapWidth))
        {
            return high;
        }

        // Largest size that fits, assuming anything smaller than a fitting size fits too.
        var best = low;
        while (low <= high)
        {
            var mid = (low + high) / 2;
            if (Fits(mid, settings, rect, wrapWidth))
            {
                best = mid;
                low = mid + 1;
            }
            else
            {
                high = mid - 1;
            }
        }

        return best;
    }

    private bool Fits(float size, in TextSettings settings, Rect rect, float wrapWidth)
    {
        var brokeWords = BreakLines(size, wrapWidth, out var rangeCount);
        if (brokeWords || BlockHeight(rangeCount, size, settings.LineSpacing) > rect.Height + 1e-3f)
        {
            return false;
        }

        for (var i = 0; i < rangeCount; i++)
        {
            if (_ranges[i].Width > rect.Width + 1e-3f)
            {
                return false;
            }
        }

        return true;
    }

    private static float BlockHeight(int lines, float size, float lineSpacing) =>
        lines == 0 ? 0f : size + ((lines - 1) * size * lineSpacing);

    /// <summary>Splits the characters into line ranges; returns whether a word had to be broken.</summary>
    private bool BreakLines(float size, float maxWidth, out int rangeCount)
    {
        rangeCount = 0;
        var brokeWords = false;
        if (_charCount == 0)
        {
            return false;
        }

        var regular = Font.Regular;
        var bold = Font.Bold;
        var regularScale = regular.ScaleForPixelHeight(size);
        var boldScale = bold.ScaleForPixelHeight(size);
        var chars = _chars;
        var lineStart = 0;
        var pen = 0f;
        var breakAt = -1;
        var i = 0;
        while (true)
        {
            if (i == _charCount || chars[i].Codepoint == '\n')
            {
                AddRange(ref rangeCount, lineStart, i, size);
                if (i == _charCount)
                {
                    break;
                }

                i++;
                lineStart = i;
                pen = 0f;
                breakAt = -1;
                continue;
            }

            var c = chars[i];
            var advance = c.Bold ? bold.AdvanceUnits(c.Codepoint) * boldScale : regular.AdvanceUnits(c.Codepoint) * regularScale;
            if (c.Codepoint == ' ')
            {
                // A line may end before this space; spaces themselves never push a line over.
                if (i > lineStart && chars[i - 1].Codepoint != ' ')
                {
                    breakAt = i;
                }

                pen += advance;
                i++;
                continue;
            }

            if (pen + advance > maxWidth + 1e-3f && i > lineStart)
            {
                var end = breakAt > lineStart ? breakAt : i;
                brokeWords |= end == i && !(i > 0 && chars[i - 1].Codepoint == ' ');
                AddRange(ref rangeCount, lineStart, end, size);
                lineStart = end;
                while (lineStart < _charCount && chars[lineStart].Codepoint == ' ')
                {
                    lineStart++;
                }

                pen = WidthOf(lineStart, i, size);
                breakAt = -1;
                continue;
            }

            pen += advance;
            i++;
        }

        return brokeWords;
    }

    private void AddRange(ref int count, int start, int end, float size)
    {
        if (count == _ranges.Length)
        {
            Array.Resize(ref _ranges, count * 2);
        }

        var visibleEnd = end;
        while (visibleEnd > start && _chars[visibleEnd - 1].Codepoint == ' ')
        {
            visibleEnd--;
        }

        _ranges[count++] = (start, end, WidthOf(start, visibleEnd, size));
    }

    private float WidthOf(int start, int end, float size)
    {
        var regularUnits = 0L;
        var boldUnits = 0L;
        for (var i = start; i < end; i++)
        {
            var c = _chars[i];
            if (c.Bold)
            {
                boldUnits += Font.Bold.AdvanceUnits(c.Codepoint);
            }
            else
            {
                regularUnits += Font.Regular.AdvanceUnits(c.Codepoint);
            }
        }

        var width = regularUnits * Font.Regular.ScaleForPixelHeight(size);
        if (boldUnits > 0)
        {
            width += boldUnits * Font.Bold.ScaleForPixelHeight(size);
        }

        return width;
    }

    private void Place(in TextSettings settings, Rect rect, float size, int rangeCount)
    {
        var step = size * settings.LineSpacing;
        Truncated = false;
        if (settings.Truncate && rangeCount > 0)
        {
            var fitting = rect.Height + 1e-3f < size ? 0 : 1 + (int)MathF.Floor(((rect.Height - size) / MathF.Max(step, 1e-6f)) + 1e-4f);
            if (fitting < rangeCount)
            {
                rangeCount = Math.Max(fitting, 0);
                Truncated = true;
            }
        }

        var height = BlockHeight(rangeCount, size, settings.LineSpacing);
        var row = (int)settings.Alignment / 3;
        var column = (int)settings.Alignment % 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + (height * 0.5f),
            _ => rect.YMin + height,
        };

        var regular = Font.Regular;
        var bold = Font.Bold;
        var regularScale = regular.ScaleForPixelHeight(size);
        var boldScale = bold.ScaleForPixelHeight(size);
        var ascent = regular.AscentAt(size);
        if (_lines.Length < rangeCount)
        {
            Array.Resize(ref _lines, Math.Max(rangeCount, _lines.Length * 2));
        }

        _glyphCount = 0;
        var width = 0f;
        for (var l = 0; l < rangeCount; l++)
        {
            var (start, end, lineWidth) = _ranges[l];
            width = MathF.Max(width, lineWidth);
            var x = column switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - (lineWidth * 0.5f),
                _ => rect.XMax - lineWidth,
            };
            var lineTop = top - (l * step);
            var baseline = lineTop - ascent;
            var first = _glyphCount;
            var pen = x;
            for (var i = start; i < end; i++)
            {
                var c = _chars[i];
                var advance = c.Bold ? bold.AdvanceUnits(c.Codepoint) * boldScale : regular.AdvanceUnits(c.Codepoint) * regularScale;
                if (_glyphCount == _glyphs.Length)
                {
                    Array.Resize(ref _glyphs, _glyphCount * 2);
                }

                _glyphs[_glyphCount++] = new LayoutGlyph(c.Codepoint, pen, baseline, advance, c.Bold, c.Italic, c.HasColor, c.Color, c.SourceIndex);
                pen += advance;
            }

            // A line begins where its first character is; an empty one (after a trailing '\n'), after the previous line's end.
            var sourceStart = l == 0 ? 0 : start < _charCount ? _chars[start].SourceIndex : _sourceLength;
            _lines[l] = new LayoutLine(first, _glyphCount - first, x, lineTop, lineWidth, sourceStart);
        }

        _lineCount = rangeCount;
        Width = width;
        Height = height;
    }
}
