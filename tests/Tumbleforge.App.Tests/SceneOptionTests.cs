/*
 * Checks the --scene, --scenario and --author options at two levels. The first two theories call
 * AppCommandLine.FindError in process, where null means that the arguments are accepted and a
 * string is the message for the user. The other tests start the built program through
 * BuiltProgram.Run and judge it by its exit code and output. Each test makes its own TempFolder
 * for input files or for the program's data directory, and it is removed when the test ends.
 */
namespace Tumbleforge.App.Tests;

/// <summary>--scene, --scenario and --author: checked before anything runs, then run by the real program.
/// (The scenario set itself is written by the content authoring tool, whose output the authoring tests compare with content/.)</summary>
public sealed class SceneOptionTests
{
    [Theory]
    [InlineData("--scene", "ScenarioChunkB")]
    [InlineData("--scene", "Main")]
    [InlineData("--scene", "Toolkit/Flocking")]
    [InlineData("--scenario")]
    [InlineData("--author", "populate", "{file}")]
    public void Good_values_are_taken(params string[] args)
    {
        using var folder = new TempFolder();
        var file = folder.File("t.json", "{}");
        // Attribute arguments must be constants, but the path is known only at run time, so a row
        // carries a marker such as {file} and the real path is put in here.
        args = args.Select(a => a.Replace("{folder}", folder.Path, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal)).ToArray();
        Assert.Null(AppCommandLine.FindError(args));
    }

    [Theory]
    [InlineData("--scene: no scene 'Nowhere' in ", "--scene", "Nowhere")]
    [InlineData("--scene: no scene '../Main' in ", "--scene", "../Main")]
    [InlineData("--scene and --scenario: give one of them", "--scene", "ScenarioChunkA", "--scenario")]
    [InlineData("--author: unknown task 'paint' (tasks: populate)", "--author", "paint", "x")]
    [InlineData("--author populate: no such file", "--author", "populate", "{missing}")]
    [InlineData("Required argument missing for option: '--author'", "--author", "populate")]
    [InlineData("Required argument missing for option: '--scene'", "--scene")]
    public void Bad_values_are_refused_naming_the_option(string message, params string[] args)
    {
        using var folder = new TempFolder();
        // Nothing creates none.json in this new folder, so the path is sure to be missing.
        args = args.Select(a => a.Replace("{missing}", Path.Combine(folder.Path, "none.json"), StringComparison.Ordinal)).ToArray();
        // Only the start is compared, because a message may go on with text that depends on the
        // machine, such as the folder after "in ".
        Assert.StartsWith(message, AppCommandLine.FindError(args));
    }

    [Fact]
    public void An_unknown_scene_ends_the_run_with_one_line_and_exit_2()
    {
        using var data = new TempFolder();
        var result = BuiltProgram.Run("--headless", "--frames", "5", "--data-dir", data.Path, "--scene", "Nowhere");
        Assert.Equal(2, result.ExitCode);
        // Exactly one error line is allowed, so a stack trace or a second message would fail here.
        var line = Assert.Single(result.ErrorLines);
        // The run asked for 'Nowhere', so finding ScenarioChunkA shows that the message offers
        // scenes that do exist.
        Assert.Contains("ScenarioChunkA", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--scenario")]
    [InlineData("--scene", "ScenarioChunkB")]
    public void The_scenario_view_runs_headless(params string[] args)
    {
        using var data = new TempFolder();
        var result = BuiltProgram.Run(["--headless", "--frames", "120", "--data-dir", data.Path, .. args]);
        Assert.Equal(0, result.ExitCode);
        // Both streams are joined, so the test holds whichever one the program logs to.
        Assert.Contains("Scenario l0s0: ", result.StandardOutput + result.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", result.StandardOutput + result.StandardError, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Toolkit/Flocking")]
    [InlineData("Toolkit/RaceDemo")]
    [InlineData("Demos/UiWidgets")]
    public void A_scene_outside_the_scenario_set_opens_on_its_own(string scene)
    {
        using var data = new TempFolder();
        var result = BuiltProgram.Run("--headless", "--frames", "60", "--data-dir", data.Path, "--scene", scene);
        Assert.Equal(0, result.ExitCode);
        // Not the scenario view: no scenario is chained around it.
        Assert.DoesNotContain("Scenario l", result.StandardOutput + result.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", result.StandardOutput + result.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void The_populate_task_writes_the_copies_and_a_bad_file_is_one_line()
    {
        using var folder = new TempFolder();
        // A small template: a straight path with points 3.5 apart, a spacing of 1, and the
        // inactive child Stone, which m_middleTemplates refers to by name.
        var template = folder.File("Lane.json", """
            {"name": "Lane", "components": [{"type": "SplinePopulator", "m_spacing": 1, "m_middleTemplates": [{"ref": "Stone"}]}],
             "children": [{"name": "Path", "components": [{"type": "Spline", "m_points": [{"Position": [0, 0, 0]}, {"Position": [3.5, 0, 0]}]}]},
                          {"name": "Stone", "active": false}]}
            """);
        var result = BuiltProgram.Run("--author", "populate", template);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Lane: 6 copies", result.StandardOutput, StringComparison.Ordinal);
        // The task writes its result back into the file it was given, so the same path is read
        // again.
        Assert.Contains("\"m_instances\"", File.ReadAllText(template), StringComparison.Ordinal);

        var broken = folder.File("Broken.json", "{ not json");
        var failed = BuiltProgram.Run("--author", "populate", broken);
        // A file that exists but cannot be parsed ends with 1, while the unknown scene above ends
        // with 2.
        Assert.Equal(1, failed.ExitCode);
        Assert.Contains("cannot read the template", failed.StandardOutput, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way, so this shows that the failure was turned
        // into a message.
        Assert.DoesNotContain("   at ", failed.StandardOutput + failed.StandardError, StringComparison.Ordinal);
    }
}
