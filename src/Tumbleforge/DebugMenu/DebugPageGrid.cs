using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace ZDDebug.DebugMenu;

/// <summary>
/// Places a page's elements in cells, row by row from the top, the block of columns centred: each
/// child gets the cell size and its position. The placing is done in code whenever an element is added
/// or a setting changes.
/// </summary>
public sealed class DebugPageGrid : Behaviour
{
    private Vector2 m_cellSize = new(800f, 70f);
    private Vector2 m_spacing = new(0f, 10f);
    private int m_columnCount = 1;

    public Vector2 CellSize
    {
        get => m_cellSize;
        set
        {
            m_cellSize = value;
            Relayout();
        }
    }

    public Vector2 Spacing
    {
        get => m_spacing;
        set
        {
            m_spacing = value;
            Relayout();
        }
    }

    public int ColumnCount
    {
        get => m_columnCount;
        set
        {
            m_columnCount = Math.Max(1, value);
            Relayout();
        }
    }

    public void Relayout()
    {
        var children = Transform.Children;
        var columns = m_columnCount;
        var blockWidth = (columns * m_cellSize.X) + ((columns - 1) * m_spacing.X);
        for (var i = 0; i < children.Count; i++)
        {
            var rect = children[i].GameObject.GetComponent<RectTransform>();
            if (rect is null)
            {
                continue;
            }

            var row = i / columns;
            var column = i % columns;
            rect.AnchorMin = new Vector2(0.5f, 1f);
            rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.Pivot = new Vector2(0f, 1f);
            rect.SizeDelta = m_cellSize;
            rect.AnchoredPosition = new Vector2((-blockWidth * 0.5f) + (column * (m_cellSize.X + m_spacing.X)), -row * (m_cellSize.Y + m_spacing.Y));
        }
    }
}
