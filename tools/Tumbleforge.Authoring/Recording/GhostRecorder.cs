using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Storage;
using ZDGameplay;
using ZDGameplay.Demos;

namespace Tumbleforge.Authoring.Recording;

/// <summary>
/// Records the opponents of the race demo: each run plays the race scene headless at the fixed
/// frame rate with one scripted way of holding the boost key, and the race's own recorder writes it
/// into GhostData/ as the track's next recording. The same runs always give the same files.
/// </summary>
internal static class GhostRecorder
{
    private const int FramesPerSecond = 60;

    /// <summary>Longest a run may take before it is given up, in frames.</summary>
    private const int FrameLimit = 60 * FramesPerSecond;

    /// <summary>The runs, each a rule for whether the boost key is held at a frame after the start of the scene.</summary>
    public static readonly IReadOnlyList<(string Name, Func<int, bool> Boost)> Runs =
    [
        ("late start", frame => frame >= 270),
        ("bursts", frame => frame % 96 < 60),
        ("early push", frame => frame < 150),
    ];

    /// <summary>Records every run into <paramref name="contentFolder"/>/GhostData, replacing the track's old recordings; the files written.</summary>
    public static List<string> RecordAll(string contentFolder, TextWriter log)
    {
        var folder = Path.Combine(contentFolder, GhostManager.STORE_PATH);
        Directory.CreateDirectory(folder);
        foreach (var old in Directory.GetFiles(folder, $"Track_l{RaceDemo.TRACK_ID}_g*{GhostManager.FILE_EXTENSION}"))
        {
            File.Delete(old);
        }

        var written = new List<string>();
        foreach (var (name, boost) in Runs)
        {
            if (Record(contentFolder, folder, boost) is { } path)
            {
                log.WriteLine($"recorded '{name}' as content/{GhostManager.STORE_PATH}{Path.GetFileName(path)}");
                written.Add(path);
            }
            else
            {
                log.WriteLine($"the run '{name}' did not reach the finish within {FrameLimit} frames");
            }
        }

        return written;
    }

    private static string? Record(string contentFolder, string folder, Func<int, bool> boost)
    {
        var previousRoot = Resources.ContentRoot;
        var previousPrefs = PlayerPrefs.Current;
        var previousData = GameEnvironment.DataDirectory;
        var previousConsole = Log.WriteToConsole;
        var scratch = Path.Combine(Path.GetTempPath(), "tumbleforge-recording-" + Guid.NewGuid().ToString("N"));
        Resources.ContentRoot = contentFolder;
        Resources.ClearCache();
        PlayerPrefs.Current = SettingsStore.InMemory();
        GameEnvironment.DataDirectory = scratch;
        Log.WriteToConsole = false;
        RaceDemo.RecordRun = true;
        try
        {
            using var host = new HeadlessHost(1f / FramesPerSecond);
            GhostManager.Instance!.RecordingFolder = folder;
            host.Runtime.Scenes.LoadScene(RaceDemo.SCENE);
            var race = EngineObjectFinder.Race();
            for (var frame = 0; frame < FrameLimit && race is not null && !race.IsFinished; frame++)
            {
                if (boost(frame))
                {
                    host.Input.KeyDown(Key.Space);
                }
                else
                {
                    host.Input.KeyUp(Key.Space);
                }

                host.Step();
            }

            return race is { IsFinished: true } ? GhostManager.Instance!.LastSavedPath : null;
        }
        finally
        {
            RaceDemo.RecordRun = false;
            Resources.ContentRoot = previousRoot;
            Resources.ClearCache();
            PlayerPrefs.Current = previousPrefs;
            GameEnvironment.DataDirectory = previousData;
            Log.WriteToConsole = previousConsole;
            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }
        }
    }

    private static class EngineObjectFinder
    {
        public static RaceDemo? Race() => Platform.Scene.EngineObject.FindObjectOfType<RaceDemo>();
    }
}
