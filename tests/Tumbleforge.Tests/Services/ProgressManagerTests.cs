/*
 * Checks how the progress service moves through stages and levels, what it stores, which events it
 * raises and what it reports to analytics. Each test in the first class sets level and stage with
 * the Override calls, makes one kind of stage call, then compares the getters, the _events list
 * and the last analytics record. The second class covers start-up instead: it saves progress first
 * and starts the services afterwards.
 */
using System.Text.Json;
using Tumbleforge.Platform.Storage;
using ZDCore;
using ZDCore.SaveData;
using ZDGameCore.Events;

namespace Tumbleforge.Tests.Services;

/// <summary>The progress service behind <c>Orvel.GameCore.ProgressManagerAccess</c>.</summary>
public sealed class ProgressManagerTests : IDisposable
{
    private readonly ServiceRun _run = new();
    private readonly List<string> _events = [];

    public ProgressManagerTests()
    {
        _run.StartServices();
        // The handlers only append a label, so comparing _events checks both which events were
        // raised and how often.
        GameCoreEvents.LevelCompleted += () => _events.Add("level completed");
        GameCoreEvents.GameStageStarted += () => _events.Add("stage started");
    }

    public void Dispose() => _run.Dispose();

    private static ProgressManagerAccess Progress => Orvel.GameCore.ProgressManagerAccess;

    private (int Level, int Stage, int State, int Score) LastRecord()
    {
        // Takes the newest analytics line, so it must be called straight after the action under
        // test; a later line of another kind would be read in its place.
        var parameters = JsonDocument.Parse(_run.AnalyticsLines()[^1]).RootElement.GetProperty("parameters");
        return (parameters.GetProperty("Level").GetInt32(), parameters.GetProperty("Stage").GetInt32(), parameters.GetProperty("State").GetInt32(), parameters.GetProperty("Score").GetInt32());
    }

    [Theory]
    // levelSize, stage before, stage passed; level and stage after, result, record (level, stage)
    [InlineData(3, 0, -1, 4, 1, false, 4, 0)]
    [InlineData(3, 2, -1, 5, 0, true, 4, 2)]
    [InlineData(1, 0, -1, 5, 0, true, 4, 0)]
    [InlineData(0, 7, -1, 4, 8, false, 4, 7)]
    [InlineData(3, 0, 2, 4, 1, false, 4, 2)]
    public void CompleteStage_moves_to_the_next_stage_and_after_the_last_to_the_next_level(
        int levelSize, int stageBefore, int stagePassed, int levelAfter, int stageAfter, bool result, int recordLevel, int recordStage)
    {
        Progress.OverrideLevel(4);
        Progress.OverrideStage(stageBefore);

        // With a level size of 3 and stage 2, the next stage would be 3, so the level goes from 4
        // to 5, the stage returns to 0 and the result is true. A size of 0 sets no end, so stage 7
        // becomes 8. In the last case the passed stage 2 appears only in the record: the move
        // starts from the current stage 0 and gives 1.
        Assert.Equal(result, Progress.CompleteStage(levelSize, 50, stagePassed));

        Assert.Equal(levelAfter, Progress.GetCurrentLevel());
        Assert.Equal(stageAfter, Progress.GetCurrentStage());
        // The new position must already be in the saved values when the call returns; the default
        // -1 would reveal a key that was not written.
        Assert.Equal(levelAfter, Zandor.GetInt("progress_manager_level_index", -1));
        Assert.Equal(stageAfter, Zandor.GetInt("progress_manager_stage_index", -1));
        string[] expectedEvents = result ? ["level completed"] : [];
        Assert.Equal(expectedEvents, _events);
        // The record names the level and stage just finished, not the new ones, and its score is 0
        // although 50 was passed.
        Assert.Equal((recordLevel, recordStage, LevelProgressSchema.STATE_COMPLETED, 0), LastRecord());
    }

    [Theory]
    [InlineData(-1, 2)]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    public void StartStage_records_the_stage_and_announces_it(int stagePassed, int recordedStage)
    {
        Progress.OverrideLevel(1);
        Progress.OverrideStage(2);

        Progress.StartStage(stagePassed);

        // A stage of -1 stands for the current stage, here 2, while 0 is a real stage number and
        // is recorded as 0.
        Assert.Equal((1, recordedStage, LevelProgressSchema.STATE_STARTED, 0), LastRecord());
        Assert.Equal(["stage started"], _events);
        Assert.Equal(2, Progress.GetCurrentStage());
    }

    [Fact]
    public void FailStage_records_the_score_and_changes_nothing()
    {
        Progress.OverrideLevel(1);
        Progress.OverrideStage(2);

        Progress.FailStage(-1, -1);
        // The two -1 arguments are treated differently: the stage is replaced by the current one,
        // 2, but the score is recorded as -1.
        Assert.Equal((1, 2, LevelProgressSchema.STATE_FAILED, -1), LastRecord());
        Progress.FailStage(77, 0);
        Assert.Equal((1, 0, LevelProgressSchema.STATE_FAILED, 77), LastRecord());

        Assert.Equal(1, Progress.GetCurrentLevel());
        Assert.Equal(2, Progress.GetCurrentStage());
        Assert.Empty(_events);
    }

    [Fact]
    public void Any_state_other_than_started_or_completed_is_recorded_as_failed()
    {
        // Tried with one value above and one below, so the schema itself normalises the state when
        // it is constructed.
        Assert.Equal(LevelProgressSchema.STATE_FAILED, new LevelProgressSchema(0, 0, 7).State);
        Assert.Equal(LevelProgressSchema.STATE_FAILED, new LevelProgressSchema(0, 0, -1).State);
    }
}

/// <summary>The progress service reads its level and stage from the store when the game core starts.</summary>
public sealed class ProgressStartTests : IDisposable
{
    private readonly ServiceRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Saved_progress_is_read_at_start_up_including_progress_kept_under_the_old_keys()
    {
        // An older version kept the level in the gameplay bucket; start-up moves it.
        var old = new SaveDataManager(PlayerPrefs.Current);
        old.Initialise(new ProjectSaveDataInterface());
        // The level goes under the gameplay key and the stage under the game core key, so one
        // start-up has to handle both places.
        old.SetInt(BucketGameplaySubmodule.PROGRESS_MANAGER_LEVEL, 4, null);
        old.SetInt(BucketGameCore.PROGRESS_MANAGER_STAGE_INDEX, 2, null);
        // Has to come before StartServices, because the progress service takes its level and stage
        // from the store at that point.
        old.Save();

        _run.StartServices();

        Assert.Equal(4, Orvel.GameCore.ProgressManagerAccess.GetCurrentLevel());
        Assert.Equal(2, Orvel.GameCore.ProgressManagerAccess.GetCurrentStage());
    }
}
