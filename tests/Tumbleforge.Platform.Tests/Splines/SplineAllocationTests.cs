/*
 * Measures the managed bytes allocated while splines are queried and tracks are extruded frame by
 * frame. Track sets up the same five-point spline and extrusion for the tests, and AllocatedDuring
 * reads the allocation counter around an action. Work that may allocate, such as building the
 * track and running the first frames, has to come before the measured part. Mesh.Version tells an
 * untouched mesh from one rewritten in place.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Splines;
using static Tumbleforge.Platform.Tests.Splines.SplineKit;

namespace Tumbleforge.Platform.Tests.Splines;

/// <summary>
/// What drawing a track costs the collector. A mesh takes arrays of exactly its sizes, so an
/// extrusion whose ring count changes must hand it new ones: at most one set (vertices, normals,
/// indices) per change, never more, and nothing at all while the ring count holds.
/// </summary>
public sealed class SplineAllocationTests : IDisposable
{
    private const int Segments = 32;
    private const int Sides = 12;
    /// <summary>
    /// Bytes an array takes on top of its elements in a 64-bit process.
    /// </summary>
    private const int ArrayHeader = 24;
    private readonly HeadlessHost _host = new(Frame);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_drawn_track_with_a_rolling_marble_allocates_nothing_per_frame()
    {
        var (spline, extrusion) = Track();
        var marble = new SceneObject("Marble").AddComponent<SplineController>();
        marble.Spline = spline;
        marble.Speed = 4f;
        marble.EndMode = SplineEndMode.Loop;
        _host.Step(10);
        var version = extrusion.Mesh.Version;

        var allocated = AllocatedDuring(() => _host.Step(300));

        Assert.Equal(0, allocated);
        Assert.Equal(version, extrusion.Mesh.Version);
    }

    [Fact]
    public void Queries_allocate_nothing()
    {
        var (spline, _) = Track();
        var sum = Vector3.Zero;

        var allocated = AllocatedDuring(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                var t = i / 1000f;
                sum += spline.GetPosition(t) + spline.GetTangent(t, Space.Local);
                sum.X += spline.GetNearestFraction(new Vector3(i % 7, 1, -i % 11)) + spline.DistanceToFraction(i);
            }
        });

        Assert.Equal(0, allocated);
        // Gives the queries a result that is used, and fails if the summed X went to NaN or
        // infinity.
        Assert.True(float.IsFinite(sum.X));
    }

    [Fact]
    public void Moving_the_end_within_one_segment_rewrites_the_mesh_in_place()
    {
        var (_, extrusion) = Track();
        extrusion.ExtrudeTo = 0.51f;
        _host.Step(); // the engine's first frame sets up its own lists
        var vertices = extrusion.VertexCount;
        var version = extrusion.Mesh.Version;

        var allocated = AllocatedDuring(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // Over 32 segments 0.51 is 16.32 and the last value, 0.5298, is about 16.95, so
                // the end stays inside one segment and the ring count holds.
                extrusion.ExtrudeTo = 0.51f + (i * 0.0002f);
                _host.Step();
            }
        });

        Assert.Equal(0, allocated);
        Assert.Equal(vertices, extrusion.VertexCount);
        // The first pass sets 0.51 again, which changes nothing, so 100 passes make 99 rebuilds.
        Assert.Equal(version + 99, extrusion.Mesh.Version);
    }

    [Fact]
    public void Drawing_the_whole_track_allocates_at_most_one_mesh_of_arrays_per_frame()
    {
        var (_, extrusion) = Track();
        extrusion.StartCap = true;
        extrusion.EndCap = true;
        extrusion.ExtrudeTo = 0f;
        _host.Step();
        var worst = 0L;

        for (var frame = 1; frame <= 120; frame++)
        {
            var allocated = AllocatedDuring(() =>
            {
                extrusion.ExtrudeTo = frame / 120f;
                _host.Step();
            });

            var mesh = extrusion.Mesh;
            // A vertex and a normal take 12 bytes each, being three floats, and an index takes 4.
            var oneSet = (mesh.VertexCount * 2L * 12) + (mesh.Indices.Length * 4L) + (3 * ArrayHeader);
            Assert.True(allocated <= oneSet, $"frame {frame}: {allocated} bytes, one set of arrays is {oneSet}");
            worst = Math.Max(worst, allocated);
        }

        // 33 rings of 12 plus two caps of 13 make 422.
        Assert.Equal((Segments + 1) * Sides + (2 * (Sides + 1)), extrusion.VertexCount);
        // Shows that the counter does see the arrays; with zero throughout, the limit above would
        // prove nothing.
        Assert.True(worst > 0);
    }

    private static (Spline Spline, SplineExtrusion Extrusion) Track()
    {
        var spline = Through(SplineInterpolation.CatmullRom, new(0, 0, 0), new(5, 0, -5), new(0, -1, -10), new(-5, -2, -15), new(0, -3, -20));
        var extrusion = new SceneObject("Extrusion").AddComponent<SplineExtrusion>();
        extrusion.Segments = Segments;
        extrusion.Sides = Sides;
        extrusion.Spline = spline;
        return (spline, extrusion);
    }

    private static long AllocatedDuring(Action action)
    {
        // The counter covers this thread only. The caller makes the delegate and its captures
        // before this first reading, so they are not counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
