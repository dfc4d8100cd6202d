/*
 * Converts a dictionary of typed settings to indented UTF-8 JSON bytes and back, with no file
 * access and no state kept between calls. Serialize sorts the keys and has WriteValue put one
 * type-named member inside each entry's object. Parse works in the other direction and in stages:
 * raw bytes, JSON syntax, then ReadRoot for the outer shape and ReadEntry for each entry. A stage
 * that finds a problem throws SettingsFileException and nothing partial is returned, so one bad
 * entry rejects the whole file.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Tumbleforge.Platform.Storage;

/// <summary>
/// The settings file: one JSON object, {"format":1,"entries":{"key":{"int":5},"volume":{"float":0.8},"name":{"string":"x"}}}.
/// Each entry names its type so a typed read after a restart sees the same type that was written.
/// Floats are written in their shortest round-trip form; NaN and the infinities, which JSON numbers
/// cannot hold, are written as the texts "NaN", "Infinity" and "-Infinity".
/// </summary>
internal static class SettingsFileFormat
{
    /// <summary>
    /// Serialize writes this number and ReadRoot accepts no other, so raising it makes files
    /// already on disk unreadable unless ReadRoot also learns the older number.
    /// </summary>
    public const int CurrentFormat = 1;

    /// <summary>
    /// These names are part of the file format, shared by the writing and reading code. Renaming
    /// one makes existing files fail to parse.
    /// </summary>
    private const string FormatMember = "format";
    private const string EntriesMember = "entries";
    private const string IntMember = "int";
    private const string FloatMember = "float";
    private const string StringMember = "string";

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Indented = true,
        // The file is ours and never embedded in a page: keep non-ASCII text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// A valid file nests three objects deep (root, entries, one entry), well within the depth
    /// limit. Deeper nesting, comments and trailing commas surface as a JsonException, which Parse
    /// rewraps.
    /// </summary>
    private static readonly JsonDocumentOptions s_readerOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 8,
    };

    public static byte[] Serialize(IReadOnlyDictionary<string, SettingValue> entries)
    {
        // Copied to an array because the sort works in place. Ordinal order ignores the culture:
        // "Zoom" comes before "audio" on every machine.
        var keys = entries.Keys.ToArray();
        // Sorted so that two saves of the same settings give the same bytes.
        Array.Sort(keys, StringComparer.Ordinal);

        using var buffer = new MemoryStream();
        // The writer buffers its output and flushes it on disposal, so this block must end before
        // the final newline is added; otherwise the newline would land ahead of the JSON.
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber(FormatMember, CurrentFormat);
            writer.WriteStartObject(EntriesMember);
            foreach (var key in keys)
            {
                writer.WriteStartObject(key);
                WriteValue(writer, entries[key]);
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads a whole settings file. Throws <see cref="SettingsFileException"/> saying what is wrong.</summary>
    public static Dictionary<string, SettingValue> Parse(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            throw new SettingsFileException("the file is empty");
        }

        // The JSON parser rejects a byte order mark, so one is cut off first. Offsets in later
        // messages therefore count from the byte after it, and a file holding only the mark fails
        // as invalid JSON.
        var utf8Bom = new byte[] { 0xEF, 0xBB, 0xBF };
        if (bytes.Span.StartsWith(utf8Bom))
        {
            bytes = bytes[utf8Bom.Length..];
        }

        // The JSON reader leaves the bytes inside texts and names unchecked until they are turned into
        // strings, and then throws; checking the whole file first makes one bad byte a damaged file.
        if (!Utf8.IsValid(bytes.Span))
        {
            throw new SettingsFileException($"it is not UTF-8 text (an invalid byte at offset {FirstInvalidUtf8Offset(bytes.Span).ToString(CultureInfo.InvariantCulture)})");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, s_readerOptions);
        }
        catch (JsonException e)
        {
            throw new SettingsFileException($"it is not valid JSON ({e.Message})");
        }

        // Elements are views into the document and stop working once it is disposed, so ReadRoot
        // has to finish inside this block. Its dictionary holds only strings and values of its
        // own.
        using (document)
        {
            return ReadRoot(document.RootElement);
        }
    }

    /// <summary>
    /// Decodes one character at a time and returns where the first bad sequence starts: for 41 C3
    /// 28, 41 decodes and moves to 1, then C3 28 fails, giving 1. A sequence cut short by the end
    /// of the input counts as bad too. Wholly valid input would give its length.
    /// </summary>
    private static int FirstInvalidUtf8Offset(ReadOnlySpan<byte> bytes)
    {
        var offset = 0;
        while (offset < bytes.Length)
        {
            if (Rune.DecodeFromUtf8(bytes[offset..], out _, out var consumed) != System.Buffers.OperationStatus.Done)
            {
                return offset;
            }

            offset += consumed;
        }

        return offset;
    }

    private static void WriteValue(Utf8JsonWriter writer, SettingValue value)
    {
        switch (value.Type)
        {
            case SettingType.Int:
                writer.WriteNumber(IntMember, value.IntValue);
                break;
            case SettingType.Float:
                var number = value.FloatValue;
                // WriteNumber throws for NaN and the infinities, so they take the text branch.
                if (float.IsFinite(number))
                {
                    writer.WriteNumber(FloatMember, number);
                }
                else
                {
                    // The invariant culture yields exactly the three texts TryParseNonFinite
                    // matches; another culture may use different symbols.
                    writer.WriteString(FloatMember, number.ToString(CultureInfo.InvariantCulture));
                }

                break;
            // A new SettingType needs its own case: here it would be saved as an empty text, since
            // StringValue is empty for other types.
            default:
                writer.WriteString(StringMember, value.StringValue);
                break;
        }
    }

    /// <summary>
    /// The format is checked before the entries, so a file of another format is reported as that
    /// and not as damaged. Other top-level members are ignored.
    /// </summary>
    private static Dictionary<string, SettingValue> ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new SettingsFileException($"the top level is {Describe(root.ValueKind)}, not an object");
        }

        if (!root.TryGetProperty(FormatMember, out var format))
        {
            throw new SettingsFileException($"the member \"{FormatMember}\" is missing");
        }

        // TryGetInt32 throws on anything but a number, so the kind is tested first. 1.5 passes the
        // kind test and fails the second.
        if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var formatNumber))
        {
            throw new SettingsFileException($"\"{FormatMember}\" is {Describe(format.ValueKind)}, not a whole number");
        }

        if (formatNumber != CurrentFormat)
        {
            throw new SettingsFileException($"\"{FormatMember}\" is {formatNumber}, and this build reads only format {CurrentFormat}");
        }

        if (!root.TryGetProperty(EntriesMember, out var entries))
        {
            throw new SettingsFileException($"the member \"{EntriesMember}\" is missing");
        }

        if (entries.ValueKind != JsonValueKind.Object)
        {
            throw new SettingsFileException($"\"{EntriesMember}\" is {Describe(entries.ValueKind)}, not an object");
        }

        var result = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        foreach (var entry in entries.EnumerateObject())
        {
            var value = ReadEntry(entry);
            // Enumeration yields repeated names, and TryAdd catches the second one, so neither
            // value is silently preferred.
            if (!result.TryAdd(entry.Name, value))
            {
                throw new SettingsFileException($"the entry \"{entry.Name}\" appears twice");
            }
        }

        return result;
    }

    private static SettingValue ReadEntry(JsonProperty entry)
    {
        var body = entry.Value;
        if (body.ValueKind != JsonValueKind.Object)
        {
            throw EntryError(entry.Name, $"is {Describe(body.ValueKind)}, not an object");
        }

        // Exactly one member is allowed because its name decides the type; {"int":5,"float":1}
        // would be ambiguous.
        using var members = body.EnumerateObject();
        if (!members.MoveNext())
        {
            throw EntryError(entry.Name, "is an empty object");
        }

        var member = members.Current;
        if (members.MoveNext())
        {
            throw EntryError(entry.Name, $"has more than one member (\"{member.Name}\", \"{members.Current.Name}\")");
        }

        var value = member.Value;
        switch (member.Name)
        {
            case IntMember:
                // 2147483648 is a number but does not fit, so it is refused, not wrapped.
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var integer))
                {
                    return SettingValue.FromInt(integer);
                }

                throw EntryError(entry.Name, $"holds {Describe(value.ValueKind)} as \"int\", not a 32-bit whole number");
            case FloatMember:
                // A number too large for a float, such as 1e40, can be read as infinity; the
                // finite test refuses it, leaving the text form as the only way to store an
                // infinity.
                if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number))
                {
                    return SettingValue.FromFloat(number);
                }

                if (value.ValueKind == JsonValueKind.String && TryParseNonFinite(value.GetString(), out number))
                {
                    return SettingValue.FromFloat(number);
                }

                throw EntryError(entry.Name, $"holds {Describe(value.ValueKind)} as \"float\", not a float");
            case StringMember:
                if (value.ValueKind == JsonValueKind.String)
                {
                    return SettingValue.FromString(value.GetString() ?? string.Empty);
                }

                throw EntryError(entry.Name, $"holds {Describe(value.ValueKind)} as \"string\", not a text");
            default:
                throw EntryError(entry.Name, $"has the unknown type \"{member.Name}\" (expected \"int\", \"float\" or \"string\")");
        }
    }

    /// <summary>
    /// Unknown text maps to 0, which is finite, so the final test returns false for it. Matching is
    /// case-sensitive: "nan" is refused.
    /// </summary>
    private static bool TryParseNonFinite(string? text, out float value)
    {
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        return !float.IsFinite(value);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that the throw at each call site shows the
    /// compiler that the path ends there.
    /// </summary>
    private static SettingsFileException EntryError(string key, string problem) =>
        new($"the entry \"{key}\" {problem}");

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}

/// <summary>A settings file that cannot be used; the message says what is wrong with it.</summary>
internal sealed class SettingsFileException(string message) : Exception(message);
