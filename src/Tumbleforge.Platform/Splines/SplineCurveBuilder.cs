/*
 * Computes the four control vectors of each cubic piece between consecutive spline points and
 * writes them into an array the caller keeps and passes by reference. Catmull-Rom pieces come from
 * the point and its neighbours alone, so handles stored on the points have no effect there; any
 * other interpolation value goes through Handles. Both paths ask TryNeighbour what lies beyond a
 * point, which is where open and closed splines differ. No state is kept between calls, so changed
 * points show only after another Build.
 */
using System.Numerics;

namespace Tumbleforge.Platform.Splines;

/// <summary>
/// Turns control points into cubic Bézier pieces (four control vectors per piece), whatever the
/// interpolation, so that evaluation and the arc-length table have one shape to deal with.
/// </summary>
internal static class SplineCurveBuilder
{
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// Four points give 3 pieces open and 4 closed; two closed points give 2, out and back.
    /// </summary>
    public static int PieceCount(int pointCount, bool closed) =>
        pointCount < 2 ? 0 : closed ? pointCount : pointCount - 1;

    /// <summary>Fills <paramref name="controls"/> (4 per piece) and returns the number of pieces.</summary>
    public static int Build(List<SplinePoint> points, SplineInterpolation interpolation, bool autoHandles, bool closed, ref Vector3[] controls)
    {
        var pieces = PieceCount(points.Count, closed);
        // The array is reused when the size fits exactly; the loop overwrites every entry, so
        // nothing stale survives.
        if (controls.Length != pieces * 4)
        {
            controls = new Vector3[pieces * 4];
        }

        for (var i = 0; i < pieces; i++)
        {
            var a = i;
            // The remainder matters only for the last piece of a closed spline, which ends at
            // point 0.
            var b = (i + 1) % points.Count;
            if (interpolation == SplineInterpolation.CatmullRom)
            {
                CatmullRomPiece(points, a, b, closed, controls.AsSpan(i * 4, 4));
            }
            else
            {
                var pa = points[a];
                var pb = points[b];
                // Handles are offsets from their point. A piece uses the outgoing one of its start
                // and the incoming one of its end.
                Handles(points, a, closed, autoHandles, out _, out var outA);
                Handles(points, b, closed, autoHandles, out var inB, out _);
                controls[i * 4] = pa.Position;
                controls[(i * 4) + 1] = pa.Position + outA;
                controls[(i * 4) + 2] = pb.Position + inB;
                controls[(i * 4) + 3] = pb.Position;
            }
        }

        return pieces;
    }

    private static void Handles(List<SplinePoint> points, int index, bool closed, bool autoHandles, out Vector3 inHandle, out Vector3 outHandle)
    {
        var point = points[index];
        if (point.InHandle.HasValue || point.OutHandle.HasValue)
        {
            // Handles set on the point win over automatic ones. A missing side mirrors the other,
            // which keeps the direction continuous through the point.
            outHandle = point.OutHandle ?? -point.InHandle!.Value;
            inHandle = point.InHandle ?? -point.OutHandle!.Value;
            return;
        }

        if (!autoHandles)
        {
            // Zero handles make a straight piece whose derivative vanishes at both ends.
            inHandle = Vector3.Zero;
            outHandle = Vector3.Zero;
            return;
        }

        var hasPrevious = TryNeighbour(points, index - 1, closed, out var previous);
        var hasNext = TryNeighbour(points, index + 1, closed, out var next);
        var p = point.Position;
        if (hasPrevious && hasNext)
        {
            // Along the line through both neighbours, each side as long as a third of its own chord,
            // so uneven spacing does not overshoot.
            var through = next - previous;
            // The neighbours coincide, as on a closed spline of two points, so there is no line
            // through them; aim at the next point instead.
            if (through.LengthSquared() < Epsilon * Epsilon)
            {
                through = next - p;
            }

            var direction = through.LengthSquared() < Epsilon * Epsilon ? Vector3.Zero : Vector3.Normalize(through);
            // With the previous point 3 away and the next 9 away, the handles are 1 and 3 long and
            // point in opposite directions.
            outHandle = direction * (Vector3.Distance(next, p) / 3f);
            inHandle = -direction * (Vector3.Distance(previous, p) / 3f);
        }
        else if (hasNext)
        {
            outHandle = (next - p) / 3f;
            inHandle = -outHandle;
        }
        else if (hasPrevious)
        {
            inHandle = (previous - p) / 3f;
            outHandle = -inHandle;
        }
        else
        {
            inHandle = Vector3.Zero;
            outHandle = Vector3.Zero;
        }
    }

    private static bool TryNeighbour(List<SplinePoint> points, int index, bool closed, out Vector3 position)
    {
        var count = points.Count;
        if (index < 0 || index >= count)
        {
            if (!closed || count < 2)
            {
                position = default;
                return false;
            }

            // C# remainders keep the sign, hence the added count: index -1 of 4 points becomes 3.
            index = ((index % count) + count) % count;
        }

        position = points[index].Position;
        return true;
    }

    /// <summary>Centripetal Catmull-Rom (alpha 0.5) written as a Bézier piece: no cusps or loops on uneven spacing.</summary>
    private static void CatmullRomPiece(List<SplinePoint> points, int a, int b, bool closed, Span<Vector3> piece)
    {
        var p1 = points[a].Position;
        var p2 = points[b].Position;

        // Open ends get a point mirrored through the end, which makes the end piece leave along its chord.
        var p0 = TryNeighbour(points, a - 1, closed, out var before) && !NearlyEqual(before, p1) ? before : (2f * p1) - p2;
        var p3 = TryNeighbour(points, b + 1, closed, out var after) && !NearlyEqual(after, p2) ? after : (2f * p2) - p1;

        piece[0] = p1;
        piece[3] = p2;
        var d1 = KnotInterval(p1, p2);
        // Coincident points would divide by zero below, so the piece collapses onto them.
        if (d1 < Epsilon)
        {
            piece[1] = p1;
            piece[2] = p2;
            return;
        }

        var d0 = Math.Max(KnotInterval(p0, p1), Epsilon);
        var d2 = Math.Max(KnotInterval(p2, p3), Epsilon);
        // Tangents are per unit of knot interval; multiplying by d1 / 3 turns them into handles.
        // For points at 0, 1 and 5 on a line, d0 = 1 and d1 = 2, so m1 = 1 - 5/3 + 2 = 4/3 and the
        // handle is 8/9.
        var m1 = ((p1 - p0) / d0) - ((p2 - p0) / (d0 + d1)) + ((p2 - p1) / d1);
        var m2 = ((p2 - p1) / d1) - ((p3 - p1) / (d1 + d2)) + ((p3 - p2) / d2);
        piece[1] = p1 + (m1 * d1 / 3f);
        piece[2] = p2 - (m2 * d1 / 3f);
    }

    private static float KnotInterval(Vector3 a, Vector3 b) => MathF.Sqrt(Vector3.Distance(a, b));

    private static bool NearlyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < Epsilon * Epsilon;
}
