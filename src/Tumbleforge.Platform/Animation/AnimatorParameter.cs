using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Animation;

/// <summary>
/// A named value that transitions test. Parameters named by conditions exist without being listed;
/// list one to give it a start value or a type its conditions do not show.
/// </summary>
[Serializable]
public sealed class AnimatorParameter
{
    [SerializeField]
    private string m_name = string.Empty;

    [SerializeField]
    private AnimatorParameterType m_type;

    [SerializeField]
    private bool m_defaultBool;

    [SerializeField]
    private int m_defaultInt;

    [SerializeField]
    private float m_defaultFloat;

    public string Name { get => m_name; init => m_name = value ?? string.Empty; }

    public AnimatorParameterType Type { get => m_type; init => m_type = value; }

    public bool DefaultBool { get => m_defaultBool; init => m_defaultBool = value; }

    public int DefaultInt { get => m_defaultInt; init => m_defaultInt = value; }

    public float DefaultFloat { get => m_defaultFloat; init => m_defaultFloat = value; }
}
