using System.Numerics;

namespace Tumbleforge.Platform.Splines;

/// <summary>The shape a <see cref="SplineExtrusion"/> sweeps along its spline.</summary>
public enum ExtrusionShape
{
    /// <summary>The extrusion's own list of 2D points.</summary>
    Custom,

    /// <summary>A closed ring of <c>Sides</c> points at <c>Radius</c> (a tube).</summary>
    Circle,

    /// <summary>The lower half of a circle, open at the top: <c>Sides</c> edges, <c>Sides</c> + 1 points.</summary>
    HalfPipe,

    /// <summary>A closed <c>Width</c> by <c>Height</c> rectangle with hard edges (each corner twice).</summary>
    Rect,
}

/// <summary>
/// 2D points of a cross-section with a normal per point. x runs along the path's right, y along its
/// up. Closed sections should wind counter-clockwise so their normals face outwards. A point given
/// twice in a row makes a hard edge: each copy takes the normal of its own side only.
/// </summary>
internal sealed class CrossSection
{
    private Vector2[] _points = Array.Empty<Vector2>();
    private Vector2[] _normals = Array.Empty<Vector2>();
    private int[] _edgeStarts = Array.Empty<int>();
    private int[] _capEdgeStarts = Array.Empty<int>();

    // Built when the section changes, never per frame.

    public ReadOnlySpan<Vector2> Points => _points;

    public ReadOnlySpan<Vector2> Normals => _normals;

    public int Count => _points.Length;

    public bool Closed { get; private set; }

    /// <summary>Where cap fans meet: the average of the points.</summary>
    public Vector2 Centre { get; private set; }

    /// <summary>
    /// First points of the edges the sides are built from: consecutive points, the closing pair of a
    /// closed section included, minus the zero-length edges between the two copies of a hard corner.
    /// </summary>
    public ReadOnlySpan<int> EdgeStarts => _edgeStarts;

    /// <summary>Edges a cap fan is built on: the side edges, and for an open section the chord that closes it.</summary>
    public ReadOnlySpan<int> CapEdgeStarts => _capEdgeStarts;

    public int EdgeCount => _edgeStarts.Length;

    public void SetCircle(float radius, int sides)
    {
        Resize(sides);
        for (var i = 0; i < sides; i++)
        {
            var angle = 2f * MathF.PI * i / sides;
            _points[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }

        Finish(closed: true);
    }

    public void SetHalfPipe(float radius, int sides)
    {
        Resize(sides + 1);
        for (var i = 0; i <= sides; i++)
        {
            var angle = MathF.PI + (MathF.PI * i / sides);
            _points[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }

        Finish(closed: false);
    }

    public void SetRect(float width, float height)
    {
        Resize(8);
        var x = width / 2f;
        var y = height / 2f;
        _points[0] = new Vector2(-x, -y);
        _points[1] = new Vector2(x, -y);
        _points[2] = new Vector2(x, -y);
        _points[3] = new Vector2(x, y);
        _points[4] = new Vector2(x, y);
        _points[5] = new Vector2(-x, y);
        _points[6] = new Vector2(-x, y);
        _points[7] = new Vector2(-x, -y);
        Finish(closed: true);
    }

    public void SetPoints(ReadOnlySpan<Vector2> points, bool closed)
    {
        Resize(points.Length);
        points.CopyTo(_points);
        Finish(closed);
    }

    private void Resize(int count)
    {
        if (_points.Length != count)
        {
            _points = new Vector2[count];
            _normals = new Vector2[count];
        }
    }

    private void Finish(bool closed)
    {
        Closed = closed && _points.Length > 2;
        var centre = Vector2.Zero;
        foreach (var point in _points)
        {
            centre += point;
        }

        Centre = _points.Length > 0 ? centre / _points.Length : Vector2.Zero;
        for (var i = 0; i < _points.Length; i++)
        {
            var sum = EdgeNormal(i - 1, i) + EdgeNormal(i, i + 1);
            _normals[i] = sum.LengthSquared() > 1e-12f ? Vector2.Normalize(sum) : Vector2.UnitY;
        }

        _edgeStarts = CollectEdges(withChord: false);
        _capEdgeStarts = CollectEdges(withChord: !Closed);
    }

    private int[] CollectEdges(bool withChord)
    {
        var count = _points.Length;
        var edges = new List<int>(count);
        for (var i = 0; i < count && count >= 2; i++)
        {
            var next = (i + 1) % count;
            if ((Closed || next != 0 || withChord) && HasLength(i, next))
            {
                edges.Add(i);
            }
        }

        return edges.ToArray();
    }

    private bool HasLength(int a, int b) => Vector2.DistanceSquared(_points[a], _points[b]) > 1e-12f;

    /// <summary>The right-hand normal of the edge from point a to point b (outwards on a counter-clockwise section), or zero.</summary>
    private Vector2 EdgeNormal(int a, int b)
    {
        var count = _points.Length;
        if (a < 0 || b >= count)
        {
            if (!Closed)
            {
                return Vector2.Zero;
            }

            a = (a + count) % count;
            b %= count;
        }

        var edge = _points[b] - _points[a];
        return edge.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(edge.Y, -edge.X)) : Vector2.Zero;
    }
}
