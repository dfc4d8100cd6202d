using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Animation;

/// <summary>
/// One key of a curve. Which value it carries depends on the curve's property: <c>m_value</c> for
/// single channels and alpha (and a uniform scale), <c>m_vector</c> for positions, Euler rotations
/// and scales, <c>m_color</c> for colours.
/// </summary>
[Serializable]
public sealed class Keyframe
{
    [SerializeField]
    private float m_time;

    [SerializeField]
    private float? m_value;

    [SerializeField]
    private Vector3? m_vector;

    [SerializeField]
    private Color? m_color;

    /// <summary>How the curve leaves this key; unset follows the curve's interpolation.</summary>
    [SerializeField]
    private KeyInterpolation? m_interpolation;

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get => m_time; init => m_time = value; }

    public float? Value { get => m_value; init => m_value = value; }

    public Vector3? Vector { get => m_vector; init => m_vector = value; }

    public Color? Color { get => m_color; init => m_color = value; }

    public KeyInterpolation? Interpolation { get => m_interpolation; init => m_interpolation = value; }

    public static Keyframe At(float time, float value, KeyInterpolation? interpolation = null) =>
        new() { Time = time, Value = value, Interpolation = interpolation };

    public static Keyframe At(float time, Vector3 vector, KeyInterpolation? interpolation = null) =>
        new() { Time = time, Vector = vector, Interpolation = interpolation };

    public static Keyframe At(float time, Color color, KeyInterpolation? interpolation = null) =>
        new() { Time = time, Color = color, Interpolation = interpolation };
}
