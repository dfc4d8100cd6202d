using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

public enum SelectableTransition
{
    None,

    /// <summary>Fade the target graphic's tint to the colour of the state.</summary>
    ColorTint,
}

/// <summary>
/// The base of the pointer-driven controls. It shows its state (normal, highlighted under the mouse,
/// pressed, disabled) by fading its target graphic's tint. Not interactable, or under a canvas group
/// that is not, it shows disabled and ignores the pointer, though its graphic still stops the pointer
/// from reaching what is behind it. Subclasses that override the pointer hooks must call the base.
/// </summary>
public class Selectable : Behaviour
{
    [SerializeField]
    private bool m_interactable = true;

    [SerializeField]
    private SelectableTransition m_transition = SelectableTransition.ColorTint;

    [SerializeField]
    private ColorBlock m_colors = new();

    [SerializeField]
    private Graphic? m_targetGraphic;

    private bool _pressed;
    private bool _stateShown;

    public bool Interactable
    {
        get => m_interactable;
        set => m_interactable = value;
    }

    public SelectableTransition Transition
    {
        get => m_transition;
        set => m_transition = value;
    }

    public ColorBlock Colors
    {
        get => m_colors;
        set => m_colors = value ?? new ColorBlock();
    }

    /// <summary>The graphic the transition tints; the graphic on this object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => m_targetGraphic ??= GetComponent<Graphic>();
        set => m_targetGraphic = value;
    }

    public SelectionState CurrentState { get; private set; }

    /// <summary>Held down after a press that started on it.</summary>
    public bool IsPressed => _pressed;

    /// <summary>Interactable itself and under no canvas group that says otherwise.</summary>
    public bool IsInteractable() => m_interactable && CanvasGroup.Evaluate(GameObject).Interactable;

    protected internal override void OnEnable()
    {
        _stateShown = false;
        UiSystem.Current.Add(this);
        Refresh(hovered: false, instant: true);
    }

    protected internal override void OnDisable()
    {
        UiSystem.Current.Remove(this);
        _pressed = false;
        if (m_transition == SelectableTransition.ColorTint && TargetGraphic is { } graphic && EngineObject.IsAlive(graphic))
        {
            graphic.SetTint(Mathematics.Color.White);
        }
    }

    protected internal override void OnPointerDown(PointerEventData pointer)
    {
        if (IsInteractable())
        {
            _pressed = true;
        }
    }

    protected internal override void OnPointerUp(PointerEventData pointer) => _pressed = false;

    /// <summary>Works out the state from the pointer and shows it (called by the UI system every frame).</summary>
    internal void Refresh(bool hovered, bool instant)
    {
        var state = !IsInteractable() ? SelectionState.Disabled
            : _pressed && hovered ? SelectionState.Pressed
            : hovered ? SelectionState.Highlighted
            : SelectionState.Normal;
        if (state == CurrentState && _stateShown)
        {
            return;
        }

        CurrentState = state;
        _stateShown = true;
        if (!IsInteractable())
        {
            _pressed = false;
        }

        OnStateChanged(state, instant);
    }

    protected virtual void OnStateChanged(SelectionState state, bool instant)
    {
        if (m_transition != SelectableTransition.ColorTint || TargetGraphic is not { } graphic || !EngineObject.IsAlive(graphic))
        {
            return;
        }

        graphic.CrossFadeColor(m_colors.For(state), instant ? 0f : m_colors.FadeDuration, ignoreTimeScale: true, useAlpha: true);
    }
}
