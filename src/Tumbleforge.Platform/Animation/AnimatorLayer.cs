using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Animation;

/// <summary>
/// One state machine of a controller. Layers are applied in order; a later layer overrides the
/// properties its current state animates, mixed in by its weight.
/// </summary>
[Serializable]
public sealed class AnimatorLayer
{
    [SerializeField]
    private string m_name = string.Empty;

    /// <summary>The state the layer starts in; unset means the first state.</summary>
    [SerializeField]
    private string m_defaultState = string.Empty;

    [SerializeField]
    private float m_weight = 1f;

    [SerializeField]
    private List<AnimatorState> m_states = new();

    /// <summary>Transitions checked from whatever state the layer is in, before the state's own.</summary>
    [SerializeField]
    private List<AnimatorTransition> m_anyStateTransitions = new();

    public string Name { get => m_name; init => m_name = value ?? string.Empty; }

    public string DefaultState { get => m_defaultState; init => m_defaultState = value ?? string.Empty; }

    public float Weight { get => m_weight; init => m_weight = value; }

    public IReadOnlyList<AnimatorState> States { get => m_states; init => m_states = new List<AnimatorState>(value); }

    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get => m_anyStateTransitions; init => m_anyStateTransitions = new List<AnimatorTransition>(value); }
}
