/*
 * Drives DragDrop with a simulated pointer and checks where the object lands, which pins still
 * wait to be served and which events were raised in what order. Each test builds its pins and
 * draggables on the WorkerBench, subscribes through Record, calls Open and only then presses,
 * moves and releases. WaitingPins on the bench's controller is the shared state to watch: a pin
 * leaves it when its matching object is pinned and returns when that object is taken off.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Workers;

/// <summary>Dragging objects onto pins with the real pointer routing, camera and physics ray casts.</summary>
public sealed class DragDropTests : IDisposable
{
    private readonly GameTestHost _host = new();
    private readonly WorkerBench _bench;
    private readonly List<string> _events = new();

    /// <summary>
    /// The bench needs the host, which exists by now because field initialisers run before the
    /// constructor body.
    /// </summary>
    public DragDropTests() => _bench = new WorkerBench(_host);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Puts both kinds of event into one list, so tests can check the order across them. Call it
    /// before the first press or the early events are missing.
    /// </summary>
    private void Record(DragDrop drag)
    {
        drag.PinnedEvent.AddListener(() => _events.Add("pinned"));
        drag.PinnedOutsideEvent.AddListener(() => _events.Add("outside"));
        drag.RemovedFromPinEvent.AddListener(() => _events.Add("removed"));
        drag.OnMovedLeft += () => _events.Add("left");
        drag.OnMovedRight += () => _events.Add("right");
        drag.OnIdle += () => _events.Add("idle");
        drag.OnDropped += () => _events.Add("dropped");
    }

    /// <summary>
    /// An accepted press disables this collider and the release enables it again, so its state
    /// tells whether a drag is under way.
    /// </summary>
    private static Collider Grip(DragDrop drag) => drag.GameObject.GetComponent<Collider>()!;

    [Fact]
    public void A_worker_on_the_wrong_pin_serves_nothing_and_on_its_own_pin_serves_that_pin()
    {
        var pinA = _bench.Pin("PinA", new Vector3(-3f, 0f, 0f), correctId: 1);
        var pinB = _bench.Pin("PinB", new Vector3(3f, 1f, 0f), correctId: 2);
        var drag = _bench.Draggable("Worker1", new Vector3(0f, -3f, 0f), id: 1);
        Record(drag);
        _bench.Open();
        Assert.Equal(new[] { pinA, pinB }, _bench.Controller.WaitingPins);

        Pointer.Drag(_host, Pointer.Grip(drag), Pointer.Target(pinB));

        Assert.Equal(new Vector3(3f, 1f, 0f), drag.Transform.Position); // the pin's x and y, its own z
        Assert.True(drag.IsPinned);
        Assert.Same(pinB, drag.CurrentPin);
        // Id 1 does not match the pin's id 2, so the object is pinned but the waiting list stays
        // as it was and no effect plays.
        Assert.Equal(new[] { pinA, pinB }, _bench.Controller.WaitingPins);
        Assert.False(pinB.Effect!.GameObject.ActiveSelf);
        Assert.True(Grip(drag).Enabled);

        Pointer.Drag(_host, Pointer.Grip(drag), Pointer.Target(pinA));

        Assert.Equal(new Vector3(-3f, 0f, 0f), drag.Transform.Position);
        Assert.Same(pinA, drag.CurrentPin);
        Assert.Equal(new[] { pinB }, _bench.Controller.WaitingPins);
        Assert.True(pinA.Effect!.GameObject.ActiveSelf);
        Assert.True(pinA.Effect.IsPlaying);
        Assert.False(pinB.Effect.GameObject.ActiveSelf);
        // Each drag yields four entries. "removed" comes with the press, even the first time, when
        // no pin held the object. The direction follows x: 0 to 3 is right, 3 to -3 is left.
        Assert.Equal(new[] { "removed", "right", "dropped", "pinned", "removed", "left", "dropped", "pinned" },
            _events.Where(e => e != "idle"));
    }

    [Fact]
    public void Taking_the_object_off_its_pin_puts_the_pin_back_and_pinning_it_again_serves_it_again()
    {
        var pinA = _bench.Pin("PinA", new Vector3(-3f, 0f, 0f), correctId: 1);
        var pinB = _bench.Pin("PinB", new Vector3(3f, 0f, 0f), correctId: 2);
        var drag = _bench.Draggable("Worker1", new Vector3(0f, -3f, 0f), id: 1);
        Record(drag);
        _bench.Open();

        Pointer.Drag(_host, Pointer.Grip(drag), Pointer.Target(pinA));
        Assert.Equal(new[] { pinB }, _bench.Controller.WaitingPins);

        // Dropped over nothing: the last pin is told first, then the drop outside is reported.
        _events.Clear();
        Pointer.Drag(_host, Pointer.Grip(drag), new Vector3(0f, 2.5f, 0f));
        // The freed pin goes to the end of the list, so the order is now B, A and no longer A, B.
        Assert.Equal(new[] { pinB, pinA }, _bench.Controller.WaitingPins);
        Assert.Equal("outside", _events[^1]);
        Assert.True(Grip(drag).Enabled);
        Assert.True(drag.IsPinned); // pinned once, pinned for good

        Pointer.Drag(_host, Pointer.Grip(drag), Pointer.Target(pinA));
        Assert.Equal(new[] { pinB }, _bench.Controller.WaitingPins);
    }

    [Fact]
    public void The_drag_direction_is_reported_once_per_change_and_turns_the_figure_the_way_it_moves()
    {
        var drag = _bench.Draggable("Worker1", new Vector3(0f, -3f, 0f), id: 1);
        var worker = _bench.Worker(drag, Vector3.Zero, ActionType.Drop);
        Record(drag);
        _bench.Open();
        var mesh = worker.Mesh!.Transform;
        var animator = worker.GetComponent<Animator>()!;

        Pointer.Press(_host, Pointer.Grip(drag));
        Pointer.MoveBy(_host, new Vector2(120f, 0f), steps: 8);
        // The figure turns 90 degrees about the vertical axis for a move to the right and -90 for
        // one to the left, with the swing state to match.
        AssertRotation(MathUtil.Euler(0f, 90f, 0f), mesh.LocalRotation);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("R_Swing"));

        Pointer.MoveBy(_host, new Vector2(-200f, 0f), steps: 10);
        AssertRotation(MathUtil.Euler(0f, -90f, 0f), mesh.LocalRotation);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("L_Swing"));

        // Screen y grows downwards, so a negative step moves up.
        Pointer.MoveBy(_host, new Vector2(0f, -150f), steps: 5); // straight up: no horizontal movement
        _host.RunFor(0.3f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        Pointer.Release(_host);
        AssertRotation(Quaternion.Identity, mesh.LocalRotation);
        // The complete list, idle included: the moves took 8 and 10 steps, yet each direction
        // appears once. A release over nothing gives "dropped" and then "outside".
        Assert.Equal(new[] { "removed", "right", "left", "idle", "dropped", "outside" }, _events);
        Assert.Equal(0, drag.DraggingDirection);
    }

    [Fact]
    public void A_release_that_pins_nothing_still_leaves_the_object_pickable()
    {
        var pin = _bench.Pin("Pin", new Vector3(3f, 0f, 0f), correctId: 1);
        // The ids match and the release is over the pin, so only doPin: false can keep the object
        // from being pinned.
        var drag = _bench.Draggable("Token", new Vector3(0f, -3f, 0f), id: 1, doPin: false);
        Record(drag);
        _bench.Open();

        Pointer.Press(_host, Pointer.Grip(drag));
        Assert.False(Grip(drag).Enabled); // the dragged object is not under its own release ray
        Pointer.MoveTo(_host, Pointer.Target(pin));
        Pointer.Release(_host);

        Assert.True(Grip(drag).Enabled);
        Assert.False(drag.IsPinned);
        Assert.Equal(new[] { pin }, _bench.Controller.WaitingPins);
        // Such a release skips the drop events altogether, unlike a drop over nothing with pinning
        // on, which raises "dropped" and "outside".
        Assert.DoesNotContain("dropped", _events);
        Assert.DoesNotContain("pinned", _events);

        // And it can be picked up again.
        _events.Clear();
        Pointer.Press(_host, Pointer.Grip(drag));
        Assert.Equal(new[] { "removed" }, _events);
        Pointer.Release(_host);
    }

    [Fact]
    public void An_object_that_stays_once_pinned_ignores_the_press_and_the_drag_and_release_that_follow_it()
    {
        var pinA = _bench.Pin("PinA", new Vector3(-3f, 0f, 0f), correctId: 1);
        var pinB = _bench.Pin("PinB", new Vector3(3f, 0f, 0f), correctId: 2);
        // With draggableAfterPin off, the first pinning is final: the next press must be ignored
        // as a whole, including the move and release after it.
        var drag = _bench.Draggable("Worker1", new Vector3(0f, -3f, 0f), id: 1, draggableAfterPin: false);
        Record(drag);
        _bench.Open();
        Pointer.Drag(_host, Pointer.Grip(drag), Pointer.Target(pinA));
        Assert.Equal(new[] { pinB }, _bench.Controller.WaitingPins);
        _events.Clear();

        Pointer.Press(_host, Pointer.Grip(drag));
        // Still enabled, which shows that the press did not start a drag.
        Assert.True(Grip(drag).Enabled);
        Pointer.MoveTo(_host, new Vector3(0f, 2.5f, 0f));
        Assert.Equal(new Vector3(-3f, 0f, 0f), drag.Transform.Position);
        Pointer.Release(_host);

        // A "removed" here would have put the served pin back on the waiting list.
        Assert.Empty(_events);
        Assert.Equal(new[] { pinB }, _bench.Controller.WaitingPins); // the served pin was not put back
        Assert.Same(pinA, drag.CurrentPin);
    }

    [Fact]
    public void A_drop_on_the_destination_pin_places_the_object_without_telling_any_pin()
    {
        var pin = _bench.Pin("Pin", new Vector3(3f, 0f, 0f), correctId: 1);
        // The destination is the pin's own transform and the ids match, yet the drop takes another
        // path: the object snaps to the pin's x and y, keeps its own z of 0.2 and is pinned, while
        // CurrentPin stays null and the pin goes on waiting.
        var drag = _bench.Draggable("Worker1", new Vector3(0f, -3f, 0.2f), id: 1, destination: pin.Transform);
        Record(drag);
        _bench.Open();

        Pointer.Drag(_host, Pointer.Grip(drag), Pointer.Target(pin));

        Assert.Equal(new Vector3(3f, 0f, 0.2f), drag.Transform.Position);
        Assert.True(drag.IsPinned);
        Assert.Null(drag.CurrentPin);
        Assert.Equal(new[] { pin }, _bench.Controller.WaitingPins);
        Assert.Equal("pinned", _events[^1]);
    }

    [Fact]
    public void H_hides_and_shows_every_pin_marker_and_hidden_pins_keep_working()
    {
        var pinA = _bench.Pin("PinA", new Vector3(-3f, 0f, 0f), correctId: 1);
        var pinB = _bench.Pin("PinB", new Vector3(3f, 0f, 0f), correctId: 2);
        var drag = _bench.Draggable("Worker1", new Vector3(0f, -3f, 0f), id: 1);
        // The H key is tested with the developer shortcuts switched on, and the manager is added
        // before Open.
        _bench.Node("Input", Vector3.Zero).AddComponent<InputManager>().DeveloperShortcuts = true;
        _bench.Open();

        _host.Host.Input.Tap(Key.H);
        // The tap takes effect during the next step, so the markers can only be checked after it.
        _host.Step();
        Assert.False(pinA.Visuals!.ActiveSelf);
        Assert.False(pinB.Visuals!.ActiveSelf);

        // Only the marker object is inactive; the pin must still be found by the release and
        // served.
        Pointer.Drag(_host, Pointer.Grip(drag), Pointer.Target(pinA));
        Assert.Equal(new[] { pinB }, _bench.Controller.WaitingPins);

        _host.Host.Input.Tap(Key.H);
        _host.Step();
        Assert.True(pinA.Visuals.ActiveSelf);
        Assert.True(pinB.Visuals.ActiveSelf);
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. A dot
    /// product of 0.9999 allows a difference of about 1.6 degrees.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
}
