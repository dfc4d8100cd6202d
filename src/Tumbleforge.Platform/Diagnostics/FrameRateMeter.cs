using System.Diagnostics;
using System.Globalization;

namespace Tumbleforge.Platform.Diagnostics;

/// <summary>
/// Frame times of a benchmark run, summed up as average FPS, 1% low and minimum. The first frames
/// (loading, the JIT warming up) are not counted. Times go into fixed buckets of 10 µs, so a run
/// of any length keeps the same memory and recording a frame allocates nothing.
/// </summary>
public sealed class FrameRateMeter
{
    private const double BucketSeconds = 10e-6;

    // Up to half a second per frame; slower frames share the last bucket (the minimum stays exact).
    private const int BucketCount = 50_000;

    private readonly int[] _buckets = new int[BucketCount];
    private readonly int _warmUpFrames;
    private long _lastTimestamp;
    private int _seen;
    private TimeSpan _cpuAtStart;

    public FrameRateMeter(int warmUpFrames) => _warmUpFrames = Math.Max(0, warmUpFrames);

    /// <summary>The warm-up for a run of <paramref name="frames"/> frames: a second at 60 FPS, at most a quarter of the run.</summary>
    public static int WarmUpFor(int? frames) => Math.Min(60, (frames ?? int.MaxValue) / 4);

    public int WarmUpFrames => _warmUpFrames;

    /// <summary>Frames counted (after the warm-up).</summary>
    public int Frames { get; private set; }

    public double TotalSeconds { get; private set; }

    public double LongestSeconds { get; private set; }

    public double AverageFps => TotalSeconds > 0 ? Frames / TotalSeconds : 0;

    /// <summary>99 of 100 counted frames were at least this fast.</summary>
    public double OnePercentLowFps => Frames == 0 ? 0 : 1.0 / Math.Max(TimeAtFraction(0.99), 1e-9);

    public double MinFps => LongestSeconds > 0 ? 1.0 / LongestSeconds : 0;

    /// <summary>Call once a frame, at the same point in each: the time since the previous call is that frame's.</summary>
    public void Tick()
    {
        var now = Stopwatch.GetTimestamp();
        if (_lastTimestamp != 0)
        {
            Add(Stopwatch.GetElapsedTime(_lastTimestamp, now).TotalSeconds);
        }

        _lastTimestamp = now;
    }

    public void Add(double frameSeconds)
    {
        if (_seen++ < _warmUpFrames || frameSeconds < 0)
        {
            return;
        }

        if (Frames == 0)
        {
            _cpuAtStart = ProcessorTime();
        }

        Frames++;
        TotalSeconds += frameSeconds;
        LongestSeconds = Math.Max(LongestSeconds, frameSeconds);
        _buckets[Math.Min((int)(frameSeconds / BucketSeconds), BucketCount - 1)]++;
    }

    /// <summary>
    /// "Window frames: 540 after 60 warm-up, average 143.2 FPS, 1% low 118.0, min 97.5, CPU 21.0 ms a frame (details)".
    /// The CPU time of all the process's threads (the software rasteriser's too) tells the work apart from a busy machine's waiting.
    /// </summary>
    public string Summary(string what, string details)
    {
        var cpu = Frames > 1 ? (ProcessorTime() - _cpuAtStart).TotalMilliseconds / (Frames - 1) : 0;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{what} frames: {Frames} after {Math.Min(_seen, _warmUpFrames)} warm-up, average {AverageFps:0.0} FPS, 1% low {OnePercentLowFps:0.0}, min {MinFps:0.0}, CPU {cpu:0.0} ms a frame ({details})");
    }

    private static TimeSpan ProcessorTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }

    /// <summary>The frame time below which this share of the counted frames lies (the top of its bucket).</summary>
    private double TimeAtFraction(double fraction)
    {
        var wanted = (long)Math.Ceiling(Frames * fraction);
        long counted = 0;
        for (var i = 0; i < BucketCount; i++)
        {
            counted += _buckets[i];
            if (counted >= wanted)
            {
                return i == BucketCount - 1 ? LongestSeconds : Math.Min((i + 1) * BucketSeconds, LongestSeconds);
            }
        }

        return LongestSeconds;
    }
}
