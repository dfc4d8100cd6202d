using System.Numerics;
using Raylib_cs;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Rendering;
using EngineMesh = Tumbleforge.Platform.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Tumbleforge.Platform.Desktop;

/// <summary>
/// GPU copies of engine meshes: primitives built once, custom meshes uploaded on first use and again
/// when their version changes. Custom meshes no longer drawn are released after a while, so loading
/// and leaving levels does not pile up GPU buffers.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<EngineMesh, Entry> _entries = new();
    private readonly List<EngineMesh> _evictions = new();

    /// <summary>The uploaded mesh, or null when it has no triangles or its data is unusable.</summary>
    public Entry? Get(EngineMesh mesh, int frame)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry();
            _entries.Add(mesh, entry);
            Upload(mesh, entry);
        }
        else if (mesh.Primitive == PrimitiveType.Custom && entry.Version != mesh.Version)
        {
            entry.Release();
            Upload(mesh, entry);
        }

        entry.LastUsedFrame = frame;
        return entry.IsDrawable ? entry : null;
    }

    /// <summary>Releases custom meshes that have not been drawn for a while.</summary>
    public void Evict(int frame)
    {
        _evictions.Clear();
        foreach (var (mesh, entry) in _entries)
        {
            if (mesh.Primitive == PrimitiveType.Custom && frame - entry.LastUsedFrame > EvictAfterFrames)
            {
                entry.Release();
                _evictions.Add(mesh);
            }
        }

        foreach (var mesh in _evictions)
        {
            _entries.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            entry.Release();
        }

        _entries.Clear();
    }

    private static void Upload(EngineMesh mesh, Entry entry)
    {
        entry.Version = mesh.Version;
        if (mesh.Primitive != PrimitiveType.Custom)
        {
            var data = PrimitiveGeometry.Build(mesh.Primitive);
            entry.SetUploaded(UploadTriangles(data.Vertices, data.Normals, data.Indices));
            return;
        }

        if (mesh.TriangleCount == 0)
        {
            return;
        }

        var problem = FindProblem(mesh.Vertices, mesh.Indices);
        if (problem is not null)
        {
            // Drawing an index past the vertex buffer reads foreign GPU memory: skip this version and say why, once.
            Log.Error($"Mesh '{mesh.Name}' (version {mesh.Version}) is not drawn: {problem}.");
            return;
        }

        entry.SetUploaded(UploadTriangles(mesh.Vertices, mesh.Normals, mesh.Indices));
    }

    private static string? FindProblem(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
            {
                return $"index {i} is {indices[i]} but there are {vertices.Length} vertices";
            }
        }

        return null;
    }

    private static unsafe RlMesh UploadTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<int> indices)
    {
        // Raylib indices are 16-bit; larger meshes are drawn unindexed (three vertices per triangle).
        var indexed = vertices.Length <= ushort.MaxValue + 1;
        var count = indexed ? vertices.Length : indices.Length;
        var mesh = new RlMesh
        {
            VertexCount = count,
            TriangleCount = indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
        };

        var vertexOut = new Span<Vector3>(mesh.Vertices, count);
        var normalOut = new Span<Vector3>(mesh.Normals, count);
        if (indexed)
        {
            vertices.CopyTo(vertexOut);
            normals.CopyTo(normalOut);
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            var indexOut = new Span<ushort>(mesh.Indices, indices.Length);
            for (var i = 0; i < indices.Length; i++)
            {
                indexOut[i] = (ushort)indices[i];
            }
        }
        else
        {
            for (var i = 0; i < indices.Length; i++)
            {
                vertexOut[i] = vertices[indices[i]];
                normalOut[i] = normals[indices[i]];
            }
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    internal sealed class Entry
    {
        public RlMesh Handle;

        public int Version { get; set; }

        public int LastUsedFrame { get; set; }

        public bool IsDrawable { get; private set; }

        public void SetUploaded(RlMesh handle)
        {
            Handle = handle;
            IsDrawable = true;
        }

        public void Release()
        {
            if (IsDrawable)
            {
                // Frees the CPU arrays (allocated with MemAlloc above) and the GPU buffers.
                Raylib.UnloadMesh(Handle);
            }

            Handle = default;
            IsDrawable = false;
        }
    }
}
