/*
 * Turns the global press signal from TouchArea into a stick value for one registered target. A
 * DOWN event records the base point, each Update or FixedUpdate then measures the finger against
 * it, applies the dead zone and the size limit, moves the visuals and reports, and an UP event
 * stops the target and hides the visuals. Events are ignored without a target or before Start has
 * enabled input. Pointer positions stay in y-up pixels until they are placed on the canvas.
 */
using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace ZDGameplay;

/// <summary>
/// An on-screen stick: while the touch area is pressed, the finger's offset from where it went down,
/// as a share of the screen width, is reported to the registered controllable, reaching
/// ±<see cref="Factor"/> at full deflection. Optionally the stick's base follows a finger pulled beyond it.
/// </summary>
public sealed class VirtualJoystick : Behaviour
{
    [SerializeField]
    private float m_joystickSize = 0.2f;

    [SerializeField]
    private float m_deadZone = 0.05f;

    [SerializeField]
    private float m_factor = 1f;

    [SerializeField]
    private bool m_followInput;

    [SerializeField]
    private bool m_deadZoneOnlyOnFirstDrag = true;

    [SerializeField]
    private Canvas? m_canvas;

    [SerializeField]
    private RectTransform? m_uiVisuals;

    [SerializeField]
    private RectTransform? m_uiHandle;

    private IJoyControllable? m_controllable;
    private bool m_mouseDown;
    private Vector3 m_initialMousePress;
    private Vector3 m_screenOffset;
    /// <summary>
    /// Set once the finger leaves the dead zone. It then lasts until release, unless the dead zone
    /// applies throughout the drag, in which case returning inside clears it.
    /// </summary>
    private bool m_moving;

    [SerializeField]
    private bool m_updateInFixedUpdate;

    private bool m_inputEnabled;

    private readonly InputEvent _onInput;

    public VirtualJoystick() => _onInput = OnInput;

    public float Factor => m_factor;

    public float JoystickSize => m_joystickSize;

    public bool IsPressed => m_mouseDown;

    public bool IsMoving => m_moving;

    /// <summary>Where the stick's base is, in y-up screen pixels.</summary>
    public Vector3 BasePosition => m_initialMousePress;

    /// <summary>The handle's offset from the base, in pixels.</summary>
    public Vector3 ScreenOffset => m_screenOffset;

    /// <summary>
    /// Overwrites the serialized update mode too: leaving out the second argument selects Update.
    /// </summary>
    public void RegisterControllable(IJoyControllable controllable, bool updateInFixedUpdate = false)
    {
        m_controllable = controllable;
        m_updateInFixedUpdate = updateInFixedUpdate;
    }

    public void DeregisterControllble() => m_controllable = null;

    public void RegisterUIVisuals(RectTransform backVisual, RectTransform handleVisual, Canvas canvas)
    {
        m_uiVisuals = backVisual;
        m_uiHandle = handleVisual;
        m_canvas = canvas;
        if (m_mouseDown)
        {
            UIVisualSet();
        }
        else
        {
            UIVisualHide();
        }
    }

    public void ResetStickPosition()
    {
        m_controllable?.ControlChanged(Vector2.Zero);
        m_initialMousePress = TouchScreen.PointerPosition;
        m_screenOffset = Vector3.Zero;
        UIVisualSet();
    }

    /// <summary>
    /// Disabling during a press ends it, so the target still gets its ControlStop. Enabling again
    /// does not resume a held finger; the next DOWN event does.
    /// </summary>
    public void ToggleInputEnabled(bool inputEnabled)
    {
        m_inputEnabled = inputEnabled;
        if (!inputEnabled && m_mouseDown)
        {
            UpActions();
        }
    }

    public void UpdateFollowDistance(float followDistance) => m_joystickSize = followDistance;

    protected override void OnEnable() => TouchArea.Input += _onInput;

    protected override void Start()
    {
        // A target registered before Start wins over one found on the same object.
        m_controllable ??= GetComponent<IJoyControllable>();
        // Calls DownActions directly because OnInput rejects events until input is enabled below.
        if (m_controllable is not null && TouchArea.IsInputDown)
        {
            DownActions();
        }

        m_inputEnabled = true;
        if (!m_mouseDown)
        {
            UIVisualHide();
        }
    }

    protected override void OnDisable()
    {
        // The target must be told before the flag is cleared; the cleared flag then keeps
        // OnDestroy from sending a second stop.
        if (m_mouseDown)
        {
            m_controllable?.ControlStop();
        }

        TouchArea.Input -= _onInput;
        m_mouseDown = false;
        m_moving = false;
    }

    protected override void OnDestroy()
    {
        if (m_mouseDown)
        {
            m_controllable?.ControlStop();
        }
    }

    protected override void Update()
    {
        if (!m_updateInFixedUpdate && m_mouseDown && m_controllable is not null)
        {
            UpdateJoystick();
        }
    }

    protected override void FixedUpdate()
    {
        if (m_updateInFixedUpdate && m_mouseDown && m_controllable is not null)
        {
            UpdateJoystick();
        }
    }

    public void DownActions()
    {
        m_mouseDown = true;
        m_controllable?.ControlStart();
        m_initialMousePress = TouchScreen.PointerPosition;
        m_screenOffset = Vector3.Zero;
        UIVisualSet();
    }

    public void UpActions()
    {
        m_mouseDown = false;
        m_moving = false;
        m_controllable?.ControlStop();
        UIVisualHide();
    }

    public void UpdateJoystick()
    {
        var width = TouchScreen.Width;
        var pointer = TouchScreen.PointerPosition;
        // Both axes are divided by the width, so equal finger travel counts the same in either
        // direction.
        var d = (pointer - m_initialMousePress) / width;
        m_screenOffset = pointer - m_initialMousePress;
        var m = d.Length();
        if (m > m_deadZone)
        {
            m_moving = true;
        }
        else if (!m_deadZoneOnlyOnFirstDrag)
        {
            m_moving = false;
            m_controllable?.ControlChanged(Vector2.Zero);
            UIVisualSet();
            return;
        }
        else if (!m_moving)
        {
            // Still inside the first dead zone: nothing is reported and the handle is not redrawn.
            return;
        }

        // Limits the length but keeps the direction. With size 0.2 and a width of 1000, a finger
        // 300 pixels to the right gives d = 0.2 and a handle offset of 200 pixels.
        if (m > m_joystickSize)
        {
            d = d / m * m_joystickSize;
            m_screenOffset = d * width;
            if (m_followInput)
            {
                // In that example the base moves 100 pixels right, leaving the finger exactly at
                // full deflection.
                m_initialMousePress = pointer - m_screenOffset;
            }
        }

        UIVisualSet();
        // At size 0 the limit above has already made d zero, so dividing by 1 reports zero instead
        // of NaN.
        var size = m_joystickSize > 0f ? m_joystickSize : 1f;
        // With size 0.2 and factor 1, a 100-pixel pull on a 1000-pixel width reports 0.1 / 0.2 =
        // 0.5.
        m_controllable?.ControlChanged(new Vector2(m_factor * d.X / size, m_factor * d.Y / size));
    }

    public void UIVisualSet()
    {
        if (m_canvas is null || m_uiVisuals is null || m_uiHandle is null)
        {
            return;
        }

        var handle = m_followInput ? TouchScreen.PointerPosition : m_initialMousePress + m_screenOffset;
        Place(m_uiVisuals, m_initialMousePress);
        Place(m_uiHandle, handle);
    }

    public void UIVisualHide()
    {
        m_uiVisuals?.GameObject.SetActive(false);
        m_uiHandle?.GameObject.SetActive(false);
    }

    /// <summary>
    /// UP is dropped under the same conditions as DOWN; ToggleInputEnabled has by then ended a
    /// running press itself.
    /// </summary>
    private void OnInput(PressType press)
    {
        if (m_controllable is null || !m_inputEnabled)
        {
            return;
        }

        if (press == PressType.DOWN)
        {
            DownActions();
        }
        else
        {
            UpActions();
        }
    }

    /// <summary>
    /// Relies on UIVisualSet having checked the canvas. If the point cannot be converted, the
    /// visual is shown where it last stood.
    /// </summary>
    private void Place(RectTransform visual, Vector3 pointer)
    {
        visual.GameObject.SetActive(true);
        if (m_canvas!.ScreenToCanvasPoint(TouchScreen.ToEngineScreen(pointer), out var canvasPoint))
        {
            // Canvas points start at the canvas's bottom-left corner; so do the visual's anchors.
            visual.AnchorMin = Vector2.Zero;
            visual.AnchorMax = Vector2.Zero;
            visual.AnchoredPosition = canvasPoint;
        }
    }
}
