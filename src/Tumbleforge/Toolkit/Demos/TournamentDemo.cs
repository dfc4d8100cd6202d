/*
 * Plays a knockout tournament on top of TournamentManagerBase, with the round, the elimination
 * amount and the field kept in Zandor's saved values. Start resumes an active tournament or sets
 * up a new one, and the round buttons then change the saved values and call Show, which reads them
 * back and redraws the screen. A won final loads the results area, whose button leads to
 * NextTournament. While that area is up, m_areaShown blocks the round buttons.
 */
using System.Globalization;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace ZDGameplay.Demos;

/// <summary>
/// The tournament of the toolkit gallery: three rounds against a field of generated opponents. A
/// won round knocks out the weaker half, a lost round draws a fresh field of the same size, and
/// winning the final shows the results area with the tournament's badge.
/// </summary>
public sealed class TournamentDemo : TournamentManagerBase
{
    public const int FIELD_SIZE = 8;
    public const int FINAL_ROUND = 3;

    [SerializeField]
    private Text? m_titleText;

    [SerializeField]
    private Text? m_roundText;

    [SerializeField]
    private Text[] m_competitorTexts = Array.Empty<Text>();

    [SerializeField]
    private Image[] m_competitorBadges = Array.Empty<Image>();

    [SerializeField]
    private Image? m_playerBadge;

    [SerializeField]
    private Text? m_messageText;

    [SerializeField]
    private int m_nameSeed = 11;

    private bool m_areaShown;

    public bool AreaShown => m_areaShown;

    protected override void Start()
    {
        m_isActive = true;
        // Comes before StartTournament, which draws opponent names from the list shuffled here.
        RandomAINameManager.ShuffleList(m_nameSeed);
        if (!HasActiveTournament())
        {
            StartTournament();
        }

        Show("Win a round to knock out half of the field.");
    }

    /// <summary>The demo's font has Latin letters only, so opponents come from the restricted pool.</summary>
    public override void SetupCompetitors(int competitorCount)
    {
        // A negative capacity would throw, so it is raised to 0; the loop then adds nobody and an
        // empty field is stored.
        var competitors = new List<TournamentCompetitorBase>(Math.Max(0, competitorCount));
        for (var i = 0; i < competitorCount; i++)
        {
            competitors.Add(new TournamentCompetitorBase(RandomAINameManager.GetRandomNameRestricted(), GetRandomTournamentBadgeID()));
        }

        Zandor.SetList(BucketTournaments.CURRENT_TOURNAMENT_COMPETITORS, competitors);
    }

    /// <summary>Button: the player wins the round.</summary>
    public void WinRound()
    {
        if (m_areaShown)
        {
            return;
        }

        // Read ahead of the completion check, so the knockout and the message use the amount that
        // stood when the round was won.
        var eliminate = GetEliminationAmount();
        if (CheckTournamentComplete<TournamentCompetitorBase>(false, true, true))
        {
            Show("Tournament won!");
            // The flag changes in the callback rather than here, so the round buttons are blocked
            // from the moment the callback runs.
            LoadTournamentArea(() => m_areaShown = true);
            return;
        }

        var field = GetCompetitorData<TournamentCompetitorBase>();
        // Removes from the end of the list, so position decides who leaves, and at least one
        // opponent stays. A field of 8 with an amount of 4 shrinks to 4.
        for (var i = 0; i < eliminate && field.Count > 1; i++)
        {
            RemoveCompetitor(field[^1]);
            // The local list is shortened too, so that field[^1] moves on to the next opponent and
            // Count is right for the next amount.
            field.RemoveAt(field.Count - 1);
        }

        // Half of those left go in the next round: 4 left gives 2, and 2 left gives 1.
        Zandor.SetInt(BucketTournaments.CURRENT_TOURNAMENT_ELIMINATION_AMOUNT, field.Count / 2);
        Zandor.Save();
        Show("Round won: " + eliminate.ToString(CultureInfo.InvariantCulture) + " knocked out.");
    }

    /// <summary>Button: the player loses the round and meets a fresh field.</summary>
    public void LoseRound()
    {
        if (m_areaShown)
        {
            return;
        }

        CheckTournamentComplete<TournamentCompetitorBase>(true, true, false);
        Zandor.Save();
        Show("Round lost: a fresh field steps up.");
    }

    /// <summary>Button of the results area: on to the next tournament.</summary>
    public void NextTournament()
    {
        // Clearing the flag in the unload callback makes the round buttons work again for the
        // tournament started below.
        UnloadTournamentArea(() => m_areaShown = false);
        StartTournament();
        Show("A new tournament begins.");
    }

    /// <summary>
    /// Overwrites the round, the final round, the elimination amount and the field together, then
    /// saves once. A first win knocks out FIELD_SIZE / 2 = 4 opponents.
    /// </summary>
    private void StartTournament()
    {
        Zandor.SetInt(BucketTournaments.CURRENT_TOURNAMENT_CURRENT_ROUND, 1);
        Zandor.SetInt(BucketTournaments.CURRENT_TOURNAMENT_FINAL_ROUND, FINAL_ROUND);
        Zandor.SetInt(BucketTournaments.CURRENT_TOURNAMENT_ELIMINATION_AMOUNT, FIELD_SIZE / 2);
        SetupCompetitors(FIELD_SIZE);
        Zandor.Save();
    }

    private void Show(string message)
    {
        var index = GetCurrentTournamentIndex();
        if (m_titleText is not null)
        {
            // The index counts from zero, so index 0 is shown as "Tournament 1".
            m_titleText.Value = "Tournament " + (index + 1).ToString(CultureInfo.InvariantCulture);
        }

        if (m_roundText is not null)
        {
            m_roundText.Value = IsFinalRound() ? "Final round" : "Round " + GetCurrentRound().ToString(CultureInfo.InvariantCulture) + " of " + GetFinalRound().ToString(CultureInfo.InvariantCulture);
        }

        var field = GetCompetitorData<TournamentCompetitorBase>();
        for (var i = 0; i < m_competitorTexts.Length; i++)
        {
            // Rows beyond the current field are hidden, which is how knocked-out opponents
            // disappear from the screen.
            var shown = i < field.Count;
            m_competitorTexts[i].GameObject.SetActive(shown);
            if (shown)
            {
                m_competitorTexts[i].Value = field[i].GetName();
            }

            if (i < m_competitorBadges.Length)
            {
                // The badge sprite is a string read as a hex colour. No badge hides the image;
                // text that doesn't parse leaves it visible in its present colour.
                var badge = shown ? GetTournamentBadgeSprite(field[i].GetBadgeID()) : null;
                m_competitorBadges[i].GameObject.SetActive(badge is not null);
                if (badge is not null && Color.TryParseHex(badge, out var colour))
                {
                    m_competitorBadges[i].Color = colour;
                }
            }
        }

        if (m_playerBadge is not null)
        {
            var badge = GetPlayersCurrentBadge();
            m_playerBadge.GameObject.SetActive(badge is not null);
            if (badge is not null && Color.TryParseHex(badge, out var colour))
            {
                m_playerBadge.Color = colour;
            }
        }

        if (m_messageText is not null)
        {
            m_messageText.Value = message;
        }
    }
}
