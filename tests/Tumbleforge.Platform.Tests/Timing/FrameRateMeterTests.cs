/*
 * Feeds FrameRateMeter frame times that are known in advance and checks the figures it derives
 * from them. Most tests go through Add, which takes a frame time directly; Tick appears only where
 * allocation is measured.
 */
using Tumbleforge.Platform.Diagnostics;

namespace Tumbleforge.Platform.Tests.Timing;

public sealed class FrameRateMeterTests
{
    /// <summary>
    /// In the last run 98 × 5 + 20 + 25 = 535 ms over 100 frames, so the mean is 5.35 ms. Its 1%
    /// low is 50, from the second slowest frame (20 ms), and its minimum is 40, from the 25 ms one.
    /// With a single slow frame the second slowest is 5 ms, hence 200.
    /// </summary>
    public static TheoryData<string, double[], double, double, double> Runs => new()
    {
        // name, frame times in ms, average FPS, 1% low, min
        { "steady 10 ms", Enumerable.Repeat(10.0, 200).ToArray(), 100, 100, 100 },
        { "one slow frame in a hundred", [.. Enumerable.Repeat(5.0, 99), 20.0], 1000.0 / 5.15, 200, 50 },
        { "two slow frames in a hundred", [.. Enumerable.Repeat(5.0, 98), 20.0, 25.0], 1000.0 / 5.35, 50, 40 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Sums_up_frame_times(string name, double[] milliseconds, double average, double onePercentLow, double min)
    {
        var meter = new FrameRateMeter(warmUpFrames: 0);
        foreach (var ms in milliseconds)
        {
            // Add takes seconds, while the table is in milliseconds.
            meter.Add(ms / 1000);
        }

        Assert.True(Math.Abs(meter.AverageFps - average) < 0.01, $"{name}: average {meter.AverageFps}");
        // This tolerance is relative, so 200 FPS may be off by 2; the other two figures get a
        // fixed 0.01.
        Assert.True(Math.Abs(meter.OnePercentLowFps - onePercentLow) < onePercentLow * 0.01, $"{name}: 1% low {meter.OnePercentLowFps}");
        Assert.True(Math.Abs(meter.MinFps - min) < 0.01, $"{name}: min {meter.MinFps}");
    }

    [Fact]
    public void The_warm_up_frames_are_not_counted_and_the_summary_says_so()
    {
        var meter = new FrameRateMeter(warmUpFrames: 2);
        // These two slow frames fill the warm-up. Counted in, they would pull the average from 125
        // down to about 7.7 FPS.
        meter.Add(0.5);
        meter.Add(0.25);
        for (var i = 0; i < 4; i++)
        {
            meter.Add(0.008);
        }

        Assert.Equal(4, meter.Frames);
        var summary = meter.Summary("Window", "800x600");
        // The CPU figure is not known in advance, so only the text on either side of it is
        // compared.
        Assert.StartsWith("Window frames: 4 after 2 warm-up, average 125.0 FPS, 1% low 125.0, min 125.0, CPU ", summary);
        Assert.EndsWith(" ms a frame (800x600)", summary);
    }

    /// <summary>
    /// A run of 600 frames is capped at 60 instead of 150, 100 frames give 25, and a single frame
    /// rounds down to 0. With no known length the cap itself is used.
    /// </summary>
    [Theory]
    [InlineData(null, 60)]
    [InlineData(600, 60)]
    [InlineData(100, 25)]
    [InlineData(1, 0)]
    public void The_warm_up_is_a_second_at_most_a_quarter_of_the_run(int? frames, int warmUp) =>
        Assert.Equal(warmUp, FrameRateMeter.WarmUpFor(frames));

    [Fact]
    public void Recording_a_frame_allocates_nothing()
    {
        var meter = new FrameRateMeter(warmUpFrames: 0);
        // Ticking before the baseline keeps first-call work out of the measurement.
        meter.Tick();
        meter.Tick();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            meter.Tick();
            meter.Add(0.004);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
