using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: each layer plays a state's clip, moves
/// between states through transitions, and writes the properties its clips animate (and only those)
/// every frame. While enabled it advances once a frame with scaled time (or real time, see
/// <see cref="UpdateMode"/>) after the update hooks and routines and before late update; disabled, it
/// holds where it stands and goes on from there when enabled again. In content:
/// {"type": "Animator", "m_controller": {"asset": "Animations/..."}, "m_speed": 1}.
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField]
    private AnimatorController? m_controller;

    [SerializeField]
    private float m_speed = 1f;

    [SerializeField]
    private AnimatorUpdateMode m_updateMode;

    private AnimatorRuntime? _runtime;
    private AnimatorSystem? _system;
    private bool _updating;
    private bool _reportedNoController;

    internal int SystemSlot = -1;

    public AnimatorController? Controller
    {
        get => m_controller;
        set
        {
            if (ReferenceEquals(m_controller, value))
            {
                return;
            }

            m_controller = value;
            Rebind();
        }
    }

    /// <summary>Multiplies the speed of every layer and transition; 0 holds the animator still.</summary>
    public float Speed
    {
        get => m_speed;
        set => m_speed = value;
    }

    public AnimatorUpdateMode UpdateMode
    {
        get => m_updateMode;
        set => m_updateMode = value;
    }

    /// <summary>The number of layers of the controller (0 without one).</summary>
    public int LayerCount => Runtime?.LayerCount ?? 0;

    /// <summary>The engine's stable hash of a state, layer or parameter name (see <see cref="AnimationHash"/>).</summary>
    public static int StringToHash(string name) => AnimationHash.Of(name);

    // ---- playing ----

    /// <summary>
    /// Jumps to a state, from <paramref name="normalizedTime"/> (0 its start, 1 the end of its first pass),
    /// ending any transition. Layer -1 is the first layer that has the state.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(AnimationHash.Of(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f) => Play(stateNameHash, layer, normalizedTime, null);

    /// <summary>
    /// Blends from the layer's pose to a state over <paramref name="normalizedTransitionDuration"/> of
    /// that state's length, the state starting at <paramref name="normalizedTimeOffset"/>. Until the
    /// blend ends the state left stays the current one and the new one is the next.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        CrossFade(AnimationHash.Of(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset, stateName, fixedTime: false);

    public void CrossFade(int stateNameHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        CrossFade(stateNameHash, normalizedTransitionDuration, layer, normalizedTimeOffset, null, fixedTime: false);

    /// <summary>As <see cref="CrossFade(string, float, int, float)"/>, with the blend's length in seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float transitionSeconds, int layer = -1, float normalizedTimeOffset = 0f) =>
        CrossFade(AnimationHash.Of(stateName), transitionSeconds, layer, normalizedTimeOffset, stateName, fixedTime: true);

    public void CrossFadeInFixedTime(int stateNameHash, float transitionSeconds, int layer = -1, float normalizedTimeOffset = 0f) =>
        CrossFade(stateNameHash, transitionSeconds, layer, normalizedTimeOffset, null, fixedTime: true);

    /// <summary>
    /// Advances by <paramref name="deltaTime"/> seconds at once (times <see cref="Speed"/>), enabled or not:
    /// events passed are called, transitions are taken and the pose is written.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (_updating)
        {
            Log.Warning($"Animator on '{GameObject.HierarchyPath}': Update was called from inside its own update (an animation event?); the call is ignored.");
            return;
        }

        var runtime = Runtime;
        if (runtime is null)
        {
            return;
        }

        _updating = true;
        try
        {
            runtime.Advance(deltaTime);
        }
        finally
        {
            _updating = false;
        }
    }

    /// <summary>Binds the controller afresh: properties and event receivers are found again, layers go to their default states and parameters to their start values.</summary>
    public void Rebind()
    {
        if (_runtime is not null)
        {
            _runtime.Detached = true;
            _runtime = null;
        }
    }

    // ---- states ----

    public bool HasState(int layer, int stateNameHash)
    {
        var runtime = Runtime;
        return runtime is not null && layer >= 0 && layer < runtime.LayerCount && runtime.Controller.Layers[layer].FindState(stateNameHash) >= 0;
    }

    /// <summary>The layer's current state (during a transition, the one being left).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var runtime = CheckLayer(layer);
        var playback = runtime.Layer(layer);
        return runtime.StateInfo(layer, playback.Current, playback.CurrentTime);
    }

    /// <summary>The state a transition is going to; default (hash 0) when the layer is not in transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var runtime = CheckLayer(layer);
        var playback = runtime.Layer(layer);
        return playback.InTransition ? runtime.StateInfo(layer, playback.Next, playback.NextTime) : default;
    }

    public bool IsInTransition(int layer) => CheckLayer(layer).Layer(layer).InTransition;

    /// <summary>
    /// The clips of the layer's current state with their weights: one, or none when the state has no clip.
    /// The span is the animator's own storage, valid until the next call for the same layer.
    /// </summary>
    public ReadOnlySpan<AnimatorClipInfo> GetCurrentAnimatorClipInfo(int layer) => CheckLayer(layer).CurrentClips(layer);

    /// <summary>Fills <paramref name="clips"/> (cleared first) with the clips of the layer's current state.</summary>
    public void GetCurrentAnimatorClipInfo(int layer, List<AnimatorClipInfo> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        clips.Clear();
        foreach (var clip in GetCurrentAnimatorClipInfo(layer))
        {
            clips.Add(clip);
        }
    }

    /// <summary>The clips of the state a transition is going to; empty when the layer is not in transition.</summary>
    public ReadOnlySpan<AnimatorClipInfo> GetNextAnimatorClipInfo(int layer) => CheckLayer(layer).NextClips(layer);

    // ---- layers ----

    public string GetLayerName(int layer) => CheckLayer(layer).Controller.Layers[layer].Name;

    /// <summary>The index of the layer called <paramref name="layerName"/>, or -1.</summary>
    public int GetLayerIndex(string layerName)
    {
        var runtime = Runtime;
        if (runtime is null)
        {
            return -1;
        }

        var layers = runtime.Controller.Layers;
        for (var i = 0; i < layers.Length; i++)
        {
            if (layers[i].Name == layerName)
            {
                return i;
            }
        }

        return -1;
    }

    public float GetLayerWeight(int layer) => CheckLayer(layer).Layer(layer).Weight;

    public void SetLayerWeight(int layer, float weight) => CheckLayer(layer).Layer(layer).Weight = Math.Clamp(float.IsFinite(weight) ? weight : 0f, 0f, 1f);

    // ---- parameters ----

    public void SetBool(string name, bool value) => SetBool(AnimationHash.Of(name), value);

    public void SetBool(int hash, bool value)
    {
        if (Runtime is { } runtime && runtime.TryParameter(hash, AnimatorParameterType.Bool, "set a bool", out var index))
        {
            runtime.Parameter(index).Bool = value;
        }
    }

    public bool GetBool(string name) => GetBool(AnimationHash.Of(name));

    public bool GetBool(int hash) => Runtime is { } runtime && runtime.TryParameter(hash, AnimatorParameterType.Bool, "read a bool", out var index) && runtime.Parameter(index).Bool;

    public void SetInteger(string name, int value) => SetInteger(AnimationHash.Of(name), value);

    public void SetInteger(int hash, int value)
    {
        if (Runtime is { } runtime && runtime.TryParameter(hash, AnimatorParameterType.Int, "set an integer", out var index))
        {
            runtime.Parameter(index).Int = value;
        }
    }

    public int GetInteger(string name) => GetInteger(AnimationHash.Of(name));

    public int GetInteger(int hash) => Runtime is { } runtime && runtime.TryParameter(hash, AnimatorParameterType.Int, "read an integer", out var index) ? runtime.Parameter(index).Int : 0;

    /// <summary>Sets a float parameter (or an int one, rounded).</summary>
    public void SetFloat(string name, float value) => SetFloat(AnimationHash.Of(name), value);

    public void SetFloat(int hash, float value)
    {
        if (Runtime is { } runtime && runtime.TryParameter(hash, AnimatorParameterType.Float, "set a float", out var index))
        {
            ref var parameter = ref runtime.Parameter(index);
            if (runtime.ParameterType(index) == AnimatorParameterType.Int)
            {
                parameter.Int = (int)MathF.Round(value);
            }
            else
            {
                parameter.Float = value;
            }
        }
    }

    public float GetFloat(string name) => GetFloat(AnimationHash.Of(name));

    public float GetFloat(int hash)
    {
        if (Runtime is { } runtime && runtime.TryParameter(hash, AnimatorParameterType.Float, "read a float", out var index))
        {
            var parameter = runtime.Parameter(index);
            return runtime.ParameterType(index) == AnimatorParameterType.Int ? parameter.Int : parameter.Float;
        }

        return 0f;
    }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => SetTrigger(AnimationHash.Of(name));

    public void SetTrigger(int hash) => SetTriggerValue(hash, true, "set a trigger");

    public void ResetTrigger(string name) => ResetTrigger(AnimationHash.Of(name));

    public void ResetTrigger(int hash) => SetTriggerValue(hash, false, "reset a trigger");

    /// <summary>Whether the trigger is set and waiting for a transition.</summary>
    public bool IsTriggerSet(string name) =>
        Runtime is { } runtime && runtime.TryParameter(AnimationHash.Of(name), AnimatorParameterType.Trigger, "read a trigger", out var index) && runtime.Parameter(index).Bool;

    public bool HasParameter(string name) => Runtime is { } runtime && runtime.Controller.FindParameter(AnimationHash.Of(name)) >= 0;

    // ---- engine hooks ----

    protected internal override void OnEnable()
    {
        _system = AnimatorSystem.Of(EngineRuntime.Current);
        _system.Add(this);
    }

    protected internal override void OnDisable()
    {
        _system?.Remove(this);
        _system = null;
    }

    // ---- helpers ----

    private AnimatorRuntime? Runtime
    {
        get
        {
            if (_runtime is null && m_controller is not null)
            {
                _runtime = new AnimatorRuntime(this, m_controller.Compiled);
            }

            return _runtime;
        }
    }

    private void SetTriggerValue(int hash, bool value, string action)
    {
        if (Runtime is { } runtime && runtime.TryParameter(hash, AnimatorParameterType.Trigger, action, out var index))
        {
            runtime.Parameter(index).Bool = value;
        }
    }

    private AnimatorRuntime CheckLayer(int layer)
    {
        var runtime = Runtime;
        var count = runtime?.LayerCount ?? 0;
        if (runtime is null || layer < 0 || layer >= count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, runtime is null
                ? $"the animator on '{GameObject.HierarchyPath}' has no controller"
                : $"the controller '{runtime.Controller.Name}' has {count} layer(s)");
        }

        return runtime;
    }

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (FindState(hash, layer, name, out var layerIndex, out var state))
        {
            _runtime!.Play(layerIndex, state, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
        }
    }

    private void CrossFade(int hash, float duration, int layer, float offset, string? name, bool fixedTime)
    {
        if (!FindState(hash, layer, name, out var layerIndex, out var state))
        {
            return;
        }

        var runtime = _runtime!;
        var seconds = fixedTime ? duration : duration * runtime.Controller.Layers[layerIndex].States[state].Length;
        runtime.CrossFade(layerIndex, state, float.IsFinite(seconds) ? seconds : 0f, float.IsFinite(offset) ? offset : 0f);
    }

    private bool FindState(int hash, int layer, string? name, out int layerIndex, out int state)
    {
        layerIndex = -1;
        state = -1;
        var runtime = Runtime;
        if (runtime is null)
        {
            if (!_reportedNoController)
            {
                _reportedNoController = true;
                Log.Warning($"Animator on '{GameObject.HierarchyPath}' has no controller; it cannot play '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'.");
            }

            return false;
        }

        var layers = runtime.Controller.Layers;
        if (layer >= layers.Length || layer < -1)
        {
            Log.Error($"Animator on '{GameObject.HierarchyPath}': layer {layer} does not exist (controller '{runtime.Controller.Name}' has {layers.Length}).");
            return false;
        }

        for (var l = layer < 0 ? 0 : layer; l < (layer < 0 ? layers.Length : layer + 1); l++)
        {
            state = layers[l].FindState(hash);
            if (state >= 0)
            {
                layerIndex = l;
                return true;
            }
        }

        Log.Warning($"Animator on '{GameObject.HierarchyPath}': controller '{runtime.Controller.Name}' has no state '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'{(layer >= 0 ? $" on layer {layer}" : string.Empty)}.");
        return false;
    }
}
