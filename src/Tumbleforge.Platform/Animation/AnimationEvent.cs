using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Animation;

/// <summary>
/// A call made when playback passes a time of the clip: the method of that name on every behaviour
/// of the animator's object that has one. A method may take no argument, or one string, float or int,
/// which is the argument set here (or empty or zero when it is not set).
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    [SerializeField]
    private float m_time;

    [SerializeField]
    private string m_method = string.Empty;

    [SerializeField]
    private string? m_string;

    [SerializeField]
    private float? m_float;

    [SerializeField]
    private int? m_int;

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get => m_time; init => m_time = value; }

    public string Method { get => m_method; init => m_method = value ?? string.Empty; }

    public string? StringArgument { get => m_string; init => m_string = value; }

    public float? FloatArgument { get => m_float; init => m_float = value; }

    public int? IntArgument { get => m_int; init => m_int = value; }
}
