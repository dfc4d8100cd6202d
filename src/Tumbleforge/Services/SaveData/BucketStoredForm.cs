using System.Buffers;
using System.Globalization;
using System.IO.Compression;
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

    /// <summary>
    /// The most a bucket's table may take unpacked (16 MiB). A real bucket holds a few kilobytes; the
    /// cap keeps a small entry that unpacks to gigabytes from taking the memory of the game. A larger
    /// stored bucket is read as a damaged one, and a larger table is not written.
    /// </summary>
    public const int MaxUnpackedBytes = 16 * 1024 * 1024;

    // The unpacking buffer is kept between reads up to this size; a rare larger bucket does not pin its memory.
    private const int KeptBufferBytes = 1024 * 1024;

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private static readonly JsonDocumentOptions s_readerOptions = new() { MaxDepth = 64 };

    private const string StoredPrefix = "{\"" + BucketBase.KEY_VERSION + "\":\"" + Version + "\",\"" + BucketBase.KEY_COMPRESSED + "\":true,\"" + BucketBase.KEY_DATA + "\":\"";
    private const string StoredSuffix = "\"}";

    // Saves come every few seconds; keeping the buffers between them leaves the stored text as the
    // only large allocation of a save. Main thread in practice, but safe on any.
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_tableJson;

    [ThreadStatic]
    private static Utf8JsonWriter? t_writer;

    [ThreadStatic]
    private static MemoryStream? t_compressed;

    [ThreadStatic]
    private static MemoryStream? t_unpacked;

    /// <summary>
    /// The table as one JSON object, UTF-8, without compression. The span is valid until the next
    /// call on this thread.
    /// </summary>
    public static ReadOnlySpan<byte> WriteTable(Dictionary<string, SavedValue> table)
    {
        var buffer = t_tableJson ??= new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        var writer = t_writer;
        if (writer is null)
        {
            writer = t_writer = new Utf8JsonWriter(buffer, s_writerOptions);
        }
        else
        {
            writer.Reset(buffer);
        }

        writer.WriteStartObject();
        foreach (var (key, value) in table)
        {
            writer.WritePropertyName(key);
            WriteValue(writer, value);
        }

        writer.WriteEndObject();
        writer.Flush();
        return buffer.WrittenSpan;
    }

    /// <summary>The stored text for an uncompressed table: gzip, then Base64, inside the version and flag members.</summary>
    public static string Compress(ReadOnlySpan<byte> tableJson)
    {
        var compressed = t_compressed ??= new MemoryStream(4096);
        compressed.SetLength(0);
        using (var gzip = new GZipStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(tableJson);
        }

        var gzipped = compressed.GetBuffer();
        var gzippedLength = (int)compressed.Length;
        var base64Length = (gzippedLength + 2) / 3 * 4;
        return string.Create(StoredPrefix.Length + base64Length + StoredSuffix.Length, (gzipped, gzippedLength), static (text, state) =>
        {
            StoredPrefix.CopyTo(text);
            Convert.TryToBase64Chars(state.gzipped.AsSpan(0, state.gzippedLength), text[StoredPrefix.Length..], out var written);
            StoredSuffix.CopyTo(text[(StoredPrefix.Length + written)..]);
        });
    }

    /// <summary>
    /// Reads a stored bucket text into <paramref name="table"/>. Throws <see cref="BucketDataException"/>
    /// saying what is wrong; the table may then hold part of the values.
    /// </summary>
    public static void Read(string storedText, Dictionary<string, SavedValue> table)
    {
        using var outer = CheckObject(Parse(() => JsonDocument.Parse(storedText, s_readerOptions), "the stored text"), "the stored text");
        var root = outer.RootElement;
        if (!root.TryGetProperty(BucketBase.KEY_COMPRESSED, out var compressed) || compressed.ValueKind == JsonValueKind.False)
        {
            ReadTable(root, table);
            return;
        }

        if (compressed.ValueKind != JsonValueKind.True)
        {
            throw new BucketDataException($"\"{BucketBase.KEY_COMPRESSED}\" is {Describe(compressed.ValueKind)}, not true or false");
        }

        if (!root.TryGetProperty(BucketBase.KEY_DATA, out var data) || data.ValueKind != JsonValueKind.String)
        {
            throw new BucketDataException($"\"{BucketBase.KEY_DATA}\" is missing or not a text");
        }

        if (!data.TryGetBytesFromBase64(out var gzipped) && !TryDecodeLenientBase64(data.GetString()!, out gzipped))
        {
            throw new BucketDataException($"\"{BucketBase.KEY_DATA}\" is not valid Base64");
        }

        var unpackedStream = t_unpacked ??= new MemoryStream(16 * 1024);
        unpackedStream.SetLength(0);
        if (unpackedStream.Capacity > KeptBufferBytes)
        {
            t_unpacked = null;
        }

        try
        {
            using var input = new GZipStream(new MemoryStream(gzipped), CompressionMode.Decompress);
            CopyAtMost(input, unpackedStream, MaxUnpackedBytes);
        }
        catch (InvalidDataException e)
        {
            throw new BucketDataException($"\"{BucketBase.KEY_DATA}\" is not valid gzip data ({e.Message})");
        }

        var unpacked = unpackedStream.GetBuffer().AsMemory(0, (int)unpackedStream.Length);
        var what = $"the unpacked \"{BucketBase.KEY_DATA}\"";
        if (!Utf8.IsValid(unpacked.Span))
        {
            throw new BucketDataException(what + " is not UTF-8 text");
        }

        // The document reads straight from the reused buffer, so it must be gone before the next read.
        using var inner = CheckObject(Parse(() => JsonDocument.Parse(unpacked, s_readerOptions), what), what);
        ReadTable(inner.RootElement, table);
    }

    /// <summary>Copies the stream, throwing <see cref="BucketDataException"/> as soon as it passes <paramref name="limit"/> bytes.</summary>
    private static void CopyAtMost(Stream source, MemoryStream destination, int limit)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int read;
            while ((read = source.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (destination.Length + read > limit)
                {
                    throw new BucketDataException($"\"{BucketBase.KEY_DATA}\" unpacks to more than {limit / (1024 * 1024)} MiB, the most a bucket may hold");
                }

                destination.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>Base64 broken into lines (as some encoders write it) is still Base64.</summary>
    private static bool TryDecodeLenientBase64(string text, out byte[] bytes)
    {
        try
        {
            bytes = Convert.FromBase64String(text);
            return true;
        }
        catch (FormatException)
        {
            bytes = [];
            return false;
        }
    }

    private static JsonDocument Parse(Func<JsonDocument> parse, string what)
    {
        try
        {
            return parse();
        }
        catch (JsonException e)
        {
            throw new BucketDataException($"{what} is not valid JSON ({e.Message})");
        }
    }

    private static JsonDocument CheckObject(JsonDocument document, string what)
    {
        var kind = document.RootElement.ValueKind;
        if (kind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new BucketDataException($"{what} is {Describe(kind)}, not a JSON object");
        }

        return document;
    }

    private static void ReadTable(JsonElement source, Dictionary<string, SavedValue> table)
    {
        foreach (var member in source.EnumerateObject())
        {
            if (TryReadValue(member.Value, out var value))
            {
                table[member.Name] = value;
            }
        }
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
        var raw = element.GetRawText();
        if (element.TryGetInt32(out var small))
        {
            // "-0" is how a negative-zero float is written; as an integer it would lose its sign.
            return small == 0 && raw[0] == '-' ? SavedValue.FromFloat(-0f) : SavedValue.FromInt(small);
        }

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
