using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using Tumbleforge.Platform.UI;

namespace ZDCore;

/// <summary>
/// A line across the top of the screen, over every other screen, shown while the settings file cannot
/// be written: the player learns that progress is not being kept, not only the log. It hides again as
/// soon as a save succeeds. Checks one field per frame and allocates nothing.
/// </summary>
public sealed class SaveProblemNotice : Behaviour
{
    public const string MESSAGE = "Progress is not being saved: the save folder cannot be written (see the log).";

    // Above the screens and pop-ups of the game.
    private const int SortingOrder = 30000;
    private const float Width = 700f;
    private const float Height = 28f;

    private Func<SettingsStore> m_settings = () => PlayerPrefs.Current;
    private SceneObject? m_line;

    /// <summary>Whether the notice is up now.</summary>
    public bool Showing => m_line is not null && m_line.ActiveSelf;

    /// <summary>The text it shows.</summary>
    public Text? Line => m_line?.GetComponentInChildren<Text>(includeInactive: true);

    /// <summary>Creates the notice, hidden, watching <paramref name="settings"/> (the current settings store when null).</summary>
    public static SaveProblemNotice Create(Func<SettingsStore>? settings = null)
    {
        var holder = new SceneObject("Save Problem Notice");
        DontDestroyOnLoad(holder);
        var canvas = holder.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var notice = holder.AddComponent<SaveProblemNotice>();
        if (settings is not null)
        {
            notice.m_settings = settings;
        }

        notice.m_line = BuildLine(holder);
        notice.m_line.SetActive(false);
        return notice;
    }

    protected override void Update()
    {
        var failing = m_settings().SaveProblem is not null;
        if (m_line is not null && m_line.ActiveSelf != failing)
        {
            m_line.SetActive(failing);
        }
    }

    // A dark band at the very top, narrow enough to leave the corner widgets free, with the text on it.
    private static SceneObject BuildLine(SceneObject parent)
    {
        var band = new SceneObject("Line");
        band.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = band.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0.5f, 1f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(Width, Height);
        var background = band.AddComponent<Image>();
        background.Color = new Color(0.45f, 0.08f, 0.06f, 0.9f);
        background.RaycastTarget = false;

        var label = new SceneObject("Text");
        label.Transform.SetParent(band.Transform, worldPositionStays: false);
        label.AddComponent<RectTransform>().Stretch();
        var text = label.AddComponent<Text>();
        text.Value = MESSAGE;
        text.FontSize = 18f;
        text.Bold = true;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1f, 0.95f, 0.85f, 1f);
        text.RaycastTarget = false;
        return band;
    }
}
