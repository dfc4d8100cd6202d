/*
 * Checks that a label on a canvas keeps its place over a world object as that object moves, by
 * projecting the object through the camera after each step and comparing the result with the
 * label's pivot.
 */
using System.Numerics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Machines;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Toolkit;

public sealed class UIFollowWorldSpaceObjectTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_label_stays_over_a_moving_object_with_its_offset()
    {
        _game.Host.Input.ScreenSize = new Vector2(1000, 800);
        var cameraObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObj.Transform.Position = new Vector3(0, 0, 10);
        var camera = cameraObj.AddComponent<Camera>();
        var target = new SceneObject("Ball");
        var canvasObj = new SceneObject("Canvas");
        // The canvas stays inactive until the target and offset are set, so the follower does not
        // start without them.
        canvasObj.SetActive(false);
        var canvas = canvasObj.AddComponent<Canvas>();
        var label = new SceneObject("Label");
        label.Transform.SetParent(canvasObj.Transform, worldPositionStays: false);
        var rect = label.AddComponent<RectTransform>();
        // The anchor is off centre on purpose: a follower that ignored it would put the label in
        // the wrong place.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.2f, 0.9f);
        var follow = label.AddComponent<UIFollowWorldSpaceObject>();
        Authored.Set(follow, "m_followTarget", target.Transform);
        Authored.Set(follow, "m_offset", new Vector2(0, 30));
        canvasObj.SetActive(true);

        foreach (var x in new[] { 0f, 2f, -3f })
        {
            target.Transform.Position = new Vector3(x, 1f, 0f);
            _game.Step();
            var screen = camera.WorldToScreenPoint(target.Transform.Position);
            var pivot = Vector2.Transform(Vector2.Zero, rect.LocalToCanvas);
            Assert.Equal(screen.X, pivot.X, 2);
            // Camera and canvas count y in opposite directions, hence 800 - y. The authored offset
            // of 30 is added after that flip.
            Assert.Equal(800f - screen.Y + 30f, pivot.Y, 2);
        }

        _ = canvas;
    }
}
