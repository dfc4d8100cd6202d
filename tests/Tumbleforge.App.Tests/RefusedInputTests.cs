/*
 * Starts the built program with input it must refuse and checks the refusal from outside. The two
 * data tables feed the two theories, which fill in paths or write a script file and then hand the
 * arguments to AssertRefused. That helper adds a data folder with a known settings file, checks
 * everything the refusals have in common and returns the error line, so a caller can look further
 * into it. The last fact is the counterpart: a valid script with comments must play through.
 */
namespace Tumbleforge.App.Tests;

/// <summary>
/// Bad command lines and bad input-script lines, run against the built program: each ends with exit
/// code 2 and one line naming the option or the script line, no stack trace, and saved data as it was.
/// </summary>
public sealed class RefusedInputTests
{
    /// <summary>
    /// Compared as exact text after the run, so even a rewrite with the same values but another
    /// layout would be noticed.
    /// </summary>
    private const string SavedSettings = "{\n  \"format\": 1,\n  \"entries\": {\n    \"lvl0_0\": {\n      \"int\": 1\n    }\n  }\n}\n";

    // {folder}: an existing folder; {file}: an existing file; {missing}: a path to nothing.
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--headless", "--show-level", "abc"], "--show-level" },
        { ["--headless", "--show-level", "1"], "--show-level" },
        { ["--headless", "--show-level", ""], "--show-level" },
        { ["--headless", "--show-level", "-1,0"], "--show-level" },
        { ["--headless", "--show-level", "1,0,2"], "--show-level" },
        { ["--headless", "--show-level"], "--show-level" },
        { ["--headless", "--input-script", "{folder}"], "--input-script" },
        { ["--headless", "--input-script", "{missing}"], "--input-script" },
        { ["--headless", "--content", "{missing}"], "--content" },
        { ["--headless", "--content", "{file}"], "--content" },
        { ["--headless", "--content"], "--content" },
        { ["--headless", "--input-script"], "--input-script" },
        { ["--headless", "--frames", "-5"], "--frames" },
        { ["--headless", "--frames", "0"], "--frames" },
        { ["--headless", "--frames", "many"], "--frames" },
        { ["--frames", "-1"], "--frames" },
        { ["--headless", "--width", "0"], "--width" },
        { ["--headless", "--width", "-100"], "--width" },
        { ["--height", "99999"], "--height" },
        { ["--headless", "--screenshot", "{missing}"], "--screenshot" },
        { ["--screenshot", "{folder}"], "--screenshot" },
        { ["--headless", "--no-such-option"], "--no-such-option" },
        { ["--headless", "--autoplay-minutes", "5"], "--autoplay-minutes" },
        { ["--headless", "--autoplay", "--autoplay-minutes", "0"], "--autoplay-minutes" },
    };

    /// <summary>
    /// Each row is a script line and a fragment of the reason expected for it. 1e39 is a valid
    /// number in itself but lies beyond the float range (about 3.4e38), and it is refused with the
    /// same words as NaN and Infinity.
    /// </summary>
    public static TheoryData<string, string> BadScriptLines => new()
    {
        { "10 wheel NaN", "needs a finite number" },
        { "10 wheel Infinity", "needs a finite number" },
        { "10 wheel 1e39", "needs a finite number" },
        { "10 wheel 5000", "at most" },
        { "10 key tap 999", "unknown key '999'" },
        { "10 key down", "needs down, up or tap and a key name" },
        { "10 pointer down 100", "needs x and y" },
        { "10 right up 100", "needs x and y" },
        { "10 pointer down NaN 100", "needs a finite number" },
        { "10 pointer move 100000000 0", "at most" },
        { "0 key tap H", "frames count from 1" },
        { "10 jump", "unknown action 'jump'" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_option_is_one_line_naming_it(string[] args, string option)
    {
        using var folder = new TempFolder();
        var file = folder.File("some.txt", "not a folder");
        // The query is lazy: the paths are put in when AssertRefused spreads the arguments, while
        // the temporary folder still exists.
        var expanded = args.Select(a => a
            .Replace("{folder}", folder.Path, StringComparison.Ordinal)
            .Replace("{file}", file, StringComparison.Ordinal)
            .Replace("{missing}", Path.Combine(folder.Path, "missing", "nothing.txt"), StringComparison.Ordinal));

        AssertRefused(expanded, option);
    }

    [Theory]
    [MemberData(nameof(BadScriptLines))]
    public void A_bad_script_line_is_one_line_naming_the_file_and_line(string badLine, string why)
    {
        using var folder = new TempFolder();
        // The bad line is the third physical line, so the reported number is right only if the
        // comment line above it is counted. The valid lines around it show that the fault is
        // pinned to the right one.
        var script = folder.File("moves.txt", $"# warm up\n5 key tap H # trailing comment\n{badLine}\n20 key tap H\n");

        var error = AssertRefused(["--headless", "--frames", "30", "--input-script", script], $"{script}, line 3:");

        Assert.Contains(why, error);
        // The message must also quote the offending line as written.
        Assert.Contains(badLine, error);
    }

    [Fact]
    public void A_script_with_trailing_comments_plays_to_the_end()
    {
        using var folder = new TempFolder();
        var script = folder.File("moves.txt", "5 key tap H # show the pins\n8 pointer down 640 360 # press\n9 pointer up 640 360\n");

        var result = BuiltProgram.Run("--headless", "--frames", "20", "--data-dir", Path.Combine(folder.Path, "data"), "--input-script", script);

        Assert.True(result.ExitCode == 0, result.StandardError);
        // The last action is on frame 9, well inside the 20 frames, so the script ends before the
        // run does. Had a trailing comment been read as part of its command, the run would have
        // ended in a refusal.
        Assert.Contains("Input script played to its end at frame 9", result.StandardOutput);
    }

    /// <summary>Runs the game with a saved settings file, asserts the refusal and returns its one line.</summary>
    private static string AssertRefused(IEnumerable<string> args, string named)
    {
        // A folder of its own, apart from the one holding the test's files, so that the listing
        // below sees only what the game did.
        using var data = new TempFolder();
        var settings = data.File("settings.json", SavedSettings);

        // --data-dir goes in front because some rows end in an option with no value, such as
        // --show-level; anything placed after it could be taken for that value.
        var result = BuiltProgram.Run(["--data-dir", data.Path, .. args]);

        Assert.True(result.ExitCode == 2, $"exit code {result.ExitCode}\n{result.StandardError}\n{result.StandardOutput}");
        // Single fails on no line as well as on several, and returns the one it found.
        var line = Assert.Single(result.ErrorLines);
        Assert.Contains(named, line);
        Assert.DoesNotContain("Unhandled exception", result.StandardError + result.StandardOutput);
        Assert.DoesNotContain("   at ", result.StandardError + result.StandardOutput);
        Assert.DoesNotContain("Usage:", result.StandardError + result.StandardOutput);
        Assert.Equal(SavedSettings, File.ReadAllText(settings));
        // Nothing may have been added beside the settings file either, so a refused start leaves
        // the folder as it was.
        Assert.Equal(["settings.json"], Directory.EnumerateFileSystemEntries(data.Path).Select(Path.GetFileName));
        return line;
    }
}
