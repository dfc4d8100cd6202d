using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tumbleforge.Platform.Diagnostics;

namespace ZDDebug.Console;

/// <summary>
/// One captured message: its text without markup, type, stack trace and capture time, and the
/// decorated texts the console draws. The row text is built once and again only when the search
/// highlighting changes, so showing a row again costs nothing.
/// </summary>
public sealed class ConsoleLog
{
    public const int MAX_DISPLAY_CHARS = 300;
    public const string WHITE_COLOR = "#fafafa";
    public const string ORANGE_COLOR = "#ffc040";
    public const string RED_COLOR = "#ff3f14";
    public const string GREEN_COLOR = "#61ff8c";
    public const string BLUE_COLOR = "#a3d6ff";
    public const string LIGHT_BLUE_COLOR = "#90f5f3";
    public const string VERY_LIGHT_BLUE_COLOR = "#C5F2FF";
    public const string LIGHT_YELLOW_COLOR = "#FEFF5D";
    public const string LIGHT_GREEN_COLOR = "#D5FF01";
    public const string LIGHT_GRAY_COLOR = "#C4C4C4";

    private static readonly TimeSpan s_timeout = KeywordSearch.MatchTimeout;
    private static readonly Regex s_tags = new("<(.|\\n)*?>", RegexOptions.None, s_timeout);
    private static readonly Regex s_calls = new(":{2}(( )?[a-zA-Z0-9]*\\([a-zA-Z0-9]*\\))", RegexOptions.None, s_timeout);
    private static readonly Regex s_booleans = new("([T|t]rue|[F|f]alse)", RegexOptions.None, s_timeout);
    private static readonly Regex s_stackNames = new("(\\n|^)([^\\n|^\\s]*)([\\.:])", RegexOptions.None, s_timeout);
    private static readonly Regex s_stackPlaces = new("\\(at([^\\)]*)\\)", RegexOptions.None, s_timeout);
    private static readonly Regex s_json = new("({.*})", RegexOptions.Singleline, s_timeout);
    private static readonly string[] s_systemNames = Enum.GetNames<SharedSystems.Systems>();

    private KeywordSearch m_search = KeywordSearch.None;
    private string m_rowText = string.Empty;

    public ConsoleLog(string logString, string stacktrace, LogType type, float logTime)
    {
        // Leading space left by a colour tag at the start ("<color=blue> Can not afford level") goes too.
        LogString = RemoveTags(logString).TrimStart();
        Stacktrace = stacktrace.TrimEnd('\r', '\n');
        LogType = type;
        TimeTag = FormatTimeTag(logTime);
        DisplayLogString = !IsErrorLog() && LogString.Length > MAX_DISPLAY_CHARS
            ? string.Concat(LogString.AsSpan(0, MAX_DISPLAY_CHARS - 3), "...")
            : LogString;
        StylisedTimeTag = "<color=" + LIGHT_GRAY_COLOR + ">" + TimeTag + "</color>";
        StylisedLogType = "<b><color=" + TypeColour(type) + ">" + type + "</color></b>";
        HashCode = unchecked((((17 * 31) + LogString.GetHashCode()) * 31 + Stacktrace.GetHashCode()) * 31 + (int)type);
        Redecorate();
    }

    public string LogString { get; }

    public string Stacktrace { get; }

    public LogType LogType { get; }

    public string TimeTag { get; }

    public string DisplayLogString { get; }

    public string StylisedDisplayLogString { get; private set; } = string.Empty;

    public string StylisedLogType { get; }

    public string StylisedTimeTag { get; }

    public bool ContainsSearchKeywords { get; private set; }

    public int HashCode { get; }

    public bool Filtered { get; set; }

    public bool Collapsible { get; set; }

    public int CollapsedCount { get; set; } = 1;

    /// <summary>The keywords now highlighted in this message.</summary>
    public IReadOnlyList<string> HighlightKeywords => m_search.Keywords;

    /// <summary>The search this message was last highlighted for.</summary>
    internal KeywordSearch SearchUsed => m_search;

    public bool IsErrorLog() => LogType is LogType.Error or LogType.Exception;

    /// <summary>The text of the message's row: time, type, the shortened message and, for errors, the stack trace.</summary>
    public string GetLogText() => m_rowText;

    /// <summary>Marks the keywords of <paramref name="search"/> in the texts and records whether the message or its stack trace holds one.</summary>
    public void HighlightSearchKeywords(KeywordSearch search)
    {
        // Refiltering (a type toggle, collapsing) keeps the search: the result already stands.
        if (ReferenceEquals(m_search, search))
        {
            return;
        }

        m_search = search;
        ContainsSearchKeywords = !search.IsEmpty && (search.Matches(LogString) || search.Matches(Stacktrace));
        Redecorate();
    }

    /// <summary>Takes an equal message's search result instead of searching again.</summary>
    public void CopyHighlightedState(ConsoleLog other)
    {
        m_search = other.m_search;
        ContainsSearchKeywords = other.ContainsSearchKeywords;
        StylisedDisplayLogString = other.StylisedDisplayLogString;
        m_rowText = other.m_rowText;
    }

    public string GetFullLogText(bool beautifyJson, bool includeCount) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "{0}{1} {2} {3}\n\n{4}",
            StylisedTimeTag,
            CountSuffix(includeCount),
            StylisedLogType,
            DecorateMessage(beautifyJson ? BeautifyJson(LogString) : LogString),
            DecorateStackTrace(Stacktrace));

    /// <summary>
    /// The full text in pieces of at most <paramref name="maxCharsPerString"/> characters, cut between
    /// lines (a longer single line stays whole), for a text renderer that draws a limited length at once.
    /// </summary>
    public List<string> GetFullLogTextChunks(bool beautifyJson, bool includeCount, int maxCharsPerString)
    {
        var chunks = new List<string>();
        var message = Chunk(beautifyJson ? BeautifyJson(LogString) : LogString, maxCharsPerString);
        for (var i = 0; i < message.Count; i++)
        {
            chunks.Add(i == 0
                ? StylisedTimeTag + CountSuffix(includeCount) + " " + StylisedLogType + " " + DecorateMessage(message[i])
                : m_search.Highlight(s_booleans.Replace(message[i], "<color=" + LIGHT_BLUE_COLOR + ">$1</color>"), LIGHT_YELLOW_COLOR));
        }

        var stack = Chunk(Stacktrace, maxCharsPerString);
        for (var i = 0; i < stack.Count; i++)
        {
            chunks.Add((i == 0 ? "\n\n" : string.Empty) + DecorateStackTrace(stack[i]));
        }

        return chunks;
    }

    /// <summary>Plain text for sending: no colours.</summary>
    public string GetRawText(bool fullStacktrace, bool beautifyJson, bool includeCount) =>
        TimeTag + CountSuffix(includeCount) + " " + LogType + " " + (beautifyJson ? BeautifyJson(LogString) : LogString)
        + (fullStacktrace || IsErrorLog() ? "\n" + Stacktrace : string.Empty);

    /// <summary>"[mm:ss]": minutes within the hour and seconds within the minute of <paramref name="seconds"/>.</summary>
    public static string FormatTimeTag(float seconds)
    {
        var minutes = (int)Math.Floor(seconds / 60d % 60d);
        var secs = (int)Math.Floor(seconds % 60d);
        return "[" + minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + secs.ToString("00", CultureInfo.InvariantCulture) + "]";
    }

    /// <summary>
    /// Lays a JSON object inside the text out over several lines. Anything that goes wrong leaves the text
    /// as it was: a log line is never lost to its formatting.
    /// </summary>
    public static string BeautifyJson(string text)
    {
        try
        {
            var match = s_json.Match(text);
            if (!match.Success)
            {
                return text;
            }

            var inner = match.Value.Replace("\"{", "{").Replace("}\"", "}").Replace("\\", string.Empty);
            var node = JsonNode.Parse(inner);
            var pretty = node?.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) ?? string.Empty;
            if (pretty.Length == 0 || pretty == "null")
            {
                pretty = "{" + BeautifyJson(inner[1..^1]) + "}";
            }

            return string.Concat(text.AsSpan(0, match.Index), pretty, text.AsSpan(match.Index + match.Length));
        }
        catch (Exception exception) when (exception is JsonException or RegexMatchTimeoutException or ArgumentException or InvalidOperationException)
        {
            return text;
        }
    }

    private static string RemoveTags(string text)
    {
        try
        {
            return s_tags.Replace(text, string.Empty);
        }
        catch (RegexMatchTimeoutException)
        {
            return text;
        }
    }

    private static string TypeColour(LogType type) => type switch
    {
        LogType.Error or LogType.Exception => RED_COLOR,
        LogType.Warning => ORANGE_COLOR,
        _ => WHITE_COLOR,
    };

    // Splits at line ends into pieces that stay within the limit where the lines allow.
    private static List<string> Chunk(string text, int max)
    {
        var chunks = new List<string>();
        if (text.Length == 0)
        {
            return chunks;
        }

        var builder = new StringBuilder();
        foreach (var line in text.Split('\n'))
        {
            var piece = builder.Length == 0 ? line : "\n" + line;
            if (builder.Length > 0 && builder.Length + piece.Length > max)
            {
                chunks.Add(builder.ToString());
                builder.Clear();
                piece = line;
            }

            builder.Append(piece);
        }

        chunks.Add(builder.ToString());
        return chunks;
    }

    private string CountSuffix(bool includeCount) =>
        Collapsible && includeCount ? string.Format(CultureInfo.InvariantCulture, " ({0})", CollapsedCount) : string.Empty;

    private void Redecorate()
    {
        StylisedDisplayLogString = DecorateMessage(DisplayLogString);
        var stack = IsErrorLog() && !string.IsNullOrWhiteSpace(Stacktrace) ? "\nStacktrace: " + Stacktrace : string.Empty;
        m_rowText = StylisedTimeTag + " " + StylisedLogType + " " + StylisedDisplayLogString + stack;
    }

    private string DecorateMessage(string text)
    {
        try
        {
            foreach (var name in s_systemNames)
            {
                if (text.Contains(name + " ::", StringComparison.Ordinal))
                {
                    text = text.Replace(name + " ::", "<color=" + GREEN_COLOR + ">" + name + "</color> ::", StringComparison.Ordinal);
                    break;
                }
            }

            text = s_calls.Replace(text, "::<color=" + BLUE_COLOR + ">$1</color>");
            text = s_booleans.Replace(text, "<color=" + LIGHT_BLUE_COLOR + ">$1</color>");
        }
        catch (RegexMatchTimeoutException)
        {
        }

        return m_search.Highlight(text, LIGHT_YELLOW_COLOR);
    }

    private string DecorateStackTrace(string text)
    {
        try
        {
            text = s_stackNames.Replace(text, "$1<color=" + LIGHT_GREEN_COLOR + ">$2</color>$3");
            text = s_stackPlaces.Replace(text, "(at<i><color=" + VERY_LIGHT_BLUE_COLOR + ">$1</color></i>)");
        }
        catch (RegexMatchTimeoutException)
        {
        }

        return m_search.Highlight(text, LIGHT_YELLOW_COLOR);
    }
}
