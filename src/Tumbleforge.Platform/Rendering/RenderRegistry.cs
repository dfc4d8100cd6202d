namespace Tumbleforge.Platform.Rendering;

/// <summary>The enabled cameras, lights and drawables, kept as they enable and disable so drawing never walks the scene.</summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<TextMesh> _texts = new();
    private readonly List<ParticleSystem> _particles = new();

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<MeshRenderer> Meshes => _meshes;

    public IReadOnlyList<TextMesh> Texts => _texts;

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    /// <summary>
    /// The camera the scene is seen through: of the enabled cameras of the greatest depth, the one
    /// tagged "MainCamera", else the first of them.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            var bestTagged = false;
            foreach (var camera in _cameras)
            {
                var tagged = camera.CompareTag("MainCamera");
                if (best is null || camera.Depth > best.Depth || (camera.Depth == best.Depth && tagged && !bestTagged))
                {
                    best = camera;
                    bestTagged = tagged;
                }
            }

            return best;
        }
    }

    internal void Add(Camera camera) => _cameras.Add(camera);

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(Light light) => _lights.Add(light);

    internal void Remove(Light light) => _lights.Remove(light);

    internal void Add(MeshRenderer renderer) => _meshes.Add(renderer);

    internal void Remove(MeshRenderer renderer) => SwapRemove(_meshes, renderer);

    internal void Add(TextMesh text) => _texts.Add(text);

    internal void Remove(TextMesh text) => SwapRemove(_texts, text);

    internal void Add(ParticleSystem system) => _particles.Add(system);

    internal void Remove(ParticleSystem system) => SwapRemove(_particles, system);

    // Draw order of meshes does not matter (depth-tested), so removal need not keep order.
    private static void SwapRemove<T>(List<T> list, T item)
        where T : class
    {
        var index = list.IndexOf(item);
        if (index < 0)
        {
            return;
        }

        list[index] = list[^1];
        list.RemoveAt(list.Count - 1);
    }
}
