/*
 * Drives a headless scene through pointer presses, drags and releases, and checks which object's
 * hooks run. PieceAt puts a camera and a box with a Recorder in the scene. Each test then changes
 * the input state and steps the host once per change, and finally compares the recorded calls in
 * order.
 */
using System.Numerics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tests.UI;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Platform.Tests.Physics;

public sealed class PointerRouterTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 360);
    private readonly UiTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();

        protected internal override void OnPointerDown(PointerEventData pointer) => Calls.Add("down");

        protected internal override void OnPointerDrag(PointerEventData pointer) => Calls.Add("drag");

        protected internal override void OnPointerUp(PointerEventData pointer) => Calls.Add("up");
    }

    /// <summary>
    /// The camera sits at z = 10 in front of a piece at the origin, so a press at Centre lands on
    /// it. The collider is returned as well so that a test can switch it off in mid-press.
    /// </summary>
    private static (Recorder Recorder, BoxCollider Collider) PieceAt(Vector3 position)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, 10);
        camera.AddComponent<Camera>();
        var piece = new SceneObject("Piece");
        piece.Transform.Position = position;
        var collider = piece.AddComponent<BoxCollider>();
        return (piece.AddComponent<Recorder>(), collider);
    }

    [Fact]
    public void Drag_and_release_keep_going_to_the_pressed_object_after_its_collider_is_switched_off()
    {
        var (recorder, collider) = PieceAt(Vector3.Zero);
        var input = _scene.Host.Input;
        _scene.Host.Step();
        input.PointerDown(Centre);
        _scene.Host.Step();
        // With the collider off, a new ray from the pointer would find nothing, so the drag and
        // release can arrive only if the pressed object is remembered.
        collider.Enabled = false;
        input.PointerPosition = Centre + new Vector2(40, 0);
        _scene.Host.Step();
        input.PointerUp();
        _scene.Host.Step();
        Assert.Equal(new[] { "down", "drag", "up" }, recorder.Calls);
    }

    [Fact]
    public void A_press_that_misses_every_collider_or_lands_on_ui_reaches_no_object()
    {
        var (recorder, _) = PieceAt(new Vector3(0, 0, 0));
        var input = _scene.Host.Input;
        _scene.Host.Step();
        input.PointerDown(new Vector2(20, 20)); // far from the piece
        _scene.Host.Step();
        input.PointerUp();
        _scene.Host.Step();

        // The cover lies over the same spot where an uncovered press reaches the piece, so an
        // empty list here means the UI took the press.
        var canvas = UiTestScene.Canvas();
        UiTestScene.Box(canvas.GameObject, "Cover", new Vector2(0.5f, 0.5f), new Vector2(400, 400)).GameObject.AddComponent<Image>();
        _scene.Host.Step();
        input.PointerDown(Centre);
        _scene.Host.Step();
        input.PointerUp();
        _scene.Host.Step();
        Assert.Empty(recorder.Calls);
    }
}
