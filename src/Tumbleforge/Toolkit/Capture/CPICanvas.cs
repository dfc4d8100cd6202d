/*
 * Hides the completion screen on Awake and shows it once CPICompletedEvent signals completion.
 */
using Tumbleforge.Platform.Scene;

/// <summary>Shows the capture scene's completion screen when the level-complete signal comes.</summary>
public sealed class CPICanvas : Behaviour
{
    [SerializeField]
    private SceneObject? m_levelCompleteScreen;

    protected override void Awake()
    {
        m_levelCompleteScreen?.SetActive(false);
        CPICompletedEvent.CPILevelComplete += CPICompletedEvent_CPILevelComplete;
    }

    /// <summary>
    /// The event is static, so without this it would keep a reference to the destroyed canvas and
    /// still call it.
    /// </summary>
    protected override void OnDestroy() => CPICompletedEvent.CPILevelComplete -= CPICompletedEvent_CPILevelComplete;

    public void CPICompletedEvent_CPILevelComplete() => m_levelCompleteScreen?.SetActive(true);
}
