using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Animation;

/// <summary>
/// Keyed curves of local position, rotation, scale, alpha and colour of an object and its children,
/// and events at given times. Content: {"type": "AnimationClip", "m_length", "m_loop", "m_curves", "m_events"}
/// under content/Animations/. Clips are shared by every animator that plays them and are read once,
/// when first played; build one in code completely before its first use.
/// </summary>
public sealed class AnimationClip : ConfigAsset
{
    /// <summary>Seconds; zero or unset means up to the last key or event.</summary>
    [SerializeField]
    private float m_length;

    [SerializeField]
    private bool m_loop;

    [SerializeField]
    private List<PropertyCurve> m_curves = new();

    [SerializeField]
    private List<AnimationEvent> m_events = new();

    private CompiledClip? _compiled;

    /// <summary>The length in seconds of one pass.</summary>
    public float Length
    {
        get => Compiled.Length;
        init => m_length = value;
    }

    /// <summary>The length as authored: zero when it follows the keys.</summary>
    public float AuthoredLength => m_length;

    public bool Loop { get => m_loop; init => m_loop = value; }

    public IReadOnlyList<PropertyCurve> Curves { get => m_curves; init => m_curves = new List<PropertyCurve>(value); }

    public IReadOnlyList<AnimationEvent> Events { get => m_events; init => m_events = new List<AnimationEvent>(value); }

    internal CompiledClip Compiled => _compiled ??= ClipCompiler.Compile(this);
}
