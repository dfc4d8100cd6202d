using Tumbleforge.Platform;

namespace ZDCore;

/// <summary>
/// The publisher's service layer, one service per accessor. The services belong to one engine run:
/// a new run (a restarted game, the next test) starts with fresh, not yet started services.
/// <see cref="Bootstrap"/> starts them before the game's components run.
/// </summary>
public static class Orvel
{
    private static EngineRuntime? s_runtime;
    private static ServiceSet s_services = new();

    public static CoreService Core => Services.Core;

    public static GameCoreService GameCore => Services.GameCore;

    public static AnalyticsService Analytics => Services.Analytics;

    public static MarketService Market => Services.Market;

    public static AudioService Audio => Services.Audio;

    public static HapticsService Haptics => Services.Haptics;

    /// <summary>True once a start-up component started the services of this run.</summary>
    public static bool IsStarted => Services.Started;

    internal static void MarkStarted() => Services.Started = true;

    private static ServiceSet Services
    {
        get
        {
            var current = EngineRuntime.Current;
            if (!ReferenceEquals(current, s_runtime))
            {
                s_runtime = current;
                s_services = new ServiceSet();
            }

            return s_services;
        }
    }

    private sealed class ServiceSet
    {
        public ServiceSet()
        {
            Core = new CoreService();
            Analytics = new AnalyticsService();
            GameCore = new GameCoreService(Core, Analytics);
            Market = new MarketService();
        }

        public CoreService Core { get; }

        public AnalyticsService Analytics { get; }

        public GameCoreService GameCore { get; }

        public MarketService Market { get; }

        public AudioService Audio { get; } = new();

        public HapticsService Haptics { get; } = new();

        public bool Started { get; set; }
    }
}
