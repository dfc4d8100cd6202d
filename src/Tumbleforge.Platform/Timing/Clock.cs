namespace Tumbleforge.Platform.Timing;

/// <summary>The engine's time for one run: frame deltas, the time scale and the fixed step.</summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (the fixed step while fixed updates run).</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Scaled seconds since the run started, at the start of this frame.</summary>
    public double TimeSinceStart { get; private set; }

    /// <summary>Real seconds since the run started, at the start of this frame.</summary>
    public double UnscaledTimeSinceStart { get; private set; }

    public int FrameCount { get; private set; }

    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>
    /// Game time of a frame longer than this is cut down, so one hitch never asks for a storm of fixed
    /// steps. Real time is never cut: real-time waits and sound keep to the wall clock after a stall.
    /// </summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public double FixedTime { get; private set; }

    public bool InFixedStep { get; private set; }

    internal float FrameDelta { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        realDelta = float.IsFinite(realDelta) ? Math.Max(realDelta, 0f) : 0f;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        FrameDelta = Math.Min(realDelta, MaximumDeltaTime) * _timeScale;
        DeltaTime = FrameDelta;
        UnscaledTimeSinceStart += realDelta;
        TimeSinceStart += FrameDelta;
    }

    internal void EnterFixedStep()
    {
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
    }

    internal void LeaveFixedStep()
    {
        InFixedStep = false;
        FixedTime += FixedDeltaTime;
        DeltaTime = FrameDelta;
    }
}

/// <summary>Static access to the running engine's <see cref="Clock"/>.</summary>
public static class Time
{
    private static Clock C => EngineRuntime.Current.Clock;

    public static float DeltaTime => C.DeltaTime;

    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }

    public static float TimeSinceStart => (float)C.TimeSinceStart;

    public static float UnscaledTimeSinceStart => (float)C.UnscaledTimeSinceStart;

    public static int FrameCount => C.FrameCount;

    public static float FixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set => C.FixedDeltaTime = value;
    }

    public static bool InFixedStep => C.InFixedStep;
}
