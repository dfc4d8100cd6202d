/*
 * Keeps a scroll handle in step with a ConsoleRowList without taking any input. Create builds the
 * track and handle and puts the component on the panel, not on the track, so hiding the track
 * leaves the component's own object active. Each LateUpdate reads the list's offset and viewport
 * height, turns them into fractions of the track and writes them as anchors.
 */
using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDDebug.DebugMenu;

namespace ZDDebug.Console;

/// <summary>
/// A thin bar on the console panel's right edge showing which part of the list is in view: the handle is
/// the view's share of the list (never under 4 % of the track) and hidden when everything fits.
/// </summary>
public sealed class ConsoleScrollIndicator : Behaviour
{
    public const float SCROLLBAR_MIN_HEIGHT = 0.04f;
    public const float SCROLLBAR_WIDTH = 16f;

    private ConsoleRowList? m_list;
    private RectTransform? m_handle;
    private SceneObject? m_track;
    /// <summary>
    /// Start at -1, which no computed start or size can equal, so the first LateUpdate places the
    /// handle.
    /// </summary>
    private float m_shownStart = -1f;
    private float m_shownSize = -1f;

    public static ConsoleScrollIndicator Create(SceneObject panel, ConsoleRowList list)
    {
        var track = DebugUi.Child(panel, "VerticalScrollbar");
        track.AnchorMin = new Vector2(1f, 0f);
        track.AnchorMax = Vector2.One;
        track.Pivot = new Vector2(1f, 0.5f);
        track.OffsetMin = new Vector2(-SCROLLBAR_WIDTH - 6f, 10f);
        track.OffsetMax = new Vector2(-6f, -10f);
        DebugUi.AddImage(track, DebugUi.Rgba(255, 255, 255, 15), raycastTarget: false);
        var handle = DebugUi.Child(track.GameObject, "Handle");
        DebugUi.AddImage(handle, DebugUi.Rgba(255, 161, 0), raycastTarget: false);
        var indicator = panel.AddComponent<ConsoleScrollIndicator>();
        indicator.m_list = list;
        indicator.m_handle = handle;
        indicator.m_track = track.GameObject;
        return indicator;
    }

    protected override void LateUpdate()
    {
        if (m_list is null || m_handle is null || m_track is null)
        {
            return;
        }

        // MaxScrollOffset stops at 0, so a list shorter than its viewport gives content equal to
        // the view and a size of 1.
        var content = m_list.MaxScrollOffset + m_list.Viewport.Size.Y;
        var size = content <= 0f ? 1f : Math.Clamp(m_list.Viewport.Size.Y / content, 0f, 1f);
        var fits = size >= 1f;
        if (m_track.ActiveSelf == fits)
        {
            m_track.SetActive(!fits);
        }

        size = MathF.Max(size, SCROLLBAR_MIN_HEIGHT);
        // Scaling by 1 - size keeps the handle inside the track: with view 500, content 2000 and
        // offset 1500, size is 0.25 and start 0.75.
        var start = m_list.MaxScrollOffset <= 0f ? 0f : (m_list.ScrollOffset / m_list.MaxScrollOffset) * (1f - size);
        if (start != m_shownStart || size != m_shownSize)
        {
            m_shownStart = start;
            m_shownSize = size;
            // Anchors count up from the bottom while start counts down from the top, hence the
            // subtraction.
            m_handle.AnchorMin = new Vector2(0f, 1f - start - size);
            m_handle.AnchorMax = new Vector2(1f, 1f - start);
            m_handle.OffsetMin = Vector2.Zero;
            m_handle.OffsetMax = Vector2.Zero;
        }
    }
}
