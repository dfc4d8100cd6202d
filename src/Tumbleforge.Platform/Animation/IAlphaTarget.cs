namespace Tumbleforge.Platform.Animation;

/// <summary>
/// Something whose opacity an animation clip can drive, such as a group of UI elements faded as one.
/// An "Alpha" curve writes here when the target object has one; otherwise it writes the alpha of the
/// object's <see cref="Rendering.ITintable"/> colour.
/// </summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
