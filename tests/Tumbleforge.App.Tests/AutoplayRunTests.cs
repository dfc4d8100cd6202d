/*
 * Runs the built program headless with --autoplay and judges it by its exit code, its printed
 * lines and the files it leaves. One test plays the shipped content and then reads settings.json
 * to see each configured level saved. The other plays a copied content folder whose last level
 * costs too much, under a two-minute cap. Both split the output into trimmed lines and match them
 * with the two generated patterns.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tumbleforge.App.Tests;

/// <summary>
/// The built program playing itself headless: on the shipped content it completes the whole map
/// within the default minute cap, printing a line per simulated minute and the closing line; a map it
/// cannot complete ends with the cap's line and exit code 1.
/// </summary>
public sealed partial class AutoplayRunTests
{
    /// <summary>
    /// Group 1 is the simulated minute, which the first test reads back. The pattern is anchored at
    /// both ends, so lines must be trimmed first: a trailing carriage return would stop the match.
    /// </summary>
    [GeneratedRegex(@"^min (\d+)  money \$[0-9.,A-Za-z]+  income \$[0-9.,A-Za-z]+/min  levels (\d+)/(\d+) owned (\d+) completed  upgrades income \d+ spawn \d+ offline \d+$")]
    private static partial Regex TimelineLine();

    [GeneratedRegex(@"^Map completed in \d+\.\d simulated minutes\.$")]
    private static partial Regex CompletedLine();

    /// <summary>
    /// The content folder is expected beside the built app's dll.
    /// </summary>
    private static string ShippedContent => Path.Combine(Path.GetDirectoryName(BuiltProgram.AppPath)!, "content");

    [Fact]
    public void Autoplay_completes_the_shipped_map_and_saves_every_level_as_completed()
    {
        using var folder = new TempFolder();

        var result = BuiltProgram.Run("--headless", "--autoplay", "--data-dir", folder.Path);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StandardOutput}\n{result.StandardError}");
        var lines = result.StandardOutput.Split('\n', StringSplitOptions.TrimEntries);
        Assert.Single(lines, line => CompletedLine().IsMatch(line));
        var minutes = lines.Select(line => TimelineLine().Match(line)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).ToList();
        // Minutes must count up from 1 without a gap or repeat: three lines have to read 1, 2, 3.
        Assert.Equal(Enumerable.Range(1, minutes.Count), minutes);

        // Every level of the configuration, owned and completed, on disk.
        var levels = JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedContent, "Configs", "LevelConfig.json"))).RootElement;
        var count = levels.GetProperty("m_levels").GetArrayLength();
        var rows = levels.GetProperty("m_maxColumn").GetInt32();
        // The value of m_maxColumn serves as the number of rows here, and the division rounds up.
        // With 10 levels and 4 rows, perRow is 3, and level 7 gets the key 1_2 (7 % 3, 7 / 3). The
        // cast to double keeps integer division from cutting 3.33 down before the rounding.
        var perRow = (int)Math.Ceiling(count / (double)rows);
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder.Path, "settings.json"))).RootElement.GetProperty("entries");
        for (var i = 0; i < count; i++)
        {
            var key = $"{i % perRow}_{i / perRow}";
            Assert.Equal(1, saved.GetProperty("lvl" + key).GetProperty("int").GetInt32());
            Assert.Equal(1, saved.GetProperty("lvlc" + key).GetProperty("int").GetInt32());
        }
    }

    [Fact]
    public void A_map_that_cannot_be_completed_in_time_ends_with_the_cap_line_and_exit_code_1()
    {
        using var folder = new TempFolder();
        var content = Path.Combine(folder.Path, "content");
        CopyFolder(ShippedContent, content);
        var config = Path.Combine(content, "Configs", "LevelConfig.json");
        // The last level is priced out of reach.
        var text = File.ReadAllText(config);
        // The edit works on the text, from the last m_cost up to the next newline or closing
        // brace. That delimiter is kept, because text[end..] begins with it.
        var last = text.LastIndexOf("\"m_cost\":", StringComparison.Ordinal);
        var end = text.IndexOfAny(['\n', '}'], last);
        File.WriteAllText(config, text[..last] + "\"m_cost\": 9000000000000000" + text[end..]);

        var result = BuiltProgram.Run("--headless", "--autoplay", "--autoplay-minutes", "2", "--content", content, "--data-dir", Path.Combine(folder.Path, "data"));

        Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}\n{result.StandardOutput}\n{result.StandardError}");
        var lines = result.StandardOutput.Split('\n', StringSplitOptions.TrimEntries);
        Assert.Contains("Map not completed after 2 simulated minutes.", lines);
        // One timeline line per simulated minute, so a cap of 2 gives exactly two.
        Assert.Equal(2, lines.Count(line => TimelineLine().IsMatch(line)));
        Assert.DoesNotContain(lines, line => CompletedLine().IsMatch(line));
    }

    /// <summary>
    /// Copies files with their relative paths, creating folders as needed; empty folders are not
    /// carried over. The target must not hold the files yet, since File.Copy throws on an existing
    /// one.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
