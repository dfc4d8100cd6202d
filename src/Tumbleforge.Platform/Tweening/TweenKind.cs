namespace Tumbleforge.Platform.Tweening;

/// <summary>What a tween drives; decides where its start value comes from and where each value goes.</summary>
internal enum TweenKind
{
    Position,
    LocalPosition,
    LocalScale,
    Rotation,
    LocalRotation,
    RotateBy,
    FieldOfView,
    OrthographicSize,
    FloatProperty,
    FloatValue,
    ColorProperty,
    ShakePosition,
    ShakeRotation,
}
