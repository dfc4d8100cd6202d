using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Storage;
using ZDCore.SaveData;

namespace Tumbleforge.Tests.Services.SaveData;

/// <summary>
/// A saved-data store over a real settings file in a fresh directory. <see cref="Restart"/> drops
/// everything in memory and opens the file again, as a new run of the game would.
/// </summary>
internal sealed class SaveDataRig : IDisposable
{
    public static readonly DateTimeOffset Moment = new(2026, 12, 23, 4, 30, 0, TimeSpan.Zero);
    public const string Stamp = "20261223-043000";

    private readonly string _directory;

    public SaveDataRig()
    {
        _directory = Path.Combine(Path.GetTempPath(), "tumbleforge-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_directory);
        SettingsPath = Path.Combine(_directory, "settings.json");
        Log.WriteToConsole = false;
        Log.MessageLogged += Collect;
        Restart();
    }

    public string SettingsPath { get; }

    public TimeProvider Clock { get; } = new FixedClock(Moment);

    public SettingsStore Settings { get; private set; } = null!;

    public SaveDataManager Store { get; private set; } = null!;

    public List<LogEntry> Logged { get; } = [];

    public IEnumerable<string> Errors => Logged.Where(e => e.Type == LogType.Error).Select(e => e.Message);

    /// <summary>
    /// Lets the writer finish what the running store handed it (as the game does on its way out), then
    /// opens the settings file again and initialises a new store with the game's buckets.
    /// </summary>
    public SaveDataManager Restart()
    {
        if (Settings is not null)
        {
            Assert.True(Settings.WaitForWrites(TimeSpan.FromSeconds(30)), "the settings writer did not finish");
        }

        Settings = new SettingsStore(SettingsPath);
        Store = new SaveDataManager(Settings, Clock);
        Store.Initialise(new ProjectSaveDataInterface());
        return Store;
    }

    /// <summary>Saves, then restarts.</summary>
    public SaveDataManager SaveAndRestart()
    {
        Store.Save();
        return Restart();
    }

    /// <summary>The bucket's table as it sits in the settings store, decoded by hand: JSON, Base64, gunzip, JSON.</summary>
    public JsonElement StoredTable(string bucketKey) => StoredForm.DecodeTable(Settings.GetString(bucketKey));

    public void Dispose()
    {
        Log.MessageLogged -= Collect;
        Log.WriteToConsole = true;
        Settings.WaitForWrites(TimeSpan.FromSeconds(30));
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Collect(LogEntry entry) => Logged.Add(entry);
}

/// <summary>The stored form built and taken apart with plain library calls, independently of the store's own code.</summary>
internal static class StoredForm
{
    public static JsonElement DecodeTable(string storedText)
    {
        using var outer = JsonDocument.Parse(storedText);
        var gzipped = Convert.FromBase64String(outer.RootElement.GetProperty("data").GetString()!);
        using var gunzip = new GZipStream(new MemoryStream(gzipped), CompressionMode.Decompress);
        using var reader = new StreamReader(gunzip, Encoding.UTF8);
        return JsonDocument.Parse(reader.ReadToEnd()).RootElement.Clone();
    }

    public static string Encode(string tableJson) =>
        "{\"version\":\"0.0.1.0\",\"compressed\":true,\"data\":\"" + Convert.ToBase64String(Gzip(Encoding.UTF8.GetBytes(tableJson))) + "\"}";

    /// <summary>
    /// A stored bucket whose table is sound JSON, {"current_xp":5 followed by spaces and }, exactly
    /// <paramref name="unpackedBytes"/> long unpacked but only kilobytes packed.
    /// </summary>
    public static string Bomb(int unpackedBytes)
    {
        var head = "{\"current_xp\":5"u8.ToArray();
        var spaces = new byte[64 * 1024];
        Array.Fill(spaces, (byte)' ');
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal))
        {
            gzip.Write(head);
            for (var left = unpackedBytes - head.Length - 1; left > 0; left -= spaces.Length)
            {
                gzip.Write(spaces, 0, Math.Min(left, spaces.Length));
            }

            gzip.WriteByte((byte)'}');
        }

        return "{\"version\":\"0.0.1.0\",\"compressed\":true,\"data\":\"" + Convert.ToBase64String(output.ToArray()) + "\"}";
    }

    public static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal))
        {
            gzip.Write(bytes);
        }

        return output.ToArray();
    }
}

internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
