/*
 * Turns a tween's progress into eased progress, with one stateless function per curve and Evaluate
 * as the switch from an Ease value to its function. The In curves start slowly. Each Out curve is
 * its In curve turned half round, 1 - In(1 - x). Each InOut curve joins two half-size pieces that
 * meet at 0.5 when x is 0.5. TweenInstance calls Evaluate with progress it has already clamped,
 * unless a custom ease replaces it.
 */
namespace Tumbleforge.Platform.Tweening;

/// <summary>
/// The easing equations in their common published forms, in 32-bit floats. Nothing clamps
/// <c>x</c>: the back and elastic curves leave 0..1 on purpose, and the circular ones give NaN
/// outside it. Expo and elastic compare <c>x</c> with 0 and 1 exactly so that the ends are exact.
/// </summary>
public static class EaseFormulas
{
    public const float Pi = 3.1415927f;
    /// <summary>
    /// Sets how far the back curves overshoot: about 10%, so EaseInBack dips to about -0.1 near x =
    /// 0.42.
    /// </summary>
    public const float BackC1 = 1.70158f;
    /// <summary>
    /// BackC1 * 1.525, a larger overshoot for the half-size pieces of EaseInOutBack.
    /// </summary>
    public const float BackC2 = 2.5949094f;
    /// <summary>
    /// Must stay BackC1 + 1, because EaseInBack(1) is BackC3 - BackC1 and has to be 1.
    /// </summary>
    public const float BackC3 = 2.70158f;
    /// <summary>
    /// Must stay the square of BounceD1, so that the first arc reaches exactly 1 at x = 1 / 2.75.
    /// </summary>
    public const float BounceN1 = 7.5625f;
    public const float BounceD1 = 2.75f;
    /// <summary>
    /// 2π / 3: with the sine fed by 10x, one swing takes 0.3 of the progress.
    /// </summary>
    public const float ElasticC4 = 2.0943952f;
    /// <summary>
    /// 2π / 4.5: with the sine fed by 20x, one swing takes 0.225 of the progress.
    /// </summary>
    public const float ElasticC5 = 1.3962635f;

    /// <summary>
    /// A value outside the enum falls through to Linear instead of throwing.
    /// </summary>
    public static float Evaluate(Ease ease, float x) => ease switch
    {
        Ease.InSine => EaseInSine(x),
        Ease.OutSine => EaseOutSine(x),
        Ease.InOutSine => EaseInOutSine(x),
        Ease.InBack => EaseInBack(x),
        Ease.OutBack => EaseOutBack(x),
        Ease.InOutBack => EaseInOutBack(x),
        Ease.InQuad => EaseInQuad(x),
        Ease.OutQuad => EaseOutQuad(x),
        Ease.InOutQuad => EaseInOutQuad(x),
        Ease.InCubic => EaseInCubic(x),
        Ease.OutCubic => EaseOutCubic(x),
        Ease.InOutCubic => EaseInOutCubic(x),
        Ease.InQuart => EaseInQuart(x),
        Ease.OutQuart => EaseOutQuart(x),
        Ease.InOutQuart => EaseInOutQuart(x),
        Ease.InQuint => EaseInQuint(x),
        Ease.OutQuint => EaseOutQuint(x),
        Ease.InOutQuint => EaseInOutQuint(x),
        Ease.InExpo => EaseInExpo(x),
        Ease.OutExpo => EaseOutExpo(x),
        Ease.InOutExpo => EaseInOutExpo(x),
        Ease.InCirc => EaseInCirc(x),
        Ease.OutCirc => EaseOutCirc(x),
        Ease.InOutCirc => EaseInOutCirc(x),
        Ease.InElastic => EaseInElastic(x),
        Ease.OutElastic => EaseOutElastic(x),
        Ease.InOutElastic => EaseInOutElastic(x),
        Ease.InBounce => EaseInBounce(x),
        Ease.OutBounce => EaseOutBounce(x),
        Ease.InOutBounce => EaseInOutBounce(x),
        _ => Linear(x),
    };

    public static float Linear(float x) => x;

    public static float EaseInSine(float x) => 1f - MathF.Cos(x * Pi / 2f);

    public static float EaseOutSine(float x) => MathF.Sin(x * Pi / 2f);

    public static float EaseInOutSine(float x) => -(MathF.Cos(Pi * x) - 1f) / 2f;

    public static float EaseInBack(float x) => (BackC3 * x * x * x) - (BackC1 * x * x);

    public static float EaseOutBack(float x)
    {
        // u runs from -1 to 0, so the cubic term is negative and the square term positive; the
        // square wins near the end and lifts the result above 1.
        var u = x - 1f;
        return 1f + (BackC3 * u * u * u) + (BackC1 * u * u);
    }

    public static float EaseInOutBack(float x)
    {
        if (x < 0.5f)
        {
            var a = 2f * x;
            return a * a * (((BackC2 + 1f) * a) - BackC2) / 2f;
        }

        // b runs from -1 to 0. At x = 0.5 the bracket is -1, giving (-1 + 2) / 2 = 0.5, where the
        // first half also ends.
        var b = (2f * x) - 2f;
        return ((b * b * (((BackC2 + 1f) * b) + BackC2)) + 2f) / 2f;
    }

    public static float EaseInQuad(float x) => x * x;

    public static float EaseOutQuad(float x)
    {
        var u = 1f - x;
        return 1f - (u * u);
    }

    public static float EaseInOutQuad(float x)
    {
        if (x < 0.5f)
        {
            return 2f * x * x;
        }

        // u falls from 1 to 0, so both halves give 0.5 at the middle: 2 * 0.25 and 1 - 1 / 2. The
        // cubic, quartic and quintic versions work alike, with first-half factors 4, 8 and 16 to
        // reach the same 0.5.
        var u = 2f - (2f * x);
        return 1f - (u * u / 2f);
    }

    public static float EaseInCubic(float x) => x * x * x;

    public static float EaseOutCubic(float x)
    {
        var u = 1f - x;
        return 1f - (u * u * u);
    }

    public static float EaseInOutCubic(float x)
    {
        if (x < 0.5f)
        {
            return 4f * x * x * x;
        }

        var u = 2f - (2f * x);
        return 1f - (u * u * u / 2f);
    }

    public static float EaseInQuart(float x) => x * x * x * x;

    public static float EaseOutQuart(float x)
    {
        var u = 1f - x;
        return 1f - (u * u * u * u);
    }

    public static float EaseInOutQuart(float x)
    {
        if (x < 0.5f)
        {
            return 8f * x * x * x * x;
        }

        var u = 2f - (2f * x);
        return 1f - (u * u * u * u / 2f);
    }

    public static float EaseInQuint(float x) => x * x * x * x * x;

    public static float EaseOutQuint(float x)
    {
        var u = 1f - x;
        return 1f - (u * u * u * u * u);
    }

    public static float EaseInOutQuint(float x)
    {
        if (x < 0.5f)
        {
            return 16f * x * x * x * x * x;
        }

        var u = 2f - (2f * x);
        return 1f - (u * u * u * u * u / 2f);
    }

    /// <summary>
    /// Without the test, x = 0 would give 2^-10, about 0.001, and the tween would start with a
    /// small jump.
    /// </summary>
    public static float EaseInExpo(float x) => x == 0f ? 0f : MathF.Pow(2f, (10f * x) - 10f);

    public static float EaseOutExpo(float x) => x == 1f ? 1f : 1f - MathF.Pow(2f, -10f * x);

    public static float EaseInOutExpo(float x)
    {
        if (x == 0f)
        {
            return 0f;
        }

        if (x == 1f)
        {
            return 1f;
        }

        // Both powers are 2^0 at x = 0.5, so each branch gives 0.5 there.
        return x < 0.5f
            ? MathF.Pow(2f, (20f * x) - 10f) / 2f
            : (2f - MathF.Pow(2f, 10f - (20f * x))) / 2f;
    }

    public static float EaseInCirc(float x) => 1f - MathF.Sqrt(1f - (x * x));

    public static float EaseOutCirc(float x)
    {
        var u = x - 1f;
        return MathF.Sqrt(1f - (u * u));
    }

    public static float EaseInOutCirc(float x)
    {
        if (x < 0.5f)
        {
            var a = 2f * x;
            return (1f - MathF.Sqrt(1f - (a * a))) / 2f;
        }

        var b = 2f - (2f * x);
        return (MathF.Sqrt(1f - (b * b)) + 1f) / 2f;
    }

    public static float EaseInElastic(float x)
    {
        if (x == 0f)
        {
            return 0f;
        }

        if (x == 1f)
        {
            return 1f;
        }

        // The 10.75 shift puts the sine at -1 when x = 1, so the swing grows into the end value.
        return -MathF.Pow(2f, (10f * x) - 10f) * MathF.Sin(((10f * x) - 10.75f) * ElasticC4);
    }

    public static float EaseOutElastic(float x)
    {
        if (x == 0f)
        {
            return 0f;
        }

        if (x == 1f)
        {
            return 1f;
        }

        // The 0.75 shift puts the sine at -1 when x = 0, so the curve leaves 0 and then swings
        // around 1 with shrinking size.
        return (MathF.Pow(2f, -10f * x) * MathF.Sin(((10f * x) - 0.75f) * ElasticC4)) + 1f;
    }

    public static float EaseInOutElastic(float x)
    {
        if (x == 0f)
        {
            return 0f;
        }

        if (x == 1f)
        {
            return 1f;
        }

        // At x = 0.5 the sine's argument is -1.125 * 2π / 4.5, a quarter turn back, so it is -1
        // and both branches give 0.5.
        return x < 0.5f
            ? -(MathF.Pow(2f, (20f * x) - 10f) * MathF.Sin(((20f * x) - 11.125f) * ElasticC5)) / 2f
            : (MathF.Pow(2f, 10f - (20f * x)) * MathF.Sin(((20f * x) - 11.125f) * ElasticC5) / 2f) + 1f;
    }

    public static float EaseInBounce(float x) => 1f - EaseOutBounce(1f - x);

    /// <summary>
    /// Four parabolas with the same curvature, each touching 1 where it meets the next. The later
    /// ones have their low points at 0.75, 0.9375 and 0.984375, so each bounce is a quarter as deep
    /// as the one before.
    /// </summary>
    public static float EaseOutBounce(float x)
    {
        if (x < 1f / BounceD1)
        {
            return BounceN1 * x * x;
        }

        if (x < 2f / BounceD1)
        {
            // The arc is centred midway between its limits, 1 / 2.75 and 2 / 2.75. At either limit
            // u squared times BounceN1 is 0.25, which added to 0.75 gives 1.
            var u = x - (1.5f / BounceD1);
            return (BounceN1 * u * u) + 0.75f;
        }

        if (x < 2.5f / BounceD1)
        {
            var u = x - (2.25f / BounceD1);
            return (BounceN1 * u * u) + 0.9375f;
        }

        var v = x - (2.625f / BounceD1);
        return (BounceN1 * v * v) + 0.984375f;
    }

    /// <summary>
    /// Both halves use EaseOutBounce: the first runs it backwards and upside down, and the second
    /// runs it forwards from 0.5.
    /// </summary>
    public static float EaseInOutBounce(float x) => x < 0.5f
        ? (1f - EaseOutBounce(1f - (2f * x))) / 2f
        : (1f + EaseOutBounce((2f * x) - 1f)) / 2f;
}
