using System.Numerics;
using Raylib_cs;
using Tumbleforge.Platform.Haptics;

namespace Tumbleforge.Platform.Desktop;

/// <summary>
/// Draws the developer's vibration sign in the bottom-right corner: a faint outline while the indicator is
/// on, and a rounded "buzz" badge that flashes each time the game vibrates, deeper in colour the stronger the pulse.
/// </summary>
internal static class HapticsIndicatorOverlay
{
    private const float Width = 64f;
    private const float Height = 28f;
    private const float Margin = 12f;
    private const int FontSize = 18;

    private static readonly Color Outline = new((byte)90, (byte)90, (byte)110, (byte)110);
    private static readonly Vector3 Weak = new(250, 170, 90);
    private static readonly Vector3 Strong = new(215, 50, 40);

    public static void Draw(EngineRuntime runtime)
    {
        var indicator = HapticsSystem.For(runtime).Indicator;
        if (!indicator.Visible)
        {
            return;
        }

        var badge = new Rectangle(Raylib.GetScreenWidth() - Margin - Width, Raylib.GetScreenHeight() - Margin - Height, Width, Height);
        Raylib.DrawRectangleRoundedLinesEx(badge, 1f, 8, 1.5f, Outline);
        var flash = indicator.FlashLevel();
        if (flash <= 0f)
        {
            return;
        }

        var rgb = Vector3.Lerp(Weak, Strong, indicator.LastStrength);
        var alpha = (byte)(110 + (145 * flash));
        Raylib.DrawRectangleRounded(badge, 1f, 8, new Color((byte)rgb.X, (byte)rgb.Y, (byte)rgb.Z, alpha));
        var textWidth = Raylib.MeasureText("buzz", FontSize);
        Raylib.DrawText("buzz", (int)(badge.X + ((Width - textWidth) / 2f)), (int)(badge.Y + ((Height - FontSize) / 2f)), FontSize, new Color((byte)255, (byte)255, (byte)255, alpha));
    }
}
