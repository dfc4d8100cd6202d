using System.Numerics;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Splines;

/// <summary>
/// A curve through control points, asked for by fraction of its length: t = 0 is the start, 1 the
/// end, and equal steps of t are equal distances along the curve. Distances and <see cref="Length"/>
/// are in the spline object's local units (world units unless the object is scaled).
/// The curve is rebuilt after its points or settings change, at the first query or in the
/// spline's next update, whichever comes first, and <see cref="Refreshed"/> is raised then.
/// </summary>
public sealed class Spline : Behaviour
{
    public const int DefaultSamplesPerSegment = 32;
    private const int MaxSamplesPerSegment = 1024;

    [SerializeField]
    private List<SplinePoint> m_points = new();

    [SerializeField]
    private SplinePointSource m_pointSource = SplinePointSource.Authored;

    [SerializeField]
    private SplineInterpolation m_interpolation = SplineInterpolation.Bezier;

    [SerializeField]
    private bool m_autoHandles = true;

    [SerializeField]
    private bool m_closed;

    [SerializeField, InRange(1, MaxSamplesPerSegment)]
    private int m_samplesPerSegment = DefaultSamplesPerSegment;

    private readonly SplineCurve _curve = new();
    private readonly List<SplinePoint> _childPoints = new();
    private readonly List<Transform> _watchedChildren = new();
    private readonly List<int> _watchedVersions = new();
    private bool _dirty = true;

    /// <summary>Raised after the curve was rebuilt from changed points or settings.</summary>
    public event Action<Spline>? Refreshed;

    public SplineInterpolation Interpolation
    {
        get => m_interpolation;
        set => SetAndMarkDirty(ref m_interpolation, value);
    }

    /// <summary>Bézier points without handles of their own get smooth handles; otherwise their handles are zero (corners).</summary>
    public bool AutoHandles
    {
        get => m_autoHandles;
        set => SetAndMarkDirty(ref m_autoHandles, value);
    }

    /// <summary>The last point joins the first with one more segment.</summary>
    public bool Closed
    {
        get => m_closed;
        set => SetAndMarkDirty(ref m_closed, value);
    }

    public SplinePointSource PointSource
    {
        get => m_pointSource;
        set => SetAndMarkDirty(ref m_pointSource, value);
    }

    /// <summary>Arc-length samples per segment: more is more exact and costs more to rebuild.</summary>
    public int SamplesPerSegment
    {
        get => m_samplesPerSegment;
        set
        {
            if (value < 1 || value > MaxSamplesPerSegment)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Samples per segment must be 1 to {MaxSamplesPerSegment}.");
            }

            SetAndMarkDirty(ref m_samplesPerSegment, value);
        }
    }

    public int PointCount => Points.Count;

    /// <summary>The number of curve pieces: one fewer than the points, or as many when closed.</summary>
    public int SegmentCount => SplineCurveBuilder.PieceCount(PointCount, m_closed);

    public float Length => Curve.Length;

    private List<SplinePoint> Points
    {
        get
        {
            if (m_pointSource == SplinePointSource.Children)
            {
                CollectChildPoints();
                return _childPoints;
            }

            return m_points;
        }
    }

    private SplineCurve Curve
    {
        get
        {
            EnsureBuilt();
            return _curve;
        }
    }

    /// <summary>A new object in the active scene carrying an empty spline.</summary>
    public static Spline Create(string name, SplineInterpolation interpolation = SplineInterpolation.Bezier, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }

        var spline = obj.AddComponent<Spline>();
        spline.Interpolation = interpolation;
        return spline;
    }

    public SplinePoint GetPoint(int index)
    {
        var points = Points;
        CheckIndex(index, points.Count);
        return points[index];
    }

    public void SetPoint(int index, SplinePoint point)
    {
        var points = EditablePoints();
        CheckIndex(index, points.Count);
        points[index] = point;
        _dirty = true;
    }

    /// <summary>Moves a point, keeping its handles.</summary>
    public void SetPointPosition(int index, Vector3 position, Space space = Space.Local)
    {
        var point = GetPoint(index);
        point.Position = space == Space.World ? Transform.InverseTransformPoint(position) : position;
        SetPoint(index, point);
    }

    /// <summary>Gives a point explicit handles (offsets from it, local space); null for both makes it automatic again.</summary>
    public void SetHandles(int index, Vector3? inHandle, Vector3? outHandle)
    {
        var point = GetPoint(index);
        point.InHandle = inHandle;
        point.OutHandle = outHandle;
        SetPoint(index, point);
    }

    /// <summary>Appends a point and returns its index.</summary>
    public int AddPoint(SplinePoint point)
    {
        var points = EditablePoints();
        points.Add(point);
        _dirty = true;
        return points.Count - 1;
    }

    public int AddPoint(Vector3 position, Space space = Space.Local) =>
        AddPoint(new SplinePoint(space == Space.World ? Transform.InverseTransformPoint(position) : position));

    public void InsertPoint(int index, SplinePoint point)
    {
        var points = EditablePoints();
        CheckIndex(index, points.Count + 1);
        points.Insert(index, point);
        _dirty = true;
    }

    public void RemovePoint(int index)
    {
        var points = EditablePoints();
        CheckIndex(index, points.Count);
        points.RemoveAt(index);
        _dirty = true;
    }

    public void ClearPoints()
    {
        EditablePoints().Clear();
        _dirty = true;
    }

    /// <summary>The fraction of the length at <paramref name="distance"/> along the curve, clamped to 0..1.</summary>
    public float DistanceToFraction(float distance)
    {
        var length = Length;
        return length > 0f ? Math.Clamp(distance / length, 0f, 1f) : 0f;
    }

    /// <summary>The distance along the curve at fraction <paramref name="t"/>, clamped to the curve.</summary>
    public float FractionToDistance(float t) => Math.Clamp(t, 0f, 1f) * Length;

    /// <summary>The point at fraction <paramref name="t"/> of the length. Past the ends a closed spline wraps round; an open one stops at its end.</summary>
    public Vector3 GetPosition(float t, Space space = Space.World)
    {
        var local = Curve.Position(DistanceAt(t));
        return space == Space.World ? Transform.TransformPoint(local) : local;
    }

    /// <summary>The unit direction of travel at fraction <paramref name="t"/>.</summary>
    public Vector3 GetTangent(float t, Space space = Space.World)
    {
        var local = Curve.Tangent(DistanceAt(t));
        return space == Space.World ? LocalDirectionToWorld(local) : local;
    }

    /// <summary>The fraction of the point on the curve nearest to <paramref name="point"/>.</summary>
    public float GetNearestFraction(Vector3 point, Space space = Space.World)
    {
        var curve = Curve;
        var local = space == Space.World ? Transform.InverseTransformPoint(point) : point;
        return curve.Length > 0f ? Math.Clamp(curve.NearestDistance(local) / curve.Length, 0f, 1f) : 0f;
    }

    /// <summary>Rebuilds the curve now and raises <see cref="Refreshed"/>, also when nothing changed.</summary>
    public void Refresh()
    {
        var points = Points;
        _curve.Build(points, m_interpolation, m_autoHandles, m_closed, Math.Clamp(m_samplesPerSegment, 1, MaxSamplesPerSegment));
        WatchChildren();
        _dirty = false;
        Refreshed?.Invoke(this);
    }

    /// <summary>Turns a direction of the spline's local space into a unit world direction (scale included).</summary>
    public Vector3 LocalDirectionToWorld(Vector3 direction)
    {
        var world = Vector3.TransformNormal(direction, Transform.LocalToWorldMatrix);
        return world.LengthSquared() > 1e-12f ? Vector3.Normalize(world) : direction;
    }

    protected internal override void Awake()
    {
        if (m_samplesPerSegment < 1 || m_samplesPerSegment > MaxSamplesPerSegment)
        {
            Log.Warning($"Spline '{GameObject.HierarchyPath}': m_samplesPerSegment is {m_samplesPerSegment}, outside 1 to {MaxSamplesPerSegment}; using {Math.Clamp(m_samplesPerSegment, 1, MaxSamplesPerSegment)}.");
            m_samplesPerSegment = Math.Clamp(m_samplesPerSegment, 1, MaxSamplesPerSegment);
        }
    }

    // Listeners hear about edits within a frame even when nobody queries the curve.
    protected internal override void Update() => EnsureBuilt();

    private void EnsureBuilt()
    {
        if (_dirty || (m_pointSource == SplinePointSource.Children && ChildrenMoved()))
        {
            Refresh();
        }
    }

    private float DistanceAt(float t)
    {
        if (m_closed && (t < 0f || t > 1f))
        {
            t -= MathF.Floor(t);
        }

        return Math.Clamp(t, 0f, 1f) * Curve.Length;
    }

    private List<SplinePoint> EditablePoints()
    {
        if (m_pointSource == SplinePointSource.Children)
        {
            throw new InvalidOperationException($"Spline '{Name}' takes its points from its children; move the children instead.");
        }

        return m_points;
    }

    private void SetAndMarkDirty<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _dirty = true;
        }
    }

    private void CollectChildPoints()
    {
        _childPoints.Clear();
        foreach (var child in Transform.Children)
        {
            _childPoints.Add(new SplinePoint(child.LocalPosition));
        }
    }

    private void WatchChildren()
    {
        _watchedChildren.Clear();
        _watchedVersions.Clear();
        if (m_pointSource != SplinePointSource.Children)
        {
            return;
        }

        foreach (var child in Transform.Children)
        {
            _watchedChildren.Add(child);
            _watchedVersions.Add(child.Version);
        }
    }

    private bool ChildrenMoved()
    {
        var children = Transform.Children;
        if (children.Count != _watchedChildren.Count)
        {
            return true;
        }

        for (var i = 0; i < children.Count; i++)
        {
            if (!ReferenceEquals(children[i], _watchedChildren[i]) || children[i].Version != _watchedVersions[i])
            {
                return true;
            }
        }

        return false;
    }

    private static void CheckIndex(int index, int count)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The spline has {count} points.");
        }
    }
}
