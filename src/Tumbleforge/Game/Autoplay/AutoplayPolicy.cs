using System.Globalization;
using System.Numerics;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.UI;
using ZDCore.UI;
using ZDCore.Utils;
using ZDGameplay;

namespace Tumbleforge.Gameplay.Autoplay;

/// <summary>
/// Decides the autoplay player's next move from what is on the screen. In order: take the offline
/// earnings, close any other pop-up, leave the level-complete screen, let the camera arrive, put
/// each worker of the level shown on its pin (then go back to the map), fly into an owned level not
/// yet completed, and buy the purchase that pays for itself soonest. It reads the game and answers
/// with a move in screen pixels; the move itself is played as input.
/// </summary>
internal sealed class AutoplayPolicy
{
    // Frames between looks while nothing is to be done, and after a move for the game to answer it.
    private const int IdleFrames = 15;
    private const int SettleFrames = 10;

    // A level flown into this many times without being completed is left alone: its workers cannot finish it.
    private const int MaxVisits = 6;

    private readonly Dictionary<Vector2Int, int> _visits = new();
    private readonly double _awayShare;
    private double _completedShownSince = -1;

    public AutoplayPolicy(AutoplayOptions options) => _awayShare = options.AwayMinutes / (double)AutoplayOptions.AwayEveryMinutes;

    public AutoplayMove Decide()
    {
        if (!GameReadings.MapReady)
        {
            return AutoplayMove.Wait(IdleFrames);
        }

        if (OfflineEarningsPopUp.IsShowing())
        {
            return TapButton(EngineObject.FindObjectOfType<OfflineEarningsPopUp>()?.GetComponent<VideoEarningsButtons>()?.CollectButton.m_button);
        }

        // Any other pop-up (the settings, say, opened by someone watching) is closed the player's way.
        if (PopUpBase.IsTherePopupActive())
        {
            return AutoplayMove.Escape();
        }

        if (GameReadings.TopScreen is LevelCompleteScreen complete)
        {
            return TapButton(complete.GetComponentInChildren<Button>());
        }

        var camera = EngineObject.FindObjectOfType<CameraController>();
        if (camera is null || !HasArrived(camera))
        {
            return AutoplayMove.Wait(SettleFrames);
        }

        return camera.IsShowingLevel ? InLevel(camera) : OnMap();
    }

    private AutoplayMove InLevel(CameraController camera)
    {
        var level = GameReadings.Map!.LevelAt(camera.CurrentViewIndex);
        if (level is null)
        {
            return AutoplayMove.Escape();
        }

        if (level.IsLevelCompleted)
        {
            // Completed just now: the level-complete screen follows after its delay. Completed before: leave.
            var now = Time.UnscaledTimeSinceStart;
            if (_completedShownSince < 0)
            {
                _completedShownSince = now;
            }

            var delay = (GenericConfig<ConfigParams>.Instance?.LevelCompleteDelay ?? 2f) + 1f;
            return now - _completedShownSince < delay ? AutoplayMove.Wait(IdleFrames) : LeaveLevel();
        }

        _completedShownSince = -1;
        if (NextWorker(level) is { } drag)
        {
            return drag;
        }

        return LeaveLevel();
    }

    private AutoplayMove LeaveLevel()
    {
        _completedShownSince = -1;
        return AutoplayMove.Escape();
    }

    /// <summary>A drag of the worker of the first pin still waiting, from where it stands to its pin.</summary>
    private static AutoplayMove? NextWorker(LevelRoot level)
    {
        var controller = level.GetComponent<PinController>();
        if (controller is null)
        {
            return null;
        }

        var workers = level.GetComponentsInChildren<DragDrop>();
        foreach (var pin in controller.WaitingPins)
        {
            if (!pin || !pin.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var worker in workers)
            {
                var served = worker.IsPinned && worker.CurrentPin is { } on && on.CorrectId == worker.Id;
                if (worker.Id == pin.CorrectId && !served
                    && ScreenLocator.TryTouchPoint(worker, out var from) && ScreenLocator.TryTouchPoint(pin, out var to))
                {
                    return AutoplayMove.Drag(from, to);
                }
            }
        }

        return null;
    }

    private AutoplayMove OnMap()
    {
        var map = GameReadings.Map!;
        foreach (var level in map.Levels)
        {
            if (level && level.IsPurchased && !level.IsLevelCompleted && _visits.GetValueOrDefault(level.LvlIndex) < MaxVisits
                && TapLevel(level) is { } flyIn)
            {
                _visits[level.LvlIndex] = _visits.GetValueOrDefault(level.LvlIndex) + 1;
                return flyIn;
            }
        }

        var money = GameReadings.Money;
        if (PurchaseChoice.Best(money, _awayShare) is not { } choice || !choice.IsAffordable(money))
        {
            return AutoplayMove.Wait(IdleFrames);
        }

        var tap = choice.Level is { } buy ? TapLevel(buy) : TapButton(UpgradeButtonOf(choice.Upgrade!)?.ClickableButton);
        if (tap is { Kind: AutoplayMoveKind.Tap })
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Autoplay buys {choice.Name} for {MoneyFormat.Display(choice.Cost, CultureInfo.InvariantCulture)} at minute {Time.UnscaledTimeSinceStart / 60f:0.0}."));
        }

        return tap ?? AutoplayMove.Wait(IdleFrames);
    }

    private static AutoplayMove? TapLevel(LevelRoot level)
    {
        var button = level.LevelButtonObject;
        if (button is null || !button.ActiveInHierarchy || button.GetComponent<LevelButton>() is not { } tile)
        {
            return null;
        }

        return ScreenLocator.TryTouchPoint(tile, out var at) ? AutoplayMove.Tap(at) : null;
    }

    private static AutoplayMove TapButton(Button? button)
    {
        if (button is null || !button.IsActiveAndEnabled || !button.IsInteractable()
            || !ScreenLocator.TryCentre(button.GetComponent<RectTransform>(), out var at))
        {
            return AutoplayMove.Wait(SettleFrames);
        }

        return AutoplayMove.Tap(at);
    }

    private static UpgradeButton? UpgradeButtonOf(string upgrade)
    {
        foreach (var button in EngineObject.FindObjectsOfType<UpgradeButton>())
        {
            if (button.UpgradeType == upgrade && button.GameObject.ActiveInHierarchy)
            {
                return button;
            }
        }

        return null;
    }

    /// <summary>The camera has reached the view it flies to: pointing at a moving view would miss.</summary>
    private static bool HasArrived(CameraController controller)
    {
        var camera = controller.GetComponent<Camera>();
        if (camera is null || Vector3.Distance(controller.Transform.Position, controller.TargetPosition) > 1e-3f)
        {
            return false;
        }

        return controller.IsShowingLevel
            ? MathF.Abs(camera.FieldOfView - controller.TargetFieldOfView) < 1e-2f
            : MathF.Abs(camera.OrthographicSize - controller.TargetOrthographicSize) < 1e-3f;
    }
}
