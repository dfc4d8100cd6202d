namespace ZDCore;

/// <summary>A stage of a level was started, completed or failed.</summary>
public sealed class LevelProgressSchema : AnalyticsSchema
{
    public const string NAME = "level_progress";

    public const int STATE_STARTED = 0;
    public const int STATE_COMPLETED = 1;
    public const int STATE_FAILED = 2;

    public LevelProgressSchema()
        : base(NAME)
    {
    }

    /// <summary>A record for <paramref name="state"/>; every state other than started or completed counts as failed.</summary>
    public LevelProgressSchema(int level, int stage, int state, int score = 0)
        : this()
    {
        Level = level;
        Stage = stage;
        State = state is STATE_STARTED or STATE_COMPLETED ? state : STATE_FAILED;
        Score = score;
    }

    public int Level { get; set; }

    public int Stage { get; set; }

    public int State { get; set; }

    /// <summary>The score of a failed stage; 0 for the other states.</summary>
    public int Score { get; set; }
}
