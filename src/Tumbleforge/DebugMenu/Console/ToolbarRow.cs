using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDDebug.DebugMenu;

namespace ZDDebug.Console;

/// <summary>Places a toolbar's items left to right at fixed widths; the last may take the rest of the row.</summary>
internal sealed class ToolbarRow(SceneObject bar)
{
    private const float Spacing = 10f;

    public static readonly Color ButtonColor = new(0.15f, 0.15f, 0.15f);
    public static readonly Color LabelColor = new(0.92f, 0.92f, 0.92f);

    private float _x = Spacing;

    public SceneObject Bar { get; } = bar;

    public RectTransform Next(string name, float width)
    {
        var rect = DebugUi.Child(Bar, name);
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.OffsetMin = new Vector2(_x, 4f);
        rect.OffsetMax = new Vector2(_x + width, -4f);
        _x += width + Spacing;
        return rect;
    }

    /// <summary>Takes the row from here to <paramref name="rightReserve"/> before its right edge.</summary>
    public RectTransform Rest(string name, float rightReserve)
    {
        var rect = DebugUi.Child(Bar, name);
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.OffsetMin = new Vector2(_x, 4f);
        rect.OffsetMax = new Vector2(-rightReserve, -4f);
        return rect;
    }

    public Button Button(string name, float width, string label, Action onClick) =>
        DebugUi.AddButton(Next(name, width), label, ButtonColor, LabelColor, 30f, onClick);
}
