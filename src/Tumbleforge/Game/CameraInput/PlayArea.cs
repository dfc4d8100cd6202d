using System.Numerics;

namespace Tumbleforge.Gameplay;

/// <summary>A rectangle of screen pixels, origin at the top left, y down.</summary>
public readonly record struct ScreenBox(float Left, float Top, float Right, float Bottom)
{
    public float Width => Right - Left;

    public float Height => Bottom - Top;

    public Vector2 Center => new((Left + Right) * 0.5f, (Top + Bottom) * 0.5f);

    /// <summary>Inside or on the edge, with <paramref name="tolerance"/> pixels of slack for rounding.</summary>
    public bool Contains(Vector2 point, float tolerance = 0f) =>
        point.X >= Left - tolerance && point.X <= Right + tolerance && point.Y >= Top - tolerance && point.Y <= Bottom + tolerance;

    /// <summary>The same box moved in by <paramref name="inset"/> pixels on every side.</summary>
    public ScreenBox Shrunk(float inset) => new(Left + inset, Top + inset, Right - inset, Bottom - inset);
}

/// <summary>
/// What the HUD takes off the top and the bottom of the screen, in pixels; the camera fits the map or
/// the shown level into the rest. The HUD sets it whenever its layout changes and the camera refits
/// when <see cref="Version"/> moves. The last measure stays while a result screen replaces the HUD,
/// so the view does not jump behind it.
/// </summary>
public static class PlayArea
{
    // However tall the HUD, play keeps at least this share of the screen's height.
    private const float MinFreeShare = 0.2f;

    public static float Top { get; private set; }

    public static float Bottom { get; private set; }

    /// <summary>Moves on every change of the insets.</summary>
    public static int Version { get; private set; }

    public static void SetInsets(float top, float bottom)
    {
        top = MathF.Max(0f, top);
        bottom = MathF.Max(0f, bottom);
        if (top == Top && bottom == Bottom)
        {
            return;
        }

        Top = top;
        Bottom = bottom;
        Version++;
    }

    /// <summary>No HUD: the whole screen is play.</summary>
    public static void Reset() => SetInsets(0f, 0f);

    /// <summary>The part of a screen of this size that the HUD leaves free.</summary>
    public static ScreenBox FreeRect(Vector2 screen)
    {
        var top = Top;
        var bottom = Bottom;
        var taken = top + bottom;
        var allowed = screen.Y * (1f - MinFreeShare);
        if (taken > allowed && taken > 0f)
        {
            var scale = allowed / taken;
            top *= scale;
            bottom *= scale;
        }

        return new ScreenBox(0f, top, screen.X, screen.Y - bottom);
    }
}
