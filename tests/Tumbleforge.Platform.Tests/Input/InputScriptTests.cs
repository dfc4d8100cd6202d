/*
 * Covers the text format for scripted input, from parsing one line to playing a whole script into
 * a running host. InputScript.Parse turns lines into InputEvents ordered by frame, or throws a
 * FormatException that names the source and the line; Load does the same for a file on disk.
 * InputScriptPlayer then hands the events to the runtime as its input overlay, choosing them by
 * the current frame number. The tables of good and bad lines together pin down the grammar, so a
 * change to the parser usually needs a row in one of them.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Platform.Tests.Input;

public sealed class InputScriptTests
{
    /// <summary>
    /// Each row pairs a line with the event it must give; parts an action doesn't use stay at
    /// Key.None, a zero position and 0. The rows also fix the lenient cases: key names ignore case,
    /// runs of spaces and tabs separate words, and a # starts a comment even without a space before
    /// it, but not inside quotes. The limits themselves, 16384 pixels and 100 notches, are still
    /// accepted.
    /// </summary>
    public static TheoryData<string, InputEvent> GoodLines => new()
    {
        { "3 key down H", new InputEvent(3, InputEventKind.KeyDown, Key.H, default, 0f) },
        { "1 key up escape", new InputEvent(1, InputEventKind.KeyUp, Key.Escape, default, 0f) },
        { "12 key tap KeypadPlus", new InputEvent(12, InputEventKind.KeyTap, Key.KeypadPlus, default, 0f) },
        { "5 pointer down 100 200.5", new InputEvent(5, InputEventKind.PointerDown, Key.None, new Vector2(100, 200.5f), 0f) },
        { "6 pointer move -3 4", new InputEvent(6, InputEventKind.PointerMove, Key.None, new Vector2(-3, 4), 0f) },
        { "7 pointer up 0 0", new InputEvent(7, InputEventKind.PointerUp, Key.None, Vector2.Zero, 0f) },
        { "8 right down 640 360", new InputEvent(8, InputEventKind.RightDown, Key.None, new Vector2(640, 360), 0f) },
        { "9 right up 1 2", new InputEvent(9, InputEventKind.RightUp, Key.None, new Vector2(1, 2), 0f) },
        { "10 wheel -1.5", new InputEvent(10, InputEventKind.Wheel, Key.None, default, -1.5f) },
        { "  4\tkey   down   Alpha1  ", new InputEvent(4, InputEventKind.KeyDown, Key.Alpha1, default, 0f) },
        { "30  key tap H            # press and release", new InputEvent(30, InputEventKind.KeyTap, Key.H, default, 0f) },
        { "60 pointer down 640 360#no space before it", new InputEvent(60, InputEventKind.PointerDown, Key.None, new Vector2(640, 360), 0f) },
        { "11 pointer move -16384 16384", new InputEvent(11, InputEventKind.PointerMove, Key.None, new Vector2(-16384, 16384), 0f) },
        { "12 wheel -100", new InputEvent(12, InputEventKind.Wheel, Key.None, default, -100f) },
        { "13 text \"hello\"", new InputEvent(13, InputEventKind.Text, Key.None, default, 0f, "hello") },
        { "14 text   \"two  spaces \"  ", new InputEvent(14, InputEventKind.Text, Key.None, default, 0f, "two  spaces ") },
        { "15 text \"a \\\"quote\\\" and \\\\ slash\"", new InputEvent(15, InputEventKind.Text, Key.None, default, 0f, "a \"quote\" and \\ slash") },
        { "16 text \"#1 # not a comment\" # a comment", new InputEvent(16, InputEventKind.Text, Key.None, default, 0f, "#1 # not a comment") },
        { "17 text \"12a.5-\"", new InputEvent(17, InputEventKind.Text, Key.None, default, 0f, "12a.5-") },
        { "18 text \"é ✓\"", new InputEvent(18, InputEventKind.Text, Key.None, default, 0f, "é ✓") },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Each_action_parses_into_its_event(string line, InputEvent expected)
    {
        var script = InputScript.Parse(line);

        Assert.Equal(expected, Assert.Single(script.Events));
    }

    /// <summary>
    /// Only lines with an action become events, so the five lines here leave two, and LastFrame is
    /// the frame of the later one.
    /// </summary>
    [Fact]
    public void Comments_blank_lines_and_windows_line_ends_are_skipped()
    {
        var script = InputScript.Parse("# warm up\r\n\r\n2 key down A\r\n   # indented comment\r\n4 key up A\r\n");

        Assert.Equal([2, 4], script.Events.Select(e => e.Frame));
        Assert.Equal(4, script.LastFrame);
    }

    [Theory]
    [InlineData("1 key down A\n\n# ok so far\nfive key down A", 4, "expected a frame number and an action")]
    [InlineData("-1 key down A", 1, "expected a frame number and an action")]
    [InlineData("7", 1, "expected a frame number and an action")]
    [InlineData("1 key down A\n2 key down Banana", 2, "unknown key 'Banana'")]
    [InlineData("2 key down None", 1, "unknown key 'None'")]
    [InlineData("2 key press A", 1, "expected key down, up or tap")]
    [InlineData("2 key down", 1, "key needs down, up or tap and a key name")]
    [InlineData("2 key tap 999", 1, "unknown key '999'")]
    [InlineData("2 key tap 0", 1, "unknown key '0'")]
    [InlineData("2 jump", 1, "unknown action 'jump'")]
    [InlineData("0 key tap H", 1, "frames count from 1")]
    [InlineData("00 key tap H # frame zero", 1, "frames count from 1")]
    [InlineData("+3 key tap H", 1, "expected a frame number and an action")]
    [InlineData("2 pointer down 10 x", 1, "needs a finite number for x and y, not 'x'")]
    [InlineData("2 pointer down 100", 1, "pointer down needs x and y")]
    [InlineData("2 pointer move 1 2 3", 1, "pointer move needs x and y")]
    [InlineData("2 right", 1, "right needs down or up, then x and y")]
    [InlineData("2 right down", 1, "right down needs x and y")]
    [InlineData("2 pointer down NaN 5", 1, "needs a finite number for x and y, not 'NaN'")]
    [InlineData("2 pointer up 5 -Infinity", 1, "needs a finite number for x and y, not '-Infinity'")]
    [InlineData("2 pointer up 16385 0", 1, "a position is at most 16384 pixels either way")]
    [InlineData("2 wheel NaN", 1, "needs a finite number of notches, not 'NaN'")]
    [InlineData("2 wheel 1e39", 1, "needs a finite number of notches, not '1e39'")]
    [InlineData("2 wheel 100.5", 1, "wheel turns at most 100 notches either way")]
    [InlineData("2 wheel", 1, "wheel needs one number of notches")]
    [InlineData("2 key tap H # fine\n3 wheel 1 2 # two numbers", 2, "wheel needs one number of notches")]
    [InlineData("2 pointer drag 10 10", 1, "expected pointer down, move or up")]
    [InlineData("2 right move 10 10", 1, "expected pointer down, move or up, or right down or up")]
    [InlineData("2 wheel lots", 1, "needs a finite number of notches, not 'lots'")]
    [InlineData("2 text hello", 1, "text needs the characters in double quotes")]
    [InlineData("2 text", 1, "text needs the characters in double quotes")]
    [InlineData("2 text \"hello", 1, "the text has no closing quote")]
    [InlineData("2 text \"hello\\\"", 1, "the text has no closing quote")]
    [InlineData("2 text \"\"", 1, "text needs at least one character")]
    [InlineData("2 text \"a\" \"b\"", 1, "nothing may follow the closing quote of a text")]
    [InlineData("2 text \"a\"b", 1, "nothing may follow the closing quote of a text")]
    [InlineData("2 text \"new\\nline\"", 1, "in a text a backslash goes before a quote or another backslash only")]
    [InlineData("2 text \"tab\there\"", 1, "a text may not hold control characters")]
    [InlineData("1 text \"ok\"\n2 text \"a # b", 2, "the text has no closing quote")]
    public void A_bad_line_is_reported_with_the_file_and_its_line_number(string text, int line, string why)
    {
        // The name is only a label for the message; the text comes from the argument and no such
        // file is read.
        var error = Assert.Throws<FormatException>(() => InputScript.Parse(text, "moves.txt"));

        // The prefix fixes source, line and reason, and the message may go on after it; the check
        // below wants the faulty line quoted as well.
        Assert.StartsWith($"moves.txt, line {line}: {why}", error.Message);
        Assert.Contains(text.Split('\n')[line - 1].Trim(), error.Message);
    }

    /// <summary>
    /// Keeps the documentation honest: the first code block under the input scripts heading must
    /// parse, so editing that example can fail this test.
    /// </summary>
    [Fact]
    public void The_example_in_the_readme_parses()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        var section = readme[readme.IndexOf("### Input scripts", StringComparison.Ordinal)..];
        // The fence must be bare and followed directly by a line feed; adding 4 steps over the
        // three backticks and that line feed.
        var start = section.IndexOf("```\n", StringComparison.Ordinal) + 4;
        var example = section[start..section.IndexOf("```", start, StringComparison.Ordinal)];

        var script = InputScript.Parse(example, "README.md");

        Assert.Contains("#", example[example.IndexOf('\n')..]);
        Assert.Equal(10, script.Events.Count);
        // The tenth event shows escaped quotes resolved and a # inside quotes kept as text.
        Assert.Equal("say \"hi\" #1", script.Events[9].Text);
        Assert.Equal(new InputEvent(60, InputEventKind.PointerDown, Key.None, new Vector2(640, 360), 0f), script.Events[3]);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until it finds the one holding the solution
    /// file, so the tests have to run from somewhere beneath the repository.
    /// </summary>
    private static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(directory!.FullName, "Tumbleforge.slnx")))
        {
            directory = directory.Parent;
        }

        return directory.FullName;
    }

    [Fact]
    public void Events_are_ordered_by_frame_and_events_of_one_frame_keep_the_order_of_the_file()
    {
        // Enough events that a sort which does not keep equal elements in place would shuffle them.
        var lines = new List<string>();
        // Even numbers go to frame 9 and odd ones to frame 3, so the file alternates 9, 3, 9, 3,
        // and x carries the line's place in the file.
        for (var i = 0; i < 40; i++)
        {
            lines.Add($"{(i % 2 == 0 ? 9 : 3)} pointer move {i} 0");
        }

        var script = InputScript.Parse(string.Join('\n', lines));

        Assert.Equal([.. Enumerable.Repeat(3, 20), .. Enumerable.Repeat(9, 20)], script.Events.Select(e => e.Frame));
        // Frame 3 comes first with 1, 3, 5 up to 39, then frame 9 with 0, 2, 4 up to 38; any swap
        // within a frame would show up in x.
        var expectedX = Enumerable.Range(0, 40).Where(i => i % 2 == 1).Concat(Enumerable.Range(0, 40).Where(i => i % 2 == 0));
        Assert.Equal(expectedX.Select(i => (float)i), script.Events.Select(e => e.Position.X));
    }

    [Fact]
    public void A_script_can_be_loaded_from_a_file_and_names_it_in_errors()
    {
        // The random part of the name keeps test runs at the same time from sharing a file.
        var file = Path.Combine(Path.GetTempPath(), $"tumbleforge-script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, "1 key tap Space\n2 key hold Space\n");
        try
        {
            var error = Assert.Throws<FormatException>(() => InputScript.Load(file));
            Assert.StartsWith($"{file}, line 2:", error.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Plays a script through the real frame loop and writes the input state down as one string per
    /// frame, so one comparison covers keys, button, pointer, wheel and text.
    /// </summary>
    [Fact]
    public void A_played_script_applies_each_event_on_its_frame()
    {
        using var host = new HeadlessHost();
        var script = InputScript.Parse(
            """
            1 key tap Space
            2 key down A
            2 pointer down 10 20
            3 pointer move 30 20
            4 key up A
            4 pointer up 30 25
            5 wheel 2
            5 text "ab"
            5 text "c"
            """);
        // The player asks for the frame number through this callback, so its events follow the
        // host's own count, which the first step brings to 1.
        var player = new InputScriptPlayer(script, () => Time.FrameCount);
        host.Runtime.InputOverlay = player;
        var state = host.Runtime.Input;
        var seen = new List<string>();

        // Runs one frame past the last event, which shows that the wheel and the typed text are
        // gone again on frame 6.
        for (var frame = 1; frame <= 6; frame++)
        {
            host.Step();
            // Space is read as down/up, and A and the button as down/held/up. Typed text is added
            // only when there is some.
            seen.Add(
                $"{Time.FrameCount}: space {state.GetKeyDown(Key.Space)}/{state.GetKeyUp(Key.Space)} " +
                $"A {state.GetKeyDown(Key.A)}/{state.GetKey(Key.A)}/{state.GetKeyUp(Key.A)} " +
                $"button {state.GetMouseButtonDown(0)}/{state.GetMouseButton(0)}/{state.GetMouseButtonUp(0)} " +
                $"at {state.MousePosition.X},{state.MousePosition.Y} wheel {state.ScrollDelta}" +
                (state.TypedText.Length > 0 ? $" typed {state.TypedText}" : string.Empty));
        }

        // The tap on frame 1 gives down and up together. On frame 4 the release carries its own
        // position, so the pointer lands on 30,25 and stays there. The two texts of frame 5 join
        // in file order to "abc".
        Assert.Equal(
            [
                "1: space True/True A False/False/False button False/False/False at 0,0 wheel 0",
                "2: space False/False A True/True/False button True/True/False at 10,20 wheel 0",
                "3: space False/False A False/True/False button False/True/False at 30,20 wheel 0",
                "4: space False/False A False/False/True button False/False/True at 30,25 wheel 0",
                "5: space False/False A False/False/False button False/False/False at 30,25 wheel 2 typed abc",
                "6: space False/False A False/False/False button False/False/False at 30,25 wheel 0",
            ],
            seen);
        Assert.True(player.Finished);
    }
}
