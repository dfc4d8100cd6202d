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
    public bool TryGetValue(string key, string? subKey, out SavedValue value)
    {
        if (string.IsNullOrEmpty(subKey))
        {
            return m_data.TryGetValue(key, out value);
        }

        var length = key.Length + subKey.Length;
        Span<char> fullKey = length <= StackKeyLength ? stackalloc char[StackKeyLength] : new char[length];
        key.CopyTo(fullKey);
        subKey.CopyTo(fullKey[key.Length..]);
        return m_dataBySpan.TryGetValue(fullKey[..length], out value);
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

        MarkChanged();
    }

    public void DeleteKey(string fullKey)
    {
        if (m_data.Remove(fullKey))
        {
            MarkChanged();
        }
    }

    /// <summary>Empties the bucket and removes its entry from the settings store.</summary>
    public void DeleteAll()
    {
        m_data.Clear();
        Settings.DeleteKey(GetBucketKey());
        MarkChanged();
    }

    /// <summary>Writes the bucket to the settings store if it changed since it was last written.</summary>
    public void SaveToDisk()
    {
        if (!m_needsSaveToDisk)
        {
            return;
        }

        Settings.SetString(GetBucketKey(), BuildCompressedData());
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
        var bucketKey = GetBucketKey();
        if (Settings.TryGetRaw(bucketKey, out var stored))
        {
            if (stored.Type != SettingType.String)
            {
                KeepAside(stored, $"it is stored as {stored.Type.ToString().ToLowerInvariant()}, not as a text");
            }
            else if (stored.StringValue.Length > 0)
            {
                try
                {
                    BuildDecompressedData(stored.StringValue);
                }
                catch (BucketDataException e)
                {
                    m_data.Clear();
                    KeepAside(stored, e.Message);
                }
            }
        }

        ProcessDataFromDisk();
    }

    /// <summary>The stored form of the bucket; the plain JSON of its values if compressing fails.</summary>
    public string BuildCompressedData()
    {
        try
        {
            return BucketStoredForm.Compress(BucketStoredForm.WriteTable(m_data));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException)
        {
            Log.Warning($"Could not compress the saved data bucket \"{GetBucketKey()}\" ({e.Message}); it is stored uncompressed.");
            return Encoding.UTF8.GetString(BucketStoredForm.WriteTable(m_data));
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

    protected void MarkChanged()
    {
        m_needsSaveToDisk = true;
        m_manager?.OnBucketChanged();
    }

    private void KeepAside(SettingValue stored, string problem)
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
        settings.DeleteKey(bucketKey);
        var where = settings.FilePath is null ? "the settings store" : $"\"{settings.FilePath}\"";
        Log.Error($"The saved data bucket \"{bucketKey}\" in {where} is unreadable: {problem}. It was kept as \"{asideKey}\" and the bucket starts empty.");
    }
}
