using Tumbleforge.Platform.Diagnostics;

namespace ZDDebug.Console;

/// <summary>The console's list as its views see it: the visible messages, in order.</summary>
public interface ILogsHolder
{
    int GetLogsCount();

    /// <summary>The visible message at <paramref name="index"/>; null outside the list.</summary>
    ConsoleLog? GetLog(int index);

    /// <summary>Changes whenever the visible list changes, so a view knows when to look again.</summary>
    int Revision { get; }
}

/// <summary>
/// Every captured message, the per-type counters, collapsing of equal messages, the type filters and
/// the keyword search, and the visible (filtered) list built from them. Memory is bounded: at most
/// <see cref="MAX_MESSAGES"/> messages are kept; when one more arrives the oldest is dropped and
/// counted in <see cref="DroppedCount"/>. Main thread only.
/// </summary>
public sealed class ConsoleLogStore : ILogsHolder
{
    /// <summary>Most messages kept; the oldest give way.</summary>
    public const int MAX_MESSAGES = 10_000;

    private readonly RingList<ConsoleLog> m_logs = new(1024);
    private readonly RingList<ConsoleLog> m_filteredLogs = new(1024);
    private readonly Dictionary<int, RingList<ConsoleLog>> m_collapsedLogs = new();
    private readonly int[] m_countPerType = new int[5];
    private KeywordSearch m_search = KeywordSearch.None;
    private bool m_areLogsCollapsed;
    private bool m_showLogs = true;
    private bool m_showWarnings = true;
    private bool m_showErrors = true;

    public ConsoleLogStore(int maxMessages = MAX_MESSAGES) => MaxMessages = maxMessages;

    public int MaxMessages { get; }

    public int Revision { get; private set; }

    /// <summary>While false, arriving messages are dropped, not kept.</summary>
    public bool LoggingEnabled { get; set; } = true;

    public int Count => m_logs.Count;

    /// <summary>Messages dropped because the store was full.</summary>
    public long DroppedCount { get; private set; }

    /// <summary>Held messages of type Log and Assert, the "L" counter.</summary>
    public int LogCount => m_countPerType[(int)LogType.Log] + m_countPerType[(int)LogType.Assert];

    public int WarningCount => m_countPerType[(int)LogType.Warning];

    public int ErrorCount => m_countPerType[(int)LogType.Error] + m_countPerType[(int)LogType.Exception];

    public KeywordSearch Search => m_search;

    public bool Collapsed
    {
        get => m_areLogsCollapsed;
        set => SetFilter(ref m_areLogsCollapsed, value);
    }

    public bool ShowLogs
    {
        get => m_showLogs;
        set => SetFilter(ref m_showLogs, value);
    }

    public bool ShowWarnings
    {
        get => m_showWarnings;
        set => SetFilter(ref m_showWarnings, value);
    }

    public bool ShowErrors
    {
        get => m_showErrors;
        set => SetFilter(ref m_showErrors, value);
    }

    public int GetLogsCount() => m_filteredLogs.Count;

    public ConsoleLog? GetLog(int index) => (uint)index < (uint)m_filteredLogs.Count ? m_filteredLogs[index] : null;

    /// <summary>Every held message in arrival order, visible or not.</summary>
    public ConsoleLog GetAnyLog(int index) => m_logs[index];

    /// <summary>Searches for the keywords of <paramref name="text"/> (split at "|"); empty shows every message again.</summary>
    public void FilterKeywords(string? text)
    {
        m_search = new KeywordSearch(text);
        ResetFilteredLogs();
    }

    public void HandleNewLog(string logString, string stackTrace, LogType type, float logTime)
    {
        if (!LoggingEnabled)
        {
            return;
        }

        var log = new ConsoleLog(logString.TrimStart(), stackTrace, type, logTime);
        m_logs.Add(log);
        m_countPerType[TypeSlot(type)]++;
        if (!m_collapsedLogs.TryGetValue(log.HashCode, out var equal))
        {
            equal = new RingList<ConsoleLog>(4);
            m_collapsedLogs.Add(log.HashCode, equal);
        }

        equal.Add(log);
        FilterLog(log, equal);
        if (!log.Filtered && m_areLogsCollapsed && log.CollapsedCount > 1)
        {
            var previous = equal[equal.Count - 2];
            var position = m_filteredLogs.LastIndexOf(previous);
            if (position >= 0)
            {
                m_filteredLogs.RemoveAt(position);
            }
        }

        if (!log.Filtered)
        {
            m_filteredLogs.Add(log);
        }

        if (m_logs.Count > MaxMessages)
        {
            DropOldest();
        }

        Revision++;
    }

    /// <summary>All messages as plain text, each followed by an empty line, for sending.</summary>
    public string GetRawText(bool currentViewOnly, bool fullStacktrace, bool beautifyJson)
    {
        var builder = new System.Text.StringBuilder();
        var includeCount = currentViewOnly && m_areLogsCollapsed;
        var count = currentViewOnly ? m_filteredLogs.Count : m_logs.Count;
        for (var i = 0; i < count; i++)
        {
            var log = currentViewOnly ? m_filteredLogs[i] : m_logs[i];
            builder.Append(log.GetRawText(fullStacktrace, beautifyJson, includeCount)).Append("\n\n");
        }

        return builder.ToString();
    }

    /// <summary>Rebuilds the visible list from every message, filtering each again.</summary>
    public void ResetFilteredLogs()
    {
        m_filteredLogs.Clear();
        for (var i = 0; i < m_logs.Count; i++)
        {
            var log = m_logs[i];
            FilterLog(log, m_collapsedLogs[log.HashCode]);
            if (!log.Filtered)
            {
                m_filteredLogs.Add(log);
            }
        }

        Revision++;
    }

    private static int TypeSlot(LogType type) => Math.Clamp((int)type, 0, 4);

    private void FilterLog(ConsoleLog log, RingList<ConsoleLog> equal)
    {
        log.Filtered = !TypeShown(log.LogType);
        if (log.Filtered)
        {
            return;
        }

        log.Collapsible = m_areLogsCollapsed;
        if (m_areLogsCollapsed)
        {
            log.CollapsedCount = equal.Count;
            if (!ReferenceEquals(equal.Last, log))
            {
                log.Filtered = true;
                return;
            }
        }

        var first = equal.First;
        if (ReferenceEquals(first, log) || first.Filtered || !ReferenceEquals(first.SearchUsed, m_search))
        {
            log.HighlightSearchKeywords(m_search);
        }
        else
        {
            log.CopyHighlightedState(first);
        }

        log.Filtered = !m_search.IsEmpty && !log.ContainsSearchKeywords;
    }

    private bool TypeShown(LogType type) => type switch
    {
        LogType.Log or LogType.Assert => m_showLogs,
        LogType.Warning => m_showWarnings,
        _ => m_showErrors,
    };

    private void DropOldest()
    {
        var oldest = m_logs.RemoveFirst();
        m_countPerType[TypeSlot(oldest.LogType)]--;
        var equal = m_collapsedLogs[oldest.HashCode];
        equal.RemoveFirst();
        if (equal.Count == 0)
        {
            m_collapsedLogs.Remove(oldest.HashCode);
        }
        else if (equal.Last.Collapsible)
        {
            // The collapsed row counts the equal lines still held.
            equal.Last.CollapsedCount = equal.Count;
        }

        if (m_filteredLogs.Count > 0 && ReferenceEquals(m_filteredLogs.First, oldest))
        {
            m_filteredLogs.RemoveFirst();
        }

        DroppedCount++;
    }

    private void SetFilter(ref bool field, bool value)
    {
        if (field != value)
        {
            field = value;
            ResetFilteredLogs();
        }
    }
}
