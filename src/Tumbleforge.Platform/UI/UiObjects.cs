using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

internal static class UiObjects
{
    /// <summary>The object's rect transform, added with default values if it has none yet (every UI element needs one).</summary>
    public static RectTransform RectTransformOf(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
}
