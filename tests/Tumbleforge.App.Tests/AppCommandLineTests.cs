/*
 * Checks AppCommandLine in process, through its two entry points: FindError, which answers null or
 * a message for a set of arguments, and Run, which hands the parsed AppOptions to a callback and
 * returns an exit code. The theories feed options to FindError, first swapping placeholders such
 * as {file} for paths in a temporary folder. The facts pass Run a lambda that stores the options
 * it receives, so a test can compare what the game would be given. No state is shared between
 * tests.
 */
namespace Tumbleforge.App.Tests;

/// <summary>The command line's checks on their own, without starting the game.</summary>
public sealed class AppCommandLineTests
{
    /// <summary>
    /// The numbers sit on the accepted edges: 100 and 16384 pass here, while 99 and 16385 are
    /// refused in the theory below.
    /// </summary>
    [Theory]
    [InlineData("--frames", "1")]
    [InlineData("--frames", "600")]
    [InlineData("--width", "100")]
    [InlineData("--width", "16384")]
    [InlineData("--height", "720")]
    [InlineData("--show-level", "0,0")]
    [InlineData("--show-level", "2,1")]
    [InlineData("--data-dir", "{missing}")]
    [InlineData("--screenshot", "{missing}")]
    [InlineData("--content", "{folder}")]
    [InlineData("--input-script", "{file}")]
    [InlineData("--msaa", "on")]
    [InlineData("--msaa", "off")]
    [InlineData("--msaa", "auto")]
    public void Good_values_are_taken(string option, string value)
    {
        using var folder = new TempFolder();
        var file = folder.File("moves.txt", "1 key tap H\n");
        // Attribute arguments must be constants, so paths are filled in at run time. {missing}
        // becomes new/x under the temporary folder, where not even the parent exists: --data-dir
        // and --screenshot must accept that.
        value = value.Replace("{missing}", Path.Combine(folder.Path, "new", "x"), StringComparison.Ordinal)
            .Replace("{folder}", folder.Path, StringComparison.Ordinal)
            .Replace("{file}", file, StringComparison.Ordinal);

        Assert.Null(AppCommandLine.FindError(option, value));
    }

    /// <summary>
    /// 2147483648 is one more than an int can hold, so it is refused as not being a whole number,
    /// with the same message as 1.5.
    /// </summary>
    [Theory]
    [InlineData("--frames", "2147483648", "--frames expects a whole number")]
    [InlineData("--frames", "1.5", "--frames expects a whole number")]
    [InlineData("--width", "99", "--width must be from 100 to 16384, not 99")]
    [InlineData("--height", "16385", "--height must be from 100 to 16384, not 16385")]
    [InlineData("--show-level", "1,x", "--show-level expects column,row")]
    [InlineData("--show-level", "0,-1", "--show-level expects column,row")]
    [InlineData("--data-dir", "{file}", "--data-dir: ")]
    [InlineData("--data-dir", "", "--data-dir: needs a folder")]
    [InlineData("--input-script", "", "--input-script: needs a file")]
    [InlineData("--msaa", "4", "--msaa expects on, off or auto, not '4'")]
    [InlineData("--msaa", "yes", "--msaa expects on, off or auto, not 'yes'")]
    public void Bad_values_are_refused_naming_the_option(string option, string value, string message)
    {
        using var folder = new TempFolder();
        value = value.Replace("{file}", folder.File("a.txt", "x"), StringComparison.Ordinal);

        // Only the start is compared, so a row can stop before text that varies, as "--data-dir: "
        // does. A null result fails the assertion too, so an accepted value cannot pass.
        Assert.StartsWith(message, AppCommandLine.FindError(option, value));
    }

    /// <summary>
    /// A null message means the combination is accepted. The other rows cover a dependent option
    /// without --autoplay, values below 1, text that is no number, and two sources of input at
    /// once.
    /// </summary>
    public static TheoryData<string[], string?> AutoplayCommandLines => new()
    {
        { ["--autoplay"], null },
        { ["--autoplay", "--headless", "--autoplay-minutes", "30"], null },
        { ["--autoplay", "--autoplay-away", "30"], null },
        { ["--autoplay-minutes", "30"], "--autoplay-minutes needs --autoplay" },
        { ["--autoplay-away", "30"], "--autoplay-away needs --autoplay" },
        { ["--autoplay", "--autoplay-away", "0"], "--autoplay-away must be at least 1, not 0" },
        { ["--autoplay", "--autoplay-minutes", "0"], "--autoplay-minutes must be at least 1, not 0" },
        { ["--autoplay", "--autoplay-minutes", "ten"], "--autoplay-minutes expects a whole number" },
        { ["--autoplay", "--input-script", "{file}"], "--autoplay and --input-script both drive the input" },
    };

    [Theory]
    [MemberData(nameof(AutoplayCommandLines))]
    public void Autoplay_options_are_checked_together(string[] args, string? message)
    {
        using var folder = new TempFolder();
        var file = folder.File("moves.txt", "1 key tap H\n");
        // The arguments go in as one call because these rules depend on which options appear
        // together; checked pair by pair, --autoplay-minutes 30 could not be told from a misplaced
        // one.
        var error = AppCommandLine.FindError([.. args.Select(a => a.Replace("{file}", file, StringComparison.Ordinal))]);

        if (message is null)
        {
            Assert.Null(error);
        }
        else
        {
            Assert.StartsWith(message, error);
        }
    }

    [Fact]
    public void The_autoplay_options_reach_the_game_with_their_defaults_when_not_given()
    {
        AppOptions? seen = null;
        // The minute cap comes first in AutoplayOptions and the away value second, hence 45, 20.
        AppCommandLine.Run(["--autoplay", "--autoplay-minutes", "45", "--autoplay-away", "20"], options => { seen = options; return 0; });
        Assert.Equal(new Gameplay.Autoplay.AutoplayOptions(45, 20), seen!.Autoplay);

        // A missing --autoplay-away arrives as 0, a value the command line refuses when typed, so
        // 0 can only mean that it was not given.
        AppCommandLine.Run(["--autoplay"], options => { seen = options; return 0; });
        Assert.Equal(new Gameplay.Autoplay.AutoplayOptions(Gameplay.Autoplay.AutoplayOptions.DefaultMinuteCap, 0), seen!.Autoplay);

        // The variable still holds the options of the previous run, so a null Autoplay also shows
        // that the callback ran again.
        AppCommandLine.Run([], options => { seen = options; return 0; });
        Assert.Null(seen!.Autoplay);
    }

    [Fact]
    public void The_checked_options_reach_the_game()
    {
        AppOptions? seen = null;
        var error = new StringWriter();

        var exitCode = AppCommandLine.Run(["--headless", "--frames", "7", "--show-level", "2,1", "--data-dir", "relative"], options =>
        {
            seen = options;
            return 0;
        }, error);

        Assert.Equal(0, exitCode);
        Assert.Equal(string.Empty, error.ToString());
        Assert.NotNull(seen);
        Assert.Equal(7, seen.Frames);
        Assert.Equal(new Platform.Mathematics.Vector2Int(2, 1), seen.ShowLevel);
        // A relative folder reaches the game as a full path, resolved against the current
        // directory.
        Assert.Equal(Path.GetFullPath("relative"), seen.DataDirectory);
        // None of these four was on the command line, so this pins the defaults.
        Assert.Equal((1280, 720), (seen.Width, seen.Height));
        Assert.Equal((Platform.Desktop.MsaaMode.Auto, false), (seen.Msaa, seen.Uncapped));
    }

    [Fact]
    public void Msaa_and_uncapped_reach_the_game()
    {
        AppOptions? seen = null;

        var exitCode = AppCommandLine.Run(["--msaa", "off", "--uncapped"], options =>
        {
            seen = options;
            return 0;
        }, new StringWriter());

        Assert.Equal(0, exitCode);
        // The null-conditional access makes the assertion fail with a plain mismatch if the
        // callback never ran.
        Assert.Equal((Platform.Desktop.MsaaMode.Off, true), (seen?.Msaa, seen?.Uncapped));
    }

    [Fact]
    public void A_refusal_is_one_line_with_a_pointer_to_help_and_exit_code_2()
    {
        var error = new StringWriter();

        // Both options are bad, yet only the first is reported. The callback throws, so starting
        // the game after a refusal would fail the test.
        var exitCode = AppCommandLine.Run(["--frames", "-5", "--width", "0"], _ => throw new InvalidOperationException("must not run"), error);

        Assert.Equal(2, exitCode);
        Assert.Equal("--frames must be at least 1, not -5 (--help lists the options)" + Environment.NewLine, error.ToString());
    }
}
