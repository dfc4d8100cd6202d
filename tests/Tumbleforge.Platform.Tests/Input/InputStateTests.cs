/*
 * Pins down how raw input becomes the state that a frame sees: keys, mouse buttons, pointer,
 * wheel, touches and typed text. A test queues input on the host's Input, calls Step to run one
 * frame, then reads the result through State. Presses, releases, wheel turns and text last for a
 * single frame, so the number of steps between cause and check matters. Two tests also hold the
 * frame loop to allocating nothing once it has warmed up.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Tests.Input;

public sealed class InputStateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private InputState State => _host.Runtime.Input;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_touch_source_states_its_fingers_afresh_each_frame()
    {
        // A touch device (no mouse emulation) lists the fingers that are down now, not every finger seen so far.
        _host.Runtime.EmulateTouchFromMouse = false;
        // With mouse emulation off, this overlay supplies the only finger.
        var fingers = new OneFrameFinger();
        _host.Runtime.InputOverlay = fingers;
        fingers.Next = (0, new Vector2(10, 10), TouchPhase.Began);
        _host.Step();
        Assert.Equal(1, State.TouchCount);
        fingers.Next = (0, new Vector2(10, 10), TouchPhase.Ended);
        _host.Step();
        Assert.Equal(1, State.TouchCount);
        Assert.Equal(TouchPhase.Ended, State.GetTouch(0).Phase);
        // Nothing is supplied for this frame, so the ended finger must drop out and not linger
        // from the frame before.
        _host.Step();
        Assert.Equal(0, State.TouchCount);
    }

    /// <summary>
    /// Reports a finger for a single poll, as a touch device does that lists only current contacts.
    /// </summary>
    private sealed class OneFrameFinger : IInputSource
    {
        public (int Finger, Vector2 Position, TouchPhase Phase)? Next { get; set; }

        public void Poll(RawInput raw)
        {
            if (Next is { } finger)
            {
                raw.Fingers.Add(finger);
            }

            // Cleared after each poll, so a later frame has no finger unless the test sets one
            // again.
            Next = null;
        }
    }

    /// <summary>
    /// The press frame reads both down and held, while the release frame reads up and no longer
    /// held; each edge lasts one frame.
    /// </summary>
    [Fact]
    public void A_held_key_is_down_on_its_first_frame_held_while_held_and_up_on_the_frame_after_release()
    {
        _host.Input.KeyDown(Key.Space);
        Assert.Equal("down held", StepAndRead(Key.Space));
        Assert.Equal("held", StepAndRead(Key.Space));
        Assert.Equal("held", StepAndRead(Key.Space));
        _host.Input.KeyUp(Key.Space);
        Assert.Equal("up", StepAndRead(Key.Space));
        Assert.Equal(string.Empty, StepAndRead(Key.Space));
        Assert.False(State.AnyKeyDown);
    }

    [Fact]
    public void A_tap_within_one_frame_counts_as_one_press_and_one_release()
    {
        // Counts from inside Update through the static Input, the way a scene script reads keys,
        // and so sees every frame, including those the test doesn't inspect.
        var counter = new SceneObject("Counter").AddComponent<KeyCounter>();
        _host.Step();

        _host.Input.Tap(Key.Enter);
        Assert.Equal("down up", StepAndRead(Key.Enter));
        Assert.True(State.AnyKeyDown);
        // Extra frames would raise the counts if either edge were reported twice.
        _host.Step(3);

        Assert.Equal(1, counter.Downs);
        Assert.Equal(1, counter.Ups);
        // Press and release both came before the same step, so the key was never held at the time
        // of a frame.
        Assert.Equal(0, counter.HeldFrames);
    }

    [Fact]
    public void Keys_change_independently()
    {
        _host.Input.KeyDown(Key.A);
        _host.Step();
        _host.Input.KeyDown(Key.B);
        _host.Input.KeyUp(Key.A);

        _host.Step();

        Assert.Equal("up", Read(Key.A));
        Assert.Equal("down held", Read(Key.B));
    }

    [Fact]
    public void Mouse_buttons_have_the_same_edges_and_the_pointer_its_delta()
    {
        _host.Input.PointerDown(new Vector2(100, 50));
        _host.Step();
        Assert.True(State.GetMouseButtonDown(0) && State.GetMouseButton(0));
        Assert.Equal(new Vector2(100, 50), State.MousePosition);

        _host.Input.PointerPosition = new Vector2(110, 40);
        _host.Step();
        Assert.False(State.GetMouseButtonDown(0));
        Assert.True(State.GetMouseButton(0));
        // The pointer went from 100,50 to 110,40, a change of 10 and -10; with no further move the
        // next frame's delta is zero.
        Assert.Equal(new Vector2(10, -10), State.MouseDelta);

        _host.Input.PointerUp();
        _host.Step();
        Assert.True(State.GetMouseButtonUp(0));
        Assert.False(State.GetMouseButton(0));
        // A button that was never pressed reads as up, and asking for it doesn't throw.
        Assert.False(State.GetMouseButton(7));
        Assert.Equal(Vector2.Zero, State.MouseDelta);
    }

    [Fact]
    public void The_wheel_counts_for_one_frame()
    {
        _host.Input.Scroll(1);
        _host.Input.Scroll(2);
        _host.Step();
        // Both turns came before the same step, so they add up: 1 + 2 = 3.
        Assert.Equal(3f, State.ScrollDelta);
        _host.Step();
        Assert.Equal(0f, State.ScrollDelta);
    }

    /// <summary>
    /// Emulated touch follows the button through a whole press, one recorded frame at a time.
    /// </summary>
    [Fact]
    public void The_left_button_is_finger_zero_from_press_to_release()
    {
        var phases = new List<string>();
        _host.Input.PointerDown(new Vector2(10, 10));
        Record();
        Record();
        _host.Input.PointerPosition = new Vector2(15, 10);
        Record();
        _host.Input.PointerUp();
        Record();
        Record();

        // Began has no delta even though the pointer has just jumped to 10,10; the later move from
        // x 10 to 15 gives 5,0.
        Assert.Equal(["Began 0,0", "Stationary 0,0", "Moved 5,0", "Ended 0,0", "none"], phases);

        void Record()
        {
            _host.Step();
            if (State.TouchCount == 0)
            {
                phases.Add("none");
                return;
            }

            var touch = State.GetTouch(0);
            Assert.Equal(0, touch.FingerId);
            phases.Add($"{touch.Phase} {touch.DeltaPosition.X},{touch.DeltaPosition.Y}");
        }
    }

    [Fact]
    public void Holding_keys_and_the_pointer_allocates_nothing_per_frame()
    {
        _host.Input.KeyDown(Key.Space);
        _host.Input.KeyDown(Key.LeftShift);
        _host.Input.PointerDown(new Vector2(5, 5));
        // Warm-up frames let one-time costs and buffer growth happen before the count starts.
        _host.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(300);
        // The counter covers the current thread only, so this measures work that Step does on the
        // test's own thread.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(State.GetKey(Key.Space));
    }

    [Fact]
    public void Typed_text_lasts_one_frame_in_order_without_control_characters()
    {
        // The tab and the line feed must be filtered out while the letters around them stay in
        // order.
        _host.Input.Type("ab\tc\n");
        // The second character takes two chars, a surrogate pair, and both halves have to survive
        // the filter.
        _host.Input.Type("\u00E9\U0001F600");
        _host.Step();
        Assert.Equal("abc\u00E9\U0001F600", State.TypedText.ToString());

        _host.Step();
        Assert.Equal(0, State.TypedText.Length);
    }

    [Fact]
    public void A_repeat_counts_with_the_press_for_a_held_key_only_on_the_frame_it_comes()
    {
        _host.Input.KeyDown(Key.Backspace);
        var seen = new List<bool>();
        _host.Step();
        seen.Add(State.GetKeyDownOrRepeat(Key.Backspace));
        _host.Step();
        seen.Add(State.GetKeyDownOrRepeat(Key.Backspace));
        _host.Input.Repeat(Key.Backspace);
        _host.Step();
        seen.Add(State.GetKeyDownOrRepeat(Key.Backspace));
        // A repeat does not count as a new press, so code that reads only GetKeyDown still sees
        // one press per hold.
        Assert.False(State.GetKeyDown(Key.Backspace));
        _host.Step();
        seen.Add(State.GetKeyDownOrRepeat(Key.Backspace));

        Assert.Equal([true, false, true, false], seen);
    }

    [Fact]
    public void Typing_every_frame_allocates_nothing_once_the_buffers_have_grown()
    {
        const string Word = "marbles";
        // Typing the same word once beforehand grows the buffers to the size that every later
        // frame needs.
        _host.Input.Type(Word);
        _host.Step();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            _host.Input.Type(Word);
            _host.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Word, State.TypedText.ToString());
    }

    private string StepAndRead(Key key)
    {
        _host.Step();
        return Read(key);
    }

    /// <summary>
    /// Joins the states that hold, in the order down, held, up: a tap gives "down up" and an
    /// untouched key an empty string.
    /// </summary>
    private string Read(Key key) =>
        string.Join(' ', new[] { State.GetKeyDown(key) ? "down" : null, State.GetKey(key) ? "held" : null, State.GetKeyUp(key) ? "up" : null }.Where(s => s is not null));

    private sealed class KeyCounter : Behaviour
    {
        public int Downs;
        public int Ups;
        public int HeldFrames;

        protected internal override void Update()
        {
            Downs += Platform.Input.Input.GetKeyDown(Key.Enter) ? 1 : 0;
            Ups += Platform.Input.Input.GetKeyUp(Key.Enter) ? 1 : 0;
            HeldFrames += Platform.Input.Input.GetKey(Key.Enter) ? 1 : 0;
        }
    }
}
