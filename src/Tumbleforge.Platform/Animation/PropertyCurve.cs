using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Animation;

/// <summary>The keys of one property of one object under the animator.</summary>
[Serializable]
public sealed class PropertyCurve
{
    /// <summary>Child path from the animator's object ("Body/Arm"); empty for the object itself.</summary>
    [SerializeField]
    private string m_path = string.Empty;

    [SerializeField]
    private AnimatedProperty m_property;

    [SerializeField]
    private KeyInterpolation m_interpolation = KeyInterpolation.Linear;

    [SerializeField]
    private List<Keyframe> m_keys = new();

    public string Path { get => m_path; init => m_path = value ?? string.Empty; }

    public AnimatedProperty Property { get => m_property; init => m_property = value; }

    public KeyInterpolation Interpolation { get => m_interpolation; init => m_interpolation = value; }

    public IReadOnlyList<Keyframe> Keys { get => m_keys; init => m_keys = new List<Keyframe>(value); }
}
