/*
 * Turns a JsonNode tree into text by walking it from the root. Write starts WriteNode at depth 0;
 * WriteNode calls itself one level deeper for members and items, and hands plain values to
 * WriteValue, which picks the form by type and leaves doubles to Fraction. Names and string values
 * both go through WriteString. The methods share no state but the StringBuilder passed down, so
 * each Write call stands alone.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tumbleforge.Authoring.Json;

/// <summary>
/// Writes content files in the one layout every file under content/ has: two-space indent, ", " and
/// ": " separators, only ASCII (other characters as \uXXXX), whole numbers as they are and fractions
/// in their shortest form that reads back the same (0.5, 1.0, 1e-05), and no newline at the end.
/// </summary>
public static class ContentJson
{
    private const string Indent = "  ";

    /// <summary>
    /// A null node is valid input and gives the text null. Line breaks are a plain \n rather than
    /// the platform's own, so the same tree gives the same text on every system.
    /// </summary>
    public static string Write(JsonNode? node)
    {
        var text = new StringBuilder();
        WriteNode(text, node, 0);
        return text.ToString();
    }

    private static void WriteNode(StringBuilder text, JsonNode? node, int depth)
    {
        switch (node)
        {
            case null:
                text.Append("null");
                break;
            case JsonObject obj:
                if (obj.Count == 0)
                {
                    text.Append("{}");
                    break;
                }

                text.Append('{');
                var firstProperty = true;
                foreach (var (name, value) in obj)
                {
                    // The separator goes before each member, not after it, so the last one is not
                    // followed by a comma, which JSON forbids.
                    text.Append(firstProperty ? "\n" : ",\n");
                    firstProperty = false;
                    AppendIndent(text, depth + 1);
                    WriteString(text, name);
                    text.Append(": ");
                    WriteNode(text, value, depth + 1);
                }

                text.Append('\n');
                AppendIndent(text, depth);
                text.Append('}');
                break;
            case JsonArray array:
                if (array.Count == 0)
                {
                    text.Append("[]");
                    break;
                }

                text.Append('[');
                for (var i = 0; i < array.Count; i++)
                {
                    text.Append(i == 0 ? "\n" : ",\n");
                    AppendIndent(text, depth + 1);
                    WriteNode(text, array[i], depth + 1);
                }

                text.Append('\n');
                AppendIndent(text, depth);
                text.Append(']');
                break;
            case JsonValue value:
                WriteValue(text, value);
                break;
        }
    }

    /// <summary>
    /// The order of the tests decides the form: whole types are tried before double, so a parsed 5
    /// is written as 5, while a parsed 0.50 fails both whole types, is taken as a double and comes
    /// out as 0.5.
    /// </summary>
    private static void WriteValue(StringBuilder text, JsonValue value)
    {
        if (value.TryGetValue(out string? s))
        {
            WriteString(text, s);
        }
        else if (value.TryGetValue(out bool b))
        {
            text.Append(b ? "true" : "false");
        }
        else if (value.TryGetValue(out int i))
        {
            text.Append(i.ToString(CultureInfo.InvariantCulture));
        }
        else if (value.TryGetValue(out long l))
        {
            text.Append(l.ToString(CultureInfo.InvariantCulture));
        }
        else if (value.TryGetValue(out double d))
        {
            text.Append(Fraction(d));
        }
        else if (value.TryGetValue(out JsonElement element) && element.ValueKind == JsonValueKind.Number)
        {
            // A number read from a file: kept as it was written.
            text.Append(element.GetRawText());
        }
        else
        {
            // A value that matches none of the types above stops the whole write, so no partial
            // text is returned.
            throw new ArgumentException($"content cannot hold the value {value.ToJsonString()}");
        }
    }

    /// <summary>The shortest digits that read back as <paramref name="value"/>, always with a point or an exponent.</summary>
    public static string Fraction(double value)
    {
        // NaN and the infinities leave early because the splitting below expects only digits, a
        // point and an exponent.
        if (double.IsNaN(value))
        {
            return "NaN";
        }

        if (double.IsInfinity(value))
        {
            return value > 0 ? "Infinity" : "-Infinity";
        }

        // Negative zero is not below zero, so its sign bit is tested separately; it comes out as
        // -0.0. The sign is added back at the end, so the steps between see only digits.
        var negative = value < 0 || (value == 0 && double.IsNegative(value));
        var shortest = Math.Abs(value).ToString("R", CultureInfo.InvariantCulture);
        var exponent = 0;
        var e = shortest.IndexOfAny(['E', 'e']);
        if (e >= 0)
        {
            // The exponent carries its own sign, as in 1E-05, which gives -5 here and leaves 1 as
            // the digits.
            exponent = int.Parse(shortest[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            shortest = shortest[..e];
        }

        var point = shortest.IndexOf('.');
        var whole = point >= 0 ? shortest[..point] : shortest;
        var digits = whole + (point >= 0 ? shortest[(point + 1)..] : string.Empty);

        // The value is 0.<digits> times ten to the power decimalPoint.
        var decimalPoint = whole.Length + exponent;
        // Each leading zero removed moves the point one place left. For 0.00123 the digits are
        // 000123 with the point at 1; dropping three zeros leaves 123 and -2. Trailing zeros can
        // go without a correction, since the digits count from the point on the left.
        var leading = digits.Length - digits.TrimStart('0').Length;
        digits = digits.Trim('0');
        decimalPoint -= leading;
        var sign = negative ? "-" : string.Empty;
        // Only zero has no digits left after trimming; the branches below would turn it into "0."
        // with nothing after the point.
        if (digits.Length == 0)
        {
            return sign + "0.0";
        }

        // Plain notation covers 0.0001 (decimalPoint -3) up to below 1e16; 0.00001 (decimalPoint
        // -4) becomes 1e-05 and 1e16 (decimalPoint 17) becomes 1e+16.
        if (decimalPoint <= -4 || decimalPoint > 16)
        {
            var mantissa = digits.Length == 1 ? digits : digits[0] + "." + digits[1..];
            // One less than decimalPoint, because the mantissa has one digit before its point
            // where 0.<digits> has none.
            var power = decimalPoint - 1;
            return $"{sign}{mantissa}e{(power < 0 ? '-' : '+')}{Math.Abs(power):00}";
        }

        if (decimalPoint <= 0)
        {
            return sign + "0." + new string('0', -decimalPoint) + digits;
        }

        // The digits end before the point, so the trimmed zeros are put back: 1200 is held as 12
        // with decimalPoint 4 and gives 1200.0.
        if (decimalPoint >= digits.Length)
        {
            return sign + digits + new string('0', decimalPoint - digits.Length) + ".0";
        }

        return sign + digits[..decimalPoint] + "." + digits[decimalPoint..];
    }

    private static void WriteString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                default:
                    // The loop sees UTF-16 units, so a character beyond U+FFFF is written as two
                    // escapes, one for each surrogate. DEL (0x7F) is escaped too.
                    if (c < 0x20 || c > 0x7E)
                    {
                        text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        text.Append(c);
                    }

                    break;
            }
        }

        text.Append('"');
    }

    private static void AppendIndent(StringBuilder text, int depth)
    {
        for (var i = 0; i < depth; i++)
        {
            text.Append(Indent);
        }
    }
}
