using Tumbleforge.Authoring.Builders;

namespace Tumbleforge.Authoring.Content;

/// <summary>Everything under content/ that is made by code rather than written by hand.</summary>
public static class GameContent
{
    /// <summary>
    /// Makes every generated asset. The workers are added to the levels the machines made, so the
    /// builders run in this order.
    /// </summary>
    public static ContentSet Make()
    {
        var content = new ContentSet();
        MachineContent.Author(content);
        WorkerContent.Author(content);
        UiContent.Author(content);
        ScenarioBuilder.Author(content);
        UiWidgetsDemo.Author(content);
        ToolkitDemoContent.Author(content);
        ToolkitContent.Author(content);
        ToolkitCameraContent.Author(content);
        return content;
    }

    /// <summary>
    /// The content files written by hand, as patterns of resource paths ("*" is one name in a folder).
    /// Every other JSON file under content/ must be one the authoring code makes.
    /// </summary>
    public static readonly IReadOnlyList<string> HandWritten =
    [
        "Scenes/Main",
        "Configs/Upgrades/*",
        "Configs/AudioSoundList",
        "Audio/*",
    ];

    public static bool IsHandWritten(string path) => HandWritten.Any(pattern => Matches(pattern, path));

    private static bool Matches(string pattern, string path)
    {
        if (!pattern.EndsWith("/*", StringComparison.Ordinal))
        {
            return string.Equals(pattern, path, StringComparison.Ordinal);
        }

        var folder = pattern[..^1];
        return path.StartsWith(folder, StringComparison.Ordinal) && path.IndexOf('/', folder.Length) < 0;
    }
}
