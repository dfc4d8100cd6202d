/*
 * Shows a single ConsoleLog over the list and steps through the same ILogsHolder that the list
 * draws from. DisplayLog, Step and Beautify each set the message or the JSON flag and then call
 * Render, which rebuilds the text from those two fields. Nothing here follows the holder's
 * Revision, so the shown message stays until a call replaces it.
 */
using System.Numerics;
using System.Text;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDDebug.DebugMenu;

namespace ZDDebug.Console;

/// <summary>
/// One message in full over the console list: the whole text and stack trace, with buttons for the
/// previous and next visible message, JSON beautifying, sending this message, and closing.
/// </summary>
public sealed class ConsoleSingleLogView : Behaviour
{
    public const float DISPLAYED_LOG_TOOLBAR_HEIGHT = 70f;

    // The text renderer draws a limited length at once; longer messages are shown in pieces.
    public const int MAX_CHARS_PER_STRING = 4000;

    private ILogsHolder? m_logsHolder;
    private Text? m_text;
    private ConsoleLog? m_displayedLog;
    /// <summary>
    /// Holds for the current message only: DisplayLog and a successful Step clear it, and Beautify
    /// only ever sets it.
    /// </summary>
    private bool m_beautifyClicked;

    /// <summary>
    /// Stays set after Close, so use IsShowing to learn whether the view is open.
    /// </summary>
    public ConsoleLog? DisplayedLog => m_displayedLog;

    public bool IsShowing => GameObject.ActiveSelf;

    public string ShownText => m_text?.Value ?? string.Empty;

    public static ConsoleSingleLogView Create(SceneObject panel, ILogsHolder logs)
    {
        var rect = DebugUi.Stretched(panel, "LogView");
        DebugUi.AddImage(rect, new Color(0.12f, 0.12f, 0.12f));
        var textArea = DebugUi.Inset(rect.GameObject, "LogText", 15f, 15f, 15f, DISPLAYED_LOG_TOOLBAR_HEIGHT + 10f);
        var text = DebugUi.AddText(textArea, string.Empty, Color.White, 24f, TextAnchor.UpperLeft);
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        var view = rect.GameObject.AddComponent<ConsoleSingleLogView>();
        view.m_logsHolder = logs;
        view.m_text = text;
        var bar = DebugUi.Child(rect.GameObject, "Toolbar");
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.SizeDelta = new Vector2(0f, DISPLAYED_LOG_TOOLBAR_HEIGHT);
        DebugUi.AddImage(bar, DebugUi.Rgba(255, 255, 255, 59));
        var row = new ToolbarRow(bar.GameObject);
        row.Button("PrevLog", 90f, "◀", view.ShowPrevious);
        row.Button("NextLog", 90f, "▶", view.ShowNext);
        row.Button("JsonBeautify", 250f, "JSON Beautify", view.Beautify);
        row.Button("SendLog", 120f, "Send", view.SendLog);
        row.Button("Close", 120f, "Close", view.Close);
        // Hidden until DisplayLog activates it.
        rect.GameObject.SetActive(false);
        return view;
    }

    public void DisplayLog(ConsoleLog? log)
    {
        if (log is null)
        {
            return;
        }

        m_displayedLog = log;
        m_beautifyClicked = false;
        // Rendered before activation, so the view does not open with the previous message's text.
        Render();
        GameObject.SetActive(true);
    }

    public void ShowPrevious() => Step(-1);

    public void ShowNext() => Step(1);

    public void Beautify()
    {
        m_beautifyClicked = true;
        Render();
    }

    public void SendLog()
    {
        if (m_displayedLog is not null)
        {
            // Taken from the message itself, so the report is not cut at Render's length limit,
            // though it does follow the JSON choice.
            var report = LogsEmail.CreateLogsEmail(m_displayedLog.GetRawText(true, m_beautifyClicked, true));
            // Without a ZandorDebugMenu among the parents the report is built but no pop-up
            // appears.
            GetComponentInParent<ZandorDebugMenu>()?.ShowPopUp(report);
        }
    }

    public void Close() => GameObject.SetActive(false);

    private void Step(int direction)
    {
        if (m_displayedLog is null || m_logsHolder is null)
        {
            return;
        }

        var count = m_logsHolder.GetLogsCount();
        // The position is looked up by reference on each step, because filtering, collapsing and
        // dropped messages shift indices. If the message is no longer visible, nothing matches and
        // the view stays as it is.
        for (var i = count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(m_logsHolder.GetLog(i), m_displayedLog))
            {
                // GetLog returns null outside the list, so stepping past either end changes
                // nothing and keeps the JSON flag.
                if (m_logsHolder.GetLog(i + direction) is { } neighbour)
                {
                    m_displayedLog = neighbour;
                    m_beautifyClicked = false;
                    Render();
                }

                return;
            }
        }
    }

    private void Render()
    {
        if (m_text is null || m_displayedLog is null)
        {
            return;
        }

        var builder = new StringBuilder();
        foreach (var chunk in m_displayedLog.GetFullLogTextChunks(m_beautifyClicked, includeCount: true, MAX_CHARS_PER_STRING))
        {
            // Only whole chunks are added, up to 8000 characters: with chunks of 4000, 4000 and
            // 500, the third would make 8500, so the loop ends after two.
            if (builder.Length + chunk.Length > MAX_CHARS_PER_STRING * 2)
            {
                break;
            }

            builder.Append(chunk);
        }

        m_text.Value = builder.ToString();
    }
}
