using System.Diagnostics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Storage;

namespace Tumbleforge.App;

/// <summary>Chooses the backend, loads saved data and content, and runs the game loop.</summary>
internal static class GameApp
{
    private const string ApplicationName = "Tumbleforge";
    private const string SettingsFileName = "settings.json";
    private const float HeadlessFrameSeconds = 1f / 60f;

    // Exit code when the game ran but its last changes could not be written on the way out.
    private const int FinalSaveFailedExitCode = 3;

    public static int Run(AppOptions options)
    {
        if (options.ContentDirectory is not null)
        {
            Resources.ContentRoot = options.ContentDirectory;
        }

        if (options.CheckContent)
        {
            return CheckContent();
        }

        if (options.Headless && options.Screenshot is not null)
        {
            Console.Error.WriteLine("--screenshot needs a window; run without --headless (under xvfb-run where there is no display).");
            return 2;
        }

        InputScript? script = null;
        if (options.InputScript is not null)
        {
            try
            {
                script = InputScript.Load(options.InputScript);
            }
            catch (Exception exception) when (exception is FormatException or IOException)
            {
                Console.Error.WriteLine(exception.Message);
                return 2;
            }
        }

        var dataDirectory = UserDataPaths.Resolve(ApplicationName, options.DataDirectory);
        PlayerPrefs.Current = new SettingsStore(Path.Combine(dataDirectory, SettingsFileName));
        GameEnvironment.DataDirectory = dataDirectory;
        Log.Info($"Saved data in {dataDirectory}");

        var runtime = EngineRuntime.StartNew();
        if (script is not null)
        {
            runtime.InputOverlay = new InputScriptPlayer(script, () => runtime.Clock.FrameCount);
        }

        GameLauncher.Launch(runtime, new LaunchOptions(options.Developer, ParseLevel(options.ShowLevel)));

        var exitCode = options.Headless ? RunHeadless(runtime, options.Frames) : RunWindow(runtime, options);
        var saved = Shutdown(runtime);
        return saved || exitCode != 0 ? exitCode : FinalSaveFailedExitCode;
    }

    private static int RunHeadless(EngineRuntime runtime, int? frames)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };

        var clock = Stopwatch.StartNew();
        var frame = 0;
        while (!stop.IsCancellationRequested && !runtime.QuitRequested && (frames is null || frame < frames))
        {
            runtime.RunFrame(HeadlessFrameSeconds);
            frame++;
            if (frames is null)
            {
                // Without a frame limit, keep to real time like the window would.
                var ahead = (frame * HeadlessFrameSeconds) - clock.Elapsed.TotalSeconds;
                if (ahead > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }

        Log.Info($"Ran {frame} frames headless.");
        return 0;
    }

    private static int RunWindow(EngineRuntime runtime, AppOptions options) =>
        Platform.Desktop.DesktopHost.Run(runtime, new Platform.Desktop.DesktopHostOptions(
            ApplicationName, options.Width, options.Height, options.Frames, options.Screenshot));

    /// <summary>Pauses and quits the game, which saves; false when changes could not be written (they are lost).</summary>
    private static bool Shutdown(EngineRuntime runtime)
    {
        runtime.SetPaused(true);
        runtime.Quit();
        var settings = PlayerPrefs.Current;
        settings.Save();
        if (settings.HasUnsavedChanges && settings.SaveProblem is not null)
        {
            Log.Error($"The final save failed, so the progress of this run is lost: \"{settings.FilePath}\" cannot be written ({settings.SaveProblem}).");
            return false;
        }

        return true;
    }

    private static int CheckContent()
    {
        var problems = Resources.CheckAll();
        foreach (var problem in problems)
        {
            Console.WriteLine(problem);
        }

        Console.WriteLine(problems.Count == 0 ? $"Content OK: {Resources.ContentRoot}" : $"{problems.Count} problem(s) in {Resources.ContentRoot}");
        return problems.Count == 0 ? 0 : 1;
    }

    private static Platform.Mathematics.Vector2Int? ParseLevel(string? text)
    {
        if (text is null)
        {
            return null;
        }

        var parts = text.Split(',');
        if (parts.Length == 2 && int.TryParse(parts[0], out var x) && int.TryParse(parts[1], out var y))
        {
            return new Platform.Mathematics.Vector2Int(x, y);
        }

        throw new ArgumentException($"--show-level expects column,row (for example 1,0), not '{text}'.");
    }
}
