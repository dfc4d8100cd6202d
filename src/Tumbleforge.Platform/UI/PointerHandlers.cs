using Tumbleforge.Platform.Input;

namespace Tumbleforge.Platform.UI;

/// <summary>
/// A component that wants clicks: a press and a release over the same element. Pointer down, drag and
/// up reach UI elements through the <see cref="Scene.Behaviour"/> pointer hooks, as they reach colliders.
/// </summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData pointer);
}
