/*
 * Checks how colour and alpha curves reach the components on the animated object. A colour curve
 * sets a renderer's tint. An alpha curve goes to a component with an alpha of its own if there is
 * one, and otherwise to the alpha of the tint. The components are added after the animator is
 * built, and the host's later steps have to find and drive them.
 */
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;

namespace Tumbleforge.Platform.Tests.Animation;

public sealed class TintAndAlphaTests : IDisposable
{
    private readonly Hosting.HeadlessHost _host = Kit.Host();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A single curve between two keys, with no length set on the clip; the tests read it by the
    /// times of its keys.
    /// </summary>
    private static AnimationClip Fade(AnimatedProperty property, Keyframe from, Keyframe to) =>
        new() { Name = "Fade", Curves = [new PropertyCurve { Property = property, Keys = [from, to] }] };

    [Fact]
    public void A_colour_curve_tints_the_tintable_component()
    {
        var animator = Kit.Animated(Kit.OneLayer(Kit.State("Flash", Fade(AnimatedProperty.Color, Keyframe.At(0f, new Color(1, 0, 0, 1)), Keyframe.At(1f, new Color(0, 0, 1, 0))))));
        var renderer = animator.GameObject.AddComponent<MeshRenderer>();

        // Half-way between the keys the four channels are mixed separately, alpha included, so red
        // and blue meet at 0.5 and alpha falls to 0.5.
        _host.Step(30);

        var c = renderer.Color;
        Kit.AssertNear(0.5f, c.R, 1e-3f);
        Kit.AssertNear(0f, c.G, 1e-3f);
        Kit.AssertNear(0.5f, c.B, 1e-3f);
        Kit.AssertNear(0.5f, c.A, 1e-3f);
    }

    [Fact]
    public void An_alpha_curve_drives_an_alpha_target_and_leaves_the_colour_alone()
    {
        var animator = Kit.Animated(Kit.OneLayer(Kit.State("Out", Fade(AnimatedProperty.Alpha, Keyframe.At(0f, 1f), Keyframe.At(0.5f, 0f)))));
        // Both components could show the alpha. The group has to take it, and the tint must then
        // keep its own alpha of 1.
        var group = animator.GameObject.AddComponent<FadeGroup>();
        var renderer = animator.GameObject.AddComponent<MeshRenderer>();
        var tint = new Color(0.2f, 0.4f, 0.6f, 1f);
        renderer.Color = tint;

        _host.Step(15);
        Kit.AssertNear(0.5f, group.Alpha, 1e-3f);
        // 45 frames in all are past the last key at 0.5 s, so its value holds at exactly 0.
        _host.Step(30);

        Assert.Equal(0f, group.Alpha);
        Assert.Equal(tint, renderer.Color);
    }

    [Fact]
    public void Without_an_alpha_target_alpha_fades_the_tint_and_keeps_its_colour()
    {
        var animator = Kit.Animated(Kit.OneLayer(Kit.State("Out", Fade(AnimatedProperty.Alpha, Keyframe.At(0f, 1f), Keyframe.At(1f, 0f)))));
        var renderer = animator.GameObject.AddComponent<MeshRenderer>();
        renderer.Color = new Color(0.2f, 0.4f, 0.6f, 1f);

        // 0.75 s into a one-second fade from 1 to 0 leaves 0.25. Red, green and blue are compared
        // exactly because the curve must not touch them.
        _host.Step(45);

        Assert.Equal(0.2f, renderer.Color.R);
        Assert.Equal(0.4f, renderer.Color.G);
        Assert.Equal(0.6f, renderer.Color.B);
        Kit.AssertNear(0.25f, renderer.Color.A, 1e-3f);
    }

    [Fact]
    public void A_colour_and_an_alpha_curve_on_the_same_tint_share_it()
    {
        var clip = new AnimationClip
        {
            Name = "Both",
            Curves =
            [
                new PropertyCurve { Property = AnimatedProperty.Color, Keys = [Keyframe.At(0f, new Color(1, 1, 0, 1))] },
                new PropertyCurve { Property = AnimatedProperty.Alpha, Keys = [Keyframe.At(0f, 0.25f)] },
            ],
        };
        var animator = Kit.Animated(Kit.OneLayer(Kit.State("Both", clip)));
        var renderer = animator.GameObject.AddComponent<MeshRenderer>();

        _host.Step();

        // The colour key carries alpha 1, but the alpha curve has the last word on that channel.
        // Neither curve may undo the other's part of the tint. Both have a single key, so one step
        // is enough.
        Assert.Equal(new Color(1, 1, 0, 0.25f), renderer.Color);
    }
}
