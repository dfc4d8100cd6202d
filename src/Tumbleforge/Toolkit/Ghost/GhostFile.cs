/*
 * Converts a ghost recording to and from JSON bytes without touching the disk itself. Write walks
 * the recording once and emits the field names that Read later looks up, so a renamed field has to
 * change on both sides. Read parses the whole text, then passes the root element to a FieldReader,
 * which descends through frames, vectors and metadata records. The helpers don't throw on a bad
 * field: they note it in the reader's Problem and return a zero or empty value. Read checks
 * Problem at the end and returns the recording only if nothing was noted.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace ZDGameplay;

/// <summary>
/// The text form of a recording: compact UTF-8 JSON of the fields by name, in order. Floats are
/// written in their shortest round-trip form, so writing what was read gives the same bytes.
/// </summary>
public static class GhostFile
{
    private static readonly JsonWriterOptions s_writerOptions = new() { Indented = false };

    public static byte[] Write(GhostManager.GhostData data)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer before ToArray runs, because the writer buffers its
        // output and flushes the rest to the stream on disposal. Reading the stream earlier would
        // give truncated JSON.
        using (var writer = new Utf8JsonWriter(stream, s_writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("m_fileName", data.m_fileName);
            writer.WriteNumber("m_recordingTime", data.m_recordingTime);
            writer.WriteNumber("m_frameRate", data.m_frameRate);
            writer.WriteStartArray("m_frames");
            foreach (var frame in data.m_frames)
            {
                writer.WriteStartObject();
                WriteVector(writer, "position", frame.position);
                writer.WriteStartObject("rotation");
                writer.WriteNumber("x", frame.rotation.X);
                writer.WriteNumber("y", frame.rotation.Y);
                writer.WriteNumber("z", frame.rotation.Z);
                writer.WriteNumber("w", frame.rotation.W);
                writer.WriteEndObject();
                writer.WriteNumber("events", frame.events);
                writer.WriteStartArray("metadata");
                // A frame without metadata still gets an empty array, so the field is present in
                // each frame. ReadFrame turns the empty array back into null, which keeps the two
                // directions symmetric.
                foreach (var record in frame.metadata ?? [])
                {
                    writer.WriteStartObject();
                    writer.WriteNumber("key", record.key);
                    WriteVector(writer, "vector3Value", record.vector3Value);
                    writer.WriteNumber("integerValue", record.integerValue);
                    writer.WriteNumber("floatValue", record.floatValue);
                    writer.WriteEndObject();
                }

                writer.WriteEndArray();
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return stream.ToArray();
    }

    /// <summary>
    /// Reads a recording; null, with <paramref name="problem"/> naming the field that is wrong
    /// (m_frames[3].position.x: not a number), when the text is not one.
    /// </summary>
    public static GhostManager.GhostData? Read(byte[] bytes, out string? problem)
    {
        problem = null;
        try
        {
            // Elements are views into the document and can't be used after it is disposed.
            // ReadData therefore copies numbers and strings into the GhostData while the document
            // is still open.
            using var document = JsonDocument.Parse(bytes);
            var reader = new FieldReader();
            var data = reader.ReadData(document.RootElement);
            problem = reader.Problem;
            return problem is null ? data : null;
        }
        catch (JsonException e)
        {
            problem = $"not JSON (line {(e.LineNumber ?? 0) + 1}: {FirstSentence(e.Message)})";
            return null;
        }
        catch (DecoderFallbackException)
        {
            problem = "not UTF-8 text";
            return null;
        }
    }

    /// <summary>
    /// Cuts the message at the first full stop followed by a space, which drops the position
    /// details the JSON library appends; the caller adds its own line number. A message of one
    /// sentence only loses its closing full stop.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end < 0 ? message.TrimEnd('.') : message[..end];
    }

    private static void WriteVector(Utf8JsonWriter writer, string name, Vector3 value)
    {
        writer.WriteStartObject(name);
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteNumber("z", value.Z);
        writer.WriteEndObject();
    }

    /// <summary>Reads fields by name and keeps the first problem, with the path of the field.</summary>
    private sealed class FieldReader
    {
        /// <summary>
        /// Null as long as each field read so far was good. Once set it doesn't change, so a reader
        /// serves for one recording.
        /// </summary>
        public string? Problem { get; private set; }

        public GhostManager.GhostData ReadData(JsonElement root)
        {
            var data = new GhostManager.GhostData();
            // TryGetProperty throws on an element that isn't an object, so this test has to come
            // before the root lookups below, including the one in String, which makes no check of
            // its own.
            if (root.ValueKind != JsonValueKind.Object)
            {
                Fail("the file", "not a JSON object");
                return data;
            }

            // The name is the one top-level field that may be missing or of the wrong type; it
            // then becomes empty without a problem being noted.
            data.m_fileName = String(root, "m_fileName", string.Empty);
            data.m_recordingTime = Float(root, "m_recordingTime", "m_recordingTime");
            data.m_frameRate = Float(root, "m_frameRate", "m_frameRate");
            // Playback multiplies time by this rate to find its frame, so a rate of zero would
            // hold it on frame 0 and a negative one would run it backwards.
            if (Problem is null && !(data.m_frameRate > 0f))
            {
                Fail("m_frameRate", "must be above 0");
            }

            if (!root.TryGetProperty("m_frames", out var frames) || frames.ValueKind != JsonValueKind.Array)
            {
                Fail("m_frames", "missing or not an array");
                return data;
            }

            var index = 0;
            foreach (var element in frames.EnumerateArray())
            {
                var path = "m_frames[" + index.ToString(CultureInfo.InvariantCulture) + "]";
                data.m_frames.Add(ReadFrame(element, path));
                // Stops after the first bad frame, since a later problem would not be kept anyway.
                // A problem noted before the loop also ends it, after one frame has been read.
                if (Problem is not null)
                {
                    break;
                }

                index++;
            }

            return data;
        }

        /// <summary>
        /// Reads one sample; path is its place in the file, such as m_frames[3], and prefixes each
        /// problem found inside it. Position, rotation and events are required, while metadata is
        /// optional.
        /// </summary>
        private GhostManager.Frame ReadFrame(JsonElement element, string path)
        {
            var frame = new GhostManager.Frame();
            if (element.ValueKind != JsonValueKind.Object)
            {
                Fail(path, "not an object");
                return frame;
            }

            frame.position = Vector(element, "position", path);
            if (Object(element, "rotation", path) is { } rotation)
            {
                var at = path + ".rotation";
                frame.rotation = new Quaternion(Float(rotation, "x", at), Float(rotation, "y", at), Float(rotation, "z", at), Float(rotation, "w", at));
            }

            frame.events = Int(element, "events", path);
            // Missing metadata, a value that isn't an array and an empty array are all accepted
            // and leave the list null, so users of a frame have to expect null.
            if (element.TryGetProperty("metadata", out var metadata) && metadata.ValueKind == JsonValueKind.Array && metadata.GetArrayLength() > 0)
            {
                frame.metadata = new List<GhostManager.Metadata>();
                var i = 0;
                foreach (var record in metadata.EnumerateArray())
                {
                    var at = path + ".metadata[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                    // Each record must carry all four fields, including the two values its key
                    // doesn't use. Write emits them all, so this holds for the files it makes.
                    frame.metadata.Add(new GhostManager.Metadata
                    {
                        key = Int(record, "key", at),
                        vector3Value = Vector(record, "vector3Value", at),
                        integerValue = Int(record, "integerValue", at),
                        floatValue = Float(record, "floatValue", at),
                    });
                    i++;
                }
            }

            return frame;
        }

        /// <summary>
        /// Tests the parent's kind first because a metadata record can be any JSON value, and
        /// looking up a property on a number or string would throw instead of noting a problem.
        /// </summary>
        private JsonElement? Object(JsonElement parent, string name, string path)
        {
            if (parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Object)
            {
                return value;
            }

            Fail(path + "." + name, "missing or not an object");
            return null;
        }

        private Vector3 Vector(JsonElement parent, string name, string path)
        {
            if (Object(parent, name, path) is not { } value)
            {
                return Vector3.Zero;
            }

            var at = path + "." + name;
            return new Vector3(Float(value, "x", at), Float(value, "y", at), Float(value, "z", at));
        }

        /// <summary>
        /// Top-level callers pass the field name as the path as well, which keeps the name from
        /// appearing twice. With name m_frameRate and the same path the problem says m_frameRate;
        /// with name x and path m_frames[3].position it says m_frames[3].position.x.
        /// </summary>
        private float Float(JsonElement parent, string name, string path)
        {
            var at = path == name ? name : path + "." + name;
            // A number too large for a float can be parsed as infinity, so IsFinite turns it away
            // along with missing fields and other types.
            if (parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var value)
                && value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number))
            {
                return number;
            }

            Fail(at, "missing or not a number");
            return 0f;
        }

        /// <summary>
        /// Fractions and values outside the 32-bit range fail too: 1.5 and 3000000000 are both
        /// reported as not a whole number.
        /// </summary>
        private int Int(JsonElement parent, string name, string path)
        {
            if (parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var value)
                && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
            {
                return number;
            }

            Fail(path + "." + name, "missing or not a whole number");
            return 0;
        }

        private string String(JsonElement parent, string name, string fallback) =>
            parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? fallback : fallback;

        /// <summary>
        /// Assigns only while Problem is null, so the first fault is the one reported and errors
        /// that follow from it don't replace it.
        /// </summary>
        private void Fail(string path, string what) => Problem ??= path + ": " + what;
    }
}
