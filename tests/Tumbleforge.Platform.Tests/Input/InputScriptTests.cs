using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Platform.Tests.Input;

public sealed class InputScriptTests
{
    public static TheoryData<string, InputEvent> GoodLines => new()
    {
        { "3 key down H", new InputEvent(3, InputEventKind.KeyDown, Key.H, default, 0f) },
        { "0 key up escape", new InputEvent(0, InputEventKind.KeyUp, Key.Escape, default, 0f) },
        { "12 key tap KeypadPlus", new InputEvent(12, InputEventKind.KeyTap, Key.KeypadPlus, default, 0f) },
        { "5 pointer down 100 200.5", new InputEvent(5, InputEventKind.PointerDown, Key.None, new Vector2(100, 200.5f), 0f) },
        { "6 pointer move -3 4", new InputEvent(6, InputEventKind.PointerMove, Key.None, new Vector2(-3, 4), 0f) },
        { "7 pointer up 0 0", new InputEvent(7, InputEventKind.PointerUp, Key.None, Vector2.Zero, 0f) },
        { "8 right down 640 360", new InputEvent(8, InputEventKind.RightDown, Key.None, new Vector2(640, 360), 0f) },
        { "9 right up 1 2", new InputEvent(9, InputEventKind.RightUp, Key.None, new Vector2(1, 2), 0f) },
        { "10 wheel -1.5", new InputEvent(10, InputEventKind.Wheel, Key.None, default, -1.5f) },
        { "  4\tkey   down   Alpha1  ", new InputEvent(4, InputEventKind.KeyDown, Key.Alpha1, default, 0f) },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Each_action_parses_into_its_event(string line, InputEvent expected)
    {
        var script = InputScript.Parse(line);

        Assert.Equal(expected, Assert.Single(script.Events));
    }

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
    [InlineData("2 key down", 1, "unknown action")]
    [InlineData("2 jump", 1, "unknown action")]
    [InlineData("2 pointer down 10 x", 1, "expected a position X Y")]
    [InlineData("2 pointer drag 10 10", 1, "expected pointer down, move or up")]
    [InlineData("2 right move 10 10", 1, "expected pointer down, move or up, or right down or up")]
    [InlineData("2 wheel lots", 1, "expected a number of notches")]
    public void A_bad_line_is_reported_with_the_file_and_its_line_number(string text, int line, string why)
    {
        var error = Assert.Throws<FormatException>(() => InputScript.Parse(text, "moves.txt"));

        Assert.StartsWith($"moves.txt, line {line}: {why}", error.Message);
        Assert.Contains(text.Split('\n')[line - 1].Trim(), error.Message);
    }

    [Fact]
    public void Events_are_ordered_by_frame_and_events_of_one_frame_keep_the_order_of_the_file()
    {
        // Enough events that a sort which does not keep equal elements in place would shuffle them.
        var lines = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            lines.Add($"{(i % 2 == 0 ? 9 : 3)} pointer move {i} 0");
        }

        var script = InputScript.Parse(string.Join('\n', lines));

        Assert.Equal([.. Enumerable.Repeat(3, 20), .. Enumerable.Repeat(9, 20)], script.Events.Select(e => e.Frame));
        var expectedX = Enumerable.Range(0, 40).Where(i => i % 2 == 1).Concat(Enumerable.Range(0, 40).Where(i => i % 2 == 0));
        Assert.Equal(expectedX.Select(i => (float)i), script.Events.Select(e => e.Position.X));
    }

    [Fact]
    public void A_script_can_be_loaded_from_a_file_and_names_it_in_errors()
    {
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
            """);
        var player = new InputScriptPlayer(script, () => Time.FrameCount);
        host.Runtime.InputOverlay = player;
        var state = host.Runtime.Input;
        var seen = new List<string>();

        for (var frame = 1; frame <= 6; frame++)
        {
            host.Step();
            seen.Add(
                $"{Time.FrameCount}: space {state.GetKeyDown(Key.Space)}/{state.GetKeyUp(Key.Space)} " +
                $"A {state.GetKeyDown(Key.A)}/{state.GetKey(Key.A)}/{state.GetKeyUp(Key.A)} " +
                $"button {state.GetMouseButtonDown(0)}/{state.GetMouseButton(0)}/{state.GetMouseButtonUp(0)} " +
                $"at {state.MousePosition.X},{state.MousePosition.Y} wheel {state.ScrollDelta}");
        }

        Assert.Equal(
            [
                "1: space True/True A False/False/False button False/False/False at 0,0 wheel 0",
                "2: space False/False A True/True/False button True/True/False at 10,20 wheel 0",
                "3: space False/False A False/True/False button False/True/False at 30,20 wheel 0",
                "4: space False/False A False/False/True button False/False/True at 30,25 wheel 0",
                "5: space False/False A False/False/False button False/False/False at 30,25 wheel 2",
                "6: space False/False A False/False/False button False/False/False at 30,25 wheel 0",
            ],
            seen);
        Assert.True(player.Finished);
    }
}
