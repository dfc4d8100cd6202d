using System.Numerics;
using Tumbleforge.Platform.Scene;
using ZDGameplay;
using Time = Tumbleforge.Platform.Timing.Time;

/// <summary>
/// Raises an event for a fast, long enough flick of finger 0 in one of the four screen directions
/// (within <c>m_maxAngleDiff</c> of it). Distances are in screen pixels, speeds in pixels per second.
/// </summary>
public sealed class SwipeDetector : Behaviour
{
    private const float RAD_TO_DEG = 57.29578f;

    [SerializeField]
    private float m_maxAngleDiff = 45f;

    [SerializeField]
    private float m_minDist = 60f;

    [SerializeField]
    private float m_minSpeed = 1500f;

    [SerializeField]
    private EditorEvent m_onSwipeUp = new();

    [SerializeField]
    private EditorEvent m_onSwipeDown = new();

    [SerializeField]
    private EditorEvent m_onSwipeLeft = new();

    [SerializeField]
    private EditorEvent m_onSwipeRight = new();

    private Vector2 m_startPos;
    private float m_mouseDownTime;

    public EditorEvent OnSwipeUp => m_onSwipeUp;

    public EditorEvent OnSwipeDown => m_onSwipeDown;

    public EditorEvent OnSwipeLeft => m_onSwipeLeft;

    public EditorEvent OnSwipeRight => m_onSwipeRight;

    protected override void Update()
    {
        if (ZDInput.GetMouseButtonDown(0))
        {
            var start = TouchScreen.PointerPosition;
            m_startPos = new Vector2(start.X, start.Y);
            m_mouseDownTime = Time.TimeSinceStart;
        }

        if (ZDInput.GetMouseButtonUp(0))
        {
            var end = TouchScreen.PointerPosition;
            Detect(new Vector2(end.X, end.Y) - m_startPos, Time.TimeSinceStart - m_mouseDownTime);
        }
    }

    /// <summary>Judges one finished stroke of <paramref name="delta"/> pixels (y up) that took <paramref name="seconds"/>.</summary>
    public void Detect(Vector2 delta, float seconds)
    {
        var distance = delta.Length();
        if (!(distance / seconds > m_minSpeed) || !(distance > m_minDist))
        {
            return;
        }

        var n = delta / distance;
        var a = AngleTo(n, new Vector2(-1f, 0f));
        if (a < m_maxAngleDiff)
        {
            // A stroke towards screen-left is a left swipe.
            m_onSwipeLeft.Invoke();
        }
        else if (180f - a < m_maxAngleDiff)
        {
            m_onSwipeRight.Invoke();
        }
        else
        {
            var b = AngleTo(n, new Vector2(0f, 1f));
            if (b < m_maxAngleDiff)
            {
                m_onSwipeUp.Invoke();
            }
            else if (180f - b < m_maxAngleDiff)
            {
                m_onSwipeDown.Invoke();
            }
        }
    }

    private static float AngleTo(Vector2 n, Vector2 axis) => MathF.Acos(Math.Clamp(Vector2.Dot(n, axis), -1f, 1f)) * RAD_TO_DEG;
}
