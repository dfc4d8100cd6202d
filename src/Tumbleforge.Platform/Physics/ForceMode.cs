namespace Tumbleforge.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, spread over the next fixed step (mass matters).</summary>
    Force,

    /// <summary>An acceleration, spread over the next fixed step (mass ignored).</summary>
    Acceleration,

    /// <summary>An impulse, applied at once: velocity changes by impulse / mass.</summary>
    Impulse,

    /// <summary>A velocity change, applied at once (mass ignored).</summary>
    VelocityChange,
}
