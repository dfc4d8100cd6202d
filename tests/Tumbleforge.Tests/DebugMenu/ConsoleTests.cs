/*
 * Drives the console page from written lines to what the user sees. Tests write through Log, open
 * the page, and work its search, filters, collapse, capture switch, message view, overlay and log
 * sending, mostly by clicks and keys. Results are read from the store and from the page's rows,
 * which share one index: RowFor(i) shows Store.GetLog(i). GetLogsCount and GetLog follow the
 * current search, filters and collapsing, while Count and GetAnyLog cover the lines held. The
 * sending tests replace the static LogsEmail.Opener, which the harness puts back when disposed.
 */
using System.Numerics;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Storage;
using Tumbleforge.Platform.UI;
using ZDDebug.Console;

namespace Tumbleforge.Tests.DebugMenu;

public sealed class ConsolePageTests : IDisposable
{
    /// <summary>
    /// The store is expected to drop the colour tags and the leading space but keep the trailing
    /// one, so the expected texts below end in a space.
    /// </summary>
    private const string Unaffordable = "<color=blue> Can not afford level </color>";

    private readonly DebugMenuHarness _run = new();

    public void Dispose() => _run.Dispose();

    private ConsoleLogStore Store => _run.Store;

    private Vector2 ListCentre => DebugMenuHarness.Centre(_run.Console.MenuView.Viewport);

    [Fact]
    public void The_console_shows_the_start_up_lines_and_every_line_written_later()
    {
        // Both lines are written before the page is opened, so this also shows that collecting
        // does not wait for the page. They are the newest, hence the last two positions in the
        // list.
        Log.Info(Unaffordable);
        Log.Error("The marble fell through the floor");
        _run.OpenConsole();

        var texts = Enumerable.Range(0, Store.GetLogsCount()).Select(i => Store.GetLog(i)!.LogString).ToList();
        // This line comes from start-up, before the test wrote anything.
        Assert.Contains(texts, t => t.Contains("not available on the desktop", StringComparison.Ordinal));
        Assert.Equal("Can not afford level ", texts[^2]);
        Assert.Equal("The marble fell through the floor", texts[^1]);
        Assert.Equal(LogType.Error, Store.GetLog(Store.GetLogsCount() - 1)!.LogType);

        // The newest lines sit at the bottom of the list, in rows.
        var last = _run.Console.MenuView.RowFor(Store.GetLogsCount() - 1);
        Assert.NotNull(last);
        Assert.Contains("The marble fell through the floor", last.Text.Value, StringComparison.Ordinal);
        // The toggle counters are compared with the store's totals rather than fixed numbers,
        // because start-up lines are counted too.
        Assert.Equal(Store.ErrorCount.ToString(), _run.Console.ErrorsToggle.CounterText);
        Assert.Equal(Store.LogCount.ToString(), _run.Console.LogsToggle.CounterText);
    }

    /// <summary>
    /// Case is ignored, and "|" works as an alternative, so the pattern is a regular expression. An
    /// unclosed "(" is not a valid one, and such input is then looked for as plain text.
    /// </summary>
    public static TheoryData<string, string[]> Searches => new()
    {
        { "afford", ["Can not afford level "] },
        { "AFFORD|boiler", ["Can not afford level ", "The boiler (left) is hot"] },
        { "(", ["The boiler (left) is hot"] },
        { "boiler (left", ["The boiler (left) is hot"] },
        { "nothing like this", [] },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void The_search_field_keeps_the_lines_that_match_and_takes_a_bad_pattern_as_text(string search, string[] shown)
    {
        Log.Info(Unaffordable);
        Log.Warning("The boiler (left) is hot");
        _run.OpenConsole();

        // The click gives the field focus, without which the typed text would not reach it. The
        // search takes effect with the button.
        _run.Click(_run.Find("SearchInputField"));
        _run.Type(search);
        _run.Click(_run.Find("SearchButton"));

        var texts = Enumerable.Range(0, Store.GetLogsCount()).Select(i => Store.GetLog(i)!.LogString).ToArray();
        Assert.Equal(shown, texts);
        // Each listed row must also carry the highlight colour. For the search with no result the
        // loop runs zero times and the comparison above is the whole check.
        foreach (var i in Enumerable.Range(0, texts.Length))
        {
            Assert.Contains("<color=#FEFF5D>", _run.Console.MenuView.RowFor(i)!.Text.Value, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Enter_in_the_search_field_searches_and_an_empty_search_shows_everything_again()
    {
        Log.Info(Unaffordable);
        _run.OpenConsole();
        var all = Store.GetLogsCount();

        _run.Click(_run.Find("SearchInputField"));
        _run.Type("afford");
        _run.Key(Key.Enter);
        Assert.Equal(1, Store.GetLogsCount());

        // The field is clicked again to give it focus, and End puts the caret behind the text, so
        // that six Backspaces remove all of "afford".
        _run.Click(_run.Find("SearchInputField"));
        _run.Key(Key.End);
        for (var i = 0; i < "afford".Length; i++)
        {
            _run.Key(Key.Backspace);
        }

        // Emptying the field is not enough by itself. The filter is applied on Enter, and an empty
        // search must bring back the full count taken at the start.
        _run.Key(Key.Enter);
        Assert.Equal(all, Store.GetLogsCount());
    }

    [Fact]
    public void Collapsing_shows_equal_lines_as_one_row_with_their_count_at_the_place_of_the_last()
    {
        _run.OpenConsole();
        for (var i = 0; i < 3; i++)
        {
            Log.Info(Unaffordable);
        }

        Log.Info("Another line");
        _run.Step();
        _run.Click(_run.Find("CollapseLogsToggle"));

        // "Another line" was written last and sits at count - 1, so the row for the three equal
        // lines is at count - 2, the place of the last of them.
        var count = Store.GetLogsCount();
        Assert.Equal("Can not afford level ", Store.GetLog(count - 2)!.LogString);
        var row = _run.Console.MenuView.RowFor(count - 2)!;
        Assert.True(row.Counter.ActiveSelf);
        Assert.Equal("3", row.CounterText.Value);

        // A fourth equal line adds no row. The existing one moves behind "Another line" to the end
        // and its counter goes from 3 to 4.
        Log.Info(Unaffordable);
        _run.Step();
        Assert.Equal(count, Store.GetLogsCount());
        Assert.Equal("Can not afford level ", Store.GetLog(count - 1)!.LogString);
        Assert.Equal("4", _run.Console.MenuView.RowFor(count - 1)!.CounterText.Value);

        _run.Click(_run.Find("CollapseLogsToggle"));
        // Expanding turns the one row back into four, so the list grows by three and its last
        // index is count + 2. The sum holds only while no other line in the store is repeated.
        Assert.Equal(count + 3, Store.GetLogsCount());
        Assert.False(_run.Console.MenuView.RowFor(count + 2)!.Counter.ActiveSelf);
    }

    [Fact]
    public void A_type_filter_hides_its_lines_at_once_and_its_counter_keeps_counting()
    {
        _run.OpenConsole();
        Log.Warning("Fan 3 is blocked");
        _run.Step();
        var warnings = Store.WarningCount;

        _run.Click(_run.Find("WarningsToggle"));
        // Written while warnings are hidden. The line must stay out of the list and yet raise the
        // counter by one.
        Log.Warning("Fan 4 is blocked");
        _run.Step(2);

        Assert.DoesNotContain(Enumerable.Range(0, Store.GetLogsCount()), i => Store.GetLog(i)!.LogType == LogType.Warning);
        Assert.Equal((warnings + 1).ToString(), _run.Console.WarningsToggle.CounterText);

        _run.Click(_run.Find("WarningsToggle"));
        // Showing warnings again lists the line that arrived meanwhile, so the filter hides lines
        // without discarding them.
        Assert.Equal("Fan 4 is blocked", Store.GetLog(Store.GetLogsCount() - 1)!.LogString);
    }

    [Fact]
    public void The_capture_switch_drops_lines_while_off_and_is_saved()
    {
        _run.OpenConsole();
        _run.Click(_run.Find("ToggleOnOff"));
        Log.Info("Not kept");
        _run.Step();

        // The fallback of 1 means that a missing key would fail here. Only a stored 0 passes.
        Assert.Equal(0, PlayerPrefs.GetInt(ConsoleDebugPage.CONSOLE_ENABLED_KEY, 1));
        // Looks through the held lines, not the filtered list, to tell a dropped line from a
        // hidden one.
        Assert.DoesNotContain(Enumerable.Range(0, Store.Count), i => Store.GetAnyLog(i).LogString == "Not kept");
        Assert.Equal("Off", _run.Find("ToggleOnOff").GameObject.GetComponentInChildren<Text>()!.Value);

        _run.Click(_run.Find("ToggleOnOff"));
        Log.Info("Kept");
        _run.Step();
        Assert.Equal("Kept", Store.GetAnyLog(Store.Count - 1).LogString);
    }

    [Fact]
    public void Tapping_a_row_shows_the_whole_message_and_its_neighbours()
    {
        var warning = new string('w', 400);
        Log.Warning(warning);
        Log.Info("After the long warning");
        _run.OpenConsole();
        // The info line written after the warning is the newest, so the warning is the second from
        // the end.
        var index = Store.GetLogsCount() - 2;
        // The row holds the shortened text, 297 characters and three dots, while the view opened
        // by the tap must contain all 400.
        Assert.EndsWith(new string('w', 297 - 0) + "...", _run.Console.MenuView.RowFor(index)!.Text.Value, StringComparison.Ordinal);

        _run.Click(DebugMenuHarness.Centre(_run.Console.MenuView.RowFor(index)!.Rect));
        var view = _run.Console.LogView;
        Assert.True(view.IsShowing);
        Assert.Contains(warning, view.ShownText, StringComparison.Ordinal);

        // Moves on from the tapped line to the one after it in the list.
        _run.Click(_run.Find("NextLog"));
        Assert.Contains("After the long warning", view.ShownText, StringComparison.Ordinal);
        _run.Click(_run.Find("Close"));
        Assert.False(view.IsShowing);
    }

    [Fact]
    public void The_overlay_shows_the_newest_lines_over_the_game_with_the_menu_closed()
    {
        _run.OpenConsole();
        _run.Click(_run.Find("OnScreenConsoleToggle"));
        // F12 closes the menu, and the overlay must stay active without it. The line is written
        // only afterwards, so it can reach the overlay's rows only if they go on updating.
        _run.Key(Key.F12);
        Log.Info("Seen over the game");
        _run.Step();

        var overlay = _run.Console.OnScreenView!;
        Assert.False(_run.Menu!.IsOpen);
        Assert.True(overlay.Panel.ActiveInHierarchy);
        Assert.Contains("Seen over the game", overlay.List.RowFor(Store.GetLogsCount() - 1)!.Text.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void Send_logs_copies_the_text_and_opens_a_mail_link_that_carries_only_a_subject()
    {
        var opener = new RecordingOpener(works: true);
        LogsEmail.Opener = opener;
        Log.Info(Unaffordable);
        _run.OpenConsole();

        // The first click only opens the view. The button inside it has the same object name, so
        // the second search is limited to the view's own objects.
        _run.Click(_run.Find("SendLogs"));
        Assert.True(_run.Console.SendLogsViewOpen);
        _run.Click(_run.Find("SendLogs", _run.Find("SendLogsView").GameObject));

        var clipboard = _run.Host.Runtime.Clipboard.GetText();
        Assert.Contains("Log Can not afford level", clipboard, StringComparison.Ordinal);
        // The subject is percent-encoded, with %20 for a space and %28 and %29 for the brackets.
        // The link has no body, as the log text goes by way of the clipboard.
        Assert.Equal(["mailto:?subject=Log%20from%20Tumbleforge%20%28com.tumbleforge.game%29"], opener.Opened);
        Assert.StartsWith("Logs copied to the clipboard", _run.Menu!.PopUp!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_link_opener_send_logs_still_copies_and_says_plainly_that_no_mail_was_opened()
    {
        LogsEmail.Opener = new RecordingOpener(works: false);
        _run.OpenConsole();

        // Calls the page directly, without the buttons, so only copying and reporting are tested.
        // The copy must happen even though the opener refuses.
        _run.Console.SendLogs();
        _run.Step();

        // Lines are stamped with the time since the program started, whatever it is by now.
        Assert.Matches(@"\[\d\d:\d\d\] ", _run.Host.Runtime.Clipboard.GetText());
        // The reason comes from the opener's problem text, so this shows that it is passed on to
        // the user.
        Assert.Contains("no mail was opened: xdg-open is not on the PATH", _run.Menu!.PopUp!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Stands in for the system's link opener so that no mail program starts. When it works it
    /// records the address, and otherwise it returns false with a reason and records nothing.
    /// </summary>
    private sealed class RecordingOpener(bool works) : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public bool TryOpen(string url, out string problem)
        {
            problem = works ? string.Empty : "xdg-open is not on the PATH";
            if (works)
            {
                Opened.Add(url);
            }

            return works;
        }
    }
}
