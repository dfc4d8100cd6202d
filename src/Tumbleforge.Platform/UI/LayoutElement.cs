using System.Numerics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

/// <summary>
/// The sizes a layout group gives this object: the least it may have, what it would like, and its share
/// of any room left over (flexible). A negative value leaves that size to the object (its own layout
/// group, or 0). With <see cref="IgnoreLayout"/> the groups above leave the object where it is.
/// </summary>
public sealed class LayoutElement : Behaviour
{
    [SerializeField]
    private bool m_ignoreLayout;

    [SerializeField]
    private float m_minWidth = -1f;

    [SerializeField]
    private float m_minHeight = -1f;

    [SerializeField]
    private float m_preferredWidth = -1f;

    [SerializeField]
    private float m_preferredHeight = -1f;

    [SerializeField]
    private float m_flexibleWidth = -1f;

    [SerializeField]
    private float m_flexibleHeight = -1f;

    public bool IgnoreLayout
    {
        get => m_ignoreLayout;
        set => Set(ref m_ignoreLayout, value);
    }

    public float MinWidth
    {
        get => m_minWidth;
        set => Set(ref m_minWidth, value);
    }

    public float MinHeight
    {
        get => m_minHeight;
        set => Set(ref m_minHeight, value);
    }

    public float PreferredWidth
    {
        get => m_preferredWidth;
        set => Set(ref m_preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => m_preferredHeight;
        set => Set(ref m_preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => m_flexibleWidth;
        set => Set(ref m_flexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => m_flexibleHeight;
        set => Set(ref m_flexibleHeight, value);
    }

    internal float Min(int axis) => axis == 0 ? m_minWidth : m_minHeight;

    internal float Preferred(int axis) => axis == 0 ? m_preferredWidth : m_preferredHeight;

    internal float Flexible(int axis) => axis == 0 ? m_flexibleWidth : m_flexibleHeight;

    protected internal override void OnEnable() => Transform.TouchLayoutNode(Transform);

    protected internal override void OnDisable() => Transform.TouchLayoutNode(Transform);

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Transform.TouchLayoutNode(Transform);
        }
    }

    /// <summary>
    /// The min, preferred and flexible size of a rect along one axis (0 across, 1 up): from its layout group
    /// if it has one, then from its layout element where that sets them; preferred is never below min.
    /// </summary>
    internal static void SizesOf(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        min = preferred = flexible = 0f;
        var obj = rect.GameObject;
        if (obj.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group)
        {
            group.Measure(axis, out min, out preferred, out flexible);
        }

        if (obj.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } element)
        {
            if (element.Min(axis) >= 0f)
            {
                min = element.Min(axis);
            }

            if (element.Preferred(axis) >= 0f)
            {
                preferred = element.Preferred(axis);
            }

            if (element.Flexible(axis) >= 0f)
            {
                flexible = element.Flexible(axis);
            }
        }

        preferred = MathF.Max(preferred, min);
    }

    /// <summary>Whether the layout groups above place this object (active, with a rect, not ignoring layout).</summary>
    internal static bool TakesPart(Transform child, out RectTransform rect)
    {
        rect = null!;
        var obj = child.GameObject;
        if (!obj.ActiveSelf || obj.GetComponent<RectTransform>() is not { } found)
        {
            return false;
        }

        rect = found;
        return obj.GetComponent<LayoutElement>() is not { IsActiveAndEnabled: true, IgnoreLayout: true };
    }
}

/// <summary>What a content size fitter sizes an axis to.</summary>
public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>
/// Sizes this object's rect to its own min or preferred size (from its layout group and layout element)
/// along the axes it is set for, keeping its anchors and pivot: a grid with a preferred-height fitter
/// grows downwards from a top pivot as children are added. Applied as the canvas is laid out.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    [SerializeField]
    private FitMode m_horizontalFit;

    [SerializeField]
    private FitMode m_verticalFit;

    public FitMode HorizontalFit
    {
        get => m_horizontalFit;
        set
        {
            m_horizontalFit = value;
            Transform.TouchLayoutNode(Transform);
        }
    }

    public FitMode VerticalFit
    {
        get => m_verticalFit;
        set
        {
            m_verticalFit = value;
            Transform.TouchLayoutNode(Transform);
        }
    }

    protected internal override void OnEnable() => Transform.TouchLayoutNode(Transform);

    protected internal override void OnDisable() => Transform.TouchLayoutNode(Transform);

    internal void Fit(RectTransform rect, Vector2 parentSize)
    {
        FitAxis(rect, 0, m_horizontalFit, parentSize);
        FitAxis(rect, 1, m_verticalFit, parentSize);
    }

    private static void FitAxis(RectTransform rect, int axis, FitMode mode, Vector2 parentSize)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        LayoutElement.SizesOf(rect, axis, out var min, out var preferred, out _);
        rect.DriveSize(axis, mode == FitMode.MinSize ? min : preferred, parentSize);
    }
}
