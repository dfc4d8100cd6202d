using System.Numerics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Splines;

/// <summary>How the cross-section is turned about the path as it is swept.</summary>
public enum ExtrusionFrame
{
    /// <summary>The section's up leans to the spline object's up: tracks stay level and never roll. Suits flat and spiral tracks.</summary>
    SplineUp,

    /// <summary>
    /// The section is carried along with as little twist as possible: right for loops and corkscrews.
    /// On a closed spline that twists, the last ring need not line up with the first.
    /// </summary>
    Transported,
}

/// <summary>
/// The frames (centre, tangent, up) of the rings of an extrusion at equal steps of the spline's
/// length, in the extruding object's local space. Built when the spline or the sampling changes, so
/// moving the extrude-to fraction only copies rings and computes the one partial ring at the end.
/// </summary>
internal sealed class ExtrusionRings
{
    private Vector3[] _centres = Array.Empty<Vector3>();
    private Vector3[] _tangents = Array.Empty<Vector3>();
    private Vector3[] _ups = Array.Empty<Vector3>();
    private Matrix4x4 _splineToLocal = Matrix4x4.Identity;
    private Vector3 _splineUp = Vector3.UnitY;
    private Spline? _spline;
    private ExtrusionFrame _mode;

    /// <summary>Steps along the spline; rings sit at fractions i / Segments, i = 0..Segments.</summary>
    public int Segments { get; private set; }

    public void Build(Spline spline, Transform target, int segments, ExtrusionFrame mode)
    {
        _spline = spline;
        _mode = mode;
        Segments = segments;
        _splineToLocal = SplineToLocal(spline.Transform, target);
        _splineUp = SafeNormalize(Vector3.TransformNormal(Vector3.UnitY, _splineToLocal), Vector3.UnitY);
        if (_centres.Length != segments + 1)
        {
            _centres = new Vector3[segments + 1];
            _tangents = new Vector3[segments + 1];
            _ups = new Vector3[segments + 1];
        }

        for (var i = 0; i <= segments; i++)
        {
            var hasPrevious = i > 0;
            Evaluate((float)i / segments, hasPrevious, hasPrevious ? i - 1 : 0, out _centres[i], out _tangents[i], out _ups[i]);
        }
    }

    public void Ring(int index, out Vector3 centre, out Vector3 tangent, out Vector3 up)
    {
        centre = _centres[index];
        tangent = _tangents[index];
        up = _ups[index];
    }

    /// <summary>The frame at fraction <paramref name="t"/>, carried on from ring <paramref name="previous"/> where the frame depends on the way there.</summary>
    public void RingAt(float t, int previous, out Vector3 centre, out Vector3 tangent, out Vector3 up) =>
        Evaluate(t, hasPrevious: true, previous, out centre, out tangent, out up);

    private void Evaluate(float t, bool hasPrevious, int previous, out Vector3 centre, out Vector3 tangent, out Vector3 up)
    {
        var spline = _spline!;
        centre = Vector3.Transform(spline.GetPosition(t, Space.Local), _splineToLocal);
        tangent = SafeNormalize(Vector3.TransformNormal(spline.GetTangent(t, Space.Local), _splineToLocal), Transform.ForwardAxis);
        if (!hasPrevious)
        {
            up = Perpendicular(_splineUp, tangent, StartFallback(tangent));
        }
        else if (_mode == ExtrusionFrame.Transported)
        {
            up = Transport(_centres[previous], _tangents[previous], _ups[previous], centre, tangent);
        }
        else
        {
            // Straight up or down the path there is no level to keep: carry the last ring's up through.
            up = Perpendicular(_splineUp, tangent, _ups[previous]);
        }
    }

    /// <summary>
    /// Rotation-minimising frame by double reflection: reflect the frame in the plane between the two
    /// centres, then in the plane that brings the tangent onto the new one.
    /// </summary>
    private static Vector3 Transport(Vector3 x0, Vector3 t0, Vector3 r0, Vector3 x1, Vector3 t1)
    {
        var v1 = x1 - x0;
        var c1 = v1.LengthSquared();
        if (c1 < 1e-12f)
        {
            return Perpendicular(r0, t1, r0);
        }

        var rL = r0 - (2f / c1 * Vector3.Dot(v1, r0) * v1);
        var tL = t0 - (2f / c1 * Vector3.Dot(v1, t0) * v1);
        var v2 = t1 - tL;
        var c2 = v2.LengthSquared();
        var r1 = c2 < 1e-12f ? rL : rL - (2f / c2 * Vector3.Dot(v2, rL) * v2);
        return Perpendicular(r1, t1, r0);
    }

    /// <summary><paramref name="wanted"/> made square to the tangent; <paramref name="fallback"/> when it lies along it.</summary>
    private static Vector3 Perpendicular(Vector3 wanted, Vector3 tangent, Vector3 fallback)
    {
        var square = wanted - (Vector3.Dot(wanted, tangent) * tangent);
        if (square.LengthSquared() > 1e-6f)
        {
            return Vector3.Normalize(square);
        }

        square = fallback - (Vector3.Dot(fallback, tangent) * tangent);
        return square.LengthSquared() > 1e-6f ? Vector3.Normalize(square) : StartFallback(tangent);
    }

    private static Vector3 StartFallback(Vector3 tangent)
    {
        var axis = MathF.Abs(tangent.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var square = axis - (Vector3.Dot(axis, tangent) * tangent);
        return Vector3.Normalize(square);
    }

    private static Matrix4x4 SplineToLocal(Transform spline, Transform target)
    {
        if (ReferenceEquals(spline, target))
        {
            return Matrix4x4.Identity;
        }

        return Matrix4x4.Invert(target.LocalToWorldMatrix, out var worldToTarget)
            ? spline.LocalToWorldMatrix * worldToTarget
            : spline.LocalToWorldMatrix;
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) =>
        v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;
}
