using System.Numerics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

public enum RectAxis
{
    Horizontal,
    Vertical,
}

/// <summary>
/// The rectangle of a UI object, placed inside the rectangle of the nearest ancestor that has one.
/// Canvas units, y up: anchors (0, 0) are the parent's bottom-left corner and (1, 1) its top-right.
/// The anchors mark a point or an area of the parent; the size is the anchored area plus
/// <see cref="SizeDelta"/>; <see cref="AnchoredPosition"/> is where the pivot sits relative to the
/// anchors' reference point. The object's <see cref="Scene.Transform"/> adds its local scale (x, y)
/// and its rotation about z around the pivot, for this object and everything under it, and its local
/// position (x, y, in canvas units) as an offset on top of the anchored position, so animation clips
/// of local position move UI too. The root of a screen-space canvas is sized by the canvas to fill the screen.
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField]
    private Vector2 m_anchorMin = new(0.5f, 0.5f);

    // From now on the object's transform takes part in UI layout.
    internal override void Attach(SceneObject owner)
    {
        base.Attach(owner);
        owner.Transform.MarkLayoutNode();
    }

    [SerializeField]
    private Vector2 m_anchorMax = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 m_pivot = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 m_anchoredPosition;

    [SerializeField]
    private Vector2 m_sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin
    {
        get => m_anchorMin;
        set
        {
            m_anchorMin = value;
            Transform.TouchLayoutNode(Transform);
        }
    }

    public Vector2 AnchorMax
    {
        get => m_anchorMax;
        set
        {
            m_anchorMax = value;
            Transform.TouchLayoutNode(Transform);
        }
    }

    /// <summary>The point of the rectangle that sits at the anchored position, (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 Pivot
    {
        get => m_pivot;
        set
        {
            m_pivot = value;
            Transform.TouchLayoutNode(Transform);
        }
    }

    /// <summary>Where the pivot sits relative to the anchors, in canvas units; tween this to slide an element.</summary>
    public Vector2 AnchoredPosition
    {
        get => m_anchoredPosition;
        set
        {
            m_anchoredPosition = value;
            Transform.TouchLayoutNode(Transform);
        }
    }

    /// <summary>The size beyond the anchored area: the size itself when both anchors are the same point.</summary>
    public Vector2 SizeDelta
    {
        get => m_sizeDelta;
        set
        {
            m_sizeDelta = value;
            Transform.TouchLayoutNode(Transform);
        }
    }

    /// <summary>The bottom-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_anchoredPosition - (m_sizeDelta * m_pivot);
        set
        {
            var delta = value - OffsetMin;
            m_sizeDelta -= delta;
            m_anchoredPosition += delta * (Vector2.One - m_pivot);
            Transform.TouchLayoutNode(Transform);
        }
    }

    /// <summary>The top-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_anchoredPosition + (m_sizeDelta * (Vector2.One - m_pivot));
        set
        {
            var delta = value - OffsetMax;
            m_sizeDelta += delta;
            m_anchoredPosition += delta * m_pivot;
            Transform.TouchLayoutNode(Transform);
        }
    }

    /// <summary>The rectangle in this object's own space: the pivot is at (0, 0).</summary>
    public Rect Rect
    {
        get
        {
            Resolve(out _, out var size);
            return LocalRect(size, m_pivot);
        }
    }

    /// <summary>Width and height in canvas units, before the transform's scale.</summary>
    public Vector2 Size
    {
        get
        {
            Resolve(out _, out var size);
            return size;
        }
    }

    /// <summary>
    /// Maps points of this object's own space (<see cref="Rect"/>) to the root canvas's space, whose origin
    /// is the root canvas rectangle's bottom-left corner.
    /// </summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            Resolve(out var matrix, out _);
            return matrix;
        }
    }

    /// <summary>The rectangle in root canvas space; with scale or rotation, the box around the transformed corners.</summary>
    public Rect CanvasRect
    {
        get
        {
            Resolve(out var matrix, out var size);
            var local = LocalRect(size, m_pivot);
            var a = Vector2.Transform(local.Min, matrix);
            var b = Vector2.Transform(local.Max, matrix);
            var c = Vector2.Transform(new Vector2(local.XMin, local.YMax), matrix);
            var d = Vector2.Transform(new Vector2(local.XMax, local.YMin), matrix);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new Rect(min, max - min);
        }
    }

    /// <summary>The rect transform of the nearest ancestor that has one, or null for a root.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var rect = t.GameObject.GetComponent<RectTransform>();
                if (rect is not null)
                {
                    return rect;
                }
            }

            return null;
        }
    }

    /// <summary>The nearest canvas on this object or above it.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>
    /// The four corners, in the order bottom-left, top-left, top-right, bottom-right. On a screen-space
    /// canvas they are screen pixels with the origin at the top left (as <see cref="Input.Input.MousePosition"/>)
    /// and z = 0; on a world-space canvas, world positions; outside any canvas, canvas units.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        Span<Vector2> canvas = stackalloc Vector2[4];
        GetCanvasCorners(canvas);
        var root = RootCanvasOf(this);
        for (var i = 0; i < 4; i++)
        {
            corners[i] = root is null ? new Vector3(canvas[i], 0f) : root.CanvasToWorld(canvas[i]);
        }
    }

    /// <summary>The four corners in root canvas space, in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        Resolve(out var matrix, out var size);
        var local = LocalRect(size, m_pivot);
        corners[0] = Vector2.Transform(local.Min, matrix);
        corners[1] = Vector2.Transform(new Vector2(local.XMin, local.YMax), matrix);
        corners[2] = Vector2.Transform(local.Max, matrix);
        corners[3] = Vector2.Transform(new Vector2(local.XMax, local.YMin), matrix);
    }

    /// <summary>Sets the size along one axis, keeping the anchors: the size delta takes the difference.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        if (axis == RectAxis.Horizontal)
        {
            m_sizeDelta.X = size - (parentSize.X * (m_anchorMax.X - m_anchorMin.X));
        }
        else
        {
            m_sizeDelta.Y = size - (parentSize.Y * (m_anchorMax.Y - m_anchorMin.Y));
        }
    }

    /// <summary>Anchors at the parent's corners and no offsets: fills the parent.</summary>
    public void Stretch()
    {
        m_anchorMin = Vector2.Zero;
        m_anchorMax = Vector2.One;
        m_sizeDelta = Vector2.Zero;
        m_anchoredPosition = Vector2.Zero;
    }

    internal static Rect LocalRect(Vector2 size, Vector2 pivot) => new(-pivot * size, size);

    /// <summary>
    /// Places this rect along one axis as a layout group does: anchored to the parent's top-left corner,
    /// <paramref name="position"/> from that corner (rightwards or downwards) and <paramref name="size"/>
    /// long, or keeping its size when <paramref name="size"/> is negative. Written while its canvas is
    /// being laid out, so it marks nothing dirty.
    /// </summary>
    internal void DriveAlongAxis(int axis, float position, float size)
    {
        m_anchorMin[axis] = axis == 0 ? 0f : 1f;
        m_anchorMax[axis] = axis == 0 ? 0f : 1f;
        if (size >= 0f)
        {
            m_sizeDelta[axis] = size;
        }
        else
        {
            size = m_sizeDelta[axis];
        }

        m_anchoredPosition[axis] = axis == 0 ? position + (size * m_pivot.X) : -position - (size * (1f - m_pivot.Y));
    }

    /// <summary>Gives this rect a size along one axis inside a parent of the given size, as a size fitter does, marking nothing dirty.</summary>
    internal void DriveSize(int axis, float size, Vector2 parentSize) =>
        m_sizeDelta[axis] = size - (parentSize[axis] * (m_anchorMax[axis] - m_anchorMin[axis]));

    /// <summary>This object's placement in root canvas space and its size, from the root down.</summary>
    internal void Resolve(out Matrix3x2 localToCanvas, out Vector2 size)
    {
        var parent = ParentRect;
        if (parent is null)
        {
            size = RootSize();
            localToCanvas = Matrix3x2.CreateTranslation(m_pivot * size);
            return;
        }

        parent.Resolve(out var parentMatrix, out var parentSize);
        PlaceIn(parentSize, parent.m_pivot, out var local, out size);
        localToCanvas = local * parentMatrix;
    }

    /// <summary>The size of a rect with no parent rect: the screen for a screen-space canvas, else its own size delta.</summary>
    internal Vector2 RootSize()
    {
        var canvas = GetComponent<Canvas>();
        return canvas is not null && canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? canvas.ScreenSizeInCanvasUnits() : m_sizeDelta;
    }

    /// <summary>Places this rect inside a parent of the given size and pivot: the matrix from this space to the parent's.</summary>
    internal void PlaceIn(Vector2 parentSize, Vector2 parentPivot, out Matrix3x2 localToParent, out Vector2 size)
    {
        var parentMin = -parentPivot * parentSize;
        var anchorMin = parentMin + (m_anchorMin * parentSize);
        var anchorMax = parentMin + (m_anchorMax * parentSize);
        size = anchorMax - anchorMin + m_sizeDelta;
        var transform = Transform;
        var offset = transform.LocalPosition;
        var pivotPosition = anchorMin + ((anchorMax - anchorMin) * m_pivot) + m_anchoredPosition + new Vector2(offset.X, offset.Y);
        localToParent = Matrix3x2.CreateTranslation(pivotPosition);

        var scale = transform.LocalScale;
        var rotation = transform.LocalRotation;
        var hasScale = scale.X != 1f || scale.Y != 1f;
        var hasRotation = rotation.Z != 0f;
        if (hasScale || hasRotation)
        {
            var around = Matrix3x2.CreateScale(scale.X, scale.Y);
            if (hasRotation)
            {
                // UI turns only about the axis out of the screen.
                around *= Matrix3x2.CreateRotation(2f * MathF.Atan2(rotation.Z, rotation.W));
            }

            localToParent = around * localToParent;
        }
    }

    internal static Canvas? RootCanvasOf(Component component)
    {
        Canvas? found = null;
        for (var t = component.Transform; t is not null; t = t.Parent)
        {
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas is not null)
            {
                found = canvas;
            }
        }

        return found;
    }
}
