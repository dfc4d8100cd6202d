using Tumbleforge.Platform.Storage;
using ZDCore;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>
/// The score of a run, with the best score of each placement (a mode or board) and the best of this
/// app run. The best score is read and written in the one saved-data store, under "best_score" with
/// the placement as sub-key; a best that older versions wrote to the settings store as "bestScore" +
/// placement is still read when the saved data holds none.
/// </summary>
public sealed class ScoreManager : MonoSingleton<ScoreManager>
{
    public const string DEFAULT = "Detaulf";
    public const string BEST_SCORE = "bestScore";

    public delegate void IntDelegate(int score);

    public delegate void BasicDelegate();

    public static readonly EventList<IntDelegate> ScoreChanged = new();
    public static readonly EventList<BasicDelegate> PlacementChanged = new();

    private const int NOT_SAVED = int.MinValue;

    private readonly Dictionary<string, int> m_sessionScoreSave = new();

    private int m_score;
    private int m_bestScore;
    private int m_bestSessionScore;
    private string m_scorePlacement = DEFAULT;

    public int Score => m_score;

    public int BestScore => m_bestScore;

    public int BestSessionScore => m_bestSessionScore;

    public string ScorePlacement => m_scorePlacement;

    public static void ClearAllListeners()
    {
        ScoreChanged.Clear();
        PlacementChanged.Clear();
    }

    public override void Init() => InternalInit();

    private void InternalInit()
    {
        m_score = 0;
        m_bestSessionScore = m_sessionScoreSave.TryGetValue(m_scorePlacement, out var session) ? session : 0;
        m_bestScore = ReadBest(m_scorePlacement);
    }

    public void ChangePlacement(string newPlacement)
    {
        if (newPlacement == m_scorePlacement)
        {
            return;
        }

        m_scorePlacement = newPlacement;
        InternalInit();
        foreach (var listener in PlacementChanged.Snapshot)
        {
            listener();
        }
    }

    public void AddScore(int addScore)
    {
        m_score += addScore;
        SendScoreChanged();
    }

    public void SetScore(int newScore)
    {
        if (newScore == m_score)
        {
            return;
        }

        m_score = newScore;
        SendScoreChanged();
    }

    /// <summary>Ends a run: the score may become a best, and the score goes back to 0 silently.</summary>
    public void UpdateScores()
    {
        if (m_score > m_bestScore)
        {
            m_bestScore = m_score;
            Zandor.SetInt(SavedDataKeys.BEST_SCORE, m_bestScore, m_scorePlacement);
        }

        if (m_score > m_bestSessionScore)
        {
            m_bestSessionScore = m_score;
            m_sessionScoreSave[m_scorePlacement] = m_bestSessionScore;
        }

        m_score = 0;
    }

    public int GetBestScore(string? placement = null) =>
        placement is null || placement == m_scorePlacement ? m_bestScore : ReadBest(placement);

    private static int ReadBest(string placement)
    {
        var saved = Zandor.GetInt(SavedDataKeys.BEST_SCORE, NOT_SAVED, placement);
        return saved != NOT_SAVED ? saved : PlayerPrefs.GetInt(BEST_SCORE + placement, 0);
    }

    private void SendScoreChanged()
    {
        foreach (var listener in ScoreChanged.Snapshot)
        {
            listener(m_score);
        }
    }
}
