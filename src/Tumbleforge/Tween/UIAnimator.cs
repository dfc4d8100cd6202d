using System.Numerics;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Easing;
using ZDCore.Utils;

namespace ZDCore.UI;

/// <summary>
/// Plays listed states of the object's animator on one layer and reports, once per play, when the
/// state it started has finished. It learns this by polling: it waits until the animator reports the
/// requested state as current, then watches it until its first pass ends or the animator moves on.
/// A state may also have its animated positions re-based onto where the object stood when the play began.
/// </summary>
public sealed class UIAnimator : BaseBehaviour, IValidatedContent
{
    private const float FirstFrameHackSeconds = 0.02f;

    [Serializable]
    public sealed class UIAnimState : INamedAnimState
    {
        public string animationName = string.Empty;

        string INamedAnimState.AnimationName => animationName;

        /// <summary>The state's animated positions are offsets from where the object stood at play time.</summary>
        public bool isPositionRelative;

        /// <summary>The state is blended in from where the object stood at play time over its first pass.</summary>
        public bool overrideFirstPosition;

        /// <summary>-1 until first asked for.</summary>
        public int animationNameHash = -1;

        public int GetAnimNameHash()
        {
            if (animationNameHash == -1)
            {
                animationNameHash = Animator.StringToHash(animationName);
            }

            return animationNameHash;
        }
    }

    [SerializeField]
    private List<UIAnimState> m_animStates = new();

    [SerializeField]
    private Animator? m_animator;

    [SerializeField]
    private bool m_useFirstFrameHack;

    [SerializeField]
    private bool m_continueAnimationOnEnable = true;

    [SerializeField]
    private bool m_turnOnAnimatorOnEnable = true;

    private Vector3 m_startPosition;
    private bool m_animStarted;
    private Action? m_animFinishedCallback;
    private UIAnimState? m_activeUIAnimState;
    private UIAnimState? m_incomingUIAnimState;
    private bool m_activeAnimHasFinished = true;
    private float m_currentClipTime;
    private bool m_isOverrideFirstPosition;
    private bool m_isRelativePosition;
    private int m_layer;

    // What the last re-basing wrote. Finding it still there means the animator wrote no position
    // this frame (it is stopped, or its state does not animate the position), and re-basing again
    // would add the start position on top of itself every frame.
    private Vector3 _rebasedPosition;
    private bool _hasRebased;

    /// <summary>
    /// Plays the listed state <paramref name="animationName"/> and calls <paramref name="onFinished"/>
    /// once when it has finished. Refused, without the callback, when this player or the animator is
    /// disabled, the animator has no such state, the state is already current and
    /// <paramref name="checkIsPlayingFirst"/> is set, the object is inactive, or the name is not
    /// listed; the result says whether the play was accepted, so a caller waiting for the end can go on
    /// at once instead. A cross-fade (<paramref name="crossFade"/> &gt; 0, a share of the state's length)
    /// leaves layer and start time to the animator's defaults. A callback still pending from an earlier
    /// play is dropped.
    /// </summary>
    public bool PlayAnimation(string animationName, Action? onFinished = null, float startTime = 0f, bool checkIsPlayingFirst = false, float crossFade = 0f, int layer = 0)
    {
        var animator = AnimatorPolling.PlayableAnimator(this, m_animator, animationName, checkIsPlayingFirst, layer);
        var state = animator is null ? null : FindState(animationName);
        if (state is null)
        {
            return false;
        }

        Play(animator!, state, onFinished, startTime, crossFade, layer);
        return true;
    }

    public bool HasAnimationStateWithName(string stateName) => FindState(stateName) is not null;

    void IValidatedContent.ValidateContent(ContentReport report) =>
        AnimatorPolling.ReportUnplayableStates(m_animStates, m_animator, GameObject, nameof(m_animStates), report);

    public List<UIAnimState> GetAnimationList() => m_animStates;

    /// <summary>The name of the state being watched; "" when there is none.</summary>
    public string GetCurrentAnim() => m_activeUIAnimState?.animationName ?? string.Empty;

    public void AddState(string name)
    {
        if (!HasAnimationStateWithName(name))
        {
            m_animStates.Add(new UIAnimState { animationName = name });
        }
    }

    public void ChangeAnimaState(int index, string animationName)
    {
        var state = m_animStates[index];
        state.animationName = animationName;
        state.animationNameHash = -1;
    }

    public void SetAnimator(Animator? animator) => m_animator = animator;

    public Animator? GetAnimator() => m_animator;

    public void SetAnimatorSpeed(float speed)
    {
        if (EngineObject.IsAlive(m_animator))
        {
            m_animator!.Speed = speed;
        }
    }

    public void StopAnimator()
    {
        if (EngineObject.IsAlive(m_animator))
        {
            m_animator!.Enabled = false;
        }
    }

    /// <summary>Runs the pending finish callback, if any, clearing it first so it runs once.</summary>
    public void AnimationFinished()
    {
        var callback = m_animFinishedCallback;
        if (callback is not null)
        {
            m_animFinishedCallback = null;
            callback();
        }
    }

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(m_animator))
        {
            m_animator = GetComponent<Animator>();
        }
    }

    protected override void Start()
    {
        if (m_useFirstFrameHack && EngineObject.IsAlive(m_animator))
        {
            m_animator!.Update(FirstFrameHackSeconds);
        }
    }

    protected override void OnEnable()
    {
        var animator = m_animator;
        if (!EngineObject.IsAlive(animator))
        {
            return;
        }

        animator!.Enabled = m_turnOnAnimatorOnEnable;
        if (m_activeUIAnimState is { } active && m_continueAnimationOnEnable)
        {
            // A pop-up enabled again mid-animation resumes where it stood.
            animator.Play(active.animationName, m_layer, m_currentClipTime);
        }
    }

    protected override void OnDisable()
    {
        if (EngineObject.IsAlive(m_animator))
        {
            m_animator!.Enabled = false;
        }
    }

    protected override void Update()
    {
        var animator = m_animator;
        if (!EngineObject.IsAlive(animator) || !AnimatorPolling.TryCurrentState(animator!, m_layer, out var current))
        {
            return;
        }

        m_currentClipTime = current.NormalizedTime;
        if (m_incomingUIAnimState is { } incoming)
        {
            if (current.ShortNameHash == incoming.GetAnimNameHash())
            {
                Begin(incoming);
                m_incomingUIAnimState = null;
            }

            return;
        }

        var activeHash = m_activeUIAnimState?.GetAnimNameHash() ?? AnimatorPolling.NoState;
        if (!m_activeAnimHasFinished && AnimatorPolling.HasFinished(animator!, m_layer, current, activeHash))
        {
            m_activeAnimHasFinished = true;
            AnimationFinished();
        }

        if (current.ShortNameHash != activeHash && FindState(current.ShortNameHash) is { } begun)
        {
            Begin(begun);
        }
    }

    protected override void LateUpdate()
    {
        if (!m_isRelativePosition && !m_isOverrideFirstPosition)
        {
            return;
        }

        var transform = Transform;
        var animated = transform.LocalPosition;
        if (_hasRebased && animated == _rebasedPosition)
        {
            return;
        }

        Vector3 rebased;
        if (m_isRelativePosition)
        {
            rebased = animated + m_startPosition;
        }
        else
        {
            var time = 0f;
            if (m_animStarted && EngineObject.IsAlive(m_animator) && AnimatorPolling.TryCurrentState(m_animator!, m_layer, out var current))
            {
                time = current.NormalizedTime;
            }

            rebased = animated + ((m_startPosition - animated) * (1f - MathUtil.Clamp01(time)));
        }

        transform.LocalPosition = rebased;
        _rebasedPosition = rebased;
        _hasRebased = true;
    }

    private void Play(Animator animator, UIAnimState state, Action? onFinished, float startTime, float crossFade, int layer)
    {
        m_incomingUIAnimState = state;
        m_animFinishedCallback = onFinished;
        m_startPosition = Transform.LocalPosition;
        m_isOverrideFirstPosition = state.overrideFirstPosition;
        m_layer = layer;
        m_isRelativePosition = state.isPositionRelative;
        _hasRebased = false;
        if (crossFade > 0f)
        {
            animator.CrossFade(state.animationName, crossFade);
        }
        else
        {
            animator.Play(state.animationName, layer, startTime);
        }

        m_currentClipTime = 0f;
        m_animStarted = false;
    }

    private void Begin(UIAnimState state)
    {
        m_activeUIAnimState = state;
        m_isOverrideFirstPosition = state.overrideFirstPosition;
        m_isRelativePosition = state.isPositionRelative;
        m_activeAnimHasFinished = false;
        m_animStarted = true;
    }

    private UIAnimState? FindState(string name) => AnimatorPolling.FindState(m_animStates, name);

    private UIAnimState? FindState(int hash) => AnimatorPolling.FindState(m_animStates, hash);
}
