/*
 * Runs the built program headless for a fixed number of frames and looks in its standard output
 * for the frame rate summary, which is expected with --uncapped and must be absent without it.
 */
namespace Tumbleforge.App.Tests;

/// <summary>The measured frame rate a benchmark run prints at its end.</summary>
public sealed class FrameRateReportTests
{
    [Fact]
    public void An_uncapped_headless_run_prints_its_frame_rate_after_the_warm_up()
    {
        using var folder = new TempFolder();

        var result = BuiltProgram.Run("--headless", "--uncapped", "--frames", "40", "--data-dir", Path.Combine(folder.Path, "data"));

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StandardError}");
        // Of the 40 frames asked for, 10 are warm-up and left out of the average, which leaves 30.
        Assert.Contains("Headless frames: 30 after 10 warm-up, average ", result.StandardOutput);
        Assert.Contains(" ms a frame (no drawing)", result.StandardOutput);
    }

    [Fact]
    public void A_capped_run_prints_no_frame_rate()
    {
        using var folder = new TempFolder();

        var result = BuiltProgram.Run("--headless", "--frames", "5", "--data-dir", Path.Combine(folder.Path, "data"));

        Assert.Equal(0, result.ExitCode);
        // This fragment is part of the summary's "Headless frames: ", so its absence rules the
        // summary out.
        Assert.DoesNotContain("frames: ", result.StandardOutput);
    }
}
