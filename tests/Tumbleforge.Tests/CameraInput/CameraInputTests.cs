/*
 * Launches the game in a test host and checks how gestures, keys and gameplay events move the
 * camera between the map and a single level. Launch builds the map and hands back the camera
 * controller and input manager that the tests inspect. Tests then send a show event or feed the
 * host's input, let frames run, and compare the controller's targets with where the camera came to
 * rest. Input is read only as the host steps, so each simulated gesture or key press needs a step
 * after it to count.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Support;
using ZDCore.Utils;
using ZDGameplay;
using Vector2Int = Tumbleforge.Platform.Mathematics.Vector2Int;

namespace Tumbleforge.Tests.CameraInput;

public sealed class CameraInputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// host, and Dispose ends it.
    /// </summary>
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private (CameraController Camera, InputManager Input) Launch(bool developer = false)
    {
        GameLauncher.Launch(_host.Runtime, new LaunchOptions(Developer: developer));
        // The pattern also fails while Instance is null, so the wait covers the time before the
        // manager exists as well as the build itself.
        _host.Host.RunUntil(() => LevelManager.Instance is { IsBuilding: false, Levels.Count: > 0 }, 600);
        return (EngineObject.FindObjectOfType<CameraController>()!, EngineObject.FindObjectOfType<InputManager>()!);
    }

    /// <summary>
    /// Makes a two-finger gesture out of press, move and release, with a step after each so the
    /// game sees three separate states. Pinch(60) moves the pointer from x 640 to 700, which opens
    /// the fingers; Pinch(-60) moves it to 580, which closes them.
    /// </summary>
    private void Pinch(float spread)
    {
        // Right-drag: one finger stays left of the press point, the other follows the pointer.
        var press = new Vector2(640, 360);
        _host.Host.Input.PointerDown(press, button: 1);
        _host.Step();
        _host.Host.Input.PointerPosition = press + new Vector2(spread, 0);
        _host.Step();
        _host.Host.Input.PointerUp(button: 1);
        _host.Step();
    }

    [Fact]
    public void The_camera_flies_into_a_level_in_perspective_and_out_to_the_map_in_orthographic()
    {
        var (controller, _) = Launch();
        var camera = controller.GetComponent<Camera>()!;
        var levels = GenericConfig<LevelConfig>.Instance!;
        var zoomIn = GenericConfig<ConfigParams>.Instance!.CameraParam.ZoomInDuration;

        GameplayEvents.SendShowLevel(new Vector2Int(2, 1));
        // The extra 0.05 carries the run past the end of the flight, so the camera is compared at
        // rest.
        _host.RunFor(zoomIn + 0.05f);
        Assert.False(camera.Orthographic);
        // Where it ends is fitted to the free screen (see the layout tests); here: it gets there, over the level's cell.
        Assert.Equal(controller.TargetFieldOfView, camera.FieldOfView, 3);
        Assert.Equal(controller.TargetPosition, controller.Transform.Position);
        AssertOverCell(controller.TargetPosition, levels, 2, 1);

        GameplayEvents.SendShowMap();
        _host.RunFor(GenericConfig<ConfigParams>.Instance!.CameraParam.ZoomOutDuration + 0.05f);
        Assert.True(camera.Orthographic);
        Assert.Equal(controller.TargetOrthographicSize, camera.OrthographicSize, 3);
        Assert.Equal(controller.TargetPosition, controller.Transform.Position);
    }

    /// <summary>
    /// Cells are centred at (width * column, -height * row), with rows running downwards. Column 2,
    /// row 1 therefore accepts x from 1.5 to 2.5 widths and y from -1.5 to -0.5 heights.
    /// </summary>
    private static void AssertOverCell(Vector3 position, LevelConfig levels, int column, int row)
    {
        Assert.InRange(position.X, (levels.LevelWidth * column) - (levels.LevelWidth / 2), (levels.LevelWidth * column) + (levels.LevelWidth / 2));
        Assert.InRange(position.Y, (-levels.LevelHeight * row) - (levels.LevelHeight / 2), (-levels.LevelHeight * row) + (levels.LevelHeight / 2));
    }

    [Fact]
    public void A_zoom_started_during_another_ends_where_the_new_one_aims()
    {
        var (controller, _) = Launch();
        GameplayEvents.SendShowLevel(new Vector2Int(1, 0));
        _host.Step(5);
        GameplayEvents.SendShowLevel(new Vector2Int(0, 1));
        _host.RunFor(2f);
        var levels = GenericConfig<LevelConfig>.Instance!;
        Assert.Equal(controller.TargetPosition, controller.Transform.Position);
        // Reaching the target is not enough, since the target could still be the first level's;
        // this ties it to the second cell.
        AssertOverCell(controller.TargetPosition, levels, 0, 1);
    }

    [Fact]
    public void A_pinch_spreading_on_the_map_returns_to_the_level_shown_last()
    {
        var (controller, input) = Launch();
        Assert.False(input.IsZoomed);
        Pinch(60);
        Assert.True(input.IsZoomed);
        Assert.Equal(new Vector2Int(0, 0), controller.CurrentViewIndex);

        Pinch(-60); // closing while zoomed: back to the map
        Assert.False(input.IsZoomed);

        LevelManager.Instance!.LevelAt(new Vector2Int(2, 1))!.Purchase(); // a pinch returns only to an owned level
        GameplayEvents.SendShowLevel(new Vector2Int(2, 1));
        // The map is requested again so the pinch starts unzoomed, while (2, 1) stays the level
        // shown last.
        GameplayEvents.SendShowMap();
        Pinch(60);
        Assert.True(input.IsZoomed);
        Assert.Equal(new Vector2Int(2, 1), controller.CurrentViewIndex);
    }

    [Fact]
    public void A_two_finger_touch_that_keeps_its_spread_does_nothing()
    {
        var (_, input) = Launch();
        var shown = 0;
        GameplayEvents.OnShowLevel += _ => shown++;
        Pinch(0);
        Assert.Equal(0, shown);
        Assert.False(input.IsZoomed);
    }

    /// <summary>
    /// Both keys are tapped before a single step, so they land in the same frame, and the gain must
    /// be 100 for the two together.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 100)]
    public void Money_shortcuts_work_only_in_developer_mode_and_once_per_frame(bool developer, long expected)
    {
        Launch(developer);
        var bank = MonoSingleton<BaseBank>.Instance!;
        GenericConfig<ConfigParams>.Instance!.MoneyValue = 0; // the running machines must not add to it
        var before = bank.Money(null);
        _host.Host.Input.Tap(Key.KeypadPlus);
        _host.Host.Input.Tap(Key.Equals);
        _host.Step();
        Assert.Equal(before + expected, bank.Money(null));
    }

    [Fact]
    public void Escape_always_returns_to_the_map()
    {
        var (_, input) = Launch();
        GameplayEvents.SendShowLevel(new Vector2Int(0, 0));
        // Proves the level was open first; otherwise the final check would pass even if Escape did
        // nothing.
        Assert.True(input.IsZoomed);
        _host.Host.Input.Tap(Key.Escape);
        _host.Step();
        Assert.False(input.IsZoomed);
    }
}
