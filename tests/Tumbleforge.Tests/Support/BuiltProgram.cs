/*
 * Starts the built program in a separate dotnet process and hands back its exit code and what it
 * wrote. Path works out which build to run from the tests' own output folder, and Run passes it to
 * dotnet ahead of the caller's arguments.
 */
using System.Diagnostics;

namespace Tumbleforge.Tests.Support;

/// <summary>Runs the program as the solution build left it (the same configuration as these tests).</summary>
public static class BuiltProgram
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path());
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Both streams are read while the program runs: if one were left unread, its pipe could
        // fill and block the program while WaitForExit waited for it.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    private static string Path()
    {
        // tests/Tumbleforge.Tests/bin/<configuration>/<framework>/ -> src/Tumbleforge.App/bin/<configuration>/<framework>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        // Climbs from the test output folder to the one holding the solution file, which is the
        // base for the program's path.
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Tumbleforge.slnx")))
            {
                var program = System.IO.Path.Combine(dir.FullName, "src", "Tumbleforge.App", "bin", configuration, framework, "Tumbleforge.App.dll");
                return File.Exists(program) ? program : throw new FileNotFoundException($"Build the solution first: {program} is missing.");
            }
        }

        throw new DirectoryNotFoundException($"No Tumbleforge.slnx above {here.FullName}.");
    }
}
