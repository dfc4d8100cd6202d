/*
 * Times saving, loading and reading of the save-data buckets on two stores filled with the same
 * kind of data, one over in-memory settings and one over a settings file in a temporary folder.
 * Setup has to run first: it fills both stores, copies the buckets into plain tables and makes one
 * plain save, because the load benchmarks read what those saves leave behind. The save benchmarks
 * change values from a shared rising counter before they save, so each call has new data to
 * encode. Cleanup waits for pending writes before it deletes the folder.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Storage;
using ZDCore.SaveData;

namespace Tumbleforge.Bench;

/// <summary>
/// Writing and reading every saved-data bucket with a played-in save (about 300 keys: upgrades, inventories,
/// stats, pending analytics), against the same tables written with plain System.Text.Json, GZip and Base64.
/// The settings store is in memory, so the figures are the store's own work; "File" adds the settings file write,
/// and "Frame" is what a save costs the frame: the changed buckets encoded and the finished settings file handed
/// to the writer, which puts it on disk on its own thread.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveDataBenchmarks
{
    /// <summary>
    /// Results are grouped by these names, and a baseline counts only within its own group, which
    /// is why Save, Load and Frame can each mark one method as the baseline.
    /// </summary>
    private const string SaveCategory = "Save";
    private const string LoadCategory = "Load";
    private const string FileCategory = "File";
    private const string ReadCategory = "Read";
    private const string FrameCategory = "Frame";

    /// <summary>
    /// These must be the names PlayedInSave.Fill uses, upgrade_0 to upgrade_39; with other names
    /// ReadUpgrades would look up keys that Fill never wrote.
    /// </summary>
    private static readonly string[] s_upgradeNames = Enumerable.Range(0, 40).Select(i => "upgrade_" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Filled by PlainSave and read by PlainLoad, with one stored text per bucket key.
    /// </summary>
    private readonly Dictionary<string, string> _plainStored = new(StringComparer.Ordinal);
    private SaveDataManager _store = null!;
    private SettingsStore _settings = null!;
    /// <summary>
    /// A copy taken once in Setup, so the bench_generation key that TouchEveryBucket later puts in
    /// the live buckets is not part of the plain figures.
    /// </summary>
    private Dictionary<string, Dictionary<string, object>> _plainTables = null!;
    private SaveDataManager _fileStore = null!;
    private string _fileDirectory = null!;
    /// <summary>
    /// Only ever counts up, so a value taken from it differs from the one the previous call stored.
    /// </summary>
    private int _generation;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _settings = SettingsStore.InMemory();
        _store = new SaveDataManager(_settings);
        _store.Initialise(new ProjectSaveDataInterface());
        PlayedInSave.Fill(_store);
        // StoreLoad and StoreStartUp read back from _settings, so the filled buckets have to be
        // written there before either is measured.
        _store.SaveToDisk();
        _plainTables = _store.Buckets.ToDictionary(b => b.GetBucketKey(), PlainTable);
        // Called here for its side effect: PlainLoad needs _plainStored filled even when PlainSave
        // is not among the benchmarks run.
        PlainSave();

        // A new GUID in the name gives each setup its own folder, so Cleanup can delete it whole
        // without touching another run's files.
        _fileDirectory = Path.Combine(Path.GetTempPath(), "tumbleforge-bench-" + Guid.NewGuid().ToString("N"));
        _fileStore = new SaveDataManager(new SettingsStore(Path.Combine(_fileDirectory, "settings.json")));
        _fileStore.Initialise(new ProjectSaveDataInterface());
        PlayedInSave.Fill(_fileStore);
        _fileStore.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // SaveInBackground can leave a write going on the writer's thread, and deleting the folder
        // under it could make either side fail. The wait has no time limit for that reason.
        _fileStore.WaitForWrites(Timeout.InfiniteTimeSpan);
        Directory.Delete(_fileDirectory, recursive: true);
    }

    /// <summary>
    /// Serialises, compresses and encodes each table, then wraps the text in an outer JSON object.
    /// The summed length is returned so that the work has a result the benchmark uses.
    /// </summary>
    [Benchmark(Baseline = true, Description = "plain STJ + GZip + Base64, every bucket")]
    [BenchmarkCategory(SaveCategory)]
    public int PlainSave()
    {
        var length = 0;
        foreach (var (bucketKey, table) in _plainTables)
        {
            var json = JsonSerializer.SerializeToUtf8Bytes(table);
            using var compressed = new MemoryStream();
            // The inner block closes the GZip stream before the buffer is read, since the last
            // compressed bytes and the trailer are written only on closing. leaveOpen keeps the
            // memory stream usable afterwards.
            using (var gzip = new GZipStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                gzip.Write(json);
            }

            // GetBuffer avoids a copy but returns the whole backing array, which can be longer
            // than the data, so the written length is passed along with it.
            var stored = JsonSerializer.Serialize(new PlainStoredForm { version = "0.0.1.0", compressed = true, data = Convert.ToBase64String(compressed.GetBuffer(), 0, (int)compressed.Length) });
            _plainStored[bucketKey] = stored;
            length += stored.Length;
        }

        return length;
    }

    /// <summary>
    /// The buckets are touched first because only changed buckets are encoded. The touching is
    /// therefore part of the measured time.
    /// </summary>
    [Benchmark(Description = "SaveDataManager.SaveToDisk, every bucket changed")]
    [BenchmarkCategory(SaveCategory)]
    public int StoreSave()
    {
        TouchEveryBucket(_store);
        _store.SaveToDisk();
        return _settings.Count;
    }

    /// <summary>
    /// Undoes PlainSave in reverse order: outer JSON, Base64, GZip, inner JSON. Values stay as
    /// JsonElement and are not converted to typed values.
    /// </summary>
    [Benchmark(Baseline = true, Description = "plain STJ + GZip + Base64, every bucket")]
    [BenchmarkCategory(LoadCategory)]
    public int PlainLoad()
    {
        var count = 0;
        foreach (var stored in _plainStored.Values)
        {
            var outer = JsonSerializer.Deserialize<PlainStoredForm>(stored)!;
            using var gunzip = new GZipStream(new MemoryStream(Convert.FromBase64String(outer.data)), CompressionMode.Decompress);
            count += JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(gunzip)!.Count;
        }

        return count;
    }

    /// <summary>
    /// Loads into the bucket objects the store already holds; StoreStartUp is the one that also
    /// pays for creating them.
    /// </summary>
    [Benchmark(Description = "BucketBase.LoadFromDisk, every bucket")]
    [BenchmarkCategory(LoadCategory)]
    public int StoreLoad()
    {
        var count = 0;
        foreach (var bucket in _store.Buckets)
        {
            bucket.LoadFromDisk();
            count += bucket.GetData().Count;
        }

        return count;
    }

    /// <summary>
    /// A new manager over the settings that Setup filled, so it starts from a played-in save and
    /// not from an empty one.
    /// </summary>
    [Benchmark(Description = "SaveDataManager.Initialise (create, load, migrate)")]
    [BenchmarkCategory(LoadCategory)]
    public int StoreStartUp()
    {
        var store = new SaveDataManager(_settings);
        store.Initialise(new ProjectSaveDataInterface());
        return store.Buckets.Count;
    }

    /// <summary>
    /// Incrementing before the call gives the XP key a new value each time, which leaves one bucket
    /// to encode and write.
    /// </summary>
    [Benchmark(Description = "SaveDataManager.Save, one bucket changed, settings file written")]
    [BenchmarkCategory(FileCategory)]
    public bool StoreSaveToFile()
    {
        _fileStore.SetInt(BucketGameplaySubmodule.EXP_MANAGER_CURRENT_XP, ++_generation, null);
        _fileStore.Save();
        return _fileStore.HasUnsavedChanges;
    }

    [Benchmark(Description = "SaveDataManager.Save, every bucket changed, settings file written")]
    [BenchmarkCategory(FileCategory)]
    public bool StoreSaveEveryBucketToFile()
    {
        TouchEveryBucket(_fileStore);
        _fileStore.Save();
        return _fileStore.HasUnsavedChanges;
    }

    /// <summary>
    /// Uses SaveInBackground, so the time ends at the handover and leaves out the disk write that
    /// Save includes in the File group.
    /// </summary>
    [Benchmark(Baseline = true, Description = "frame side: a payout (one bucket changed) encoded and handed to the writer")]
    [BenchmarkCategory(FrameCategory)]
    public bool FrameSavePayout()
    {
        _fileStore.SetLong(BucketGameplaySubmodule.SIMPLE_BANK_MONEY, ++_generation, null);
        _fileStore.SaveInBackground();
        return _fileStore.Settings.HasChangesNotHandedOver;
    }

    [Benchmark(Description = "frame side: every bucket changed, encoded and handed to the writer")]
    [BenchmarkCategory(FrameCategory)]
    public bool FrameSaveEveryBucket()
    {
        TouchEveryBucket(_fileStore);
        _fileStore.SaveInBackground();
        return _fileStore.Settings.HasChangesNotHandedOver;
    }

    /// <summary>
    /// Makes 80 lookups, two for each of the 40 names. The sum is returned so that the reads cannot
    /// be dropped as unused.
    /// </summary>
    [Benchmark(Description = "GetInt + GetFloat with a sub-key, 40 upgrades (a frame's worth of button checks)")]
    [BenchmarkCategory(ReadCategory)]
    public float ReadUpgrades()
    {
        var sum = 0f;
        foreach (var name in s_upgradeNames)
        {
            sum += _store.GetInt(BucketGameplaySubmodule.UPGRADE_MANAGER_UPGRADE, 0, name);
            sum += _store.GetFloat(BucketGameplaySubmodule.UPGRADE_DECAY, 0f, name);
        }

        return sum;
    }

    /// <summary>
    /// Gives all buckets the same new number under one extra key. The first call adds the key and
    /// later calls overwrite it, so a bucket grows by one entry at most, however often the
    /// benchmark runs.
    /// </summary>
    private void TouchEveryBucket(SaveDataManager store)
    {
        _generation++;
        foreach (var bucket in store.Buckets)
        {
            bucket.SetValue("bench_generation", SavedValue.FromInt(_generation));
        }
    }

    /// <summary>
    /// Turns saved values into boxed plain ones that System.Text.Json can write. Int and Long both
    /// become long, which gives the same JSON digits, and kinds other than the numeric ones listed
    /// are taken as strings. The cast to object gives the switch a common type; without it the
    /// long, float and string arms would have none.
    /// </summary>
    private static Dictionary<string, object> PlainTable(BucketBase bucket) =>
        bucket.GetData().ToDictionary(
            pair => pair.Key,
            pair => pair.Value.Kind switch
            {
                SavedValueKind.Int or SavedValueKind.Long => pair.Value.TryGetLong(out var l) ? (object)l : 0L,
                SavedValueKind.Float => pair.Value.TryGetFloat(out var f) ? f : 0f,
                _ => pair.Value.GetString(),
            });

    /// <summary>
    /// The property names are also the JSON names, written by PlainSave and matched by PlainLoad,
    /// so renaming one changes the stored text.
    /// </summary>
    public sealed class PlainStoredForm
    {
        public string version { get; set; } = string.Empty;

        public bool compressed { get; set; }

        public string data { get; set; } = string.Empty;
    }
}

/// <summary>What a save looks like after some weeks of play.</summary>
internal static class PlayedInSave
{
    public static void Fill(SaveDataManager store)
    {
        // The fixed seed gives both stores the same amounts and levels on each run, which keeps
        // the figures comparable. Only the vendor id differs, being a new GUID.
        var random = new Random(7);
        store.SetString(BucketDevice.VENDOR_ID, Guid.NewGuid().ToString(), null);
        store.SetInt(BucketUseStats.STATS_INSTALL_TIME, 1_760_000_000, null);
        store.SetString(BucketUseStats.ORIGINAL_INSTALL_VERSION, "1.0.3", null);
        store.SetString(BucketUseStats.CURRENT_INSTALL_VERSION, "1.4.0", null);
        store.SetInt(BucketUseStats.STATS_BOOT_COUNT, 212, null);
        store.SetInt(BucketUseStats.STATS_BOOT_COUNT_THIS_VERSION, 31, null);
        store.SetInt(BucketUseStats.STATS_SESSION_COUNT, 388, null);
        store.SetInt(BucketUseStats.STATS_SESSION_COUNT_THIS_VERSION, 44, null);
        store.SetInt(BucketUseStats.STATS_SESSION_FINISHED_TIME_STAMP, 1_766_000_000, null);
        store.SetFloat(BucketUseStats.ACCUMULATIVE_SESSION_TIME, 183_245.7f, null);
        store.SetInt(BucketUseStats.TOTAL_NUMBER_OF_PLAYS, 1_904, null);
        store.SetInt(BucketUseStats.INTERSTITIALS_WATCHED, 77, null);
        store.SetList(BucketDebug.DEBUGGER_SETTINGS, null, Enumerable.Range(0, 49).Select(i => new DebugSetting { system = i, enabled = i % 3 == 0, level = i % 4 }).ToList());
        store.SetInt(BucketGameCore.PROGRESS_MANAGER_LEVEL_INDEX, 14, null);
        store.SetInt(BucketGameCore.PROGRESS_MANAGER_STAGE_INDEX, 2, null);
        store.SetBool(BucketCore.IDFA_HARD_ANSWERED, true, null);
        store.SetBool(BucketCore.IDFA_HARD_ACCEPTED, false, null);
        store.SetBool(BucketAudio.MUSIC_ENABLED, true, null);
        store.SetBool(BucketAudio.SFX_ENABLED, false, null);
        store.SetBool(BucketHaptic.HAPTIC_ENABLED, true, null);
        // Builds JSON by hand, with doubled braces standing for literal ones. For i = 10 the level
        // is 10 % 9 = 1 and t is 1766000010. The 20 entries have to agree with the ITEM_COUNT
        // stored below.
        var pending = Enumerable.Range(0, 20).Select(i => $"{{\"type\":\"upgrades\",\"name\":\"upgrade_{i}\",\"level\":{i % 9},\"t\":{1_766_000_000 + i}}}");
        store.SetString(BucketAnalyticsProviderLocalStorage.ITEM_JSON, "[" + string.Join(",", pending) + "]", null);
        store.SetInt(BucketAnalyticsProviderLocalStorage.ITEM_COUNT, 20, null);
        store.SetBool(BucketAnalytics.SENT_PLAYER_INSTALL_EVENT, true, null);
        store.SetBool(BucketAttribution.MIGRATED_TO_APPSFLYER, true, null);
        store.SetInt(BucketAttribution.CURRENT_CV, 23, null);
        store.SetFloat(BucketAttribution.SESSION_TIME_SINCE_LAST_CV_UPDATE, 812.25f, null);
        store.SetFloat(BucketAttribution.ATTR_TOTAL_REVENUE, 1.8734f, null);
        store.SetInt(BucketAttribution.ATTR_TOTAL_IMPRESSIONS, 311, null);
        store.SetFloat(BucketAttribution.REVENUE_SINCE_LAST_CV_UPDATE, 0.0412f, null);

        foreach (var currency in new[] { "", "gems", "tickets" })
        {
            // Amounts go up to 49,999,999,999, far beyond the int limit of 2,147,483,647, so they
            // need SetLong.
            store.SetLong(BucketGameplaySubmodule.SIMPLE_BANK_MONEY, random.NextInt64(1, 50_000_000_000), currency);
        }

        // Five values for each of 40 upgrades make 200 keys, the bulk of the save. Upper bounds
        // are exclusive, so levels run from 0 to 59.
        for (var i = 0; i < 40; i++)
        {
            var upgrade = "upgrade_" + i.ToString(CultureInfo.InvariantCulture);
            store.SetInt(BucketGameplaySubmodule.UPGRADE_MANAGER_UPGRADE, random.Next(0, 60), upgrade);
            store.SetFloat(BucketGameplaySubmodule.UPGRADE_DECAY, (float)random.NextDouble(), upgrade);
            store.SetInt(BucketGameplaySubmodule.UPGRADE_AFFORD_COUNT, random.Next(0, 30), upgrade);
            store.SetInt(BucketGameplaySubmodule.UPGRADE_UNAFFORD_COUNT, random.Next(0, 30), upgrade);
            store.SetBool(BucketGameplaySubmodule.UPGRADE_PURCHASED, random.Next(2) == 1, upgrade);
        }

        foreach (var inventory in new[] { "hats", "skins", "trails", "balls" })
        {
            // Each inventory unlocks 25 items, such as hats_item_00 to hats_item_24. The first 20
            // are seen, the last 5 skipped and the first one equipped, so seen and skipped
            // together cover the unlocked list without overlap.
            var items = Enumerable.Range(0, 25).Select(i => $"{inventory}_item_{i:D2}").ToList();
            store.SetList(BucketGameplaySubmodule.UNLOCKED_ITEMS, inventory, items);
            store.SetList(BucketGameplaySubmodule.SEEN_ITEMS, inventory, items.Take(20).ToList());
            store.SetList(BucketGameplaySubmodule.SKIPPED_ITEMS, inventory, items.Skip(20).ToList());
            store.SetList(BucketGameplaySubmodule.EQUIPPED_ITEMS, inventory, items.Take(1).ToList());
        }

        for (var placement = 0; placement < 5; placement++)
        {
            store.SetInt(BucketGameplaySubmodule.SCORE_MANAGER_BEST_SCORE, random.Next(100, 100_000), placement.ToString(CultureInfo.InvariantCulture));
        }

        store.SetInt(BucketGameplaySubmodule.EXP_MANAGER_CURRENT_XP, 7_340, null);
        store.SetInt(BucketGameplaySubmodule.EXP_MANAGER_CURRENT_LEVEL, 31, null);
        store.SetInt(BucketGameplaySubmodule.WHILE_AWAY_TIME_STAMP, 1_766_001_234, null);
        store.SetFloat(BucketGameplaySubmodule.PROGRESS_REWARD_CURRENT_PERCENT, 0.62f, null);
        store.SetInt(BucketGameplay.SAMPLE_KEY, 1, null);
    }

    public sealed class DebugSetting
    {
        public int system;
        public bool enabled;
        public int level;
    }
}
