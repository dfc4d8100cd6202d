using Tumbleforge.Platform.Scene;
using ZDCore.UI;
using ZDGameplay;

/// <summary>The first-time hint of a capture scene: it leaves while the screen is held, comes back on release, and goes for good on completion.</summary>
public sealed class CPIFTUE : Behaviour
{
    public const string ANIM_CPI_FTUE_IN = "CPI_FTUE_In";
    public const string ANIM_CPI_FTUE_OUT = "CPI_FTUE_Out";

    private UIAnimator? m_uiAnimator;

    protected override void Awake()
    {
        m_uiAnimator = GetComponent<UIAnimator>();
        m_uiAnimator?.PlayAnimation(ANIM_CPI_FTUE_IN);
        CPICompletedEvent.CPILevelComplete += CPICompletedEvent_CPILevelComplete;
        TouchArea.Input += Event_Input;
    }

    protected override void OnDestroy()
    {
        CPICompletedEvent.CPILevelComplete -= CPICompletedEvent_CPILevelComplete;
        TouchArea.Input -= Event_Input;
    }

    public void Event_Input(PressType press) =>
        m_uiAnimator?.PlayAnimation(press == PressType.DOWN ? ANIM_CPI_FTUE_OUT : ANIM_CPI_FTUE_IN);

    public void CPICompletedEvent_CPILevelComplete() => GameObject.SetActive(false);
}
