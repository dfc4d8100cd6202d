using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

/// <summary>
/// Clips everything below this object to its rect: graphics wholly outside are neither drawn nor hit,
/// the rest are drawn through the rect (a scissor on screen-space canvases) and take the pointer only
/// inside it. Masks nest: below two masks only their overlap shows. The rect is the box around its
/// corners in canvas space, so a turned mask clips to that box.
/// </summary>
public sealed class RectMask : Behaviour
{
    protected internal override void OnEnable() => Transform.TouchLayoutNode(Transform);

    protected internal override void OnDisable() => Transform.TouchLayoutNode(Transform);
}
