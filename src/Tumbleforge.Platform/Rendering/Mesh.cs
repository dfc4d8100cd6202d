using System.Numerics;

namespace Tumbleforge.Platform.Rendering;

public enum PrimitiveType
{
    None,
    Box,
    Sphere,
    Cylinder,
    Plane,
    Capsule,
    Custom,
}

/// <summary>
/// Mesh data a renderer draws: either a built-in primitive or custom triangles. Primitives are
/// centred on the origin: Box is a 1x1x1 cube; Sphere has diameter 1; Cylinder has diameter 1 and
/// height 1 along Y; Plane is 1x1 in the XZ plane facing +Y; Capsule has diameter 1 and total height 2 along Y. Backends upload a mesh once and again only when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    private Mesh(PrimitiveType primitive)
    {
        Name = primitive.ToString();
        Primitive = primitive;
    }

    public static readonly Mesh Box = new(PrimitiveType.Box);
    public static readonly Mesh Sphere = new(PrimitiveType.Sphere);
    public static readonly Mesh Cylinder = new(PrimitiveType.Cylinder);
    public static readonly Mesh Plane = new(PrimitiveType.Plane);
    public static readonly Mesh Capsule = new(PrimitiveType.Capsule);

    public string Name { get; set; }

    public PrimitiveType Primitive { get; } = PrimitiveType.Custom;

    public int Version { get; private set; }

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    public ReadOnlySpan<Vector3> Normals => _normals;

    public ReadOnlySpan<int> Indices => _indices;

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _indices.Length / 3;

    public static Mesh? FromPrimitive(PrimitiveType type) => type switch
    {
        PrimitiveType.Box => Box,
        PrimitiveType.Sphere => Sphere,
        PrimitiveType.Cylinder => Cylinder,
        PrimitiveType.Plane => Plane,
        PrimitiveType.Capsule => Capsule,
        _ => null,
    };

    public void SetData(Vector3[] vertices, Vector3[] normals, int[] indices)
    {
        if (Primitive != PrimitiveType.Custom)
        {
            throw new InvalidOperationException("Built-in primitive meshes cannot be changed.");
        }

        if (normals.Length != vertices.Length || indices.Length % 3 != 0)
        {
            throw new ArgumentException("A mesh needs one normal per vertex and three indices per triangle.");
        }

        _vertices = vertices;
        _normals = normals;
        _indices = indices;
        Version++;
    }
}
