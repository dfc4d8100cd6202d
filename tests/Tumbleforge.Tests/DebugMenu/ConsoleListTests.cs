/*
 * Checks the console's row list, its log store and single log entries. ConsoleListTests drives the
 * list through a DebugMenuHarness: Fill writes lines with Log and steps a frame, the test scrolls
 * and steps again, then reads offsets, shown indexes and row counts. ConsoleStoreTests feeds a
 * store directly or runs the menu without a game, ConsoleAllocationTests measures such a menu-only
 * run, and ConsoleLogTests calls entries, search and text helpers with no harness. A written line
 * reaches the store with a frame step, so a read placed before the step sees the older state.
 */
using System.Numerics;
using Tumbleforge.Platform.Diagnostics;
using ZDDebug.Console;

namespace Tumbleforge.Tests.DebugMenu;

public sealed class ConsoleListTests : IDisposable
{
    private readonly DebugMenuHarness _run = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so a test starts from its own harness with the
    /// console page already open.
    /// </summary>
    public ConsoleListTests()
    {
        Log.WriteToConsole = false;
        _run.OpenConsole();
    }

    public void Dispose() => _run.Dispose();

    private ConsoleRowList List => _run.Console.MenuView;

    private Vector2 ListCentre => DebugMenuHarness.Centre(List.Viewport);

    /// <summary>
    /// Writes lines numbered from 0, then steps once so that they reach the store. The store also
    /// holds lines logged at start-up, so its count can be higher than the number written here.
    /// </summary>
    private void Fill(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Log.Info("Marble " + i);
        }

        _run.Step();
    }

    [Fact]
    public void Scrolling_through_ten_thousand_lines_never_makes_more_than_120_rows()
    {
        // A fill as large as the cap pushes the start-up lines out, which is why the count below
        // is exactly the cap.
        Fill(ConsoleLogStore.MAX_MESSAGES);
        Assert.Equal(ConsoleLogStore.MAX_MESSAGES, _run.Store.Count);
        Assert.True(List.IsAttachedToBottom);
        Assert.Equal(_run.Store.GetLogsCount() - 1, List.LastShownIndex);

        List.GoToTop();
        _run.Step();
        // The row count at the top is the baseline for the loop. A row cut by the upper or lower
        // edge can add or remove one, hence the tolerance of one row either way.
        var shown = List.ActiveRowCount;
        Assert.InRange(shown, 5, ConsoleRowList.MAX_ROWS);
        // Steps of 7.3 rows land at changing fractions of a row (7.3, 14.6, 21.9), so the loop
        // meets partly visible rows as well as jumps that replace several rows together.
        for (var offset = 0f; offset < List.MaxScrollOffset; offset += List.RowHeight * 7.3f)
        {
            List.ScrollTo(offset);
            _run.Step();
            Assert.InRange(List.RowObjectCount, 1, ConsoleRowList.MAX_ROWS);
            Assert.InRange(List.ActiveRowCount, shown - 1, shown + 1);
            // A reused row must carry both the new index and the matching entry. Assert.Same
            // compares references, so an equal line from another position would not pass.
            Assert.Equal(List.FirstShownIndex, List.RowFor(List.FirstShownIndex)!.Index);
            Assert.Same(_run.Store.GetLog(List.FirstShownIndex), List.RowFor(List.FirstShownIndex)!.Log);
        }

        // After the whole journey the pool has grown to its limit and stayed there. The child
        // count also shows that no surplus row objects are left under the content.
        Assert.Equal(ConsoleRowList.MAX_ROWS, List.RowObjectCount);
        Assert.Equal(ConsoleRowList.MAX_ROWS, List.Content.GameObject.Transform.ChildCount);
    }

    [Fact]
    public void Moving_by_one_row_gives_a_new_line_to_one_row_only()
    {
        Fill(500);
        List.ScrollTo(List.RowHeight * 100);
        _run.Step();
        // Read after the jump to row 100 has been stepped, so the rebinding done by that jump is
        // not counted. Moving on by one row height then lets one row leave and one enter, which is
        // a single rebind.
        var before = List.RebindCount;

        List.ScrollBy(List.RowHeight);
        _run.Step();

        Assert.Equal(before + 1, List.RebindCount);
    }

    [Fact]
    public void The_mouse_wheel_and_a_drag_scroll_the_list_and_new_lines_keep_a_list_at_the_bottom_there()
    {
        Fill(300);
        var bottom = List.ScrollOffset;
        Assert.Equal(List.MaxScrollOffset, bottom);

        _run.Wheel(ListCentre, 2f);
        // A positive wheel value moves towards earlier lines, so the offset falls by two wheel
        // steps and the list lets go of the bottom.
        Assert.Equal(bottom - (2 * List.WheelStep), List.ScrollOffset, 0.01f);
        Assert.False(List.IsAttachedToBottom);

        // Scrolled up, a new line leaves the view where it is.
        var up = List.ScrollOffset;
        Log.Info("Arrives while scrolled up");
        // The line arrives with a frame step, and the second frame gives a list that wrongly
        // followed it the chance to move.
        _run.Step(2);
        Assert.Equal(up, List.ScrollOffset);

        // Dragging the list down by 200 pixels shows earlier lines.
        var scale = List.Viewport.Canvas!.RootCanvas.ScaleFactor;
        _run.Drag(ListCentre, ListCentre + new Vector2(0f, 200f));
        // The pointer moves in screen pixels while the offset is in canvas units, so the distance
        // is divided by the scale factor: at a scale of 2, 200 pixels would be 100 units.
        Assert.Equal(up - (200f / scale), List.ScrollOffset, 0.5f);

        // Back at the bottom (the "↓" button) it follows new lines again.
        _run.Click("GoToBottomButton");
        Log.Info("Arrives at the bottom");
        _run.Step();
        Assert.Equal(List.MaxScrollOffset, List.ScrollOffset);
        Assert.Equal(_run.Store.GetLogsCount() - 1, List.LastShownIndex);

        _run.Click("GoToTopButton");
        Assert.Equal(0f, List.ScrollOffset);
        Assert.Equal(0, List.FirstShownIndex);
    }

    [Fact]
    public void Hosted_in_a_scroll_view_the_list_follows_where_the_content_was_moved()
    {
        Fill(300);
        // In this mode the list reads its position from the content instead of setting it. Moving
        // the content by 40 row heights makes index 40 the first shown, and the wheel turn below
        // must leave it there.
        List.ContentMovedElsewhere = true;

        List.Content.AnchoredPosition = new Vector2(0f, List.RowHeight * 40);
        _run.Step();

        Assert.Equal(40, List.FirstShownIndex);
        Assert.False(List.IsAttachedToBottom);
        _run.Wheel(ListCentre, 3f);
        Assert.Equal(40, List.FirstShownIndex);
    }

    [Fact]
    public void The_console_keeps_at_most_ten_thousand_lines_dropping_the_oldest_and_counting_them()
    {
        // Start-up lines count towards the drops. With a cap of 10,000 the two fills write 5,000
        // and 5,050 lines, 50 over the cap, so the dropped total is 50 plus what was held before.
        // Numbering restarts in the second fill, so the newest line is "Marble 5049".
        var before = _run.Store.Count;
        Fill(ConsoleLogStore.MAX_MESSAGES / 2);
        Fill((ConsoleLogStore.MAX_MESSAGES / 2) + 50);

        var store = _run.Store;
        Assert.Equal(ConsoleLogStore.MAX_MESSAGES, store.Count);
        Assert.Equal(50 + before, store.DroppedCount);
        Assert.Equal("Marble " + ((ConsoleLogStore.MAX_MESSAGES / 2) + 49), store.GetAnyLog(store.Count - 1).LogString);
        Assert.Equal(store.Count, store.GetLogsCount());
        Assert.Equal(store.LogCount + store.WarningCount + store.ErrorCount, store.Count);
        Assert.StartsWith(store.DroppedCount + " oldest dropped", _run.Console.DroppedText, StringComparison.Ordinal);
    }
}

public sealed class ConsoleStoreTests
{
    [Fact]
    public void A_collapsed_row_counts_only_the_equal_lines_still_held()
    {
        // Four "same" lines and one "other" fill the five places. The sixth line pushes out the
        // oldest "same", so the collapsed counts must read 3 and 2, not 4 and 2.
        var store = new ConsoleLogStore(maxMessages: 5) { Collapsed = true };
        for (var i = 0; i < 4; i++)
        {
            store.HandleNewLog("same", string.Empty, LogType.Log, i);
        }

        store.HandleNewLog("other", string.Empty, LogType.Log, 5f);
        store.HandleNewLog("other", string.Empty, LogType.Log, 6f);

        Assert.Equal(1, store.DroppedCount);
        Assert.Equal(["same", "other"], Enumerable.Range(0, store.GetLogsCount()).Select(i => store.GetLog(i)!.LogString));
        Assert.Equal(3, store.GetLog(0)!.CollapsedCount);
        Assert.Equal(2, store.GetLog(1)!.CollapsedCount);
    }

    [Fact]
    public async Task Lines_written_on_another_thread_reach_the_console_on_the_next_frame()
    {
        using var run = new DebugMenuHarness(game: false);
        // The line is written on a pool thread and awaited, so it exists before the check below.
        // It must still be absent from the store until the harness steps a frame.
        await Task.Run(() => Log.Warning("Written by the save writer"));
        Assert.NotEqual("Written by the save writer", run.Store.GetLog(run.Store.GetLogsCount() - 1)?.LogString);

        run.Step();

        Assert.Equal("Written by the save writer", run.Store.GetLog(run.Store.GetLogsCount() - 1)!.LogString);
    }
}

public sealed class ConsoleAllocationTests
{
    [Fact]
    public void A_steady_frame_with_the_console_open_on_ten_thousand_lines_allocates_nothing()
    {
        // The menu alone, without a level running, so only the menu's own frame is measured.
        using var run = new DebugMenuHarness(game: false);
        Log.WriteToConsole = false;
        run.OpenConsole();
        for (var i = 0; i < ConsoleLogStore.MAX_MESSAGES; i++)
        {
            Log.Info("Marble " + i);
        }

        run.Step();
        // Collapsing and expanding again keeps the work of both switches out of the measured
        // frames and leaves the list uncollapsed with its full number of lines.
        run.Click(run.Find("CollapseLogsToggle"));
        run.Click(run.Find("CollapseLogsToggle"));

        // Long enough for the smoothed frame-time readout to settle on the headless frame's value.
        run.Step(300);

        // The counter covers the current thread alone, so the frames have to run on this thread
        // for the measurement to mean anything. The 30 frames together must add zero bytes.
        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Step(30);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A closed menu could also allocate nothing, so this shows that the open one was measured.
        Assert.True(run.Menu!.IsOpen);
    }
}

public sealed class ConsoleLogTests
{
    /// <summary>
    /// Seconds are cut, not rounded, so 59.9 gives 59. Whole hours fall away: 3725 seconds are 62
    /// minutes and 5 seconds, shown as 02:05, and 3600.5 starts again at 00:00.
    /// </summary>
    public static TheoryData<float, string> Times => new()
    {
        { 0f, "[00:00]" },
        { 59.9f, "[00:59]" },
        { 3725f, "[02:05]" },
        { 3600.5f, "[00:00]" },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void The_time_tag_shows_minutes_within_the_hour_and_seconds(float seconds, string tag) =>
        Assert.Equal(tag, new ConsoleLog("m", string.Empty, LogType.Log, seconds).TimeTag);

    [Fact]
    public void A_long_warning_is_shortened_in_its_row_and_a_long_error_is_not()
    {
        var text = new string('x', 400);
        // The 297 kept characters and the three dots make 300 in all. The same text as an error
        // stays at its full 400.
        Assert.Equal(new string('x', 297) + "...", new ConsoleLog(text, "trace", LogType.Warning, 0f).DisplayLogString);
        Assert.Equal(text, new ConsoleLog(text, "trace", LogType.Error, 0f).DisplayLogString);
        Assert.Contains("\nStacktrace: trace", new ConsoleLog(text, "trace\r\n", LogType.Error, 0f).GetLogText(), StringComparison.Ordinal);
    }

    [Fact]
    public void Equal_messages_have_equal_hashes_and_the_counter_stops_at_999()
    {
        // The time, 1 or 9 seconds, must stay out of the hash or repeated lines would not count as
        // equal. The log type is part of it.
        Assert.Equal(new ConsoleLog("a", "s", LogType.Log, 1f).HashCode, new ConsoleLog("a", "s", LogType.Log, 9f).HashCode);
        Assert.NotEqual(new ConsoleLog("a", "s", LogType.Log, 1f).HashCode, new ConsoleLog("a", "s", LogType.Warning, 1f).HashCode);
        Assert.Equal("999", ConsoleRowList.CounterText(5000));
        // The same string instance must come back for the same number, so showing a counter again
        // needs no new string.
        Assert.Same(ConsoleRowList.CounterText(12), ConsoleRowList.CounterText(12));
    }

    [Fact]
    public void A_pattern_that_backtracks_for_ever_stops_at_the_time_limit_and_matches_nothing()
    {
        // The final "!" keeps the end anchor from matching, so the engine goes on trying ways to
        // split the long run of "a". The search must answer false when its time is up and not let
        // an exception out.
        var search = new KeywordSearch("(a+)+$");
        var text = new string('a', 40000) + "!";

        Assert.False(search.Matches(text));
        Assert.Equal("x", search.Highlight("x", "#FEFF5D"));
    }

    /// <summary>
    /// Broken JSON comes back untouched. In the last row only the JSON part is indented, and the
    /// words before it stay on the first line.
    /// </summary>
    public static TheoryData<string, string> Beautified => new()
    {
        { "no json here", "no json here" },
        { "broken {\"a\": }", "broken {\"a\": }" },
        { "sent {\"a\":1}", "sent {\n  \"a\": 1\n}" },
    };

    [Theory]
    [MemberData(nameof(Beautified))]
    public void Json_is_laid_out_and_anything_else_is_left_as_it_was(string text, string expected) =>
        Assert.Equal(expected, ConsoleLog.BeautifyJson(text));
}
