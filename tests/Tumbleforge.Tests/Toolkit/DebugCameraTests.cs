/*
 * Exercises the debug camera that takes the view over from the game camera and is steered by
 * touches and the mouse wheel. The constructor sets up a 1000 by 800 screen, a tagged main camera
 * and a canvas, then runs a frame; the tests reach the manager through its static instance.
 * Gestures go in through scripted fingers, with a frame stepped after each change so that the
 * manager sees it as movement. Expected angles and fields of view are worked out from pixels and
 * frame time.
 */
using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Support;
using ZDGameplay;

namespace Tumbleforge.Tests.Toolkit;

public sealed class DebugCameraTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly Camera _game_camera;

    public DebugCameraTests()
    {
        _game.Host.Input.ScreenSize = new Vector2(1000, 800);
        // The tag is what lets this camera be found as the main one, both at the start and after
        // the view is given back.
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        obj.Transform.Position = new Vector3(0, 0, 20);
        _game_camera = obj.AddComponent<Camera>();
        _game_camera.FieldOfView = 50f;
        new SceneObject("Canvas").AddComponent<Canvas>();
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    private static DebugCameraManager Debug => DebugCameraManager.Instance!;

    [Fact]
    public void Taking_over_shows_the_debug_camera_and_giving_back_restores_the_game_view()
    {
        Debug.TakeOverView();
        _game.Step();
        Assert.NotNull(Debug.SpawnedCamera);
        Assert.Same(Debug.SpawnedCamera, Camera.Main);
        Assert.NotNull(Debug.InputBand);
        // The game camera stands 20 units from the world origin, and that distance becomes the
        // orbit radius.
        Assert.Equal(20f, Debug.PivotDistance, 3);
        Assert.Equal(50f, Debug.SpawnedCamera!.FieldOfView);

        Debug.GiveViewBack();
        _game.Step();
        Assert.Null(Debug.SpawnedCamera);
        Assert.Null(Debug.InputBand);
        Assert.Same(_game_camera, Camera.Main);
        Assert.Equal(new Vector3(0, 0, 20), _game_camera.Transform.Position);
    }

    [Fact]
    public void The_band_covers_the_middle_half_of_the_screen()
    {
        Debug.ToggleInput(true);
        _game.Step(2);
        var rect = Debug.InputBand!.Rect!.CanvasRect;
        // The band has the full width of 1000 and half the height of 800, so it runs from 200 to
        // 600.
        Assert.Equal(1000f, rect.Width, 2);
        Assert.Equal(400f, rect.Height, 2);
        Assert.Equal(200f, rect.YMin, 2);
        // The band takes input while fully transparent. The area view only raises its alpha to
        // 0.3.
        Assert.Equal(0f, Debug.InputBand.Image!.Color.A);
        Debug.ToggleInputAreaView(true);
        Assert.Equal(0.3f, Debug.InputBand.Image.Color.A, 3);
    }

    [Fact]
    public void Dragging_on_the_band_orbits_the_pivot_about_world_up()
    {
        Debug.TakeOverView();
        _game.Step(2);
        var fingers = FingerInput.On(_game.Host);
        fingers.Down(0, new Vector2(500, 400));
        // This frame reports the touch as begun, so the moves that follow are measured from its
        // position.
        _game.Step();
        Assert.True(Debug.InputBand!.InputDown);
        for (var i = 1; i <= 10; i++)
        {
            fingers.Move(0, new Vector2(500 + (10 * i), 400));
            _game.Step();
        }

        fingers.Up(0);
        _game.Step();
        Assert.False(Debug.InputBand.InputDown);

        // 100 pixels at (1000 x 0.005) degrees per pixel per second, one sixtieth of a second a frame.
        var camera = Debug.SpawnedCamera!.Transform;
        var pivot = new Vector3(0, 0, 0);
        var forward = camera.Forward;
        // The camera starts out looking along negative Z, so both components are negated to make
        // that heading zero degrees.
        var yaw = MathF.Atan2(-forward.X, -forward.Z) * MathUtil.Rad2Deg;
        // The speed is 1000 x 0.005 = 5, so 100 pixels at a sixtieth of a second turn the camera
        // by about 8.33 degrees.
        Assert.Equal(100f * 5f / 60f, yaw, 2);
        Assert.Equal(20f, Vector3.Distance(pivot, camera.Position), 3);
        Assert.Equal(new Vector3(0, 0, 20), _game_camera.Transform.Position);
    }

    [Theory]
    [InlineData(100f, 120f)]
    [InlineData(-30f, 20f)]
    [InlineData(-100f, 1f)]
    public void Spreading_two_fingers_widens_the_view_and_pinching_narrows_it(float spread, float expected)
    {
        Debug.TakeOverView();
        _game.Step(2);
        var fingers = FingerInput.On(_game.Host);
        fingers.Down(0, new Vector2(500, 400));
        fingers.Down(1, new Vector2(700, 400));
        _game.Step();
        fingers.Move(1, new Vector2(700 + spread, 400));
        _game.Step();
        Assert.Equal(expected, Debug.SpawnedCamera!.FieldOfView, 3);
    }

    [Fact]
    public void The_wheel_up_narrows_the_view()
    {
        Debug.TakeOverView();
        _game.Step(2);
        _game.Host.Input.Scroll(2f);
        _game.Step();
        Assert.Equal(50f - (2f * DebugCameraManager.WHEEL_DEGREES_PER_NOTCH), Debug.SpawnedCamera!.FieldOfView, 3);
    }

    [Fact]
    public void Reset_puts_the_debug_camera_back_onto_the_followed_transform()
    {
        Debug.TakeOverView();
        _game.Step(2);
        Debug.SpawnedCamera!.Transform.LocalPosition = new Vector3(3, 4, 5);
        Debug.ResetSettings();
        // No frame runs in between, so the reset itself must move the camera.
        Assert.Equal(_game_camera.Transform.Position, Debug.SpawnedCamera.Transform.Position);
    }
}
