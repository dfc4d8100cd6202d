/*
 * Steps a headless game through a worker's catch cycle: a marble falls into the hand's trigger
 * area, is held, and is then dropped or thrown, with the busy, disabled and picked-up cases around
 * it. The catch tests build their worker on a WorkerBench while its root is inactive, call Open to
 * wake it, and then release a marble with DropOnto. RunUntil advances frames until a state is
 * reached, and the checks that follow read the marble and worker at that same frame. The last test
 * uses no marble and checks which parts a ragdoll collects and how it switches them against the
 * animator.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Machines;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Workers;

/// <summary>
/// A worker catching real falling marbles on the headless loop: real physics and triggers, the
/// shipped worker animations and their events, the flip tween.
/// </summary>
public sealed class WorkerTests : IDisposable
{
    /// <summary>
    /// Upper bound on the frames one wait may take. The tests assert the result of RunUntil, so a
    /// catch that does not happen becomes a failed test instead of an endless loop.
    /// </summary>
    private const int MaxFrames = 240;

    private readonly GameTestHost _host = new();
    private readonly WorkerBench _bench;

    /// <summary>
    /// xUnit makes a new instance for each test, so host and bench are not shared between tests.
    /// The host's field initialiser runs before this body, which is why it can be passed on here.
    /// </summary>
    public WorkerTests() => _bench = new WorkerBench(_host);

    public void Dispose() => _host.Dispose();

    /// <summary>A marble dropped from just above the worker's hand.</summary>
    private static Marble DropOnto(Worker worker) =>
        WorkerBench.Marble(worker.Transform.TransformPoint(WorkerBench.GrabOffset) + new Vector3(0f, 0.9f, 0f));

    private bool RunUntil(Func<bool> condition) => _host.Host.RunUntil(condition, MaxFrames);

    [Fact]
    public void A_flipping_thrower_grabs_the_marble_turns_round_and_throws_it_the_other_way()
    {
        // The throw point lies one unit right of the hand and half a unit above it, so a marble
        // leaving to the left can only come from the worker's half turn.
        var worker = _bench.Worker(null, Vector3.Zero, ActionType.Throw, flip: true, throwOffset: new Vector3(1f, 0.5f, 0f), throwForce: 2f,
            catchOnStart: true, pickUpRotation: Vector3.Zero, dropRotation: new Vector3(0f, 180f, 0f));
        _bench.Open();
        var grabPoint = worker.Transform.Find("GrabPoint")!;
        var marble = DropOnto(worker);
        // Remembered before the catch, because the held marble is re-parented to the hand and has
        // to come back to this parent on release.
        var parent = marble.Transform.Parent;

        Assert.True(RunUntil(() => worker.HeldMarble is not null));
        Assert.Same(worker, marble.CurrentMachine);
        Assert.True(worker.IsBusy);
        Assert.True(marble.IsBusy);
        Assert.True(marble.Body!.IsKinematic);
        Assert.Same(grabPoint, marble.Transform.Parent);
        _host.Step(8); // the snap to the hand (0.1 s)
        Assert.Equal(Vector3.Zero, marble.Transform.LocalPosition);

        // The grab animation ends, the worker turns round; the marble turns with its hand.
        Assert.True(RunUntil(() => !worker.IsBusy));
        // Half a turn about Y mirrors the hand's x offset, 0.5 to -0.5, and leaves its height of
        // 0.85 alone.
        AssertNear(new Vector3(-0.5f, 0.85f, 0f), marble.Transform.Position, 1e-3f);
        Assert.True(worker.HeldMarble is not null); // held until the release moment of the throw

        Assert.True(RunUntil(() => worker.HeldMarble is null));
        Assert.Same(parent, marble.Transform.Parent);
        Assert.False(marble.IsBusy);
        Assert.False(marble.Body.IsKinematic);
        // (throw point − hand) turned round with the worker, times the force, over the marble's mass 1.
        AssertNear(new Vector3(-2f, 1f, 0f), marble.Body.Velocity, 1e-3f);

        // From x -0.5 at speed -2 the marble covers about 0.6 in 0.3 s and ends near -1.1, so the
        // limit of -0.9 leaves room for drag and frame rounding.
        _host.RunFor(0.3f);
        Assert.True(marble.Transform.Position.X < -0.9f, $"the marble flew left and on: {marble.Transform.Position}");
    }

    /// <summary>
    /// The two cases separate the conditions for a push: a dropper has a force of 5 that must be
    /// ignored, and a thrower has the right action but no force.
    /// </summary>
    [Theory]
    [InlineData(ActionType.Drop, 5f)]
    [InlineData(ActionType.Throw, 0f)]
    public void A_dropper_or_a_thrower_without_force_lets_go_without_a_push(ActionType action, float force)
    {
        var worker = _bench.Worker(null, Vector3.Zero, action, throwOffset: new Vector3(1f, 0f, 0f), throwForce: force, catchOnStart: true);
        _bench.Open();
        var marble = DropOnto(worker);

        Assert.True(RunUntil(() => worker.HeldMarble is not null));
        Assert.True(RunUntil(() => worker.HeldMarble is null));

        // Read at the frame of release. One more step would let gravity add speed and break the
        // tight tolerance.
        AssertNear(Vector3.Zero, marble.Body!.Velocity, 1e-4f);
        AssertNear(new Vector3(0.5f, 0.85f, 0f), marble.Transform.Position, 1e-3f);
        // At a gravity of 9.81, 0.25 s of free fall is about 0.3, taking the marble from 0.85 to
        // roughly 0.55, below the limit of 0.7. The unchanged x shows that no sideways push came
        // late.
        _host.RunFor(0.25f);
        Assert.True(marble.Transform.Position.Y < 0.7f, "the marble falls from the hand");
        AssertNear(0.5f, marble.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void A_busy_worker_ignores_a_second_marble_which_falls_on_by_itself()
    {
        var worker = _bench.Worker(null, Vector3.Zero, ActionType.Drop, catchOnStart: true);
        _bench.Open();
        var first = DropOnto(worker);
        Assert.True(RunUntil(() => worker.HeldMarble is not null));
        var second = DropOnto(worker);

        // The second marble records the worker as its machine even though it is not held. That
        // record is what this wait looks for, since HeldMarble stays with the first one.
        Assert.True(RunUntil(() => second.CurrentMachine == worker));
        Assert.Same(first, worker.HeldMarble);
        Assert.False(second.IsBusy);
        _host.RunFor(0.4f);
        Assert.True(second.Transform.Position.Y < 0f, "the ignored marble went on falling");
        Assert.Same(worker, second.CurrentMachine); // it is not handed to the same worker again
    }

    [Fact]
    public void Disabling_a_worker_that_holds_a_marble_destroys_the_marble_and_leaves_it_idle()
    {
        var worker = _bench.Worker(null, Vector3.Zero, ActionType.Drop, catchOnStart: true);
        _bench.Open();
        var marble = DropOnto(worker);
        Assert.True(RunUntil(() => worker.HeldMarble is not null));

        worker.GameObject.SetActive(false);
        _host.Step();

        // The local variable still refers to the marble object, so this relies on the type's own
        // == treating a destroyed object as null. Assert.Null would look at the bare reference and
        // fail.
        Assert.True(marble == null);
        Assert.Null(worker.HeldMarble);
        Assert.False(worker.IsBusy);
    }

    [Fact]
    public void A_worker_picked_up_in_the_middle_of_a_catch_lets_the_marble_fall_where_it_is_put_down()
    {
        // The pin accepts id 1, the id given to the draggable below, so the worker is put down on
        // its correct pin.
        var pin = _bench.Pin("Pin", new Vector3(3f, -1f, 0f), correctId: 1);
        var drag = _bench.Draggable("Worker1", Vector3.Zero, id: 1);
        var worker = _bench.Worker(drag, Vector3.Zero, ActionType.Throw, throwOffset: Vector3.UnitX, throwForce: 3f, catchOnStart: true);
        _bench.Open();
        var marble = DropOnto(worker);
        Assert.True(RunUntil(() => worker.HeldMarble is not null));

        // The worker must already hold the marble here. Pressing earlier would test an ordinary
        // drag and not an interrupted catch.
        Pointer.Press(_host, Pointer.Grip(drag));
        Pointer.MoveBy(_host, new Vector2(150f, 0f)); // the swing takes over from the grab animation
        Pointer.MoveTo(_host, Pointer.Target(pin));
        Pointer.Release(_host);

        Assert.Null(worker.HeldMarble);
        Assert.False(worker.IsBusy);
        Assert.False(marble.IsBusy);
        // Let go as the worker is put down (just before it snaps onto the pin), with nothing of the drag's speed.
        AssertNear(new Vector3(3.5f, -0.15f, 0f), marble.Transform.Position, 0.25f);
        // The thrower has a force of 3 along x, so a speed under 0.2 also shows that the
        // interrupted throw is not carried out after the drag.
        Assert.True(marble.Body!.Velocity.Length() < 0.2f, $"flung at {marble.Body.Velocity}");

        // Idle again: it catches the next marble.
        var next = DropOnto(worker);
        Assert.True(RunUntil(() => worker.HeldMarble == next));
    }

    [Fact]
    public void A_ragdoll_collects_the_parts_of_its_active_objects_and_switches_them_against_its_animator()
    {
        var figure = _bench.Node("Figure", new Vector3(0f, 2f, 0f));
        var animator = figure.AddComponent<Animator>();
        Authored.Set(animator, "m_controller", Resources.Load<AnimatorController>("Animations/Worker/WorkerController"));
        var ragdoll = figure.AddComponent<WorkerRagdoll>();
        Authored.Set(ragdoll, "m_animator", animator);
        // Builds one body part with a collider and a rigid body. The active flag is set on the
        // part itself, so a child made active under an inactive part is still inactive in the
        // hierarchy.
        Rigidbody Part(string name, Transform parent, bool active)
        {
            var part = _bench.Node(name, Vector3.Zero, parent);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.4f, 0.2f);
            var body = part.AddComponent<Rigidbody>();
            part.SetActive(active);
            return body;
        }

        var arm = Part("Arm", figure.Transform, active: true);
        var hand = Part("Hand", arm.Transform, active: true);
        var hidden = Part("Spare", figure.Transform, active: false);
        Part("SpareHand", hidden.Transform, active: true);
        _bench.Open();

        ragdoll.FetchComponents();
        // Compares in order, so the parent's body has to come before its child's. Spare is
        // inactive and SpareHand sits under it, so neither may appear.
        Assert.Equal(new[] { arm, hand }, ragdoll.Rigidbodies);
        Assert.Equal(2, ragdoll.Colliders.Count);

        ragdoll.Activate(true);
        Assert.False(animator.Enabled);
        Assert.All(ragdoll.Rigidbodies, b => Assert.True(b.IsKinematic));
        Assert.All(ragdoll.Colliders, c => Assert.True(c.Enabled));

        ragdoll.Activate(false);
        ragdoll.DisableGravity();
        Assert.True(animator.Enabled);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.All(ragdoll.Rigidbodies, b => Assert.False(b.IsKinematic || b.UseGravity));
        Assert.All(ragdoll.Colliders, c => Assert.False(c.Enabled));
        // Activate(false) has just switched the collected colliders off. The spare part's collider
        // being still on is what proves it was left out.
        Assert.True(hidden.IsKinematic == false && hidden.GetComponent<BoxCollider>()!.Enabled); // never collected

        ragdoll.EnableGravity();
        Assert.All(ragdoll.Rigidbodies, b => Assert.True(b.UseGravity));
    }

    /// <summary>
    /// Measures the straight-line distance, so the tolerance is shared by the three axes and not
    /// granted to each one.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void AssertNear(float expected, float actual, float tolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
