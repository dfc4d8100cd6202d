/*
 * Chains animator states through their completion callbacks. DoFade runs the whole sequence and
 * closes the pop-up itself, while DoUpFade and DoDownFade give the caller each half, to hold the
 * screen covered in between.
 */
using Tumbleforge.Platform.Scene;
using ZDCore.UI;

namespace ZDGameplay;

/// <summary>A full-screen fade to black and back, for hiding a change behind it.</summary>
public sealed class PopUpFullScreenFade : PopUpBase
{
    [Tumbleforge.Platform.Assets.RequiredContent]
    public const string PREFAB_NAME = "Prefabs/Popups/PopUpFullScreenFade";
    public const string ANIM_IDLE = "Idle";
    public const string ANIM_FADEIN = "FadeIn";
    public const string ANIM_FADEOUT = "FadeOut";

    [SerializeField]
    private UIAnimator? m_animator;

    private bool m_doingFade;

    public bool IsFading => m_doingFade;

    public void DoFade(Action? afterFadeInCallback, Action? finishedCallBack)
    {
        // A call during a running fade, or without an animator, is dropped and neither callback
        // runs.
        if (m_doingFade || m_animator is null)
        {
            return;
        }

        m_doingFade = true;
        m_animator.PlayAnimation(ANIM_FADEIN, () =>
        {
            afterFadeInCallback?.Invoke();
            m_animator.PlayAnimation(ANIM_FADEOUT, () =>
            {
                m_animator.PlayAnimation(ANIM_IDLE);
                // Cleared before the callback, which therefore sees IsFading as false.
                m_doingFade = false;
                finishedCallBack?.Invoke();
                Close();
            });
        });
    }

    public void DoUpFade(Action? afterFadeInCallback) => m_animator?.PlayAnimation(ANIM_FADEIN, afterFadeInCallback);

    /// <summary>
    /// The callback runs once the fade-out ends. Close plays the outro and invokes the closed
    /// callback; the direct Destroy skips both.
    /// </summary>
    public void DoDownFade(Action? afterFadeInCallback, bool close)
    {
        m_animator?.PlayAnimation(ANIM_FADEOUT, () =>
        {
            afterFadeInCallback?.Invoke();
            if (close)
            {
                Close();
            }
            else
            {
                Destroy(GameObject);
            }
        });
    }
}
