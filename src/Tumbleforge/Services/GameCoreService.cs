using ZDGameCore.Progress;

namespace ZDCore;

/// <summary>The publisher's game-core service: the progress service behind <see cref="ProgressManagerAccess"/>.</summary>
public sealed class GameCoreService
{
    private readonly CoreService m_core;
    private readonly AnalyticsService m_analytics;
    private ProgressManager? m_progress;

    internal GameCoreService(CoreService core, AnalyticsService analytics)
    {
        m_core = core;
        m_analytics = analytics;
        ProgressManagerAccess = new ProgressManagerAccess(this);
    }

    public ProgressManagerAccess ProgressManagerAccess { get; }

    /// <summary>
    /// The progress service. Used before <see cref="Start"/>, it is made from whatever the store
    /// holds then (defaults while the store is not started); <see cref="Start"/> reads it afresh.
    /// </summary>
    public ProgressManager Progress => m_progress ??= new ProgressManager(m_core, m_analytics);

    /// <summary>Creates the progress service from the saved-data store, which must have started first.</summary>
    public void Start() => m_progress = new ProgressManager(m_core, m_analytics);
}

/// <summary>Hands each call to the running progress service.</summary>
public sealed class ProgressManagerAccess
{
    private readonly GameCoreService m_gameCore;

    internal ProgressManagerAccess(GameCoreService gameCore) => m_gameCore = gameCore;

    public int GetCurrentLevel() => m_gameCore.Progress.GetCurrentLevel();

    public int GetCurrentStage() => m_gameCore.Progress.GetCurrentStage();

    public void StartStage(int stageNumber) => m_gameCore.Progress.StartStage(stageNumber);

    public void FailStage(int score, int stageNumber) => m_gameCore.Progress.FailStage(score, stageNumber);

    public bool CompleteStage(int levelSize, int score, int stageNumber) => m_gameCore.Progress.CompleteStage(levelSize, score, stageNumber);

    public void OverrideLevel(int level) => m_gameCore.Progress.OverrideLevel(level);

    public void OverrideStage(int stage) => m_gameCore.Progress.OverrideStage(stage);
}
