using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Scene;
using PlatformInput = Tumbleforge.Platform.Input.Input;

namespace ZDGameplay;

public enum PressType
{
    DOWN = 0,
    UP = 1,
}

public delegate void InputEvent(PressType press);

/// <summary>
/// The touch surface: turns fingers going down and up on the screen into one global press signal that
/// every touch controller listens to. Without multi-touch only the finger that pressed first can end
/// the press; with it, the first finger to lift ends it for all.
/// </summary>
public sealed class TouchArea : Behaviour
{
    private static bool s_pressed;

    [SerializeField]
    private bool m_supportMultiTouch = true;

    private int m_lastTouchID = -1;

    // Fingers that went down on the area (bit n for finger n), so a lift of any other finger is ignored.
    private ulong _fingersDown;

    public static event InputEvent? Input;

    public static bool IsInputDown => s_pressed;

    public bool SupportMultiTouch
    {
        get => m_supportMultiTouch;
        set => m_supportMultiTouch = value;
    }

    /// <summary>Forgets every listener and the press (a fresh run or test starts from nothing).</summary>
    public static void ClearAllListeners()
    {
        Input = null;
        s_pressed = false;
    }

    public static void SendInputEvent(PressType press) => Input?.Invoke(press);

    public static void DownActions()
    {
        s_pressed = true;
        SendInputEvent(PressType.DOWN);
    }

    public static void UpActions()
    {
        s_pressed = false;
        SendInputEvent(PressType.UP);
    }

    /// <summary>A finger went down on the area.</summary>
    public void PointerDown(int pointerId)
    {
        if (!m_supportMultiTouch)
        {
            if (s_pressed)
            {
                return;
            }

            m_lastTouchID = pointerId;
        }

        _fingersDown |= Bit(pointerId);
        DownActions();
    }

    /// <summary>A finger lifted; only one that went down on the area counts.</summary>
    public void PointerUp(int pointerId)
    {
        var wentDownHere = (_fingersDown & Bit(pointerId)) != 0;
        _fingersDown &= ~Bit(pointerId);
        if (!wentDownHere)
        {
            return;
        }

        if (m_supportMultiTouch || pointerId == m_lastTouchID)
        {
            UpActions();
        }
    }

    protected override void Update()
    {
        for (var i = 0; i < PlatformInput.TouchCount; i++)
        {
            var touch = PlatformInput.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    PointerDown(touch.FingerId);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    PointerUp(touch.FingerId);
                    break;
            }
        }
    }

    protected override void OnDisable()
    {
        _fingersDown = 0;
        if (s_pressed)
        {
            UpActions();
        }
    }

    private static ulong Bit(int pointerId) => (uint)pointerId < 64 ? 1UL << pointerId : 0UL;
}
