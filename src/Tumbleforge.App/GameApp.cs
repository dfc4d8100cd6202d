using System.Diagnostics;
using Tumbleforge.Gameplay;
using Tumbleforge.Gameplay.Autoplay;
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

    // Exit code when autoplay did not complete the map within its minute cap.
    private const int AutoplayFailedExitCode = 1;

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

        if (options.Author is { } author)
        {
            return Author(author);
        }

        if (ReportMissingContent() is { } missingContent)
        {
            return missingContent;
        }

        if (options.RunUnitTests is { } unitTestMode)
        {
            return UnitTestCommand.Run(unitTestMode, UserDataPaths.Resolve(ApplicationName, options.DataDirectory), options.Developer);
        }

        InputScript? script = null;
        if (options.InputScript is not null)
        {
            try
            {
                script = InputScript.Load(options.InputScript);
            }
            catch (FormatException exception)
            {
                Console.Error.WriteLine(exception.Message);
                return AppCommandLine.UsageError;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"--input-script: cannot read '{options.InputScript}': {exception.Message}");
                return AppCommandLine.UsageError;
            }
        }

        // Autoplay starts a new game and must not play over the player's own: without --data-dir it
        // keeps its saved data in a folder of its own, removed afterwards.
        var autoplayFolder = options.Autoplay is not null && options.DataDirectory is null
            ? Directory.CreateTempSubdirectory("tumbleforge-autoplay-").FullName
            : null;
        try
        {
            return Play(options, script, autoplayFolder ?? options.DataDirectory);
        }
        finally
        {
            if (autoplayFolder is not null)
            {
                Directory.Delete(autoplayFolder, recursive: true);
            }
        }
    }

    private static int Play(AppOptions options, InputScript? script, string? dataDirectoryOption)
    {
        var dataDirectory = UserDataPaths.Resolve(ApplicationName, dataDirectoryOption);
        PlayerPrefs.Current = new SettingsStore(Path.Combine(dataDirectory, SettingsFileName));
        GameEnvironment.DataDirectory = dataDirectory;
        ZDDebug.DebugMenu.DebugMenuStarter.CaptureEarlyLogs(options.Developer);
        Log.Info($"Saved data in {dataDirectory}");

        var runtime = EngineRuntime.StartNew();
        if (script is not null)
        {
            runtime.InputOverlay = new InputScriptPlayer(script, () => runtime.Clock.FrameCount);
        }

        var autoplay = options.Autoplay is null ? null : new AutoplayPlayer(runtime, options.Autoplay, Console.Out);
        if (autoplay is not null)
        {
            runtime.InputOverlay = autoplay;
        }

        // From here on a terminal's Ctrl+C, a service manager's stop or a closed terminal ends the run
        // the normal way, through Shutdown, instead of killing the process with unsaved progress.
        using var quitSignals = new QuitSignals(runtime.RequestQuit);
        GameLauncher.Launch(runtime, new LaunchOptions(options.Developer, options.ShowLevel, options.Scene, options.Scenario));
        if (autoplay is not null && UpgradeManager.Exist)
        {
            // Offline earnings go by the run's simulated clock, so time away is what the player spends away.
            UpgradeManager.Instance!.Clock = autoplay.Clock;
        }

        // Autoplay headless is a simulation: as fast as the machine goes, not at the pace of a clock.
        var exitCode = options.Headless ? RunHeadless(runtime, options.Frames, options.Uncapped, keepToRealTime: autoplay is null) : RunWindow(runtime, options);
        autoplay?.ReportIfStopped();
        if (autoplay?.Outcome == AutoplayOutcome.OutOfTime)
        {
            exitCode = AutoplayFailedExitCode;
        }

        if (quitSignals.Received is { } signal)
        {
            Log.Info($"{signal} received: saving and quitting.");
        }

        var saved = Shutdown(runtime);
        return saved || exitCode != 0 ? exitCode : FinalSaveFailedExitCode;
    }

    private static int RunHeadless(EngineRuntime runtime, int? frames, bool uncapped, bool keepToRealTime)
    {
        var clock = Stopwatch.StartNew();
        var meter = uncapped ? new FrameRateMeter(FrameRateMeter.WarmUpFor(frames)) : null;
        meter?.Tick();
        var frame = 0;
        while (!runtime.QuitRequested && (frames is null || frame < frames))
        {
            runtime.RunFrame(HeadlessFrameSeconds);
            meter?.Tick();
            frame++;
            if (frames is null && keepToRealTime && !uncapped)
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
        if (meter is not null)
        {
            Log.Info(meter.Summary("Headless", "no drawing"));
        }

        return 0;
    }

    private static int RunWindow(EngineRuntime runtime, AppOptions options) =>
        Platform.Desktop.DesktopHost.Run(runtime, new Platform.Desktop.DesktopHostOptions(
            ApplicationName, options.Width, options.Height, options.Frames, options.Screenshot, options.Msaa, options.Uncapped));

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

    /// <summary>
    /// Before anything starts: the assets the game cannot run without, and the ones they name, must
    /// be there. Exits 1 like a failed content check (the content is at fault, not the command line).
    /// </summary>
    private static int? ReportMissingContent()
    {
        if (!Directory.Exists(Resources.ContentRoot))
        {
            Console.Error.WriteLine($"Missing content: the content folder {Resources.ContentRoot} does not exist");
            return 1;
        }

        var fatal = Resources.FindMissing(GameLauncher.RequiredContent);
        if (fatal.Count == 0)
        {
            return null;
        }

        var named = fatal
            .Where(m => m.MissingAsset is not null)
            .Select(m => m.File == $"content/{m.MissingAsset}.json" ? $"{m.MissingAsset}.json" : $"{m.MissingAsset}.json (named in {m.File})")
            .Distinct()
            .ToList();
        if (named.Count > 0)
        {
            Console.Error.WriteLine($"Missing content: {string.Join("; ", named)} (in {Resources.ContentRoot})");
        }

        foreach (var unreadable in fatal.Where(m => m.MissingAsset is null))
        {
            Console.Error.WriteLine($"Unusable content: {unreadable} (in {Resources.ContentRoot})");
        }

        return 1;
    }

    /// <summary>Runs an authoring task on content files; the game does not start.</summary>
    private static int Author(AuthorTask author)
    {
        // populate is the one task; the content tool (tools/Tumbleforge.Authoring) runs it too.
        var result = SplinePopulatorAuthoring.Populate(author.Path);
        foreach (var line in result.Describe())
        {
            Console.WriteLine(line);
        }

        return result.Problem is null ? 0 : 1;
    }

    private static int CheckContent()
    {
        var problems = Resources.CheckAll(GameLauncher.RequiredContent);
        foreach (var problem in problems)
        {
            Console.WriteLine(problem);
        }

        Console.WriteLine(problems.Count == 0 ? $"Content OK: {Resources.ContentRoot}" : $"{problems.Count} problem(s) in {Resources.ContentRoot}");
        return problems.Count == 0 ? 0 : 1;
    }
}
