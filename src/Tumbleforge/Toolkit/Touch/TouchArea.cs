using Tumbleforge.Platform;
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
    private static InputEvent? s_input;
    private static EngineRuntime? s_runtime;

    [SerializeField]
    private bool m_supportMultiTouch = true;

    private int m_lastTouchID = -1;

    // Fingers that went down on the area (bit n for finger n), so a lift of any other finger is ignored.
    private ulong _fingersDown;

    /// <summary>DOWN when the surface is pressed, UP when it is let go.</summary>
    public static event InputEvent Input
    {
        add
        {
            Sync();
            s_input += value;
        }

        remove
        {
            Sync();
            s_input -= value;
        }
    }

    public static bool IsInputDown
    {
        get
        {
            Sync();
            return s_pressed;
        }
    }

    public bool SupportMultiTouch
    {
        get => m_supportMultiTouch;
        set => m_supportMultiTouch = value;
    }

    /// <summary>Forgets every listener and the press (a fresh run or test starts from nothing).</summary>
    public static void ClearAllListeners()
    {
        s_input = null;
        s_pressed = false;
    }

    public static void SendInputEvent(PressType press)
    {
        Sync();
        s_input?.Invoke(press);
    }

    public static void DownActions()
    {
        Sync();
        s_pressed = true;
        SendInputEvent(PressType.DOWN);
    }

    public static void UpActions()
    {
        Sync();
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

    // As a user-interface element the area takes the presses the interface routes to it, so a button
    // laid over it keeps its own taps; as a plain object it takes every finger on the screen.
    private bool IsInterfaceElement { get; set; }

    protected override void Awake() => IsInterfaceElement = GameObject.GetComponent<Tumbleforge.Platform.UI.RectTransform>() is not null;

    protected override void OnPointerDown(PointerEventData pointer)
    {
        if (IsInterfaceElement)
        {
            PointerDown(pointer.Button);
        }
    }

    protected override void OnPointerUp(PointerEventData pointer)
    {
        if (IsInterfaceElement)
        {
            PointerUp(pointer.Button);
        }
    }

    protected override void Update()
    {
        if (IsInterfaceElement)
        {
            return;
        }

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

    // Listeners and the press belong to one engine run; the next run (a new game, the next test) starts clean.
    private static void Sync()
    {
        var current = EngineRuntime.Current;
        if (!ReferenceEquals(s_runtime, current))
        {
            s_runtime = current;
            s_input = null;
            s_pressed = false;
        }
    }

    private static ulong Bit(int pointerId) => (uint)pointerId < 64 ? 1UL << pointerId : 0UL;
}
