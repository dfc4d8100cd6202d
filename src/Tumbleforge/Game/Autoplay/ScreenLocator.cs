using System.Numerics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using PlatformInput = Tumbleforge.Platform.Input.Input;

namespace Tumbleforge.Gameplay.Autoplay;

/// <summary>
/// Where things are on the screen, in the pixels a pointer uses (origin top left): world objects
/// through the main camera as it stands, interface elements by their rectangles. A point off the
/// screen (or behind the camera) is no place to press.
/// </summary>
internal static class ScreenLocator
{
    /// <summary>The pixel over the middle of what the pointer reaches on <paramref name="target"/> (its box collider, else its position).</summary>
    public static bool TryTouchPoint(Component target, out Vector2 screen) => TryWorld(HintPlacement.TouchPoint(target), out screen);

    public static bool TryWorld(Vector3 world, out Vector2 screen)
    {
        screen = default;
        var camera = Camera.Main;
        if (camera is null)
        {
            return false;
        }

        var point = camera.WorldToScreenPoint(world);
        screen = new Vector2(point.X, point.Y);
        return point.Z > 0f && IsOnScreen(screen);
    }

    /// <summary>The middle of an interface element, while it is shown and on the screen.</summary>
    public static bool TryCentre(RectTransform? rect, out Vector2 screen)
    {
        screen = default;
        if (rect is null || !rect || !rect.GameObject.ActiveInHierarchy)
        {
            return false;
        }

        screen = HudLayout.ScreenBox(rect).Center;
        return IsOnScreen(screen);
    }

    private static bool IsOnScreen(Vector2 point)
    {
        var size = PlatformInput.ScreenSize;
        return float.IsFinite(point.X) && float.IsFinite(point.Y) && point.X >= 0f && point.Y >= 0f && point.X < size.X && point.Y < size.Y;
    }
}
