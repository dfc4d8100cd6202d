/*
 * Holds one parameter test as it is authored: a parameter name, a mode and a number to compare
 * with. The factory methods build the common forms in code.
 */
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Animation;

/// <summary>A test of one parameter that a transition needs to pass.</summary>
[Serializable]
public sealed class AnimatorCondition
{
    [SerializeField]
    private string m_parameter = string.Empty;

    [SerializeField]
    private ConditionMode m_mode;

    [SerializeField]
    private float m_threshold;

    public string Parameter { get => m_parameter; init => m_parameter = value ?? string.Empty; }

    public ConditionMode Mode { get => m_mode; init => m_mode = value; }

    /// <summary>What a float or int is compared with.</summary>
    public float Threshold { get => m_threshold; init => m_threshold = value; }

    public static AnimatorCondition Trigger(string parameter) => new() { Parameter = parameter, Mode = ConditionMode.Trigger };

    public static AnimatorCondition IsTrue(string parameter) => new() { Parameter = parameter, Mode = ConditionMode.If };

    public static AnimatorCondition IsFalse(string parameter) => new() { Parameter = parameter, Mode = ConditionMode.IfNot };

    /// <summary>
    /// Meant for the modes that compare numbers; when a transition is checked, If, IfNot and
    /// Trigger look at the bool and ignore the threshold, which the other factories leave at zero.
    /// </summary>
    public static AnimatorCondition Compare(string parameter, ConditionMode mode, float threshold) =>
        new() { Parameter = parameter, Mode = mode, Threshold = threshold };
}
