using Tumbleforge.Platform.Mathematics;

namespace Tumbleforge.Platform.UI;

/// <summary>The tints a selectable fades its target graphic to in each state, and how long the fade takes.</summary>
[Serializable]
public sealed class ColorBlock
{
    public Color m_normalColor = Color.White;
    public Color m_highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color m_pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color m_disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float m_colorMultiplier = 1f;
    [Scene.NotNegative]
    public float m_fadeDuration = 0.1f;

    public Color NormalColor
    {
        get => m_normalColor;
        set => m_normalColor = value;
    }

    public Color HighlightedColor
    {
        get => m_highlightedColor;
        set => m_highlightedColor = value;
    }

    public Color PressedColor
    {
        get => m_pressedColor;
        set => m_pressedColor = value;
    }

    public Color DisabledColor
    {
        get => m_disabledColor;
        set => m_disabledColor = value;
    }

    /// <summary>Scales the state colours (brighter than white above 1), alpha included.</summary>
    public float ColorMultiplier
    {
        get => m_colorMultiplier;
        set => m_colorMultiplier = value;
    }

    /// <summary>Seconds of real time a change of state takes to fade in.</summary>
    public float FadeDuration
    {
        get => m_fadeDuration;
        set => m_fadeDuration = MathF.Max(0f, value);
    }

    public Color For(SelectionState state)
    {
        var color = state switch
        {
            SelectionState.Highlighted => m_highlightedColor,
            SelectionState.Pressed => m_pressedColor,
            SelectionState.Disabled => m_disabledColor,
            _ => m_normalColor,
        };
        return new Color(color.R * m_colorMultiplier, color.G * m_colorMultiplier, color.B * m_colorMultiplier, color.A * m_colorMultiplier);
    }
}
