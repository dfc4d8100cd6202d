/*
 * Copies a player's name, points and place into the texts of a row and colours it by who the
 * player is and by place. Init is the one entry point: RankingWidget calls it once for each new
 * row, while RealTimeRankingWidget calls it on the same rows after each re-sort. Everything that
 * depends on the player or place must therefore be set again on each call, or a row would keep the
 * look of its former player.
 */
using System.Globalization;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>One row of a ranking widget: place, name, points, and the colours of the place.</summary>
public sealed class RankingCell : BaseBehaviour
{
    private static readonly Color s_grey = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color s_yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    private static readonly Color s_magenta = new(1f, 0f, 1f, 1f);

    /// <summary>
    /// A composite format whose {0} is the points: 120 gives 120pts. The points arrive already
    /// turned into a string, so a number format inside the braces, such as {0:n0}, has no effect.
    /// </summary>
    [SerializeField]
    private string m_pointsFormat = "{0}pts";

    [SerializeField]
    private Image? m_background;

    [SerializeField]
    private Image? m_icon;

    [SerializeField]
    private Text? m_nameText;

    [SerializeField]
    private Text? m_pointsText;

    [SerializeField]
    private Text? m_positionText;

    /// <summary>
    /// Taken off the text size for each place below the first; 0 keeps all rows alike and a
    /// negative number makes lower rows larger.
    /// </summary>
    [SerializeField]
    private int m_fontSizeChangePerPosition;

    [SerializeField]
    private bool m_colorLocalPlayerDifferent;

    [SerializeField]
    private Color m_otherBackgroundColor = Color.Black;

    [SerializeField]
    private Color m_playeBackgroundrColor = s_grey;

    [SerializeField]
    private Color m_otherTextColor = Color.Black;

    [SerializeField]
    private Color m_playerTextColor = s_grey;

    [SerializeField]
    private bool m_colorWinningPositions = true;

    [SerializeField]
    private Color m_firstColor = s_yellow;

    [SerializeField]
    private Color m_secondColor = s_grey;

    [SerializeField]
    private Color m_thirdColor = s_magenta;

    [SerializeField]
    private Color m_normalColor = Color.Black;

    /// <summary>
    /// Negative means not read yet; Init fills it from the name text the first time it has one.
    /// </summary>
    private float m_baseFontSize = -1f;

    public Text? NameText => m_nameText;

    public Text? PointsText => m_pointsText;

    public Text? PositionText => m_positionText;

    public Image? Icon => m_icon;

    public Image? Background => m_background;

    /// <summary>Shows <paramref name="player"/> at <paramref name="position"/> (0 = first).</summary>
    public void Init(RankedPlayer player, int position)
    {
        if (m_nameText is not null)
        {
            m_nameText.Value = player.Name;
        }

        if (m_pointsText is not null)
        {
            m_pointsText.Value = string.Format(CultureInfo.InvariantCulture, m_pointsFormat, player.Points.ToString(CultureInfo.InvariantCulture));
        }

        // When this is off, the background and name colours stay as they were set in the scene.
        // When it is on, both cases are written, so a row passing from the local player to an
        // opponent loses the player's colours.
        if (m_colorLocalPlayerDifferent)
        {
            if (m_background is not null)
            {
                m_background.Color = player.IsPlayer ? m_playeBackgroundrColor : m_otherBackgroundColor;
            }

            if (m_nameText is not null)
            {
                m_nameText.Color = player.IsPlayer ? m_playerTextColor : m_otherTextColor;
            }
        }

        if (m_positionText is not null)
        {
            // Positions count from 0 and are shown from 1.
            m_positionText.Value = (position + 1).ToString(CultureInfo.InvariantCulture);
        }

        if (m_nameText is not null)
        {
            // The authored size is the base: rows re-used for other places must not shrink step by step.
            if (m_baseFontSize < 0f)
            {
                m_baseFontSize = m_nameText.FontSize;
            }

            // Worked out from the base for each call, not from the present size: base 40 with a
            // change of 3 gives 40, 37 and 34 for the first three places, whichever order the row
            // takes them in.
            m_nameText.MaxSize = m_baseFontSize - (position * m_fontSizeChangePerPosition);
        }

        if (m_colorWinningPositions && m_icon is not null)
        {
            // The first three places have colours of their own; from position 3, shown as 4, the
            // icon takes the normal one.
            m_icon.Color = position switch
            {
                0 => m_firstColor,
                1 => m_secondColor,
                2 => m_thirdColor,
                _ => m_normalColor,
            };
        }
    }
}
