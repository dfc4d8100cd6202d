namespace Tumbleforge.Platform.Animation;

/// <summary>What a curve of a clip drives on its target object.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,

    /// <summary>Euler angles in degrees, in the engine's order (Z, then X, then Y).</summary>
    LocalRotation,
    LocalRotationX,
    LocalRotationY,
    LocalRotationZ,
    LocalScale,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,

    /// <summary>An <see cref="IAlphaTarget"/> on the object, or else the alpha of its tintable colour.</summary>
    Alpha,

    /// <summary>The colour of the object's <see cref="Rendering.ITintable"/>, all four channels.</summary>
    Color,
}
