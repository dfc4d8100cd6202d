using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using ZDCore.Utils;

namespace ZDCore.UI;

/// <summary>
/// Base of every pop-up: opened from a template, counted while open, closed with its outro (when it
/// has one) and destroyed. The count is kept by the pop-up's own destruction, so it stays right
/// however a pop-up goes away.
/// </summary>
public abstract class PopUpBase : BaseBehaviour
{
    public const string ANIM_INTRO = "Intro";
    public const string ANIM_OUTRO = "Outro";

    private static int s_popupsActive;
    private static Tumbleforge.Platform.EngineRuntime? s_runtime;

    protected Action? m_closedcallback;
    protected UIAnimator? m_uiAnimator;
    protected int m_analyticSchemaKey = -1;
    private bool _counted;
    private bool _closing;

    public static bool IsTherePopupActive() => NumPopupsActive() > 0;

    public static int NumPopupsActive()
    {
        SyncRuntime();
        return s_popupsActive;
    }

    // A new engine run starts with no pop-ups open.
    private static void SyncRuntime()
    {
        var current = Tumbleforge.Platform.EngineRuntime.Current;
        if (!ReferenceEquals(s_runtime, current))
        {
            s_runtime = current;
            s_popupsActive = 0;
        }
    }

    public virtual bool AllowHardBackButtonPress() => true;

    public static T? ShowPopup<T>(string prefabName, Action? closedCallback)
        where T : PopUpBase
    {
        var template = Resources.Load<SceneObject>(prefabName);
        if (template is null)
        {
            Log.Error($"No pop-up template at \"{prefabName}\" (content/{prefabName}.json).");
            return null;
        }

        return ShowPopup<T>(template, closedCallback);
    }

    public static T? ShowPopup<T>(SceneObject prefabObject, Action? closedCallback)
        where T : PopUpBase
    {
        var parent = ZDUserInterface.ScreenManager.Instance?.GetCanvas()?.Transform;
        var copy = Instantiate(prefabObject, parent, worldPositionStays: false);
        var popup = copy.GetComponent<T>();
        if (popup is null)
        {
            Log.Error($"The pop-up template \"{prefabObject.Name}\" has no {typeof(T).Name}.");
            Destroy(copy);
            return null;
        }

        popup.InitialisePopup(popup, closedCallback);
        return popup;
    }

    /// <summary>Each pop-up type sets itself up from its model, then calls <see cref="InitialiseBase"/>.</summary>
    public virtual void InitialisePopup(PopUpBase model, Action? closedCallback) => InitialiseBase(closedCallback);

    protected void InitialiseBase(Action? closedCallback)
    {
        m_closedcallback = closedCallback;
        m_uiAnimator = GetComponent<UIAnimator>();
        SyncRuntime();
        s_popupsActive++;
        _counted = true;
        Orvel.Core.AnnouncePopUpCount(s_popupsActive);
        Orvel.Core.BackPressed += HandleBackPressed;
        if (m_uiAnimator is not null && m_uiAnimator.HasAnimationStateWithName(ANIM_INTRO))
        {
            m_uiAnimator.PlayAnimation(ANIM_INTRO);
        }
    }

    public void Close()
    {
        if (_closing)
        {
            return;
        }

        _closing = true;
        UiSounds.Play(UiSounds.Negative);
        // An outro that is not listed, or that the animator refuses (switched off, no such state), would
        // never call back: the pop-up then goes at once, so Escape and close keep working.
        if (m_uiAnimator is null || !m_uiAnimator.PlayAnimation(ANIM_OUTRO, FinishClose))
        {
            FinishClose();
        }

        if (GetSchema() is not null)
        {
            Orvel.Analytics.CloseEventWithKey<PopUpSchema>(m_analyticSchemaKey);
        }
    }

    private void FinishClose()
    {
        m_closedcallback?.Invoke();
        m_closedcallback = null;
        Destroy(GameObject);
    }

    public void OnClosedPopUpPressed()
    {
        if (GetSchema() is { } schema && string.IsNullOrEmpty(schema.CloseType))
        {
            schema.CloseType = "Close";
        }

        Close();
    }

    private void HandleBackPressed()
    {
        if (NumPopupsActive() == 1 && AllowHardBackButtonPress())
        {
            Close();
        }
    }

    public void CreateSchema()
    {
        if (m_analyticSchemaKey < 0)
        {
            m_analyticSchemaKey = Orvel.Analytics.AddEventWithKey(new PopUpSchema { PopUpType = GetType().Name });
        }
    }

    public PopUpSchema? GetSchema()
    {
        if (m_analyticSchemaKey < 0)
        {
            return null;
        }

        var schema = Orvel.Analytics.GetOrJoinEventWithKey<PopUpSchema>(m_analyticSchemaKey);
        if (schema is not null)
        {
            schema.PopUpType = GetType().Name;
        }

        return schema;
    }

    protected override void OnDestroyed()
    {
        Orvel.Core.BackPressed -= HandleBackPressed;
        if (!_counted)
        {
            return;
        }

        _counted = false;
        SyncRuntime();
        s_popupsActive = Math.Max(0, s_popupsActive - 1);
        Orvel.Core.AnnouncePopUpClosed();
        Orvel.Core.AnnouncePopUpCount(s_popupsActive);
    }
}
