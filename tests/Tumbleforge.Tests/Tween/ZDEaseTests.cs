/*
 * Checks the easing functions by three routes: picked by enum value through GetEase, looked up by
 * name through reflection, and compared with the engine's EaseFormulas bit for bit. EveryType
 * feeds the theories from the enum itself, so a new value is tested without further edits. The
 * second class covers AnimationCurve, which GetEase can also wrap: interpolation between keys,
 * held ends, key order and infinite tangents.
 */
using System.Reflection;
using Tumbleforge.Easing;
using Tumbleforge.Platform.Tweening;

namespace Tumbleforge.Tests.Easing;

public sealed class ZDEaseTests
{
    private const float Accuracy = 1e-5f;

    public static TheoryData<ZDEase.Type> EveryType()
    {
        var data = new TheoryData<ZDEase.Type>();
        foreach (var type in Enum.GetValues<ZDEase.Type>())
        {
            data.Add(type);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EveryType))]
    public void Every_ease_starts_at_0_and_ends_at_1(ZDEase.Type type)
    {
        var ease = ZDEase.GetEase(type);

        Assert.InRange(ease(0f), -Accuracy, Accuracy);
        Assert.InRange(ease(1f), 1f - Accuracy, 1f + Accuracy);
    }

    /// <summary>
    /// EaseOutBounce at 0.5 lies in the second arc: 7.5625 * (0.5 - 1.5 / 2.75)² + 0.75 = 0.765625,
    /// and EaseInBounce is 1 minus that. EaseInBack gives 2.70158 * 0.125 - 1.70158 * 0.25 =
    /// -0.0876975. The inputs 2 and -3 show that values outside 0 to 1 are not clamped.
    /// </summary>
    [Theory]
    [InlineData(nameof(ZDEase.EaseOutBounce), 0.5f, 0.765625f)]
    [InlineData(nameof(ZDEase.EaseInBounce), 0.5f, 0.234375f)]
    [InlineData(nameof(ZDEase.EaseInBack), 0.5f, -0.0876975f)]
    [InlineData(nameof(ZDEase.EaseOutBack), 0.5f, 1.0876975f)]
    [InlineData(nameof(ZDEase.EaseOutElastic), 0.5f, 1.015625f)]
    [InlineData(nameof(ZDEase.EaseInOutQuad), 0.75f, 0.875f)]
    [InlineData(nameof(ZDEase.EaseInOutQuad), 0.25f, 0.125f)]
    [InlineData(nameof(ZDEase.EaseInQuad), 2f, 4f)]
    [InlineData(nameof(ZDEase.EaseInOutCubic), 0.25f, 0.0625f)]
    [InlineData(nameof(ZDEase.EaseOutSine), 1f / 3f, 0.5f)]
    [InlineData(nameof(ZDEase.EaseInExpo), 0.5f, 0.03125f)]
    [InlineData(nameof(ZDEase.EaseInOutExpo), 0.5f, 0.5f)]
    [InlineData(nameof(ZDEase.Linear), -3f, -3f)]
    public void Named_eases_give_their_published_values(string name, float x, float expected)
    {
        // The float parameter type selects the exact overload, and CreateDelegate throws if the
        // method found is not a static float-to-float function.
        var ease = typeof(ZDEase).GetMethod(name, [typeof(float)])!.CreateDelegate<Func<float, float>>();

        Assert.InRange(ease(x), expected - Accuracy, expected + Accuracy);
    }

    /// <summary>
    /// These eases take the square root of 1 minus a square, which turns negative outside the
    /// range: for EaseInCirc at 1.5 it is 1 - 2.25 = -1.25. The rule kept here is that NaN comes
    /// through instead of a clamped value.
    /// </summary>
    [Theory]
    [InlineData(nameof(ZDEase.EaseInCirc), 1.5f)]
    [InlineData(nameof(ZDEase.EaseOutCirc), -0.5f)]
    [InlineData(nameof(ZDEase.EaseInOutCirc), 2f)]
    public void Circular_eases_outside_0_to_1_are_not_a_number(string name, float x)
    {
        var ease = typeof(ZDEase).GetMethod(name, [typeof(float)])!.CreateDelegate<Func<float, float>>();

        Assert.True(float.IsNaN(ease(x)));
    }

    [Fact]
    public void The_constants_are_those_of_the_back_and_bounce_eases()
    {
        Assert.Equal(1.70158f, ZDEase.IN_BACK_C1);
        Assert.Equal(1.70158f, ZDEase.OUT_BACK_C1);
        Assert.Equal(1.70158f, ZDEase.IN_OUT_BACK_C1);
        // The constants depend on each other: C3 is C1 + 1, and C2 is C1 * 1.525. Changing one
        // alone breaks the ends of the back eases.
        Assert.Equal(2.70158f, ZDEase.IN_BACK_C3);
        Assert.Equal(2.70158f, ZDEase.OUT_BACK_C3);
        Assert.Equal(2.5949094f, ZDEase.IN_OUT_BACK_C2);
        Assert.Equal(7.5625f, ZDEase.OUT_BOUNCE_N1);
        Assert.Equal(2.75f, ZDEase.OUT_BOUNCE_D1);
    }

    [Theory]
    [InlineData(ZDEase.Type.NONE)]
    [InlineData((ZDEase.Type)99)]
    [InlineData((ZDEase.Type)(-1))]
    public void None_and_unknown_types_ease_linearly(ZDEase.Type type)
    {
        var ease = ZDEase.GetEase(type);

        // Inputs below 0 and above 1 are included so that a fallback that clamps would fail.
        foreach (var x in new[] { -0.5f, 0f, 0.3f, 1f, 2f })
        {
            Assert.Equal(x, ease(x));
        }
    }

    [Fact]
    public void No_curve_eases_linearly()
    {
        // A missing curve must still yield a callable ease, so callers can leave the curve unset.
        var ease = ZDEase.GetEase((AnimationCurve?)null);

        foreach (var x in new[] { -0.5f, 0f, 0.3f, 1f, 2f })
        {
            Assert.Equal(x, ease(x));
        }
    }

    [Fact]
    public void A_curve_ease_reads_the_curve_including_its_held_ends()
    {
        // The slope is 2, so 0.5 gives 1. Carrying the line on would give -2 at -1 and 6 at 3; the
        // held ends give 0 and 2.
        var ease = ZDEase.GetEase(AnimationCurve.Linear(0f, 0f, 1f, 2f));

        Assert.Equal(1f, ease(0.5f), 5);
        Assert.Equal(0f, ease(-1f));
        Assert.Equal(2f, ease(3f));
    }

    /// <summary>
    /// The toolkit's eases and the engine's are one set of formulas: by type, through GetEase, and
    /// by name, every function must give the engine's value bit for bit.
    /// </summary>
    [Fact]
    public void Every_ease_agrees_with_the_engine_formulas_bit_for_bit()
    {
        // Steps of 1/1024 are exact in a float and hit 0, 0.5 and 1, where piecewise formulas
        // switch. The four extra inputs add points outside the range and fractions that are not
        // exact in binary.
        var xs = Enumerable.Range(0, 1025).Select(i => i / 1024f).Concat([-0.25f, 1.25f, 1f / 3f, 0.7f]).ToArray();
        foreach (var type in Enum.GetValues<ZDEase.Type>().Append((ZDEase.Type)99))
        {
            var ease = ZDEase.GetEase(type);
            foreach (var x in xs)
            {
                // The cast goes by number, so the two enums must keep the same numeric order;
                // inserting a value in only one of them fails here. The appended 99 checks that
                // both sides treat an unknown type alike.
                var expected = EaseFormulas.Evaluate((Ease)(int)type, x);
                Assert.True(SameBits(expected, ease(x)), $"{type} at {x}: engine {expected}, toolkit {ease(x)}");
            }
        }

        // Picks the public static functions from one float to a float, which leaves out the
        // GetEase overloads because they return delegates.
        var named = typeof(ZDEase).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.ReturnType == typeof(float) && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(float))
            .ToList();
        // Keeps the loop from passing on too few methods if the filter stops matching. Adding or
        // removing an ease means changing this number.
        Assert.Equal(31, named.Count);
        foreach (var method in named)
        {
            var engine = typeof(EaseFormulas).GetMethod(method.Name, [typeof(float)]);
            Assert.True(engine is not null, $"the engine has no {method.Name}");
            foreach (var x in xs)
            {
                var expected = (float)engine.Invoke(null, [x])!;
                var actual = (float)method.Invoke(null, [x])!;
                Assert.True(SameBits(expected, actual), $"{method.Name} at {x}: engine {expected}, toolkit {actual}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(EveryType))]
    public void Each_type_is_eased_by_the_function_of_its_name(ZDEase.Type type)
    {
        // Builds the method name from the enum name: IN_OUT_QUAD splits into three words and
        // becomes EaseInOutQuad. A new enum value must follow this pattern or the lookup returns
        // null.
        var name = type is ZDEase.Type.LINEAR or ZDEase.Type.NONE ? "Linear" : "Ease" + string.Concat(type.ToString().Split('_').Select(w => w[0] + w[1..].ToLowerInvariant()));
        var named = typeof(ZDEase).GetMethod(name, [typeof(float)])!.CreateDelegate<Func<float, float>>();
        var ease = ZDEase.GetEase(type);

        // The samples stay off 0 and 1, where the eases agree and a swapped function would go
        // unnoticed.
        foreach (var x in new[] { 0.1f, 0.37f, 0.5f, 0.81f })
        {
            Assert.Equal(named(x), ease(x));
        }
    }

    /// <summary>
    /// Comparing bits tells 0 from -0, which == does not, and lets equal NaN results match, which
    /// the circular eases produce at -0.25 and 1.25.
    /// </summary>
    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

public sealed class AnimationCurveTests
{
    [Fact]
    public void Between_keys_the_curve_follows_the_tangents()
    {
        var flat = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // Time is scaled to the gap between keys, here 2 wide. The tangents equal the slope of 2,
        // so the cubic reduces to a straight line: 0.5 gives 1 and 1.5 gives 3.
        var line = AnimationCurve.Linear(0f, 0f, 2f, 4f);

        Assert.Equal(0.5f, flat.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, flat.Evaluate(0.25f), 5); // 3s² - 2s³ with flat ends
        Assert.Equal(1f, line.Evaluate(0.5f), 5);
        Assert.Equal(3f, line.Evaluate(1.5f), 5);
    }

    [Fact]
    public void Outside_its_keys_the_curve_holds_the_end_values()
    {
        // The steep tangents face inwards, so they must not leak into the held ends. NaN fails
        // every ordered comparison; the rule kept is that it yields the first key's value.
        var curve = new AnimationCurve(new CurveKey(1f, 5f, 0f, 10f), new CurveKey(2f, 7f, -3f, 0f));

        Assert.Equal(5f, curve.Evaluate(0f));
        Assert.Equal(5f, curve.Evaluate(float.NegativeInfinity));
        Assert.Equal(7f, curve.Evaluate(2f));
        Assert.Equal(7f, curve.Evaluate(100f));
        Assert.Equal(5f, curve.Evaluate(float.NaN));
    }

    [Fact]
    public void Keys_are_kept_in_time_order_however_they_are_given()
    {
        // Keys arrive as 2, 0, 1 and then 0.5, so both the constructor and AddKey have to put them
        // in order before Evaluate can find the right pair.
        var curve = new AnimationCurve(new CurveKey(2f, 20f), new CurveKey(0f, 0f), new CurveKey(1f, 10f));
        curve.AddKey(new CurveKey(0.5f, 5f));

        Assert.Equal([0f, 0.5f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(10f, curve.Evaluate(1f), 5);
        Assert.Equal(5f, curve.Evaluate(0.5f), 5);
    }

    [Fact]
    public void An_infinite_tangent_holds_the_value_until_the_next_key()
    {
        // Feeding an infinite tangent into the cubic would give infinity or NaN, so such a segment
        // is a step: still 1 at 0.99, and 3 exactly at the next key.
        var steps = new AnimationCurve(new CurveKey(0f, 1f, 0f, float.PositiveInfinity), new CurveKey(1f, 3f, float.PositiveInfinity, 0f));

        Assert.Equal(1f, steps.Evaluate(0.99f));
        Assert.Equal(3f, steps.Evaluate(1f));
    }

    [Fact]
    public void Curves_with_no_key_or_one_key_are_constant()
    {
        // With no key the value is 0; a single key at time 3 gives its value 4 on both sides.
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        Assert.Equal(4f, new AnimationCurve(new CurveKey(3f, 4f)).Evaluate(-10f));
        Assert.Equal(4f, new AnimationCurve(new CurveKey(3f, 4f)).Evaluate(10f));
    }
}
