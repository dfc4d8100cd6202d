using System.Globalization;
using System.Text;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Storage;

namespace ZDCore.SaveData;

/// <summary>
/// A named group of saved values that owns a fixed set of keys. It lives in memory and is written,
/// compressed, as one text entry of the settings store under its bucket key (see <see cref="BucketStoredForm"/>),
/// and only when something in it changed.
/// </summary>
public abstract class BucketBase
{
    public const string KEY_VERSION = "version";
    public const string KEY_DATA = "data";
    public const string KEY_COMPRESSED = "compressed";

    /// <summary>Put between the bucket key and the time when an unreadable entry is kept aside.</summary>
    public const string CORRUPT_SUFFIX = ".corrupt-";

    private const int StackKeyLength = 128;

    private readonly Dictionary<string, SavedValue> m_data;
    private readonly Dictionary<string, SavedValue>.AlternateLookup<ReadOnlySpan<char>> m_dataBySpan;
    private bool m_needsSaveToDisk;
    private bool m_reportedOversize;

    // The entry as it was loaded, kept until it has been put aside once, so that a value found unreadable
    // later in the run can still be kept in its original form before a save replaces it.
    private SettingValue? m_loadedEntry;
    private string? m_keptAsideKey;
    private SaveDataManager? m_manager;

    protected BucketBase()
    {
        m_data = new Dictionary<string, SavedValue>(StringComparer.Ordinal);
        m_dataBySpan = m_data.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>True when the bucket changed since it was last written.</summary>
    public bool NeedsSaveToDisk => m_needsSaveToDisk;

    /// <summary>The settings store this bucket is kept in: its manager's, or the current one.</summary>
    protected SettingsStore Settings => m_manager?.Settings ?? PlayerPrefs.Current;

    public abstract string GetBucketKey();

    /// <summary>Registers each key this bucket owns in <paramref name="keyBucketDict"/>.</summary>
    public virtual void AddKeys(Dictionary<string, BucketBase> keyBucketDict)
    {
    }

    /// <summary>Deletes keys that earlier versions saved and this one no longer uses.</summary>
    public virtual void RemoveAnyOldKeys(SaveDataManager saveDataManager)
    {
    }

    /// <summary>Copies values that earlier versions kept here into the bucket that owns them now.</summary>
    public virtual void TransferAnyKeysToAnotherBucket(SaveDataManager saveDataManager)
    {
    }

    /// <summary>Runs after every load, on the values just read.</summary>
    public virtual void ProcessDataFromDisk()
    {
    }

    public IReadOnlyDictionary<string, SavedValue> GetData() => m_data;

    public SavedValue GetValue(string fullKey, SavedValue defaultValue, out bool found)
    {
        found = m_data.TryGetValue(fullKey, out var value);
        return found ? value : defaultValue;
    }

    /// <summary>Looks up key + subKey without building the joined text.</summary>
    public bool TryGetValue(string key, string? subKey, out SavedValue value) => TryGetEntry(key, subKey, out _, out value);

    /// <summary>Looks up key + subKey without building the joined text, giving the full key as the table holds it.</summary>
    internal bool TryGetEntry(string key, string? subKey, out string fullKey, out SavedValue value)
    {
        if (string.IsNullOrEmpty(subKey))
        {
            fullKey = key;
            return m_data.TryGetValue(key, out value);
        }

        var length = key.Length + subKey.Length;
        Span<char> joined = length <= StackKeyLength ? stackalloc char[StackKeyLength] : new char[length];
        key.CopyTo(joined);
        subKey.CopyTo(joined[key.Length..]);
        if (m_dataBySpan.TryGetValue(joined[..length], out var storedKey, out value))
        {
            fullKey = storedKey;
            return true;
        }

        fullKey = string.Empty;
        return false;
    }

    public void SetValue(string fullKey, SavedValue value) => SetValue(fullKey, null, value);

    /// <summary>Sets key + subKey. Setting the value already there is not a change and leaves the bucket clean.</summary>
    public void SetValue(string key, string? subKey, SavedValue value)
    {
        if (string.IsNullOrEmpty(subKey))
        {
            if (m_data.TryGetValue(key, out var current) && current == value)
            {
                return;
            }

            m_data[key] = value;
        }
        else
        {
            var length = key.Length + subKey.Length;
            Span<char> fullKey = length <= StackKeyLength ? stackalloc char[StackKeyLength] : new char[length];
            key.CopyTo(fullKey);
            subKey.CopyTo(fullKey[key.Length..]);
            if (m_dataBySpan.TryGetValue(fullKey[..length], out var storedKey, out var current))
            {
                if (current == value)
                {
                    return;
                }

                m_data[storedKey] = value;
            }
            else
            {
                m_data[key + subKey] = value;
            }
        }

        MarkChanged(key);
    }

    public void DeleteKey(string fullKey)
    {
        if (m_data.Remove(fullKey))
        {
            // A delete is rare, and the full key may carry a sub-key: it is saved at once.
            MarkChanged(null);
        }
    }

    /// <summary>Empties the bucket and removes its entry from the settings store.</summary>
    public void DeleteAll()
    {
        m_data.Clear();
        Settings.DeleteKey(GetBucketKey());
        MarkChanged(null);
    }

    /// <summary>Writes the bucket to the settings store if it changed since it was last written.</summary>
    public void SaveToDisk()
    {
        if (!m_needsSaveToDisk)
        {
            return;
        }

        var table = BucketStoredForm.WriteTable(m_data);
        if (table.Length > BucketStoredForm.MaxUnpackedBytes)
        {
            // Written, it would be read back as damaged; the last sound version stays stored instead.
            if (!m_reportedOversize)
            {
                m_reportedOversize = true;
                Log.Error($"The saved data bucket \"{GetBucketKey()}\" has grown to {table.Length / (1024 * 1024)} MiB, above the {BucketStoredForm.MaxUnpackedBytes / (1024 * 1024)} MiB a bucket may hold; its changes are not saved.");
            }

            return;
        }

        Settings.SetString(GetBucketKey(), BuildStoredForm(table));
        m_needsSaveToDisk = false;
    }

    /// <summary>
    /// Replaces the values with the ones stored under the bucket key. An entry that cannot be read is
    /// reported, kept in the settings store under a new key, and the bucket starts empty.
    /// </summary>
    public void LoadFromDisk()
    {
        m_data.Clear();
        m_needsSaveToDisk = false;
        m_loadedEntry = null;
        m_keptAsideKey = null;
        var bucketKey = GetBucketKey();
        if (Settings.TryGetRaw(bucketKey, out var stored))
        {
            if (stored.Type != SettingType.String)
            {
                SetAsideUnreadable(stored, $"it is stored as {stored.Type.ToString().ToLowerInvariant()}, not as a text");
            }
            else if (stored.StringValue.Length > 0)
            {
                try
                {
                    BuildDecompressedData(stored.StringValue);
                    m_loadedEntry = stored;
                }
                catch (BucketDataException e)
                {
                    m_data.Clear();
                    SetAsideUnreadable(stored, e.Message);
                }
            }
        }

        ProcessDataFromDisk();
    }

    /// <summary>The stored form of the bucket; the plain JSON of its values if compressing fails.</summary>
    public string BuildCompressedData() => BuildStoredForm(BucketStoredForm.WriteTable(m_data));

    private string BuildStoredForm(ReadOnlySpan<byte> table)
    {
        try
        {
            return BucketStoredForm.Compress(table);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException)
        {
            Log.Warning($"Could not compress the saved data bucket \"{GetBucketKey()}\" ({e.Message}); it is stored uncompressed.");
            return Encoding.UTF8.GetString(table);
        }
    }

    /// <summary>Fills the bucket from a stored text. Throws <see cref="BucketDataException"/> when it cannot be read.</summary>
    internal void BuildDecompressedData(string storedText)
    {
        BucketStoredForm.Read(storedText, m_data);
    }

    internal void AttachTo(SaveDataManager manager) => m_manager = manager;

    /// <summary>Registers the given keys as owned by this bucket. A key owned by another bucket stays with it.</summary>
    protected void RegisterKeys(Dictionary<string, BucketBase> keyBucketDict, params ReadOnlySpan<string> keys)
    {
        foreach (var key in keys)
        {
            if (!keyBucketDict.TryAdd(key, this) && !ReferenceEquals(keyBucketDict[key], this))
            {
                Log.Warning($"The saved data key \"{key}\" belongs to the bucket \"{keyBucketDict[key].GetBucketKey()}\" already; \"{GetBucketKey()}\" does not get it.");
            }
        }
    }

    /// <summary>The bucket needs writing; <paramref name="key"/> (the changed key without sub-key, if it is one) tells the manager how soon.</summary>
    protected void MarkChanged(string? key = null)
    {
        m_needsSaveToDisk = true;
        m_manager?.OnBucketChanged(key);
    }

    /// <summary>
    /// Keeps the bucket's entry as it was loaded under "&lt;bucket key&gt;.corrupt-&lt;UTC time&gt;", once per
    /// run; an earlier aside entry with the same content is reused rather than copied again. Returns the
    /// aside key, or null when the bucket was not loaded from a stored entry.
    /// </summary>
    internal string? KeepLoadedEntryAside()
    {
        if (m_keptAsideKey is not null || m_loadedEntry is not { } loaded)
        {
            return m_keptAsideKey;
        }

        m_keptAsideKey = FindAsideCopy(loaded) ?? PutAside(loaded);
        m_loadedEntry = null;
        return m_keptAsideKey;
    }

    private string? FindAsideCopy(SettingValue entry)
    {
        var prefix = GetBucketKey() + CORRUPT_SUFFIX;
        foreach (var key in Settings.Keys)
        {
            if (key.StartsWith(prefix, StringComparison.Ordinal) && Settings.TryGetRaw(key, out var aside) && aside == entry)
            {
                return key;
            }
        }

        return null;
    }

    /// <summary>An entry that cannot be read at all: kept aside, removed from its place, and the bucket starts empty.</summary>
    private void SetAsideUnreadable(SettingValue stored, string problem)
    {
        var bucketKey = GetBucketKey();
        var asideKey = PutAside(stored);
        Settings.DeleteKey(bucketKey);
        Log.Error($"The saved data bucket \"{bucketKey}\" in {StoreName} is unreadable: {problem}. It was kept as \"{asideKey}\" and the bucket starts empty.");
    }

    /// <summary>Copies <paramref name="stored"/> to a new aside key of this bucket; an earlier aside key is never reused.</summary>
    private string PutAside(SettingValue stored)
    {
        var bucketKey = GetBucketKey();
        var settings = Settings;
        var stamp = (m_manager?.Clock ?? TimeProvider.System).GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var asideKey = bucketKey + CORRUPT_SUFFIX + stamp;
        for (var attempt = 2; settings.HasKey(asideKey); attempt++)
        {
            asideKey = bucketKey + CORRUPT_SUFFIX + stamp + "-" + attempt.ToString(CultureInfo.InvariantCulture);
        }

        settings.SetRaw(asideKey, stored);
        return asideKey;
    }

    internal string StoreName => Settings.FilePath is null ? "the settings store" : $"\"{Settings.FilePath}\"";
}
