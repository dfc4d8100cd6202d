/*
 * Picks a task by the first command-line word, finds the content folder of the repository, and
 * runs the task with the remaining words. The task's return value becomes the exit code of the
 * process.
 */
using Tumbleforge.Authoring.Tasks;

namespace Tumbleforge.Authoring;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The length test must come first, since args[0] throws on an empty array. Both cases
        // print the usage list, but only an unknown name gets its own error line.
        if (args.Length == 0 || AuthoringTasks.Find(args[0]) is not { } task)
        {
            if (args.Length > 0)
            {
                Console.Error.WriteLine($"unknown task '{args[0]}'");
            }

            Console.Error.WriteLine("usage: dotnet run --project tools/Tumbleforge.Authoring -- TASK [ARGUMENTS]");
            foreach (var known in AuthoringTasks.All)
            {
                Console.Error.WriteLine($"  {known.Name,-10} {known.Summary}");
            }

            return AuthoringContext.UsageError;
        }

        if (RepositoryContent() is not { } content)
        {
            Console.Error.WriteLine($"no Tumbleforge.slnx in {Environment.CurrentDirectory} or a folder above it; run the tool inside the repository");
            return AuthoringContext.UsageError;
        }

        return task.Run(new AuthoringContext(content, args[1..], Console.Out, Console.Error));
    }

    /// <summary>content/ of the repository the tool is run in (or was built in).</summary>
    private static string? RepositoryContent()
    {
        // The current directory wins over the build output folder, so a tool started inside
        // another checkout works on that checkout's content.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var directory = new DirectoryInfo(start); directory is not null; directory = directory.Parent)
            {
                if (File.Exists(Path.Combine(directory.FullName, "Tumbleforge.slnx")))
                {
                    return Path.Combine(directory.FullName, "content");
                }
            }
        }

        return null;
    }
}
