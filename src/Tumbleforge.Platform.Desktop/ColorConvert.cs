/*
 * Converts float colours to raylib's byte colours, clamped, or to vectors, unclamped and without
 * alpha.
 */
using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Tumbleforge.Platform.Desktop;

internal static class ColorConvert
{
    public static RlColor ToRaylib(Mathematics.Color color) =>
        new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    public static Vector3 ToVector(Mathematics.Color color) => new(color.R, color.G, color.B);

    /// <summary>
    /// Clamping comes first so the cast stays within 0 to 255; 0.5 gives 127.5, rounded to 128.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
