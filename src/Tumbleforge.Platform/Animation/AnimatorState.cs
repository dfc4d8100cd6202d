using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Animation;

/// <summary>A named state of a layer: the clip it plays, how fast, and where it may go next.</summary>
[Serializable]
public sealed class AnimatorState
{
    [SerializeField]
    private string m_name = string.Empty;

    /// <summary>May be unset: the state then animates nothing and has length zero.</summary>
    [SerializeField]
    private AnimationClip? m_clip;

    [SerializeField]
    private float m_speed = 1f;

    /// <summary>A float parameter that multiplies the speed, when set.</summary>
    [SerializeField]
    private string? m_speedParameter;

    /// <summary>Overrides the clip's own loop flag when set.</summary>
    [SerializeField]
    private bool? m_loop;

    [SerializeField]
    private List<AnimatorTransition> m_transitions = new();

    public string Name { get => m_name; init => m_name = value ?? string.Empty; }

    public AnimationClip? Clip { get => m_clip; init => m_clip = value; }

    public float Speed { get => m_speed; init => m_speed = value; }

    public string? SpeedParameter { get => m_speedParameter; init => m_speedParameter = value; }

    public bool? Loop { get => m_loop; init => m_loop = value; }

    public IReadOnlyList<AnimatorTransition> Transitions { get => m_transitions; init => m_transitions = new List<AnimatorTransition>(value); }
}
