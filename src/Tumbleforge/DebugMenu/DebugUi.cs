using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace ZDDebug.DebugMenu;

/// <summary>Small builders for the menu's objects, which are all made in code.</summary>
public static class DebugUi
{
    public static Color Rgba(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A child with a rect transform filling its parent.</summary>
    public static RectTransform Stretched(SceneObject parent, string name)
    {
        var rect = Child(parent, name);
        rect.Stretch();
        return rect;
    }

    public static RectTransform Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return obj.AddComponent<RectTransform>();
    }

    /// <summary>A child of a fixed size whose pivot sits at <paramref name="anchor"/> of the parent (0..1 each way), moved by <paramref name="position"/>.</summary>
    public static RectTransform Placed(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = Child(parent, name);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A strip across the parent's full width, its top <paramref name="top"/> below the parent's top.</summary>
    public static RectTransform Band(SceneObject parent, string name, float top, float height, float left = 0f, float right = 0f)
    {
        var rect = Child(parent, name);
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.OffsetMin = new Vector2(left, -top - height);
        rect.OffsetMax = new Vector2(-right, -top);
        return rect;
    }

    /// <summary>Fills the parent but for the given insets.</summary>
    public static RectTransform Inset(SceneObject parent, string name, float left, float top, float right, float bottom)
    {
        var rect = Child(parent, name);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, -top);
        return rect;
    }

    public static Image AddImage(RectTransform rect, Color color, bool raycastTarget = true)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    public static Text AddText(RectTransform rect, string value, Color color, float size, TextAnchor alignment = TextAnchor.MiddleCenter, bool bestFit = false)
    {
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.Color = color;
        text.FontSize = size;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        text.BestFit = bestFit;
        if (bestFit)
        {
            text.MinSize = 5f;
            text.MaxSize = size;
        }

        return text;
    }

    /// <summary>A text filling its parent, as a child named <paramref name="name"/>.</summary>
    public static Text FillText(SceneObject parent, string name, string value, Color color, float size, TextAnchor alignment = TextAnchor.MiddleCenter, bool bestFit = true) =>
        AddText(Stretched(parent, name), value, color, size, alignment, bestFit);

    /// <summary>An image button with a centred label child "Text".</summary>
    public static Button AddButton(RectTransform rect, string label, Color color, Color labelColor, float fontSize, Action onClick)
    {
        AddImage(rect, color);
        var button = rect.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        FillText(rect.GameObject, "Text", label, labelColor, fontSize);
        return button;
    }
}
