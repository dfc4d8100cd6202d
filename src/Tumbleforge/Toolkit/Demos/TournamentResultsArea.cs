using System.Globalization;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDCore.Utils;

namespace ZDGameplay.Demos;

/// <summary>The results area scene: it registers with the tournament and shows the badge just won.</summary>
public sealed class TournamentResultsArea : BaseBehaviour
{
    [SerializeField]
    private Text? m_headline;

    [SerializeField]
    private Image? m_badge;

    protected override void Start()
    {
        var manager = TournamentManagerBase.Instance;
        if (manager is null)
        {
            return;
        }

        manager.SetResultsArea(this);
        var won = manager.GetHighestBeatenTournamentIndex();
        if (m_headline is not null)
        {
            m_headline.Value = "Tournament " + (won + 1).ToString(CultureInfo.InvariantCulture) + " won!";
        }

        if (m_badge is not null && manager.GetPlayersCurrentBadge() is { } badge && Color.TryParseHex(badge, out var colour))
        {
            m_badge.Color = colour;
        }
    }

    /// <summary>Button: back to the tournament for the next one.</summary>
    public void Continue() => (TournamentManagerBase.Instance as TournamentDemo)?.NextTournament();
}
