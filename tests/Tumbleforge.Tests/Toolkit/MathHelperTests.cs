/*
 * Pins down MathHelper's range mapping, angles, circles, nearest points and colours, with special
 * attention to input that would divide by zero or has no direction. Expected values are literals
 * or are worked out with System.Math, and most comparisons go through the two Near helpers and
 * their shared tolerance. Angles are in degrees in some functions and in radians in others, so
 * each test also fixes the unit.
 */
using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Toolkit;

/// <summary>The maths helpers against values worked out here in double precision, degenerate inputs included.</summary>
public sealed class MathHelperTests : IDisposable
{
    /// <summary>
    /// An absolute margin. Floats near 360 lie about 3e-5 apart, so it still leaves room for
    /// rounding at the largest angles used here.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Needed for the frame time in the MoveInCircle test, and made and disposed around each test.
    /// </summary>
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// NaN fails too, because .NET orders it below all other numbers and so outside the range.
    /// </summary>
    private static void Near(double expected, float actual) => Assert.InRange(actual, (float)expected - Tolerance, (float)expected + Tolerance);

    /// <summary>
    /// Measures the distance between the points, not each component. A NaN component makes the
    /// comparison false and fails the test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Values outside the input range carry on along the line. With the output running from 100
    /// down to 0, -5 lies half a range before the start and gives 150.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(15f, 0f, 10f, 0f, 100f, 150f)]
    [InlineData(-5f, 0f, 10f, 100f, 0f, 150f)]
    [InlineData(2f, 2f, 2f, 7f, 9f, 7f)] // an empty input range gives the low end, not infinity
    public void MapFloatUnclamped_follows_the_straight_line_through_both_ranges(float value, float inMin, float inMax, float outMin, float outMax, float expected) =>
        Near(expected, MathHelper.MapFloatUnclamped(value, inMin, inMax, outMin, outMax));

    /// <summary>
    /// Clamping follows the ends of the input, not the smaller output number: -5 gives outMin,
    /// which is 100 when the output runs downwards.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(15f, 0f, 10f, 0f, 100f, 100f)]
    [InlineData(-5f, 0f, 10f, 0f, 100f, 0f)]
    [InlineData(-5f, 0f, 10f, 100f, 0f, 100f)]
    public void MapFloatClamped_stays_within_the_output_range(float value, float inMin, float inMax, float outMin, float outMax, float expected) =>
        Near(expected, MathHelper.MapFloatClamped(value, inMin, inMax, outMin, outMax));

    /// <summary>
    /// In the second case 3 is halfway from 1 to 5, and half of -8 is -4. In the last the input
    /// range is empty, and the low end of the output comes back.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0f, 1f, 10f, 20f, 12.5f)]
    [InlineData(3f, 1f, 5f, 0f, -8f, -4f)]
    [InlineData(3f, 1f, 1f, 4f, 6f, 4f)]
    public void Remap_matches_the_formula(float value, float from1, float to1, float from2, float to2, float expected) =>
        Near(expected, MathHelper.Remap(value, from1, to1, from2, to2));

    /// <summary>
    /// A power of 0 gives 1. Ten to the 18th is the largest power of ten that fits a long, whose
    /// limit is about 9.2e18.
    /// </summary>
    [Theory]
    [InlineData(3L, 0u, 1L)]
    [InlineData(3L, 4u, 81L)]
    [InlineData(-2L, 3u, -8L)]
    [InlineData(10L, 18u, 1_000_000_000_000_000_000L)]
    public void LongPower_multiplies_n_times(long a, uint n, long expected) => Assert.Equal(expected, MathHelper.LongPower(a, n));

    /// <summary>
    /// The size is the angle to the x axis. Two points at the same height count as not lower, so
    /// pointing straight left gives 180 and not -180; two equal points give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 45.0)]
    [InlineData(0f, 0f, 1f, -1f, -45.0)]
    [InlineData(2f, 2f, 0f, 2f, 180.0)]
    [InlineData(1f, 1f, 1f, 1f, 0.0)]
    public void AngleBetween_is_signed_by_the_second_point_being_lower(float x1, float y1, float x2, float y2, double expected) =>
        Near(expected, MathHelper.AngleBetween(new Vector2(x1, y1), new Vector2(x2, y2)));

    /// <summary>
    /// The z difference sets only the sign. The first case goes straight up in y, so 90 with z
    /// rising; the second is 45 in x and y, turned negative because z falls.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, 1f, 90.0)]
    [InlineData(0f, 0f, 0f, 1f, 1f, -1f, -45.0)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0.0)]
    public void AngleBetween3D_measures_in_x_y_and_takes_its_sign_from_z(float x1, float y1, float z1, float x2, float y2, float z2, double expected) =>
        Near(expected, MathHelper.AngleBetween3D(new Vector3(x1, y1, z1), new Vector3(x2, y2, z2)));

    /// <summary>
    /// A property and not InlineData, because vectors are not constants and cannot stand in an
    /// attribute.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> DirectionCases => new()
    {
        { Vector3.Zero, new Vector3(3, 4, 0), new Vector3(0.6f, 0.8f, 0) },
        { new Vector3(1, 1, 1), new Vector3(1, 1, -4), new Vector3(0, 0, -1) },
        // Two equal points have no direction: zero, not NaN.
        { new Vector3(2, 5, 1), new Vector3(2, 5, 1), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(DirectionCases))]
    public void DirectionTo_is_the_unit_step_or_zero_between_equal_points(Vector3 from, Vector3 target, Vector3 expected) =>
        Near(expected, MathHelper.DirectionTo(from, target));

    /// <summary>
    /// Keys outside the range hold the end values: 1.9 gives 0 and 9 gives 1. In between, 3.5 is a
    /// quarter of the way from 2 to 8, so a quarter of the way from 10 to 20 is 12.5.
    /// </summary>
    [Theory]
    [InlineData(2f, 8f, 0f, 1f, 5f, 0.5)]
    [InlineData(2f, 8f, 0f, 1f, 1.9f, 0.0)]
    [InlineData(2f, 8f, 0f, 1f, 9f, 1.0)]
    [InlineData(2f, 8f, 10f, 20f, 3.5f, 12.5)]
    // Equal keys give the minimum value wherever the key is; never NaN.
    [InlineData(4f, 4f, 0f, 1f, 3f, 0.0)]
    [InlineData(4f, 4f, 0f, 1f, 4f, 0.0)]
    [InlineData(4f, 4f, 2f, 7f, 6f, 2.0)]
    public void KeyInterpolate_ramps_between_the_keys(float minKey, float maxKey, float minValue, float maxValue, float key, double expected) =>
        Near(expected, MathHelper.KeyInterpolate(key, minKey, maxKey, minValue, maxValue));

    /// <summary>
    /// The range includes 0 but not 360, so whole turns in either direction come out as 0.
    /// </summary>
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(720f, 0f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(-360f, 0f)]
    public void NormalizeAngle_lands_in_one_turn(float angle, float expected) => Near(expected, MathHelper.NormalizeAngle(angle));

    /// <summary>
    /// For 370 the range moves up one turn to 315..405, which contains it, so it comes back as 370
    /// and not as 10. For 100 the range stays put and its upper end, 45, is the result.
    /// </summary>
    [Theory]
    [InlineData(370f, -45f, 45f, 370f)]
    [InlineData(100f, -45f, 45f, 45f)]
    [InlineData(-100f, -45f, 45f, -45f)]
    [InlineData(10f, -45f, 45f, 10f)]
    public void ClampAngle_moves_the_range_by_whole_turns(float angle, float min, float max, float expected) =>
        Near(expected, MathHelper.ClampAngle(angle, min, max));

    /// <summary>
    /// 45 is exactly half of 90 and goes up, while 44 goes down to 0. 200 / 45 is about 4.4, so it
    /// becomes 4 * 45 = 180.
    /// </summary>
    [Theory]
    [InlineData(44f, 90f, 0f)]
    [InlineData(45f, 90f, 90f)]
    [InlineData(100f, 90f, 90f)]
    [InlineData(200f, 45f, 180f)]
    public void RoundRotation2D_rounds_to_the_nearer_multiple_and_ties_up(float degrees, float precision, float expected)
    {
        var rounded = MathHelper.RoundRotation2D(MathUtil.Euler(0f, 0f, degrees), precision);
        // A rotation of zero may come back as a tiny negative angle, which NormalizeAngle would
        // turn into almost 360. The small shift before and after keeps it next to 0.
        Near(expected, MathHelper.NormalizeAngle(MathUtil.ToEuler(rounded).Z + 1e-3f) - 1e-3f);
    }

    /// <summary>
    /// The second vector is 50 long, so a limit of 10 scales it by a fifth to (6, 0, 8). The zero
    /// vector with limit 0 must stay zero and not become NaN.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> LimitCases => new()
    {
        { new Vector3(3, 0, 4), 10f, new Vector3(3, 0, 4) },
        { new Vector3(30, 0, 40), 10f, new Vector3(6, 0, 8) },
        { Vector3.Zero, 0f, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void LimitMagnitude_shortens_only_longer_vectors(Vector3 v, float max, Vector3 expected) => Near(expected, MathHelper.LimitMagnitude(v, max));

    [Fact]
    public void Circle_formulas_match_their_trigonometry()
    {
        var centre = new Vector3(2, 3, 4);
        var angle = 0.7;
        // The radius is 1 and z comes out as 0, not as the centre's 4. The 3D forms below work in
        // x and z and set y to 0 in the same way.
        Near(new Vector3((float)(2 + Math.Cos(angle)), (float)(3 + Math.Sin(angle)), 0), MathHelper.PointOnCircle(centre, (float)angle));
        Near(new Vector3((float)(2 + Math.Cos(angle)), 0, (float)(4 + Math.Sin(angle))), MathHelper.PointOnCircle3D(centre, (float)angle));
        // The two angles are added, 0.4 + 0.6 = 1 radian.
        Near(new Vector3((float)(2 + Math.Cos(1.0)), 0, (float)(4 + Math.Sin(1.0))), MathHelper.MoveInCircleByAngle3D(centre, 0.4f, 0.6f));
        // The offset from the centre is (-1, 1), and its z of 5 plays no part. The 3D form on the
        // next line uses the x and z offsets, 1 and -2.
        Near(Math.Atan2(1, -1), MathHelper.AngleOnCircle(centre, new Vector3(1, 4, 9)));
        Near(Math.Atan2(-2, 1), MathHelper.AngleOnCircle3D(centre, new Vector3(3, 0, 2)));
        // The vector points along z, which is a quarter turn in the x-z plane, and 0.5 radians are
        // added. Neither its y nor its length of 3 in that plane survives: the result has length
        // 1.
        Near(new Vector3((float)Math.Cos((Math.PI / 2) + 0.5), 0, (float)Math.Sin((Math.PI / 2) + 0.5)), MathHelper.RotateByAngle(new Vector3(0, 7, 3), 0.5f));
        // Left turns (x, y) into (y, -x), and the other side is its negative.
        Near(new Vector3(2, -1, 0), MathHelper.PerpendicularVector2D(new Vector3(1, 2, 0), left: true));
        Near(new Vector3(-2, 1, 0), MathHelper.PerpendicularVector2D(new Vector3(1, 2, 0), left: false));
        // This one takes degrees, unlike the radians above.
        Near(new Vector3(0, 1, 0), MathHelper.RotateDirectionByAngle(Vector3.UnitX, 90f));
    }

    [Fact]
    public void MoveInCircle_advances_by_the_frame_time_in_the_chosen_sense()
    {
        // The step gives DeltaTime a frame's length; at zero both senses would land on the same
        // point.
        _host.Step();
        var dt = Tumbleforge.Platform.Timing.Time.DeltaTime;
        var centre = new Vector3(1, 1, 0);
        // The point starts at 0.3 radians and moves by 2 radians a second for one frame, added
        // here and subtracted for clockwise below.
        var a = 0.3 + (2.0 * dt);
        Near(new Vector3((float)(1 + (2 * Math.Cos(a))), (float)(1 + (2 * Math.Sin(a))), 0), MathHelper.MoveInCircle(centre, 2f, 0.3f, 2f, clockWise: false));
        var b = 0.3 - (2.0 * dt);
        Near(new Vector3((float)(1 + (2 * Math.Cos(b))), (float)(1 + (2 * Math.Sin(b))), 0), MathHelper.MoveInCircle(centre, 2f, 0.3f, 2f, clockWise: true));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(2f, 1f, -1f, 5f)]
    [InlineData(0f, 0f, -3f, -3f)]
    public void LookAt2D_points_the_up_axis_from_the_target_through_the_origin_point(float fx, float fy, float tx, float ty)
    {
        var rotation = MathHelper.LookAt2D(new Vector3(fx, fy, 0f), new Vector3(tx, ty, 0f));
        // The difference runs from the target to the origin point, so up faces away from the
        // target: at (0, 0) with the target at (1, 0), up becomes (-1, 0).
        var angle = Math.Atan2(fy - ty, fx - tx);
        Near(new Vector3((float)Math.Cos(angle), (float)Math.Sin(angle), 0f), Vector3.Transform(Vector3.UnitY, rotation));
    }

    [Fact]
    public void GetClosest_of_points_takes_the_first_of_equals_and_negative_infinity_for_none()
    {
        Vector3[] points = [new(5, 0, 0), new(1, 0, 0), new(-1, 0, 0)];
        // Both 1 and -1 are at distance 1, and the earlier one in the array wins, so the order of
        // the points matters here.
        Assert.Equal(new Vector3(1, 0, 0), MathHelper.GetClosest(Vector3.Zero, points));
        // No points at all give negative infinity in each component, which a caller has to check
        // for before using the result.
        Assert.Equal(new Vector3(float.NegativeInfinity), MathHelper.GetClosest(Vector3.Zero, []));
    }

    [Fact]
    public void GetClosest_of_transforms_ignores_those_out_of_reach()
    {
        var near = new Tumbleforge.Platform.Scene.SceneObject("near").Transform;
        var far = new Tumbleforge.Platform.Scene.SceneObject("far").Transform;
        near.Position = new Vector3(2, 0, 0);
        far.Position = new Vector3(9, 0, 0);
        Assert.Same(near, MathHelper.GetClosest(Vector3.Zero, [far, near], 5f));
        Assert.Null(MathHelper.GetClosest(Vector3.Zero, [far], 5f));
        // At a distance of exactly 2 with a reach of 2 the object does not count: the limit is
        // exclusive.
        Assert.Null(MathHelper.GetClosest(Vector3.Zero, [near], 2f));
    }

    /// <summary>
    /// Six digits leave alpha at 1, and eight carry it as the last pair. Hex 80 is 128, hence 128 /
    /// 255. Text that is not a colour gives zeros and does not throw.
    /// </summary>
    [Theory]
    [InlineData("FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("00000080", 0f, 0f, 0f, 128f / 255f)]
    [InlineData("nonsense", 0f, 0f, 0f, 0f)]
    public void HexToColor_reads_web_colours_and_gives_transparent_black_otherwise(string hex, float r, float g, float b, float a) =>
        Assert.True(MathHelper.AreColoursEqual(new Color(r, g, b, a), MathHelper.HexToColor(hex), 1e-3f));

    [Fact]
    public void ColorToHex_writes_eight_digits_that_read_back()
    {
        // The order is red, green, blue, alpha. Alpha is written even when it is full, as in the
        // line below.
        Assert.Equal("FF800040", MathHelper.ColorToHex(new Color(1f, 128f / 255f, 0f, 64f / 255f)));
        Assert.Equal("000000FF", MathHelper.ColorToHex(Color.Black));
    }

    /// <summary>
    /// The red channels differ by 0.25, which floats hold exactly, so the middle case tests the
    /// boundary itself and not a rounding error.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.25f, false)] // the difference must be strictly below the tolerance
    [InlineData(0.1f, false)]
    public void AreColoursEqual_compares_each_channel_strictly(float tolerance, bool expected) =>
        Assert.Equal(expected, MathHelper.AreColoursEqual(new Color(0.5f, 0.5f, 0.5f, 1f), new Color(0.75f, 0.5f, 0.5f, 1f), tolerance));

    [Fact]
    public void Random_colours_stay_in_their_hue_saturation_and_value_ranges()
    {
        // The colours are random, so many are drawn to make a value outside the ranges likely to
        // show.
        for (var i = 0; i < 200; i++)
        {
            var c = MathHelper.MakeRandomColour();
            var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
            var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
            // The largest channel is the value in HSV terms, and the spread divided by it is the
            // saturation. This check comes first and keeps the divisor below away from zero.
            Assert.InRange(max, 0.8f - 1e-4f, 1f + 1e-4f);
            Assert.InRange((max - min) / max, 0.5f - 1e-3f, 0.8f + 1e-3f);
            Assert.Equal(1f, c.A);
        }
    }

    [Fact]
    public void Abs_works_on_every_component()
    {
        Assert.Equal(new Vector2(1, 2), MathHelper.Abs(new Vector2(-1, 2)));
        Assert.Equal(new Vector3(1, 2, 3), MathHelper.Abs(new Vector3(-1, 2, -3)));
        Assert.Equal(new Vector4(1, 2, 3, 4), MathHelper.Abs(new Vector4(-1, -2, -3, 4)));
    }
}
