using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

public enum ImageType
{
    /// <summary>The whole rect.</summary>
    Simple,

    /// <summary>Part of the rect, by <see cref="Image.FillMethod"/> and <see cref="Image.FillAmount"/>: bars and cooldown rings.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A sweep around the centre.</summary>
    Radial360,
}

/// <summary>Where a fill starts: left or bottom for the straight fills, and for the radial fill the top (the usual clock).</summary>
public enum FillOrigin
{
    /// <summary>Horizontal: the left edge. Vertical: the bottom edge. Radial: the top.</summary>
    Start,

    /// <summary>Horizontal: the right edge. Vertical: the top edge. Radial: the bottom.</summary>
    End,
}

/// <summary>
/// A coloured rectangle, with rounded corners if <see cref="CornerRadius"/> is set, optionally showing a
/// texture (<see cref="Sprite"/>, a content path such as "Sprites/Coin" for content/Sprites/Coin.png,
/// stretched over the rect and tinted by the colour) and an outline inside its edge.
/// </summary>
public sealed class Image : Graphic
{
    [SerializeField]
    private string m_sprite = string.Empty;

    [SerializeField]
    private ImageType m_type = ImageType.Simple;

    [SerializeField]
    private FillMethod m_fillMethod = FillMethod.Horizontal;

    [SerializeField]
    private FillOrigin m_fillOrigin = FillOrigin.Start;

    [SerializeField]
    private bool m_fillClockwise = true;

    [SerializeField, InRange(0, 1)]
    private float m_fillAmount = 1f;

    [SerializeField, NotNegative]
    private float m_cornerRadius;

    [SerializeField]
    private Color m_outlineColor = Color.Clear;

    [SerializeField, NotNegative]
    private float m_outlineWidth;

    /// <summary>Content path of the texture without extension; empty for a plain colour.</summary>
    public string Sprite
    {
        get => m_sprite;
        set => m_sprite = value ?? string.Empty;
    }

    public bool HasSprite => m_sprite.Length > 0;

    public ImageType Type
    {
        get => m_type;
        set => m_type = value;
    }

    public FillMethod FillMethod
    {
        get => m_fillMethod;
        set => m_fillMethod = value;
    }

    public FillOrigin FillOrigin
    {
        get => m_fillOrigin;
        set => m_fillOrigin = value;
    }

    /// <summary>For a radial fill: sweep clockwise from the origin.</summary>
    public bool FillClockwise
    {
        get => m_fillClockwise;
        set => m_fillClockwise = value;
    }

    /// <summary>How much of a filled image shows, 0 to 1 (clamped).</summary>
    public float FillAmount
    {
        get => m_fillAmount;
        set => m_fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Radius of the rounded corners in canvas units; clamped to half the shorter side when drawn.</summary>
    public float CornerRadius
    {
        get => m_cornerRadius;
        set => m_cornerRadius = MathF.Max(0f, value);
    }

    public Color OutlineColor
    {
        get => m_outlineColor;
        set => m_outlineColor = value;
    }

    /// <summary>Width of the outline in canvas units, drawn inside the edge; 0 for none.</summary>
    public float OutlineWidth
    {
        get => m_outlineWidth;
        set => m_outlineWidth = MathF.Max(0f, value);
    }

    /// <summary>The part of the fill that shows, 0 to 1: the fill amount for a filled image, else all of it.</summary>
    public float VisibleFill => m_type == ImageType.Filled ? Math.Clamp(m_fillAmount, 0f, 1f) : 1f;

    /// <summary>Inside the rect and, near a rounded corner, inside the rounding: a round button is hit only on its disc.</summary>
    public override bool Raycast(System.Numerics.Vector2 localPoint, Rect rect)
    {
        if (!rect.Contains(localPoint))
        {
            return false;
        }

        var radius = EffectiveCornerRadius(rect);
        if (radius <= 0f)
        {
            return true;
        }

        // Distance outside the rect shrunk by the radius, compared with the radius.
        var dx = MathF.Max(0f, MathF.Abs(localPoint.X - rect.Center.X) - ((rect.Width * 0.5f) - radius));
        var dy = MathF.Max(0f, MathF.Abs(localPoint.Y - rect.Center.Y) - ((rect.Height * 0.5f) - radius));
        return (dx * dx) + (dy * dy) <= (radius * radius) + 1e-4f;
    }

    /// <summary>The corner radius a rect of this size can take.</summary>
    public float EffectiveCornerRadius(Rect rect) => MathF.Min(m_cornerRadius, MathF.Min(MathF.Abs(rect.Width), MathF.Abs(rect.Height)) * 0.5f);
}
