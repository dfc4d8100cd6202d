/*
 * Compares the toolkit's spline with values worked out independently here: cubic points, arc
 * lengths, nearest samples and handle positions. Most tests build a spline with MakeSpline from a
 * list of anchors and handles, usually the two-curve Bent shape, then query or edit it. Seven
 * points make two curves, with anchors at indices 0, 3 and 6 and handles between them. The drawer
 * and placer tests also step the host, because those components do their work as frames run.
 */
using System.Numerics;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Machines;
using Tumbleforge.Tests.Support;
using ZDGameplay;

namespace Tumbleforge.Tests.Toolkit;

/// <summary>The toolkit's Bézier spline against sampled references, its handle modes, and the drawer and placer.</summary>
public sealed class SplineTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a spline with the points as given. There is one mode per anchor, so 7 points give (7
    /// - 1) / 3 + 1 = 3 modes. The distribution is calculated last because it depends on the
    /// points; changing them directly afterwards would leave it stale.
    /// </summary>
    private static Spline MakeSpline(Vector3[] points, bool distributed = false, Vector3? at = null)
    {
        var obj = new SceneObject("Spline");
        obj.Transform.Position = at ?? Vector3.Zero;
        var spline = obj.AddComponent<Spline>();
        spline.Points = [.. points];
        var modes = new BezierControlPointMode[((points.Length - 1) / 3) + 1];
        Authored.Set(spline, "m_modes", modes);
        spline.DistributedEvaluation = distributed;
        spline.CalculateDistribution();
        return spline;
    }

    // Two straight curves along x: the first 3 units long, the second 1 unit, handles at thirds.
    private static Vector3[] ThreeToOne =>
    [
        new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0),
        new(3f + (1f / 3f), 0, 0), new(3f + (2f / 3f), 0, 0), new(4, 0, 0),
    ];

    /// <summary>
    /// The handles on either side of the shared anchor (3, 0, 0) lie opposite each other at (0, 2,
    /// 1) and (0, -2, -1) from it. The curve leaves the x axis, so its speed varies along the way,
    /// unlike ThreeToOne.
    /// </summary>
    private static Vector3[] Bent =>
    [
        new(0, 0, 0), new(0, 2, 0), new(3, 2, 1), new(3, 0, 0),
        new(3, -2, -1), new(6, -1, 0), new(7, 0, 2),
    ];

    /// <summary>
    /// The reference cubic, with the weights worked out in double and narrowed only when
    /// multiplied, so that its rounding stays well below the tolerances used by the tests.
    /// </summary>
    private static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, double s)
    {
        var u = 1 - s;
        return (float)(u * u * u) * p0 + (float)(3 * u * u * s) * p1 + (float)(3 * u * s * s) * p2 + (float)(s * s * s) * p3;
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(0.37)]
    [InlineData(0.5)]
    [InlineData(0.81)]
    [InlineData(0.999)]
    public void A_point_by_curve_parameter_is_the_cubic_of_its_curve_moved_with_the_object(double t)
    {
        var offset = new Vector3(10, 0, -5);
        var spline = MakeSpline(Bent, at: offset);
        // Without distribution each curve takes half of t. For t = 0.81 that is curve 1 at 0.81 *
        // 2 - 1 = 0.62, and t = 0.5 is already the start of curve 1.
        var curve = t < 0.5 ? 0 : 1;
        var local = (t * 2) - curve;
        var p = Bent;
        var expected = Bezier(p[3 * curve], p[(3 * curve) + 1], p[(3 * curve) + 2], p[(3 * curve) + 3], local) + offset;
        Assert.True(Vector3.Distance(expected, spline.GetPoint((float)t)) < 1e-4f);
    }

    /// <summary>
    /// Values above one are clamped, and the comparison is exact: the end must be the stored anchor
    /// (7, 0, 2) itself, not a value close to it.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void At_one_and_beyond_the_point_is_the_last_anchor(float t) =>
        Assert.Equal(Bent[^1], MakeSpline(Bent).GetPoint(t));

    [Fact]
    public void A_curve_three_times_as_long_gets_three_quarters_of_the_length()
    {
        var spline = MakeSpline(ThreeToOne, distributed: true);
        // The lengths are 3 and 1 out of 4, hence 0.75 and 0.25. The shared anchor at x = 3 is
        // therefore reached at t = 0.75, and at t = 0.5 once distribution is off and both curves
        // take equal spans.
        Assert.Equal(0.75f, spline.SegmentDistribution[0], 3);
        Assert.Equal(0.25f, spline.SegmentDistribution[1], 3);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), spline.GetPoint(0.75f)) < 1e-3f);
        spline.DistributedEvaluation = false;
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), spline.GetPoint(0.5f)) < 1e-3f);
    }

    [Fact]
    public void Distributed_evaluation_walks_equal_distances_for_equal_steps()
    {
        var spline = MakeSpline(Bent, distributed: true);

        // Reference: arc length of a fine polyline through the curve parameter.
        var samples = new List<Vector3>();
        // There are 20001 samples, so index 10000 is t = 0.5, the shared anchor. Math.Min keeps
        // the local parameter from passing 1 at the end.
        for (var i = 0; i <= 20000; i++)
        {
            var t = i / 20000.0;
            var curve = t < 0.5 ? 0 : 1;
            samples.Add(Bezier(Bent[3 * curve], Bent[(3 * curve) + 1], Bent[(3 * curve) + 2], Bent[(3 * curve) + 3], Math.Min((t * 2) - curve, 1)));
        }

        // A running total: arc[i] is the length from the start to sample i, so arc[10000] is the
        // length of the first curve and the last entry that of the whole spline.
        var arc = new double[samples.Count];
        for (var i = 1; i < samples.Count; i++)
        {
            arc[i] = arc[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
        }

        var total = arc[^1];
        Assert.Equal(total, spline.GetLengthApproximately(0f, 1f, 1000f), 1);

        // Each curve's share is its true arc share, and within a curve t goes by the curve parameter.
        Assert.Equal(arc[10000] / total, spline.SegmentDistribution[0], 2);
        foreach (var share in new[] { 0.2, spline.SegmentDistribution[0], 0.9 })
        {
            var point = spline.GetPoint((float)share);
            var nearest = samples.MinBy(s => Vector3.DistanceSquared(s, point));
            var index = samples.IndexOf(nearest);
            var first = spline.SegmentDistribution[0];
            // Turns a share of the length into the sample index it should hit. Up to the first
            // curve's share the indices run from 0 to 10000, beyond it from 10000 to 20000, each
            // in proportion. The slack of 30 samples is 0.0015 of the full range of t.
            var expectedIndex = share <= first ? share / first * 10000 : 10000 + ((share - first) / (1 - first) * 10000);
            Assert.InRange(index, expectedIndex - 30, expectedIndex + 30);
        }
    }

    [Fact]
    public void A_curve_of_no_length_does_not_turn_distributed_points_into_NaN()
    {
        // The middle curve sits on one spot; a whole spline on one spot must not divide by its zero length either.
        Vector3[] withStop =
        [
            new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0),
            new(3, 0, 0), new(3, 0, 0), new(3, 0, 0),
            new(4, 0, 0), new(5, 0, 0), new(6, 0, 0),
        ];
        // The outer curves are 3 units each and the middle one has none, so the shares come near
        // 0.5, 0 and 0.5. At t = 0.5 the point must be the stop at x = 3, and no step on the way
        // may yield NaN.
        var spline = MakeSpline(withStop, distributed: true);
        Assert.InRange(spline.SegmentDistribution[1], 0f, 1e-4f);
        for (var i = 0; i <= 100; i++)
        {
            var p = spline.GetPoint(i / 100f);
            Assert.False(float.IsNaN(p.X), $"t = {i / 100f}");
        }

        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), spline.GetPoint(0.5f)) < 1e-3f);

        // With no length at all there is nothing to divide by, so the shares fall back to equal
        // parts.
        var still = MakeSpline([Vector3.One, Vector3.One, Vector3.One, Vector3.One, Vector3.One, Vector3.One, Vector3.One], distributed: true);
        Assert.Equal([0.5f, 0.5f], still.SegmentDistribution);
        Assert.True(Vector3.Distance(Vector3.One, still.GetPoint(0.3f)) < 1e-5f);
    }

    [Theory]
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(6.5f, -2f, 1f)]
    public void The_closest_point_is_the_nearest_sample_and_never_t_one(float x, float y, float _)
    {
        var spline = MakeSpline(Bent);
        var target = new Vector3(x, y, 0.5f);
        // Accuracy 100 means steps of 0.01, so the search looks at t = 0 to 0.99 and does not
        // reach 1, even for the third target, which lies beyond the bend near the end.
        var point = spline.FindClosestPoint(target, out var t, 100f);

        // Reference: the same grid of t, searched here.
        var best = -1f;
        var bestDistance = float.PositiveInfinity;
        for (var k = 0; k < 100; k++)
        {
            var s = k * 0.01f;
            var d = Vector3.DistanceSquared(target, spline.GetPoint(s));
            // Strictly smaller, so the earliest of equally near samples wins.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = s;
            }
        }

        Assert.Equal(best, t, 5);
        Assert.True(t < 1f);
        Assert.Equal(spline.GetPoint(t), point);
    }

    /// <summary>
    /// The step is 1 / accuracy held between 0.001 and 0.2. Accuracy 4 would give 0.25 and is cut
    /// to 0.2; 5000 would give 0.0002 and is raised to 0.001. Zero and negative accuracies get the
    /// coarsest step, 0.2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(-3f, 0.2f)]
    [InlineData(4f, 0.2f)]
    [InlineData(100f, 0.01f)]
    [InlineData(5000f, 0.001f)]
    public void Accuracy_becomes_a_bounded_step(float accuracy, float step) => Assert.Equal(step, Spline.AccuracyToStepSize(accuracy), 6);

    [Fact]
    public void Quadratic_helpers_match_their_formulas()
    {
        Vector3 a = new(0, 0, 0), b = new(1, 2, 0), c = new(3, 0, 0);
        Assert.True(Vector3.Distance((0.25f * a) + (0.5f * b) + (0.25f * c), Spline.GetPoint(a, b, c, 0.5f)) < 1e-6f);
        // The point is clamped at t = 2 and returns the last control point, but the derivative is
        // not: the next check puts t = 2 into 2(1 - t)(b - a) + 2t(c - b) and expects (6, -12, 0).
        Assert.Equal(c, Spline.GetPoint(a, b, c, 2f));
        Assert.True(Vector3.Distance((2f * -1f * (b - a)) + (2f * 2f * (c - b)), Spline.GetFirstDerivative(a, b, c, 2f)) < 1e-5f);
    }

    [Fact]
    public void A_mirrored_anchor_reflects_the_edited_handle_and_an_aligned_one_keeps_its_length()
    {
        var spline = MakeSpline(Bent);
        // The handle goes to (-1, 1, 0) from the anchor at (3, 0, 0), so the mirrored one must go
        // to (1, -1, 0) from it, which is (4, -1, 0).
        spline.SetControlPointMode(3, BezierControlPointMode.Mirrored);
        spline.SetControlPoint(2, new Vector3(2, 1, 0));
        Assert.True(Vector3.Distance(new Vector3(4, -1, 0), spline.GetControlPoint(4)) < 1e-5f);

        var aligned = MakeSpline(Bent);
        // Taken before the edit, because an aligned handle keeps this length, √5 or about 2.236.
        // The edited handle points along -x with length 2, so the other turns to +x and ends at 3
        // + 2.236.
        var length = Vector3.Distance(Bent[3], Bent[4]);
        aligned.SetControlPointMode(3, BezierControlPointMode.Aligned);
        aligned.SetControlPoint(2, new Vector3(1, 0, 0));
        Assert.True(Vector3.Distance(new Vector3(3 + length, 0, 0), aligned.GetControlPoint(4)) < 1e-4f);
    }

    [Fact]
    public void Moving_an_anchor_carries_its_handles_and_a_loop_joins_its_ends()
    {
        var spline = MakeSpline(Bent);
        // The anchor rises by 1 from (3, 0, 0), and both neighbours must rise by the same amount,
        // keeping their offsets.
        spline.SetControlPoint(3, new Vector3(3, 1, 0));
        Assert.Equal(new Vector3(3, 3, 1), spline.GetControlPoint(2));
        Assert.Equal(new Vector3(3, -1, -1), spline.GetControlPoint(4));

        spline.Loop = true;
        // In a loop the first and last anchors are one place, so setting index 0 must also write
        // index 6. Handle 1 moves up with its anchor from (0, 2, 0).
        spline.SetControlPoint(0, new Vector3(0, 1, 0));
        Assert.Equal(new Vector3(0, 1, 0), spline.GetControlPoint(6));
        Assert.Equal(new Vector3(0, 3, 0), spline.GetControlPoint(1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_control_point_set_on_a_moved_and_turned_spline_reads_back_where_it_was_put(bool worldSpace)
    {
        // Position, rotation and scale are all set before the control point, so the conversion
        // from world to stored coordinates and back is exercised. Point 3 is the shared anchor and
        // lies at t = 0.5, where GetPoint must give the target in both storage modes.
        var spline = MakeSpline(Bent, at: new Vector3(4f, -2f, 7f));
        spline.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.8f);
        spline.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        Authored.Set(spline, "m_isInWorldSpace", worldSpace);
        var target = new Vector3(-3f, 5f, 1f);
        spline.SetControlPoint(3, target);
        Assert.True(Vector3.Distance(target, spline.GetPoint(0.5f)) < 1e-4f, $"{spline.GetPoint(0.5f)}");
    }

    [Fact]
    public void Adding_a_point_splits_a_curve_at_the_midpoint_of_its_anchors()
    {
        var spline = MakeSpline(Bent);
        // Indices 0 and 9 have no curve to split and are ignored, so the count stays at 7. Index 1
        // splits the curve between the first two anchors and adds three points: one anchor and its
        // two handles.
        spline.AddPointAtIndex(0);
        spline.AddPointAtIndex(9);
        Assert.Equal(7, spline.ControlPointCount);
        spline.AddPointAtIndex(1);
        Assert.Equal(10, spline.ControlPointCount);
        Assert.Equal(3, spline.CurveCount);
        // The new anchor is the middle of the straight line from (0, 0, 0) to (3, 0, 0), not a
        // point on the bent curve, which passes y = 1.5 there. Its handles sit one unit to either
        // side along that line, so splitting changes the shape.
        Assert.Equal(new Vector3(1.5f, 0, 0), spline.GetControlPoint(3));
        Assert.Equal(new Vector3(0.5f, 0, 0), spline.GetControlPoint(2));
        Assert.Equal(new Vector3(2.5f, 0, 0), spline.GetControlPoint(4));
        Assert.Equal(BezierControlPointMode.Free, spline.GetControlPointMode(3));

        var fresh = new SceneObject("Fresh").AddComponent<Spline>();
        fresh.InitSpline();
        Assert.Equal([new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0)], fresh.Points);
    }

    [Fact]
    public void The_drawer_samples_one_more_point_than_its_accuracy_from_start_to_end()
    {
        var spline = MakeSpline(Bent, at: new Vector3(0, 0, 3));
        var drawer = spline.GameObject.AddComponent<SplineDrawer>();
        Authored.Set(drawer, "m_spline", spline);
        _host.Step();
        var line = drawer.LineRender!;
        Assert.Equal("LineRender", line.GameObject.Name);
        // An accuracy of 100 steps has 101 ends. The line stores positions in its own space, hence
        // TransformPoint before comparing them with the spline's world points.
        Assert.Equal(101, line.PositionCount);
        Assert.Equal(spline.GetPoint(0f), line.Transform.TransformPoint(line.GetPosition(0)));
        Assert.True(Vector3.Distance(spline.GetPoint(1f), line.Transform.TransformPoint(line.GetPosition(100))) < 1e-4f);
    }

    [Fact]
    public void The_drawer_and_the_placer_say_what_is_missing()
    {
        new SceneObject("Drawer").AddComponent<SplineDrawer>();
        var placer = new SceneObject("Placer").AddComponent<SplinePlacer>();
        // The placer does get a spline, so its error can only be about the missing object, while
        // the drawer has no spline at all.
        Authored.Set(placer, "m_spline", MakeSpline(Bent));
        _host.Step();
        Assert.Contains(_host.Logged, e => e.Type == LogType.Error && e.Message == "Spline is null");
        Assert.Contains(_host.Logged, e => e.Type == LogType.Error && e.Message == "Object to spawn on spline is null");
    }

    [Fact]
    public void Placed_copies_stand_at_even_steps_and_face_along_the_spline_where_they_stand()
    {
        var spline = MakeSpline(Bent);
        var template = SceneObject.CreateDetached("Post");
        var placer = new SceneObject("Placer").AddComponent<SplinePlacer>();
        // The placer stands far from the spline, so a copy placed relative to the placer instead
        // of on the curve would be about 20 units off.
        placer.Transform.Position = new Vector3(-20, 0, 0);
        Authored.Set(placer, "m_spline", spline);
        Authored.Set(placer, "m_objectToSpawn", template);
        Authored.Set(placer, "m_density", 4f);
        Authored.Set(placer, "m_faceDirection", true);
        _host.Step();

        Assert.Equal(4, placer.Transform.ChildCount);
        // A density of 4 puts copies at t = 0, 0.25, 0.5 and 0.75, with none at the end. A dot
        // product above 0.999 allows less than 3 degrees between a copy's forward and the spline's
        // direction at that same t.
        for (var k = 0; k < 4; k++)
        {
            var copy = placer.Transform.GetChild(k);
            Assert.True(Vector3.Distance(spline.GetPoint(k / 4f), copy.Position) < 1e-4f);
            var along = Vector3.Normalize(spline.GetVelocity(k / 4f));
            Assert.True(Vector3.Dot(along, copy.Forward) > 0.999f, $"copy {k} faces {copy.Forward}, the spline runs {along}");
        }
    }

    [Fact]
    public void A_short_type_name_in_content_shared_with_the_engine_means_the_engine_type()
    {
        // Two components are called Spline. The bare name must resolve to the platform's, and only
        // the name with its namespace reaches the toolkit's, so content has to spell out the
        // latter in full.
        Assert.Equal(typeof(Tumbleforge.Platform.Splines.Spline), TypeDirectory.Find("Spline", typeof(Component), out _));
        Assert.Equal(typeof(Spline), TypeDirectory.Find("ZDGameplay.Spline", typeof(Component), out _));
    }
}
