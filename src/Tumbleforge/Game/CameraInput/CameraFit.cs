using System.Numerics;
using Tumbleforge.Platform.Mathematics;

namespace Tumbleforge.Gameplay;

/// <summary>
/// Where a camera looking down -z goes, and how wide it looks, so that a box of the world fills a
/// rectangle of the screen: as large as fits in both width and height, centred in the rectangle.
/// The camera is moved rather than its projection skewed, so the renderer needs nothing new.
/// </summary>
public static class CameraFit
{
    /// <summary>Orthographic: the camera's x and y and the view's half-height in world units.</summary>
    public static (Vector2 Position, float OrthographicSize) Orthographic(Vector3 min, Vector3 max, Vector2 screen, ScreenBox free)
    {
        free = Usable(free, screen);
        var pixelsPerUnit = PixelsPerUnit(min, max, free);
        return (CameraCentre(min, max, screen, free, pixelsPerUnit), screen.Y / (2f * pixelsPerUnit));
    }

    /// <summary>
    /// Perspective from a camera at <paramref name="cameraZ"/>: the camera's x and y and the vertical
    /// field of view in degrees. The box's front face is what is fitted: every point behind it lands
    /// nearer the screen's centre, which lies inside the free rectangle, so the whole box stays inside.
    /// </summary>
    public static (Vector2 Position, float FieldOfView) Perspective(Vector3 min, Vector3 max, float cameraZ, Vector2 screen, ScreenBox free)
    {
        free = Usable(free, screen);
        var pixelsPerUnit = PixelsPerUnit(min, max, free);
        var depth = MathF.Max(cameraZ - max.Z, 1e-3f);
        var tanHalf = screen.Y / (2f * depth * pixelsPerUnit);
        return (CameraCentre(min, max, screen, free, pixelsPerUnit), 2f * MathF.Atan(tanHalf) * MathUtil.Rad2Deg);
    }

    private static ScreenBox Usable(ScreenBox free, Vector2 screen) =>
        free.Width > 1f && free.Height > 1f ? free : new ScreenBox(0f, 0f, MathF.Max(screen.X, 1f), MathF.Max(screen.Y, 1f));

    private static float PixelsPerUnit(Vector3 min, Vector3 max, ScreenBox free)
    {
        var size = max - min;
        return MathF.Min(free.Width / MathF.Max(size.X, 1e-3f), free.Height / MathF.Max(size.Y, 1e-3f));
    }

    // The camera's axis meets the screen's centre; shifting it by the free rectangle's offset from
    // there, in world units, puts the box's centre on the free rectangle's centre (screen y runs down).
    private static Vector2 CameraCentre(Vector3 min, Vector3 max, Vector2 screen, ScreenBox free, float pixelsPerUnit)
    {
        var centre = (min + max) * 0.5f;
        var offset = free.Center - (screen * 0.5f);
        return new Vector2(centre.X - (offset.X / pixelsPerUnit), centre.Y + (offset.Y / pixelsPerUnit));
    }
}
