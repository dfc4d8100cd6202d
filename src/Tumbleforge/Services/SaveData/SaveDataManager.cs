using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Storage;

namespace ZDCore.SaveData;

/// <summary>
/// Typed saved values under a key and an optional sub-key, kept in buckets that each own a fixed set
/// of keys. A value under a key that no bucket owns is not kept. Changed buckets are written to the
/// settings store on pause, quit, focus loss and explicit saves, and by <see cref="Tick"/>: on the next
/// frame after a change that matters (a purchase, an upgrade, a setting), and at most every
/// <see cref="CoalescedSaveSeconds"/> for the changes that come with every payout (the balance, the
/// away stamp), so a killed game loses at most that much money and nothing it bought. The frame only
/// encodes the changed buckets and hands a finished copy of the file to the store's writer; the disk
/// is written off the main thread. Main thread only.
/// </summary>
public partial class SaveDataManager
{
    /// <summary>Supplies the game's own buckets.</summary>
    public interface IDelegate
    {
        void CreateProjectBuckets(List<BucketBase> bucketsToAdd);
    }

    /// <summary>Default for <see cref="CoalescedSaveSeconds"/>.</summary>
    public const double DEFAULT_COALESCED_SAVE_SECONDS = 10.0;

    /// <summary>
    /// Keys that change with every payout. Alone they are saved together every
    /// <see cref="CoalescedSaveSeconds"/>: a payout is not worth a write of the settings file.
    /// </summary>
    public static readonly IReadOnlySet<string> CoalescedKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        ZDCore.SavedDataKeys.SIMPLE_BANK_MONEY,
        ZDCore.SavedDataKeys.WHILE_AWAY_TIME_STAMP,
    };

    private readonly SettingsStore? m_settings;
    private IDelegate? m_delegate;
    private readonly Dictionary<string, BucketBase> m_keyToBucket = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BucketBase> m_bucketKeyToBucket = new(StringComparer.Ordinal);
    private readonly List<BucketBase> m_buckets = [];
    private bool m_initialised;
    private bool m_importantChange;
    private bool m_coalescedChange;
    private double m_pendingSince = double.NaN;
    private double m_coalescedSaveSeconds = DEFAULT_COALESCED_SAVE_SECONDS;
    private readonly Dictionary<string, SavedValue> m_reportedUnreadable = new(StringComparer.Ordinal);

    /// <summary>A store kept in <see cref="PlayerPrefs.Current"/>.</summary>
    public SaveDataManager()
        : this(null, TimeProvider.System)
    {
    }

    /// <summary>A store kept in the given settings store.</summary>
    public SaveDataManager(SettingsStore settings)
        : this(settings ?? throw new ArgumentNullException(nameof(settings)), TimeProvider.System)
    {
    }

    internal SaveDataManager(SettingsStore? settings, TimeProvider clock)
    {
        m_settings = settings;
        Clock = clock;
    }

    public SettingsStore Settings => m_settings ?? PlayerPrefs.Current;

    public IReadOnlyList<BucketBase> Buckets => m_buckets;

    public bool IsInitialised => m_initialised;

    /// <summary>True when a bucket or the settings store holds changes not yet written to the file.</summary>
    public bool HasUnsavedChanges => m_importantChange || m_coalescedChange || Settings.HasUnsavedChanges;

    /// <summary>
    /// How long after a change to a <see cref="CoalescedKeys">coalesced key</see> <see cref="Tick"/>
    /// saves it, and how long it waits before trying a failed write again. Changes arriving meanwhile
    /// join that save.
    /// </summary>
    public double CoalescedSaveSeconds
    {
        get => m_coalescedSaveSeconds;
        set => m_coalescedSaveSeconds = double.IsFinite(value) && value >= 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The delay of coalesced saves must be zero or more seconds.");
    }

    internal TimeProvider Clock { get; }

    /// <summary>Server transfers of saved data are not used.</summary>
    public virtual bool WantsServerTransfer() => false;

    /// <summary>
    /// Creates the buckets (the core ones, then the game's from <paramref name="provider"/>), registers
    /// their keys, loads each from the settings store and moves values saved under old keys.
    /// </summary>
    public void Initialise(IDelegate? provider)
    {
        if (m_initialised)
        {
            Log.Warning("The saved data store is initialised already; the second call is ignored.");
            return;
        }

        m_delegate = provider;
        CreateBuckets();
        foreach (var bucket in m_buckets)
        {
            bucket.AddKeys(m_keyToBucket);
        }

        foreach (var bucket in m_buckets)
        {
            bucket.LoadFromDisk();
        }

        m_initialised = true;
        TransferAnyDataBetweenBuckets();
    }

    /// <summary>
    /// Adds a bucket. When one with the same bucket key is there, the old one stays unless
    /// <paramref name="replace"/> is set. Returns whether the bucket was added.
    /// </summary>
    public bool AddBucket(BucketBase bucket, bool replace = false)
    {
        ArgumentNullException.ThrowIfNull(bucket);
        var bucketKey = bucket.GetBucketKey();
        if (m_bucketKeyToBucket.TryGetValue(bucketKey, out var existing))
        {
            if (!replace)
            {
                return false;
            }

            m_buckets.Remove(existing);
            foreach (var key in m_keyToBucket.Where(pair => ReferenceEquals(pair.Value, existing)).Select(pair => pair.Key).ToList())
            {
                m_keyToBucket.Remove(key);
            }
        }

        m_bucketKeyToBucket[bucketKey] = bucket;
        m_buckets.Add(bucket);
        bucket.AttachTo(this);
        if (m_initialised)
        {
            bucket.AddKeys(m_keyToBucket);
            bucket.LoadFromDisk();
        }

        return true;
    }

    public BucketBase? GetBucketForKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_keyToBucket.GetValueOrDefault(key);
    }

    public BucketBase? GetBucket(string bucketKey) => m_bucketKeyToBucket.GetValueOrDefault(bucketKey);

    public static string FullKey(string key, string? subKey) => string.IsNullOrEmpty(subKey) ? key : key + subKey;

    public int GetInt(string key, int defaultValue = 0, string? subKey = null)
    {
        if (TryRead(key, subKey, out var entry))
        {
            return entry.Value.TryGetInt(out var result) ? result : Unreadable(entry, "a 32-bit whole number", defaultValue);
        }

        return IsBareKeyFallback(key, subKey) ? Settings.GetInt(key, defaultValue) : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f, string? subKey = null)
    {
        if (TryRead(key, subKey, out var entry))
        {
            return entry.Value.TryGetFloat(out var result) ? result : Unreadable(entry, "a float", defaultValue);
        }

        return IsBareKeyFallback(key, subKey) ? Settings.GetFloat(key, defaultValue) : defaultValue;
    }

    public string GetString(string key, string defaultValue = "", string? subKey = null)
    {
        if (TryRead(key, subKey, out var entry))
        {
            return entry.Value.GetString();
        }

        return IsBareKeyFallback(key, subKey) ? Settings.GetString(key, defaultValue) : defaultValue;
    }

    /// <summary>True when the stored integer is 1. Bools have no fallback to older bare settings.</summary>
    public bool GetBool(string key, bool defaultValue = false, string? subKey = null)
    {
        if (TryRead(key, subKey, out var entry))
        {
            return entry.Value.TryGetInt(out var result) ? result == 1 : Unreadable(entry, "a bool (an integer)", defaultValue);
        }

        return defaultValue;
    }

    /// <summary>The stored decimal text as a 64-bit integer, 0 when it does not parse. No fallback to older bare settings.</summary>
    public long GetLong(string key, long defaultValue = 0, string? subKey = null)
    {
        if (TryRead(key, subKey, out var entry))
        {
            return entry.Value.TryGetLong(out var result) ? result : Unreadable(entry, "a 64-bit whole number", 0L);
        }

        return defaultValue;
    }

    public void SetInt(string key, int value, string? subKey = null) => SetValue(key, subKey, SavedValue.FromInt(value));

    public void SetFloat(string key, float value, string? subKey = null) => SetValue(key, subKey, SavedValue.FromFloat(value));

    public void SetString(string key, string value, string? subKey = null) => SetValue(key, subKey, SavedValue.FromString(value));

    public void SetBool(string key, bool value, string? subKey = null) => SetValue(key, subKey, SavedValue.FromBool(value));

    public void SetLong(string key, long value, string? subKey = null) => SetValue(key, subKey, SavedValue.FromLongText(value));

    /// <summary>Sets the value in the bucket that owns <paramref name="key"/>; does nothing when no bucket owns it.</summary>
    public void SetValue(string key, string? subKey, SavedValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (m_keyToBucket.TryGetValue(key, out var bucket))
        {
            bucket.SetValue(key, subKey, value);
        }
    }

    public void DeleteKey(string key, string? subKey)
    {
        ArgumentNullException.ThrowIfNull(key);
        GetBucketForKey(key)?.DeleteKey(FullKey(key, subKey));
    }

    /// <summary>Deletes the key from its bucket and the settings store entry of that name, if any.</summary>
    public void DeleteKey(string key)
    {
        GetBucketForKey(key)?.DeleteKey(key);
        Settings.DeleteKey(key);
    }

    public void DeleteAll()
    {
        foreach (var bucket in m_buckets)
        {
            bucket.DeleteAll();
        }
    }

    /// <summary>Writes the changed buckets to the settings store and the settings store to its file, and waits for the disk.</summary>
    public void Save()
    {
        SaveToDisk();
        Settings.Save();
        ClearPending();
    }

    /// <summary>
    /// Writes the changed buckets to the settings store and hands the finished settings file to its
    /// writer, without waiting for the disk (see <see cref="SettingsStore.SaveInBackground"/>).
    /// </summary>
    public void SaveInBackground()
    {
        SaveToDisk();
        Settings.SaveInBackground();
        ClearPending();
    }

    /// <summary>Writes each changed bucket to the settings store, in creation order.</summary>
    public void SaveToDisk()
    {
        foreach (var bucket in m_buckets)
        {
            bucket.SaveToDisk();
        }
    }

    public void DoOnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveInBackground();
        }
    }

    /// <summary>The game ends: everything is written before this returns.</summary>
    public void DoOnApplicationQuit() => Save();

    /// <summary>On the desktop a game that loses focus may be closed or killed next, so it saves then too.</summary>
    public void DoOnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            SaveInBackground();
        }
    }

    /// <summary>
    /// Call once per frame with unscaled time. A change that matters, in a bucket or straight in the
    /// settings store, is handed to the writer on this tick. Changes of coalesced keys alone, and a write
    /// that failed, wait <see cref="CoalescedSaveSeconds"/> from the first tick that saw them; while they
    /// keep coming that is one write per delay, not one per change. Allocates nothing unless it saves.
    /// </summary>
    public void Tick(double realTimeSeconds)
    {
        var settings = Settings;
        if (m_importantChange || settings.HasChangesNotHandedOver)
        {
            SaveInBackground();
            return;
        }

        if (!m_coalescedChange && !(settings.HasUnsavedChanges && !settings.IsWriting))
        {
            m_pendingSince = double.NaN;
            return;
        }

        if (double.IsNaN(m_pendingSince) || realTimeSeconds < m_pendingSince)
        {
            m_pendingSince = realTimeSeconds;
        }

        if (realTimeSeconds - m_pendingSince >= m_coalescedSaveSeconds)
        {
            SaveInBackground();
        }
    }

    /// <summary>Waits for the writes handed to the settings store's writer so far; false when <paramref name="timeout"/> passed first.</summary>
    public bool WaitForWrites(TimeSpan timeout) => Settings.WaitForWrites(timeout);

    private void ClearPending()
    {
        m_importantChange = false;
        m_coalescedChange = false;
        m_pendingSince = double.NaN;
    }

    protected virtual void CreateBuckets()
    {
        AddBucket(new BucketDevice());
        AddBucket(new BucketUseStats());
        AddBucket(new BucketDebug());
        AddBucket(new BucketGameCore());
        AddBucket(new BucketCore());
        AddBucket(new BucketAudio());
        AddBucket(new BucketHaptic());
        AddBucket(new BucketAnalyticsProviderLocalStorage());
        AddBucket(new BucketAnalytics());
        AddBucket(new BucketAttribution());

        var projectBuckets = new List<BucketBase>();
        m_delegate?.CreateProjectBuckets(projectBuckets);
        foreach (var bucket in projectBuckets)
        {
            AddBucket(bucket);
        }
    }

    protected virtual void TransferAnyDataBetweenBuckets()
    {
        foreach (var bucket in m_buckets)
        {
            bucket.TransferAnyKeysToAnotherBucket(this);
        }

        foreach (var bucket in m_buckets)
        {
            bucket.RemoveAnyOldKeys(this);
        }
    }

    /// <summary>A bucket changed; <paramref name="key"/> is the key without sub-key, or null when not one key (a delete of everything).</summary>
    internal void OnBucketChanged(string? key)
    {
        if (key is not null && CoalescedKeys.Contains(key))
        {
            m_coalescedChange = true;
        }
        else
        {
            m_importantChange = true;
        }
    }

    private bool TryRead(string key, string? subKey, out StoredEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (m_keyToBucket.TryGetValue(key, out var bucket) && bucket.TryGetEntry(key, subKey, out var fullKey, out var value))
        {
            entry = new StoredEntry(bucket, fullKey, value);
            return true;
        }

        entry = default;
        return false;
    }

    /// <summary>
    /// A stored value that cannot be read as the type asked for: the caller gets <paramref name="fallback"/>,
    /// and the value is reported once (per key and value) with the bucket kept aside as it was stored,
    /// since the next save of the bucket may write over it. Allocates nothing once reported.
    /// </summary>
    private T Unreadable<T>(in StoredEntry entry, string typeName, T fallback)
    {
        if (IsNewUnreadable(entry))
        {
            ReportUnreadable(entry, $"cannot be read as {typeName}", fallback?.ToString() ?? "nothing");
        }

        return fallback;
    }

    /// <summary>True the first time this key is found holding this unreadable value; later calls allocate nothing.</summary>
    internal bool IsNewUnreadable(in StoredEntry entry)
    {
        if (m_reportedUnreadable.TryGetValue(entry.FullKey, out var reported) && reported == entry.Value)
        {
            return false;
        }

        m_reportedUnreadable[entry.FullKey] = entry.Value;
        return true;
    }

    internal void ReportUnreadable(in StoredEntry entry, string problem, string used)
    {
        var bucketKey = entry.Bucket.GetBucketKey();
        var aside = entry.Bucket.KeepLoadedEntryAside();
        var kept = aside is null ? string.Empty : $" The bucket as it was stored is kept as \"{aside}\".";
        Log.Error($"The saved value \"{entry.FullKey}\" of the bucket \"{bucketKey}\" in {entry.Bucket.StoreName} holds {Quote(entry.Value)}, which {problem}; the game goes on with {used}.{kept}");
    }

    private static string Quote(SavedValue value)
    {
        const int MaxShown = 80;
        var text = value.ToString();
        return text.Length <= MaxShown ? text : string.Concat(text.AsSpan(0, MaxShown), "…");
    }

    /// <summary>
    /// Values saved before buckets existed sit under their bare key in the settings store. Only reads
    /// without a sub-key may fall back to them: a sub-keyed read would otherwise see one shared old value
    /// for every sub-key.
    /// </summary>
    private bool IsBareKeyFallback(string key, string? subKey) =>
        string.IsNullOrEmpty(subKey) && m_keyToBucket.ContainsKey(key) && Settings.HasKey(key);
}

/// <summary>One value as a bucket holds it, with the full key it is stored under.</summary>
internal readonly record struct StoredEntry(BucketBase Bucket, string FullKey, SavedValue Value);
