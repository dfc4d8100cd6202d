/*
 * Checks how CameraManager switches between GameCameras by id and when it reports a switch as
 * done. ActivateCamera gives the chosen camera the highest priority and the previous one the
 * lowest; the CameraBrain on the main camera then carries it over frame by frame, and the callback
 * follows once no blend is running. The constructor builds the brain and an inactive stage; a test
 * adds its cameras, activates the stage and then uses Manager.
 */
using System.Numerics;
using Tumbleforge.Platform.Cameras;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tweening;
using Tumbleforge.Tests.Machines;
using Tumbleforge.Tests.Support;
using ZDGameplay;

namespace Tumbleforge.Tests.Toolkit;

public sealed class CameraManagerTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly Camera _main;
    private readonly CameraBrain _brain;
    private readonly SceneObject _stage;

    public CameraManagerTests()
    {
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _main = obj.AddComponent<Camera>();
        _brain = obj.AddComponent<CameraBrain>();
        _brain.BlendDuration = 0.5f;
        _brain.BlendEase = Ease.Linear;
        _stage = new SceneObject("Stage");
        // Kept inactive while the manager and the test's cameras are put under it, so that m_brain
        // and m_cameraId are already set when a test activates the stage and the cameras register
        // by id.
        _stage.SetActive(false);
        var manager = new SceneObject("CameraManager");
        manager.Transform.SetParent(_stage.Transform);
        Authored.Set(manager.AddComponent<CameraManager>(), "m_brain", _brain);
    }

    public void Dispose() => _game.Dispose();

    private GameCamera Camera(string id, Vector3 position)
    {
        var obj = new SceneObject(id);
        obj.Transform.SetParent(_stage.Transform);
        obj.Transform.Position = position;
        obj.AddComponent<VirtualCamera>();
        var camera = obj.AddComponent<GameCamera>();
        Authored.Set(camera, "m_cameraId", id);
        return camera;
    }

    /// <summary>
    /// Read afresh on each use, and in these tests after the stage is active, since the instance is
    /// the manager under it.
    /// </summary>
    private CameraManager Manager => CameraManager.Instance!;

    [Fact]
    public void Activating_a_camera_with_nothing_to_blend_calls_back_two_frames_later()
    {
        Camera("Only", new Vector3(0, 0, 10));
        _stage.SetActive(true);
        _game.Step();
        Manager.ActivateCamera("Only");
        _game.Step();
        var calls = new List<int>();
        var start = _game.Runtime.Clock.FrameCount;
        Manager.ActivateCamera("Only", () => calls.Add(_game.Runtime.Clock.FrameCount - start));
        Assert.False(Manager.IsBlending);
        _game.Step(5);
        // Five frames are run so that a second call would show up as an extra entry; the one entry
        // is the frame count since the request.
        Assert.Equal([2], calls);
    }

    [Fact]
    public void The_callback_waits_for_the_blend_and_comes_once()
    {
        var a = Camera("A", new Vector3(0, 0, 10));
        var b = Camera("B", new Vector3(10, 0, 10));
        _stage.SetActive(true);
        Manager.ActivateCamera("A");
        _game.Step();
        Assert.Equal(a.VirtualCamera!.State.Position, _main.Transform.Position);

        var done = new List<Vector3>();
        var blendingWhenCalled = new List<bool>();
        Manager.ActivateCamera("B", () =>
        {
            done.Add(_main.Transform.Position);
            blendingWhenCalled.Add(Manager.IsBlending);
        });
        Assert.Equal(GameCamera.MAX_PRIORITY, b.Priority);
        Assert.Equal(GameCamera.MIN_PRIORITY, a.Priority);

        // A half-second blend at 60 frames a second: 30 frames of travel.
        _game.Step(29);
        Assert.True(Manager.IsBlending);
        Assert.Empty(done);
        _game.Step(2);
        _game.Step(10);
        // The further ten frames give a repeated callback time to show. The position kept by the
        // callback proves the travel was over when it came.
        Assert.Single(done);
        Assert.Equal([false], blendingWhenCalled);
        Assert.Equal(b.VirtualCamera!.State.Position, done[0]);
    }

    [Fact]
    public void An_unknown_id_does_nothing_and_calls_nothing()
    {
        var a = Camera("A", new Vector3(0, 0, 10));
        _stage.SetActive(true);
        Manager.ActivateCamera("A");
        var called = false;
        Manager.ActivateCamera("Nope", () => called = true);
        _game.Step(10);
        Assert.False(called);
        Assert.Equal(GameCamera.MAX_PRIORITY, a.Priority);
    }

    [Fact]
    public void A_second_camera_under_a_taken_id_is_ignored_and_leaving_does_not_take_the_first_with_it()
    {
        var first = Camera("Same", new Vector3(0, 0, 10));
        var second = Camera("Same", new Vector3(5, 0, 10));
        _stage.SetActive(true);
        Assert.Same(first, Manager.TryGetCamera("Same"));
        EngineObjectDestroy(second);
        // The second camera shares the id but does not hold it, so its removal must leave the
        // entry alone; the step lets the destruction take effect first.
        _game.Step();
        Assert.Same(first, Manager.TryGetCamera("Same"));
        EngineObjectDestroy(first);
        _game.Step();
        Assert.False(Manager.ContainsCamera("Same"));
    }

    [Fact]
    public void Disable_all_cameras_leaves_every_one_at_the_lowest_priority()
    {
        var a = Camera("A", Vector3.Zero);
        var b = Camera("B", Vector3.One);
        _stage.SetActive(true);
        Manager.ActivateCamera("B");
        Manager.DisableAllCameras();
        Assert.Equal(GameCamera.MIN_PRIORITY, a.Priority);
        Assert.Equal(GameCamera.MIN_PRIORITY, b.Priority);
    }

    /// <summary>
    /// Destroys the whole object, so the VirtualCamera beside the GameCamera goes with it.
    /// </summary>
    private static void EngineObjectDestroy(Component component) => EngineObject.Destroy(component.GameObject);
}
