using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>A pooled coin effect: plays its particles and goes back to its pool when its object deactivates.</summary>
public sealed class Vfx : Behaviour
{
    [SerializeField]
    private ParticleSystem? m_particleSystem;

    private Pool<Vfx>? m_pooler;

    public void Play(Pool<Vfx>? pooler)
    {
        m_pooler = pooler;
        m_particleSystem?.Play();
    }

    protected override void OnDisable() => m_pooler?.ReturnElement(this);
}
