/*
 * Checks which UI element receives a pointer press, drag or click, and how buttons and toggles
 * react. Each test lays out elements on a canvas, drives the pointer through UiTestScene and reads
 * the result from the list _clicks, the event system or the control itself. Counted connects a
 * button to that list, so the list shows both who was clicked and in what order. Overlaps are
 * decided by geometry: elements are placed around the middle of the canvas and the pointer
 * positions are chosen to hit one, several or none of them. Some tests also subscribe to a static
 * event and have to unsubscribe, even when an assertion fails.
 */
using System.Numerics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Platform.Tests.UI;

public sealed class EventRoutingTests : IDisposable
{
    /// <summary>
    /// An anchor given as a fraction of the parent, while ScreenMiddle is the same spot as a
    /// pointer position. The tests add element offsets to ScreenMiddle one to one, so a button
    /// offset by 100 is expected at x = 740.
    /// </summary>
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 ScreenMiddle = new(640, 360);

    /// <summary>
    /// Field initializers run from top to bottom, so the scene exists before the canvas below is
    /// created.
    /// </summary>
    private readonly UiTestScene _scene = new();
    private readonly Canvas _canvas = UiTestScene.Canvas();
    private readonly List<string> _clicks = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_click_reaches_the_top_of_two_overlapping_buttons_only()
    {
        var below = Counted(UiTestScene.ButtonAt(_canvas.GameObject, "Below", Middle, new Vector2(200, 100)));
        // Shifted right by 50, it covers x from 590 to 790 and the lower one covers 540 to 740.
        // The middle at 640 hits both, and 560 hits only the lower one.
        var above = Counted(UiTestScene.ButtonAt(_canvas.GameObject, "Above", Middle, new Vector2(200, 100), new Vector2(50, 0)));

        _scene.Tap(ScreenMiddle);
        Assert.Equal(["Above"], _clicks);

        // Where only the lower one is, it gets the click.
        _scene.Tap(new Vector2(560, 360));
        Assert.Equal(["Above", "Below"], _clicks);

        // Moving the lower one last in the hierarchy puts it on top.
        below.Transform.SetAsLastSibling();
        _scene.Tap(ScreenMiddle);
        Assert.Equal(["Above", "Below", "Below"], _clicks);
        Assert.NotNull(above);
    }

    [Fact]
    public void A_higher_sorting_order_wins_over_hierarchy_order_and_nested_canvases_can_override_it()
    {
        // Created before the back canvas, so it is the sorting order of 5 against 0 that has to
        // put it on top.
        var front = UiTestScene.Canvas("Front", sortingOrder: 5);
        var back = UiTestScene.Canvas("Back", sortingOrder: 0);
        Counted(UiTestScene.ButtonAt(front.GameObject, "FrontButton", Middle, new Vector2(200, 100)));
        var backButton = Counted(UiTestScene.ButtonAt(back.GameObject, "BackButton", Middle, new Vector2(200, 100)));

        _scene.Tap(ScreenMiddle);
        Assert.Equal(["FrontButton"], _clicks);

        // A popup inside the back canvas that sorts on its own above the front one.
        var popup = UiTestScene.Box(back.GameObject, "Popup", Middle, new Vector2(100, 50));
        var nested = popup.GameObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        // Higher than the front canvas's 5, so the popup should win although its parent canvas
        // sorts at 0.
        nested.SortingOrder = 10;
        Counted(UiTestScene.ButtonAt(popup.GameObject, "PopupButton", Middle, new Vector2(100, 50)));
        _scene.Tap(ScreenMiddle);
        Assert.Equal(["FrontButton", "PopupButton"], _clicks);

        // Without the override the popup sorts with its canvas, under the front one.
        nested.OverrideSorting = false;
        _scene.Tap(ScreenMiddle);
        // The popup still has its order of 10, but with the override off that number no longer
        // counts.
        Assert.Equal(["FrontButton", "PopupButton", "FrontButton"], _clicks);
        Assert.NotNull(backButton);
    }

    [Fact]
    public void A_graphic_that_is_not_a_raycast_target_lets_the_pointer_through()
    {
        Counted(UiTestScene.ButtonAt(_canvas.GameObject, "Button", Middle, new Vector2(200, 100)));
        // Larger than the button and added after it, so it covers the button completely.
        var glow = UiTestScene.Box(_canvas.GameObject, "Glow", Middle, new Vector2(400, 300)).GameObject.AddComponent<Image>();
        glow.RaycastTarget = false;

        _scene.Tap(ScreenMiddle);
        Assert.Equal(["Button"], _clicks);

        glow.RaycastTarget = true;
        _scene.Tap(ScreenMiddle);
        // The graphic now takes the tap. It has no click handler, and the tap does not fall
        // through to the button underneath, so the list stays as it was.
        Assert.Equal(["Button"], _clicks);
        Assert.True(_scene.Events.IsPointerOverUI);
    }

    [Theory]
    [InlineData(true, true, "Overlay")] // a blocking overlay with no handler swallows the press
    [InlineData(false, true, "Button")] // click-through overlay
    [InlineData(false, false, "Button")]
    public void Canvas_groups_decide_whether_an_overlay_blocks_the_pointer(bool blocks, bool interactable, string expectedUnderPointer)
    {
        // The last two rows differ only in Interactable and expect the same result, which shows
        // that blocking depends on BlocksRaycasts alone.
        Counted(UiTestScene.ButtonAt(_canvas.GameObject, "Button", Middle, new Vector2(200, 100)));
        var overlay = UiTestScene.Box(_canvas.GameObject, "Overlay", Middle, new Vector2(400, 300));
        overlay.GameObject.AddComponent<Image>();
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = blocks;
        group.Interactable = interactable;

        // Press and release are separate here so that the pressed object can be read while the
        // button is still down.
        _scene.Press(ScreenMiddle);
        Assert.Equal(expectedUnderPointer, _scene.Events.PressedObject?.Name);
        _scene.Release();
        Assert.Equal(expectedUnderPointer == "Button" ? ["Button"] : Array.Empty<string>(), _clicks);
    }

    [Fact]
    public void A_group_that_is_not_interactable_disables_its_buttons_but_still_catches_the_pointer()
    {
        var panel = UiTestScene.Box(_canvas.GameObject, "Panel", Middle, new Vector2(400, 300));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var button = Counted(UiTestScene.ButtonAt(panel.GameObject, "Button", Middle, new Vector2(200, 100)));
        // Sent to the back, where it lies under the panel and reaches past the button on all
        // sides. If the disabled button let the pointer through, this one would record a click.
        Counted(UiTestScene.ButtonAt(_canvas.GameObject, "Behind", Middle, new Vector2(300, 200))).Transform.SetAsFirstSibling();

        group.Interactable = false;
        _scene.Tap(ScreenMiddle);
        Assert.Empty(_clicks);
        // The button's own Interactable was not touched; the group above it is enough to disable
        // it.
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.False(button.IsInteractable());

        // Nested groups combine; one that ignores its parents stands on its own.
        var inner = button.GameObject.AddComponent<CanvasGroup>();
        // The outer group is still switched off at this point. Cutting the button loose from it is
        // what makes the next tap count.
        inner.IgnoreParentGroups = true;
        _scene.Tap(ScreenMiddle);
        Assert.Equal(["Button"], _clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_no_click_but_still_reports_the_press()
    {
        var button = Counted(UiTestScene.ButtonAt(_canvas.GameObject, "Button", Middle, new Vector2(200, 100)));
        Counted(UiTestScene.ButtonAt(_canvas.GameObject, "Behind", Middle, new Vector2(300, 200))).Transform.SetAsFirstSibling();
        var pressed = new List<Selectable>();
        void OnPressed(Selectable s) => pressed.Add(s);
        // The event is static and outlives the test, so the handler is removed in the finally
        // block; left in place, it would go on receiving presses from later tests.
        EventSystem.PointerPressedOnSelectable += OnPressed;
        try
        {
            button.Interactable = false;
            _scene.Tap(ScreenMiddle);
            Assert.Empty(_clicks);
            // The press is reported for the disabled button, and the empty click list shows that
            // it did not go to the one behind either.
            Assert.Equal([button], pressed);
            Assert.Equal(SelectionState.Disabled, button.CurrentState);

            button.Interactable = true;
            _scene.Tap(ScreenMiddle);
            Assert.Equal(["Button"], _clicks);
            // One report for each tap, whether or not the button could be clicked.
            Assert.Equal([button, button], pressed);
        }
        finally
        {
            EventSystem.PointerPressedOnSelectable -= OnPressed;
        }
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_over_the_same_element()
    {
        // Left covers x from 490 to 590 and Right covers 690 to 790. The middle at 640 lies in the
        // gap, so the steps below use it as a spot over neither.
        Counted(UiTestScene.ButtonAt(_canvas.GameObject, "Left", Middle, new Vector2(100, 100), new Vector2(-100, 0)));
        Counted(UiTestScene.ButtonAt(_canvas.GameObject, "Right", Middle, new Vector2(100, 100), new Vector2(100, 0)));
        var left = new Vector2(540, 360);
        var right = new Vector2(740, 360);

        _scene.Press(left);
        // Moves onto the other button with the press held, so neither button has both the press
        // and the release.
        _scene.MoveTo(right);
        _scene.Release();
        Assert.Empty(_clicks);

        // Leaving and coming back before the release still clicks.
        _scene.Press(left);
        // Leaves the button while the press is held; the click depends on where the release
        // happens, not on staying there in between.
        _scene.MoveTo(ScreenMiddle);
        _scene.MoveTo(left);
        _scene.Release();
        Assert.Equal(["Left"], _clicks);

        // A release over a button pressed elsewhere (on nothing) does not click it.
        _scene.Press(ScreenMiddle);
        _scene.MoveTo(right);
        _scene.Release();
        Assert.Equal(["Left"], _clicks);
    }

    [Fact]
    public void The_element_under_the_pointer_at_press_is_known_and_the_click_reaches_the_button_above_it()
    {
        var button = Counted(UiTestScene.ButtonAt(_canvas.GameObject, "Button", Middle, new Vector2(200, 100)));
        var icon = UiTestScene.Box(button.GameObject, "Icon", Middle, new Vector2(40, 40));
        // The image makes the icon the topmost hit, so the press lands on a child and has to find
        // its way up to the button.
        icon.GameObject.AddComponent<Image>();

        Assert.False(_scene.Events.IsPointerOverUI);
        _scene.Press(ScreenMiddle);
        // The pressed object is the graphic that was hit, while selection goes to the button above
        // it.
        Assert.Equal("Icon", _scene.Events.PressedObject?.Name);
        Assert.True(_scene.Events.ClaimedPress);
        Assert.True(_scene.Events.IsPointerOverUI);
        Assert.Equal(button.GameObject, _scene.Events.CurrentSelected);

        _scene.MoveTo(ScreenMiddle + new Vector2(1, 0));
        // The claim holds only for the frame of the press; the pressed object is still known in
        // later frames while the button is held.
        Assert.False(_scene.Events.ClaimedPress);
        Assert.Equal("Icon", _scene.Events.PressedObject?.Name);
        _scene.Release();
        Assert.Equal(["Button"], _clicks);

        // A press on empty screen is not claimed and clears the selection.
        _scene.Press(new Vector2(10, 10));
        // The point (10, 10) is far outside the button, which covers x from 540 to 740.
        Assert.False(_scene.Events.ClaimedPress);
        Assert.False(_scene.Events.IsPointerOverUI);
        Assert.Null(_scene.Events.PressedObject);
        // The button was still selected from the click before, so null here means that the empty
        // press cleared it.
        Assert.Null(_scene.Events.CurrentSelected);
        _scene.Release();
    }

    [Fact]
    public void Pointer_hooks_of_a_behaviour_above_the_hit_graphic_get_down_drag_and_up()
    {
        // The area gets no image of its own. Only the handle inside it can be hit, and the
        // recorder on the area must still be told.
        var area = UiTestScene.Box(_canvas.GameObject, "DragArea", Middle, new Vector2(300, 300));
        var recorder = area.GameObject.AddComponent<PointerRecorder>();
        var handle = UiTestScene.Box(area.GameObject, "Handle", Middle, new Vector2(50, 50));
        handle.GameObject.AddComponent<Image>();

        _scene.Press(ScreenMiddle);
        _scene.MoveTo(ScreenMiddle + new Vector2(30, 0));
        _scene.MoveTo(ScreenMiddle + new Vector2(400, 0)); // still dragging outside the area
        _scene.Release();

        // Drags report the movement since the last one: 30, then 400 - 30 = 370. The second ends
        // at x = 1040, well beyond the area's right edge at 790, and the release still arrives.
        Assert.Equal(["down Handle", "drag 30", "drag 370", "up"], recorder.Calls);
    }

    [Fact]
    public void The_world_asks_the_ui_first_even_before_the_ui_has_routed_this_frame()
    {
        Counted(UiTestScene.ButtonAt(_canvas.GameObject, "Button", Middle, new Vector2(200, 100)));
        var world = new SceneObject("WorldPointer").AddComponent<WorldPointerProbe>();
        // Runs one frame before the press, so the press does not fall into the probe's first
        // frame.
        _scene.Host.Step();
        var presses = 0;
        void OnPressed(Selectable s) => presses++;
        EventSystem.PointerPressedOnSelectable += OnPressed;
        try
        {
            _scene.Press(ScreenMiddle);
            // The probe asks from FixedUpdate, so a true value means that the press had been
            // routed by the time it asked.
            Assert.True(world.SawClaimedPress);
            _scene.Release();
        }
        finally
        {
            // Removed in the finally block because the event is static and would otherwise keep
            // calling this handler.
            EventSystem.PointerPressedOnSelectable -= OnPressed;
        }

        // Routed once in the frame, however early it was asked.
        Assert.Equal(1, presses);
        // Asking early must not cost the button its click or give it two.
        Assert.Equal(["Button"], _clicks);
    }

    [Fact]
    public void Buttons_fade_between_state_tints_in_real_time()
    {
        var button = UiTestScene.ButtonAt(_canvas.GameObject, "Button", Middle, new Vector2(200, 100));
        button.Colors = new ColorBlock
        {
            NormalColor = Color.White,
            HighlightedColor = new Color(0.8f, 0.8f, 0.8f),
            PressedColor = new Color(0.4f, 0.4f, 0.4f),
            FadeDuration = 0.1f,
        };
        var graphic = button.TargetGraphic!;
        _scene.Host.Step();
        Assert.Equal(Color.White, graphic.Tint);

        _scene.MoveTo(ScreenMiddle);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        // Ten frames are more than the six of the fade, so the tint has settled.
        _scene.Host.Step(10);
        AssertColor(new Color(0.8f, 0.8f, 0.8f), graphic.Tint);

        // Halfway through the fade to pressed; time scale does not slow it.
        EngineRuntime.Current.Clock.TimeScale = 0f;
        _scene.Press(ScreenMiddle); // the press frame starts the fade (its first step comes when the frame draws)
        _scene.Host.Step(2);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        // The press frame and these two make three of six steps: halfway from 0.8 to 0.4 is 0.6.
        // One step is about 0.067, so the tolerance of 0.06 still catches a fade that is a whole
        // frame off.
        AssertColor(new Color(0.6f, 0.6f, 0.6f), graphic.Tint, tolerance: 0.06f);
        _scene.Host.Step(10);
        AssertColor(new Color(0.4f, 0.4f, 0.4f), graphic.Tint);
        // Fading works on Tint only; the graphic's own colour has to stay as it was set.
        Assert.Equal(Color.White, graphic.Color);

        // Disabled shows at once when interactable turns off.
        EngineRuntime.Current.Clock.TimeScale = 1f;
        _scene.Release();
        button.Interactable = false;
        _scene.Host.Step(10);
        // The block above sets no disabled colour, so the expected one is read back from the
        // button.
        AssertColor(button.Colors.DisabledColor, graphic.Tint);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_a_group_keeps_one_on()
    {
        var group = _canvas.GameObject.AddComponent<ToggleGroup>();
        var first = ToggleAt("First", new Vector2(-100, 0), group, isOn: true);
        var second = ToggleAt("Second", new Vector2(100, 0), group, isOn: false);
        var changes = new List<string>();
        // Listeners are added after the toggles are set up, so the list holds only changes made by
        // the test.
        first.OnValueChanged.AddListener(on => changes.Add($"First {on}"));
        second.OnValueChanged.AddListener(on => changes.Add($"Second {on}"));

        _scene.Tap(new Vector2(740, 360));
        Assert.True(second.IsOn);
        Assert.False(first.IsOn);
        // The order is part of the check: the group switches the old toggle off and reports it
        // before the new one reports that it is on.
        Assert.Equal(["First False", "Second True"], changes);

        // The one toggle on stays on when the group does not allow none.
        _scene.Tap(new Vector2(740, 360));
        Assert.True(second.IsOn);

        // With this set, the same tap that was refused just before may leave the group with
        // nothing on.
        group.AllowSwitchOff = true;
        _scene.Tap(new Vector2(740, 360));
        Assert.False(second.IsOn);
        Assert.False(group.AnyTogglesOn());

        // The checkmark follows the state.
        first.SetIsOnWithoutNotify(true);
        // Gives the checkmarks time to reach their final alpha before they are compared exactly.
        _scene.Host.Step(30);
        Assert.Equal(1f, first.Graphic!.Tint.A);
        Assert.Equal(0f, second.Graphic!.Tint.A);
        // Three changes only: neither the refused tap nor SetIsOnWithoutNotify has added one.
        Assert.Equal(["First False", "Second True", "Second False"], changes);
    }

    private Toggle ToggleAt(string name, Vector2 offset, ToggleGroup group, bool isOn)
    {
        var rect = UiTestScene.Box(_canvas.GameObject, name, Middle, new Vector2(80, 40), offset);
        rect.GameObject.AddComponent<Image>();
        var toggle = rect.GameObject.AddComponent<Toggle>();
        // Set without notifying, and before the toggle joins its group, so building one toggle
        // does not switch another.
        toggle.SetIsOnWithoutNotify(isOn);
        var check = UiTestScene.Box(rect.GameObject, "Check", Middle, new Vector2(30, 30)).GameObject.AddComponent<Image>();
        // The checkmark lies over the toggle's own image; without this it would be the graphic
        // that the pointer hits.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        toggle.Group = group;
        return toggle;
    }

    private Button Counted(Button button)
    {
        // The name is read once, so a button renamed later would still be listed under its old
        // name. Returning the button lets the call wrap its creation.
        var name = button.Name;
        button.OnClick.AddListener(() => _clicks.Add(name));
        return button;
    }

    /// <summary>
    /// Compares each channel by itself, alpha included, so a failure shows which one is off.
    /// </summary>
    private static void AssertColor(Color expected, Color actual, float tolerance = 1e-3f)
    {
        Assert.InRange(actual.R, expected.R - tolerance, expected.R + tolerance);
        Assert.InRange(actual.G, expected.G - tolerance, expected.G + tolerance);
        Assert.InRange(actual.B, expected.B - tolerance, expected.B + tolerance);
        Assert.InRange(actual.A, expected.A - tolerance, expected.A + tolerance);
    }

    private sealed class PointerRecorder : Behaviour
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// With no pressed object the entry is just "down ", because joining a null string adds
        /// nothing.
        /// </summary>
        protected internal override void OnPointerDown(PointerEventData pointer) => Calls.Add("down " + pointer.PressedObject?.Name);

        protected internal override void OnPointerDrag(PointerEventData pointer) => Calls.Add("drag " + pointer.Delta.X);

        protected internal override void OnPointerUp(PointerEventData pointer) => Calls.Add("up");
    }

    /// <summary>Stands in for world pointer routing that runs before the UI's own pre-update pass.</summary>
    private sealed class WorldPointerProbe : Behaviour
    {
        public bool SawClaimedPress { get; private set; }

        protected internal override void FixedUpdate()
        {
            if (Platform.Input.Input.GetMouseButtonDown(0))
            {
                // Read only in the frame in which the mouse button goes down. The compound
                // assignment keeps a true value once seen, so later frames cannot clear it before
                // the test looks.
                SawClaimedPress |= EventSystem.Current.ClaimedPress;
            }
        }
    }
}
