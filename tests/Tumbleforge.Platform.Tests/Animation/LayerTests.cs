/*
 * Checks how the layers of one controller combine on a single object. The base layer walks X from
 * 0 to 4 in one second while an overlay layer plays a clip chosen by the test. Where the two
 * animate different properties both results stand; where they share X, the later layer is mixed
 * over the earlier one by its weight. Poses are read after whole steps of 1/60 s.
 */
using System.Numerics;
using Tumbleforge.Platform.Animation;

namespace Tumbleforge.Platform.Tests.Animation;

public sealed class LayerTests : IDisposable
{
    private readonly Hosting.HeadlessHost _host = Kit.Host();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Scale rises from 1 to 2 in the first half second and falls back in the second, so the loop
    /// joins without a jump.
    /// </summary>
    private static AnimationClip Pulse() => new()
    {
        Name = "Pulse",
        Length = 1f,
        Loop = true,
        Curves = [new PropertyCurve { Property = AnimatedProperty.LocalScale, Keys = [Keyframe.At(0f, Vector3.One), Keyframe.At(0.5f, new Vector3(2, 2, 2)), Keyframe.At(1f, Vector3.One)] }],
    };

    private static AnimatorController TwoLayers(float overlayWeight, AnimationClip overlayClip) => new()
    {
        Name = "Layers",
        Layers =
        [
            new AnimatorLayer { Name = "Move", States = [Kit.State("Walk", Kit.Move("Walk", 1f, Vector3.Zero, new Vector3(4, 0, 0)))] },
            new AnimatorLayer { Name = "Overlay", Weight = overlayWeight, States = [Kit.State("Effect", overlayClip)] },
        ],
    };

    [Fact]
    public void Two_layers_animate_different_properties_side_by_side()
    {
        var animator = Kit.Animated(TwoLayers(1f, Pulse()));

        // 15 frames are 0.25 s: a quarter of the walk gives X = 1, and half of the pulse's rise
        // gives scale 1.5.
        _host.Step(15);

        Kit.AssertNear(new Vector3(1, 0, 0), animator.Transform.LocalPosition, 1e-3f);
        Kit.AssertNear(new Vector3(1.5f, 1.5f, 1.5f), animator.Transform.LocalScale, 1e-3f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("Effect"));
    }

    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(0.5f, 6f)]
    [InlineData(0f, 2f)]
    public void A_later_layer_overrides_a_shared_property_by_its_weight(float weight, float expectedX)
    {
        var animator = Kit.Animated(TwoLayers(weight, Kit.HoldX("Pin", 1f, 10f)));

        // After 0.5 s the walk alone stands at 2, and the overlay pulls that towards 10: weight
        // 0.5 gives 2 + (10 - 2) * 0.5 = 6.
        _host.Step(30);

        Kit.AssertNear(expectedX, animator.Transform.LocalPosition.X, 1e-3f);
    }

    [Fact]
    public void Layer_weight_can_change_while_playing()
    {
        var animator = Kit.Animated(TwoLayers(1f, Kit.HoldX("Pin", 1f, 10f)));
        _host.Step(30);

        animator.SetLayerWeight(1, 0.25f);
        _host.Step();

        Assert.Equal(0.25f, animator.GetLayerWeight(1));
        // The walk has gone on for 31 frames, to about 2.067. A quarter of the way from there to
        // 10 is about 4.05.
        var walkX = 4f * 31f / 60f;
        Kit.AssertNear(walkX + ((10f - walkX) * 0.25f), animator.Transform.LocalPosition.X, 1e-3f);
    }
}
