using Tumbleforge.Platform.Diagnostics;

namespace Tumbleforge.Platform.Storage;

/// <summary>
/// Key-value store of ints, floats and texts, kept as one JSON file (see <see cref="SettingsFileFormat"/>).
/// A save writes a temporary file beside the real one, flushes it to disk and swaps it in, keeping the
/// previous file as "&lt;file&gt;.bak", so a crash leaves either the old or the new settings, never half of them.
/// A file that cannot be read is reported, moved aside under a new name and replaced by the backup when
/// that is sound: saved settings are never dropped silently. Main thread only: the file itself is
/// written by a <see cref="SettingsFileWriter"/> off that thread, from a finished copy of its bytes.
/// </summary>
public sealed class SettingsStore
{
    public const string BackupSuffix = ".bak";
    public const string CorruptSuffix = ".corrupt-";

    private readonly Dictionary<string, SettingValue> _entries = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;
    private readonly SettingsFileWriter? _writer;

    // Each change counts one version. The writer reports the versions it finished and wrote; a
    // version is handed over at most once unless its write failed.
    private long _changeVersion;
    private long _handedVersion;
    private WriteOutcome _outcome;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading the file if it is there.</summary>
    public SettingsStore(string filePath)
        : this(filePath, TimeProvider.System)
    {
    }

    internal SettingsStore(string filePath, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        _clock = clock;
        _writer = new SettingsFileWriter(FilePath, BackupPath!, DescribeWriteFailure);
        Load();
    }

    private SettingsStore()
    {
        _clock = TimeProvider.System;
    }

    /// <summary>A store that lives only in memory: saving writes nothing.</summary>
    public static SettingsStore InMemory() => new();

    /// <summary>The settings file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    public string? BackupPath => FilePath is null ? null : FilePath + BackupSuffix;

    /// <summary>True when the store holds changes that the file does not have yet, written or not.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            CollectWriterOutcome();
            return _changeVersion != _outcome.WrittenVersion;
        }
    }

    /// <summary>True when there are changes that no save has handed to the writer yet.</summary>
    public bool HasChangesNotHandedOver => _changeVersion != _handedVersion;

    /// <summary>True while a handed-over file is still being written.</summary>
    public bool IsWriting
    {
        get
        {
            CollectWriterOutcome();
            return _outcome.CompletedVersion != _handedVersion;
        }
    }

    /// <summary>
    /// Why the last save could not write the file, or null while saving works. It stays set until a
    /// save succeeds, so the game can tell the player that progress is not being kept.
    /// </summary>
    public string? SaveProblem
    {
        get
        {
            CollectWriterOutcome();
            return _saveProblem;
        }
    }

    private string? _saveProblem;

    public IEnumerable<string> Keys => _entries.Keys;

    public int Count => _entries.Count;

    /// <summary>The integer under <paramref name="key"/>; the default when it is absent or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, SettingType.Int, out var value) ? value.IntValue : defaultValue;

    /// <summary>The float under <paramref name="key"/>; the default when it is absent or holds another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, SettingType.Float, out var value) ? value.FloatValue : defaultValue;

    /// <summary>The text under <paramref name="key"/>; the default when it is absent or holds another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, SettingType.String, out var value) ? value.StringValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, SettingValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, SettingValue.FromFloat(value));

    public void SetString(string key, string value) => Set(key, SettingValue.FromString(value ?? throw new ArgumentNullException(nameof(value))));

    /// <summary>Stores an entry as it is, whatever its type (to copy entries between keys).</summary>
    public void SetRaw(string key, SettingValue value) => Set(key, value);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    /// <summary>The entry under <paramref name="key"/> whatever its type (for debug views).</summary>
    public bool TryGetRaw(string key, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.Remove(key))
        {
            _changeVersion++;
        }
    }

    public void DeleteAll()
    {
        if (_entries.Count > 0)
        {
            _entries.Clear();
            _changeVersion++;
        }
    }

    /// <summary>
    /// Writes the settings to the file when anything changed since the last save, and waits for it
    /// (and for any write handed over before). A failed write keeps the changes pending, so the next
    /// save tries again; it is logged once until a save succeeds (see <see cref="SaveProblem"/>), not at
    /// every attempt.
    /// </summary>
    public void Save()
    {
        SaveInBackground();
        _writer?.WaitUntilIdle(Timeout.InfiniteTimeSpan);
        CollectWriterOutcome();
    }

    /// <summary>
    /// Hands a finished copy of the settings file to the writer when anything changed since the last
    /// save, and returns without waiting for the disk. Writes happen in order and a newer copy replaces
    /// one still waiting, so the file ends up with the latest settings. A failure is picked up and
    /// logged by a later call on this thread, as with <see cref="Save"/>.
    /// </summary>
    public void SaveInBackground()
    {
        CollectWriterOutcome();
        if (_changeVersion == _outcome.WrittenVersion)
        {
            _handedVersion = _changeVersion;
            return;
        }

        // This version is on its way to the disk already; only a failed write is handed over again.
        if (_handedVersion == _changeVersion && _outcome.CompletedVersion != _handedVersion)
        {
            return;
        }

        _handedVersion = _changeVersion;
        if (_writer is null)
        {
            _outcome = new WriteOutcome(_changeVersion, _changeVersion, null);
            return;
        }

        _writer.Hand(_changeVersion, SettingsFileFormat.Serialize(_entries));
    }

    /// <summary>Waits for the writes handed over so far; false when <paramref name="timeout"/> passed first.</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        var idle = _writer?.WaitUntilIdle(timeout) ?? true;
        CollectWriterOutcome();
        return idle;
    }

    /// <summary>Takes in what the writer did since the last look, and says a new failure or a recovery once, here on the main thread.</summary>
    private void CollectWriterOutcome()
    {
        if (_writer is null)
        {
            return;
        }

        var latest = _writer.Latest;
        if (latest == _outcome)
        {
            return;
        }

        _outcome = latest;
        if (latest.Problem is null)
        {
            if (_saveProblem is not null)
            {
                _saveProblem = null;
                Log.Info($"The settings are saved to \"{FilePath}\" again.");
            }

            return;
        }

        if (_saveProblem is null)
        {
            Log.Error($"Progress is not being saved: the settings file \"{FilePath}\" cannot be written ({latest.Problem}). The changes are kept in memory and every later save tries again; this is reported once.");
        }

        _saveProblem = latest.Problem;
    }

    /// <summary>The system's message, or a plainer one for the two shapes of folder it words confusingly. Runs on the writer's thread.</summary>
    private string DescribeWriteFailure(Exception e)
    {
        if (Directory.Exists(FilePath))
        {
            return "a folder has the settings file's name";
        }

        for (var folder = Path.GetDirectoryName(FilePath); !string.IsNullOrEmpty(folder); folder = Path.GetDirectoryName(folder))
        {
            if (File.Exists(folder))
            {
                return $"\"{folder}\" is a file, not a folder";
            }
        }

        return e.Message;
    }

    private bool TryGet(string key, SettingType type, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out value) && value.Type == type;
    }

    private void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        _entries[key] = value;
        _changeVersion++;
    }

    private void Load()
    {
        var path = FilePath!;
        var backup = BackupPath!;
        var stale = AtomicFile.RemoveStaleTemporaries(path);
        if (stale > 0)
        {
            Log.Info($"Removed {stale} temporary file(s) beside \"{path}\" left by saves that were cut short.");
        }

        var main = SettingsFileReader.Read(path);
        if (main.Entries is not null)
        {
            Fill(main.Entries);
            return;
        }

        if (main.Problem is not null)
        {
            var aside = CorruptFiles.MoveAside(path, _clock);
            Log.Error($"The settings file \"{path}\" is unreadable: {main.Problem}. {aside.Sentence}");
        }

        if (!File.Exists(backup))
        {
            if (main.Problem is not null)
            {
                Log.Warning($"There is no settings backup \"{backup}\"; starting with empty settings.");
                _changeVersion++;
            }

            return;
        }

        var fromBackup = SettingsFileReader.Read(backup);
        if (fromBackup.Entries is not null)
        {
            Fill(fromBackup.Entries);
            var reason = main.Problem is null ? "is missing" : "was unreadable";
            Log.Warning($"The settings file \"{path}\" {reason}; the settings were restored from the backup \"{backup}\".");
        }
        else
        {
            var aside = CorruptFiles.MoveAside(backup, _clock);
            Log.Error($"The settings backup \"{backup}\" is unreadable: {fromBackup.Problem ?? "it vanished while being read"}. {aside.Sentence} Starting with empty settings.");
        }

        // The file on disk no longer matches the store: the next save writes a sound one.
        _changeVersion++;
    }

    private void Fill(Dictionary<string, SettingValue> entries)
    {
        foreach (var (key, value) in entries)
        {
            _entries[key] = value;
        }
    }
}
