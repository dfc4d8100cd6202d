using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Splines;

namespace Tumbleforge.Platform.Tests.Splines;

/// <summary>Splines built in code for the spline, controller and extrusion tests.</summary>
internal static class SplineKit
{
    public const float Frame = 1f / 60f;

    /// <summary>Handle length that makes one cubic Bézier piece closest to a quarter circle of radius 1.</summary>
    public const float QuarterCircleHandle = 0.5522847f;

    public static Spline Through(SplineInterpolation interpolation, params Vector3[] points)
    {
        var spline = Spline.Create("Spline", interpolation);
        foreach (var point in points)
        {
            spline.AddPoint(point);
        }

        return spline;
    }

    /// <summary>A quarter circle of <paramref name="radius"/> about the origin in the XZ plane, from +X to +Z, as one Bézier piece.</summary>
    public static Spline QuarterCircle(float radius = 1f)
    {
        var spline = Spline.Create("Quarter");
        var k = QuarterCircleHandle * radius;
        spline.AddPoint(new SplinePoint(new Vector3(radius, 0, 0), outHandle: new Vector3(0, 0, k)));
        spline.AddPoint(new SplinePoint(new Vector3(0, 0, radius), inHandle: new Vector3(k, 0, 0)));
        return spline;
    }

    /// <summary>A full circle in the XZ plane as a closed spline of four Bézier pieces.</summary>
    public static Spline Circle(float radius)
    {
        var spline = Spline.Create("Circle");
        spline.Closed = true;
        var k = QuarterCircleHandle * radius;
        spline.AddPoint(new SplinePoint(new Vector3(radius, 0, 0), outHandle: new Vector3(0, 0, k)));
        spline.AddPoint(new SplinePoint(new Vector3(0, 0, radius), outHandle: new Vector3(-k, 0, 0)));
        spline.AddPoint(new SplinePoint(new Vector3(-radius, 0, 0), outHandle: new Vector3(0, 0, -k)));
        spline.AddPoint(new SplinePoint(new Vector3(0, 0, -radius), outHandle: new Vector3(k, 0, 0)));
        return spline;
    }

    /// <summary>Points of the quarter circle used by <see cref="QuarterCircle"/>, <paramref name="count"/> of them evenly spread.</summary>
    public static Vector3[] QuarterCirclePoints(int count, float radius = 1f)
    {
        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var angle = MathF.PI / 2f * i / (count - 1);
            points[i] = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * radius;
        }

        return points;
    }

    /// <summary>The length of the polyline through many positions of the spline, as a measure independent of its table.</summary>
    public static float MeasuredLength(Spline spline, float from = 0f, float to = 1f, int steps = 4000)
    {
        var length = 0f;
        var previous = spline.GetPosition(from, Space.Local);
        for (var i = 1; i <= steps; i++)
        {
            var position = spline.GetPosition(from + ((to - from) * i / steps), Space.Local);
            length += Vector3.Distance(previous, position);
            previous = position;
        }

        return length;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (off by {Vector3.Distance(expected, actual)})");
    }

    public static void AssertNear(float expected, float actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void AssertRelative(float expected, float actual, float fraction)
    {
        Assert.True(MathF.Abs(expected - actual) <= MathF.Abs(expected) * fraction, $"expected {expected} within {fraction:P2}, got {actual} (off by {MathF.Abs(expected - actual) / expected:P3})");
    }

    public static SceneObject Object(string name, Vector3 position = default) =>
        new(name) { Transform = { Position = position } };
}
