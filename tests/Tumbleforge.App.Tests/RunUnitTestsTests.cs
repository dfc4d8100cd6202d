/*
 * Covers --run-unit-tests at two levels. Some tests run the built program and compare its printed
 * lines, its results file and its exit code, once per mode on the shipped content and once on a
 * copy broken on purpose. The rest call AppCommandLine in process to check which modes are
 * accepted, what is refused and which value reaches the program.
 */
namespace Tumbleforge.App.Tests;

/// <summary>--run-unit-tests against the built program: one line per check, the count, the results file, the exit code.</summary>
public sealed class RunUnitTestsTests
{
    /// <summary>
    /// The text is compared unchanged after the run, to show that the checks left the player's save
    /// alone.
    /// </summary>
    private const string SavedSettings = "{\n  \"format\": 1,\n  \"entries\": {\n    \"lvl0_0\": {\n      \"int\": 1\n    }\n  }\n}\n";

    /// <summary>
    /// The row without a mode expects the EditMode results file, because a bare --run-unit-tests
    /// means edit.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "EditMode", "PASS Content / Every content asset loads")]
    [InlineData(new[] { "edit" }, "EditMode", "PASS Saved data / Every key of the key table survives a save and a restart")]
    [InlineData(new[] { "play" }, "PlayMode", "PASS Game / The map builds every level of the level config with the start level owned")]
    public void The_checks_of_a_mode_pass_print_a_line_each_and_write_their_results_in_the_data_folder(string[] mode, string modeText, string line)
    {
        using var data = new TempFolder();
        var settings = data.File("settings.json", SavedSettings);

        var result = BuiltProgram.Run(["--run-unit-tests", .. mode, "--data-dir", data.Path]);

        Assert.True(result.ExitCode == 0, result.StandardOutput + result.StandardError);
        var lines = result.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(line, lines);
        // The number of these lines is compared with the printed summary below, so a check that
        // ran without printing its line, or printed it twice, would make the two disagree.
        var tests = lines.Where(l => l.StartsWith("PASS ", StringComparison.Ordinal) || l.StartsWith("FAIL ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(tests);
        Assert.All(tests, l => Assert.StartsWith("PASS ", l, StringComparison.Ordinal));
        var results = Path.Combine(data.Path, $"ZandorUnitTestResults_{modeText}.json");
        Assert.Contains($"{tests.Count} passed, 0 failed", lines);
        Assert.Contains($"Results: {results}", lines);
        Assert.Contains("\"Result\": true", File.ReadAllText(results), StringComparison.Ordinal);
        Assert.DoesNotContain("\"Result\": false", File.ReadAllText(results), StringComparison.Ordinal);

        // The checks play with a saved game of their own.
        Assert.Equal(SavedSettings, File.ReadAllText(settings));
        // GetFiles promises no order, hence the sort. Ordinal order puts the capital Z before the
        // small s, so the results file comes first.
        Assert.Equal([$"ZandorUnitTestResults_{modeText}.json", "settings.json"], Directory.GetFiles(data.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_failing_check_is_named_with_its_reason_and_the_run_exits_1()
    {
        using var data = new TempFolder();
        var content = CopyOfContent(data.Path);
        var level = Path.Combine(content, "Prefabs", "Levels", "Level01.json");
        // Swapping the component's type name leaves Level01 without an outflow pipe while the file
        // stays valid JSON, so one named check fails instead of the whole content load.
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"Tumbleforge.Gameplay.OutflowPipe\"", "\"Tumbleforge.Gameplay.ConductPipe\"", StringComparison.Ordinal));
        // The program gets a folder of its own inside the temporary one, next to the copied
        // content.
        var results = Path.Combine(data.Path, "out");

        var result = BuiltProgram.Run("--run-unit-tests", "edit", "--content", content, "--data-dir", results);

        Assert.Equal(1, result.ExitCode);
        var lines = result.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.StartsWith("FAIL Content / Every level template has a spawner, an outflow pipe and a pin per worker: Level template Level01: no outflow pipe.", StringComparison.Ordinal));
        // Exactly one failure: the changed level must not bring down other checks. The number
        // passed is left open, so adding a check does not break this test.
        Assert.Contains(lines, l => l.EndsWith(" passed, 1 failed", StringComparison.Ordinal));
        Assert.Contains("\"Result\": false", File.ReadAllText(Path.Combine(results, "ZandorUnitTestResults_EditMode.json")), StringComparison.Ordinal);
        // The reason is printed as a message, without a stack trace.
        Assert.DoesNotContain("   at ", result.StandardOutput + result.StandardError, StringComparison.Ordinal);
    }

    /// <summary>
    /// The mode is case-sensitive, as the row with "Edit" shows.
    /// </summary>
    [Theory]
    [InlineData("--run-unit-tests", "later", "--run-unit-tests expects edit or play, not 'later'")]
    [InlineData("--run-unit-tests", "Edit", "--run-unit-tests expects edit or play, not 'Edit'")]
    public void A_mode_other_than_edit_or_play_is_refused(string option, string value, string message)
    {
        Assert.Equal(message, AppCommandLine.FindError(option, value));
    }

    [Fact]
    public void The_checks_take_no_screenshot()
    {
        // Both options are given in one call, because either is fine alone and only the pair is
        // refused.
        Assert.Equal("--run-unit-tests runs headless, so it takes no --screenshot", AppCommandLine.FindError("--run-unit-tests", "--screenshot", "shot.png"));
    }

    [Fact]
    public void The_mode_reaches_the_program_and_defaults_to_edit()
    {
        AppOptions? seen = null;
        // The option is followed directly by another one, so this also shows that --data-dir is
        // not mistaken for the mode.
        Assert.Equal(0, AppCommandLine.Run(["--run-unit-tests", "--data-dir", "x"], options => { seen = options; return 0; }));
        Assert.Equal(ZDCore.UnitTests.UnitTestType.EDIT_MODE, seen!.RunUnitTests);

        Assert.Equal(0, AppCommandLine.Run(["--run-unit-tests", "play"], options => { seen = options; return 0; }));
        Assert.Equal(ZDCore.UnitTests.UnitTestType.PLAY_MODE, seen!.RunUnitTests);

        Assert.Equal(0, AppCommandLine.Run([], options => { seen = options; return 0; }));
        // Null means an ordinary game start, which keeps it apart from the default edit mode.
        Assert.Null(seen!.RunUnitTests);
    }

    /// <summary>
    /// Copies the content beside the built app into a "content" folder under the given one and
    /// returns its path, so a test can damage files without touching the build output that other
    /// tests run on.
    /// </summary>
    private static string CopyOfContent(string into)
    {
        var shipped = Path.Combine(Path.GetDirectoryName(BuiltProgram.AppPath)!, "content");
        var copy = Path.Combine(into, "content");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return copy;
    }
}
