using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>
/// Lays out the game screen's HUD around play and tells <see cref="PlayArea"/> how much of the screen
/// it takes: the top row (counter and settings, and on the map the hint line) and the bottom row (the
/// upgrade bar, with the arrows that point at it). The hint line shows on the map only; it sits in the top row between the counter and
/// the settings button when it fits there, else just under the row. Measured again when the window
/// changes size or the view changes between map and level, never every frame.
/// </summary>
public sealed class HudLayout : Behaviour
{
    [SerializeField]
    private RectTransform[] m_topRow = Array.Empty<RectTransform>();

    [SerializeField]
    private RectTransform[] m_bottomRow = Array.Empty<RectTransform>();

    /// <summary>
    /// Elements that come and go beside the rows (the arrows over the upgrade buttons): their room is kept
    /// whether they are up or not, so the view does not jump when one shows.
    /// </summary>
    [SerializeField]
    private RectTransform[] m_reserved = Array.Empty<RectTransform>();

    [SerializeField]
    private RectTransform? m_hint;

    /// <summary>Canvas units kept between the hint and its neighbours.</summary>
    [SerializeField]
    private float m_hintGap = 16f;

    private Vector2 m_measuredScreen;
    private bool m_dirty = true;
    private bool m_mapShown = true;

    /// <summary>Whether the hint line is up: on the map only.</summary>
    public bool HintShown => m_hint is not null && m_hint.GameObject.ActiveSelf;

    protected override void OnEnable()
    {
        GameplayEvents.OnShowMap += ShowMap;
        GameplayEvents.OnShowLevel += ShowLevel;
        // A HUD made after the view was chosen (after a result screen) takes the view the camera is in.
        var camera = FindObjectOfType<CameraController>();
        m_mapShown = camera is null || !camera.IsShowingLevel;
        m_dirty = true;
    }

    protected override void OnDisable()
    {
        GameplayEvents.OnShowMap -= ShowMap;
        GameplayEvents.OnShowLevel -= ShowLevel;
    }

    protected override void Update()
    {
        if (m_dirty || Platform.Input.Input.ScreenSize != m_measuredScreen)
        {
            Measure();
        }
    }

    private void ShowMap()
    {
        m_mapShown = true;
        Measure();
    }

    private void ShowLevel(Vector2Int _)
    {
        m_mapShown = false;
        Measure();
    }

    /// <summary>Places the hint and hands the strips the HUD takes, in screen pixels, to <see cref="PlayArea"/>.</summary>
    public void Measure()
    {
        m_dirty = false;
        var screen = Platform.Input.Input.ScreenSize;
        m_measuredScreen = screen;
        if (m_hint is not null)
        {
            m_hint.GameObject.SetActive(m_mapShown);
            if (m_mapShown)
            {
                PlaceHint();
            }
        }

        var top = 0f;
        foreach (var rect in m_topRow)
        {
            if (Shown(rect))
            {
                top = MathF.Max(top, ScreenBox(rect).Bottom);
            }
        }

        if (m_hint is not null && Shown(m_hint))
        {
            top = MathF.Max(top, ScreenBox(m_hint).Bottom);
        }

        var bottom = 0f;
        foreach (var rect in m_bottomRow)
        {
            if (Shown(rect))
            {
                bottom = MathF.Max(bottom, screen.Y - ScreenBox(rect).Top);
            }
        }

        foreach (var rect in m_reserved)
        {
            if (rect is null || !rect)
            {
                continue;
            }

            var box = ScreenBox(rect);
            if (box.Center.Y < screen.Y * 0.5f)
            {
                top = MathF.Max(top, box.Bottom);
            }
            else
            {
                bottom = MathF.Max(bottom, screen.Y - box.Top);
            }
        }

        PlayArea.SetInsets(top, bottom);
    }

    /// <summary>The rectangle of a HUD element in screen pixels, origin top left.</summary>
    public static ScreenBox ScreenBox(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(MathF.Min(MathF.Min(corners[0].X, corners[1].X), MathF.Min(corners[2].X, corners[3].X)),
            MathF.Min(MathF.Min(corners[0].Y, corners[1].Y), MathF.Min(corners[2].Y, corners[3].Y)));
        var max = new Vector2(MathF.Max(MathF.Max(corners[0].X, corners[1].X), MathF.Max(corners[2].X, corners[3].X)),
            MathF.Max(MathF.Max(corners[0].Y, corners[1].Y), MathF.Max(corners[2].Y, corners[3].Y)));
        return new ScreenBox(min.X, min.Y, max.X, max.Y);
    }

    private static bool Shown(RectTransform? rect) => rect is not null && rect && rect.GameObject.ActiveInHierarchy;

    // In canvas units, y up, like the rects: the room between the top row's left and right groups, and
    // the row's own band; the hint is anchored at the top centre with its pivot on its top edge.
    private void PlaceHint()
    {
        var hint = m_hint!;
        var parent = hint.ParentRect;
        var text = hint.GetComponent<Text>();
        if (parent is null)
        {
            return;
        }

        var canvas = parent.CanvasRect;
        var middle = canvas.Center.X;
        float left = canvas.XMin, right = canvas.XMax, rowTop = float.NegativeInfinity, rowBottom = float.PositiveInfinity;
        foreach (var rect in m_topRow)
        {
            if (!Shown(rect))
            {
                continue;
            }

            var box = rect.CanvasRect;
            if (box.Center.X < middle)
            {
                left = MathF.Max(left, box.XMax);
            }
            else
            {
                right = MathF.Min(right, box.XMin);
            }

            rowTop = MathF.Max(rowTop, box.YMax);
            rowBottom = MathF.Min(rowBottom, box.YMin);
        }

        if (float.IsInfinity(rowTop))
        {
            rowTop = canvas.YMax;
            rowBottom = canvas.YMax;
        }

        var height = hint.Size.Y;
        var needed = (text?.PreferredWidth ?? hint.Size.X) + (2f * m_hintGap);
        float centreX, top, width;
        if (needed <= right - left)
        {
            width = right - left - (2f * m_hintGap);
            centreX = (left + right) * 0.5f;
            top = ((rowTop + rowBottom) * 0.5f) + (height * 0.5f);
        }
        else
        {
            // Too narrow a window for one row: the hint goes under it, across the screen.
            width = canvas.Width - (2f * m_hintGap);
            centreX = middle;
            top = rowBottom - (m_hintGap * 0.5f);
        }

        hint.AnchorMin = new Vector2(0.5f, 1f);
        hint.AnchorMax = new Vector2(0.5f, 1f);
        hint.Pivot = new Vector2(0.5f, 1f);
        hint.SizeDelta = new Vector2(width, height);
        hint.AnchoredPosition = new Vector2(centreX - middle, top - canvas.YMax);
    }
}
