using System.Numerics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

/// <summary>Space kept clear inside a layout group's edges, in canvas units.</summary>
[Serializable]
public sealed class RectOffset
{
    public float m_left;
    public float m_right;
    public float m_top;
    public float m_bottom;

    public RectOffset()
    {
    }

    public RectOffset(float left, float right, float top, float bottom)
    {
        m_left = left;
        m_right = right;
        m_top = top;
        m_bottom = bottom;
    }

    public float Left => m_left;

    public float Right => m_right;

    public float Top => m_top;

    public float Bottom => m_bottom;

    public float Horizontal => m_left + m_right;

    public float Vertical => m_top + m_bottom;

    /// <summary>Along one axis: left and right across (0), top and bottom up (1).</summary>
    internal float Along(int axis) => axis == 0 ? Horizontal : Vertical;

    /// <summary>Where the placing starts on an axis: from the left across, from the top down.</summary>
    internal float Start(int axis) => axis == 0 ? m_left : m_top;
}

/// <summary>
/// Places the active children of this object that have rects (and do not ignore layout) when the canvas is
/// laid out: measured bottom-up (a group's own min, preferred and flexible sizes come from its children's)
/// and arranged top-down inside this rect. Children are anchored to this rect's top-left corner and placed
/// from there, rightwards and downwards. Whatever the group drives is written as part of the layout, so
/// it marks nothing dirty; anything it reads marks the canvas for layout when it changes.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    [SerializeField]
    private RectOffset m_padding = new();

    [SerializeField]
    private TextAnchor m_childAlignment = TextAnchor.UpperLeft;

    private readonly int[] _measuredPass = [-1, -1];
    private readonly float[] _min = new float[2];
    private readonly float[] _preferred = new float[2];
    private readonly float[] _flexible = new float[2];

    /// <summary>Changes once for every canvas the UI lays out, so a group measured twice in one layout measures once.</summary>
    internal static int Pass { get; set; }

    /// <summary>Set a new offset to change it (its fields are read as the canvas is laid out).</summary>
    public RectOffset Padding
    {
        get => m_padding;
        set
        {
            m_padding = value ?? new RectOffset();
            MarkDirty();
        }
    }

    /// <summary>Where the children sit in this rect when they do not fill it.</summary>
    public TextAnchor ChildAlignment
    {
        get => m_childAlignment;
        set
        {
            m_childAlignment = value;
            MarkDirty();
        }
    }

    /// <summary>The group's own sizes on one axis, from its children's.</summary>
    internal void Measure(int axis, out float min, out float preferred, out float flexible)
    {
        if (_measuredPass[axis] != Pass)
        {
            Calculate(axis, out _min[axis], out _preferred[axis], out _flexible[axis]);
            _measuredPass[axis] = Pass;
        }

        min = _min[axis];
        preferred = _preferred[axis];
        flexible = _flexible[axis];
    }

    /// <summary>Places the children in a rect of this size (this object's, as the canvas lays it out).</summary>
    internal abstract void Arrange(Vector2 size);

    protected abstract void Calculate(int axis, out float min, out float preferred, out float flexible);

    protected internal override void OnEnable() => MarkDirty();

    protected internal override void OnDisable() => MarkDirty();

    protected void MarkDirty()
    {
        if (!IsDestroyed)
        {
            Transform.TouchLayoutNode(Transform);
        }
    }

    protected void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkDirty();
        }
    }

    /// <summary>0 for left or top, 0.5 for centre, 1 for right or bottom.</summary>
    protected float AlignmentOn(int axis) => axis == 0 ? ((int)m_childAlignment % 3) * 0.5f : ((int)m_childAlignment / 3) * 0.5f;

    /// <summary>Where placing starts so that a block of <paramref name="required"/> (without padding) sits as aligned in <paramref name="available"/>.</summary>
    protected float StartOffset(int axis, float required, float available)
    {
        var surplus = available - (required + m_padding.Along(axis));
        return m_padding.Start(axis) + (surplus * AlignmentOn(axis));
    }

    protected int CountChildren()
    {
        var count = 0;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (LayoutElement.TakesPart(children[i], out _))
            {
                count++;
            }
        }

        return count;
    }
}

/// <summary>
/// A row (horizontal) or a column (vertical) of children, <see cref="Spacing"/> apart inside the padding.
/// Along the row each child gets its min size, then towards its preferred size as room allows, then a
/// share of what is left by its flexible size; across it, the row's inner size within its min and
/// preferred (all of it when flexible). A child whose size the group does not control keeps its own and
/// is aligned in its slot. With no flexible child, the block is aligned by <see cref="LayoutGroup.ChildAlignment"/>.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField]
    private float m_spacing;

    [SerializeField]
    private bool m_childControlWidth = true;

    [SerializeField]
    private bool m_childControlHeight = true;

    [SerializeField]
    private bool m_childForceExpandWidth;

    [SerializeField]
    private bool m_childForceExpandHeight;

    private readonly bool _vertical;

    protected HorizontalOrVerticalLayoutGroup(bool vertical) => _vertical = vertical;

    public float Spacing
    {
        get => m_spacing;
        set => Set(ref m_spacing, value);
    }

    /// <summary>The group sets its children's widths (else they keep their own).</summary>
    public bool ChildControlWidth
    {
        get => m_childControlWidth;
        set => Set(ref m_childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => m_childControlHeight;
        set => Set(ref m_childControlHeight, value);
    }

    /// <summary>Every child counts as flexible across (at least 1), so the children share the room left.</summary>
    public bool ChildForceExpandWidth
    {
        get => m_childForceExpandWidth;
        set => Set(ref m_childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => m_childForceExpandHeight;
        set => Set(ref m_childForceExpandHeight, value);
    }

    private bool Controls(int axis) => axis == 0 ? m_childControlWidth : m_childControlHeight;

    private bool Expands(int axis) => axis == 0 ? m_childForceExpandWidth : m_childForceExpandHeight;

    // Across the row, not along it.
    private bool Across(int axis) => _vertical != (axis == 1);

    protected override void Calculate(int axis, out float min, out float preferred, out float flexible)
    {
        var padding = Padding.Along(axis);
        min = preferred = padding;
        flexible = 0f;
        var across = Across(axis);
        var count = 0;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!LayoutElement.TakesPart(children[i], out var child))
            {
                continue;
            }

            count++;
            ChildSizes(child, axis, out var childMin, out var childPreferred, out var childFlexible);
            if (across)
            {
                min = MathF.Max(childMin + padding, min);
                preferred = MathF.Max(childPreferred + padding, preferred);
                flexible = MathF.Max(childFlexible, flexible);
            }
            else
            {
                min += childMin + m_spacing;
                preferred += childPreferred + m_spacing;
                flexible += childFlexible;
            }
        }

        if (!across && count > 0)
        {
            min -= m_spacing;
            preferred -= m_spacing;
        }

        preferred = MathF.Max(min, preferred);
    }

    internal override void Arrange(Vector2 size)
    {
        ArrangeAxis(0, size);
        ArrangeAxis(1, size);
    }

    private void ArrangeAxis(int axis, Vector2 ownSize)
    {
        var size = ownSize[axis];
        var control = Controls(axis);
        var alignment = AlignmentOn(axis);
        var children = Transform.Children;
        if (Across(axis))
        {
            var inner = size - Padding.Along(axis);
            for (var i = 0; i < children.Count; i++)
            {
                if (!LayoutElement.TakesPart(children[i], out var child))
                {
                    continue;
                }

                ChildSizes(child, axis, out var min, out var preferred, out var flexible);
                var required = Math.Clamp(inner, min, flexible > 0f ? size : preferred);
                var start = StartOffset(axis, required, size);
                if (control)
                {
                    child.DriveAlongAxis(axis, start, required);
                }
                else
                {
                    child.DriveAlongAxis(axis, start + ((required - child.SizeDelta[axis]) * alignment), -1f);
                }
            }

            return;
        }

        Measure(axis, out var totalMin, out var totalPreferred, out var totalFlexible);
        var position = Padding.Start(axis);
        var perFlexible = 0f;
        var surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            if (totalFlexible == 0f)
            {
                position = StartOffset(axis, totalPreferred - Padding.Along(axis), size);
            }
            else
            {
                perFlexible = surplus / totalFlexible;
            }
        }

        var towardsPreferred = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 0f;
        for (var i = 0; i < children.Count; i++)
        {
            if (!LayoutElement.TakesPart(children[i], out var child))
            {
                continue;
            }

            ChildSizes(child, axis, out var min, out var preferred, out var flexible);
            var childSize = min + ((preferred - min) * towardsPreferred) + (flexible * perFlexible);
            if (control)
            {
                child.DriveAlongAxis(axis, position, childSize);
            }
            else
            {
                child.DriveAlongAxis(axis, position + ((childSize - child.SizeDelta[axis]) * alignment), -1f);
            }

            position += childSize + m_spacing;
        }
    }

    // A child the group does not size counts as its own size, fixed.
    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (Controls(axis))
        {
            LayoutElement.SizesOf(child, axis, out min, out preferred, out flexible);
        }
        else
        {
            min = preferred = child.SizeDelta[axis];
            flexible = 0f;
        }

        if (Expands(axis))
        {
            flexible = MathF.Max(flexible, 1f);
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public HorizontalLayoutGroup()
        : base(vertical: false)
    {
    }
}

/// <summary>Children stacked, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public VerticalLayoutGroup()
        : base(vertical: true)
    {
    }
}

public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridAxis
{
    /// <summary>Fill a row, then the next one.</summary>
    Horizontal,

    /// <summary>Fill a column, then the next one.</summary>
    Vertical,
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Children in cells of <see cref="CellSize"/>, <see cref="Spacing"/> apart, filled from
/// <see cref="StartCorner"/> along <see cref="StartAxis"/>; the columns (or rows) are fixed by
/// <see cref="Constraint"/> or are as many as fit. The block of used cells is aligned by
/// <see cref="LayoutGroup.ChildAlignment"/>. Its preferred size is the block's with padding, so a size
/// fitter grows it to hold every child.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SerializeField]
    private Vector2 m_cellSize = new(100f, 100f);

    [SerializeField]
    private Vector2 m_spacing;

    [SerializeField]
    private GridCorner m_startCorner;

    [SerializeField]
    private GridAxis m_startAxis;

    [SerializeField]
    private GridConstraint m_constraint;

    [SerializeField]
    private int m_constraintCount = 2;

    public Vector2 CellSize
    {
        get => m_cellSize;
        set => Set(ref m_cellSize, value);
    }

    public Vector2 Spacing
    {
        get => m_spacing;
        set => Set(ref m_spacing, value);
    }

    public GridCorner StartCorner
    {
        get => m_startCorner;
        set => Set(ref m_startCorner, value);
    }

    public GridAxis StartAxis
    {
        get => m_startAxis;
        set => Set(ref m_startAxis, value);
    }

    public GridConstraint Constraint
    {
        get => m_constraint;
        set => Set(ref m_constraint, value);
    }

    /// <summary>The fixed number of columns or rows, at least 1.</summary>
    public int ConstraintCount
    {
        get => Math.Max(1, m_constraintCount);
        set => Set(ref m_constraintCount, Math.Max(1, value));
    }

    protected override void Calculate(int axis, out float min, out float preferred, out float flexible)
    {
        var count = CountChildren();
        var fixedCount = ConstraintCount;
        int minCells;
        int preferredCells;
        if (axis == 0)
        {
            (minCells, preferredCells) = m_constraint switch
            {
                GridConstraint.FixedColumnCount => (fixedCount, fixedCount),
                GridConstraint.FixedRowCount => (CeilDiv(count, fixedCount), CeilDiv(count, fixedCount)),
                _ => (1, (int)MathF.Ceiling(MathF.Sqrt(count))),
            };
        }
        else
        {
            minCells = m_constraint switch
            {
                GridConstraint.FixedColumnCount => CeilDiv(count, fixedCount),
                GridConstraint.FixedRowCount => fixedCount,
                _ => CeilDiv(count, CellsThatFit(0, GetComponent<RectTransform>()?.Size.X ?? 0f)),
            };
            preferredCells = minCells;
        }

        min = Block(axis, minCells);
        preferred = Block(axis, preferredCells);
        flexible = 0f;
    }

    internal override void Arrange(Vector2 size)
    {
        var count = CountChildren();
        if (count == 0)
        {
            return;
        }

        int columns;
        int rows;
        switch (m_constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = ConstraintCount;
                rows = CeilDiv(count, columns);
                break;
            case GridConstraint.FixedRowCount:
                rows = ConstraintCount;
                columns = CeilDiv(count, rows);
                break;
            default:
                columns = CellsThatFit(0, size.X);
                rows = CellsThatFit(1, size.Y);
                break;
        }

        int perLine;
        int usedColumns;
        int usedRows;
        if (m_startAxis == GridAxis.Horizontal)
        {
            perLine = columns;
            usedColumns = Math.Clamp(columns, 1, count);
            usedRows = Math.Clamp(rows, 1, CeilDiv(count, perLine));
        }
        else
        {
            perLine = rows;
            usedRows = Math.Clamp(rows, 1, count);
            usedColumns = Math.Clamp(columns, 1, CeilDiv(count, perLine));
        }

        var startX = StartOffset(0, Block(0, usedColumns) - Padding.Along(0), size.X);
        var startY = StartOffset(1, Block(1, usedRows) - Padding.Along(1), size.Y);
        var fromRight = m_startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var fromBottom = m_startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        var index = 0;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!LayoutElement.TakesPart(children[i], out var child))
            {
                continue;
            }

            var x = m_startAxis == GridAxis.Horizontal ? index % perLine : index / perLine;
            var y = m_startAxis == GridAxis.Horizontal ? index / perLine : index % perLine;
            if (fromRight)
            {
                x = usedColumns - 1 - x;
            }

            if (fromBottom)
            {
                y = usedRows - 1 - y;
            }

            child.DriveAlongAxis(0, startX + ((m_cellSize.X + m_spacing.X) * x), m_cellSize.X);
            child.DriveAlongAxis(1, startY + ((m_cellSize.Y + m_spacing.Y) * y), m_cellSize.Y);
            index++;
        }
    }

    // Cells with spacing and padding along one axis.
    private float Block(int axis, int cells) =>
        Padding.Along(axis) + (cells > 0 ? ((m_cellSize[axis] + m_spacing[axis]) * cells) - m_spacing[axis] : 0f);

    private int CellsThatFit(int axis, float size)
    {
        var step = m_cellSize[axis] + m_spacing[axis];
        return step <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size - Padding.Along(axis) + m_spacing[axis] + 0.001f) / step));
    }

    private static int CeilDiv(int count, int per) => per <= 0 ? count : (count + per - 1) / per;
}
