/*
 * Maps each animatable property onto a group of float channels, so that a single-axis curve and a
 * whole-vector curve can write parts of the same value. Layout places a curve inside its group,
 * while ChannelCount and FullMask give the group's width as a number and as a bit mask.
 */
namespace Tumbleforge.Platform.Animation;

/// <summary>The value a binding writes: up to four float channels of one property of one target.</summary>
internal enum PropertyGroup : byte
{
    Position,
    Rotation,
    Scale,
    Alpha,
    Color,
}

/// <summary>
/// In channel terms LocalPositionY is (Position, 1, 1): one float, written at index 1 of three. A
/// first channel plus its count must stay within the group's ChannelCount.
/// </summary>
internal static class AnimatedProperties
{
    /// <summary>The channels a curve of <paramref name="property"/> carries and where they start in the group.</summary>
    public static (PropertyGroup Group, int FirstChannel, int ChannelCount) Layout(AnimatedProperty property) => property switch
    {
        AnimatedProperty.LocalPosition => (PropertyGroup.Position, 0, 3),
        AnimatedProperty.LocalPositionX => (PropertyGroup.Position, 0, 1),
        AnimatedProperty.LocalPositionY => (PropertyGroup.Position, 1, 1),
        AnimatedProperty.LocalPositionZ => (PropertyGroup.Position, 2, 1),
        AnimatedProperty.LocalRotation => (PropertyGroup.Rotation, 0, 3),
        AnimatedProperty.LocalRotationX => (PropertyGroup.Rotation, 0, 1),
        AnimatedProperty.LocalRotationY => (PropertyGroup.Rotation, 1, 1),
        AnimatedProperty.LocalRotationZ => (PropertyGroup.Rotation, 2, 1),
        AnimatedProperty.LocalScale => (PropertyGroup.Scale, 0, 3),
        AnimatedProperty.LocalScaleX => (PropertyGroup.Scale, 0, 1),
        AnimatedProperty.LocalScaleY => (PropertyGroup.Scale, 1, 1),
        AnimatedProperty.LocalScaleZ => (PropertyGroup.Scale, 2, 1),
        AnimatedProperty.Alpha => (PropertyGroup.Alpha, 0, 1),
        AnimatedProperty.Color => (PropertyGroup.Color, 0, 4),
        _ => throw new ArgumentOutOfRangeException(nameof(property), property, "not an animated property"),
    };

    /// <summary>
    /// Position, Rotation and Scale share the default arm, so a group added without its own arm
    /// counts as three channels.
    /// </summary>
    public static int ChannelCount(PropertyGroup group) => group switch
    {
        PropertyGroup.Alpha => 1,
        PropertyGroup.Color => 4,
        _ => 3,
    };

    /// <summary>
    /// Sets one bit per channel, lowest first: Alpha gives 1, Position gives 7 and Color gives 15.
    /// </summary>
    public static byte FullMask(PropertyGroup group) => (byte)((1 << ChannelCount(group)) - 1);
}
