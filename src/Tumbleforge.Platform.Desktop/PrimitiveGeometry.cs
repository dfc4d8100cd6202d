using System.Numerics;
using Tumbleforge.Platform.Rendering;

namespace Tumbleforge.Platform.Desktop;

/// <summary>Triangles of one mesh, counter-clockwise seen from outside.</summary>
internal sealed record MeshData(Vector3[] Vertices, Vector3[] Normals, int[] Indices);

/// <summary>
/// Builds the built-in primitives at the sizes <see cref="Mesh"/> promises (all centred on the
/// origin). Raylib's own generators differ (its cylinder stands on the origin and it has no
/// capsule), so every primitive is made here and uploaded like a custom mesh.
/// </summary>
internal static class PrimitiveGeometry
{
    /// <summary>Marbles are drawn by the hundred, so round shapes stay low-poly.</summary>
    public const int RoundSegments = 12;

    public const int SphereRings = 8;

    public static MeshData Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Box => Box(),
        PrimitiveType.Sphere => Sphere(RoundSegments, SphereRings),
        PrimitiveType.Cylinder => Cylinder(RoundSegments),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Capsule => Capsule(RoundSegments, SphereRings),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Not a built-in primitive."),
    };

    public static MeshData Box()
    {
        var vertices = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var indices = new List<int>(36);

        // (normal, u, v) with u x v = normal, so the corners below run counter-clockwise seen from outside.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];

        foreach (var (n, u, v) in faces)
        {
            var start = vertices.Count;
            var centre = n * 0.5f;
            vertices.Add(centre + ((-u - v) * 0.5f));
            vertices.Add(centre + ((u - v) * 0.5f));
            vertices.Add(centre + ((u + v) * 0.5f));
            vertices.Add(centre + ((-u + v) * 0.5f));
            for (var i = 0; i < 4; i++)
            {
                normals.Add(n);
            }

            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        return new MeshData(vertices.ToArray(), normals.ToArray(), indices.ToArray());
    }

    public static MeshData Plane() => new(
        [new(-0.5f, 0f, -0.5f), new(-0.5f, 0f, 0.5f), new(0.5f, 0f, 0.5f), new(0.5f, 0f, -0.5f)],
        [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        [0, 1, 2, 0, 2, 3]);

    public static MeshData Sphere(int segments, int rings)
    {
        var profile = new List<ProfilePoint>(rings + 1);
        for (var i = 0; i <= rings; i++)
        {
            var polar = MathF.PI * i / rings;
            var normal = new Vector2(MathF.Sin(polar), MathF.Cos(polar));
            profile.Add(new ProfilePoint(normal * 0.5f, normal));
        }

        var lathe = new Lathe(segments);
        lathe.AddStrip(profile);
        return lathe.ToMeshData();
    }

    public static MeshData Cylinder(int segments)
    {
        var lathe = new Lathe(segments);
        var up = new Vector2(0f, 1f);
        var side = new Vector2(1f, 0f);
        lathe.AddStrip([new(new(0f, 0.5f), up), new(new(0.5f, 0.5f), up)]);
        lathe.AddStrip([new(new(0.5f, 0.5f), side), new(new(0.5f, -0.5f), side)]);
        lathe.AddStrip([new(new(0.5f, -0.5f), -up), new(new(0f, -0.5f), -up)]);
        return lathe.ToMeshData();
    }

    /// <summary>Two half spheres of diameter 1 half a unit above and below the centre, joined by a tube: 2 tall in all.</summary>
    public static MeshData Capsule(int segments, int rings)
    {
        var half = Math.Max(rings / 2, 1);
        var profile = new List<ProfilePoint>((half + 1) * 2);
        for (var i = 0; i <= half; i++)
        {
            var polar = MathF.PI * 0.5f * i / half;
            var normal = new Vector2(MathF.Sin(polar), MathF.Cos(polar));
            profile.Add(new ProfilePoint((normal * 0.5f) + new Vector2(0f, 0.5f), normal));
        }

        for (var i = 0; i <= half; i++)
        {
            var polar = MathF.PI * 0.5f * (1f + ((float)i / half));
            var normal = new Vector2(MathF.Sin(polar), MathF.Cos(polar));
            profile.Add(new ProfilePoint((normal * 0.5f) - new Vector2(0f, 0.5f), normal));
        }

        var lathe = new Lathe(segments);
        lathe.AddStrip(profile);
        return lathe.ToMeshData();
    }

    /// <summary>A point of a profile turned around Y: X is the radius, Y the height.</summary>
    private readonly record struct ProfilePoint(Vector2 Position, Vector2 Normal);

    /// <summary>
    /// Turns profile strips (top to bottom) around the Y axis. Each strip gets its own vertices, so a
    /// cylinder's caps and side meet at a hard edge while a sphere stays smooth.
    /// </summary>
    private sealed class Lathe(int segments)
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<int> _indices = new();

        public void AddStrip(IReadOnlyList<ProfilePoint> profile)
        {
            var start = _vertices.Count;
            var columns = segments + 1;
            foreach (var point in profile)
            {
                for (var j = 0; j <= segments; j++)
                {
                    // Angle 0 faces +Z; turning towards +X keeps the quads below counter-clockwise from outside.
                    var angle = MathF.Tau * j / segments;
                    var (sin, cos) = MathF.SinCos(angle);
                    _vertices.Add(new Vector3(point.Position.X * sin, point.Position.Y, point.Position.X * cos));
                    _normals.Add(Vector3.Normalize(new Vector3(point.Normal.X * sin, point.Normal.Y, point.Normal.X * cos)));
                }
            }

            for (var i = 0; i + 1 < profile.Count; i++)
            {
                // At a pole (radius 0) one triangle of each quad has no area: leave it out, since
                // software GL pays for every triangle it sets up.
                var topIsPole = MathF.Abs(profile[i].Position.X) < 1e-5f;
                var bottomIsPole = MathF.Abs(profile[i + 1].Position.X) < 1e-5f;
                for (var j = 0; j < segments; j++)
                {
                    var a = start + (i * columns) + j;
                    var b = a + columns;
                    var c = b + 1;
                    var d = a + 1;
                    if (!bottomIsPole)
                    {
                        _indices.AddRange([a, b, c]);
                    }

                    if (!topIsPole)
                    {
                        _indices.AddRange([a, c, d]);
                    }
                }
            }
        }

        public MeshData ToMeshData() => new(_vertices.ToArray(), _normals.ToArray(), _indices.ToArray());
    }
}
