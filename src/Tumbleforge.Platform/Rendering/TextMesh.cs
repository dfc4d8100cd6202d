using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Rendering;

/// <summary>
/// Text placed in the world and drawn facing the screen at the transform's position, such as a
/// price tag over a level. The size is in screen pixels at a reference distance, so text shrinks
/// and grows with the camera like the object it labels.
/// </summary>
public sealed class TextMesh : Behaviour, ITintable
{
    [SerializeField]
    private string m_text = string.Empty;

    [SerializeField]
    private float m_fontSize = 32f;

    [SerializeField]
    private Color m_color = Color.White;

    [SerializeField]
    private Color m_backgroundColor = Color.Clear;

    [SerializeField]
    private float m_worldHeight = 0.8f;

    public string Text
    {
        get => m_text;
        set => m_text = value ?? string.Empty;
    }

    /// <summary>Font size in pixels used for layout of the tag.</summary>
    public float FontSize
    {
        get => m_fontSize;
        set => m_fontSize = value;
    }

    /// <summary>Height of one line of text in world units; the drawn pixel size follows from the camera.</summary>
    public float WorldHeight
    {
        get => m_worldHeight;
        set => m_worldHeight = value;
    }

    public Color Color
    {
        get => m_color;
        set => m_color = value;
    }

    /// <summary>A rounded tag drawn behind the text; fully transparent for none.</summary>
    public Color BackgroundColor
    {
        get => m_backgroundColor;
        set => m_backgroundColor = value;
    }

    protected internal override void OnEnable() => EngineRuntime.Current.Rendering.Add(this);

    protected internal override void OnDisable() => EngineRuntime.Current.Rendering.Remove(this);
}
