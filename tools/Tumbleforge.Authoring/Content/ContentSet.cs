using System.Text.Json.Nodes;

namespace Tumbleforge.Authoring.Content;

/// <summary>The assets the authoring code makes, by resource path (no extension), in the order they were made.</summary>
public sealed class ContentSet
{
    private readonly Dictionary<string, JsonObject> _assets = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];

    public IReadOnlyList<string> Paths => _order;

    public void Add(string path, JsonObject asset)
    {
        if (!_assets.TryAdd(path, asset))
        {
            throw new InvalidOperationException($"{path} is made twice");
        }

        _order.Add(path);
    }

    public JsonObject Get(string path) =>
        _assets.TryGetValue(path, out var asset) ? asset : throw new InvalidOperationException($"{path} has not been made yet");

    public static string FileOf(string path) => path + ".json";
}
