/*
 * Scripted pointer input drives the joystick, drag, offset, swipe and body controls through a test
 * host, one frame per step, and the tests check what the controls report. A test sets the window
 * size, adds a control, registers a recorder on it and steps once, and then presses, moves and
 * releases. The helpers write to the host's input and step a frame, so the touch area and the
 * control have handled the input before the next assertion. The touch area's listeners are static,
 * which is why they are cleared around each test.
 */
using System.Numerics;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Machines;
using Tumbleforge.Tests.Support;
using ZDGameplay;

namespace Tumbleforge.Tests.Toolkit;

/// <summary>
/// The touch controls fed by scripted mouse drags (the left button is finger 0), at two window sizes:
/// the values are shares of the screen width, so the same drag relative to the window gives the same values.
/// </summary>
public sealed class TouchControlTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public TouchControlTests()
    {
        // Listeners are static and would outlive the test that added them, so they go before this
        // test's area exists and again in Dispose.
        TouchArea.ClearAllListeners();
        new SceneObject("TouchArea").AddComponent<TouchArea>();
    }

    public void Dispose()
    {
        TouchArea.ClearAllListeners();
        _host.Dispose();
    }

    /// <summary>
    /// Three methods serve all three control interfaces, so one recorder fits any of the controls.
    /// Values keeps the reports in order, which lets a test tell "nothing reported" (empty) from
    /// "zero reported".
    /// </summary>
    private sealed class Recorder : IJoyControllable, IDragControllable, IOffsetControllable
    {
        public List<Vector2> Values { get; } = new();

        public int Starts { get; private set; }

        public int Stops { get; private set; }

        public void ControlChanged(Vector2 offset) => Values.Add(offset);

        public void ControlStart() => Starts++;

        public void ControlStop() => Stops++;
    }

    /// <summary>
    /// Read from the host on each use, so At follows a later UseWindow.
    /// </summary>
    private Vector2 Screen => _host.Host.Input.ScreenSize;

    /// <summary>
    /// Has to run before the first At, Press or MoveTo of a test, since those turn shares into
    /// pixels with the size set at that moment.
    /// </summary>
    private void UseWindow(float width, float height) => _host.Host.Input.ScreenSize = new Vector2(width, height);

    /// <summary>A point given in shares of the width right and up from the centre, in the engine's top-left pixels.</summary>
    private Vector2 At(float right, float up) => new((Screen.X / 2f) + (right * Screen.X), (Screen.Y / 2f) - (up * Screen.X));

    /// <summary>
    /// The step lets the controls see the press before the test goes on. Without arguments the
    /// press lands in the centre, so later MoveTo arguments equal the offset from the press.
    /// </summary>
    private void Press(float right = 0f, float up = 0f)
    {
        _host.Host.Input.PointerDown(At(right, up));
        _host.Step();
    }

    /// <summary>
    /// One call is one frame of movement. Calling it twice with the same point plays a resting
    /// finger.
    /// </summary>
    private void MoveTo(float right, float up)
    {
        _host.Host.Input.PointerPosition = At(right, up);
        _host.Step();
    }

    private void Release()
    {
        _host.Host.Input.PointerUp();
        _host.Step();
    }

    /// <summary>
    /// Shares go to pixels and back through float division, so an exact comparison could fail on
    /// rounding.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// One landscape and one portrait window. Expected values stay the same in both, which would
    /// not hold if a control divided by the height.
    /// </summary>
    public static TheoryData<float, float> Windows => new() { { 1280f, 720f }, { 640f, 900f } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_joystick_reports_its_deflection_and_clamps_at_full_size(float width, float height)
    {
        UseWindow(width, height);
        var recorder = new Recorder();
        var stick = new SceneObject("Stick").AddComponent<VirtualJoystick>();
        stick.RegisterControllable(recorder);
        _host.Step();

        Press();
        Assert.Equal(1, recorder.Starts);
        MoveTo(0.03f, 0f); // inside the dead zone: nothing yet
        Assert.Empty(recorder.Values);
        MoveTo(0.1f, 0.05f);
        // Full deflection is 0.2 of the width, so the pull gives 0.1 / 0.2 = 0.5 and 0.05 / 0.2 =
        // 0.25.
        Near(new Vector2(0.5f, 0.25f), recorder.Values[^1]);
        MoveTo(0.4f, 0f); // twice the stick's size
        Near(new Vector2(1f, 0f), recorder.Values[^1]);
        MoveTo(0.01f, 0f); // back near the press point: it has moved once, so the dead zone no longer applies
        Near(new Vector2(0.05f, 0f), recorder.Values[^1]);
        Release();
        Assert.Equal(1, recorder.Stops);
        Assert.False(stick.IsPressed);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_joystick_whose_base_follows_the_finger_answers_at_once_to_a_pull_let_back(float width, float height)
    {
        UseWindow(width, height);
        var recorder = new Recorder();
        var stick = new SceneObject("Stick").AddComponent<VirtualJoystick>();
        Authored.Set(stick, "m_followInput", true);
        stick.RegisterControllable(recorder);
        _host.Step();
        Press();
        MoveTo(0.4f, 0f);
        Near(new Vector2(1f, 0f), recorder.Values[^1]);
        // The finger is 0.4 from the centre and the stick's size is 0.2, so the base is dragged
        // along to 0.2: 256 px in the 1280 window, 128 px in the 640 one.
        Assert.Equal(0.2f * width, stick.BasePosition.X - (width / 2f), 2);
        MoveTo(0.35f, 0f);
        // Measured from the moved base: (0.35 - 0.2) / 0.2 = 0.75. From a base left at the press
        // point the result would still be clamped to 1.
        Near(new Vector2(0.75f, 0f), recorder.Values[^1]);
    }

    [Fact]
    public void A_joystick_of_no_size_reports_zero_rather_than_NaN()
    {
        var recorder = new Recorder();
        var stick = new SceneObject("Stick").AddComponent<VirtualJoystick>();
        stick.RegisterControllable(recorder);
        // With size zero the deflection would be a division by zero, and a NaN handed to a
        // listener would spread through its arithmetic.
        stick.UpdateFollowDistance(0f);
        _host.Step();
        Press();
        MoveTo(0.1f, 0f);
        Assert.Equal(Vector2.Zero, recorder.Values[^1]);
    }

    [Fact]
    public void The_joystick_visuals_show_at_the_press_and_hide_on_release()
    {
        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Tumbleforge.Platform.UI.Canvas>();
        var back = new SceneObject("Back").AddComponent<Tumbleforge.Platform.UI.RectTransform>();
        var handle = new SceneObject("Handle").AddComponent<Tumbleforge.Platform.UI.RectTransform>();
        back.Transform.SetParent(canvasObject.Transform, false);
        handle.Transform.SetParent(canvasObject.Transform, false);
        var stick = new SceneObject("Stick").AddComponent<VirtualJoystick>();
        stick.RegisterControllable(new Recorder());
        stick.RegisterUIVisuals(back, handle, canvas);
        _host.Step();
        // Registered visuals are already hidden before any press.
        Assert.False(back.GameObject.ActiveSelf);

        Press();
        MoveTo(0.1f, 0f);
        Assert.True(back.GameObject.ActiveSelf && handle.GameObject.ActiveSelf);
        // The press point is converted by the canvas itself, so the expected position is in the
        // same coordinates as the anchored positions.
        Assert.True(canvas.ScreenToCanvasPoint(At(0f, 0f), out var pressed));
        Assert.Equal(pressed, back.AnchoredPosition);
        // Back and handle share a parent, so their difference is the finger's travel of 0.1 of the
        // width, unclamped because it is under the stick's size of 0.2.
        Assert.Equal(0.1f * Screen.X, handle.AnchoredPosition.X - back.AnchoredPosition.X, 1);
        Release();
        Assert.False(handle.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_the_first_drag_rule_the_dead_zone_always_reports_zero()
    {
        var recorder = new Recorder();
        var stick = new SceneObject("Stick").AddComponent<VirtualJoystick>();
        Authored.Set(stick, "m_deadZoneOnlyOnFirstDrag", false);
        stick.RegisterControllable(recorder);
        _host.Step();
        Press();
        MoveTo(0.1f, 0f);
        MoveTo(0.01f, 0f);
        // With the rule on, this position would report 0.01 / 0.2 = 0.05, because the stick has
        // moved once already. With it off, the dead zone still applies and the stick also stops
        // counting as moving.
        Assert.Equal(Vector2.Zero, recorder.Values[^1]);
        Assert.False(stick.IsMoving);

        // Switching input off ends the press by itself: the stop arrives although the pointer was
        // not lifted.
        stick.ToggleInputEnabled(false);
        Assert.False(stick.IsPressed);
        Assert.Equal(1, recorder.Stops);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_drag_control_reports_movement_since_the_last_frame_and_zero_once_moving(float width, float height)
    {
        UseWindow(width, height);
        var recorder = new Recorder();
        var drag = new SceneObject("Drag").AddComponent<DragControl>();
        drag.RegisterControllable(recorder);
        _host.Step();
        Press();
        MoveTo(0.02f, 0f);
        Assert.Empty(recorder.Values);
        MoveTo(0.1f, -0.02f);
        // The first report covers the whole way from the press, not just the 0.08 since the
        // previous frame, so movement inside the dead zone is not lost.
        Near(new Vector2(0.1f, -0.02f), recorder.Values[^1]);
        MoveTo(0.13f, -0.02f);
        // From here on the values are per frame: 0.13 - 0.1 = 0.03.
        Near(new Vector2(0.03f, 0f), recorder.Values[^1]);
        MoveTo(0.13f, -0.02f);
        Near(Vector2.Zero, recorder.Values[^1]);
        Release();
        Assert.Equal(1, recorder.Stops);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_offset_control_keeps_reporting_the_offset_from_the_press_while_the_finger_rests(float width, float height)
    {
        UseWindow(width, height);
        var recorder = new Recorder();
        var offset = new SceneObject("Offset").AddComponent<OffsetControl>();
        offset.RegisterControllable(recorder);
        _host.Step();
        Press();
        MoveTo(0.1f, 0.1f);
        MoveTo(0.2f, 0.1f);
        // The offset is measured from the press, so it is 0.2 and not the 0.1 moved in the last
        // frame.
        Near(new Vector2(0.2f, 0.1f), recorder.Values[^1]);
        MoveTo(0.2f, 0.1f);
        Near(new Vector2(0.2f, 0.1f), recorder.Values[^1]);
        // The reset makes the finger's present place the new origin: 0.3 - 0.2 = 0.1 across and
        // 0.1 - 0.1 = 0 up.
        offset.ResetOffset();
        MoveTo(0.3f, 0.1f);
        Near(new Vector2(0.1f, 0f), recorder.Values[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Multi_touch_decides_which_lift_ends_the_press(bool multiTouch)
    {
        var area = new SceneObject("Area").AddComponent<TouchArea>();
        area.SupportMultiTouch = multiTouch;
        var presses = new List<PressType>();
        TouchArea.Input += presses.Add;
        // Fingers are fed straight to this area, past the host's input, because the scripted mouse
        // is finger 0 alone.
        area.PointerDown(0);
        area.PointerDown(1);
        area.PointerUp(1);
        if (multiTouch)
        {
            Assert.Equal([PressType.DOWN, PressType.DOWN, PressType.UP], presses);
            // With multi-touch the lift of finger 1 ends the press although finger 0 is still
            // down.
            Assert.False(TouchArea.IsInputDown);
        }
        else
        {
            // Without it the second finger is ignored on the way down and on the way up, so the
            // press lasts until finger 0 lifts.
            Assert.Equal([PressType.DOWN], presses);
            Assert.True(TouchArea.IsInputDown);
            area.PointerUp(0);
            Assert.Equal([PressType.DOWN, PressType.UP], presses);
        }
    }

    [Fact]
    public void Disabling_the_area_while_pressed_ends_the_press()
    {
        var recorder = new Recorder();
        var drag = new SceneObject("Drag").AddComponent<DragControl>();
        drag.RegisterControllable(recorder);
        _host.Step();
        Press();
        Assert.True(TouchArea.IsInputDown);
        // No step follows, so the press has to end, and the stop has to reach the control, while
        // Enabled is being set.
        EngineObject.FindObjectOfType<TouchArea>()!.Enabled = false;
        Assert.False(TouchArea.IsInputDown);
        Assert.Equal(1, recorder.Stops);
    }

    /// <summary>
    /// Horizontal and vertical travel in pixels, the frames it takes and the expected event, with
    /// an empty string for none. The longer axis decides: (150, -140) is "right" although it also
    /// goes up.
    /// </summary>
    public static TheoryData<float, float, float, string> Swipes => new()
    {
        { -200f, 0f, 2f, "left" },
        { 200f, 0f, 2f, "right" },
        { 0f, -200f, 2f, "up" }, // the engine's screen y grows downwards
        { 30f, 150f, 2f, "down" },
        { 150f, -140f, 2f, "right" },
        { -59f, 0f, 1f, "" }, // too short
        { -200f, 0f, 20f, "" }, // 200 px in a third of a second is slower than 1500 px/s
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_swipe_raises_the_event_of_its_direction(float dx, float dy, float frames, string expected)
    {
        var swipes = new SceneObject("Swipes").AddComponent<SwipeDetector>();
        var seen = new List<string>();
        swipes.OnSwipeLeft.AddListener(() => seen.Add("left"));
        swipes.OnSwipeRight.AddListener(() => seen.Add("right"));
        swipes.OnSwipeUp.AddListener(() => seen.Add("up"));
        swipes.OnSwipeDown.AddListener(() => seen.Add("down"));
        _host.Step();
        var start = new Vector2(640f, 360f);
        _host.Host.Input.PointerDown(start);
        _host.Step();
        for (var i = 1; i <= frames; i++)
        {
            // Because frames is a float, i / frames is a true fraction: 200 px over 2 frames goes
            // to 100 and then 200. Integer division would leave the pointer at the start until the
            // last frame.
            _host.Host.Input.PointerPosition = start + (new Vector2(dx, dy) * (i / frames));
            _host.Step();
        }

        Release();
        // Comparing the whole list also catches a swipe that raises two events or the same one
        // twice.
        Assert.Equal(expected.Length == 0 ? [] : [expected], seen);
    }

    [Fact]
    public void Infinity_controls_push_the_body_along_the_drag_and_rest_without_NaN_while_the_finger_stays_put()
    {
        // Without gravity the body's velocity comes from the drag alone.
        Physics.Gravity = Vector3.Zero;
        var obj = new SceneObject("Ball");
        obj.AddComponent<SphereCollider>();
        var body = obj.AddComponent<Rigidbody>();
        var controls = obj.AddComponent<InfinityControls>();
        Authored.Set(controls, "m_speed", 3000f);
        Authored.Set(controls, "m_setLookAt", true);
        _host.Step();
        Press();
        _host.Step(5);
        // A resting finger has a drag of length zero, and normalising that would give NaN, which
        // would then reach the position.
        Assert.Equal(Vector3.Zero, controls.GetMoveDirecrtion());
        Assert.False(float.IsNaN(obj.Transform.Position.X));

        MoveTo(0f, 0.2f);
        _host.Step(20);
        // Up on the screen is -Z in the world. The direction has length 1 although the drag was
        // just 0.2 long.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -1f), controls.GetMoveDirecrtion()) < 1e-4f);
        Assert.True(body.Velocity.Z < -0.5f, $"{body.Velocity}");
        // A dot product above 0.99 means the ball faces within about 8 degrees of -Z.
        Assert.True(Vector3.Dot(obj.Transform.Forward, -Vector3.UnitZ) > 0.99f);
        Release();
        Assert.Equal(Vector3.Zero, controls.GetMoveDirecrtion());
    }

    [Fact]
    public void Dragging_the_joystick_allocates_nothing_per_frame()
    {
        var stick = new SceneObject("Stick").AddComponent<VirtualJoystick>();
        var quiet = new QuietControllable();
        stick.RegisterControllable(quiet);
        _host.Step();
        Press();
        MoveTo(0.1f, 0f);
        _host.Step(5);
        // The press, the first move and five frames run before the count starts, so one-time
        // allocations of first use are left out.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            MoveTo(0.1f + (i * 0.001f), i * 0.0005f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The pull grows from 0.1, which is a deflection of 0.5, to 0.219, which is past full
        // size. A value above 0.5 therefore shows that reports kept arriving during the measured
        // loop.
        Assert.True(quiet.Last.X > 0.5f);
    }

    /// <summary>
    /// Keeps just the latest value, because the recorder's growing list would itself allocate and
    /// spoil the count.
    /// </summary>
    private sealed class QuietControllable : IJoyControllable
    {
        public Vector2 Last { get; private set; }

        public void ControlChanged(Vector2 offset) => Last = offset;

        public void ControlStart()
        {
        }

        public void ControlStop()
        {
        }
    }
}
