using System.Numerics;
using Raylib_cs;
using Tumbleforge.Platform.Rendering;
using EngineMesh = Tumbleforge.Platform.Rendering.Mesh;

namespace Tumbleforge.Platform.Desktop;

/// <summary>
/// Draws every enabled mesh renderer with one instanced call per (mesh, lit, see-through) group, so
/// hundreds of marbles sharing the sphere cost one draw call whatever their colours.
/// </summary>
internal sealed class MeshPass : IDisposable
{
    private const int EvictionInterval = 300;

    private readonly LitShader _shader;
    private readonly GpuMeshCache _meshes = new();
    private readonly Dictionary<BatchKey, Batch> _batchesByKey = new();
    private readonly List<Batch> _batches = new();
    private int _frame;

    public MeshPass(LitShader shader) => _shader = shader;

    /// <summary>Instanced calls issued last frame.</summary>
    public int DrawCalls { get; private set; }

    public void Draw(IReadOnlyList<MeshRenderer> renderers)
    {
        _frame++;
        foreach (var batch in _batches)
        {
            batch.Count = 0;
        }

        for (var i = 0; i < renderers.Count; i++)
        {
            Collect(renderers[i]);
        }

        DrawCalls = 0;
        DrawBatches(transparent: false);
        DrawBatches(transparent: true);

        if (_frame % EvictionInterval == 0)
        {
            DropUnused();
        }
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _batches.Clear();
        _batchesByKey.Clear();
    }

    private void Collect(MeshRenderer renderer)
    {
        var mesh = renderer.Mesh;
        var color = renderer.Color;
        if (mesh is null || color.A <= 0f)
        {
            return;
        }

        var gpu = _meshes.Get(mesh, _frame);
        if (gpu is null)
        {
            return;
        }

        var key = new BatchKey(mesh, renderer.Lit, color.A < 1f);
        if (!_batchesByKey.TryGetValue(key, out var batch))
        {
            batch = new Batch(key);
            _batchesByKey.Add(key, batch);
            _batches.Add(batch);
        }

        batch.Gpu = gpu;
        batch.LastUsedFrame = _frame;
        batch.Add(InstanceMatrix(renderer.Transform.LocalToWorldMatrix, color));
    }

    /// <summary>
    /// Our matrices multiply row vectors (v * M) and raylib's column vectors, so the instance matrix is
    /// the transpose; the fourth column, always (0, 0, 0, 1) for our transforms, carries the colour.
    /// </summary>
    private static Matrix4x4 InstanceMatrix(Matrix4x4 world, Mathematics.Color color)
    {
        world.M14 = color.R;
        world.M24 = color.G;
        world.M34 = color.B;
        world.M44 = color.A;
        return Matrix4x4.Transpose(world);
    }

    private void DrawBatches(bool transparent)
    {
        foreach (var batch in _batches)
        {
            if (batch.Count == 0 || batch.Key.Transparent != transparent)
            {
                continue;
            }

            // Custom meshes (half pipes, ramps) are often open shells seen from both sides.
            var twoSided = batch.Key.Mesh.Primitive == PrimitiveType.Custom;
            if (twoSided)
            {
                Rlgl.DisableBackfaceCulling();
            }

            _shader.SetBatch(batch.Key.Lit, twoSided);
            Raylib.DrawMeshInstanced(batch.Gpu!.Handle, _shader.Material, batch.Transforms, batch.Count);
            DrawCalls++;

            if (twoSided)
            {
                Rlgl.EnableBackfaceCulling();
            }
        }
    }

    private void DropUnused()
    {
        for (var i = _batches.Count - 1; i >= 0; i--)
        {
            var batch = _batches[i];
            if (_frame - batch.LastUsedFrame > EvictionInterval)
            {
                _batchesByKey.Remove(batch.Key);
                _batches[i] = _batches[^1];
                _batches.RemoveAt(_batches.Count - 1);
            }
        }

        _meshes.Evict(_frame);
    }

    private readonly record struct BatchKey(EngineMesh Mesh, bool Lit, bool Transparent);

    private sealed class Batch(BatchKey key)
    {
        public BatchKey Key { get; } = key;

        public GpuMeshCache.Entry? Gpu { get; set; }

        public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[16];

        public int Count { get; set; }

        public int LastUsedFrame { get; set; }

        public void Add(Matrix4x4 transform)
        {
            if (Count == Transforms.Length)
            {
                var grown = Transforms;
                Array.Resize(ref grown, Transforms.Length * 2);
                Transforms = grown;
            }

            Transforms[Count++] = transform;
        }
    }
}
