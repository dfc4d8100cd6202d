using System.Numerics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> screen pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>Canvas units follow the screen so a layout made at the reference resolution keeps its proportions.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blends between matching the width (0) and the height (1), in log space so halving and doubling balance.</summary>
    MatchWidthOrHeight,

    /// <summary>The canvas never gets smaller than the reference resolution: the smaller of the two ratios.</summary>
    Expand,

    /// <summary>The canvas never gets larger than the reference resolution: the larger of the two ratios.</summary>
    Shrink,
}

/// <summary>Sets how many screen pixels one canvas unit covers, on the root of a screen-space canvas.</summary>
public sealed class CanvasScaler : Behaviour
{
    [SerializeField]
    private CanvasScaleMode m_uiScaleMode = CanvasScaleMode.ConstantPixelSize;

    [SerializeField]
    private float m_scaleFactor = 1f;

    [SerializeField]
    private Vector2 m_referenceResolution = new(800f, 600f);

    [SerializeField]
    private ScreenMatchMode m_screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    [SerializeField, InRange(0, 1)]
    private float m_matchWidthOrHeight;

    public CanvasScaleMode UiScaleMode
    {
        get => m_uiScaleMode;
        set
        {
            m_uiScaleMode = value;
            Transform.TouchLayout();
        }
    }

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => m_scaleFactor;
        set
        {
            m_scaleFactor = value;
            Transform.TouchLayout();
        }
    }

    public Vector2 ReferenceResolution
    {
        get => m_referenceResolution;
        set
        {
            m_referenceResolution = value;
            Transform.TouchLayout();
        }
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => m_screenMatchMode;
        set
        {
            m_screenMatchMode = value;
            Transform.TouchLayout();
        }
    }

    /// <summary>0 matches the width, 1 the height, values between blend; clamped to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => m_matchWidthOrHeight;
        set
        {
            m_matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
            Transform.TouchLayout();
        }
    }

    /// <summary>Screen pixels per canvas unit for a screen of this size. Never 0 or negative.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        if (m_uiScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return m_scaleFactor > 0f ? m_scaleFactor : 1f;
        }

        var reference = m_referenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f || screenSize.X <= 0f || screenSize.Y <= 0f)
        {
            return 1f;
        }

        var ratioX = screenSize.X / reference.X;
        var ratioY = screenSize.Y / reference.Y;
        switch (m_screenMatchMode)
        {
            case ScreenMatchMode.Expand:
                return MathF.Min(ratioX, ratioY);
            case ScreenMatchMode.Shrink:
                return MathF.Max(ratioX, ratioY);
            default:
                var match = Math.Clamp(m_matchWidthOrHeight, 0f, 1f);
                var log = (MathF.Log2(ratioX) * (1f - match)) + (MathF.Log2(ratioY) * match);
                return MathF.Pow(2f, log);
        }
    }
}
