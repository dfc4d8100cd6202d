using System.Numerics;
using Tumbleforge.Platform.Rendering;

namespace Tumbleforge.Platform.UI;

/// <summary>Conversions between screen pixels (origin top left, as <see cref="Input.Input.MousePosition"/>) and rect spaces.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s own space (pivot at the origin, y up, canvas units) under a screen
    /// pixel. For a rect on a world-space canvas the pointer ray from <paramref name="camera"/> (the main camera
    /// when null) is cast onto the canvas plane; false when it misses the plane or the rect is on no canvas.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = default;
        var canvas = rect.Canvas;
        if (canvas is null || !canvas.ScreenToCanvasPoint(screenPoint, out var canvasPoint, camera))
        {
            return false;
        }

        if (!Matrix3x2.Invert(rect.LocalToCanvas, out var toLocal))
        {
            return false;
        }

        localPoint = Vector2.Transform(canvasPoint, toLocal);
        return true;
    }

    /// <summary>Whether a screen pixel lies inside the rect (edges included), through its scale and rotation.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The screen pixel of a world point, through <paramref name="camera"/> (the main camera when null).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        camera ??= Camera.Main;
        if (camera is null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }

        var screen = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(screen.X, screen.Y);
    }
}
