using System.Text.Json.Serialization;

namespace ZDGameplay;

/// <summary>A generated opponent as the saved data keeps it: a name and a badge (an index into the tournament badges, -1 for none).</summary>
[Serializable]
public class TournamentCompetitorBase
{
    [JsonInclude]
    public string m_competitorName = string.Empty;

    [JsonInclude]
    public int m_tournamentBadgeID = -1;

    public TournamentCompetitorBase()
    {
    }

    public TournamentCompetitorBase(string competitorName, int tournamentBadgeID)
    {
        m_competitorName = competitorName;
        m_tournamentBadgeID = tournamentBadgeID;
    }

    public string GetName() => m_competitorName;

    public int GetBadgeID() => m_tournamentBadgeID;
}
