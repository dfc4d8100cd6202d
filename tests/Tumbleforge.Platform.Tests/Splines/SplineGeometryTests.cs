/*
 * Checks the geometry a spline reports: length, positions and tangents by fraction, conversion
 * between distance and fraction, nearest-point search, handles, and editing of points. Curves come
 * from SplineKit or the local Build and Corners helpers, and answers are compared with known
 * shapes or with a length summed from sampled positions. Fractions run from 0 to 1 by distance
 * along the curve, not by the parameter of a piece. The host is created for each test case but not
 * stepped, so a query made right after an edit must already reflect it.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Splines;
using static Tumbleforge.Platform.Tests.Splines.SplineKit;

namespace Tumbleforge.Platform.Tests.Splines;

public sealed class SplineGeometryTests : IDisposable
{
    private readonly HeadlessHost _host = new(Frame);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The names are keys that Build matches word for word, so a change is needed in both places.
    /// The quarter circle of radius 3 should be about 4.712 long and the full circle of radius 2
    /// about 12.566.
    /// </summary>
    public static TheoryData<string, float> Lengths => new()
    {
        { "straight, two Bézier points", 10f },
        { "straight, three uneven Catmull-Rom points", 10f },
        { "quarter circle, one Bézier piece with explicit handles", 2f * MathF.PI * 3f / 4f },
        { "quarter circle, Catmull-Rom through seven points", 2f * MathF.PI * 3f / 4f },
        { "closed circle, four Bézier pieces", 2f * MathF.PI * 2f },
        { "corners, no automatic handles", 3f + 4f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Length_matches_the_shape_it_draws(string shape, float expected)
    {
        var spline = Build(shape);

        // The wider tolerance allows for curves that only approximate a circle. The second check
        // is tighter because it compares the reported length with the curve actually drawn.
        AssertRelative(expected, spline.Length, 0.005f);
        AssertRelative(spline.Length, MeasuredLength(spline), 0.001f);
    }

    [Theory]
    [InlineData(SplineInterpolation.Bezier)]
    [InlineData(SplineInterpolation.CatmullRom)]
    public void Equal_steps_of_fraction_are_equal_distances_along_a_curve_with_uneven_spacing(SplineInterpolation interpolation)
    {
        // The straight gaps between these points are about 1.1, 5.5 and 6.9. If each piece
        // received an equal share of the fraction, steps in the short first piece would cover far
        // less distance than the rest.
        var spline = Through(interpolation, new(0, 0, 0), new(0.5f, 0, 1), new(6, 0, 1.5f), new(7, 2, 8));
        const int steps = 200;
        var expected = spline.Length / steps;

        for (var i = 0; i < steps; i++)
        {
            var piece = MeasuredLength(spline, (float)i / steps, (float)(i + 1) / steps, 50);
            AssertRelative(expected, piece, 0.002f);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(2.5f)]
    [InlineData(4.71f)]
    public void Distance_and_fraction_convert_both_ways_and_the_position_lies_that_far_along(float distance)
    {
        var spline = QuarterCircle(3f);

        var t = spline.DistanceToFraction(distance);

        AssertNear(distance, spline.FractionToDistance(t), 1e-4f);
        // The small amount added to both sides matters for distance 0, where a purely relative
        // tolerance would shrink to nothing.
        AssertRelative(distance + 1e-3f, MeasuredLength(spline, 0f, t) + 1e-3f, 0.002f);
    }

    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(100f, 1f)]
    public void Distances_beyond_the_ends_clamp(float distance, float fraction)
    {
        var spline = QuarterCircle(3f);

        Assert.Equal(fraction, spline.DistanceToFraction(distance));
        // Feeds the reverse conversion a fraction of 0 or 5. The latter must give exactly the full
        // length, so this direction clamps too.
        Assert.Equal(fraction * spline.Length, spline.FractionToDistance(fraction * 5f));
    }

    /// <summary>
    /// Around a circle the nearest point lies at the same angle, so the expected fraction is the
    /// angle over 90, whatever the distance from the centre. Angles of -40 and 130 lie beyond the
    /// arc and give its ends.
    /// </summary>
    public static TheoryData<float, float, float> NearestCases => new()
    {
        // Angle of the query point about the circle's centre and its distance from the centre.
        { 30f, 5f, 30f / 90f },
        { 45f, 1f, 0.5f },
        { 80f, 3.5f, 80f / 90f },
        { -40f, 3f, 0f },
        { 130f, 3f, 1f },
    };

    [Theory]
    [MemberData(nameof(NearestCases))]
    public void Nearest_fraction_to_a_point_matches_the_circle_it_approximates(float degrees, float radius, float expected)
    {
        var spline = QuarterCircle(3f);
        var angle = degrees * MathUtil.Deg2Rad;
        // Lifts the query out of the curve's plane. That adds the same height to every candidate,
        // so the nearest point must not change.
        var query = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * radius + new Vector3(0, 0.7f, 0);

        var t = spline.GetNearestFraction(query);

        AssertNear(expected, t, 0.003f);
    }

    [Fact]
    public void Nearest_fraction_works_in_world_space_of_a_moved_spline_and_in_its_local_space()
    {
        var spline = Through(SplineInterpolation.Bezier, new(0, 0, 0), new(10, 0, 0));
        spline.Transform.Position = new Vector3(5, 1, 0);
        spline.Transform.Rotation = MathUtil.Euler(0, 0, 90); // local +X points up

        // Fraction 0.3 is local (3, 0, 0). The turn and the move take it to world (5, 4, 0), and
        // this query lies 2 units to its side. The local query on the next line is likewise 2
        // units off the line.
        AssertNear(0.3f, spline.GetNearestFraction(new Vector3(7, 4, 0)), 1e-3f);
        AssertNear(0.3f, spline.GetNearestFraction(new Vector3(3, 2, 0), Space.Local), 1e-3f);
        AssertNear(new Vector3(5, 4, 0), spline.GetPosition(0.3f));
        AssertNear(Vector3.UnitY, spline.GetTangent(0.3f));
        AssertNear(Vector3.UnitX, spline.GetTangent(0.3f, Space.Local));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Catmull_rom_passes_through_every_control_point(bool closed)
    {
        Vector3[] points = [new(0, 0, 0), new(2, 1, 0), new(3, 0, 4), new(-1, 2, 6), new(-4, 0, 1)];
        var spline = Through(SplineInterpolation.CatmullRom, points);
        // Closed is set after the points were added, so the spline has to take the extra piece
        // into account afterwards.
        spline.Closed = closed;

        foreach (var point in points)
        {
            // The fractions of the inner points are not known beforehand. Each is searched for,
            // and the position found there must fall back onto the point.
            var nearest = spline.GetPosition(spline.GetNearestFraction(point, Space.Local), Space.Local);
            AssertNear(point, nearest, 2e-3f);
        }

        AssertNear(points[0], spline.GetPosition(0f, Space.Local), 1e-5f);
        AssertNear(closed ? points[0] : points[^1], spline.GetPosition(1f, Space.Local), 1e-4f);
    }

    [Fact]
    public void Explicit_bezier_handles_shape_the_curve_and_set_its_end_directions()
    {
        Vector3 p0 = new(0, 0, 0), p3 = new(6, 0, 0);
        // Handles are offsets from their own point, so the inner controls are (0, 4, 0) and (6, 0,
        // -3). The curve arrives travelling opposite to the in handle, which is why the end
        // tangent is +Z.
        Vector3 outHandle = new(0, 4, 0), inHandle = new(0, 0, -3);
        var spline = Spline.Create("Handles");
        spline.AddPoint(new SplinePoint(p0, outHandle: outHandle));
        spline.AddPoint(new SplinePoint(p3, inHandle: inHandle));

        AssertNear(Vector3.UnitY, spline.GetTangent(0f, Space.Local), 1e-3f);
        AssertNear(Vector3.UnitZ, spline.GetTangent(1f, Space.Local), 1e-3f);

        // Any point of the textbook cubic with these controls lies on the spline.
        for (var u = 0.1f; u < 1f; u += 0.2f)
        {
            // Here u is the parameter of the cubic, not a fraction of length, so the point is
            // matched through the nearest search. At u = 0.5 it is (3, 1.5, -1.125).
            var v = 1f - u;
            var onCubic = (v * v * v * p0) + (3 * v * v * u * (p0 + outHandle)) + (3 * v * u * u * (p3 + inHandle)) + (u * u * u * p3);
            AssertNear(onCubic, spline.GetPosition(spline.GetNearestFraction(onCubic, Space.Local), Space.Local), 2e-3f);
        }
    }

    [Fact]
    public void A_single_handle_is_mirrored_so_the_curve_stays_smooth_through_the_point()
    {
        var spline = Through(SplineInterpolation.Bezier, new(0, 0, 0), new(5, 0, 0), new(10, 0, 5));
        // Only the out handle is given; the in handle, passed as null, should become (-2, 0, -2).
        // Without that the curve could have a kink at this point.
        spline.SetHandles(1, null, new Vector3(2, 0, 2));
        var joint = spline.GetNearestFraction(new Vector3(5, 0, 0), Space.Local);

        // Tangents are taken just before and just after the joint. A dot product above 0.999
        // allows a turn of less than about 2.6 degrees between them.
        var before = spline.GetTangent(joint - 1e-3f, Space.Local);
        var after = spline.GetTangent(joint + 1e-3f, Space.Local);

        Assert.True(Vector3.Dot(before, after) > 0.999f, $"{before} then {after}");
        AssertNear(Vector3.Normalize(new Vector3(1, 0, 1)), after, 0.02f);
    }

    [Fact]
    public void Positions_past_the_ends_wrap_on_a_closed_spline_and_stop_on_an_open_one()
    {
        var circle = Circle(2f);
        var open = QuarterCircle(2f);

        // On the closed circle 1.25 wraps to 0.25 and -0.25 to 0.75. The open curve holds its
        // nearer end instead.
        AssertNear(circle.GetPosition(0.25f), circle.GetPosition(1.25f), 1e-4f);
        AssertNear(circle.GetPosition(0.75f), circle.GetPosition(-0.25f), 1e-4f);
        AssertNear(open.GetPosition(1f), open.GetPosition(1.5f), 1e-6f);
        AssertNear(open.GetPosition(0f), open.GetPosition(-3f), 1e-6f);
    }

    [Fact]
    public void Splines_with_fewer_than_two_points_have_no_length_and_answer_with_their_point()
    {
        var empty = Spline.Create("Empty");
        var single = Through(SplineInterpolation.Bezier, new Vector3(1, 2, 3));

        Assert.Equal(0f, empty.Length);
        Assert.Equal(0f, single.Length);
        // The length is zero here, so the conversion must answer 0 and not the result of a
        // division by it. The tangent below has no curve to follow but must still be a unit
        // vector.
        Assert.Equal(0f, single.DistanceToFraction(5f));
        Assert.Equal(0f, single.GetNearestFraction(Vector3.Zero));
        AssertNear(new Vector3(1, 2, 3), single.GetPosition(0.7f));
        Assert.Equal(1f, single.GetTangent(0.5f).Length(), 4);
    }

    [Fact]
    public void Point_editing_keeps_indices_in_order_and_rejects_bad_ones()
    {
        var spline = Through(SplineInterpolation.Bezier, new(0, 0, 0), new(10, 0, 0));
        spline.InsertPoint(1, new SplinePoint(new Vector3(5, 5, 0)));
        // The insertion moved the old end point from index 1 to 2, so this shifts the end and
        // leaves the new middle point alone.
        spline.SetPointPosition(2, new Vector3(12, 0, 0));

        Assert.Equal(3, spline.PointCount);
        Assert.Equal(2, spline.SegmentCount);
        Assert.Equal(new Vector3(5, 5, 0), spline.GetPoint(1).Position);
        AssertNear(new Vector3(12, 0, 0), spline.GetPosition(1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.GetPoint(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.SetPoint(-1, default));
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.SamplesPerSegment = 0);

        // Leaves only (0, 0, 0) and (12, 0, 0). The length of 12 shows that the removed point no
        // longer bends the curve.
        spline.RemovePoint(1);
        AssertRelative(12f, spline.Length, 1e-4f);
    }

    /// <summary>
    /// Turns a name from Lengths into its spline. An unknown name throws, so a mistyped table entry
    /// fails instead of testing some other shape.
    /// </summary>
    private static Spline Build(string shape) => shape switch
    {
        "straight, two Bézier points" => Through(SplineInterpolation.Bezier, new(0, 0, 0), new(0, 0, -10)),
        "straight, three uneven Catmull-Rom points" => Through(SplineInterpolation.CatmullRom, new(0, 0, 0), new(1, 0, 0), new(10, 0, 0)),
        "quarter circle, one Bézier piece with explicit handles" => QuarterCircle(3f),
        "quarter circle, Catmull-Rom through seven points" => Through(SplineInterpolation.CatmullRom, QuarterCirclePoints(7, 3f)),
        "closed circle, four Bézier pieces" => Circle(2f),
        "corners, no automatic handles" => Corners(),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>
    /// Two straight legs of 3 and 4 units that meet at a right angle. Automatic handles have to be
    /// off, or the curve would be rounded at the corner and its length would no longer be 7.
    /// </summary>
    private static Spline Corners()
    {
        var spline = Through(SplineInterpolation.Bezier, new(0, 0, 0), new(3, 0, 0), new(3, 4, 0));
        spline.AutoHandles = false;
        return spline;
    }
}
