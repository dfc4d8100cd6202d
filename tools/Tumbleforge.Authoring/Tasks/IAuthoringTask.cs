namespace Tumbleforge.Authoring.Tasks;

/// <summary>One job of the authoring tool, run by its name: dotnet run --project tools/Tumbleforge.Authoring -- NAME.</summary>
public interface IAuthoringTask
{
    string Name { get; }

    /// <summary>One line for the tool's list of tasks.</summary>
    string Summary { get; }

    /// <summary>Runs the task; 0 when it did all it should and found nothing wrong.</summary>
    int Run(AuthoringContext context);
}

/// <summary>What a task works on, the words after its name on the command line, and where it reports.</summary>
public sealed record AuthoringContext(string ContentFolder, IReadOnlyList<string> Arguments, TextWriter Out, TextWriter Error)
{
    public const int UsageError = 2;

    public AuthoringContext(string contentFolder, TextWriter output, TextWriter error)
        : this(contentFolder, [], output, error)
    {
    }

    /// <summary>For a task that takes no arguments: false, with one line saying so, when some were given.</summary>
    public bool NoArguments(IAuthoringTask task)
    {
        if (Arguments.Count == 0)
        {
            return true;
        }

        Error.WriteLine($"the task '{task.Name}' takes no arguments, not '{string.Join(' ', Arguments)}'");
        return false;
    }
}
