using System.Numerics;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Gameplay;

/// <summary>Where the interface hints stand: world points taken through the main camera into a rect's space.</summary>
internal static class HintPlacement
{
    /// <summary>The middle of what the pointer reaches on <paramref name="target"/>: its box collider, else its position.</summary>
    public static Vector3 TouchPoint(Component target)
    {
        var box = target.GetComponent<BoxCollider>();
        return box is not null ? box.Transform.TransformPoint(box.Center) : target.Transform.Position;
    }

    /// <summary>The point of <paramref name="rect"/>'s own space (pivot at the origin) over <paramref name="world"/>.</summary>
    public static bool WorldToRect(RectTransform rect, Vector3 world, out Vector2 local)
    {
        var screen = RectTransformUtility.WorldToScreenPoint(null, world);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, null, out local);
    }
}
