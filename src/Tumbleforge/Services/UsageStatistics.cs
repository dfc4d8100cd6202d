namespace ZDCore;

/// <summary>Counts of how the game is used, kept in the use-statistics bucket of the saved-data store.</summary>
public sealed class UsageStatistics
{
    private readonly CoreService m_core;

    internal UsageStatistics(CoreService core) => m_core = core;

    public int TotalNumberOfPlays => m_core.GetInt(SavedDataKeys.TOTAL_NUMBER_OF_PLAYS, 0);

    public void RecordNewPlay() => m_core.SetInt(SavedDataKeys.TOTAL_NUMBER_OF_PLAYS, TotalNumberOfPlays + 1);
}
