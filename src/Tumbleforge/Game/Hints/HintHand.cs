using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Gameplay;

/// <summary>
/// The pointing hand of the first-time hints: its fingertip sits on its rect's pivot. Pressing shrinks
/// it a little and opens a ring round the fingertip, as a finger on glass would.
/// </summary>
internal sealed class HintHand
{
    private const float PRESSED_SCALE = 0.85f;

    private readonly SceneObject? m_hand;
    private readonly RectTransform? m_rect;
    private readonly CanvasGroup? m_group;
    private readonly Transform? m_touch;

    public HintHand(SceneObject? hand)
    {
        m_hand = hand;
        m_rect = hand?.GetComponent<RectTransform>();
        m_group = hand?.GetComponent<CanvasGroup>();
        m_touch = hand?.Transform.Find("Touch");
        Show(false);
    }

    public bool IsShowing => m_hand is { ActiveSelf: true };

    public Vector2 Position => m_rect?.AnchoredPosition ?? Vector2.Zero;

    public void Show(bool show)
    {
        if (m_hand is not null && m_hand.ActiveSelf != show)
        {
            m_hand.SetActive(show);
        }
    }

    /// <summary>Puts the fingertip at <paramref name="position"/>, pressed by <paramref name="press"/> (0 to 1), seen by <paramref name="alpha"/>.</summary>
    public void Pose(Vector2 position, float press, float alpha, float grow = 0f)
    {
        if (m_rect is null)
        {
            return;
        }

        m_rect.AnchoredPosition = position;
        var scale = (1f + grow) * (1f - ((1f - PRESSED_SCALE) * press));
        m_rect.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (m_touch is not null)
        {
            var ring = press > 0f ? 0.5f + (0.7f * press) : 0f;
            m_touch.LocalScale = new Vector3(ring, ring, 1f);
        }

        if (m_group is not null)
        {
            m_group.Alpha = alpha;
        }
    }
}
