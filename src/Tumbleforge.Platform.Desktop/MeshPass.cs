using System.Numerics;
using Raylib_cs;
using Tumbleforge.Platform.Rendering;
using EngineMesh = Tumbleforge.Platform.Rendering.Mesh;

namespace Tumbleforge.Platform.Desktop;

/// <summary>
/// Draws every enabled mesh renderer and particle with one instanced call per (mesh, lit, see-through)
/// group, so hundreds of marbles sharing the sphere cost one draw call whatever their colours.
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

    public void Draw(RenderRegistry rendering)
    {
        _frame++;
        foreach (var batch in _batches)
        {
            batch.Count = 0;
        }

        var renderers = rendering.Meshes;
        for (var i = 0; i < renderers.Count; i++)
        {
            Collect(renderers[i]);
        }

        var particleSystems = rendering.ParticleSystems;
        for (var i = 0; i < particleSystems.Count; i++)
        {
            CollectParticles(particleSystems[i]);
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

        BatchFor(mesh, gpu, renderer.Lit, color.A < 1f).Add(InstanceMatrix(renderer.Transform.LocalToWorldMatrix, color));
    }

    /// <summary>Particles are small lit spheres, their size the diameter; they join the sphere batches.</summary>
    private void CollectParticles(ParticleSystem system)
    {
        var particles = system.Particles;
        if (particles.Length == 0)
        {
            return;
        }

        var gpu = _meshes.Get(EngineMesh.Sphere, _frame);
        if (gpu is null)
        {
            return;
        }

        foreach (ref readonly var particle in particles)
        {
            if (particle.Size <= 0f || particle.Color.A <= 0f)
            {
                continue;
            }

            var world = Matrix4x4.CreateScale(particle.Size) * Matrix4x4.CreateTranslation(particle.Position);
            BatchFor(EngineMesh.Sphere, gpu, lit: true, particle.Color.A < 1f).Add(InstanceMatrix(world, particle.Color));
        }
    }

    private Batch BatchFor(EngineMesh mesh, GpuMeshCache.Entry gpu, bool lit, bool transparent)
    {
        var key = new BatchKey(mesh, lit, transparent);
        if (!_batchesByKey.TryGetValue(key, out var batch))
        {
            batch = new Batch(key);
            _batchesByKey.Add(key, batch);
            _batches.Add(batch);
        }

        batch.Gpu = gpu;
        batch.LastUsedFrame = _frame;
        return batch;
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
