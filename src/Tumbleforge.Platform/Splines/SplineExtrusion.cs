using System.Numerics;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Splines;

/// <summary>
/// Sweeps a 2D cross-section along a <see cref="Splines.Spline"/> into the mesh of the
/// <see cref="MeshRenderer"/> on the same object (added if there is none), in this object's local
/// space. Rings sit at equal steps of the spline's length (<c>Segments</c> steps, or as many as
/// <c>SegmentLength</c> asks for); the mesh runs from the start to <see cref="ExtrudeTo"/>, every
/// whole step plus one ring exactly at the end fraction. At 0 the mesh is empty (no vertices, no
/// caps). Caps are fans from the section's centre, right for convex sections.
/// <para>
/// Rebuilt when the fraction, a setting or the spline changes (its <see cref="Spline.Refreshed"/>
/// event); moving the spline object relative to this one needs <see cref="Rebuild"/>. Arrays are
/// rewritten in place while the number of rings stays the same; a change of ring count allocates
/// new arrays of the new size, because a mesh takes arrays of exactly its vertex and index counts.
/// </para>
/// </summary>
public sealed class SplineExtrusion : Behaviour
{
    public const int MaxSegments = 10_000;

    [SerializeField]
    private Spline? m_spline;

    [SerializeField]
    private ExtrusionShape m_shape = ExtrusionShape.Circle;

    [SerializeField]
    private float m_radius = 0.5f;

    [SerializeField]
    private int m_sides = 12;

    [SerializeField]
    private float m_width = 1f;

    [SerializeField]
    private float m_height = 0.2f;

    [SerializeField]
    private Vector2[] m_shapePoints = Array.Empty<Vector2>();

    [SerializeField]
    private bool m_shapeClosed = true;

    [SerializeField, InRange(1, MaxSegments)]
    private int m_segments = 32;

    [SerializeField, NotNegative]
    private float m_segmentLength;

    [SerializeField]
    private float m_extrudeTo = 1f;

    [SerializeField]
    private bool m_startCap;

    [SerializeField]
    private bool m_endCap;

    [SerializeField]
    private ExtrusionFrame m_frame = ExtrusionFrame.SplineUp;

    private readonly Action<Spline> _onSplineRefreshed;
    private readonly CrossSection _section = new();
    private readonly ExtrusionRings _rings = new();
    private Spline? _subscribed;
    private MeshRenderer? _renderer;
    private Mesh? _mesh;
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();
    private int _indexLayout = -1;
    private bool _sectionDirty = true;
    private bool _ringsDirty = true;
    private bool _building;
    private int _ringCount;
    private Vector3 _endCentre;

    public SplineExtrusion() => _onSplineRefreshed = OnSplineRefreshed;

    public Spline? Spline
    {
        get => m_spline ? m_spline : null;
        set
        {
            m_spline = value;
            Subscribe();
            _ringsDirty = true;
            Rebuild();
        }
    }

    /// <summary>How much of the spline is extruded, 0 (nothing) to 1 (all of it).</summary>
    public float ExtrudeTo
    {
        get => m_extrudeTo;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The extrude-to fraction must be a number.");
            }

            value = Math.Clamp(value, 0f, 1f);
            if (value != m_extrudeTo)
            {
                m_extrudeTo = value;
                Rebuild();
            }
        }
    }

    public bool StartCap
    {
        get => m_startCap;
        set => SetAndRebuild(ref m_startCap, value, layout: false);
    }

    public bool EndCap
    {
        get => m_endCap;
        set => SetAndRebuild(ref m_endCap, value, layout: false);
    }

    /// <summary>Steps along the whole spline; ignored while <see cref="SegmentLength"/> is above 0.</summary>
    public int Segments
    {
        get => m_segments;
        set
        {
            if (value < 1 || value > MaxSegments)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Segments must be 1 to {MaxSegments}.");
            }

            SetAndRebuild(ref m_segments, value, layout: true);
        }
    }

    /// <summary>When above 0, the length of one step, and the number of steps follows the spline's length.</summary>
    public float SegmentLength
    {
        get => m_segmentLength;
        set => SetAndRebuild(ref m_segmentLength, float.IsFinite(value) ? Math.Max(0f, value) : 0f, layout: true);
    }

    public ExtrusionFrame Frame
    {
        get => m_frame;
        set => SetAndRebuild(ref m_frame, value, layout: true);
    }

    public ExtrusionShape Shape
    {
        get => m_shape;
        set => SetAndRebuild(ref m_shape, value, section: true);
    }

    /// <summary>Radius of <see cref="ExtrusionShape.Circle"/> and <see cref="ExtrusionShape.HalfPipe"/>.</summary>
    public float Radius
    {
        get => m_radius;
        set => SetAndRebuild(ref m_radius, value, section: true);
    }

    /// <summary>Sides of <see cref="ExtrusionShape.Circle"/> and <see cref="ExtrusionShape.HalfPipe"/>, at least 3 (a half pipe needs 2).</summary>
    public int Sides
    {
        get => m_sides;
        set => SetAndRebuild(ref m_sides, value, section: true);
    }

    public float Width
    {
        get => m_width;
        set => SetAndRebuild(ref m_width, value, section: true);
    }

    public float Height
    {
        get => m_height;
        set => SetAndRebuild(ref m_height, value, section: true);
    }

    /// <summary>The drawn mesh; empty until the extrusion has a spline.</summary>
    public Mesh Mesh => EnsureMesh();

    public int VertexCount => _mesh?.VertexCount ?? 0;

    /// <summary>Rings in the mesh now: 0 at fraction 0, otherwise the whole steps before the end fraction plus the end ring.</summary>
    public int RingCount => _ringCount;

    /// <summary>Points of the cross-section (one ring's vertices).</summary>
    public int SectionPointCount
    {
        get
        {
            EnsureSection();
            return _section.Count;
        }
    }

    /// <summary>World position of the centre of the extrusion's end: the spline at <see cref="ExtrudeTo"/>.</summary>
    public Vector3 EndPosition
    {
        get
        {
            if (_ringCount > 0)
            {
                return Transform.TransformPoint(_endCentre);
            }

            var spline = Spline;
            return spline is not null ? spline.GetPosition(0f, Space.World) : Transform.Position;
        }
    }

    /// <summary>Uses these points as the cross-section (switches the shape to <see cref="ExtrusionShape.Custom"/>).</summary>
    public void SetShapePoints(ReadOnlySpan<Vector2> points, bool closed)
    {
        m_shapePoints = points.ToArray();
        m_shapeClosed = closed;
        m_shape = ExtrusionShape.Custom;
        _sectionDirty = true;
        Rebuild();
    }

    /// <summary>Rebuilds the mesh from the spline as it is now.</summary>
    public void Rebuild()
    {
        if (!IsAttached)
        {
            return;
        }

        var mesh = EnsureMesh();
        var spline = Spline;
        _building = true;
        try
        {
            // Touching the length brings a changed spline up to date first; its refresh lands in the flags below.
            var length = spline is not null ? spline.Length : 0f;
            EnsureSection();
            if (spline is null || length <= 0f || m_extrudeTo <= 0f || _section.EdgeCount == 0)
            {
                _ringCount = 0;
                _indexLayout = -1;
                _vertices = Array.Empty<Vector3>();
                _normals = Array.Empty<Vector3>();
                _indices = Array.Empty<int>();
                mesh.SetData(_vertices, _normals, _indices);
                return;
            }

            if (_ringsDirty)
            {
                _rings.Build(spline, Transform, StepCount(length), m_frame);
                _ringsDirty = false;
                _indexLayout = -1;
            }

            Write(mesh);
        }
        finally
        {
            _building = false;
        }
    }

    protected internal override void Awake()
    {
        CheckAuthoredValues();
        EnsureMesh();
    }

    protected internal override void OnEnable()
    {
        Subscribe();
        _ringsDirty = true;
        Rebuild();
    }

    protected internal override void OnDisable() => Unsubscribe();

    protected internal override void OnDestroy() => Unsubscribe();

    private void OnSplineRefreshed(Spline spline)
    {
        _ringsDirty = true;
        if (!_building)
        {
            Rebuild();
        }
    }

    private void Write(Mesh mesh)
    {
        var segments = _rings.Segments;
        var steps = m_extrudeTo * segments;
        var nearest = MathF.Round(steps);
        var endOnStep = nearest >= 1f && MathF.Abs(steps - nearest) < 1e-4f;
        var rings = endOnStep ? (int)nearest + 1 : (int)MathF.Floor(steps) + 2;
        rings = Math.Min(rings, segments + 1);

        var n = _section.Count;
        var capVertices = n + 1;
        var caps = (m_startCap ? 1 : 0) + (m_endCap ? 1 : 0);
        var vertexCount = (rings * n) + (caps * capVertices);
        var indexCount = ((rings - 1) * _section.EdgeCount * 6) + (caps * _section.CapEdgeStarts.Length * 3);
        if (_vertices.Length != vertexCount)
        {
            _vertices = new Vector3[vertexCount];
            _normals = new Vector3[vertexCount];
        }

        if (_indices.Length != indexCount)
        {
            _indices = new int[indexCount];
            _indexLayout = -1;
        }

        for (var r = 0; r < rings - 1; r++)
        {
            _rings.Ring(r, out var centre, out var tangent, out var up);
            WriteRing(r * n, centre, tangent, up);
        }

        _rings.RingAt(m_extrudeTo, rings - 2, out var endCentre, out var endTangent, out var endUp);
        WriteRing((rings - 1) * n, endCentre, endTangent, endUp);
        _endCentre = endCentre;

        var capStart = rings * n;
        if (m_startCap)
        {
            _rings.Ring(0, out _, out var startTangent, out _);
            WriteCap(capStart, 0, -startTangent);
            capStart += capVertices;
        }

        if (m_endCap)
        {
            WriteCap(capStart, (rings - 1) * n, endTangent);
        }

        var layout = (rings * 4) + (m_startCap ? 1 : 0) + (m_endCap ? 2 : 0);
        if (_indexLayout != layout)
        {
            WriteIndices(rings);
            _indexLayout = layout;
        }

        _ringCount = rings;
        mesh.SetData(_vertices, _normals, _indices);
    }

    private void WriteRing(int start, Vector3 centre, Vector3 tangent, Vector3 up)
    {
        var right = Vector3.Cross(tangent, up);
        var points = _section.Points;
        var normals = _section.Normals;
        for (var i = 0; i < points.Length; i++)
        {
            _vertices[start + i] = centre + (right * points[i].X) + (up * points[i].Y);
            _normals[start + i] = (right * normals[i].X) + (up * normals[i].Y);
        }
    }

    private void WriteCap(int start, int ringStart, Vector3 facing)
    {
        var n = _section.Count;
        var centre = Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            var vertex = _vertices[ringStart + i];
            centre += vertex;
            _vertices[start + 1 + i] = vertex;
            _normals[start + 1 + i] = facing;
        }

        _vertices[start] = centre / n;
        _normals[start] = facing;
    }

    private void WriteIndices(int rings)
    {
        var n = _section.Count;
        var edges = _section.EdgeStarts;
        var k = 0;
        for (var r = 0; r < rings - 1; r++)
        {
            foreach (var j in edges)
            {
                var a = (r * n) + j;
                var b = (r * n) + ((j + 1) % n);
                var c = a + n;
                var d = b + n;
                _indices[k++] = a;
                _indices[k++] = c;
                _indices[k++] = b;
                _indices[k++] = b;
                _indices[k++] = c;
                _indices[k++] = d;
            }
        }

        // Fans wind so the start cap faces back along the path and the end cap forward.
        var capStart = rings * n;
        var capEdges = _section.CapEdgeStarts;
        if (m_startCap)
        {
            foreach (var j in capEdges)
            {
                _indices[k++] = capStart;
                _indices[k++] = capStart + 1 + j;
                _indices[k++] = capStart + 1 + ((j + 1) % n);
            }

            capStart += n + 1;
        }

        if (m_endCap)
        {
            foreach (var j in capEdges)
            {
                _indices[k++] = capStart;
                _indices[k++] = capStart + 1 + ((j + 1) % n);
                _indices[k++] = capStart + 1 + j;
            }
        }
    }

    private int StepCount(float length)
    {
        var steps = m_segmentLength > 0f ? (int)MathF.Ceiling(Math.Min(length / m_segmentLength, MaxSegments)) : m_segments;
        return Math.Clamp(steps, 1, MaxSegments);
    }

    private void EnsureSection()
    {
        if (!_sectionDirty)
        {
            return;
        }

        _sectionDirty = false;
        _indexLayout = -1;
        switch (m_shape)
        {
            case ExtrusionShape.Circle:
                _section.SetCircle(m_radius, Math.Max(3, m_sides));
                break;
            case ExtrusionShape.HalfPipe:
                _section.SetHalfPipe(m_radius, Math.Max(2, m_sides));
                break;
            case ExtrusionShape.Rect:
                _section.SetRect(m_width, m_height);
                break;
            default:
                _section.SetPoints(m_shapePoints ?? Array.Empty<Vector2>(), m_shapeClosed);
                break;
        }
    }

    private Mesh EnsureMesh()
    {
        _mesh ??= new Mesh(GameObject.Name + " (extrusion)");
        if (_renderer is null || _renderer.IsDestroyed)
        {
            _renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        }

        if (!ReferenceEquals(_renderer.Mesh, _mesh))
        {
            _renderer.Mesh = _mesh;
        }

        return _mesh;
    }

    private void Subscribe()
    {
        var spline = Spline;
        if (ReferenceEquals(_subscribed, spline) || !IsActiveAndEnabled)
        {
            return;
        }

        Unsubscribe();
        if (spline is not null)
        {
            spline.Refreshed += _onSplineRefreshed;
            _subscribed = spline;
        }
    }

    private void Unsubscribe()
    {
        if (_subscribed is not null)
        {
            _subscribed.Refreshed -= _onSplineRefreshed;
            _subscribed = null;
        }
    }

    private void SetAndRebuild<T>(ref T field, T value, bool layout = false, bool section = false)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        _ringsDirty |= layout;
        _sectionDirty |= section;
        Rebuild();
    }

    /// <summary>Content can hold values no setter would take: say which and carry on with the nearest sound one.</summary>
    private void CheckAuthoredValues()
    {
        var where = $"SplineExtrusion on '{GameObject.HierarchyPath}'";
        if (m_segments < 1 || m_segments > MaxSegments)
        {
            Log.Warning($"{where}: m_segments is {m_segments}, outside 1 to {MaxSegments}; using {Math.Clamp(m_segments, 1, MaxSegments)}.");
            m_segments = Math.Clamp(m_segments, 1, MaxSegments);
        }

        if (m_extrudeTo < 0f || m_extrudeTo > 1f)
        {
            Log.Warning($"{where}: m_extrudeTo is {m_extrudeTo}, outside 0 to 1; using {Math.Clamp(m_extrudeTo, 0f, 1f)}.");
            m_extrudeTo = Math.Clamp(m_extrudeTo, 0f, 1f);
        }

        var minimumSides = m_shape == ExtrusionShape.HalfPipe ? 2 : 3;
        if ((m_shape == ExtrusionShape.Circle || m_shape == ExtrusionShape.HalfPipe) && m_sides < minimumSides)
        {
            Log.Warning($"{where}: m_sides is {m_sides}, fewer than {minimumSides} for a {m_shape}; using {minimumSides}.");
            m_sides = minimumSides;
        }

        if (m_shape == ExtrusionShape.Custom && (m_shapePoints?.Length ?? 0) < 2)
        {
            Log.Warning($"{where}: m_shapePoints has {m_shapePoints?.Length ?? 0} points; a custom section needs at least 2, so nothing is drawn.");
        }

        if (m_segmentLength < 0f)
        {
            Log.Warning($"{where}: m_segmentLength is {m_segmentLength}; using m_segments instead.");
            m_segmentLength = 0f;
        }
    }
}
