using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDCore.UI;

/// <summary>
/// The collect, double and triple buttons of a screen that pays earnings, optionally for a rewarded
/// video. It only holds their set-up; the screen that owns it decides what each button does, so it
/// keeps no reward state of its own.
/// </summary>
public sealed class VideoEarningsButtons : Behaviour
{
    /// <summary>Which of the buttons was pressed; also the analytics action of an earnings payment.</summary>
    public enum ButtonTypePressed
    {
        COLLECT = 1,
        DOUBLE = 2,
        TRIPLE = 3,
    }

    [SerializeField]
    private ButtonConfig m_doubleButton = new();

    [SerializeField]
    private ButtonConfig m_tripleButton = new();

    [SerializeField]
    private ButtonConfig m_collectButton = new();

    public ButtonConfig DoubleButton => m_doubleButton;

    public ButtonConfig TripleButton => m_tripleButton;

    public ButtonConfig CollectButton => m_collectButton;

    /// <summary>One button as set up in the editor: its animator, label, clickable part and the graphic shown or hidden.</summary>
    [Serializable]
    public sealed class ButtonConfig
    {
        public UIAnimator? m_anim;
        public Text? m_text;
        public Button? m_button;
        public Graphic? m_visual;

        public void PlayAnimation(string anim) => m_anim?.PlayAnimation(anim);

        public void SetActive(bool active) => m_visual?.GameObject.SetActive(active);

        public void SetButtonText(string text)
        {
            if (m_text is not null)
            {
                m_text.Value = text;
            }
        }

        public void SetButtonInteractable(bool interactable)
        {
            if (m_button is not null)
            {
                m_button.Interactable = interactable;
            }
        }
    }
}
