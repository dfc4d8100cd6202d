using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Animation;

/// <summary>
/// A move from the state that lists it (or from any state) to another, taken in the first update in
/// which every condition holds and, with an exit time, playback has reached that time.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    /// <summary>The name of the destination state in the same layer.</summary>
    [SerializeField]
    private string m_to = string.Empty;

    [SerializeField]
    private List<AnimatorCondition> m_conditions = new();

    [SerializeField]
    private bool m_hasExitTime;

    /// <summary>
    /// Normalised time of the source state. A clip that plays once may leave at any time from then on;
    /// a looping one leaves only as playback passes it (once a pass, the first pass included).
    /// </summary>
    [SerializeField]
    private float m_exitTime = 1f;

    /// <summary>Seconds over which the two states are blended; zero switches at once.</summary>
    [SerializeField]
    private float m_duration;

    /// <summary>Normalised time at which the destination starts.</summary>
    [SerializeField]
    private float m_offset;

    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    [SerializeField]
    private bool m_canTransitionToSelf;

    public string To { get => m_to; init => m_to = value ?? string.Empty; }

    public IReadOnlyList<AnimatorCondition> Conditions { get => m_conditions; init => m_conditions = new List<AnimatorCondition>(value); }

    public bool HasExitTime { get => m_hasExitTime; init => m_hasExitTime = value; }

    public float ExitTime { get => m_exitTime; init => m_exitTime = value; }

    public float Duration { get => m_duration; init => m_duration = value; }

    public float Offset { get => m_offset; init => m_offset = value; }

    public bool CanTransitionToSelf { get => m_canTransitionToSelf; init => m_canTransitionToSelf = value; }
}
