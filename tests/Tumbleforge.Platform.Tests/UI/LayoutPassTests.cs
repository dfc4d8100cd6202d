/*
 * Counts the layout passes and canvas layouts that UiSystem reports, to check that work is done
 * only when something shown has changed. Each test builds canvases through UiTestScene, steps the
 * host until the counters rest, then takes a baseline and compares later counts with it. Snapshot
 * turns the laid-out items and batches into text, so the result of an incremental layout can be
 * compared with one made by RebuildFromScratch.
 */
using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Platform.Tests.UI;

/// <summary>Canvases are laid out once in a frame that changed something they show, and not at all in an idle one.</summary>
public sealed class LayoutPassTests : IDisposable
{
    private readonly UiTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    public enum Change
    {
        AnchoredPosition,
        LocalScale,
        GroupAlpha,
        Deactivate,
        GraphicOff,
        Reparent,
        SiblingOrder,
        ScreenSize,
        NewChild,
    }

    [Theory]
    [InlineData(Change.AnchoredPosition)]
    [InlineData(Change.LocalScale)]
    [InlineData(Change.GroupAlpha)]
    [InlineData(Change.Deactivate)]
    [InlineData(Change.GraphicOff)]
    [InlineData(Change.Reparent)]
    [InlineData(Change.SiblingOrder)]
    [InlineData(Change.ScreenSize)]
    [InlineData(Change.NewChild)]
    public void An_idle_frame_lays_out_nothing_and_a_changed_frame_lays_out_once_and_shows_the_change(Change change)
    {
        var canvas = UiTestScene.Canvas();
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        var a = UiTestScene.ButtonAt(canvas.GameObject, "A", new Vector2(0.25f, 0.5f), new Vector2(100, 50));
        var b = UiTestScene.ButtonAt(canvas.GameObject, "B", new Vector2(0.75f, 0.5f), new Vector2(100, 50));
        var other = UiTestScene.Canvas("Other");
        // The frames stepped here absorb the layouts caused by building the scene, so the baseline
        // below starts from rest.
        _scene.Host.Step(2);
        var ui = UiSystem.Current;

        var idle = ui.LayoutPassCount;
        _scene.Host.Step(5);
        Assert.Equal(idle, ui.LayoutPassCount);

        var rect = a.GetComponent<RectTransform>()!;
        switch (change)
        {
            case Change.AnchoredPosition:
                rect.AnchoredPosition = new Vector2(30, 0);
                break;
            case Change.LocalScale:
                rect.Transform.LocalScale = new Vector3(2, 2, 1);
                break;
            case Change.GroupAlpha:
                group.Alpha = 0.5f;
                break;
            case Change.Deactivate:
                a.GameObject.SetActive(false);
                break;
            case Change.GraphicOff:
                a.GetComponent<Image>()!.Enabled = false;
                break;
            case Change.Reparent:
                // This touches two canvases, the one left and the one joined, yet the test still
                // expects a single pass: LayoutPassCount counts passes, not canvases.
                a.Transform.SetParent(other.Transform, worldPositionStays: false);
                break;
            case Change.SiblingOrder:
                // A was created before B, so moving it last swaps their order. Snapshot lists
                // items in order, which is how this change shows up although no rectangle moves.
                a.Transform.SetAsLastSibling();
                break;
            case Change.ScreenSize:
                _scene.Host.Input.ScreenSize = new Vector2(800, 600);
                break;
            case Change.NewChild:
                UiTestScene.ButtonAt(b.GameObject, "C", new Vector2(0.5f, 0.5f), new Vector2(10, 10));
                break;
        }

        // Taken after the change but before the frame, so it must still show the old layout. If
        // Items followed a write at once, the two snapshots would match and the NotEqual below
        // would fail.
        var before = Snapshot(ui);
        _scene.Host.Step();

        Assert.Equal(idle + 1, ui.LayoutPassCount);
        Assert.NotEqual(before, Snapshot(ui));

        // What the cache kept is what a layout from scratch gives.
        var kept = Snapshot(ui);
        ui.RebuildFromScratch();
        Assert.Equal(kept, Snapshot(ui));

        _scene.Host.Step(3);
        // One pass for the change and one for the rebuild make two. The three idle frames must add
        // nothing, so a rebuild may not leave anything marked as changed.
        Assert.Equal(idle + 2, ui.LayoutPassCount);
    }

    [Fact]
    public void A_node_moving_in_one_canvas_lays_out_only_that_canvas_and_spawning_elsewhere_lays_out_nothing()
    {
        var moving = UiTestScene.Canvas("Moving", sortingOrder: 1);
        var group = UiTestScene.Box(moving.GameObject, "Group", new Vector2(0.5f), new Vector2(200, 200)).GameObject.AddComponent<CanvasGroup>();
        var arrow = UiTestScene.ButtonAt(group.GameObject, "Arrow", new Vector2(0.5f), new Vector2(20, 20));
        var still = UiTestScene.Canvas("Still");
        for (var i = 0; i < 10; i++)
        {
            UiTestScene.ButtonAt(still.GameObject, "Button" + i, new Vector2(0.1f * i, 0.5f), new Vector2(20, 20));
        }

        _scene.Host.Step(2);
        var ui = UiSystem.Current;
        var canvases = ui.CanvasLayoutCount;
        for (var frame = 1; frame <= 10; frame++)
        {
            // What an animator does to a hint arrow: bob it and fade its group.
            arrow.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, frame);
            group.Alpha = 1f - (frame * 0.05f);

            // And what the game does meanwhile: objects with no UI come and go.
            var marble = new SceneObject("Marble" + frame);
            marble.Transform.SetParent(new SceneObject("Spawner" + frame).Transform);
            _scene.Host.Step();

            // Position and alpha both change in each frame and a second canvas with ten buttons
            // stands by, yet the count grows by one: after frame 3 it is the baseline plus 3.
            // Laying out Still as well, or reacting to the spawned objects, would push it higher.
            Assert.Equal(canvases + frame, ui.CanvasLayoutCount);
        }

        var kept = Snapshot(ui);
        ui.RebuildFromScratch();
        Assert.Equal(kept, Snapshot(ui));
    }

    /// <summary>
    /// Gives one line per item and then one per batch, in list order, so a change in order,
    /// position, alpha, raycast blocking or batching makes the text differ.
    /// </summary>
    private static string Snapshot(UiSystem ui) =>
        string.Join("\n", ui.Items.Select(i => $"{i.Graphic.GameObject.Name} {i.LocalToCanvas} {i.Rect} {i.Alpha} {i.BlocksRaycasts}"))
        + "\n" + string.Join("\n", ui.Batches.Select(b => $"{b.Canvas.Name} {b.First} {b.Count} {b.ScaleFactor} {b.ScreenSize}"));
}
