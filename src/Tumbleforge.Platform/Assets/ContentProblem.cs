namespace Tumbleforge.Platform.Assets;

/// <summary>One thing wrong with a content file, located by file, object path and field.</summary>
public sealed record ContentProblem(string File, string ObjectPath, string Field, string Message)
{
    /// <summary>The resource path of an asset that was asked for and is not there, when that is the problem.</summary>
    public string? MissingAsset { get; init; }

    public override string ToString()
    {
        var where = File;
        if (ObjectPath.Length > 0)
        {
            where += $": object '{ObjectPath}'";
        }

        if (Field.Length > 0)
        {
            where += $", field '{Field}'";
        }

        return $"{where}: {Message}";
    }
}

/// <summary>Thrown when a content file cannot be used at all; carries every problem found in it.</summary>
public sealed class ContentException(IReadOnlyList<ContentProblem> problems)
    : Exception(string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<ContentProblem> Problems { get; } = problems;
}
