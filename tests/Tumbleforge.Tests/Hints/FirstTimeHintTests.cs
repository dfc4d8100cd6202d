using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Economy;
using Tumbleforge.Tests.Services;
using Tumbleforge.Tests.Workers;

namespace Tumbleforge.Tests.Hints;

/// <summary>
/// The first-time hints in the running game: the hand dragging the first waiting worker to its pin
/// the first time a level is shown, gone after the player's first press on a worker and for good
/// after that; the hand tapping the first affordable level on the map, gone after a purchase; both
/// back after a game reset.
/// </summary>
public sealed class FirstTimeHintTests
{
    private static WorkerDragHint DragHint => EngineObject.FindObjectOfType<WorkerDragHint>()!;

    private static MapBuyHint BuyHint => EngineObject.FindObjectOfType<MapBuyHint>()!;

    private static LevelRoot Level(int index) => LevelManager.Instance!.Levels.Single(l => l.Index == index);

    private static void ShowLevel(EconomyGame game, LevelRoot level)
    {
        level.OnSelected();
        game.Host.RunFor(1.2f); // the zoom in
    }

    private static Vector2 InHintSpace(Component hint, Vector3 world)
    {
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(hint.GetComponent<RectTransform>()!,
            RectTransformUtility.WorldToScreenPoint(null, world), null, out var local));
        return local;
    }

    private static Vector3 TouchPoint(Component target) =>
        target.GetComponent<Tumbleforge.Platform.Physics.BoxCollider>() is { } box ? box.Transform.TransformPoint(box.Center) : target.Transform.Position;

    [Fact]
    public void The_first_level_shown_gets_a_hand_that_drags_its_first_worker_to_that_workers_pin_until_a_worker_is_pressed()
    {
        var directory = ServiceRun.NewDirectory();
        try
        {
            using (var game = new EconomyGame(directory, settingsOnDisk: true))
            {
                game.WaitForMap();
                Assert.False(DragHint.IsShowing); // the map has no workers to drag
                var level = Level(0);
                ShowLevel(game, level);

                var hint = DragHint;
                Assert.True(hint.IsShowing);
                var worker = hint.Worker!;
                Assert.Same(level.GetComponentsInChildren<DragDrop>().First(d => !d.IsPinned), worker);
                Assert.Equal(worker.Id, hint.TargetPin!.CorrectId);
                Assert.Same(level, hint.TargetPin.Controller!.Level);

                // Over one cycle the fingertip starts on the worker and arrives on the pin.
                var from = InHintSpace(hint, TouchPoint(worker));
                var to = InHintSpace(hint, TouchPoint(hint.TargetPin));
                float nearest = float.MaxValue, farthest = 0f;
                for (var frame = 0; frame < 180; frame++)
                {
                    game.Host.Step();
                    nearest = MathF.Min(nearest, Vector2.Distance(hint.HandPosition, to));
                    farthest = MathF.Max(farthest, Vector2.Distance(hint.HandPosition, to));
                }

                Assert.True(nearest < 1f, $"the hand came no nearer than {nearest} to the pin");
                Assert.InRange(farthest, Vector2.Distance(from, to) - 1f, Vector2.Distance(from, to) + 1f);
                Assert.True(hint.IsShowing); // it loops

                // The first press on any worker ends it, and it is remembered.
                var other = level.GetComponentsInChildren<DragDrop>().Last();
                Pointer.Press(game.Host, TouchPoint(other));
                Assert.False(hint.IsShowing);
                Pointer.Release(game.Host);
                Assert.Equal(1, PlayerPrefs.GetInt(FirstTimeHints.WORKER_DRAG_DONE));

                GameplayEvents.SendShowMap();
                game.Host.RunFor(1f);
                ShowLevel(game, level);
                Assert.False(DragHint.IsShowing);
            }

            // A new start of the game with the same saved data: the hand stays away.
            using (var game = new EconomyGame(directory, settingsOnDisk: true))
            {
                game.WaitForMap();
                ShowLevel(game, Level(0));
                game.Host.RunFor(1f);
                Assert.False(DragHint.IsShowing);

                // A game reset wipes the store, and the hint with it.
                GameManager.Instance!.Reset();
                game.WaitForMap();
                ShowLevel(game, Level(0));
                Assert.True(DragHint.IsShowing);
            }
        }
        finally
        {
            ServiceRun.DeleteDirectory(directory);
        }
    }

    [Fact]
    public void A_worker_pressed_while_the_camera_still_flies_in_counts_as_the_gesture_made()
    {
        using var game = new EconomyGame();
        game.WaitForMap();
        var level = Level(0);
        level.OnSelected();
        game.Host.RunFor(0.4f);
        Pointer.Press(game.Host, TouchPoint(level.GetComponentsInChildren<DragDrop>()[0]));
        Pointer.Release(game.Host);
        game.Host.RunFor(1.2f);

        Assert.False(DragHint.IsShowing);
        Assert.True(FirstTimeHints.IsDone(FirstTimeHints.WORKER_DRAG_DONE));
    }

    [Fact]
    public void A_level_whose_workers_all_stand_on_pins_shows_no_hand()
    {
        using var game = new EconomyGame();
        game.WaitForMap();
        var level = Level(0);
        foreach (var worker in level.GetComponentsInChildren<DragDrop>())
        {
            worker.PinToPosition(worker.Transform.Position);
        }

        ShowLevel(game, level);
        Assert.False(DragHint.IsShowing);
    }

    [Fact]
    public void The_map_hand_taps_the_first_affordable_level_not_owned_and_goes_after_a_purchase()
    {
        using var game = new EconomyGame();
        game.QuietMachines();
        game.Host.RunFor(1f);
        Assert.False(BuyHint.IsShowing); // nothing in reach

        // Money for the third level but not for the fourth: the second is the first in reach.
        game.Bank.AddMoney(Level(2).Cost, "none", "test", null);
        game.Host.Step();
        Assert.True(BuyHint.IsShowing);
        Assert.Same(Level(1), BuyHint.Target);
        var prompt = Level(1).LevelButtonObject!.GetComponent<LevelButton>()!.BuyUI!;
        Assert.True(Vector2.Distance(InHintSpace(BuyHint, prompt.Transform.Position), BuyHint.HandPosition) < 60f);

        // Gone while a level is shown, back on the map.
        Level(0).OnSelected();
        game.Host.Step();
        Assert.False(BuyHint.IsShowing);
        GameplayEvents.SendShowMap();
        game.Host.RunFor(1f);
        Assert.True(BuyHint.IsShowing);

        // A purchase of a level other than the one pointed at also ends it, for good.
        var third = Level(2);
        var price = third.LevelButtonObject!.GetComponent<RefusedPriceFeedback>()!.PriceTag!.Transform.Position;
        Pointer.Press(game.Host, price);
        Pointer.Release(game.Host);
        Assert.True(third.IsPurchased);
        Assert.Equal(1, PlayerPrefs.GetInt(FirstTimeHints.MAP_BUY_DONE));
        GameplayEvents.SendShowMap();
        game.Bank.AddMoney(1_000_000, "none", "test", null);
        game.Host.RunFor(1f);
        Assert.False(BuyHint.IsShowing);
    }

    [Fact]
    public void The_start_level_given_at_every_map_build_is_not_a_purchase_that_ends_the_map_hint()
    {
        using var game = new EconomyGame();
        game.WaitForMap();
        LevelManager.Instance!.LoadCurrentLevel(null);
        game.WaitForMap();
        Assert.False(FirstTimeHints.IsDone(FirstTimeHints.MAP_BUY_DONE));
    }
}
