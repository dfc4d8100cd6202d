using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Platform.Tests.UI;

/// <summary>
/// A list of many fixed-height rows shown through a few pooled row objects: the content is as tall as all
/// rows, and each frame the pool is moved to the rows at the scroll position, as the log console does.
/// </summary>
public sealed class VirtualListFixture : Behaviour
{
    private readonly List<RectTransform> _pool = new();
    private int _first = -1;

    public RectTransform? Content { get; set; }

    public int RowCount { get; set; }

    public float RowHeight { get; set; } = 30f;

    /// <summary>The row shown by the first pooled object.</summary>
    public int FirstShown => _first;

    public void Fill(int poolSize)
    {
        Content!.SizeDelta = new Vector2(Content.SizeDelta.X, RowCount * RowHeight);
        for (var i = 0; i < poolSize; i++)
        {
            var row = UiTestScene.Rect(Content.GameObject, "Row" + i, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, RowHeight - 2));
            row.GameObject.AddComponent<Image>();
            _pool.Add(row);
        }
    }

    protected internal override void LateUpdate()
    {
        var first = Math.Clamp((int)(Content!.AnchoredPosition.Y / RowHeight), 0, Math.Max(0, RowCount - _pool.Count));
        if (first == _first)
        {
            return;
        }

        _first = first;
        for (var i = 0; i < _pool.Count; i++)
        {
            _pool[i].AnchoredPosition = new Vector2(0, -(first + i) * RowHeight);
        }
    }
}
