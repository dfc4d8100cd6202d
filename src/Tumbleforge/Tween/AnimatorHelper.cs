using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Easing;

/// <summary>
/// Plays listed states of the object's animator on any number of layers at once, each layer with
/// its own finish callback (called once per play), and forwards animator parameters. Like
/// <see cref="ZDCore.UI.UIAnimator"/> it learns that a state has finished by polling the animator.
/// </summary>
public sealed class AnimatorHelper : Behaviour, IValidatedContent
{
    [Serializable]
    public sealed class AnimationHelperState : INamedAnimState
    {
        public string animationName = string.Empty;

        string INamedAnimState.AnimationName => animationName;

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

        public override string ToString() => animationName;
    }

    /// <summary>What is being watched on one animator layer.</summary>
    public sealed class LayerData
    {
        public AnimationHelperState? activeAnimationState;
        public Action? animationCompleteCallback;
        public float currentlClipTime;
        public float startTime;
        public AnimationHelperState? nextAnimationState;
        public bool animationFinished;
        public bool animationStarted;

        /// <summary>Counts the plays this record was reused for, so a poll can tell its play was replaced.</summary>
        public int plays;

        public LayerData(AnimationHelperState? nextState, Action? callback, float startTime)
        {
            nextAnimationState = nextState;
            animationCompleteCallback = callback;
            this.startTime = startTime;
        }

        /// <summary>Takes a new play, as a fresh record would: one record per layer for good, so a play allocates nothing.</summary>
        public void Restart(AnimationHelperState? nextState, Action? callback, float startTime)
        {
            activeAnimationState = null;
            nextAnimationState = nextState;
            animationCompleteCallback = callback;
            this.startTime = startTime;
            currentlClipTime = 0f;
            animationFinished = false;
            animationStarted = false;
            plays++;
        }

        public void SetupNewActiveState(AnimationHelperState state)
        {
            activeAnimationState = state;
            nextAnimationState = null;
            currentlClipTime = startTime;
            animationFinished = false;
            animationStarted = true;
        }
    }

    [SerializeField]
    private bool m_continueAnimationOnEnable = true;

    [SerializeField]
    private bool m_turnOnAnimatorOnEnable = true;

    [SerializeField]
    private Animator? m_animator;

    [SerializeField]
    private List<AnimationHelperState> m_animStates = new();

    private readonly Dictionary<int, LayerData> m_animatorLayerDatas = new();
    private readonly List<int> m_activeKeys = new();

    // A finish callback may play or finish layers while the watched ones are polled.
    private readonly List<int> _polling = new();

    public List<AnimationHelperState> AnimStates => m_animStates;

    /// <summary>
    /// Plays the listed state <paramref name="animationName"/> on <paramref name="layer"/> and calls
    /// <paramref name="onFinished"/> once when it has finished there. Refused silently, without the
    /// callback, for the same reasons as <see cref="ZDCore.UI.UIAnimator.PlayAnimation"/>; the result
    /// says whether the play was accepted. A callback still pending on the layer is dropped.
    /// </summary>
    public bool Play(string animationName, Action? onFinished = null, float startTime = 0f, bool checkIsPlayingFirst = false, float crossFade = 0f, int layer = 0)
    {
        var animator = AnimatorPolling.PlayableAnimator(this, m_animator, animationName, checkIsPlayingFirst, layer);
        var state = animator is null ? null : FindState(animationName);
        if (state is null)
        {
            return false;
        }

        if (m_animatorLayerDatas.TryGetValue(layer, out var record))
        {
            record.Restart(state, onFinished, startTime);
        }
        else
        {
            m_animatorLayerDatas[layer] = new LayerData(state, onFinished, startTime) { currentlClipTime = 0f };
        }

        if (!m_activeKeys.Contains(layer))
        {
            m_activeKeys.Add(layer);
        }

        if (crossFade > 0f)
        {
            animator!.CrossFade(state.animationName, crossFade, layer, 0f);
        }
        else
        {
            animator!.Play(state.animationName, layer, startTime);
        }

        return true;
    }

    public bool HasAnimationStateWithName(string stateName) => FindState(stateName) is not null;

    public List<AnimationHelperState> GetAnimationList() => m_animStates;

    public void ChangeAnimaState(int index, string animationName)
    {
        var state = m_animStates[index];
        state.animationName = animationName;
        state.animationNameHash = -1;
    }

    /// <summary>Replaces the listed states with one per name, in order.</summary>
    public void SetStates(IEnumerable<string> allStates)
    {
        ArgumentNullException.ThrowIfNull(allStates);
        m_animStates.Clear();
        foreach (var name in allStates)
        {
            var state = new AnimationHelperState { animationName = name };
            state.GetAnimNameHash();
            m_animStates.Add(state);
        }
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

    /// <summary>The name of the state watched on <paramref name="layer"/>; "" when the layer was never played or has none.</summary>
    public string GetCurrentStateName(int layer = 0) =>
        m_animatorLayerDatas.TryGetValue(layer, out var record) ? record.activeAnimationState?.animationName ?? string.Empty : string.Empty;

    public float GetCurrentStateNormalisedTime(int layer = 0) =>
        EngineObject.IsAlive(m_animator) && AnimatorPolling.TryCurrentState(m_animator!, layer, out var current) ? current.NormalizedTime : 0f;

    /// <summary>Stops watching <paramref name="layer"/> until it is played again and runs its pending callback, once.</summary>
    public void AnimationFinished(int layer)
    {
        if (!m_animatorLayerDatas.TryGetValue(layer, out var record) || !m_activeKeys.Remove(layer))
        {
            return;
        }

        var callback = record.animationCompleteCallback;
        if (callback is not null)
        {
            record.animationCompleteCallback = null;
            callback();
        }
    }

    public void SetBool(string key, bool value)
    {
        if (EngineObject.IsAlive(m_animator))
        {
            m_animator!.SetBool(key, value);
        }
    }

    public void SetInt(string key, int value)
    {
        if (EngineObject.IsAlive(m_animator))
        {
            m_animator!.SetInteger(key, value);
        }
    }

    public void SetFloat(string key, float value)
    {
        if (EngineObject.IsAlive(m_animator))
        {
            m_animator!.SetFloat(key, value);
        }
    }

    public void SetTrigger(string key)
    {
        if (EngineObject.IsAlive(m_animator))
        {
            m_animator!.SetTrigger(key);
        }
    }

    public AnimatorParameter[]? GetAnimatorParameters() => null;

    void IValidatedContent.ValidateContent(ContentReport report) =>
        AnimatorPolling.ReportUnplayableStates(m_animStates, m_animator, GameObject, nameof(m_animStates), report);

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(m_animator))
        {
            m_animator = GetComponent<Animator>();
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
        if (!m_continueAnimationOnEnable)
        {
            return;
        }

        foreach (var (layer, record) in m_animatorLayerDatas)
        {
            if ((record.activeAnimationState ?? record.nextAnimationState) is { } state)
            {
                animator.Play(state.animationName, layer, record.currentlClipTime);
            }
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
        if (!EngineObject.IsAlive(animator) || m_activeKeys.Count == 0)
        {
            return;
        }

        _polling.Clear();
        _polling.AddRange(m_activeKeys);
        foreach (var layer in _polling)
        {
            if (m_activeKeys.Contains(layer) && m_animatorLayerDatas.TryGetValue(layer, out var record))
            {
                Poll(animator!, layer, record);
            }
        }
    }

    private void Poll(Animator animator, int layer, LayerData record)
    {
        if (!AnimatorPolling.TryCurrentState(animator, layer, out var current))
        {
            return;
        }

        record.currentlClipTime = current.NormalizedTime;
        if (record.nextAnimationState is { } next)
        {
            if (current.ShortNameHash == next.GetAnimNameHash())
            {
                record.SetupNewActiveState(next);
            }

            return;
        }

        var activeHash = record.activeAnimationState?.GetAnimNameHash() ?? AnimatorPolling.NoState;
        if (!record.animationFinished && AnimatorPolling.HasFinished(animator, layer, current, activeHash))
        {
            record.animationFinished = true;
            var play = record.plays;
            AnimationFinished(layer);
            if (record.plays != play)
            {
                return; // the callback played again on this layer: the new play is polled next frame
            }
        }

        if (!record.animationFinished && current.ShortNameHash != activeHash && FindState(current.ShortNameHash) is { } begun)
        {
            record.SetupNewActiveState(begun);
        }
    }

    private AnimationHelperState? FindState(string name) => AnimatorPolling.FindState(m_animStates, name);

    private AnimationHelperState? FindState(int hash) => AnimatorPolling.FindState(m_animStates, hash);
}
