using System.Numerics;

namespace Tumbleforge.Platform.Splines;

/// <summary>
/// One control point of a <see cref="Spline"/>, in the spline object's local space. Handles are
/// offsets from <see cref="Position"/>; a missing handle is automatic (smooth) when the spline has
/// automatic handles, or zero (a corner) when it does not. When only one handle is given the other
/// mirrors it, so the curve stays smooth through the point. Catmull-Rom splines ignore handles.
/// </summary>
[Serializable]
public struct SplinePoint
{
    public Vector3 Position;
    public Vector3? InHandle;
    public Vector3? OutHandle;

    public SplinePoint(Vector3 position, Vector3? inHandle = null, Vector3? outHandle = null)
    {
        Position = position;
        InHandle = inHandle;
        OutHandle = outHandle;
    }

    public readonly bool HasExplicitHandles => InHandle.HasValue || OutHandle.HasValue;

    public override readonly string ToString() => $"{Position} in {InHandle?.ToString() ?? "auto"} out {OutHandle?.ToString() ?? "auto"}";
}

/// <summary>How a spline's curve passes its control points.</summary>
public enum SplineInterpolation
{
    /// <summary>Cubic Bézier pieces between points, shaped by each point's handles.</summary>
    Bezier,

    /// <summary>A centripetal Catmull-Rom curve through every point; handles are ignored.</summary>
    CatmullRom,
}

/// <summary>Where a spline's control points come from.</summary>
public enum SplinePointSource
{
    /// <summary>The spline's own list of points (set in content or in code).</summary>
    Authored,

    /// <summary>The local positions of the spline object's direct children, in child order.</summary>
    Children,
}

/// <summary>The space of positions and directions given to and returned by a spline.</summary>
public enum Space
{
    World,
    Local,
}
