using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

/// <summary>
/// Fades, disables or makes click-through a whole part of the UI. Nested groups combine: alphas
/// multiply, and interactable and blocks-ray-casts hold only if every group above says so, up to a
/// group that ignores its parents. A disabled group component has no effect.
/// </summary>
public sealed class CanvasGroup : Behaviour, Tumbleforge.Platform.Animation.IAlphaTarget
{
    [SerializeField, InRange(0, 1)]
    private float m_alpha = 1f;

    [SerializeField]
    private bool m_interactable = true;

    [SerializeField]
    private bool m_blocksRaycasts = true;

    [SerializeField]
    private bool m_ignoreParentGroups;

    /// <summary>Multiplies the alpha of everything under the group; clamped to 0..1.</summary>
    public float Alpha
    {
        get => m_alpha;
        set
        {
            m_alpha = Math.Clamp(value, 0f, 1f);
            Transform.TouchLayoutNode(Transform);
        }
    }

    /// <summary>When false, selectables under the group show as disabled and ignore the pointer.</summary>
    public bool Interactable
    {
        get => m_interactable;
        set
        {
            m_interactable = value;
            Transform.TouchLayoutNode(Transform);
        }
    }

    /// <summary>When false, the pointer passes through everything under the group to what lies behind.</summary>
    public bool BlocksRaycasts
    {
        get => m_blocksRaycasts;
        set
        {
            m_blocksRaycasts = value;
            Transform.TouchLayoutNode(Transform);
        }
    }

    public bool IgnoreParentGroups
    {
        get => m_ignoreParentGroups;
        set
        {
            m_ignoreParentGroups = value;
            Transform.TouchLayoutNode(Transform);
        }
    }

    /// <summary>The combined state of the groups on and above <paramref name="obj"/>.</summary>
    public static GroupState Evaluate(SceneObject obj)
    {
        var state = GroupState.Open;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is null || !group.Enabled)
            {
                continue;
            }

            state = state.Under(group);
            if (group.m_ignoreParentGroups)
            {
                break;
            }
        }

        return state;
    }
}

/// <summary>What the canvas groups above an element allow.</summary>
public readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts)
{
    public static readonly GroupState Open = new(1f, true, true);

    internal GroupState Under(CanvasGroup group) =>
        new(Alpha * group.Alpha, Interactable && group.Interactable, BlocksRaycasts && group.BlocksRaycasts);
}
