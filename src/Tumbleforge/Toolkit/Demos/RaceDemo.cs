/*
 * Runs one race as a state machine: Update counts down, rolls the player, waits for the opponents,
 * then shows the results. Start places the player and pairs each opponent with a ghost recording;
 * from then on playback moves the opponents, which call back into ProgressOf, PointsFor and
 * TakeFinishOrder. The player and the opponents therefore share one progress scale and one finish
 * counter. Scores and experience go to managers reached through their Instance, while the race's
 * own state lives in this object and starts anew when RaceAgain loads the scene.
 */
using System.Globalization;
using System.Numerics;
using Tumbleforge.Platform;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.UI;
using ZDCore.Utils;

namespace ZDGameplay.Demos;

/// <summary>
/// The race of the toolkit gallery: the player's marble against opponents replaying recorded runs.
/// Hold Space (or the mouse button) to roll faster. The live board follows the race; at the finish
/// the placement scores points toward the best score and gives experience, and the full board is shown.
/// </summary>
public sealed class RaceDemo : BaseBehaviour
{
    public const string SCENE = "Scenes/Toolkit/RaceDemo";
    public const string SCORE_PLACEMENT = "race";
    public const int TRACK_ID = 0;

    /// <summary>Event recorded when a run passes the middle of the track.</summary>
    public const int HALFWAY_EVENT = 1;

    /// <summary>
    /// Indexed by place minus one. FinishRace limits the index by this array's length only, so the
    /// experience array below must be at least as long.
    /// </summary>
    private static readonly int[] s_scoreByPlace = [100, 70, 50, 30];
    private static readonly int[] s_xpByPlace = [60, 40, 25, 15];

    [SerializeField]
    private Transform? m_player;

    [SerializeField]
    private RaceOpponent[] m_opponents = Array.Empty<RaceOpponent>();

    [SerializeField]
    private float m_startX = -16f;

    [SerializeField]
    private float m_finishX = 16f;

    [SerializeField]
    private float m_baseSpeed = 2.4f;

    [SerializeField]
    private float m_boostSpeed = 4.2f;

    [SerializeField]
    private float m_acceleration = 3f;

    [SerializeField]
    private float m_countdown = 1.5f;

    [SerializeField]
    private Text? m_statusText;

    [SerializeField]
    private SceneObject? m_finishPanel;

    [SerializeField]
    private Text? m_placeText;

    [SerializeField]
    private ExpData? m_experienceTable;

    [SerializeField]
    private ExperienceWidget? m_experienceWidget;

    private RankedPlayer? m_ranked;
    private float m_speed;
    private float m_clock;
    /// <summary>
    /// Clock reading at the player's finish; Update looks at it only in the Finished state, after
    /// FinishRace has set it.
    /// </summary>
    private float m_finishedAt = -1f;
    /// <summary>
    /// Number of racers that have crossed the line so far, the player included.
    /// </summary>
    private int m_finishOrder;
    private bool m_halfwayPassed;
    private State m_state = State.Countdown;

    /// <summary>
    /// The order matters: IsFinished compares with &gt;=, so it holds for Results as well as
    /// Finished.
    /// </summary>
    private enum State
    {
        Countdown,
        Racing,
        Finished,
        Results,
    }

    /// <summary>When set before the scene loads, the player's run is recorded and written as the track's next recording.</summary>
    public static bool RecordRun { get; set; }

    public float StartX => m_startX;

    public float FinishX => m_finishX;

    public float PlayerProgress { get; private set; }

    public int Placement { get; private set; }

    public int RaceScore { get; private set; }

    public bool IsFinished => m_state >= State.Finished;

    public bool ShowsResults => m_state == State.Results;

    public IReadOnlyList<RaceOpponent> Opponents => m_opponents;

    /// <summary>
    /// With the default track from -16 to 16, x = 0 gives 16 / 32 = 0.5. Positions outside the
    /// track are clamped, and the start and finish must differ because their distance is the
    /// divisor.
    /// </summary>
    public float ProgressOf(float x) => Math.Clamp((x - m_startX) / (m_finishX - m_startX), 0f, 1f);

    /// <summary>
    /// Ranking points: a tenth of a percent of the track covered, and at the finish a bonus by the
    /// order of crossing the line (400 for the first, 100 less for each next), so finishers keep that order.
    /// </summary>
    public int PointsFor(float progress, int finishOrder) =>
        (int)(progress * 1000f) + (finishOrder > 0 ? Math.Max(0, 500 - (finishOrder * 100)) : 0);

    /// <summary>
    /// Each call uses up a place, so a racer must call it once, on crossing the line. The first
    /// caller gets 1 and ends with 1000 + 400 = 1400 points, the second gets 2 and ends with 1300;
    /// from the fifth on the bonus is 0.
    /// </summary>
    public int TakeFinishOrder() => ++m_finishOrder;

    protected override void Start()
    {
        m_finishPanel?.SetActive(false);
        ScoreManager.Instance?.ChangePlacement(SCORE_PLACEMENT);
        var experience = ExperienceManager.Instance;
        // A maximum level of 0 is taken to mean that no table has been configured yet.
        if (experience?.XP is { } xp && xp.MaxLevel == 0 && m_experienceTable is not null)
        {
            // The first race of a run sets the table up; later races keep the experience gathered.
            xp.Configure(m_experienceTable, true, false, true);
            experience.SaveBetweenBoots = true;
            experience.LoadSaved();
        }

        // Comes after the table and the saved experience are in place, so the widget starts from
        // those values.
        m_experienceWidget?.Init();

        if (m_player is not null)
        {
            m_player.Position = new Vector3(m_startX, m_player.Position.Y, 0f);
            // Reuses a RankedPlayer already on the object and adds one only if there is none.
            m_ranked = m_player.GetComponent<RankedPlayer>() ?? m_player.GameObject.AddComponent<RankedPlayer>();
            m_ranked.Init("You", true);
        }

        var ghosts = GhostManager.Instance!;
        ghosts.UseRubberBandingOnPlay = true;
        ghosts.BuildFileNamesForLevel(TRACK_ID, GhostManager.CompareType.TIME);
        for (var i = 0; i < m_opponents.Length; i++)
        {
            var opponent = m_opponents[i];
            // Hands over the race before playback starts; without it the opponent can't turn
            // recorded positions into progress or points.
            opponent.Begin(this);
            var ghost = opponent.GetComponent<GhostPlayer>();
            // Recordings are reused when there are fewer than opponents: with two, opponents 0, 1
            // and 2 get recordings 0, 1 and 0. Max prevents a remainder by zero when none are
            // loaded.
            var recording = ghosts.GetGhostData(i % Math.Max(1, ghosts.GetNumLoadedRecordings()));
            if (ghost is null || recording is null)
            {
                // An opponent with nothing to replay is switched off, and AllFinished then skips
                // it, so it can't hold up the results.
                opponent.GameObject.SetActive(false);
                continue;
            }

            ghost.RegisterAIController(opponent);
            ghost.StartPlayback(recording);
        }

        SetStatus("Ready...");
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // Runs in every state; Go sets it back to zero, so after the countdown it measures time
        // since the start signal.
        m_clock += dt;
        switch (m_state)
        {
            case State.Countdown:
                if (m_clock >= m_countdown)
                {
                    Go();
                }

                break;
            case State.Racing:
                Roll(dt);
                break;
            case State.Finished:
                // The wait for slower opponents ends four seconds after the player's finish at the
                // latest.
                if (AllFinished() || m_clock - m_finishedAt > 4f)
                {
                    ShowResults();
                }

                break;
        }
    }

    private void Go()
    {
        m_state = State.Racing;
        m_clock = 0f;
        // Lets the opponents' IsMoving return true; until this call they report that they are
        // standing still.
        foreach (var opponent in m_opponents)
        {
            opponent.Go();
        }

        if (RecordRun && m_player is not null)
        {
            GhostManager.Instance!.StartRecording(m_player.Position, m_player.Rotation);
        }

        SetStatus("Go! Hold Space to roll faster");
    }

    private void Roll(float dt)
    {
        if (m_player is null)
        {
            return;
        }

        var boosting = Input.GetKey(Key.Space) || Input.GetMouseButton(0);
        var target = boosting ? m_boostSpeed : m_baseSpeed;
        // Moves the speed toward the target in steps of acceleration times dt without
        // overshooting. At 3 per second and dt = 0.1 the step is 0.3, so 4.1 becomes 4.2 rather
        // than 4.4 while boosting, and 2.5 falls to 2.4 after release.
        m_speed = m_speed < target ? MathF.Min(target, m_speed + (m_acceleration * dt)) : MathF.Max(target, m_speed - (m_acceleration * dt));
        var position = m_player.Position;
        // Stopping exactly on the finish makes the progress exactly 1, which the test for the end
        // of the race below relies on.
        position.X = MathF.Min(m_finishX, position.X + (m_speed * dt));
        m_player.Position = position;
        PlayerProgress = ProgressOf(position.X);
        var ghosts = GhostManager.Instance!;
        // The flag limits the halfway event to one per run, although the condition stays true for
        // the whole second half.
        if (!m_halfwayPassed && PlayerProgress >= 0.5f)
        {
            m_halfwayPassed = true;
            ghosts.RecordEvent(HALFWAY_EVENT);
        }

        ghosts.Record(m_player.Position, m_player.Rotation);
        if (PlayerProgress < 1f)
        {
            // A finish order of 0 means still racing, so only the distance counts.
            m_ranked?.SetPoints(PointsFor(PlayerProgress, 0));
            return;
        }

        FinishRace();
    }

    private void FinishRace()
    {
        // Taken once and used for both the ranking points and the placement, so the board and the
        // finish message agree.
        var order = TakeFinishOrder();
        m_ranked?.SetPoints(PointsFor(1f, order));
        Placement = order;
        m_state = State.Finished;
        m_finishedAt = m_clock;
        if (RecordRun)
        {
            GhostManager.Instance!.FinishRecording(TRACK_ID);
        }

        // Places past the table share its last entry: order 6 gives Min(6, 4) - 1 = 3, so 30
        // points and 15 experience.
        var place = Math.Min(order, s_scoreByPlace.Length) - 1;
        RaceScore = s_scoreByPlace[place];
        ScoreManager.Instance?.AddScore(RaceScore);
        ExperienceManager.Instance?.GiveXP(s_xpByPlace[place]);
        SetStatus("Finished " + Ordinal(order) + "!  +" + RaceScore.ToString(CultureInfo.InvariantCulture) + " points, +"
            + s_xpByPlace[place].ToString(CultureInfo.InvariantCulture) + " XP");
    }

    private void ShowResults()
    {
        // Leaving Finished stops Update from calling this again on the next frame.
        m_state = State.Results;
        if (m_placeText is not null)
        {
            m_placeText.Value = "You finished " + Ordinal(Placement);
        }

        // The board, the score and the bests are read as the panel starts.
        m_finishPanel?.SetActive(true);
    }

    /// <summary>Button: the same race again, with the experience and bests gathered so far.</summary>
    public void RaceAgain() => EngineRuntime.Current.Scenes.LoadScene(SCENE);

    /// <summary>
    /// True when there are no active opponents, in which case the results follow on the next
    /// update.
    /// </summary>
    private bool AllFinished()
    {
        foreach (var opponent in m_opponents)
        {
            if (opponent.GameObject.ActiveSelf && !opponent.Finished)
            {
                return false;
            }
        }

        return true;
    }

    private void SetStatus(string text)
    {
        if (m_statusText is not null)
        {
            m_statusText.Value = text;
        }
    }

    private static string Ordinal(int place) => place switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => place.ToString(CultureInfo.InvariantCulture) + "th",
    };
}
