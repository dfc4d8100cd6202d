/*
 * Drives an InputField through simulated pointer, keyboard, clipboard and script input, and checks
 * its text, caret, selection, scrolling, events and per-frame allocations. The constructor builds
 * one field with its text and placeholder in a UiTestScene, and the tests then act on the scene's
 * host rather than on the field's internals. Input is queued first and takes effect when the host
 * steps a frame, which is why the helpers Type, Press and Play pair the two. A test has to give
 * the field the focus, by a tap or ActivateInputField, before keys reach it. Two small behaviours
 * at the end serve as probes: one samples the keyboard state during its own update, the other
 * receives an event wired up in loaded content.
 */
using System.Numerics;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tests.Assets;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Platform.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    /// <summary>
    /// The field is anchored to the middle of the canvas, so a tap here lands on it. With a size of
    /// 300 by 40 it spans x 490 to 790 and y 340 to 380, which puts points such as (100, 100) and
    /// (10, 10) outside.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    private readonly UiTestScene _scene = new();
    private readonly InputField _field;
    private readonly Text _text;
    private readonly Text _placeholder;
    /// <summary>
    /// Receives each value OnEndEdit raises, in order, so a test can tell both what was handed over
    /// and how often.
    /// </summary>
    private readonly List<string> _endEdits = [];

    /// <summary>
    /// xUnit creates a new instance for each test case, so the scene, the field and the recorded
    /// edits start fresh every time and no test sees another's text or focus.
    /// </summary>
    public InputFieldTests()
    {
        var canvas = UiTestScene.Canvas();
        var box = UiTestScene.Box(canvas.GameObject, "Field", new Vector2(0.5f), new Vector2(300, 40));
        box.GameObject.AddComponent<Image>();
        _field = box.GameObject.AddComponent<InputField>();
        _text = Stretched(box.GameObject, "Text").GameObject.AddComponent<Text>();
        _text.Alignment = TextAnchor.MiddleLeft;
        // With raycasts off for the text and the placeholder, a click is not caught by these
        // children, which cover most of the box, and lands on the Image of the field's own object.
        _text.RaycastTarget = false;
        _placeholder = Stretched(box.GameObject, "Placeholder").GameObject.AddComponent<Text>();
        _placeholder.Value = "Enter a name";
        _placeholder.Italic = true;
        _placeholder.RaycastTarget = false;
        // The field writes what it shows into this Text and switches the placeholder on and off,
        // so both must be assigned before the first frame runs.
        _field.TextComponent = _text;
        _field.Placeholder = _placeholder;
        _field.OnEndEdit.AddListener(_endEdits.Add);
        // One frame lets the new components start and be laid out; the tests read state such as
        // the placeholder's Enabled flag straight after construction.
        _scene.Host.Step();
    }

    /// <summary>
    /// Input set here is seen by the field at the next step of the host. Key state lasts across
    /// frames, so a test that calls KeyDown must call KeyUp itself.
    /// </summary>
    private ManualInput Keys => _scene.Host.Input;

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_click_gives_the_focus_and_a_click_elsewhere_takes_it_and_ends_the_edit()
    {
        Assert.False(_field.IsFocused);

        _scene.Tap(Centre);
        Assert.True(_field.IsFocused);
        Type("abc");

        _scene.Tap(new Vector2(100, 100));
        Assert.False(_field.IsFocused);
        Assert.Equal(["abc"], _endEdits);

        // Keys reach a field only while it has the focus.
        Type("d");
        Assert.Equal("abc", _field.Text);
    }

    /// <summary>
    /// Each row holds the actions, then the expected text, caret and anchor. Caret and anchor
    /// differ only when something is selected: after "hello", two shifted Lefts leave the anchor at
    /// 5 and move the caret to 3, so typing X replaces "lo" and gives "helX" with both at 4. An
    /// unshifted Left or Right collapses a selection to its left or right end instead of moving one
    /// further. Positions count UTF-16 units, so the emoji takes two: two Rights from the start of
    /// "a😀b" end at 3, and one Backspace removes the whole pair.
    /// </summary>
    public static TheoryData<string[], string, int, int> Edits => new()
    {
        { ["type hello"], "hello", 5, 5 },
        { ["type hello", "tap Backspace"], "hell", 4, 4 },
        { ["type hello", "tap Left", "tap Left", "tap Backspace"], "helo", 2, 2 },
        { ["type hello", "tap Home", "tap Delete"], "ello", 0, 0 },
        { ["type hello", "tap End", "tap Delete"], "hello", 5, 5 },
        { ["tap Backspace", "tap Delete", "tap Left"], "", 0, 0 },
        { ["type hello", "tap Home", "tap Right", "shift End"], "hello", 5, 1 },
        { ["type hello", "shift Left", "shift Left"], "hello", 3, 5 },
        { ["type hello", "shift Left", "shift Left", "type X"], "helX", 4, 4 },
        { ["type hello", "shift Left", "shift Left", "tap Backspace"], "hel", 3, 3 },
        { ["type hello", "tap Home", "shift Right", "tap Delete"], "ello", 0, 0 },
        { ["type hello", "shift Home", "tap Left"], "hello", 0, 0 },
        { ["type hello", "shift Home", "tap Right"], "hello", 5, 5 },
        { ["type hello", "shift Home", "shift Right", "shift Right"], "hello", 2, 5 },
        { ["type hello", "ctrl A", "type J"], "J", 1, 1 },
        { ["type hello", "tap Home", "type >"], ">hello", 1, 1 },
        { ["type a\U0001F600b", "tap Left", "tap Backspace"], "ab", 1, 1 },
        { ["type a\U0001F600b", "tap Home", "tap Right", "tap Right"], "a\U0001F600b", 3, 3 },
    };

    /// <summary>
    /// Starts from an empty, focused field and plays the row's actions a frame at a time. The last
    /// check compares the Text component too, so the shown string has to follow the edited one;
    /// this works because the rows are short enough to fit without scrolling.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void Keys_edit_the_text_and_move_or_extend_the_selection(string[] actions, string text, int caret, int anchor)
    {
        _scene.Tap(Centre);

        Play(actions);

        Assert.Equal(text, _field.Text);
        Assert.Equal(caret, _field.CaretPosition);
        Assert.Equal(anchor, _field.SelectionAnchor);
        Assert.Equal(text, _text.Value);
    }

    /// <summary>
    /// Three letters go from "abcdef": f on the frame of the press, then e and d on the two frames
    /// with a Repeat. The second step has the key held but no Repeat, and it must delete nothing,
    /// so the field relies on repeat events and does not time the hold itself.
    /// </summary>
    [Fact]
    public void A_held_key_repeats_as_the_keyboard_repeats_it()
    {
        _scene.Tap(Centre);
        Type("abcdef");

        Keys.KeyDown(Key.Backspace);
        _scene.Host.Step();
        _scene.Host.Step();
        Keys.Repeat(Key.Backspace);
        _scene.Host.Step();
        Keys.Repeat(Key.Backspace);
        _scene.Host.Step();
        Keys.KeyUp(Key.Backspace);
        _scene.Host.Step();

        Assert.Equal("abc", _field.Text);
    }

    /// <summary>
    /// Pointer positions are derived from the laid-out glyphs, so the test holds whatever the
    /// font's widths are. A press one unit inside the left edge of a glyph puts the caret before
    /// it, and one unit inside the right edge puts it after.
    /// </summary>
    [Fact]
    public void Dragging_the_pointer_selects_from_the_press_to_where_it_is()
    {
        _field.Text = "hello world";
        // The glyph positions below are read from the layout, so a frame has to run after the text
        // is set. Glyph X is measured from the middle of the text, hence the added Centre.X.
        _scene.Host.Step();
        var glyphs = _text.Layout.Glyphs;
        var left = Centre.X + glyphs[0].X + 1f;
        // Glyph 4 is the o that ends "hello", so this point means caret 5. Glyph 6 is the w after
        // the space, so the next one means caret 7.
        var afterO = Centre.X + glyphs[4].X + glyphs[4].Advance - 1f;
        var afterW = Centre.X + glyphs[6].X + glyphs[6].Advance - 1f;

        _scene.Press(new Vector2(left, Centre.Y));
        // The 5 units of vertical movement stay within the 40-high field and must not affect which
        // character is picked.
        _scene.MoveTo(new Vector2(afterO, Centre.Y + 5));
        _scene.Release();

        Assert.True(_field.IsFocused);
        Assert.Equal("hello", _field.SelectedText);
        Assert.Equal(5, _field.CaretPosition);

        // A shift-click moves the caret and keeps the anchor.
        Keys.KeyDown(Key.LeftShift);
        _scene.Tap(new Vector2(afterW, Centre.Y));
        Keys.KeyUp(Key.LeftShift);
        Assert.Equal("hello w", _field.SelectedText);

        // A plain click puts the caret down without a selection.
        _scene.Tap(new Vector2(afterO, Centre.Y));
        Assert.Equal((5, 5), (_field.CaretPosition, _field.SelectionAnchor));
    }

    /// <summary>
    /// The steps build on one another: "hello" is copied from the start and pasted at the end, then
    /// the last two letters are cut, which leaves "hello worldhel" and puts "lo" on the clipboard.
    /// The later checks depend on that "lo" still being there.
    /// </summary>
    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard()
    {
        _scene.Tap(Centre);
        Type("hello world");

        Play("tap Home", "shift Right", "shift Right", "shift Right", "shift Right", "shift Right", "ctrl C");
        Assert.Equal("hello", _scene.Host.Clipboard.GetText());

        Play("tap End", "ctrl V");
        Assert.Equal("hello worldhello", _field.Text);

        Play("shift Left", "shift Left", "ctrl X");
        Assert.Equal("hello worldhel", _field.Text);
        Assert.Equal("lo", _scene.Host.Clipboard.GetText());

        // Nothing selected: copy leaves the clipboard alone.
        Play("ctrl C");
        Assert.Equal("lo", _scene.Host.Clipboard.GetText());

        // Characters the keyboard sends with Control held are not typed.
        Keys.KeyDown(Key.LeftControl);
        Type("v");
        Keys.KeyUp(Key.LeftControl);
        Assert.Equal("hello worldhel", _field.Text);
    }

    /// <summary>
    /// The space, the line break and the x in the pasted string are dropped one by one and the
    /// digits around them kept, so "4 2\nx7" becomes "427". The caret follows the three characters
    /// that went in, not the six that were pasted.
    /// </summary>
    [Fact]
    public void A_paste_keeps_only_what_the_content_type_allows()
    {
        _field.ContentType = InputContentType.Integer;
        _scene.Host.Clipboard.SetText("4 2\nx7");
        _scene.Tap(Centre);

        Play("ctrl V");

        Assert.Equal("427", _field.Text);
        Assert.Equal(3, _field.CaretPosition);
    }

    /// <summary>
    /// The placeholder depends on the text alone: focusing an empty field leaves it visible, the
    /// first character hides it and deleting that character brings it back. Text set by code has
    /// the same effect once a frame has run.
    /// </summary>
    [Fact]
    public void The_placeholder_shows_while_the_text_is_empty()
    {
        Assert.True(_placeholder.Enabled);

        _scene.Tap(Centre);
        Assert.True(_placeholder.Enabled);
        Type("a");
        Assert.False(_placeholder.Enabled);
        Play("tap Backspace");
        Assert.True(_placeholder.Enabled);

        _field.Text = "set by code";
        _scene.Host.Step();
        Assert.False(_placeholder.Enabled);
    }

    /// <summary>
    /// Each row holds the content type, the character limit, what is typed and what must remain; a
    /// limit of 0 means no limit. Refused characters do not use up the limit, so "1x234" with limit
    /// 2 gives "12". A minus counts only as the first accepted character: in "a-.5" the a is
    /// refused, so the minus still comes first. An emoji needs two units and is refused whole when
    /// only one is left. The C# escape \U takes exactly eight digits, so the last row types an
    /// emoji followed by the digit 5.
    /// </summary>
    public static TheoryData<InputContentType, int, string, string> Filters => new()
    {
        { InputContentType.Integer, 0, "12a.5-", "125" },
        { InputContentType.Integer, 0, "-12-3", "-123" },
        { InputContentType.Integer, 0, "--1", "-1" },
        { InputContentType.Decimal, 0, "-1.2.3", "-1.23" },
        { InputContentType.Decimal, 0, "a-.5", "-.5" },
        { InputContentType.Decimal, 0, "1-2,5", "125" },
        { InputContentType.Standard, 0, "any #thing, é!", "any #thing, é!" },
        { InputContentType.Standard, 3, "abcdef", "abc" },
        { InputContentType.Integer, 2, "1x234", "12" },
        { InputContentType.Standard, 2, "a\U0001F600", "a" },
        { InputContentType.Integer, 0, "\U0001F6005", "5" },
    };

    /// <summary>
    /// Type and limit are set before the tap, so the filter is in force from the first character.
    /// The caret check shows that a refused character does not move the caret either.
    /// </summary>
    [Theory]
    [MemberData(nameof(Filters))]
    public void Characters_the_content_type_does_not_take_are_refused(InputContentType type, int limit, string typed, string expected)
    {
        _field.ContentType = type;
        _field.CharacterLimit = limit;
        _scene.Tap(Centre);

        Type(typed);

        Assert.Equal(expected, _field.Text);
        Assert.Equal(expected.Length, _field.CaretPosition);
    }

    [Fact]
    public void Nothing_goes_in_front_of_a_leading_minus_and_a_number_takes_one_point()
    {
        _field.ContentType = InputContentType.Decimal;
        _scene.Tap(Centre);
        Type("-1.5");

        // With the caret at 0, the 7 and the second minus would land in front of the existing
        // minus, and the point would also be a second one, so all three are refused and the caret
        // stays where it is.
        Play("tap Home", "type 7-.");
        Assert.Equal("-1.5", _field.Text);

        // Right moves past the minus, where a 2 is allowed and gives "-21.5". At the end the point
        // of ".9" is refused and the 9 is taken, which gives "-21.59".
        Play("tap Right", "type 2", "tap End", "type .9");
        Assert.Equal("-21.59", _field.Text);

        // Code that sets the text goes through the same filter.
        _field.Text = "x3.1.4";
        Assert.Equal("3.14", _field.Text);
    }

    /// <summary>
    /// Enter ends the edit without cancelling: the listener gets the text once, the focus goes, and
    /// the event system has nothing selected any more.
    /// </summary>
    [Fact]
    public void Enter_ends_the_edit_with_the_text()
    {
        _scene.Tap(Centre);
        Type("42");

        Play("tap Enter");

        Assert.False(_field.IsFocused);
        Assert.False(_field.WasCanceled);
        Assert.Equal(["42"], _endEdits);
        Assert.Null(_scene.Events.CurrentSelected);

        // Later frames do not raise it again.
        _scene.Host.Step(3);
        Assert.Single(_endEdits);
    }

    /// <summary>
    /// Two readings are compared: what the probe saw during its own update, and what the static
    /// property says once the frame is over. Both must stay true through the frame in which Escape
    /// ends the edit and turn false in the next one, so a shortcut on the same key does not fire as
    /// well.
    /// </summary>
    [Fact]
    public void The_keyboard_counts_as_taken_while_a_field_edits_and_in_the_frame_its_edit_ends()
    {
        // The probe is created after the field and therefore updates after it, which is the order
        // this test needs.
        var probe = new SceneObject("Shortcuts").AddComponent<KeyboardProbe>();
        _scene.Host.Step();
        Assert.False(probe.Taken);

        _scene.Tap(Centre);
        Assert.True(probe.Taken);
        Assert.True(InputField.IsKeyboardTaken);

        // The probe updates after the field, which has let go by then: Escape still belongs to the field this frame.
        Play("tap Escape");
        Assert.True(probe.Taken);
        Assert.True(InputField.IsKeyboardTaken);

        _scene.Host.Step();
        Assert.False(probe.Taken);
        Assert.False(InputField.IsKeyboardTaken);
    }

    [Fact]
    public void Escape_puts_back_the_text_from_before_the_edit()
    {
        var changes = new List<string>();
        // The starting text is set before the listener is attached, so it does not show up in the
        // recorded changes.
        _field.Text = "old";
        _field.OnValueChanged.AddListener(changes.Add);
        _scene.Tap(Centre);
        // The three letters arrive in a single frame and raise one change, "oldnew", not one for
        // each letter. Escape raises a second one with the restored text, while OnEndEdit stays
        // silent.
        Play("tap End", "type new");
        Assert.Equal("oldnew", _field.Text);

        Play("tap Escape");

        Assert.Equal("old", _field.Text);
        Assert.Equal("old", _text.Value);
        Assert.False(_field.IsFocused);
        Assert.True(_field.WasCanceled);
        Assert.Empty(_endEdits);
        Assert.Equal(["oldnew", "old"], changes);

        // Code that sets the text is heard too, when it changes something.
        _field.Text = "old";
        _field.Text = "set";
        _field.SetTextWithoutNotify("quiet");
        Assert.Equal(["oldnew", "old", "set"], changes);
    }

    /// <summary>
    /// With a rate of 1, samples a quarter of a second apart fall at 0.25, 0.5, 0.75 and 1.0
    /// seconds and read lit, dark, dark, lit. The half-second mark already counts as dark and the
    /// full second as lit again.
    /// </summary>
    [Fact]
    public void The_caret_blinks_on_the_engine_clock_and_a_keystroke_lights_it_again()
    {
        _field.CaretBlinkRate = 1f;
        _scene.Tap(Centre);
        Assert.True(_field.CaretVisible);

        // One blink a second: lit for the first half, dark for the second.
        var seen = new List<bool>();
        for (var i = 0; i < 8; i++)
        {
            _scene.Host.RunFor(0.25f);
            seen.Add(_field.CaretVisible);
        }

        Assert.Equal([true, false, false, true, true, false, false, true], seen);

        // The loop ended at 2.0 seconds, so another half second lands at 2.5, in the dark half.
        // The keystroke must restart the blink for the caret to be visible right after it.
        _scene.Host.RunFor(0.5f);
        Assert.False(_field.CaretVisible);
        Type("a");
        Assert.True(_field.CaretVisible);
        Assert.True(_field.TryGetMarks(out var marks));
        Assert.True(marks.ShowCaret);

        _scene.Tap(new Vector2(10, 10));
        // Without the focus there is no caret and TryGetMarks returns false, so its marks may be
        // used only when it returns true.
        Assert.False(_field.CaretVisible);
        Assert.False(_field.TryGetMarks(out _));
    }

    /// <summary>
    /// Eighty digits are far wider than the field, so the Text component holds just the visible
    /// slice, and FirstShownIndex says where in the full text that slice begins.
    /// </summary>
    [Fact]
    public void A_long_text_scrolls_to_keep_the_caret_inside_the_field()
    {
        var digits = string.Concat(Enumerable.Repeat("0123456789", 8));
        _field.Text = digits;
        _scene.Host.Step();
        var width = _text.RectTransform.Rect.Width;

        // Not focused: it shows from the start, only as much as fits.
        Assert.Equal(0, _field.FirstShownIndex);
        // xUnit takes the expected prefix first, so this says the shown slice is the beginning of
        // the full text. The EndsWith check further down works the same way.
        Assert.StartsWith(_text.Value, digits);
        Assert.True(_text.Value.Length < digits.Length);

        // Activating the field from code puts the caret at the end of the text, which forces the
        // slice to move to the last digits.
        _field.ActivateInputField();
        _scene.Host.Step();
        Assert.True(_field.FirstShownIndex > 0);
        Assert.EndsWith(_text.Value, digits);
        AssertCaretInside();

        Play("tap Home");
        Assert.Equal(0, _field.FirstShownIndex);
        AssertCaretInside();

        // Walking right, the text starts to scroll once the caret passes 90% of the width.
        var firstScroll = -1;
        for (var i = 1; i <= digits.Length; i++)
        {
            Play("tap Right");
            AssertCaretInside();
            // An infinite width limit measures the slice on one line, so at every caret position
            // the shown characters have to fit the text's width; 0.01 allows for float rounding.
            Assert.True(_text.GetPreferredSize(float.PositiveInfinity).X <= width + 0.01f);
            if (firstScroll < 0 && _field.FirstShownIndex > 0)
            {
                // Only the first scroll is examined. The limit of 85% is looser than the 90% at
                // which scrolling starts, because the text moves by whole characters and the caret
                // may come to rest a little further left.
                firstScroll = i;
                Assert.True(_field.TryGetMarks(out var marks));
                Assert.True(marks.Caret.Center.X > _text.RectTransform.Rect.XMin + (0.85f * width));
            }
        }

        Assert.True(firstScroll > 0);

        // Walking back, the text scrolls back once the caret passes 10% from the left.
        Play("tap Left");
        // The index is noted after the first Left, so the check covers the next two. That close to
        // the end the caret is still far from the left tenth, and the slice must not move.
        var scrolledAt = _field.FirstShownIndex;
        Play("tap Left", "tap Left");
        Assert.Equal(scrolledAt, _field.FirstShownIndex);
    }

    /// <summary>
    /// The press near the left edge puts the anchor at 0, and it has to stay there although the
    /// start of the text scrolls out of view.
    /// </summary>
    [Fact]
    public void Dragging_past_the_edge_scrolls_the_text_along_with_the_selection()
    {
        _field.Text = string.Concat(Enumerable.Repeat("0123456789", 8));
        _scene.Host.Step();
        var rect = _text.RectTransform.Rect;

        _scene.Press(new Vector2(Centre.X + rect.XMin + 1f, Centre.Y));
        var shown = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            // Each move goes one unit further, so the pointer really moves in every round while
            // staying beyond the right edge.
            _scene.MoveTo(new Vector2(Centre.X + rect.XMax + 20f + i, Centre.Y));
            shown.Add(_field.FirstShownIndex);
        }

        _scene.Release();

        Assert.True(shown[^1] > shown[0], string.Join(",", shown));
        Assert.Equal(0, _field.SelectionAnchor);
        // The caret is an index into the full text. It can exceed the number of characters shown
        // only if the selection has run past the first visible slice.
        Assert.True(_field.CaretPosition > _text.Value.Length);
        AssertCaretInside();
    }

    /// <summary>
    /// The field takes the fitting over from the Text: it reads the 12 to 60 range, switches the
    /// component's own BestFit off and sets FontSize itself. Fitting against the visible slice
    /// would let the size change while scrolling. Eighty digits do not fit even at 12, so the size
    /// stops at the minimum and the rest is reached by scrolling.
    /// </summary>
    [Fact]
    public void A_best_fit_text_settles_on_one_size_for_the_whole_text_and_then_scrolls()
    {
        _text.BestFit = true;
        _text.MinSize = 12;
        _text.MaxSize = 60;
        _field.Text = "short";
        _scene.Host.Step();

        // The field is 40 high: the short text takes the largest size that fits it.
        Assert.Equal(40f, _text.FontSize);
        Assert.False(_text.BestFit);

        _field.Text = string.Concat(Enumerable.Repeat("0123456789", 8));
        _field.ActivateInputField();
        _scene.Host.Step();
        Assert.Equal(12f, _text.FontSize);
        Assert.True(_field.FirstShownIndex > 0);
        AssertCaretInside();
    }

    /// <summary>
    /// Numbers at the start of the script lines are frames, counted from the start value taken just
    /// below, since the engine's frame counter may already have advanced. The hash inside the
    /// quotes is text and the one after them starts a comment. Backspace then removes the 1, which
    /// leaves the hash last.
    /// </summary>
    [Fact]
    public void An_input_script_clicks_the_field_types_into_it_and_ends_the_edit()
    {
        var script = InputScript.Parse(
            """
            2 pointer down 640 360
            3 pointer up 640 360
            5 text "say \"hi\" #1"   # typed in one frame
            6 key tap Backspace
            8 key tap Enter
            """,
            "field.txt");
        var start = Platform.Timing.Time.FrameCount;
        _scene.Host.Runtime.InputOverlay = new InputScriptPlayer(script, () => Platform.Timing.Time.FrameCount - start);

        // Ten frames are enough to pass frame 8, where Enter ends the edit.
        _scene.Host.Step(10);

        Assert.Equal(["say \"hi\" #"], _endEdits);
    }

    [Fact]
    public void A_focused_field_with_a_blinking_caret_allocates_nothing_per_frame()
    {
        _scene.Tap(Centre);
        Type("steady text");
        // These frames let buffers and caches that are filled on first use settle before the first
        // reading, so the next 120 measure the steady state.
        _scene.Host.Step(90);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _scene.Host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(_field.IsFocused);

        // Moving the caret and selecting reuse what is laid out too (the first round warms the key sets up).
        void MoveAround()
        {
            Press(Key.Left);
            Press(Key.Right);
            Press(Key.Left, Key.LeftShift);
            Press(Key.Right);
            Press(Key.Home, Key.LeftShift);
            Press(Key.End);
        }

        MoveAround();
        before = GC.GetAllocatedBytesForCurrentThread();
        MoveAround();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(11, _field.CaretPosition);
    }

    /// <summary>
    /// The component and method names in the JSON must match EndEditProbe and its Ended method, and
    /// the refs must match the child names, so renaming one of them means changing the template
    /// too.
    /// </summary>
    [Fact]
    public void A_field_loads_from_content_with_its_parts_and_wired_end_edit()
    {
        const string Template = """
            {
              "name": "AmountField",
              "components": [
                { "type": "RectTransform", "m_sizeDelta": [300, 40] },
                { "type": "Image" },
                {
                  "type": "InputField",
                  "m_textComponent": { "ref": "InputFieldText" },
                  "m_placeholder": { "ref": "PlaceholderText" },
                  "m_text": "12",
                  "m_contentType": "Decimal",
                  "m_characterLimit": 6,
                  "m_selectionColor": [0.66, 0.8, 1, 0.75],
                  "m_onEndEdit": { "m_calls": [{ "m_target": { "ref": "." }, "m_component": "EndEditProbe", "m_method": "Ended" }] }
                },
                { "type": "EndEditProbe" }
              ],
              "children": [
                { "name": "InputFieldText", "components": [{ "type": "RectTransform", "m_anchorMin": [0, 0], "m_anchorMax": [1, 1], "m_sizeDelta": [-20, 0] }, { "type": "Text", "m_raycastTarget": false }] },
                { "name": "PlaceholderText", "components": [{ "type": "RectTransform", "m_anchorMin": [0, 0], "m_anchorMax": [1, 1], "m_sizeDelta": [-20, 0] }, { "type": "Text", "m_text": "amount", "m_italic": true, "m_raycastTarget": false }] }
              ]
            }
            """;
        using var content = new ContentFolder();
        content.Write("Prefabs/UI/AmountField", Template);
        // The fixture's own field sits at the same spot, so it is switched off to leave the tap
        // and the keys to the loaded one.
        _field.GameObject.SetActive(false);
        var canvas = UiTestScene.Canvas("Loaded");
        var loaded = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/UI/AmountField")!, canvas.Transform).GetComponent<InputField>()!;
        _scene.Host.Step();

        Assert.Equal("12", loaded.Text);
        Assert.Equal("12", loaded.TextComponent!.Value);
        Assert.Equal(InputContentType.Decimal, loaded.ContentType);
        Assert.False(loaded.Placeholder!.Enabled);

        _scene.Tap(Centre);
        // With "12" already there and a limit of 6, the point, the 5 and two of the nines fit. The
        // x is refused without counting, and the last two nines exceed the limit, which gives
        // "12.599".
        Play("tap End", "type .5x9999", "tap Enter");

        Assert.Equal("12.599", loaded.Text);
        Assert.Equal(["12.599"], loaded.GetComponent<EndEditProbe>()!.Values);
    }

    /// <summary>
    /// Anchors at the parent's corners make the child follow its size, and the -20 takes 10 units
    /// off each side: in the 300-wide box the text is 280 wide and the full 40 high.
    /// </summary>
    private static RectTransform Stretched(SceneObject parent, string name) =>
        UiTestScene.Rect(parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-20, 0));

    /// <summary>
    /// Requires a focused field, since TryGetMarks fails otherwise. The caret and the text's
    /// rectangle are compared in the same local space.
    /// </summary>
    private void AssertCaretInside()
    {
        Assert.True(_field.TryGetMarks(out var marks));
        var rect = _text.RectTransform.Rect;
        Assert.InRange(marks.Caret.Center.X, rect.XMin - 0.01f, rect.XMax + 0.01f);
    }

    /// <summary>
    /// The whole string arrives in one frame, as if many characters had been typed between two
    /// updates.
    /// </summary>
    private void Type(string text)
    {
        Keys.Type(text);
        _scene.Host.Step();
    }

    /// <summary>"type TEXT", "tap KEY", "shift KEY" (tapped with Shift held) and "ctrl KEY", one frame each.</summary>
    private void Play(params string[] actions)
    {
        foreach (var action in actions)
        {
            // Splits at the first space only, so "type hello world" keeps its later space. An
            // action without a space makes the slice throw, and a key name must match the Key enum
            // exactly, including case, or Enum.Parse throws.
            var space = action.IndexOf(' ');
            var (verb, argument) = (action[..space], action[(space + 1)..]);
            if (verb == "type")
            {
                Type(argument);
                continue;
            }

            var modifier = verb switch
            {
                "shift" => Key.LeftShift,
                "ctrl" => Key.LeftControl,
                _ => Key.None,
            };
            Press(Enum.Parse<Key>(argument), modifier);
        }
    }

    /// <summary>Taps <paramref name="key"/> for one frame, with <paramref name="modifier"/> held during it.</summary>
    private void Press(Key key, Key modifier = Key.None)
    {
        if (modifier != Key.None)
        {
            Keys.KeyDown(modifier);
        }

        Keys.Tap(key);
        _scene.Host.Step();
        if (modifier != Key.None)
        {
            // The modifier goes up after the step, so it is still down in the frame that handles
            // the key. The next step is the first to see it released.
            Keys.KeyUp(modifier);
        }
    }
}

/// <summary>Asks in its own update, as a shortcut handler would, whether an input field has the keyboard.</summary>
public sealed class KeyboardProbe : Behaviour
{
    /// <summary>
    /// Holds the answer from the probe's latest update, which can differ from what the property
    /// returns after the frame has finished.
    /// </summary>
    public bool Taken { get; private set; }

    protected internal override void Update() => Taken = InputField.IsKeyboardTaken;
}

/// <summary>Collects what an input field's end-edit event wired in content hands it.</summary>
public sealed class EndEditProbe : Behaviour
{
    public List<string> Values { get; } = [];

    /// <summary>
    /// Called by name through the m_calls entry in the content, so it must stay public and take the
    /// string the event passes.
    /// </summary>
    public void Ended(string value) => Values.Add(value);
}
