/*
 * Tests the camera helpers that depend on the screen's shape: the large-device check, the placing
 * of a camera so that points or boxes fit its view, and the viewport bars of CameraAutoFit. Tests
 * that go through the engine set the screen size on the host's input and step one frame before
 * using it, while ViewportFor takes the size as arguments.
 */
using System.Numerics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Support;
using ZDGameplay;

namespace Tumbleforge.Tests.Toolkit;

public sealed class CameraUtilsTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Height over width decides: 2340 / 1080 = 2.17 counts as large, while 1800 / 1000 = 1.8 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(1000, 1800, false)]
    [InlineData(1280, 720, false)]
    public void Tall_screens_count_as_large_devices(int width, int height, bool large)
    {
        _game.Host.Input.ScreenSize = new Vector2(width, height);
        _game.Step();
        Assert.Equal(large, CameraUtils.PlayingOnLargeDevice());
    }

    // References worked by hand: distance = max((2p + w) / 2 / tan(f a / 2), (2p + h) / 2 / tan(f / 2)).
    [Theory]
    [InlineData(1000, 1000, 10f, 4f, 10.3923f)] // width binds: 6 / tan 30
    [InlineData(1000, 1000, 4f, 10f, 10.3923f)] // height binds: 6 / tan 30
    [InlineData(500, 1000, 10f, 4f, 22.3923f)] // half as wide: 6 / tan 15
    [InlineData(2000, 1000, 4f, 4f, 5.1962f)] // wide screen, height binds: 3 / tan 30
    public void Points_fit_at_the_worked_distance_along_the_view(int width, int height, float boxWidth, float boxHeight, float distance)
    {
        _game.Host.Input.ScreenSize = new Vector2(width, height);
        _game.Step();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var corner = new SceneObject("Corner");
        // One point is enough, since the fitted box also takes in the origin; for a 10 by 4 box
        // the centre lies at (7, 5).
        corner.Transform.Position = new Vector3(2f + boxWidth, 3f + boxHeight, 0f);
        var origin = new Vector3(2f, 3f, 0f);
        CameraUtils.PositionCamera(camera, [corner], origin, paddingValue: 1f);
        var centre = origin + new Vector3(boxWidth / 2f, boxHeight / 2f, 0f);
        Assert.Equal(centre.X, camera.Transform.Position.X, 3);
        Assert.Equal(centre.Y, camera.Transform.Position.Y, 3);
        Assert.Equal(distance, camera.Transform.Position.Z, 3);
        Assert.Equal(Quaternion.Identity, camera.Transform.Rotation);
    }

    [Fact]
    public void Boxes_grow_from_the_origin_and_a_turned_camera_backs_off_along_its_own_view()
    {
        _game.Host.Input.ScreenSize = new Vector2(1000, 1000);
        _game.Step();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        // The box is 10 wide along world x, and that width still sets the distance although the
        // camera now looks along x: (2 + 10) / 2 / tan 30 = 10.3923.
        CameraUtils.PositionCamera(camera, [new WorldBounds(new Vector3(-5, -2, 0), new Vector3(5, 2, 0))], Vector3.Zero, 1f);
        var expected = Vector3.Zero - (camera.Transform.Forward * 10.3923f);
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// The target aspect is 0.5609717. A wider screen loses width: 0.5609717 / 0.5625 = 0.9972831,
    /// with half the rest as x. A narrower one loses height: 0.5 / 0.5609717 = 0.8913105, with half
    /// the rest as y.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.0013585f, 0f, 0.9972831f, 1f)]
    [InlineData(1000, 1000, 0.2195141f, 0f, 0.5609717f, 1f)]
    [InlineData(500, 1000, 0f, 0.0543448f, 1f, 0.8913105f)]
    public void Auto_fit_bars_keep_the_target_aspect(int width, int height, float x, float y, float w, float h)
    {
        var rect = CameraAutoFit.ViewportFor(width, height);
        Assert.Equal(x, rect.X, 5);
        Assert.Equal(y, rect.Y, 5);
        Assert.Equal(w, rect.Width, 5);
        Assert.Equal(h, rect.Height, 5);
    }

    [Fact]
    public void Auto_fit_sets_the_viewport_when_first_updated()
    {
        _game.Host.Input.ScreenSize = new Vector2(1080, 1920);
        _game.Step();
        var obj = new SceneObject("Camera");
        var camera = obj.AddComponent<Camera>();
        obj.AddComponent<CameraAutoFit>();
        // The component sets the viewport during this step, with no call from the test.
        _game.Step();
        Assert.Equal(0.9972831f, camera.Viewport.Width, 5);
    }
}
