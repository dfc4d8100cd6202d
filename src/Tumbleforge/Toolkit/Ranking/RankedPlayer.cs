using Tumbleforge.Platform.Scene;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>One entry of the live leaderboard: the local player or a named opponent, with points.</summary>
public sealed class RankedPlayer : BaseBehaviour
{
    [SerializeField]
    private int m_points;

    [SerializeField]
    private string m_name = string.Empty;

    [SerializeField]
    private bool m_isPlayer;

    public int Points => m_points;

    /// <summary>The ranked name (the object keeps its own).</summary>
    public new string Name => m_name;

    public bool IsPlayer => m_isPlayer;

    protected override void Awake() => RankingManager.Instance?.RegisterElement(this);

    protected override void OnDestroyed()
    {
        // A manager already gone (the app quitting) has no board left to leave.
        if (RankingManager.Exist)
        {
            RankingManager.Instance?.DeregisterElement(this);
        }
    }

    /// <summary>Sets name and kind and clears the points, without asking for a re-sort.</summary>
    public void Init(string name, bool isPlayer)
    {
        m_name = name;
        m_isPlayer = isPlayer;
        m_points = 0;
    }

    public void ChangeName(string name) => m_name = name;

    public string GetName() => m_name;

    public void AddPoints(int points)
    {
        m_points += points;
        RankingManager.ScoreChanged();
    }

    public void SetPoints(int points)
    {
        m_points = points;
        RankingManager.ScoreChanged();
    }

    /// <summary>Back to 0 points, without asking for a re-sort.</summary>
    public void Reset() => m_points = 0;

    /// <summary>Place on the board as of the last re-sort (0 = first), -1 when not on the board.</summary>
    public int GetPosition() => RankingManager.Exist ? RankingManager.Instance!.SortedPlayers.IndexOf(this) : -1;
}
