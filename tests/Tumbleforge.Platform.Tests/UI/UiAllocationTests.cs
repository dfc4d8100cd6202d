using System.Numerics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Platform.Tests.UI;

public sealed class UiAllocationTests : IDisposable
{
    private readonly UiTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Routing_fading_and_laying_out_a_busy_screen_allocates_nothing_per_frame()
    {
        var camera = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, 10);
        var world = new SceneObject("WorldCanvas").AddComponent<Canvas>();
        world.RenderMode = CanvasRenderMode.WorldSpace;
        world.Transform.LocalScale = new Vector3(0.01f);
        UiTestScene.ButtonAt(world.GameObject, "WorldButton", new Vector2(0.5f), new Vector2(80, 40));

        var canvas = UiTestScene.Canvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        var panel = UiTestScene.Box(canvas.GameObject, "Panel", new Vector2(0.5f), new Vector2(600, 400));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        panel.GameObject.AddComponent<Image>().CornerRadius = 20;
        for (var i = 0; i < 20; i++)
        {
            var button = UiTestScene.ButtonAt(panel.GameObject, "Button" + i, new Vector2(0.1f + (0.04f * i), 0.5f), new Vector2(20, 60));
            var label = UiTestScene.Box(button.GameObject, "Label", new Vector2(0.5f), new Vector2(20, 60)).GameObject.AddComponent<Text>();
            label.Value = "<b>" + i + "</b>";
            label.Alignment = TextAnchor.MiddleCenter;
        }

        var ring = UiTestScene.Box(panel.GameObject, "Ring", new Vector2(0.9f, 0.9f), new Vector2(50, 50)).GameObject.AddComponent<Image>();
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        UiTestScene.Box(panel.GameObject, "Toggle", new Vector2(0.9f, 0.1f), new Vector2(50, 30)).GameObject.AddComponent<Image>().GameObject.AddComponent<Toggle>();

        // Sweep the pointer across the buttons (hover fades start and end) and hold it down on one.
        void Sweep()
        {
            for (var x = 300; x < 1000; x += 7)
            {
                _scene.Host.Input.PointerPosition = new Vector2(x, 360 + (x % 3));
                ring.FillAmount = x / 1000f;
                _scene.Host.Step();
            }

            _scene.Host.Input.PointerDown(new Vector2(500, 360));
            _scene.Host.Step(10);
            _scene.Host.Input.PointerUp();
            _scene.Host.Input.PointerPosition = new Vector2(20, 20);
            _scene.Host.Step(10);
        }

        Sweep();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Sweep();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(UiSystem.Current.Items.Count > 40);
    }
}
