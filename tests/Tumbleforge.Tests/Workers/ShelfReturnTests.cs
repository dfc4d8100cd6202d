/*
 * Drives a single worker with the pointer and checks where ShelfReturn leaves it after a drop. The
 * constructor wires the worker, its drag handler and the return on a bench with two pins, records
 * the drag events in order, and opens the bench last. Each test then presses, moves and releases,
 * runs frames, and compares the position, the sliding flag, the catch collider and the
 * controller's waiting pins.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Tweening;
using Tumbleforge.Tests.Machines;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Workers;

/// <summary>A worker let go anywhere but on its own pin slides back to its shelf spot; on its own pin it stays.</summary>
public sealed class ShelfReturnTests : IDisposable
{
    private static readonly Vector3 s_shelf = new(0f, -3f, 0f);
    private static readonly Vector3 s_ownPin = new(-3f, 0f, 0f);
    private static readonly Vector3 s_otherPin = new(3f, 1f, 0f);
    private static readonly Vector3 s_emptySpace = new(0f, 2.5f, 0f);

    private readonly GameTestHost _host = new();
    private readonly WorkerBench _bench;
    private readonly List<string> _events = new();
    private readonly Pin _own;
    private readonly Pin _other;
    private readonly DragDrop _drag;
    private readonly Worker _worker;
    private readonly ShelfReturn _return;

    public ShelfReturnTests()
    {
        _bench = new WorkerBench(_host);
        _own = _bench.Pin("OwnPin", s_ownPin, correctId: 1);
        _other = _bench.Pin("OtherPin", s_otherPin, correctId: 2);
        _drag = _bench.Draggable("Worker1", s_shelf, id: 1);
        _worker = _bench.Worker(_drag, Vector3.Zero, ActionType.Drop);
        // As the shipped workers are wired: pinned, it catches.
        _drag.PinnedEvent.AddListener(_worker.Activate);
        _return = _drag.GameObject.AddComponent<ShelfReturn>();
        Authored.Set(_return, "m_dragDrop", _drag);
        Authored.Set(_return, "m_worker", _worker);
        Authored.Set(_return, "m_duration", 0.4f);
        Authored.Set(_return, "m_ease", Ease.OutCubic);
        _drag.PinnedEvent.AddListener(() => _events.Add("pinned"));
        _drag.PinnedOutsideEvent.AddListener(() => _events.Add("outside"));
        _drag.OnDropped += () => _events.Add("dropped");
        _bench.Open();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Names the drop places so that they can be passed as InlineData, which accepts only
    /// compile-time constants and so no Vector3.
    /// </summary>
    public enum Drop
    {
        OwnPin,
        OtherPin,
        EmptySpace,
    }

    private Vector3 Target(Drop drop) => drop switch
    {
        Drop.OwnPin => Pointer.Target(_own),
        Drop.OtherPin => Pointer.Target(_other),
        _ => s_emptySpace,
    };

    private static Vector3 Where(Drop drop) => drop switch
    {
        Drop.OwnPin => s_ownPin,
        Drop.OtherPin => s_otherPin,
        _ => s_emptySpace,
    };

    /// <summary>
    /// The wrong pin reports "pinned" just as the right one does, yet the worker goes back: the
    /// pin's id decides the return, not the event.
    /// </summary>
    [Theory]
    [InlineData(Drop.OwnPin, false, "pinned")]
    [InlineData(Drop.OtherPin, true, "pinned")]
    [InlineData(Drop.EmptySpace, true, "outside")]
    public void Let_go_off_its_own_pin_a_worker_slides_back_to_the_shelf_and_stops_catching(Drop drop, bool goesBack, string reported)
    {
        Pointer.Press(_host, Pointer.Grip(_drag));
        Pointer.MoveTo(_host, Target(drop));
        Pointer.Release(_host);

        // The drag handler reports the drop as it always has; the return comes after.
        Assert.Equal(new[] { "dropped", reported }, _events);
        if (!goesBack)
        {
            // Well past the 0.4 s slide, so a return started by mistake would have moved the
            // worker by now.
            _host.RunFor(1f);
            Assert.Equal(s_ownPin, _drag.Transform.Position);
            Assert.False(_return.IsSliding);
            Assert.Same(_own, _drag.CurrentPin);
            Assert.Equal(new[] { _other }, _bench.Controller.WaitingPins);
            Assert.True(_worker.CatchCollider!.Enabled);
            return;
        }

        // Animated: one frame on it is on its way, neither where it was let go nor home yet.
        Assert.True(_return.IsSliding);
        var from = Where(drop);
        var onTheWay = _drag.Transform.Position;
        // OutCubic covers about 12% of the way in the first 1/60 s of 0.4 s: roughly 0.66 of the
        // 5.5 units from the empty spot. That clears both the 0.01 progress margin and the 0.1
        // distance from home.
        Assert.True(Vector3.Distance(onTheWay, s_shelf) < Vector3.Distance(from, s_shelf) - 0.01f, $"at {onTheWay} one frame after the drop at {from}");
        Assert.True(Vector3.Distance(onTheWay, s_shelf) > 0.1f, $"already home at {onTheWay}");

        // Longer than the 0.4 s slide, so the worker must have arrived exactly, with no remainder.
        _host.RunFor(0.5f);
        Assert.False(_return.IsSliding);
        Assert.Equal(s_shelf, _drag.Transform.Position);
        Assert.False(_worker.CatchCollider!.Enabled);
        Assert.Equal(new[] { _own, _other }, _bench.Controller.WaitingPins);
    }

    [Fact]
    public void Taken_off_its_own_pin_and_dropped_in_empty_space_it_goes_home_and_its_pin_waits_again()
    {
        Pointer.Drag(_host, Pointer.Grip(_drag), Pointer.Target(_own));
        Assert.Equal(new[] { _other }, _bench.Controller.WaitingPins);

        Pointer.Drag(_host, Pointer.Grip(_drag), s_emptySpace);
        _host.RunFor(0.5f);

        Assert.Equal(s_shelf, _drag.Transform.Position);
        // The worker's own pin now comes last: it left the waiting pins when served and rejoined
        // behind the other.
        Assert.Equal(new[] { _other, _own }, _bench.Controller.WaitingPins);
    }

    [Fact]
    public void Picked_up_on_its_way_back_it_follows_the_pointer_and_can_be_put_on_its_own_pin()
    {
        Pointer.Drag(_host, Pointer.Grip(_drag), s_emptySpace);
        // Three frames are about 0.05 s of the 0.4 s slide, so the worker is caught in mid-flight.
        _host.Step(3);
        Assert.True(_return.IsSliding);

        // The grip is worked out from where the worker is now. The press has to end the slide, or
        // it would go on pulling the worker home against the pointer.
        Pointer.Press(_host, Pointer.Grip(_drag));
        Assert.False(_return.IsSliding);
        Pointer.MoveTo(_host, Pointer.Target(_own));
        Pointer.Release(_host);
        _host.RunFor(1f);

        Assert.Equal(s_ownPin, _drag.Transform.Position);
        Assert.Equal(new[] { _other }, _bench.Controller.WaitingPins);
        Assert.True(_worker.CatchCollider!.Enabled);
    }

    [Fact]
    public void Hidden_while_on_its_way_back_it_is_on_the_shelf_when_shown_again()
    {
        Pointer.Drag(_host, Pointer.Grip(_drag), s_emptySpace);
        _host.Step(2);

        _drag.GameObject.SetActive(false);
        _host.Step();
        _drag.GameObject.SetActive(true);

        // No frame runs after showing it, so the worker must already be home and not resume a
        // slide cut short after two frames.
        Assert.Equal(s_shelf, _drag.Transform.Position);
        Assert.False(_return.IsSliding);
    }
}
