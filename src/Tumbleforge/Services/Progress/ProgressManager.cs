using ZDCore;
using ZDCore.SaveData;
using ZDGameCore.Events;

namespace ZDGameCore.Progress;

/// <summary>
/// The player's current level and stage, kept in the saved-data store, with a level-progress
/// analytics record for every stage started, completed or failed.
/// </summary>
public sealed class ProgressManager
{
    private readonly CoreService m_core;
    private readonly AnalyticsService m_analytics;

    public ProgressManager(CoreService core, AnalyticsService analytics)
    {
        m_core = core;
        m_analytics = analytics;
        CurrentLevel = core.GetInt(BucketGameCore.PROGRESS_MANAGER_LEVEL_INDEX, 0, null);
        CurrentStage = core.GetInt(BucketGameCore.PROGRESS_MANAGER_STAGE_INDEX, 0, null);
    }

    public int CurrentLevel { get; private set; }

    public int CurrentStage { get; private set; }

    public int GetCurrentLevel() => CurrentLevel;

    public int GetCurrentStage() => CurrentStage;

    public void OverrideLevel(int level)
    {
        CurrentLevel = level;
        m_core.SetInt(BucketGameCore.PROGRESS_MANAGER_LEVEL_INDEX, level, null);
    }

    public void OverrideStage(int stage)
    {
        CurrentStage = stage;
        m_core.SetInt(BucketGameCore.PROGRESS_MANAGER_STAGE_INDEX, stage, null);
    }

    /// <summary>A negative <paramref name="stageNumber"/> means the current stage.</summary>
    public void StartStage(int stageNumber)
    {
        var stage = StageOrCurrent(stageNumber);
        Send(CurrentLevel, stage, LevelProgressSchema.STATE_STARTED, 0);
        GameCoreEvents.SendGameStageStartedEvent();
    }

    /// <summary>
    /// Moves on to the next stage; after the last stage of a level of <paramref name="levelSize"/>
    /// stages, to the first stage of the next level, which announces the level as completed and
    /// returns true. The record names the level and stage that were completed.
    /// </summary>
    public bool CompleteStage(int levelSize, int score, int stageNumber)
    {
        var level = CurrentLevel;
        var stage = StageOrCurrent(stageNumber);
        OverrideStage(CurrentStage + 1);
        var levelCompleted = false;
        if (levelSize >= 1 && CurrentStage >= levelSize)
        {
            OverrideStage(0);
            OverrideLevel(CurrentLevel + 1);
            GameCoreEvents.SendLevelCompletedEvent();
            levelCompleted = true;
        }

        Send(level, stage, LevelProgressSchema.STATE_COMPLETED, 0);
        return levelCompleted;
    }

    /// <summary>Records the failure; level and stage stay as they are.</summary>
    public void FailStage(int score, int stageNumber) =>
        Send(CurrentLevel, StageOrCurrent(stageNumber), LevelProgressSchema.STATE_FAILED, score);

    private int StageOrCurrent(int stageNumber) => stageNumber >= 0 ? stageNumber : CurrentStage;

    private void Send(int level, int stage, int state, int score) =>
        m_analytics.AddEvent(new LevelProgressSchema(level, stage, state, score));
}
