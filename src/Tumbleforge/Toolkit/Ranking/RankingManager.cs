using System.Globalization;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>
/// The live leaderboard. Points changes and registrations only raise a flag; the board is sorted and
/// announced once, after every per-frame update, however many changes the frame brought.
/// </summary>
public sealed class RankingManager : MonoSingleton<RankingManager>
{
    public delegate void BasicDelegate();

    /// <summary>Raised after each re-sort.</summary>
    public static readonly EventList<BasicDelegate> RankingChanged = new();

    private static readonly Comparison<RankedPlayer> s_compare = Compare;

    private readonly List<RankedPlayer> m_ranking = new();

    private bool m_scoreChanged;

    /// <summary>The board in the order of the last re-sort.</summary>
    public List<RankedPlayer> SortedPlayers => m_ranking;

    public static void ClearAllListeners() => RankingChanged.Clear();

    public override void Init()
    {
    }

    public void Clear() => m_ranking.Clear();

    public void RegisterElement(RankedPlayer rankedElement)
    {
        if (m_ranking.Contains(rankedElement))
        {
            return;
        }

        m_ranking.Add(rankedElement);
        m_scoreChanged = true;
    }

    /// <summary>Takes a player off the board; the others keep a valid order, so no re-sort is asked for.</summary>
    public void DeregisterElement(RankedPlayer rankedElement) => m_ranking.Remove(rankedElement);

    public static void ScoreChanged()
    {
        var manager = Instance;
        if (manager is not null)
        {
            manager.m_scoreChanged = true;
        }
    }

    public static void SendRankingChangedEvent()
    {
        foreach (var listener in RankingChanged.Snapshot)
        {
            listener();
        }
    }

    protected override void LateUpdate()
    {
        if (!m_scoreChanged)
        {
            return;
        }

        // Players destroyed without deregistering (their objects went with a scene) leave the board here.
        m_ranking.RemoveAll(s_isGone);
        m_ranking.Sort(s_compare);
        m_scoreChanged = false;
        SendRankingChangedEvent();
    }

    private static readonly Predicate<RankedPlayer> s_isGone = player => !IsAlive(player);

    /// <summary>More points first; on a tie the local player first, then opponents by name, later names first.</summary>
    public static int Compare(RankedPlayer x, RankedPlayer y)
    {
        if (x.Points != y.Points)
        {
            return y.Points.CompareTo(x.Points);
        }

        if (ReferenceEquals(x, y))
        {
            return 0;
        }

        if (x.IsPlayer != y.IsPlayer)
        {
            return x.IsPlayer ? -1 : 1;
        }

        return string.Compare(y.Name, x.Name, CultureInfo.CurrentCulture, CompareOptions.None);
    }
}
