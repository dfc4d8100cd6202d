using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Physics;

/// <summary>
/// The surface of a <see cref="Rendering.Mesh"/> at the object's scale. A concave mesh (the default)
/// becomes a triangle mesh: fine for static and kinematic track geometry, and by default solid from
/// both sides so marbles inside a tube and on top of a ramp are both held. A dynamic body, and any
/// trigger, needs a solid: there the collider uses the convex hull of the vertices, as it does
/// whenever <see cref="Convex"/> is set. Editing the mesh in place is picked up at the next step.
/// </summary>
public sealed class MeshCollider : Collider
{
    // Hulls of more points than this use the triangle-hull shape, which scales better.
    private const int PointCloudLimit = 300;

    [SerializeField]
    private Mesh? m_mesh;

    [SerializeField]
    private bool m_convex;

    [SerializeField]
    private bool m_doubleSided = true;

    private bool _warnedHull;

    public Mesh? Mesh
    {
        get => m_mesh;
        set
        {
            m_mesh = value;
            ShapeChanged();
        }
    }

    /// <summary>Use the convex hull of the vertices instead of the triangles.</summary>
    public bool Convex
    {
        get => m_convex;
        set
        {
            m_convex = value;
            ShapeChanged();
        }
    }

    /// <summary>Triangles collide from both faces (otherwise only from the side their winding faces).</summary>
    public bool DoubleSided
    {
        get => m_doubleSided;
        set
        {
            m_doubleSided = value;
            ShapeChanged();
        }
    }

    internal override object? Source => m_mesh;

    internal override int SourceVersion => m_mesh?.Version ?? 0;

    internal override void BuildShapes(in ShapePlacement placement, ShapeUse use, List<RigidBodyShape> into)
    {
        if (m_mesh is null)
        {
            return;
        }

        var solid = m_convex || use is ShapeUse.Dynamic or ShapeUse.Trigger;
        if (!m_convex && use == ShapeUse.Dynamic && !_warnedHull)
        {
            _warnedHull = true;
            Log.Warning($"MeshCollider on '{GameObject.HierarchyPath}': a moving rigid body needs a solid shape, so it uses the convex hull of '{m_mesh.Name}'.");
        }

        if (m_mesh.Primitive != PrimitiveType.Custom)
        {
            BuildPrimitive(m_mesh.Primitive, placement, solid, into);
            return;
        }

        if (m_mesh.VertexCount == 0 || m_mesh.TriangleCount == 0)
        {
            return;
        }

        if (solid)
        {
            AddHull(m_mesh.Vertices, placement, into);
        }
        else
        {
            AddTriangles(m_mesh.Vertices, m_mesh.Indices, placement, into);
        }
    }

    private void BuildPrimitive(PrimitiveType primitive, in ShapePlacement placement, bool solid, List<RigidBodyShape> into)
    {
        var s = placement.Scale;
        switch (primitive)
        {
            case PrimitiveType.Box:
                placement.AddConvex(new BoxShape(AtLeastMinimum(s.X), AtLeastMinimum(s.Y), AtLeastMinimum(s.Z)), Vector3.Zero, into);
                break;
            case PrimitiveType.Sphere:
                placement.AddConvex(new SphereShape(AtLeastMinimum(0.5f * MathF.Max(s.X, MathF.Max(s.Y, s.Z)))), Vector3.Zero, into);
                break;
            case PrimitiveType.Cylinder:
                placement.AddConvex(new CylinderShape(AtLeastMinimum(s.Y), AtLeastMinimum(0.5f * MathF.Max(s.X, s.Z))), Vector3.Zero, into);
                break;
            case PrimitiveType.Capsule:
                {
                    var radius = AtLeastMinimum(0.5f * MathF.Max(s.X, s.Z));
                    var length = MathF.Max(0f, (2f * s.Y) - (2f * radius));
                    placement.AddConvex(length > 0f ? new CapsuleShape(radius, length) : new SphereShape(radius), Vector3.Zero, into);
                    break;
                }

            case PrimitiveType.Plane:
                if (solid)
                {
                    placement.AddConvex(new BoxShape(AtLeastMinimum(s.X), MinimumExtent, AtLeastMinimum(s.Z)), Vector3.Zero, into);
                }
                else
                {
                    Vector3[] corners = [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f)];
                    AddTriangles(corners, [0, 3, 2, 0, 2, 1], placement, into);
                }

                break;
        }
    }

    private void AddHull(ReadOnlySpan<Vector3> vertices, in ShapePlacement placement, List<RigidBodyShape> into)
    {
        var points = new List<JVector>(vertices.Length);
        var seen = new HashSet<Vector3>();
        foreach (var v in vertices)
        {
            var scaled = placement.Scale * v;
            if (seen.Add(scaled))
            {
                points.Add(scaled);
            }
        }

        try
        {
            RigidBodyShape hull = points.Count <= PointCloudLimit
                ? new PointCloudShape(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points))
                : new ConvexHullShape(ShapeHelper.Tessellate(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points), 3));
            placement.AddConvex(hull, Vector3.Zero, into);
        }
        catch (Exception exception) when (exception is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"MeshCollider on '{GameObject.HierarchyPath}': the mesh '{m_mesh?.Name}' has no volume, so it cannot be a convex shape ({exception.Message}).");
        }
    }

    private void AddTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, in ShapePlacement placement, List<RigidBodyShape> into)
    {
        var placed = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            placed[i] = placement.Apply(vertices[i]);
        }

        AddMesh(new TriangleMesh(placed, indices, true), twoSided: m_doubleSided, into);
        if (m_doubleSided)
        {
            var flipped = new int[indices.Length];
            for (var t = 0; t + 2 < indices.Length; t += 3)
            {
                flipped[t] = indices[t];
                flipped[t + 1] = indices[t + 2];
                flipped[t + 2] = indices[t + 1];
            }

            AddMesh(new TriangleMesh(placed, flipped, true), twoSided: true, into);
        }
    }

    private static void AddMesh(TriangleMesh mesh, bool twoSided, List<RigidBodyShape> into)
    {
        for (var i = 0; i < mesh.Indices.Length; i++)
        {
            into.Add(new MeshTriangle(mesh, i, twoSided));
        }
    }
}

/// <summary>
/// One triangle of a mesh collider. A two-sided mesh is a pair of meshes with opposite windings;
/// each triangle only answers contacts on the side it faces, so one of the pair holds a body on
/// either side (see <see cref="ContactFilter"/>).
/// </summary>
internal sealed class MeshTriangle(TriangleMesh mesh, int index, bool twoSided) : TriangleShape(mesh, index)
{
    public bool TwoSided { get; } = twoSided;
}
