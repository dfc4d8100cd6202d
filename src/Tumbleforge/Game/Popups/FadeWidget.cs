/*
 * Runs timed fades on a canvas group's alpha, with a background image's colour moving alongside.
 * Fade settles the easing and duration, then LerpVisuals starts one coroutine per visual and keeps
 * the handles, so that a later fade or destruction can stop them. The canvas fade alone reports
 * completion. The splash overlay here does no fading: it sets itself opaque and waits for the
 * level-generated event to destroy it.
 */
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.UI;

namespace ZDGameplay;

/// <summary>Fades a canvas group (and optionally a background image's colour) in or out.</summary>
public sealed class FadeWidget : Behaviour
{
    public enum FadeAction
    {
        NOTHING = 0,
        FADE_IN = 1,
        FADE_OUT = 2,
    }

    [SerializeField]
    private Color m_opaqueColor = Color.Black;

    [SerializeField]
    private Color m_transparentColor = Color.Clear;

    [SerializeField]
    private Image? m_backgroundImage;

    [SerializeField]
    private int m_fadeTimeMs = 300;

    [SerializeField]
    private ZDEase.Type m_fadeType = ZDEase.Type.LINEAR;

    [SerializeField]
    private FadeAction m_fadeActionOnStart;

    private CanvasGroup? m_canvasGroup;
    private RoutineHandle m_canvasFadeCoroutine;
    private RoutineHandle m_imageColorCoroutine;

    protected override void Start()
    {
        m_canvasGroup = GetComponent<CanvasGroup>();
        // NONE and -1 select the serialized easing and duration. With the default start action,
        // NOTHING, the object is hidden straight away.
        Fade(m_fadeActionOnStart, null, ZDEase.Type.NONE, -1, false);
    }

    public void Fade(FadeAction fadeAction, Action? fadeCompleteCallback, ZDEase.Type easeType, int timeOverrideMs, bool unscaledTime)
    {
        var ease = easeType == ZDEase.Type.NONE ? m_fadeType : easeType;
        // Milliseconds become seconds: -1 falls back to the default 300 and gives 0.3, while 0
        // counts as a real override and gives 0.
        var seconds = (timeOverrideMs >= 0 ? timeOverrideMs : m_fadeTimeMs) / 1000f;
        switch (fadeAction)
        {
            case FadeAction.FADE_OUT:
                GameObject.SetActive(true);
                // Hiding comes first, so the caller's callback finds the object inactive with its
                // alpha at 0.
                LerpVisuals(1f, 0f, m_opaqueColor, m_transparentColor, seconds, ease, () =>
                {
                    Hide();
                    fadeCompleteCallback?.Invoke();
                }, unscaledTime);
                break;
            case FadeAction.FADE_IN:
                GameObject.SetActive(true);
                LerpVisuals(0f, 1f, m_transparentColor, m_opaqueColor, seconds, ease, fadeCompleteCallback, unscaledTime);
                break;
            case FadeAction.NOTHING:
                Hide();
                break;
        }
    }

    private void LerpVisuals(float fromAlpha, float toAlpha, Color fromColor, Color toColor, float seconds, ZDEase.Type ease, Action? done, bool unscaledTime)
    {
        if (m_backgroundImage is not null)
        {
            // Stops the previous colour fade; otherwise two coroutines would write the same
            // image's colour.
            StopCoroutine(m_imageColorCoroutine);
            m_imageColorCoroutine = StartCoroutine(CoroutineUtils.LerpGraphicColour(m_backgroundImage, fromColor, toColor, seconds, ease, null, null, true, unscaledTime));
        }

        StopCoroutine(m_canvasFadeCoroutine);
        if (m_canvasGroup is not null)
        {
            m_canvasFadeCoroutine = StartCoroutine(CoroutineUtils.LerpAlpha(m_canvasGroup, fromAlpha, toAlpha, seconds, ease, null, done, true, unscaledTime));
        }
        else
        {
            // Without a canvas group there is no alpha fade to wait for, so completion is reported
            // at once, even if the image's colour is still changing.
            done?.Invoke();
        }
    }

    public void Hide()
    {
        GameObject.SetActive(false);
        if (m_canvasGroup is not null)
        {
            m_canvasGroup.Alpha = 0f;
        }
    }

    protected override void OnDestroy()
    {
        StopCoroutine(m_canvasFadeCoroutine);
        StopCoroutine(m_imageColorCoroutine);
    }
}

/// <summary>A stand-in splash overlay that goes away when a level has been generated.</summary>
public sealed class FakeSplashScreen : Behaviour
{
    [SerializeField]
    private Text? m_loadingText;

    public Text? LoadingText => m_loadingText;

    [SerializeField]
    private CanvasGroup? m_canvasGroup;

    protected override void Awake()
    {
        if (m_canvasGroup is not null)
        {
            m_canvasGroup.Alpha = 1f;
        }

        // Paired with the removal in OnDestroy; without that, the event would keep calling a
        // destroyed overlay.
        GameplayEvents.LevelGeneratedEvent += HandleLevelGeneratedEvent;
    }

    private void HandleLevelGeneratedEvent() => Destroy(GameObject);

    protected override void OnDestroy() => GameplayEvents.LevelGeneratedEvent -= HandleLevelGeneratedEvent;
}
