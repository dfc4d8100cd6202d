using Tumbleforge.Platform;
using Tumbleforge.Platform.Scene;
using EngineTime = Tumbleforge.Platform.Timing.Time;

/// <summary>
/// Freezes game time while it exists: scaled time stops, real time goes on. With several stoppers
/// the time scale found by the first comes back when the last one goes, whatever order they go in.
/// </summary>
public sealed class TimeStopper : Behaviour
{
    private static readonly List<TimeStopper> s_alive = new();
    private static EngineRuntime? s_runtime;

    private float m_timeScale;

    /// <summary>The time scale that comes back when the stoppers are gone.</summary>
    public float SavedTimeScale => m_timeScale;

    protected override void Awake()
    {
        SyncWithRuntime();
        m_timeScale = s_alive.Count == 0 ? EngineTime.TimeScale : s_alive[0].m_timeScale;
        s_alive.Add(this);
        EngineTime.TimeScale = 0f;
    }

    protected override void Update() => EngineTime.TimeScale = 0f;

    protected override void OnDestroy()
    {
        SyncWithRuntime();
        if (s_alive.Remove(this) && s_alive.Count == 0)
        {
            EngineTime.TimeScale = m_timeScale;
        }
    }

    // Stoppers belong to one engine run; a new run starts with none.
    private static void SyncWithRuntime()
    {
        if (!ReferenceEquals(s_runtime, EngineRuntime.Current))
        {
            s_runtime = EngineRuntime.Current;
            s_alive.Clear();
        }
    }
}
