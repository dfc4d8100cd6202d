using Tumbleforge.Authoring.Content;

namespace Tumbleforge.Authoring.Tasks;

/// <summary>
/// Makes the content in a scratch copy of content/ and reports every file that is not what the
/// authoring code makes, so a change made by hand (or code changed without regenerating) shows.
/// </summary>
public sealed class CheckContentTask : IAuthoringTask
{
    public string Name => "check";

    public string Summary => "report every file in content/ that differs from what the authoring code makes, and load the result as the game does";

    public int Run(AuthoringContext context)
    {
        if (!context.NoArguments(this))
        {
            return AuthoringContext.UsageError;
        }

        var content = GameContent.Make();
        var folder = new ContentFolder(context.ContentFolder);
        var problems = folder.Differences(content);
        problems.AddRange(folder.Strays(content));

        var scratch = Path.Combine(Path.GetTempPath(), "tumbleforge-authoring-" + Guid.NewGuid().ToString("N"));
        try
        {
            var copy = Directory.Exists(folder.Root) ? folder.CopyTo(scratch) : new ContentFolder(scratch);
            copy.Write(content);
            problems.AddRange(ContentLoadCheck.Problems(copy.Root));
        }
        finally
        {
            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }
        }

        foreach (var problem in problems)
        {
            context.Error.WriteLine(problem);
        }

        context.Out.WriteLine(problems.Count == 0
            ? $"content/ is what the authoring code makes ({content.Paths.Count} generated files)"
            : $"{problems.Count} problem(s); run: dotnet run --project tools/Tumbleforge.Authoring -- content");
        return problems.Count == 0 ? 0 : 1;
    }
}
