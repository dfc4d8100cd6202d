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
    private readonly List<Batch> _transparent = new();
    private Vector3 _viewOrigin;
    private Vector3 _viewForward = -Vector3.UnitZ;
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
            batch.NearestDepth = float.MaxValue;
        }

        var camera = rendering.MainCamera;
        _viewOrigin = camera?.Transform.Position ?? Vector3.Zero;
        _viewForward = camera?.Transform.Forward ?? -Vector3.UnitZ;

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

        // See-through batches test depth but do not write it, so one (the veils over every level,
        // say) never hides another drawn after it behind it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawTransparentFarToNear();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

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

        var batch = BatchFor(mesh, gpu, renderer.Lit, color.A < 1f);
        var world = renderer.Transform.LocalToWorldMatrix;
        batch.Add(InstanceMatrix(world, color));
        if (batch.Key.Transparent)
        {
            batch.NearestDepth = MathF.Min(batch.NearestDepth, Vector3.Dot(world.Translation - _viewOrigin, _viewForward));
        }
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

            DrawBatch(batch);
        }
    }

    private void DrawBatch(Batch batch)
    {
        // Custom meshes (half pipes, ramps) are often open shells seen from both sides.
        var twoSided = batch.Key.Mesh.Primitive == PrimitiveType.Custom;
        if (twoSided)
        {
            Rlgl.DisableBackfaceCulling();
        }

        var material = _shader.ForBatch(batch.Key.Lit, twoSided);
        Raylib.DrawMeshInstanced(batch.Gpu!.Handle, material, batch.Transforms, batch.Count);
        DrawCalls++;

        if (twoSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    // Far batches first, so a see-through batch in front (the veils) is blended over those behind it.
    private void DrawTransparentFarToNear()
    {
        _transparent.Clear();
        foreach (var batch in _batches)
        {
            if (batch.Count > 0 && batch.Key.Transparent)
            {
                _transparent.Add(batch);
            }
        }

        _transparent.Sort(s_farFirst);
        foreach (var batch in _transparent)
        {
            DrawBatch(batch);
        }
    }

    private static readonly Comparison<Batch> s_farFirst = static (a, b) => b.NearestDepth.CompareTo(a.NearestDepth);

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

        /// <summary>Distance along the view of this frame's nearest instance, to order see-through batches.</summary>
        public float NearestDepth { get; set; } = float.MaxValue;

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
