using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

public enum ToggleTransition
{
    None,

    /// <summary>The on-graphic fades in and out over the colour block's fade duration.</summary>
    Fade,
}

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>. The optional
/// <see cref="Graphic"/> (a checkmark) shows while on. A switch whose handle slides is game code moving the
/// handle's <see cref="RectTransform.AnchoredPosition"/> from <see cref="OnValueChanged"/>.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField]
    private bool m_isOn = true;

    [SerializeField]
    private Graphic? m_graphic;

    [SerializeField]
    private ToggleTransition m_toggleTransition = ToggleTransition.Fade;

    [SerializeField]
    private ToggleGroup? m_group;

    [SerializeField]
    private EditorEvent<bool> m_onValueChanged = new();

    public bool IsOn
    {
        get => m_isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic
    {
        get => m_graphic;
        set
        {
            m_graphic = value;
            ShowGraphic(instant: true);
        }
    }

    public ToggleTransition ToggleTransition
    {
        get => m_toggleTransition;
        set => m_toggleTransition = value;
    }

    /// <summary>The group in which at most one toggle is on.</summary>
    public ToggleGroup? Group
    {
        get => m_group;
        set
        {
            m_group?.Unregister(this);
            m_group = value;
            if (IsActiveAndEnabled)
            {
                value?.Register(this);
            }
        }
    }

    public EditorEvent<bool> OnValueChanged
    {
        get => m_onValueChanged;
        set => m_onValueChanged = value ?? new EditorEvent<bool>();
    }

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/> (for restoring saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData pointer)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        if (m_isOn && m_group is { AllowSwitchOff: false } && EngineObject.IsAlive(m_group))
        {
            // The one toggle on in a group that must keep one on stays on.
            return;
        }

        IsOn = !m_isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (EngineObject.IsAlive(m_group))
        {
            m_group!.Register(this);
        }

        ShowGraphic(instant: true);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (EngineObject.IsAlive(m_group))
        {
            m_group!.Unregister(this);
        }
    }

    private void Set(bool value, bool notify)
    {
        if (m_isOn == value)
        {
            return;
        }

        m_isOn = value;
        if (value && EngineObject.IsAlive(m_group) && IsActiveAndEnabled)
        {
            m_group!.TurnOthersOff(this);
        }

        ShowGraphic(instant: m_toggleTransition == ToggleTransition.None);
        if (notify)
        {
            m_onValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic(bool instant)
    {
        if (!EngineObject.IsAlive(m_graphic))
        {
            return;
        }

        m_graphic!.CrossFadeAlpha(m_isOn ? 1f : 0f, instant ? 0f : Colors.FadeDuration, ignoreTimeScale: true);
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    [SerializeField]
    private bool m_allowSwitchOff;

    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff
    {
        get => m_allowSwitchOff;
        set => m_allowSwitchOff = value;
    }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        foreach (var toggle in _toggles)
        {
            if (toggle.IsOn)
            {
                return true;
            }
        }

        return false;
    }

    internal void Register(Toggle toggle)
    {
        if (_toggles.Contains(toggle))
        {
            return;
        }

        _toggles.Add(toggle);
        if (toggle.IsOn)
        {
            TurnOthersOff(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void TurnOthersOff(Toggle keep)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            var other = _toggles[i];
            if (other != keep && other.IsOn)
            {
                other.IsOn = false;
            }
        }
    }
}
