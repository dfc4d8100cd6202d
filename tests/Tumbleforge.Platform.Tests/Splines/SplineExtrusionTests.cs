/*
 * Checks the mesh that is swept along a spline: ring, vertex and triangle counts, caps, winding,
 * section orientation, coordinate space and rebuilding after edits. Tests create an extrusion
 * through Shaped, or through Tube when they need a round section and a chosen extent, and then
 * read its mesh directly. Side vertices are stored ring by ring from the start of the spline, so a
 * vertex is found at ring times points per ring plus its place in the section. The host is stepped
 * only where a later change to the spline or its child objects has to reach the mesh.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Splines;
using static Tumbleforge.Platform.Tests.Splines.SplineKit;

namespace Tumbleforge.Platform.Tests.Splines;

public sealed class SplineExtrusionTests : IDisposable
{
    /// <summary>
    /// Points in one ring of a round tube, and therefore also the stride used to index its
    /// vertices. The expected counts in the data tables are written for this value.
    /// </summary>
    private const int Sides = 8;
    private readonly HeadlessHost _host = new(Frame);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Rings stand at each whole tenth, plus one at the exact end if that falls between two. For
    /// 0.55 these are the six rings from 0 to 0.5 and one at 0.55, so 7 rings and 7 * 8 = 56
    /// vertices. At 0.5 the end coincides with a whole ring and is not doubled, and at 0 no ring is
    /// left.
    /// </summary>
    public static TheoryData<float, int, int> Fractions => new()
    {
        // Extrude-to fraction, rings and vertices of a 10-segment tube of 8 sides.
        { 0f, 0, 0 },
        { 0.001f, 2, 16 },
        { 0.5f, 6, 48 },
        { 0.55f, 7, 56 },
        { 0.99995f, 11, 88 },
        { 1f, 11, 88 },
    };

    [Theory]
    [MemberData(nameof(Fractions))]
    public void Vertex_count_grows_by_whole_segments_plus_one_ring_exactly_at_the_end(float fraction, int rings, int vertices)
    {
        var spline = QuarterCircle(5f);
        var extrusion = Tube(spline, fraction);

        Assert.Equal(rings, extrusion.RingCount);
        Assert.Equal(vertices, extrusion.VertexCount);
        Assert.Equal(vertices, extrusion.Mesh.VertexCount);
        // Neighbouring rings are joined by one quad of two triangles per side, so 7 rings give 6 *
        // 8 * 2 = 96. The maximum keeps the case without rings from going negative.
        Assert.Equal(Math.Max(0, rings - 1) * Sides * 2, extrusion.Mesh.TriangleCount);
        // The end position must follow the fraction even when it is zero and there is no mesh to
        // take it from.
        AssertNear(spline.GetPosition(fraction), extrusion.EndPosition, 1e-4f);
        if (rings > 0)
        {
            // Mesh vertices are local to the extruding object, so the centre goes through its
            // transform before it is compared with the world-space end.
            AssertNear(extrusion.EndPosition, extrusion.Transform.TransformPoint(RingCentre(extrusion.Mesh, rings - 1)), 1e-4f);
        }
    }

    /// <summary>
    /// The half pipe is built with 6 sides, which takes 7 points because the section is open. The
    /// rectangle stores each of its 4 corners twice so that both adjoining faces can have their own
    /// normal.
    /// </summary>
    public static TheoryData<ExtrusionShape, int, int, int> Shapes => new()
    {
        // Shape, its points per ring, its side edges per ring (hard corners repeat a point, with no edge
        // between the copies) and the triangles of one cap (an open section's cap also spans its opening).
        { ExtrusionShape.Circle, 8, 8, 8 },
        { ExtrusionShape.HalfPipe, 7, 6, 7 },
        { ExtrusionShape.Rect, 8, 4, 4 },
        { ExtrusionShape.Custom, 3, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_cap_adds_a_fan_of_the_section_points_and_its_centre(ExtrusionShape shape, int points, int edges, int capTriangles)
    {
        var spline = QuarterCircle(5f);
        foreach (var (start, end) in new[] { (false, false), (true, false), (false, true), (true, true) })
        {
            var extrusion = Shaped(spline, shape);
            extrusion.StartCap = start;
            extrusion.EndCap = end;
            extrusion.ExtrudeTo = 0.55f;
            var caps = (start ? 1 : 0) + (end ? 1 : 0);

            Assert.Equal(points, extrusion.SectionPointCount);
            // At 0.55 there are 7 rings with 6 gaps between them. Each cap brings its own copy of
            // the section points and a centre. A half pipe with both caps has 7 * 7 + 2 * 8 = 65
            // vertices and 6 * 6 * 2 + 2 * 7 = 86 triangles.
            Assert.Equal((7 * points) + (caps * (points + 1)), extrusion.VertexCount);
            Assert.Equal((6 * edges * 2) + (caps * capTriangles), extrusion.Mesh.TriangleCount);
        }
    }

    [Fact]
    public void Caps_are_dropped_with_everything_else_at_fraction_zero()
    {
        // The caps are switched on while nothing is extruded. A cap that ignored the fraction
        // would leave a disc standing at the start of the spline.
        var extrusion = Tube(QuarterCircle(5f), 0f);
        extrusion.StartCap = true;
        extrusion.EndCap = true;

        Assert.Equal(0, extrusion.VertexCount);
        Assert.Equal(0, extrusion.Mesh.TriangleCount);
        AssertNear(extrusion.Spline!.GetPosition(0f), extrusion.EndPosition);
    }

    [Theory]
    [InlineData(ExtrusionShape.Circle)]
    [InlineData(ExtrusionShape.Rect)]
    public void Triangles_face_the_way_their_normals_point_on_the_sides_and_both_caps(ExtrusionShape shape)
    {
        // The curve bends in all three axes, so a winding that is right only on a flat or straight
        // track would show up.
        var extrusion = Shaped(Through(SplineInterpolation.CatmullRom, new(0, 0, 0), new(2, 1, -3), new(6, 0, -4), new(7, 3, 0)), shape);
        extrusion.StartCap = true;
        extrusion.EndCap = true;
        // Ends the tube inside a segment, which puts the end cap on a shortened last piece and not
        // on a whole ring.
        extrusion.ExtrudeTo = 0.63f;
        var mesh = extrusion.Mesh;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var indices = mesh.Indices;

        for (var i = 0; i < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // The cross product points to the side from which the corners run counter-clockwise.
            // Only its sign against the summed normals matters, so neither needs normalising. A
            // triangle without area gives zero and fails as well.
            var facing = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            var normal = normals[a] + normals[b] + normals[c];
            Assert.True(Vector3.Dot(facing, normal) > 0f, $"triangle {i / 3} faces {facing} against its normals {normal}");
        }

        foreach (var normal in normals)
        {
            AssertNear(1f, normal.Length(), 1e-4f);
        }
    }

    [Theory]
    [InlineData(ExtrusionFrame.SplineUp)]
    [InlineData(ExtrusionFrame.Transported)]
    public void A_growing_extrusion_keeps_the_rings_it_already_had(ExtrusionFrame frame)
    {
        var spline = Through(SplineInterpolation.CatmullRom, new(0, 0, 0), new(3, 2, -2), new(5, -1, -6), new(1, 4, -9), new(-3, 2, -5));
        var extrusion = Tube(spline, 1f);
        extrusion.Frame = frame;
        // Copied before ExtrudeTo changes, so the comparison does not depend on how the mesh
        // reuses its storage.
        var full = extrusion.Mesh.Vertices.ToArray();

        extrusion.ExtrudeTo = 0.5f;
        var half = extrusion.Mesh.Vertices.ToArray();

        // Half of 10 segments leaves 6 rings. They must match the first 6 of the full tube, so a
        // ring's orientation may depend on the curve but not on how far the extrusion reaches.
        Assert.Equal(6 * Sides, half.Length);
        for (var i = 0; i < half.Length; i++)
        {
            AssertNear(full[i], half[i], 1e-4f);
        }
    }

    [Fact]
    public void The_mesh_is_in_the_extruding_object_s_space_and_wraps_the_spline_in_the_world()
    {
        // The spline and the extruding object get different positions, and the object is also
        // turned. Vertices left in world space or in the spline's space would then miss the curve.
        var spline = QuarterCircle(5f);
        spline.Transform.Position = new Vector3(0, 2, 0);
        var holder = Object("Holder", new Vector3(3, -1, 7));
        holder.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var extrusion = holder.AddComponent<SplineExtrusion>();
        extrusion.Radius = 0.5f;
        extrusion.Sides = Sides;
        extrusion.Segments = 10;
        extrusion.Spline = spline;

        var mesh = extrusion.Mesh;
        for (var ring = 0; ring <= 10; ring++)
        {
            var centre = spline.GetPosition(ring / 10f);
            for (var s = 0; s < Sides; s++)
            {
                // Ring n of 10 segments lies at fraction n / 10. Once taken to the world, each of
                // its vertices must be one radius away from the curve there.
                var world = holder.Transform.TransformPoint(mesh.Vertices[(ring * Sides) + s]);
                AssertNear(0.5f, Vector3.Distance(centre, world), 1e-3f);
            }
        }

        AssertNear(spline.GetPosition(1f), extrusion.EndPosition, 1e-4f);
    }

    [Fact]
    public void A_half_pipe_opens_upwards_along_a_level_track()
    {
        // The track winds sideways but stays at height 0, so the heights of the section can be
        // read straight from Y.
        var spline = Through(SplineInterpolation.CatmullRom, new(0, 0, 0), new(4, 0, -3), new(0, 0, -8), new(5, 0, -12));
        var extrusion = Shaped(spline, ExtrusionShape.HalfPipe);
        var mesh = extrusion.Mesh;
        var points = extrusion.SectionPointCount;

        for (var ring = 0; ring < extrusion.RingCount; ring++)
        {
            var rim = mesh.Vertices[ring * points];
            // The section runs from rim to rim, so its first point is a rim and its middle one,
            // index 3 of 7, is the bottom. The rim is level with the track and the bottom lies one
            // radius, 0.5, below it.
            var bottom = mesh.Vertices[(ring * points) + (points / 2)];
            AssertNear(0f, rim.Y, 1e-4f);
            AssertNear(-0.5f, bottom.Y, 1e-4f);
        }
    }

    [Theory]
    [InlineData(ExtrusionFrame.Transported, 4.5f)]
    [InlineData(ExtrusionFrame.SplineUp, 3.5f)]
    public void Through_a_vertical_loop_a_transported_section_rolls_with_the_track_and_a_level_one_does_not(ExtrusionFrame frame, float bottomFromCentreAtTop)
    {
        // A loop of radius 4 in the XY plane, entered at its lowest point heading along +X.
        const float k = SplineKit.QuarterCircleHandle * 4f;
        // The spline stays open although its last point repeats the first. The section can
        // therefore be followed from the entry round to the same place. Points with only an out
        // handle rely on the spline to mirror it for the incoming side.
        var spline = Spline.Create("Loop");
        spline.AddPoint(new SplinePoint(new Vector3(0, -4, 0), outHandle: new Vector3(k, 0, 0)));
        spline.AddPoint(new SplinePoint(new Vector3(4, 0, 0), outHandle: new Vector3(0, k, 0)));
        spline.AddPoint(new SplinePoint(new Vector3(0, 4, 0), outHandle: new Vector3(-k, 0, 0)));
        spline.AddPoint(new SplinePoint(new Vector3(-4, 0, 0), outHandle: new Vector3(0, -k, 0)));
        spline.AddPoint(new SplinePoint(new Vector3(0, -4, 0), inHandle: new Vector3(-k, 0, 0)));
        var extrusion = Shaped(spline, ExtrusionShape.HalfPipe, segments: 40);
        extrusion.Frame = frame;
        var points = extrusion.SectionPointCount;
        var mesh = extrusion.Mesh;

        // Distances from the origin are distances from the loop's centre. At the entry the track
        // is at y = -4 and the bottom of the pipe 0.5 below it, hence 4.5 for both frames.
        AssertNear(4.5f, mesh.Vertices[points / 2].Length(), 0.01f);
        // Ring 20 of 40 segments is the top of the loop, at y = 4. A transported section is upside
        // down there with its bottom at y = 4.5, while a level one still hangs down to y = 3.5.
        AssertNear(bottomFromCentreAtTop, mesh.Vertices[(20 * points) + (points / 2)].Length(), 0.01f);
        if (frame == ExtrusionFrame.Transported)
        {
            for (var ring = 0; ring <= 40; ring++)
            {
                // The bottom has to stay on the outside of the loop all the way round, not just at
                // the two places checked above.
                AssertNear(4.5f, mesh.Vertices[(ring * points) + (points / 2)].Length(), 0.02f);
            }
        }
    }

    [Fact]
    public void Spline_edits_rebuild_the_mesh_once_the_spline_refreshes()
    {
        var spline = Through(SplineInterpolation.Bezier, new(0, 0, 0), new(0, 0, -10));
        var extrusion = Tube(spline, 1f);
        var version = extrusion.Mesh.Version;
        var refreshed = 0;
        // Subscribed after the tube was built, so that only refreshes caused by the edit below are
        // counted.
        spline.Refreshed += _ => refreshed++;

        spline.SetPointPosition(1, new Vector3(0, 0, -20));
        _host.Step();

        Assert.Equal(1, refreshed);
        Assert.True(extrusion.Mesh.Version > version);
        AssertNear(new Vector3(0, 0, -20), extrusion.EndPosition);

        // Frames without an edit must not refresh the spline again.
        _host.Step(5);
        Assert.Equal(1, refreshed);
    }

    [Fact]
    public void A_spline_of_child_points_follows_its_children()
    {
        var spline = Spline.Create("Children");
        // The points now come from the child objects, A first and then B. The spline sits at the
        // origin, so the children's local and world positions agree.
        spline.PointSource = SplinePointSource.Children;
        var a = Object("A");
        var b = Object("B", new Vector3(0, 0, -4));
        a.Transform.SetParent(spline.Transform);
        b.Transform.SetParent(spline.Transform);
        var extrusion = Tube(spline, 1f);
        AssertNear(new Vector3(0, 0, -4), extrusion.EndPosition);

        // The spline is not told about the move; it has to notice the changed child during the
        // next step.
        b.Transform.LocalPosition = new Vector3(3, 0, -4);
        _host.Step();

        AssertNear(new Vector3(3, 0, -4), extrusion.EndPosition);
        Assert.Equal(2, spline.PointCount);
        // Points cannot be added by hand while the children supply them.
        Assert.Throws<InvalidOperationException>(() => spline.AddPoint(Vector3.One));
    }

    [Fact]
    public void Uses_the_object_s_mesh_renderer_or_adds_one()
    {
        // This object starts without a renderer, so the extrusion has to add one. The other
        // already has one, which must be reused and given the mesh, not joined by a second.
        var bare = Tube(QuarterCircle(), 1f);
        var dressed = Object("Dressed");
        var renderer = dressed.AddComponent<MeshRenderer>();
        renderer.Color = new Color(1, 0, 0);
        var extrusion = dressed.AddComponent<SplineExtrusion>();
        extrusion.Spline = QuarterCircle();

        Assert.Same(bare.Mesh, bare.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Single(dressed.GetComponents<MeshRenderer>());
        Assert.Same(extrusion.Mesh, renderer.Mesh);
        Assert.Contains(renderer, _host.Runtime.Rendering.Meshes);
    }

    [Fact]
    public void Bad_values_from_code_are_refused()
    {
        var extrusion = Tube(QuarterCircle(), 1f);

        // NaN needs a refusal of its own, because clamping lets it through. A finite value beyond
        // the range, such as the 3 below, is clamped to 1 instead.
        Assert.Throws<ArgumentOutOfRangeException>(() => extrusion.ExtrudeTo = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => extrusion.Segments = 0);
        extrusion.ExtrudeTo = 3f;
        Assert.Equal(1f, extrusion.ExtrudeTo);
    }

    [Fact]
    public void Sampling_by_length_sets_the_number_of_segments_from_the_spline()
    {
        var spline = Through(SplineInterpolation.Bezier, new(0, 0, 0), new(0, 0, -10));
        var extrusion = Tube(spline, 1f);

        // Takes precedence over the 10 segments set by Shaped. The count is rounded up so that no
        // segment is longer than asked, and 14 segments need 15 rings.
        extrusion.SegmentLength = 0.75f;

        Assert.Equal(15 * Sides, extrusion.VertexCount); // ceil(10 / 0.75) = 14 segments
    }

    private static SplineExtrusion Tube(Spline spline, float extrudeTo)
    {
        var extrusion = Shaped(spline, ExtrusionShape.Circle);
        extrusion.ExtrudeTo = extrudeTo;
        return extrusion;
    }

    /// <summary>
    /// Builds an extrusion with fixed dimensions and assigns the spline last, once the section is
    /// set up. ExtrudeTo keeps its default, and tests that index up to the last ring rely on that
    /// being the whole spline.
    /// </summary>
    private static SplineExtrusion Shaped(Spline spline, ExtrusionShape shape, int segments = 10)
    {
        var extrusion = new SceneObject("Extrusion").AddComponent<SplineExtrusion>();
        extrusion.Segments = segments;
        extrusion.Radius = 0.5f;
        extrusion.Width = 1f;
        extrusion.Height = 0.25f;
        if (shape == ExtrusionShape.Custom)
        {
            // Shape is not assigned in this branch, so SetShapePoints alone has to switch the
            // extrusion to the custom section.
            extrusion.SetShapePoints([new(-0.5f, 0), new(0.5f, 0), new(0, 0.5f)], closed: true);
        }
        else
        {
            // With 6 sides the open half pipe gets 7 points, an odd number, which leaves one
            // exactly in the middle as its bottom.
            extrusion.Sides = shape == ExtrusionShape.HalfPipe ? Sides - 2 : Sides;
            extrusion.Shape = shape;
        }

        extrusion.Spline = spline;
        return extrusion;
    }

    /// <summary>
    /// Averages the vertices of one ring, which gives the centre because the points are evenly
    /// spread round a circle. It steps by Sides, so it fits round tubes only, and the result is in
    /// the mesh's local space.
    /// </summary>
    private static Vector3 RingCentre(Mesh mesh, int ring)
    {
        var sum = Vector3.Zero;
        for (var s = 0; s < Sides; s++)
        {
            sum += mesh.Vertices[(ring * Sides) + s];
        }

        return sum / Sides;
    }
}
