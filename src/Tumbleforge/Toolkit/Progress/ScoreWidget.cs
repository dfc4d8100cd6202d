/*
 * Fills up to three texts from ScoreManager, in a way chosen by m_where. START and GAME show 0 and
 * the stored bests, and GAME also follows ScoreChanged. GAMEOVER compares the finished score with
 * the bests, switches tags and other objects to match, and closes the run through UpdateScores.
 * Refresh does all this and runs at Start, on later enables and when the placement changes.
 */
using System.Globalization;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDAudio;
using ZDCore;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>Shows the score, the best score and this run's best, at the start, during a run or at game over.</summary>
public sealed class ScoreWidget : BaseBehaviour
{
    public enum TYPE
    {
        START = 0,
        GAME = 1,
        GAMEOVER = 2,
    }

    [SerializeField]
    private TYPE m_where;

    [SerializeField]
    private bool m_tallyScore = true;

    [SerializeField]
    private Text? m_score;

    [SerializeField]
    private Text? m_bestScore;

    [SerializeField]
    private Text? m_sessionBestScore;

    [SerializeField]
    private string m_suffix = string.Empty;

    [SerializeField]
    private bool m_tallyBests = true;

    [SerializeField]
    private bool m_useUpdatedRecords;

    [SerializeField]
    private SceneObject? m_bestTag;

    [SerializeField]
    private SceneObject? m_dailyBestTag;

    [SerializeField]
    private SceneObject[] m_toDisableOnBest = Array.Empty<SceneObject>();

    [SerializeField]
    private SceneObject[] m_toDisableOnSessionBest = Array.Empty<SceneObject>();

    private bool m_started;
    private ScoreManager.IntDelegate? m_onScore;
    private ScoreManager.BasicDelegate? m_onPlacement;

    public TYPE Where
    {
        get => m_where;
        set => m_where = value;
    }

    public bool TallyScore => m_tallyScore && m_tallyBests;

    protected override void Start()
    {
        if (m_where == TYPE.GAME)
        {
            // Only the score text follows the run; the bests change in UpdateScores, which raises
            // no event.
            m_onScore = score => SetText(m_score, score);
            ScoreManager.ScoreChanged.Add(m_onScore);
        }

        m_onPlacement = Refresh;
        ScoreManager.PlacementChanged.Add(m_onPlacement);
        Refresh();
        m_started = true;
    }

    protected override void OnEnable()
    {
        // Start does the first refresh itself. An enable before it must not, because in GAMEOVER a
        // refresh ends the run and would set the score to 0 before Start reads it.
        if (m_started)
        {
            Refresh();
        }
    }

    protected override void OnDestroyed()
    {
        ScoreManager.ScoreChanged.Remove(m_onScore);
        ScoreManager.PlacementChanged.Remove(m_onPlacement);
    }

    /// <summary>
    /// In GAMEOVER this is more than a redraw: it ends the run in ScoreManager, so a second call
    /// works with a score of 0 unless points were added in between.
    /// </summary>
    public void Refresh()
    {
        var manager = ScoreManager.Instance;
        if (manager is null)
        {
            return;
        }

        if (m_where != TYPE.GAMEOVER)
        {
            // Starts from 0 without reading the manager; in GAME the next ScoreChanged brings the
            // live score.
            SetText(m_score, 0);
            SetText(m_bestScore, manager.BestScore);
            SetText(m_sessionBestScore, manager.BestSessionScore);
            return;
        }

        // All three are copied before UpdateScores runs, since that call sets the score to 0 and
        // may raise both bests to it, after which no record could be detected.
        var s = manager.Score;
        var b = manager.BestScore;
        var p = manager.BestSessionScore;
        // Strictly greater, so equalling the best is no record. With score 90, best 80 and session
        // best 40, the best tag shows, the daily tag stays off and both lists of objects are
        // hidden.
        var newBest = b < s;
        if (m_bestTag is not null)
        {
            m_bestTag.SetActive(newBest);
        }

        if (newBest)
        {
            Orvel.Audio.PlaySFX(Orvel.Audio.AudioSoundList?.NewRecord, 0, true, false, null, AudioManager.CHANNEL_SFX, 1f);
        }

        // Only for a score that beats this app run's best but not the overall one: score 50, best
        // 80, session best 40 turns it on. The two tags are therefore not shown together.
        m_dailyBestTag?.SetActive(!newBest && p < s);
        foreach (var item in m_toDisableOnBest)
        {
            item.SetActive(!newBest);
        }

        foreach (var item in m_toDisableOnSessionBest)
        {
            item.SetActive(p >= s);
        }

        if (m_useUpdatedRecords)
        {
            manager.UpdateScores();
        }

        SetText(m_score, s);
        SetText(m_bestScore, b);
        SetText(m_sessionBestScore, p);
        if (!m_useUpdatedRecords)
        {
            manager.UpdateScores();
        }
    }

    private void SetText(Text? text, int value)
    {
        if (text is not null)
        {
            text.Value = value.ToString(CultureInfo.InvariantCulture) + m_suffix;
        }
    }
}
