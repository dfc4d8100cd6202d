/*
 * Redraws its rows from the board of RankingManager each time RankingChanged is raised, and once
 * in Awake because the board may have been sorted before this widget subscribed. Row i shows the
 * player at position i, and rows beyond the number of players are hidden. While filling them,
 * UpdateScore notes whether the local player was among them, which decides the use of the extra
 * row.
 */
using Tumbleforge.Platform.Scene;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>
/// A fixed set of rows kept current with the board, plus an extra row for the local player when the
/// player is placed below the visible rows.
/// </summary>
public sealed class RealTimeRankingWidget : BaseBehaviour
{
    [SerializeField]
    private RankingCell[] m_elements = Array.Empty<RankingCell>();

    [SerializeField]
    private RankingCell? m_extraElement;

    private RankingManager.BasicDelegate? m_onChanged;

    public IReadOnlyList<RankingCell> Elements => m_elements;

    public RankingCell? ExtraElement => m_extraElement;

    protected override void Awake()
    {
        m_onChanged = UpdateScore;
        RankingManager.RankingChanged.Add(m_onChanged);
        UpdateScore();
    }

    protected override void OnDestroyed() => RankingManager.RankingChanged.Remove(m_onChanged);

    public void UpdateScore()
    {
        var players = RankingManager.Instance?.SortedPlayers;
        var count = players?.Count ?? 0;
        var playerShown = false;
        for (var i = 0; i < m_elements.Length; i++)
        {
            var row = m_elements[i];
            var active = i < count;
            row.GameObject.SetActive(active);
            if (!active)
            {
                continue;
            }

            row.Init(players![i], i);
            playerShown |= players[i].IsPlayer;
        }

        if (m_extraElement is null)
        {
            return;
        }

        if (playerShown)
        {
            // The player already has a normal row, so the extra one would show the same entry
            // twice.
            m_extraElement.GameObject.SetActive(false);
            return;
        }

        var found = -1;
        // The visible rows have been checked above, so the search begins just below them. With 5
        // rows and the player at index 7, the extra row gets position 7 and shows place 8.
        for (var i = m_elements.Length; i < count; i++)
        {
            if (players![i].IsPlayer)
            {
                found = i;
            }
        }

        m_extraElement.GameObject.SetActive(true);
        if (found >= 0)
        {
            m_extraElement.Init(players![found], found);
        }
    }
}
