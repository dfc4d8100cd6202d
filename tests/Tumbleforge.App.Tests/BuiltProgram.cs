/*
 * Finds the game's build output and runs it through the dotnet host with its streams redirected.
 * Run does everything in one call: Start, then WaitForExit, which gathers the exit code and both
 * outputs into a Result. A test that must act while the game is running calls Start and
 * WaitForExit itself, and owns the process in between.
 */
using System.Diagnostics;
using System.Reflection;

namespace Tumbleforge.App.Tests;

/// <summary>Starts the built game (src/Tumbleforge.App's own output, with its content) as a separate process.</summary>
public static class BuiltProgram
{
    // Only guards against a hung run taking the test run with it; no test asserts on time.
    private static readonly TimeSpan s_hangGuard = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Looked up once, when the type is first used; a missing build then fails each test that
    /// touches this class.
    /// </summary>
    public static string AppPath { get; } = FindApp();

    public sealed record Result(int ExitCode, string StandardOutput, string StandardError)
    {
        /// <summary>
        /// Blank lines are dropped, so a message with its closing newline counts as one line.
        /// </summary>
        public string[] ErrorLines => StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// The caller disposes the process and has to see that its output is read, or the game can
    /// block on a full pipe.
    /// </summary>
    public static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(AppPath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // No window may open by accident in a test run.
        start.Environment["DISPLAY"] = string.Empty;
        return Process.Start(start) ?? throw new InvalidOperationException("Could not start the game.");
    }

    public static Result Run(params string[] args)
    {
        using var process = Start(args);
        return WaitForExit(process);
    }

    /// <summary>
    /// Pass standardOutput when something already reads that stream, because a second reader would
    /// compete for it.
    /// </summary>
    public static Result WaitForExit(Process process, Task<string>? standardOutput = null)
    {
        // Both reads start before the wait. Waiting first could hang: a child that fills a pipe
        // nobody empties never exits.
        var output = standardOutput ?? process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_hangGuard))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit: {string.Join(' ', process.StartInfo.ArgumentList)}");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, error.Result);
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // The variable counts only if it names an existing file; otherwise dotnet is found through
        // the PATH.
        return string.IsNullOrEmpty(host) || !File.Exists(host) ? "dotnet" : host;
    }

    private static string FindApp()
    {
        // The app is looked for under the configuration these tests were built with, so a Debug
        // test run needs a Debug build of the game.
        var configuration = typeof(BuiltProgram).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test output folder to the one holding Tumbleforge.slnx; the parent of
        // the root is null, which ends the search.
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Tumbleforge.slnx")))
        {
            directory = directory.Parent;
        }

        if (directory is null)
        {
            throw new InvalidOperationException($"No Tumbleforge.slnx above {AppContext.BaseDirectory}.");
        }

        var app = Path.Combine(directory.FullName, "src", "Tumbleforge.App", "bin", configuration, "net10.0", "Tumbleforge.App.dll");
        return File.Exists(app) ? app : throw new InvalidOperationException($"The game is not built: {app}");
    }
}
