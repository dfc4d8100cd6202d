namespace Tumbleforge.Platform.Animation;

/// <summary>How a curve moves from one key to the next.</summary>
public enum KeyInterpolation
{
    Linear,

    /// <summary>
    /// Cubic Hermite with automatic tangents: flat at the first and last key and at turning points,
    /// limited elsewhere so the curve never overshoots its keys.
    /// </summary>
    Smooth,

    /// <summary>Holds the key's value until the next key.</summary>
    Constant,
}
