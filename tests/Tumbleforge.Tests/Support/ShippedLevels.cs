using System.Text.Json;

namespace Tumbleforge.Tests.Support;

/// <summary>
/// The names of the shipped levels, in map order, read from the shipped level list, so a table of
/// cases over every level grows with the map.
/// </summary>
public static class ShippedLevels
{
    private static readonly Lazy<string[]> s_names = new(Read);

    public static IReadOnlyList<string> Names => s_names.Value;

    /// <summary>Every shipped level as one-argument theory data.</summary>
    public static TheoryData<string> Data()
    {
        var data = new TheoryData<string>();
        foreach (var name in Names)
        {
            data.Add(name);
        }

        return data;
    }

    private static string[] Read()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "content", "Configs", "LevelConfig.json");
        using var document = JsonDocument.Parse(File.ReadAllText(file));
        return document.RootElement.GetProperty("m_levels").EnumerateArray()
            .Select(level => Path.GetFileName(level.GetProperty("m_levelRoot").GetProperty("asset").GetString()!))
            .ToArray();
    }
}
