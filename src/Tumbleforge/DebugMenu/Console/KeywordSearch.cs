using System.Text.RegularExpressions;

namespace ZDDebug.Console;

/// <summary>
/// The console's search: the text typed into the search field, split at "|" into keywords. Each keyword
/// is a case-insensitive pattern; one that is not a valid pattern (a lone "(" say) is searched as the
/// literal text instead, since the player typed it, not a programmer. Every match runs with a time limit,
/// so a pattern that backtracks for ever only stops matching instead of freezing the game.
/// </summary>
public sealed class KeywordSearch
{
    /// <summary>How long one pattern may try on one text before it counts as no match.</summary>
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(50);

    public static readonly KeywordSearch None = new(string.Empty);

    private readonly Regex[] _patterns;

    public KeywordSearch(string? text)
    {
        Text = text ?? string.Empty;
        var parts = Text.Split('|', StringSplitOptions.RemoveEmptyEntries);
        _patterns = new Regex[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            _patterns[i] = Compile(parts[i]);
        }

        Keywords = parts;
    }

    /// <summary>The search text as typed.</summary>
    public string Text { get; }

    public IReadOnlyList<string> Keywords { get; }

    public bool IsEmpty => _patterns.Length == 0;

    /// <summary>Whether any keyword matches <paramref name="text"/>; a match that runs out of time counts as none.</summary>
    public bool Matches(string text)
    {
        foreach (var pattern in _patterns)
        {
            try
            {
                if (pattern.IsMatch(text))
                {
                    return true;
                }
            }
            catch (RegexMatchTimeoutException)
            {
            }
        }

        return false;
    }

    /// <summary>Colours every match of every keyword in <paramref name="text"/>; a keyword that runs out of time leaves the text as it was.</summary>
    public string Highlight(string text, string colour)
    {
        foreach (var pattern in _patterns)
        {
            try
            {
                text = pattern.Replace(text, "<color=" + colour + ">$1</color>");
            }
            catch (RegexMatchTimeoutException)
            {
            }
        }

        return text;
    }

    private static Regex Compile(string keyword)
    {
        try
        {
            _ = new Regex(keyword, RegexOptions.None, MatchTimeout);
        }
        catch (ArgumentException)
        {
            keyword = Regex.Escape(keyword);
        }

        return new Regex("(" + keyword + ")", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeout);
    }
}
