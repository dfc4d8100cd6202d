/*
 * Stores which mesh to draw, its colour and whether it is lit, and lists itself in the render
 * registry while it runs. The mesh comes either from a custom reference or from the primitive
 * kind, and the two setters keep those fields in step.
 */
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Rendering;

/// <summary>Draws a mesh with the object's transform in one colour, lit by the scene's light.</summary>
public sealed class MeshRenderer : Behaviour, ITintable
{
    [SerializeField]
    private PrimitiveType m_primitive = PrimitiveType.Box;

    [SerializeField]
    private Color m_color = new(0.8f, 0.8f, 0.8f);

    [SerializeField]
    private bool m_lit = true;

    private Mesh? m_customMesh;

    public Mesh? Mesh
    {
        get => m_customMesh ?? Mesh.FromPrimitive(m_primitive);
        set
        {
            // Built-in meshes are stored only by kind and looked up again on reading. Null stores
            // None, which reads back as null.
            m_customMesh = value is { Primitive: PrimitiveType.Custom } ? value : null;
            m_primitive = value?.Primitive ?? PrimitiveType.None;
        }
    }

    public PrimitiveType Primitive
    {
        get => m_primitive;
        set
        {
            m_primitive = value;
            m_customMesh = null;
        }
    }

    public Color Color
    {
        get => m_color;
        set => m_color = value;
    }

    public bool Lit
    {
        get => m_lit;
        set => m_lit = value;
    }

    protected internal override void OnEnable() => EngineRuntime.Current.Rendering.Add(this);

    protected internal override void OnDisable() => EngineRuntime.Current.Rendering.Remove(this);
}
