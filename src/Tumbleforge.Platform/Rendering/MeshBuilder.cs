/*
 * Turns a polyline into an indexed tube mesh. Tube places one ring of vertices at each point,
 * joins neighbouring rings with two triangles per side, and has AddCap close the ends. Direction
 * supplies the axis each ring is built around, and SafeNormalize lets it cope with zero-length
 * segments. Vertices are laid out ring by ring with the caps last, and the index arithmetic
 * depends on that order.
 */
using System.Numerics;

namespace Tumbleforge.Platform.Rendering;

/// <summary>Procedural meshes for track geometry.</summary>
public static class MeshBuilder
{
    /// <summary>
    /// A tube of circular cross-section along a polyline, with rounded joints from shared rings at
    /// each point (each ring faces the average direction of its two segments) and flat end caps.
    /// Points are in the local space the mesh will be drawn in.
    /// </summary>
    public static Mesh Tube(IReadOnlyList<Vector3> points, float radius, int sides = 12, bool caps = true, string name = "Tube")
    {
        if (points.Count < 2)
        {
            throw new ArgumentException("A tube needs at least two points.", nameof(points));
        }

        sides = Math.Max(3, sides);
        var rings = points.Count;
        // Each cap has its own centre and rim. Two points with 12 sides and caps give 24 + 26 = 50
        // vertices and 72 + 72 = 144 indices, or 48 triangles.
        var vertexCount = (rings * sides) + (caps ? 2 * (sides + 1) : 0);
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var indices = new List<int>(((rings - 1) * sides * 6) + (caps ? sides * 6 : 0));

        // A frame carried along the path keeps the rings from twisting.
        var tangent0 = Direction(points, 0);
        // The cross product below vanishes when both vectors are parallel, so a tube starting
        // nearly vertical uses X as its reference.
        var reference = MathF.Abs(tangent0.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var normal = Vector3.Normalize(Vector3.Cross(reference, tangent0));
        for (var r = 0; r < rings; r++)
        {
            var tangent = Direction(points, r);
            // Removes the part of the previous ring's normal that lies along the new tangent, so
            // the frame turns no more than the bend requires.
            normal = Vector3.Normalize(normal - (Vector3.Dot(normal, tangent) * tangent));
            var binormal = Vector3.Cross(tangent, normal);
            for (var s = 0; s < sides; s++)
            {
                var angle = 2f * MathF.PI * s / sides;
                var radial = (MathF.Cos(angle) * normal) + (MathF.Sin(angle) * binormal);
                vertices[(r * sides) + s] = points[r] + (radial * radius);
                normals[(r * sides) + s] = radial;
            }
        }

        for (var r = 0; r < rings - 1; r++)
        {
            for (var s = 0; s < sides; s++)
            {
                var a = (r * sides) + s;
                // The modulo joins the last side back to vertex 0 of the ring.
                var b = (r * sides) + ((s + 1) % sides);
                var c = a + sides;
                var d = b + sides;
                indices.AddRange(new[] { a, c, b, b, c, d });
            }
        }

        if (caps)
        {
            AddCap(vertices, normals, indices, rings * sides, points[0], -Direction(points, 0), 0, sides, flip: true);
            AddCap(vertices, normals, indices, (rings * sides) + sides + 1, points[^1], Direction(points, rings - 1), (rings - 1) * sides, sides, flip: false);
        }

        var mesh = new Mesh(name);
        mesh.SetData(vertices, normals, indices.ToArray());
        return mesh;
    }

    private static void AddCap(Vector3[] vertices, Vector3[] normals, List<int> indices, int start, Vector3 centre, Vector3 facing, int ringStart, int sides, bool flip)
    {
        vertices[start] = centre;
        normals[start] = facing;
        for (var s = 0; s < sides; s++)
        {
            // Rim vertices are copied, not shared, because the cap needs flat normals while the
            // ring's point outwards.
            vertices[start + 1 + s] = vertices[ringStart + s];
            normals[start + 1 + s] = facing;
        }

        for (var s = 0; s < sides; s++)
        {
            var a = start + 1 + s;
            var b = start + 1 + ((s + 1) % sides);
            if (flip)
            {
                indices.AddRange(new[] { start, a, b });
            }
            else
            {
                indices.AddRange(new[] { start, b, a });
            }
        }
    }

    private static Vector3 Direction(IReadOnlyList<Vector3> points, int index)
    {
        var before = index > 0 ? points[index] - points[index - 1] : Vector3.Zero;
        var after = index < points.Count - 1 ? points[index + 1] - points[index] : Vector3.Zero;
        var sum = SafeNormalize(before) + SafeNormalize(after);
        // Segments that double back cancel to about zero, so the outgoing one decides, or the
        // incoming one if the outgoing has no length.
        return sum.LengthSquared() < 1e-8f ? SafeNormalize(after.LengthSquared() > 0 ? after : before) : Vector3.Normalize(sum);
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(v);
}
