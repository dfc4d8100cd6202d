/*
 * Checks the easing curves at their ends, at chosen points between and outside the range from 0 to
 * 1. Most tests go through EaseFormulas.Evaluate, which picks a formula by enum value, and one
 * uses reflection to confirm that it picks the right one.
 */
using System.Reflection;
using Tumbleforge.Platform.Tweening;

namespace Tumbleforge.Platform.Tests.Tweening;

public sealed class EaseFormulasTests
{
    /// <summary>
    /// Read from the enum, so a newly added ease is covered by both tests that use this list.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, EaseFormulas.Evaluate(ease, 0f), tolerance: 1e-6f);
        Assert.Equal(1f, EaseFormulas.Evaluate(ease, 1f), tolerance: 1e-6f);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Evaluate_picks_the_formula_named_after_the_ease(Ease ease)
    {
        // Ease.InQuad maps to the method EaseInQuad, while Linear has no prefix. An ease without a
        // matching public method fails at the null check.
        var name = ease == Ease.Linear ? "Linear" : "Ease" + ease;
        var formula = typeof(EaseFormulas).GetMethod(name, BindingFlags.Public | BindingFlags.Static, [typeof(float)]);
        Assert.NotNull(formula);
        // The points fall on both sides of the middle, so each half of the in-out curves is
        // compared.
        foreach (var x in new[] { 0.1f, 0.3f, 0.5f, 0.62f, 0.9f })
        {
            Assert.Equal((float)formula.Invoke(null, [x])!, EaseFormulas.Evaluate(ease, x));
        }
    }

    /// <summary>
    /// Many rows can be checked against each other. InBounce at 0.5 is 1 - 0.765625 = 0.234375, and
    /// InOutBounce at 0.25 is half of that, 0.1171875. The back and elastic curves leave the range
    /// from 0 to 1 on purpose.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.0119694f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    public void Values_inside_the_range_follow_the_published_curves(Ease ease, float x, float expected)
    {
        // The tolerance allows for expected values that are rounded to about seven digits.
        Assert.Equal(expected, EaseFormulas.Evaluate(ease, x), tolerance: 2e-6f);
    }

    /// <summary>
    /// InQuad gives 2² = 4, and OutQuad at -1 gives 1 - (1 + 1)² = -3. A caller that needs bounded
    /// progress has to clamp it first.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 2f, 4f)]
    [InlineData(Ease.OutQuad, -1f, -3f)]
    [InlineData(Ease.Linear, 1.5f, 1.5f)]
    [InlineData(Ease.InCubic, -1f, -1f)]
    public void Nothing_clamps_progress_outside_0_to_1(Ease ease, float x, float expected)
    {
        Assert.Equal(expected, EaseFormulas.Evaluate(ease, x));
    }

    /// <summary>
    /// The square root gets a negative number here: 1 - 2² = -3 for InCirc, and 1 - (-1 - 1)² = -3
    /// for OutCirc.
    /// </summary>
    [Theory]
    [InlineData(Ease.InCirc, 2f)]
    [InlineData(Ease.OutCirc, -1f)]
    public void Circular_eases_outside_0_to_1_give_not_a_number(Ease ease, float x)
    {
        Assert.True(float.IsNaN(EaseFormulas.Evaluate(ease, x)));
    }

    /// <summary>
    /// Compared without tolerance, because the bare power does not reach the ends: 2^(10 × 0 - 10)
    /// is about 0.00098, not 0.
    /// </summary>
    [Fact]
    public void Expo_and_elastic_ends_are_exact()
    {
        Assert.Equal(0f, EaseFormulas.EaseInExpo(0f));
        Assert.Equal(1f, EaseFormulas.EaseOutExpo(1f));
        Assert.Equal(0f, EaseFormulas.EaseInOutExpo(0f));
        Assert.Equal(1f, EaseFormulas.EaseInOutExpo(1f));
        Assert.Equal(0f, EaseFormulas.EaseInElastic(0f));
        Assert.Equal(1f, EaseFormulas.EaseInElastic(1f));
        Assert.Equal(0f, EaseFormulas.EaseOutElastic(0f));
        Assert.Equal(1f, EaseFormulas.EaseOutElastic(1f));
        Assert.Equal(0f, EaseFormulas.EaseInOutElastic(0f));
        Assert.Equal(1f, EaseFormulas.EaseInOutElastic(1f));
    }

    [Fact]
    public void An_undefined_ease_value_is_linear()
    {
        // No ease has the value 99; progress comes back unchanged and nothing is thrown.
        Assert.Equal(0.3f, EaseFormulas.Evaluate((Ease)99, 0.3f));
    }
}
