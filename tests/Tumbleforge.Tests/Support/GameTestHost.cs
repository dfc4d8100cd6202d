using Tumbleforge.Platform;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Storage;
using ZDGameCore.Events;

namespace Tumbleforge.Tests.Support;

/// <summary>
/// A fresh headless engine run for one test: empty event hubs, an in-memory settings store, the
/// shipped content (or a folder of the test's own), and the log captured.
/// </summary>
public sealed class GameTestHost : IDisposable
{
    private static readonly string s_shippedContent = Path.Combine(AppContext.BaseDirectory, "content");

    public GameTestHost(string? contentRoot = null)
    {
        Log.WriteToConsole = false;
        GameplayEvents.ClearAllListeners();
        GameCoreEvents.ClearAllListeners();
        BaseBank.ClearAllListeners();
        // A run started with --dev collects log lines process-wide; the next test starts without it.
        ZDDebug.Console.LogsCollector.Deactivate();
        Tumbleforge.Gameplay.PlayArea.Reset();
        DataDirectory = Path.Combine(Path.GetTempPath(), "tumbleforge-test-" + Guid.NewGuid().ToString("N"));
        Tumbleforge.Gameplay.GameEnvironment.DataDirectory = DataDirectory;
        PlayerPrefs.Current = SettingsStore.InMemory();
        Resources.ContentRoot = contentRoot ?? s_shippedContent;
        Host = new HeadlessHost();
        Log.MessageLogged += Capture;
    }

    public HeadlessHost Host { get; }

    /// <summary>This run's own user data folder (analytics and other files land here).</summary>
    public string DataDirectory { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public List<LogEntry> Logged { get; } = new();

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(float seconds) => Host.RunFor(seconds);

    private void Capture(LogEntry entry) => Logged.Add(entry);

    public void Dispose()
    {
        Log.MessageLogged -= Capture;
        Host.Dispose();
        GameplayEvents.ClearAllListeners();
        GameCoreEvents.ClearAllListeners();
        BaseBank.ClearAllListeners();
        // A run started with --dev collects log lines process-wide; the next test starts without it.
        ZDDebug.Console.LogsCollector.Deactivate();
        Tumbleforge.Gameplay.PlayArea.Reset();
        Resources.ContentRoot = s_shippedContent;
        if (Directory.Exists(DataDirectory))
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }
}
