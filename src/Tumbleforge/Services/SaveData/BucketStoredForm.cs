using System.Buffers;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace ZDCore.SaveData;

/// <summary>
/// The text a bucket is kept as in the settings store:
/// {"version":"0.0.1.0","compressed":true,"data":"&lt;Base64 of the gzip of the UTF-8 JSON of the bucket's table&gt;"}.
/// The table is one JSON object whose members are the full keys. Older saves may hold the table
/// itself, uncompressed; both are read.
/// </summary>
internal static class BucketStoredForm
{
    public const string Version = "0.0.1.0";

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private static readonly JsonDocumentOptions s_readerOptions = new() { MaxDepth = 64 };

    /// <summary>The table as one JSON object, without compression (also the fallback stored form).</summary>
    public static byte[] WriteTable(IReadOnlyDictionary<string, SavedValue> table)
    {
        var buffer = new ArrayBufferWriter<byte>(256 + (table.Count * 48));
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in table)
            {
                writer.WritePropertyName(key);
                WriteValue(writer, value);
            }

            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    public static string Compress(ReadOnlySpan<byte> tableJson)
    {
        using var compressed = new MemoryStream(Math.Max(64, tableJson.Length / 3));
        using (var gzip = new GZipStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(tableJson);
        }

        var base64 = Convert.ToBase64String(compressed.GetBuffer(), 0, (int)compressed.Length);
        return "{\"" + BucketBase.KEY_VERSION + "\":\"" + Version + "\",\"" + BucketBase.KEY_COMPRESSED + "\":true,\"" + BucketBase.KEY_DATA + "\":\"" + base64 + "\"}";
    }

    /// <summary>Reads a stored bucket text. Throws <see cref="BucketDataException"/> saying what is wrong.</summary>
    public static Dictionary<string, SavedValue> Read(string storedText)
    {
        using var outer = ParseObject(Encoding.UTF8.GetBytes(storedText), "the stored text");
        var root = outer.RootElement;
        if (!root.TryGetProperty(BucketBase.KEY_COMPRESSED, out var compressed) || compressed.ValueKind == JsonValueKind.False)
        {
            return ReadTable(root);
        }

        if (compressed.ValueKind != JsonValueKind.True)
        {
            throw new BucketDataException($"\"{BucketBase.KEY_COMPRESSED}\" is {Describe(compressed.ValueKind)}, not true or false");
        }

        if (!root.TryGetProperty(BucketBase.KEY_DATA, out var data) || data.ValueKind != JsonValueKind.String)
        {
            throw new BucketDataException($"\"{BucketBase.KEY_DATA}\" is missing or not a text");
        }

        byte[] gzipped;
        try
        {
            gzipped = Convert.FromBase64String(data.GetString()!);
        }
        catch (FormatException)
        {
            throw new BucketDataException($"\"{BucketBase.KEY_DATA}\" is not valid Base64");
        }

        using var tableJson = new MemoryStream(gzipped.Length * 4);
        try
        {
            using var input = new GZipStream(new MemoryStream(gzipped), CompressionMode.Decompress);
            input.CopyTo(tableJson);
        }
        catch (InvalidDataException e)
        {
            throw new BucketDataException($"\"{BucketBase.KEY_DATA}\" is not valid gzip data ({e.Message})");
        }

        var unpacked = tableJson.GetBuffer().AsMemory(0, (int)tableJson.Length);
        if (!Utf8.IsValid(unpacked.Span))
        {
            throw new BucketDataException($"the unpacked \"{BucketBase.KEY_DATA}\" is not UTF-8 text");
        }

        using var inner = ParseObject(unpacked, $"the unpacked \"{BucketBase.KEY_DATA}\"");
        return ReadTable(inner.RootElement);
    }

    private static JsonDocument ParseObject(ReadOnlyMemory<byte> utf8, string what)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, s_readerOptions);
        }
        catch (JsonException e)
        {
            throw new BucketDataException($"{what} is not valid JSON ({e.Message})");
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            var kind = document.RootElement.ValueKind;
            document.Dispose();
            throw new BucketDataException($"{what} is {Describe(kind)}, not a JSON object");
        }

        return document;
    }

    private static Dictionary<string, SavedValue> ReadTable(JsonElement table)
    {
        var result = new Dictionary<string, SavedValue>(StringComparer.Ordinal);
        foreach (var member in table.EnumerateObject())
        {
            if (TryReadValue(member.Value, out var value))
            {
                result[member.Name] = value;
            }
        }

        return result;
    }

    private static bool TryReadValue(JsonElement element, out SavedValue value)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Number:
                value = ReadNumber(element);
                return true;
            case JsonValueKind.String:
                value = SavedValue.FromString(element.GetString());
                return true;
            case JsonValueKind.True:
            case JsonValueKind.False:
                value = SavedValue.FromBool(element.ValueKind == JsonValueKind.True);
                return true;
            case JsonValueKind.Object:
            case JsonValueKind.Array:
                // Not a form this game writes; kept as its JSON text rather than dropped.
                value = SavedValue.FromString(element.GetRawText());
                return true;
            default:
                value = default;
                return false;
        }
    }

    private static SavedValue ReadNumber(JsonElement element)
    {
        if (element.TryGetInt32(out var small))
        {
            return SavedValue.FromInt(small);
        }

        var raw = element.GetRawText();
        if (raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0 && element.TryGetInt64(out var wide))
        {
            return SavedValue.FromLong(wide);
        }

        // Parsed from the text itself (not through a double) so a float written in its shortest form
        // comes back with the same bits.
        return SavedValue.FromFloat(float.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    private static void WriteValue(Utf8JsonWriter writer, SavedValue value)
    {
        switch (value.Kind)
        {
            case SavedValueKind.Int:
            case SavedValueKind.Long:
                writer.WriteNumberValue(value.RawInteger);
                break;
            case SavedValueKind.Float:
                var number = value.RawFloat;
                if (float.IsFinite(number))
                {
                    writer.WriteNumberValue(number);
                }
                else
                {
                    // JSON numbers cannot hold these; the typed float read parses the text back.
                    writer.WriteStringValue(number.ToString(CultureInfo.InvariantCulture));
                }

                break;
            default:
                writer.WriteStringValue(value.GetString());
                break;
        }
    }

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

/// <summary>A stored bucket that cannot be read; the message says what is wrong with it.</summary>
internal sealed class BucketDataException(string message) : Exception(message);
