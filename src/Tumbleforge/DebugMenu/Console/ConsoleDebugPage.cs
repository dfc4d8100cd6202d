/*
 * Builds the in-game console page and feeds it with messages. ConsoleCapture drains LogsCollector
 * into one ConsoleLogStore every frame, and the row list, on-screen overlay and detail view are
 * all created over that same store. Toolbar controls mostly write a flag on the store or page and
 * then repaint their button from the stored state, so the colours follow the state. Config must
 * run before the views are used, because it creates them and attaches the capture component to the
 * menu.
 */
using System.Globalization;
using System.Numerics;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using Tumbleforge.Platform.UI;
using ZDDebug.DebugMenu;

namespace ZDDebug.Console;

/// <summary>
/// The "Console" page: every message the game logs, newest at the bottom, with a filter and a count per
/// type (L: information and asserts, W: warnings, E: errors and exceptions), collapsing of equal
/// messages, a search with highlighting, a detail view of one message (tap its row), the on-screen
/// overlay over the game, and sending the logs. The capture switch is saved in the settings store.
/// </summary>
public sealed class ConsoleDebugPage : ZandorDebugPage
{
    public const float FONT_SIZE = 24f;
    public const float TOOLBAR_HEIGHT = 60f;
    /// <summary>
    /// Config builds this many bars by hand and uses the number to find where the log panel starts,
    /// so both must change together.
    /// </summary>
    public const int NUMBER_OF_TOOLBARS = 2;
    public const string CONSOLE_ENABLED_KEY = "debug_console_enabled";
    public const bool CONSOLE_ENABLED_DEFAULT = true;
    public const float ROW_HEIGHT = 62f;

    public static readonly Color m_toggleOnColor = DebugUi.Rgba(0, 118, 0);
    public static readonly Color m_toggleOffColor = DebugUi.Rgba(155, 0, 0);
    public static readonly Color m_logTypeLogColor = DebugUi.Rgba(27, 87, 180);
    public static readonly Color m_logTypeWarningColor = DebugUi.Rgba(203, 103, 0);
    public static readonly Color m_logTypeErrorColor = DebugUi.Rgba(186, 20, 0);

    /// <summary>
    /// Shared by the views and the capture component; it lives as long as the page object, so the
    /// views can hold a direct reference.
    /// </summary>
    private readonly ConsoleLogStore m_store = new();
    private ConsoleRowList? m_debugMenuView;
    private ConsoleViewOnScreen? m_onScreenView;
    private ConsoleSingleLogView? m_logView;
    private SceneObject? m_sendLogsView;
    private Button? m_loggingEnabledToggle;
    private Button? m_onScreenToggle;
    private Button? m_collapseLogsToggle;
    private Button? m_currentViewOnlyToggle;
    private Button? m_fullStacktraceToggle;
    private Button? m_beautifyJSONToggle;
    private LogTypeToggle? m_logTypeLogToggle;
    private LogTypeToggle? m_logTypeWarningToggle;
    private LogTypeToggle? m_logTypeErrorToggle;
    private InputField? m_searchInput;
    private Text? m_droppedText;
    /// <summary>
    /// Starts at -1 so that even a count of zero differs from it and the first Update sets the
    /// text.
    /// </summary>
    private long m_shownDropped = -1;
    private bool m_currentViewOnlyEnabled = true;
    private bool m_fullStacktraceEnabled;
    private bool m_beautifyJsonEnabled;

    /// <summary>The console page of the running menu, if there is one.</summary>
    public static ConsoleDebugPage? Instance { get; private set; }

    public ConsoleLogStore Store => m_store;

    /// <summary>
    /// Throws until Config has created the list, as do LogView and SearchInput.
    /// </summary>
    public ConsoleRowList MenuView => m_debugMenuView ?? throw new InvalidOperationException("The console is not set up.");

    public ConsoleViewOnScreen? OnScreenView => m_onScreenView;

    public ConsoleSingleLogView LogView => m_logView ?? throw new InvalidOperationException("The console is not set up.");

    public InputField SearchInput => m_searchInput ?? throw new InvalidOperationException("The console is not set up.");

    /// <summary>
    /// The three type toggles are not checked: before Config they return null despite their
    /// non-nullable type.
    /// </summary>
    public LogTypeToggle LogsToggle => m_logTypeLogToggle!;

    public LogTypeToggle WarningsToggle => m_logTypeWarningToggle!;

    public LogTypeToggle ErrorsToggle => m_logTypeErrorToggle!;

    public bool SendLogsViewOpen => m_sendLogsView is not null && m_sendLogsView.ActiveSelf;

    /// <summary>The line under the list that counts messages dropped to keep the memory bounded.</summary>
    public string DroppedText => m_droppedText?.Value ?? string.Empty;

    /// <summary>Whether capture is switched on: the saved integer equals 1 (<paramref name="defaultValue"/> when it was never saved).</summary>
    public static bool GetConsoleEnabled(bool defaultValue) => PlayerPrefs.GetInt(CONSOLE_ENABLED_KEY, defaultValue ? 1 : 0) == 1;

    /// <summary>
    /// Saves first, because ShowLoggingEnabled reads the setting back to update the store and the
    /// button. With no page present only the setting changes, and the next Config picks it up.
    /// </summary>
    public static void SetConsoleEnabled(bool enabled)
    {
        PlayerPrefs.SetInt(CONSOLE_ENABLED_KEY, enabled ? 1 : 0);
        Instance?.ShowLoggingEnabled();
    }

    public override void Config(string title)
    {
        base.Config(title);
        Instance = this;
        // The page lays out its own bars and panel, so the grid of the base page is hidden.
        if (m_grid is not null)
        {
            m_grid.GameObject.SetActive(false);
        }

        var top = DebugMenuCreatorTool.PAGE_HEADER_HEIGHT;
        var topBar = new ToolbarRow(DebugUi.Band(GameObject, "TopToolbar", top, TOOLBAR_HEIGHT).GameObject);
        topBar.Button("GoToTopButton", 70f, "↑", () => MenuView.GoToTop());
        topBar.Button("GoToBottomButton", 70f, "↓", () => MenuView.GoToBottom());
        topBar.Button("SendLogs", 110f, "Send", OpenSendLogsView);
        m_loggingEnabledToggle = topBar.Button("ToggleOnOff", 100f, "On", ToggleLoggingEnabled);
        m_onScreenToggle = topBar.Button("OnScreenConsoleToggle", 200f, "Screen View", ToggleOnScreenView);
        m_collapseLogsToggle = topBar.Button("CollapseLogsToggle", 170f, "Collapse", ToggleCollapseLogs);
        m_droppedText = DebugUi.AddText(topBar.Rest("DroppedCounter", 10f), string.Empty, DebugUi.Rgba(50, 50, 50), 24f, TextAnchor.MiddleRight);

        // The second bar starts one bar height plus a gap of 10 below the first, which is 70
        // further down.
        var bottomBar = new ToolbarRow(DebugUi.Band(GameObject, "BottomToolbar", top + TOOLBAR_HEIGHT + 10f, TOOLBAR_HEIGHT).GameObject);
        // Each type toggle writes its filter flag straight into the store.
        m_logTypeLogToggle = LogTypeToggle.Create(bottomBar.Next("LogsToggle", 170f), "L", m_logTypeLogColor, on => m_store.ShowLogs = on);
        m_logTypeWarningToggle = LogTypeToggle.Create(bottomBar.Next("WarningsToggle", 170f), "W", m_logTypeWarningColor, on => m_store.ShowWarnings = on);
        m_logTypeErrorToggle = LogTypeToggle.Create(bottomBar.Next("ErrorsToggle", 170f), "E", m_logTypeErrorColor, on => m_store.ShowErrors = on);
        m_searchInput = DebugMenuCreatorTool.AddInputField(bottomBar.Rest("SearchInputField", 95f), "search", 28f);
        m_searchInput.OnEndEdit.AddListener(_ => FilterKeywords());
        // The button is 75 wide and sits 10 from the right edge; the 95 given to the search field
        // above covers both and a gap of 10.
        var searchButton = DebugUi.Placed(bottomBar.Bar, "SearchButton", new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(75f, TOOLBAR_HEIGHT - 8f));
        DebugUi.AddButton(searchButton, "S", ToolbarRow.ButtonColor, ToolbarRow.LabelColor, 30f, FilterKeywords);

        // Two bars of 60, each with a gap of 10, put the panel 140 below the page header.
        var panelTop = top + (NUMBER_OF_TOOLBARS * (TOOLBAR_HEIGHT + 10f));
        var panel = DebugUi.Inset(GameObject, "ConsoleViewDebugMenu", 10f, panelTop, 10f, 10f);
        DebugUi.AddImage(panel, new Color(0.15f, 0.15f, 0.15f));
        var viewport = DebugUi.Inset(panel.GameObject, "LogsScrollRect", 10f, 10f, 30f, 10f);
        DebugUi.AddImage(viewport, Color.Clear);
        var style = new ConsoleRowStyle(ROW_HEIGHT, FONT_SIZE, Color.Clear, Color.White, TextAnchor.MiddleLeft, DebugUi.Rgba(255, 161, 0), Color.Black, 8f);
        m_debugMenuView = ConsoleRowList.Create(viewport, m_store, style);
        // LogView is looked up when a row is tapped, not here, so it does not matter that the
        // detail view is created further down.
        m_debugMenuView.RowTapped += index => LogView.DisplayLog(m_store.GetLog(index));
        ConsoleScrollIndicator.Create(panel.GameObject, m_debugMenuView);

        m_logView = ConsoleSingleLogView.Create(panel.GameObject, m_store);
        m_sendLogsView = BuildSendLogsView(panel.GameObject);

        // The overlay and the capture component belong to the menu's object; without a menu
        // neither is made, and this page takes in no messages.
        if (Menu is { } menu)
        {
            m_onScreenView = ConsoleViewOnScreen.Create(menu.GameObject, m_store);
            menu.GameObject.AddComponent<ConsoleCapture>().Store = m_store;
        }

        m_store.LoggingEnabled = GetConsoleEnabled(CONSOLE_ENABLED_DEFAULT);
        // These two calls come last because they tint buttons, including those of the send view,
        // and read the state of the overlay created above.
        ShowLoggingEnabled();
        ShowSwitches();
    }

    /// <summary>
    /// Flips the saved setting, not the store's flag; SetConsoleEnabled then brings the store and
    /// button in line.
    /// </summary>
    public void ToggleLoggingEnabled() => SetConsoleEnabled(!GetConsoleEnabled(CONSOLE_ENABLED_DEFAULT));

    /// <summary>
    /// Without an overlay nothing is switched, and the button is painted as off.
    /// </summary>
    public void ToggleOnScreenView()
    {
        m_onScreenView?.SetEnabled(!m_onScreenView.GetEnabled());
        ShowSwitches();
    }

    public void ToggleCollapseLogs()
    {
        m_store.Collapsed = !m_store.Collapsed;
        ShowSwitches();
    }

    /// <summary>
    /// This switch and the next two affect only the report built by SendLogs, not the list on
    /// screen.
    /// </summary>
    public void ToggleCurrentViewOnly()
    {
        m_currentViewOnlyEnabled = !m_currentViewOnlyEnabled;
        ShowSwitches();
    }

    public void ToggleFullStacktrace()
    {
        m_fullStacktraceEnabled = !m_fullStacktraceEnabled;
        ShowSwitches();
    }

    public void ToggleBeautifyJson()
    {
        m_beautifyJsonEnabled = !m_beautifyJsonEnabled;
        ShowSwitches();
    }

    public void OpenSendLogsView() => m_sendLogsView?.SetActive(true);

    public void CloseSendLogsView() => m_sendLogsView?.SetActive(false);

    /// <summary>Copies the logs (the visible list, or all of them) and opens the mail link.</summary>
    public void SendLogs()
    {
        // The store builds the text from the three switches of the send view, so their values at
        // the moment of sending decide what the report holds.
        var report = LogsEmail.CreateLogsEmail(m_store.GetRawText(m_currentViewOnlyEnabled, m_fullStacktraceEnabled, m_beautifyJsonEnabled));
        CreatePopUp(report);
    }

    /// <summary>Searches for the text of the search field.</summary>
    public void FilterKeywords()
    {
        m_store.FilterKeywords(m_searchInput?.Text);
        // The filtered list can have a different length, so it is moved to its newest match.
        MenuView.GoToBottom();
    }

    protected override void Update()
    {
        m_logTypeLogToggle?.SetCount(m_store.LogCount);
        m_logTypeWarningToggle?.SetCount(m_store.WarningCount);
        m_logTypeErrorToggle?.SetCount(m_store.ErrorCount);
        // Messages can be dropped in two places, in the collector before capture and in the store
        // afterwards; the line shows the sum.
        var dropped = m_store.DroppedCount + LogsCollector.Dropped;
        // The text is formatted only when the sum changes, not every frame.
        if (dropped != m_shownDropped && m_droppedText is not null)
        {
            m_shownDropped = dropped;
            // With 12 dropped and a limit of 1000 this reads "12 oldest dropped (keeps 1000)";
            // zero leaves the line blank.
            m_droppedText.Value = dropped == 0 ? string.Empty
                : string.Format(CultureInfo.InvariantCulture, "{0} oldest dropped (keeps {1})", dropped, m_store.MaxMessages);
        }
    }

    protected override void OnDestroy()
    {
        // Config of a later page replaces Instance, so an older page being destroyed must not
        // clear the newer reference.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>
    /// A button that is missing or has no target graphic is skipped, so callers need no checks of
    /// their own.
    /// </summary>
    private static void Tint(Button? button, bool on)
    {
        if (button?.TargetGraphic is { } graphic)
        {
            graphic.Color = on ? m_toggleOnColor : m_toggleOffColor;
        }
    }

    private void ShowLoggingEnabled()
    {
        // The saved setting is the source here: it is copied to the store first, then shown as the
        // button's label and colour.
        var enabled = GetConsoleEnabled(CONSOLE_ENABLED_DEFAULT);
        m_store.LoggingEnabled = enabled;
        if (m_loggingEnabledToggle is not null)
        {
            // Relies on the button having a Text child; without one this line throws.
            m_loggingEnabledToggle.GetComponentInChildren<Text>()!.Value = enabled ? "On" : "Off";
            Tint(m_loggingEnabledToggle, enabled);
        }
    }

    /// <summary>
    /// Repaints all the switches together, so any toggle method can call it after changing its own
    /// flag.
    /// </summary>
    private void ShowSwitches()
    {
        Tint(m_onScreenToggle, m_onScreenView?.GetEnabled() ?? false);
        Tint(m_collapseLogsToggle, m_store.Collapsed);
        Tint(m_currentViewOnlyToggle, m_currentViewOnlyEnabled);
        Tint(m_fullStacktraceToggle, m_fullStacktraceEnabled);
        Tint(m_beautifyJSONToggle, m_beautifyJsonEnabled);
    }

    private SceneObject BuildSendLogsView(SceneObject panel)
    {
        var view = DebugUi.Stretched(panel, "SendLogsView");
        DebugUi.AddImage(view, DebugUi.Rgba(115, 115, 115, 200));
        // Buttons are 70 high and 90 apart, leaving gaps of 20: slot 0 sits at -30 and slot 3 at
        // -300 from the top.
        Button Stacked(string name, string label, int slot, Action action) =>
            DebugUi.AddButton(DebugUi.Placed(view.GameObject, name, new Vector2(0.5f, 1f), new Vector2(0f, -30f - (slot * 90f)), new Vector2(500f, 70f)), label, ToolbarRow.ButtonColor, ToolbarRow.LabelColor, 30f, action);
        m_currentViewOnlyToggle = Stacked("CurrentViewToggle", "Current View Only", 0, ToggleCurrentViewOnly);
        m_fullStacktraceToggle = Stacked("FullStacktraceToggle", "Full Stacktrace", 1, ToggleFullStacktrace);
        m_beautifyJSONToggle = Stacked("BeautifyJsonToggle", "Beautify JSON", 2, ToggleBeautifyJson);
        Stacked("SendLogs", "Send Logs", 3, SendLogs);
        Stacked("Close", "Close", 4, CloseSendLogsView);
        // Starts hidden; OpenSendLogsView and CloseSendLogsView only switch the object on and off,
        // so the view is built once.
        view.GameObject.SetActive(false);
        return view.GameObject;
    }
}

/// <summary>
/// Takes the collected log messages into the console's store once a frame, on the main thread, whether
/// or not the console page is showing. Sits on the menu's root object, which is always active.
/// </summary>
public sealed class ConsoleCapture : Behaviour
{
    public ConsoleLogStore? Store { get; set; }

    protected override void Update()
    {
        // The component is added before its Store is assigned, so an update without a store leaves
        // the messages waiting in the collector.
        if (Store is null)
        {
            return;
        }

        // Empties the collector completely each frame, without looking at the capture switch, and
        // converts each entry's time to seconds since the start for the store.
        while (LogsCollector.TryTake(out var entry))
        {
            Store.HandleNewLog(entry.Message, entry.StackTrace, entry.Type, LogsCollector.SecondsSinceStart(entry.Time));
        }
    }
}
