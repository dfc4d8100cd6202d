/*
 * Makes the content set in memory, writes it into the content folder and then checks that folder.
 * Changed files are listed on the normal output and problems on the error output; the exit code
 * depends only on the problems.
 */
using Tumbleforge.Authoring.Content;

namespace Tumbleforge.Authoring.Tasks;

/// <summary>Writes every generated asset into content/ and loads the result as the game does.</summary>
public sealed class WriteContentTask : IAuthoringTask
{
    public string Name => "content";

    public string Summary => "write the levels, screens, pop-ups and animations into content/, then load it all as the game does";

    public int Run(AuthoringContext context)
    {
        if (!context.NoArguments(this))
        {
            return AuthoringContext.UsageError;
        }

        var content = GameContent.Make();
        var folder = new ContentFolder(context.ContentFolder);
        var written = folder.Write(content);
        foreach (var path in written)
        {
            context.Out.WriteLine($"wrote content/{ContentSet.FileOf(path)}");
        }

        var problems = folder.Strays(content);
        // The load check must follow the write, because it reads the folder on disk. Problems
        // found here do not undo the write, so the new files stay in place even when the task
        // returns 1.
        problems.AddRange(ContentLoadCheck.Problems(folder.Root));
        foreach (var problem in problems)
        {
            context.Error.WriteLine(problem);
        }

        context.Out.WriteLine(problems.Count == 0
            ? $"{content.Paths.Count} generated files, {written.Count} changed; content loads without a problem"
            : $"{problems.Count} problem(s) in {folder.Root}");
        return problems.Count == 0 ? 0 : 1;
    }
}
