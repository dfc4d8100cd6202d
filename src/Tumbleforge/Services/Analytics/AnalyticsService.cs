using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tumbleforge.Platform.Diagnostics;

namespace ZDCore;

/// <summary>
/// Analytics on the desktop: every record that is sent becomes one line of JSON appended to
/// <see cref="FILE_NAME"/> in the user data folder, {"name":..,"timestamp":..,"parameters":{..}},
/// with the time in UTC. Each line is flushed as it is written, so a killed game keeps what it sent.
/// Records can also stay open, joined and updated, until they are closed (keyed ones) or the app is
/// paused or quits (see <see cref="SendOpenEvents"/>).
/// </summary>
public sealed class AnalyticsService
{
    public const string FILE_NAME = "analytics.jsonl";

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private static readonly byte[] s_newLine = "\n"u8.ToArray();

    private readonly Dictionary<Type, AnalyticsSchema> m_open = new();
    private readonly Dictionary<int, AnalyticsSchema> m_keyed = new();
    private readonly ArrayBufferWriter<byte> m_line = new(256);
    private readonly TimeProvider m_clock;
    private Utf8JsonWriter? m_writer;
    private string? m_directory;
    private int m_nextKey;
    private bool m_reportedNotStarted;

    public AnalyticsService()
        : this(TimeProvider.System)
    {
    }

    internal AnalyticsService(TimeProvider clock) => m_clock = clock;

    /// <summary>The file records are written to; null until the service is started.</summary>
    public string? FilePath => m_directory is null ? null : Path.Combine(m_directory, FILE_NAME);

    public bool IsStarted => m_directory is not null;

    public int OpenEventCount => m_open.Count + m_keyed.Count;

    /// <summary>Records sent from now on go to <see cref="FILE_NAME"/> in <paramref name="dataDirectory"/>.</summary>
    public void Start(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        m_directory = Path.GetFullPath(dataDirectory);
    }

    /// <summary>Sends the record at once.</summary>
    public void AddEvent(AnalyticsSchema schema) => Write(schema);

    /// <summary>Keeps the record open under a new key, for joining with <see cref="GetOrJoinEventWithKey{T}"/> until it is closed.</summary>
    public int AddEventWithKey(AnalyticsSchema schema)
    {
        ArgumentNullException.ThrowIfNull(schema);
        var key = m_nextKey++;
        m_keyed[key] = schema;
        return key;
    }

    /// <summary>The open record of type <typeparamref name="T"/>, opened now if there is none.</summary>
    public T GetOrJoinEvent<T>()
        where T : AnalyticsSchema, new()
    {
        if (m_open.TryGetValue(typeof(T), out var open))
        {
            return (T)open;
        }

        var created = new T();
        m_open[typeof(T)] = created;
        return created;
    }

    /// <summary>
    /// The record open under <paramref name="key"/>, opened now as a new <typeparamref name="T"/> if
    /// there is none. A record of another type under that key stays as it is and a detached
    /// <typeparamref name="T"/> is returned, so a caller's mistake never overwrites another's record.
    /// </summary>
    public T GetOrJoinEventWithKey<T>(int key)
        where T : AnalyticsSchema, new()
    {
        if (m_keyed.TryGetValue(key, out var open))
        {
            if (open is T joined)
            {
                return joined;
            }

            Log.Warning($"Analytics: the record under key {key} is a {open.GetType().Name}, not a {typeof(T).Name}; it is left as it is.");
            return new T();
        }

        var created = new T();
        m_keyed[key] = created;
        return created;
    }

    /// <summary>Sends the record open under <paramref name="key"/> and forgets the key; nothing when none is open or it is another type.</summary>
    public void CloseEventWithKey<T>(int key)
        where T : AnalyticsSchema
    {
        if (!m_keyed.TryGetValue(key, out var open))
        {
            return;
        }

        if (open is not T)
        {
            Log.Warning($"Analytics: the record under key {key} is a {open.GetType().Name}, not a {typeof(T).Name}; it stays open.");
            return;
        }

        m_keyed.Remove(key);
        Write(open);
    }

    /// <summary>Sends the record open under <paramref name="key"/>, whatever its type, and forgets the key.</summary>
    public void CloseEventWithKey(int key)
    {
        if (m_keyed.Remove(key, out var open))
        {
            Write(open);
        }
    }

    /// <summary>
    /// Sends the records joined by type (<see cref="GetOrJoinEvent{T}"/>); the next join opens a new one.
    /// Called when the app is paused, which on a phone is where a session ends.
    /// </summary>
    public void SendOpenEvents()
    {
        if (m_open.Count == 0)
        {
            return;
        }

        foreach (var open in m_open.Values)
        {
            Write(open);
        }

        m_open.Clear();
    }

    /// <summary>Sends every record still open, keyed ones too; called when the app quits.</summary>
    public void SendAllOpenEvents()
    {
        SendOpenEvents();
        if (m_keyed.Count == 0)
        {
            return;
        }

        foreach (var open in m_keyed.Values)
        {
            Write(open);
        }

        m_keyed.Clear();
    }

    private void Write(AnalyticsSchema schema)
    {
        ArgumentNullException.ThrowIfNull(schema);
        if (m_directory is null)
        {
            if (!m_reportedNotStarted)
            {
                m_reportedNotStarted = true;
                Log.Info($"Analytics: the service has not started, so the record \"{schema.Name}\" and later ones are not written.");
            }

            return;
        }

        if (!TryBuildLine(schema))
        {
            return;
        }

        var path = Path.Combine(m_directory, FILE_NAME);
        try
        {
            Directory.CreateDirectory(m_directory);
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file.Write(m_line.WrittenSpan);
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Analytics: could not append the record \"{schema.Name}\" to \"{path}\": {e.Message}");
        }
    }

    private bool TryBuildLine(AnalyticsSchema schema)
    {
        m_line.ResetWrittenCount();
        if (m_writer is null)
        {
            m_writer = new Utf8JsonWriter(m_line);
        }
        else
        {
            m_writer.Reset(m_line);
        }

        try
        {
            m_writer.WriteStartObject();
            m_writer.WriteString("name", schema.Name);
            m_writer.WriteString("timestamp", m_clock.GetUtcNow().UtcDateTime);
            m_writer.WritePropertyName("parameters");
            JsonSerializer.Serialize(m_writer, schema, schema.GetType(), s_json);
            m_writer.WriteEndObject();
            m_writer.Flush();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"Analytics: the record \"{schema.Name}\" ({schema.GetType().Name}) cannot be written as JSON: {e.Message}");
            return false;
        }

        m_line.Write(s_newLine);
        return true;
    }
}
