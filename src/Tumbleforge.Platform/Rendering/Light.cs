/*
 * Holds a directional light's colour, intensity and ambient share as plain settings that the
 * properties read and write without clamping. The light joins the current runtime's render
 * registry when it is enabled and leaves it when disabled, so the registry's light list holds only
 * running lights.
 */
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Rendering;

/// <summary>A directional light shining along the transform's forward.</summary>
public sealed class Light : Behaviour
{
    [SerializeField]
    private Color m_color = Color.White;

    [SerializeField]
    private float m_intensity = 1f;

    [SerializeField]
    private float m_ambient = 0.35f;

    public Color Color
    {
        get => m_color;
        set => m_color = value;
    }

    public float Intensity
    {
        get => m_intensity;
        set => m_intensity = value;
    }

    /// <summary>Share of light that reaches surfaces facing away.</summary>
    public float Ambient
    {
        get => m_ambient;
        set => m_ambient = value;
    }

    protected internal override void OnEnable() => EngineRuntime.Current.Rendering.Add(this);

    protected internal override void OnDisable() => EngineRuntime.Current.Rendering.Remove(this);
}
