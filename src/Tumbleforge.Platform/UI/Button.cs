using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

/// <summary>A selectable that runs its wired calls and listeners when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [SerializeField]
    private EditorEvent m_onClick = new();

    /// <summary>Calls wired in content plus listeners added in code.</summary>
    public EditorEvent OnClick
    {
        get => m_onClick;
        set => m_onClick = value ?? new EditorEvent();
    }

    public virtual void OnPointerClick(PointerEventData pointer)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            m_onClick.Invoke();
        }
    }
}
