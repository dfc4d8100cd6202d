/*
 * Turns a string with inline markup into an array of styled code points, in one forward pass.
 * Parse does the work: at a '<' it asks TryReadTag whether a known tag starts there, and either
 * updates its running style or writes the character out with that style. TryReadTag leaves colour
 * values to TryParseColor, which callers can also use directly, and Strip runs Parse and keeps
 * just the code points. No state is kept between calls; the one shared field is the colour name
 * table.
 */
using Tumbleforge.Platform.Mathematics;

namespace Tumbleforge.Platform.UI;

/// <summary>One character of a text after its markup is read: what it is and how it is styled.</summary>
internal struct StyledChar
{
    /// <summary>
    /// A whole Unicode code point, not a UTF-16 unit, so a position in the output can differ from
    /// one in the string even without markup.
    /// </summary>
    public int Codepoint;
    public bool Bold;
    public bool Italic;
    /// <summary>
    /// Tells a colour set by a tag from none; when false, Color is just the default value.
    /// </summary>
    public bool HasColor;
    public Color Color;

    /// <summary>Where the character starts in the source string (markup counted).</summary>
    public int SourceIndex;
}

/// <summary>
/// The markup texts understand: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; or &lt;color=name&gt; up to
/// &lt;/color&gt;, &lt;b&gt;..&lt;/b&gt; and &lt;i&gt;..&lt;/i&gt;, nested. Tag names are case-insensitive.
/// Anything else in angle brackets, including a colour that does not parse, stays in the text as written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Bounds the stack-allocated colour stack in Parse; deeper tags are still counted but their
    /// colours are not stored.
    /// </summary>
    private const int MaxColorDepth = 16;

    private static readonly (string Name, Color Color)[] s_names =
    [
        ("aqua", Hex(0x00FFFF)), ("black", Hex(0x000000)), ("blue", Hex(0x0000FF)), ("brown", Hex(0xA52A2A)),
        ("cyan", Hex(0x00FFFF)), ("darkblue", Hex(0x0000A0)), ("fuchsia", Hex(0xFF00FF)), ("gold", Hex(0xFFD700)),
        ("green", Hex(0x008000)), ("grey", Hex(0x808080)), ("gray", Hex(0x808080)), ("lightblue", Hex(0xADD8E6)),
        ("lime", Hex(0x00FF00)), ("magenta", Hex(0xFF00FF)), ("maroon", Hex(0x800000)), ("navy", Hex(0x000080)),
        ("olive", Hex(0x808000)), ("orange", Hex(0xFFA500)), ("purple", Hex(0x800080)), ("red", Hex(0xFF0000)),
        ("silver", Hex(0xC0C0C0)), ("teal", Hex(0x008080)), ("white", Hex(0xFFFFFF)), ("yellow", Hex(0xFFFF00)),
    ];

    /// <summary>The text as shown, without the markup this class understands. Allocates; for tools and tests.</summary>
    public static string Strip(string text)
    {
        var chars = Array.Empty<StyledChar>();
        // Parse replaces the empty array with one it allocates, which may be longer than the text,
        // so count and not the array length bounds the loop. Strip also inherits Parse's other
        // changes: carriage returns vanish and tabs become spaces.
        var count = Parse(text, richText: true, bold: false, italic: false, ref chars);
        var builder = new System.Text.StringBuilder(count);
        for (var i = 0; i < count; i++)
        {
            builder.Append(char.ConvertFromUtf32(chars[i].Codepoint));
        }

        return builder.ToString();
    }

    /// <summary>A colour given as "#RRGGBB", "#RRGGBBAA" or one of the usual names (red, gold, white, ...).</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        // A leading '#' with something after it settles the matter: a bad hex value fails without
        // trying the names.
        if (value.Length > 1 && value[0] == '#')
        {
            return TryParseHex(value[1..], out color);
        }

        foreach (var (name, named) in s_names)
        {
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = named;
                return true;
            }
        }

        color = default;
        return false;
    }

    /// <summary>Reads <paramref name="text"/> into styled characters (growing the buffer as needed); returns how many.</summary>
    internal static int Parse(string text, bool richText, bool bold, bool italic, ref StyledChar[] buffer)
    {
        Span<Color> colors = stackalloc Color[MaxColorDepth];
        // Three independent depths let tags overlap: in "<b><i>x</b>y" the y is still italic. A
        // tag left open lasts to the end of the text.
        var colorDepth = 0;
        var boldDepth = 0;
        var italicDepth = 0;
        var count = 0;
        var span = text.AsSpan();
        for (var i = 0; i < span.Length; i++)
        {
            var c = span[i];
            if (c == '<' && richText && TryReadTag(span, i, out var tag, out var length))
            {
                switch (tag.Kind)
                {
                    case TagKind.ColorOpen:
                        if (colorDepth < MaxColorDepth)
                        {
                            colors[colorDepth] = tag.Color;
                        }

                        // Counts past the limit so that closing tags still pair up. With 17 nested
                        // colours the 17th shows the 16th's colour, and one close leaves depth 16
                        // with that same colour.
                        colorDepth++;
                        break;
                    case TagKind.ColorClose:
                        // An unmatched close stays at zero, so it cannot cancel a later open; the
                        // tag itself is still dropped from the output.
                        colorDepth = Math.Max(0, colorDepth - 1);
                        break;
                    case TagKind.BoldOpen:
                        boldDepth++;
                        break;
                    case TagKind.BoldClose:
                        boldDepth = Math.Max(0, boldDepth - 1);
                        break;
                    case TagKind.ItalicOpen:
                        italicDepth++;
                        break;
                    case TagKind.ItalicClose:
                        italicDepth = Math.Max(0, italicDepth - 1);
                        break;
                }

                // Stops on the '>' because the loop adds one more: "<b>" at 0 has length 3, so i
                // becomes 2 and then 3.
                i += length - 1;
                continue;
            }

            if (c == '\r')
            {
                continue;
            }

            // Taken before ReadCodepoint, which receives i by reference and can advance it.
            var sourceIndex = i;
            var codepoint = Font.ReadCodepoint(span, ref i);
            if (codepoint == '\t')
            {
                codepoint = ' ';
            }

            if (count == buffer.Length)
            {
                // Must come before the ref below is taken, or the write would land in the old
                // array. An empty buffer grows to 32, then 64.
                Array.Resize(ref buffer, Math.Max(32, count * 2));
            }

            // A reused buffer holds old entries, so each field is overwritten here; entries from
            // count onwards are stale.
            ref var styled = ref buffer[count++];
            styled.Codepoint = codepoint;
            // The caller's flag is a base that tags can add to but "</b>" cannot switch off.
            styled.Bold = bold || boldDepth > 0;
            styled.Italic = italic || italicDepth > 0;
            styled.HasColor = colorDepth > 0;
            styled.Color = colorDepth > 0 ? colors[Math.Min(colorDepth, MaxColorDepth) - 1] : default;
            styled.SourceIndex = sourceIndex;
        }

        return count;
    }

    private static bool TryReadTag(ReadOnlySpan<char> text, int start, out Tag tag, out int length)
    {
        tag = default;
        length = 0;
        var end = text[start..].IndexOf('>');
        if (end < 0)
        {
            return false;
        }

        // The index of '>' is relative to start, so "<b>" gives end 2, a body of 1 and a length of
        // 3. In "<a <b>" the body is "a <b", which fails; Parse then emits that '<' and finds the
        // real tag later.
        var body = text.Slice(start + 1, end - 1);
        // Set before the body is recognised, so length means something only when the method
        // returns true.
        length = end + 1;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(TagKind.BoldOpen, default);
        }
        else if (body.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(TagKind.BoldClose, default);
        }
        else if (body.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(TagKind.ItalicOpen, default);
        }
        else if (body.Equals("/i", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(TagKind.ItalicClose, default);
        }
        else if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(TagKind.ColorClose, default);
        }
        else if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            // Skips the 6 characters of "color=", then spaces, then quotes, so <color="red"> works
            // too.
            var value = body[6..].Trim().Trim('"');
            if (!TryParseColor(value, out var color))
            {
                return false;
            }

            tag = new Tag(TagKind.ColorOpen, color);
        }
        else
        {
            return false;
        }

        return true;
    }

    /// <summary>As <see cref="Color.TryParseHex"/>, on a span so a tag in a text that changes every frame allocates nothing.</summary>
    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        // The length test keeps the value within 32 bits, and this number style refuses signs and
        // spaces.
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, System.Globalization.NumberStyles.AllowHexSpecifier, null, out var value))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            // Six digits get an opaque alpha byte, so FF8000 becomes FF8000FF and both forms share
            // the unpacking below.
            value = (value << 8) | 0xFF;
        }

        color = new Color(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
        return true;
    }

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    private enum TagKind
    {
        /// <summary>
        /// Being zero, this is also the kind of a default Tag, so a failed TryReadTag must be
        /// judged by its return value.
        /// </summary>
        ColorOpen,
        ColorClose,
        BoldOpen,
        BoldClose,
        ItalicOpen,
        ItalicClose,
    }

    /// <summary>
    /// Color carries a value for ColorOpen; the other kinds are built with the default.
    /// </summary>
    private readonly record struct Tag(TagKind Kind, Color Color);
}
