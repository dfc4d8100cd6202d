using System.Text.Json.Nodes;
using Tumbleforge.Authoring.Content;
using Tumbleforge.Gameplay;

namespace Tumbleforge.Authoring.Builders;

/// <summary>The scenario set (viewer, start, chunk and final scenes, and the two scene lists), as the game's scenario builder lays it out.</summary>
public static class ScenarioBuilder
{
    public static void Author(ContentSet content)
    {
        foreach (var (file, text) in ScenarioContent.Files())
        {
            var asset = JsonNode.Parse(text)?.AsObject() ?? throw new InvalidOperationException($"{file}: the scenario builder wrote no object");
            content.Add(Path.ChangeExtension(file, null).Replace('\\', '/'), asset);
        }
    }
}
