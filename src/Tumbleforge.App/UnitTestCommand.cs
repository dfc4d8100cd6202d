using Tumbleforge.Gameplay;
using Tumbleforge.Platform;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Storage;
using ZDCore.UnitTests;

namespace Tumbleforge.App;

/// <summary>
/// --run-unit-tests: the in-game checks of one mode on the headless frame loop, one line per test,
/// a closing count, and the results file in the data folder. Play mode runs them in the started game.
/// </summary>
internal static class UnitTestCommand
{
    private const float FrameSeconds = 1f / 60f;

    public static int Run(UnitTestType mode, string dataDirectory, bool developer)
    {
        // The checks play with a saved game of their own: the player's stays as it was.
        PlayerPrefs.Current = SettingsStore.InMemory();
        GameEnvironment.DataDirectory = dataDirectory;
        Log.ConsoleLevel = LogType.Warning;

        var runtime = EngineRuntime.StartNew();
        using var quitSignals = new QuitSignals(runtime.RequestQuit);
        if (mode == UnitTestType.PLAY_MODE)
        {
            GameLauncher.Launch(runtime, new LaunchOptions(developer));
        }

        var runner = new UnitTestRunner(new ZDUnitTestNodeManager());
        runner.TestFinished += node => Console.WriteLine(UnitTestRunner.Describe(node));
        runner.RunAll(mode);
        while (runner.IsRunning && !runtime.QuitRequested)
        {
            runtime.RunFrame(FrameSeconds);
        }

        var interrupted = runner.IsRunning;
        runtime.SetPaused(true);
        runtime.Quit();

        var results = runner.SaveResults(mode, dataDirectory);
        Console.WriteLine(UnitTestRunner.Summary(runner.Passed, runner.Failed) + (interrupted ? " (stopped before the end)" : string.Empty));
        if (results is not null)
        {
            Console.WriteLine($"Results: {results}");
        }

        var wroteWhatItHad = results is not null || runner.Finished.Count == 0;
        return runner.Failed == 0 && !interrupted && wroteWhatItHad ? 0 : 1;
    }
}
