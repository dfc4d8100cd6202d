/*
 * Gives the elements of a debug page their behaviour: buttons, toggles, text lines, input boxes
 * and the notice strip. Each works in two steps: Initialize hands over the UI parts that
 * DebugMenuCreatorTool built, then a config object supplies the texts, colours and callbacks, so
 * Initialize has to come first. User actions arrive through listeners or pointer events and are
 * passed on to the callback in the config. Missing parts or callbacks are skipped rather than
 * reported, so an element that was not set up simply does nothing.
 */
using Tumbleforge.Platform;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace ZDDebug.DebugMenu;

/// <summary>A labelled button of a page.</summary>
public class ZandorDebugButton : Behaviour
{
    protected Text? m_buttonDesc;
    protected Button? m_button;
    protected Image? m_buttonImage;
    protected DebugButtonConfig? m_config;

    public void Initialize(Text buttonDesc, Button button, Image buttonImage)
    {
        m_buttonDesc = buttonDesc;
        m_button = button;
        m_buttonImage = buttonImage;
    }

    /// <summary>
    /// Call this once, after Initialize. Without m_button no listener is attached, and a repeated
    /// call adds the click listener again.
    /// </summary>
    public virtual void Config(DebugButtonConfig settings)
    {
        m_config = settings;
        m_button?.OnClick.AddListener(OnButtonClicked);
        ApplyLook(settings);
    }

    /// <summary>
    /// The callback runs before the tint changes, so if it throws, the button keeps its old pressed
    /// colour.
    /// </summary>
    public virtual void OnButtonClicked()
    {
        m_config?.m_callBack?.Invoke();
        ChangeStateOfButton();
    }

    /// <summary>After a use the button's pressed tint turns grey.</summary>
    public void ChangeStateOfButton()
    {
        if (m_button is not null)
        {
            m_button.Colors.PressedColor = new Color(0.5f, 0.5f, 0.5f);
        }
    }

    public void SetButtonText(string text)
    {
        if (m_buttonDesc is not null)
        {
            m_buttonDesc.Value = text;
        }
    }

    public string GetButtonText() => m_buttonDesc?.Value ?? string.Empty;

    public Button? GetButton() => m_button;

    public Image? GetButtonImage() => m_buttonImage;

    /// <summary>
    /// Separate from Config because the variant with a parameter overrides Config without calling
    /// the base, yet needs the same look.
    /// </summary>
    protected void ApplyLook(DebugButtonConfig settings)
    {
        if (m_buttonDesc is not null)
        {
            m_buttonDesc.Value = settings.m_buttonDesc;
            m_buttonDesc.Alignment = settings.m_alignment;
            m_buttonDesc.Color = settings.m_textColour;
        }

        if (m_buttonImage is not null)
        {
            m_buttonImage.Color = settings.m_buttonColour;
        }
    }
}

/// <summary>A button that passes its parameter to its callback.</summary>
public class ZandorDebugButtonWithParam<T> : ZandorDebugButton
{
    protected T m_buttonParam = default!;
    protected DebugButtonConfigWithParam<T>? m_paramConfig;

    public T Param => m_buttonParam;

    /// <summary>
    /// Repeats the base steps instead of calling them. If the settings are not a
    /// DebugButtonConfigWithParam of the same T, the cast gives null: the button still gets its
    /// look and listener, but the parameter keeps its default and a click does nothing.
    /// </summary>
    public override void Config(DebugButtonConfig settings)
    {
        m_config = settings;
        m_paramConfig = settings as DebugButtonConfigWithParam<T>;
        if (m_paramConfig is not null)
        {
            m_buttonParam = m_paramConfig.m_param;
        }

        m_button?.OnClick.AddListener(OnButtonClicked);
        ApplyLook(settings);
    }

    /// <summary>
    /// Replaces the base click entirely: m_callBack is not invoked and the pressed tint does not
    /// turn grey. The value passed is the one copied in Config, so assigning a new m_param to the
    /// config later has no effect on it.
    /// </summary>
    public override void OnButtonClicked() => m_paramConfig?.m_paramCallback?.Invoke(m_buttonParam);
}

/// <summary>
/// Fixes the parameter type to int; all behaviour is inherited.
/// </summary>
public sealed class ZandorDebugButtonWithIntParam : ZandorDebugButtonWithParam<int>
{
}

/// <summary>An on/off element, tinted by its state.</summary>
public sealed class ZandorDebugToggle : Behaviour
{
    private Text? m_toggleDesc;
    private Button? m_button;
    private Image? m_toggleImage;
    private DebugToggleConfig? m_config;

    /// <summary>
    /// The state is held in the config object itself, so whoever keeps a reference to that config
    /// sees each switch. Without a config the toggle reads as off.
    /// </summary>
    public bool IsOn => m_config?.m_isOn ?? false;

    public string Label => m_toggleDesc?.Value ?? string.Empty;

    public Image? Image => m_toggleImage;

    public void Initialize(Text toggleText, Button toggleButton, Image buttonImage)
    {
        m_toggleDesc = toggleText;
        m_button = toggleButton;
        m_toggleImage = buttonImage;
    }

    /// <summary>
    /// Takes the starting state from the settings and only tints the element; the page's callback
    /// is not called for it. As with the buttons, call it once, after Initialize, since each call
    /// adds a click listener.
    /// </summary>
    public void Config(DebugToggleConfig settings)
    {
        m_config = settings;
        m_button?.OnClick.AddListener(OnToggleSwitched);
        if (m_toggleDesc is not null)
        {
            m_toggleDesc.Value = settings.m_toggleDesc;
            m_toggleDesc.Color = settings.m_textColour;
        }

        UpdateToggleColor();
    }

    /// <summary>Sets the state; <paramref name="saveToDisk"/> tells the page's callback whether the user did it.</summary>
    public void SetToggle(bool isOn, bool saveToDisk)
    {
        // The description doubles as the name the callback receives, so a toggle whose description
        // is empty ignores the switch and keeps its state and colour.
        if (m_config is null || m_config.m_toggleDesc.Length == 0)
        {
            return;
        }

        // State and colour are updated before the callback, which therefore sees the new IsOn.
        // There is no check for an unchanged value: setting "on" twice invokes the callback twice.
        m_config.m_isOn = isOn;
        UpdateToggleColor();
        m_config.m_callBack?.Invoke(m_config.m_toggleDesc, m_config.m_isOn, saveToDisk);
    }

    /// <summary>
    /// A click on an "off" toggle becomes SetToggle(true, true). Code that sets the state without a
    /// user action can pass false for the second argument.
    /// </summary>
    public void OnToggleSwitched() => SetToggle(!IsOn, saveToDisk: true);

    /// <summary>
    /// Changes only the visible label; the callback still gets the description from the config.
    /// </summary>
    public void SetToggleText(string text)
    {
        if (m_toggleDesc is not null)
        {
            m_toggleDesc.Value = text;
        }
    }

    public void UpdateToggleColor()
    {
        if (m_toggleImage is not null && m_config is not null)
        {
            m_toggleImage.Color = m_config.m_isOn ? m_config.m_toggleOnColor : m_config.m_toggleOffColor;
        }
    }
}

/// <summary>A line of text on a page.</summary>
public sealed class ZandorDebugText : Behaviour
{
    private Text? m_text;

    public Text? Text => m_text;

    public void Initialize(Text text) => m_text = text;

    public void Config(DebugTextConfig settings)
    {
        if (m_text is null)
        {
            return;
        }

        m_text.Value = settings.m_textString;
        m_text.Color = settings.m_colour;
        // CreateDebugText makes the text with best fit on, so the upper limit has to move together
        // with the size. SetTextSize does the same.
        m_text.FontSize = settings.m_fontSize;
        m_text.MaxSize = settings.m_fontSize;
        m_text.Alignment = settings.m_alignment;
    }

    public void SetText(string text)
    {
        if (m_text is not null)
        {
            m_text.Value = text;
        }
    }

    public void SetTextSize(int size)
    {
        if (m_text is not null)
        {
            m_text.FontSize = size;
            m_text.MaxSize = size;
        }
    }

    /// <summary>
    /// The tags become part of the stored text, so reading the value back returns them too.
    /// </summary>
    public void SetTextBold(string text) => SetText("<b>" + text + "</b>");
}

/// <summary>A text box on a page; a click on it clears what it holds, Enter hands the text to the page.</summary>
public sealed class ZandorDebugInputField : Behaviour, IPointerClickHandler
{
    private InputField? m_inputField;
    private DebugInputFieldConfig? m_config;

    public InputField? Field => m_inputField;

    public void Initialize(InputField inputField) => m_inputField = inputField;

    public void Config(DebugInputFieldConfig settings)
    {
        m_config = settings;
        if (m_inputField is null)
        {
            return;
        }

        m_inputField.ContentType = settings.m_contentType;
        m_inputField.Text = settings.m_defaultText;
        m_inputField.OnEndEdit.AddListener(OnEndEdit);
    }

    public void OnEndEdit(string value) => m_config?.m_onEndEdit?.Invoke(value);

    /// <summary>
    /// Clears only a field that already has focus when the click is handled, and without notifying
    /// listeners of the change.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_inputField is not null && m_inputField.IsFocused)
        {
            m_inputField.SetTextWithoutNotify(string.Empty);
        }
    }
}

/// <summary>
/// The notice strip at the bottom of the screen. There is one: a new notice replaces the text and starts
/// the timer again; the strip goes away after <see cref="ShowSeconds"/> of real time or when tapped.
/// </summary>
public sealed class ZandorDebugPopUp : Behaviour, IPointerClickHandler
{
    public const float ShowSeconds = 3f;

    private Image? m_image;
    private Text? m_text;
    private DebugPopUpConfig? m_config;
    /// <summary>
    /// Seconds left before the strip goes away; Show refills it and Update counts it down.
    /// </summary>
    private float m_remaining;

    public string Text => m_text?.Value ?? string.Empty;

    public void Initialize(Text text, Image image)
    {
        m_text = text;
        m_image = image;
    }

    public void UpdateConfig(DebugPopUpConfig config)
    {
        m_config = config;
        if (m_text is not null)
        {
            m_text.Value = config.m_text;
        }
    }

    /// <summary>
    /// The timer is refilled before the object is activated, because an Update with the spent value
    /// of the last notice would dismiss the strip at once. A notice arriving 2 seconds into another
    /// resets the 3 seconds, so the strip stays up for 5 in all.
    /// </summary>
    public void Show(DebugPopUpConfig config)
    {
        UpdateConfig(config);
        m_remaining = ShowSeconds;
        if (!GameObject.ActiveSelf)
        {
            GameObject.SetActive(true);
        }
    }

    public void Dismiss()
    {
        if (GameObject.ActiveSelf)
        {
            GameObject.SetActive(false);
        }
    }

    public void OnPointerClick(PointerEventData eventData) => Dismiss();

    protected override void Update()
    {
        // Unscaled time keeps the strip expiring while game time is slowed or stopped. At 60
        // frames a second the 3 seconds take about 180 updates.
        m_remaining -= EngineRuntime.Current.Clock.UnscaledDeltaTime;
        if (m_remaining <= 0f)
        {
            Dismiss();
        }
    }
}
