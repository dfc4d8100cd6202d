/*
 * Plays the shipped levels through the launched game rather than a bench. ShowLevel launches,
 * waits until the levels are built, buys and selects one and lets the zoom finish; only then do
 * the tests drag workers onto pins or tap keys. Workers and pins are matched by id, and the
 * outcome is read from the pin controller, the level, the bank, the log and the drawing pieces.
 */
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Machines;
using Tumbleforge.Tests.Support;
using Xunit.Abstractions;
using ZDUserInterface;

namespace Tumbleforge.Tests.Workers;

/// <summary>
/// The shipped levels in the running game: their workers dragged with the pointer onto their pins
/// in the zoomed-in view, completion, the flow of marbles through placed workers, and the drawing
/// shortcuts.
/// </summary>
public sealed class ShippedLevelWorkersTests(ITestOutputHelper output) : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private LevelRoot ShowLevel(string name, bool developer = false)
    {
        GameLauncher.Launch(_host.Runtime, new LaunchOptions(Developer: developer));
        // The levels exist only after building has ended, so the lookup below has to wait for
        // this.
        Assert.True(_host.Host.RunUntil(() => LevelManager.Instance is { IsBuilding: false, Levels.Count: > 0 }, 600));
        // Matches by prefix and demands exactly one hit; a second level whose name starts the same
        // way would throw here.
        var level = LevelManager.Instance!.Levels.Single(l => l.Name.StartsWith(name, StringComparison.Ordinal));
        level.Purchase();
        level.OnSelected();
        _host.RunFor(1.2f); // the zoom in
        return level;
    }

    /// <summary>
    /// Single makes a missing or doubled id fail at the lookup instead of dragging the wrong
    /// worker.
    /// </summary>
    private static DragDrop Worker(LevelRoot level, int id) =>
        level.GetComponentsInChildren<DragDrop>().Single(d => d.Id == id);

    private static Pin PinFor(LevelRoot level, int id) =>
        level.GetComponentsInChildren<Pin>().Single(p => p.CorrectId == id);

    /// <summary>
    /// Grip and target are worked out at the moment of the call, so a worker that is still sliding
    /// back is gripped where it currently is.
    /// </summary>
    private void Place(DragDrop worker, Pin pin) => Pointer.Drag(_host, Pointer.Grip(worker), Pointer.Target(pin));

    [Fact]
    public void Level_one_completes_once_after_the_delay_when_each_worker_stands_on_its_own_pin()
    {
        var level = ShowLevel("Level01");
        var completes = 0;
        GameplayEvents.LevelComplete += () => completes++;
        var blue = Worker(level, 1);
        var magenta = Worker(level, 2);
        var controller = level.GetComponent<PinController>()!;
        var delay = MachineStage.Config.LevelCompleteDelay;

        // Blue on magenta's pin first: it stands there but serves nothing.
        Place(blue, PinFor(level, 2));
        // Read right after the drop, while the worker still counts as standing on this pin. Both
        // pins go on waiting because the id does not match.
        Assert.Same(PinFor(level, 2), blue.CurrentPin);
        Assert.Equal(2, controller.WaitingPins.Count);

        Place(blue, PinFor(level, 1));
        Assert.Equal(new[] { PinFor(level, 2) }, controller.WaitingPins);
        Assert.True(PinFor(level, 1).Effect!.IsPlaying);

        Place(magenta, PinFor(level, 2));
        // The delay is measured from this first moment with every pin served, not from the second
        // one further down.
        var servedAt = _host.Runtime.Clock.TimeSinceStart;
        Assert.Empty(controller.WaitingPins);
        Assert.True(PinFor(level, 2).Effect!.IsPlaying);
        // The flag is set at once, while the LevelComplete event comes only after the delay.
        Assert.True(level.IsLevelCompleted);

        // Served again before the delay is out: the level reports once all the same.
        Place(magenta, PinFor(level, 1));
        Assert.Single(controller.WaitingPins);
        // Let go on blue's pin, magenta slides back to the shelf; it is picked up from there.
        _host.RunFor(0.5f);
        Place(magenta, PinFor(level, 2));
        Assert.Empty(controller.WaitingPins);
        // "Called" is logged each time the last waiting pin is served, hence twice here, although
        // the event must fire once.
        Assert.Equal(2, _host.Logged.Count(e => e.Type == LogType.Error && e.Message == "Called"));

        Assert.True(_host.Host.RunUntil(() => completes > 0, 600));
        // Holds only if the configured delay outlasts the drags and the 0.5 s wait above. Serving
        // the pins again must neither restart the delay nor shorten it.
        Assert.InRange(_host.Runtime.Clock.TimeSinceStart - servedAt, delay - 0.02, delay + 0.02);
        Assert.IsType<LevelCompleteScreen>(ScreenManager.Instance!.GetScreenStack().Peek());

        // Runs past the point where a second completion, counted from the second serving, would
        // have fired.
        _host.RunFor(delay + 1f);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void With_completion_left_to_hand_serving_every_pin_plays_the_effects_but_completes_nothing()
    {
        var level = ShowLevel("Level01");
        // Set before any worker is placed, so it is in force when the last pin is served.
        MachineStage.Config.ManuallyTriggerLevelComplete = true;
        var completes = 0;
        GameplayEvents.LevelComplete += () => completes++;

        Place(Worker(level, 1), PinFor(level, 1));
        Assert.True(PinFor(level, 1).Effect!.IsPlaying);
        Place(Worker(level, 2), PinFor(level, 2));
        Assert.True(PinFor(level, 2).Effect!.IsPlaying);
        // Waits a second beyond the usual delay, so a completion that was merely late would be
        // counted too.
        _host.RunFor(MachineStage.Config.LevelCompleteDelay + 1f);

        Assert.Empty(level.GetComponent<PinController>()!.WaitingPins);
        Assert.False(level.IsLevelCompleted);
        Assert.Equal(0, completes);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels.Data), MemberType = typeof(ShippedLevels))]
    public void Placed_workers_catch_marbles_and_pass_them_on_so_the_level_keeps_earning(string name)
    {
        var level = ShowLevel(name);
        var bank = ZDCore.Utils.MonoSingleton<BaseBank>.Instance!;
        var workers = level.GetComponentsInChildren<Worker>();
        // Guards the loops below, which would pass without checking anything if the level had no
        // workers.
        Assert.True(workers.Count >= 2, $"{name} has {workers.Count} workers");
        foreach (var worker in workers)
        {
            var drag = worker.DragHandler!;
            Place(drag, PinFor(level, drag.Id));
            Assert.True(worker.CatchCollider!.Enabled, $"{worker.GameObject.HierarchyPath} catches once pinned");
        }

        Assert.Empty(level.GetComponent<PinController>()!.WaitingPins);
        // Read after the placing, so money earned during the drags does not count.
        var start = bank.Money();
        // A set per worker, because one marble is held over many frames and must count as a single
        // catch.
        var handled = workers.ToDictionary(w => w, _ => new HashSet<Marble>());
        var mostAlive = 0;
        // 60 frames a second for 60 seconds. Held marbles are polled after each frame, since a
        // catch leaves no other record here.
        for (var frame = 0; frame < 60 * 60; frame++)
        {
            _host.Step();
            foreach (var worker in workers)
            {
                if (worker.HeldMarble is { } marble)
                {
                    handled[worker].Add(marble);
                }
            }

            mostAlive = Math.Max(mostAlive, EngineObject.FindObjectsOfType<Marble>().Count);
        }

        var earned = bank.Money() - start;
        output.WriteLine($"{name}: earned {earned} in 60 s; " + string.Join(", ", handled.Select(h => $"{h.Key.GameObject.HierarchyPath} caught {h.Value.Count}")));
        // The "Called" error is expected, as placing all the workers serves the last pin; any
        // other error or any exception fails the level.
        Assert.DoesNotContain(_host.Logged, e => e.Type == LogType.Exception || (e.Type == LogType.Error && e.Message != "Called"));
        Assert.All(handled, h => Assert.True(h.Value.Count >= 10, $"{h.Key.GameObject.HierarchyPath} caught only {h.Value.Count} marbles"));
        // Twenty times the money value within the minute, so a level whose flow stalls early fails
        // even if it earned something.
        Assert.True(earned >= MachineStage.Config.MoneyValue * 20L, $"{name} earned only {earned} with its workers in place");
        // The lower bound shows that marbles appeared at all, the upper one that they do not pile
        // up behind the workers.
        Assert.InRange(mostAlive, 1, 20);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels.Data), MemberType = typeof(ShippedLevels))]
    public void Every_worker_has_one_pin_of_its_own_marked_in_its_colour_and_starts_off_it(string name)
    {
        var level = ShowLevel(name);
        var drags = level.GetComponentsInChildren<DragDrop>();
        var pins = level.GetComponentsInChildren<Pin>();
        Assert.True(drags.Count >= 2);
        Assert.Equal(drags.Count, drags.Select(d => d.Id).Distinct().Count());
        foreach (var drag in drags)
        {
            // Together with the distinct ids above, this gives each worker exactly one pin and no
            // two workers the same one.
            var pin = Assert.Single(pins, p => p.CorrectId == drag.Id);
            Assert.True(pin.CompareTag(DragDrop.DRAG_POINT_TAG));
            Assert.Same(level.GetComponent<PinController>(), pin.Controller);
            Assert.NotEqual(pin.Transform.Position, drag.Transform.Position);
            var figure = drag.GetComponentsInChildren<MeshRenderer>().Select(r => r.Color).ToHashSet();
            // One shared colour is enough: some renderer of the pin must match some renderer of
            // the worker's figure.
            Assert.Contains(pin.Visuals!.GetComponentsInChildren<MeshRenderer>(), r => figure.Contains(r.Color));
            Assert.False(pin.Effect!.GameObject.ActiveSelf);
        }

        Assert.NotNull(level.Sequencer);
        Assert.NotEmpty(level.Sequencer!.Pieces);
        Assert.NotEmpty(level.IncorrectSequencers);
    }

    [Fact]
    public void The_drawing_shortcuts_draw_the_current_level_s_track_a_wrong_one_and_clear_them()
    {
        var level = ShowLevel("Level01", developer: true);
        var correct = level.Sequencer!.Pieces;
        var wrong = level.IncorrectSequencers;

        // The second of running time lets a timed piece finish before the next key or check.
        void Tap(Key key, float seconds = 1f)
        {
            _host.Host.Input.Tap(key);
            _host.RunFor(seconds);
        }

        Tap(Key.D);
        Tap(Key.D);
        // Each tap draws one piece, so two taps cover the first two, however many more the track
        // has.
        Assert.Equal(new[] { true, true }, correct.Take(2).Select(p => p.IsDrawn));
        Assert.Equal(1f, correct[0].ShapeExtrusion!.ExtrudeTo);
        Assert.True(correct[0].ShapeExtrusion!.VertexCount > 0);

        // The number keys count from 1 and the list from 0: Alpha1 draws wrong[0] and Alpha2
        // wrong[1], each clearing what was drawn before.
        Tap(Key.Alpha1);
        Assert.All(correct, p => Assert.False(p.IsDrawn));
        Assert.True(wrong[0].Pieces[0].IsDrawn);

        Tap(Key.Alpha2);
        Assert.False(wrong[0].Pieces[0].IsDrawn);
        Assert.True(wrong[1].Pieces[0].IsDrawn);

        Tap(Key.S);
        Assert.All(correct.Concat(wrong.SelectMany(w => w.Pieces)), p =>
        {
            Assert.False(p.IsDrawn);
            Assert.Equal(0, p.ShapeExtrusion!.VertexCount);
            Assert.True(p.DrawingPad!.ActiveSelf);
        });
    }

    /// <summary>
    /// Uses the same key and waiting time as the developer test, so the launch option is what makes
    /// the difference.
    /// </summary>
    [Fact]
    public void Without_developer_mode_the_drawing_keys_do_nothing()
    {
        var level = ShowLevel("Level01");

        _host.Host.Input.Tap(Key.D);
        _host.RunFor(1f);

        Assert.All(level.Sequencer!.Pieces, p => Assert.False(p.IsDrawn));
    }
}
