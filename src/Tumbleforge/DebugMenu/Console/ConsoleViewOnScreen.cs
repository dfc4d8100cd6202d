/*
 * Shows the log list as a display-only overlay that takes no input. Create adds the component to
 * the menu root, builds the panel and its row list as children, stores both and leaves the panel
 * inactive. From then on SetEnabled switches the panel alone, not this component or the root, and
 * GetEnabled reads the panel's own active state, so there is no separate flag to keep in step.
 * List and Panel throw until Create has filled their fields.
 */
using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDDebug.DebugMenu;

namespace ZDDebug.Console;

/// <summary>
/// The console over the game: a dark, see-through panel beneath the menu showing the newest messages,
/// faint and out of the pointer's way, leaving the bottom tenth of the screen clear. Starts hidden.
/// </summary>
public sealed class ConsoleViewOnScreen : Behaviour
{
    public const float TEXT_ALPHA = 0.4f;
    public const float ROW_HEIGHT = 56f;

    private SceneObject? m_panel;
    private ConsoleRowList? m_list;

    public ConsoleRowList List => m_list ?? throw new InvalidOperationException("The overlay is not set up.");

    public SceneObject Panel => m_panel ?? throw new InvalidOperationException("The overlay is not set up.");

    public static ConsoleViewOnScreen Create(SceneObject menuRoot, ILogsHolder logs)
    {
        var view = menuRoot.AddComponent<ConsoleViewOnScreen>();
        var panel = DebugUi.Child(menuRoot, "ConsoleViewOnScreen");
        // The anchors run from 10% to 100% of the root's height; OffsetMax then takes 80 units off
        // the top, so the panel ends below the menu's top bar.
        panel.AnchorMin = new Vector2(0f, 0.1f);
        panel.AnchorMax = Vector2.One;
        panel.OffsetMin = Vector2.Zero;
        panel.OffsetMax = new Vector2(0f, -DebugMenuCreatorTool.TOP_BAR_HEIGHT);
        // A new child joins after the existing ones, so it has to be moved first to be drawn
        // beneath them.
        panel.GameObject.Transform.SetAsFirstSibling();
        DebugUi.AddImage(panel, new Color(0.15f, 0.15f, 0.15f, 0.8f), raycastTarget: false);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        // The image already ignores raycasts; the group extends that to the rows the list puts
        // inside the panel.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var viewport = DebugUi.Inset(panel.GameObject, "LogsScrollRect", 10f, 10f, 10f, 0f);
        var style = new ConsoleRowStyle(ROW_HEIGHT, 24f, Color.Clear, new Color(1f, 1f, 1f, TEXT_ALPHA), TextAnchor.UpperLeft, Color.White, Color.Black, 4f);
        view.m_list = ConsoleRowList.Create(viewport, logs, style);
        view.m_list.HandlesScrolling = false;
        view.m_panel = panel.GameObject;
        panel.GameObject.SetActive(false);
        return view;
    }

    public bool GetEnabled() => m_panel is not null && m_panel.ActiveSelf;

    /// <summary>
    /// The list jumps to its end on hiding as well as showing, so the overlay opens on the newest
    /// messages. Before Create has run, both calls are skipped.
    /// </summary>
    public void SetEnabled(bool value)
    {
        m_panel?.SetActive(value);
        m_list?.GoToBottom();
    }
}
