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

/// <summary>What a task works on, and where it reports.</summary>
public sealed record AuthoringContext(string ContentFolder, TextWriter Out, TextWriter Error);
