/*
 * Builds one filter switch and keeps its colours in step with its state. Create assembles the
 * background, box, letter and counter on the given rect, then links the toggle so that a change
 * first recolours the parts and then reaches the caller's callback. The on/off state lives in the
 * Toggle component; this class remembers only the box's own colour and the last count shown.
 * Counts come from outside through SetCount, and nothing here does the counting.
 */
using System.Globalization;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDDebug.DebugMenu;

namespace ZDDebug.Console;

/// <summary>A type filter of the console: the letter in its type's colour and the count of that type.</summary>
public sealed class LogTypeToggle : Behaviour
{
    private static readonly Color s_enabled = new(0.15f, 0.15f, 0.15f);
    private static readonly Color s_disabled = DebugUi.Rgba(75, 75, 75);
    private static readonly Color s_boxDisabled = DebugUi.Rgba(120, 120, 120);

    private Toggle? m_toggle;
    private Image? m_toggleImage;
    private Image? m_boxImage;
    /// <summary>
    /// Kept because the box's colour differs per log type and is overwritten with grey while the
    /// filter is off.
    /// </summary>
    private Color m_boxEnabledColor;
    private Text? m_counterText;
    /// <summary>
    /// Starts at -1, which no real count equals, so the first SetCount writes the text even for 0.
    /// </summary>
    private int m_shownCount = -1;

    public Toggle Toggle => m_toggle ?? throw new InvalidOperationException("The filter is not set up.");

    public string CounterText => m_counterText?.Value ?? string.Empty;

    public static LogTypeToggle Create(RectTransform rect, string letter, Color boxColor, Action<bool> changed)
    {
        var image = DebugUi.AddImage(rect, s_enabled);
        var toggle = rect.GameObject.AddComponent<Toggle>();
        toggle.Transition = SelectableTransition.None;
        var box = DebugUi.Placed(rect.GameObject, "Box", new System.Numerics.Vector2(0f, 0.5f), new System.Numerics.Vector2(8f, 0f), new System.Numerics.Vector2(50f, 46f));
        var boxImage = DebugUi.AddImage(box, boxColor, raycastTarget: false);
        DebugUi.FillText(box.GameObject, "Text", letter, Color.White, 34f);
        var counter = DebugUi.Inset(rect.GameObject, "CounterText", 64f, 0f, 6f, 0f);
        var counterText = DebugUi.AddText(counter, "0", Color.White, 28f, TextAnchor.MiddleLeft);
        var filter = rect.GameObject.AddComponent<LogTypeToggle>();
        filter.m_toggle = toggle;
        filter.m_toggleImage = image;
        filter.m_boxImage = boxImage;
        filter.m_boxEnabledColor = boxColor;
        filter.m_counterText = counterText;
        // The toggle starts on without a notification and before the listener is attached, so the
        // callback does not run during Create, and the caller has to begin with this type shown.
        // The images were already made in their "on" colours, so no UpdateColors call is needed
        // here.
        toggle.SetIsOnWithoutNotify(true);
        toggle.OnValueChanged.AddListener(on =>
        {
            filter.UpdateColors();
            changed(on);
        });
        return filter;
    }

    /// <summary>Shows <paramref name="count"/>; the text is made again only when it changes.</summary>
    public void SetCount(int count)
    {
        // With 7 shown, another SetCount(7) stops here and makes no new string, so it is cheap to
        // call often.
        if (count != m_shownCount && m_counterText is not null)
        {
            m_shownCount = count;
            m_counterText.Value = count.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void UpdateColors()
    {
        var on = m_toggle?.IsOn ?? true;
        if (m_toggleImage is not null)
        {
            m_toggleImage.Color = on ? s_enabled : s_disabled;
        }

        if (m_boxImage is not null)
        {
            m_boxImage.Color = on ? m_boxEnabledColor : s_boxDisabled;
        }
    }
}
