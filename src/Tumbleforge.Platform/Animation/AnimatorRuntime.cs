/*
 * Runs the layers of one compiled controller for one animator. Advance moves the state times of
 * the layers, which may call animation events and start transitions, and then Evaluate samples the
 * clips, blends transitions, stacks the layers by weight and writes the result to the objects.
 * Poses are flat arrays with four floats per bound property (a slot), so channel ch of slot s is
 * at s * 4 + ch, beside one mask byte per slot whose bit ch marks a channel that holds a value.
 * Event handlers can call back into the animator, so Generation and Detached are checked after
 * events.
 */
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Mathematics;

namespace Tumbleforge.Platform.Animation;

/// <summary>
/// One animator's run of a controller: the layers' playback, the parameter values, the bound
/// properties and the pose buffers. Everything is sized when it is made, so an update allocates nothing.
/// </summary>
internal sealed class AnimatorRuntime
{
    // A frame that jumps over more passes of a looping clip than this fires the events of the last ones only.
    private const int MaxEventPassesPerStep = 16;

    private readonly Animator _owner;
    private readonly PoseBinding _pose = new();
    private readonly LayerPlayback[] _layers;
    /// <summary>
    /// Indexed by layer, state and curve; the last index matches the clip's Curves. States that
    /// share a clip share the array.
    /// </summary>
    private readonly CurveBinding[][][] _curves;
    /// <summary>
    /// Indexed by layer, state and event. An entry is null until its event first fires, then holds
    /// the receivers found, which may be an empty array.
    /// </summary>
    private readonly EventCall[]?[][][] _eventCalls;
    private readonly ParameterValue[] _parameters;
    private readonly float[] _final;
    /// <summary>
    /// Says which floats of _final count in this update; those under a clear bit are leftovers from
    /// earlier ones.
    /// </summary>
    private readonly byte[] _finalMask;
    /// <summary>
    /// Scratch for the two sides of a transition, shared by the layers, so its contents mean
    /// nothing once EvaluateLayer returns.
    /// </summary>
    private readonly float[] _sourceValues;
    private readonly byte[] _sourceMask;
    private readonly float[] _destinationValues;
    private readonly byte[] _destinationMask;
    /// <summary>
    /// The objects' own values, read on demand by CurrentValue; a slot is valid while its stamp
    /// equals _stamp.
    /// </summary>
    private readonly float[] _current;
    private readonly int[] _currentStamp;
    private readonly AnimatorClipInfo[] _currentClips;
    private readonly AnimatorClipInfo[] _nextClips;
    private HashSet<int>? _reportedParameters;
    private int _stamp;

    public AnimatorRuntime(Animator owner, CompiledController controller)
    {
        _owner = owner;
        Controller = controller;
        var layers = controller.Layers;
        // Must come before the buffers are made: binding the curves fills _pose, and its count
        // sizes the arrays below and those of the layers.
        _curves = BindCurves(layers);
        _eventCalls = new EventCall[]?[layers.Length][][];
        _layers = new LayerPlayback[layers.Length];
        for (var l = 0; l < layers.Length; l++)
        {
            _eventCalls[l] = new EventCall[]?[layers[l].States.Length][];
            for (var s = 0; s < layers[l].States.Length; s++)
            {
                _eventCalls[l][s] = new EventCall[]?[layers[l].States[s].Compiled?.Events.Length ?? 0];
            }

            _layers[l] = new LayerPlayback(_pose.Count, layers[l].Weight);
            // A layer without a default state is not started; updates pass over a layer whose
            // Current is negative.
            if (layers[l].DefaultState >= 0)
            {
                _layers[l].Play(layers[l].DefaultState, 0.0);
            }
        }

        _parameters = new ParameterValue[controller.Parameters.Length];
        for (var p = 0; p < _parameters.Length; p++)
        {
            var definition = controller.Parameters[p];
            // The start values are copied, so animators that share a controller do not share
            // parameter values.
            _parameters[p] = new ParameterValue { Bool = definition.DefaultBool, Int = definition.DefaultInt, Float = definition.DefaultFloat };
        }

        var channels = _pose.Count * 4;
        _final = new float[channels];
        _finalMask = new byte[_pose.Count];
        _sourceValues = new float[channels];
        _sourceMask = new byte[_pose.Count];
        _destinationValues = new float[channels];
        _destinationMask = new byte[_pose.Count];
        _current = new float[channels];
        _currentStamp = new int[_pose.Count];
        _currentClips = new AnimatorClipInfo[layers.Length];
        _nextClips = new AnimatorClipInfo[layers.Length];
    }

    public CompiledController Controller { get; }

    /// <summary>Set when the animator let this run go (a new controller, a rebind): a pass in progress stops.</summary>
    public bool Detached { get; set; }

    public int LayerCount => _layers.Length;

    public LayerPlayback Layer(int layer) => _layers[layer];

    public int BoundPropertyCount => _pose.Count;

    // ---- playback ----

    public void Advance(float deltaTime)
    {
        // Read once, so a speed changed by an event handler counts from the next call. A negative
        // speed plays backwards.
        var step = deltaTime * _owner.Speed;
        for (var l = 0; l < _layers.Length; l++)
        {
            AdvanceLayer(l, step);
            // An event handler may have replaced the controller or called Rebind. The remaining
            // layers and the pose are then dropped, so this old run does not write over the new
            // one.
            if (Detached)
            {
                return;
            }
        }

        // Comes after the layers have moved, so a transition taken in this update already shapes
        // the pose that is written.
        Evaluate();
    }

    public void Play(int layer, int state, float normalizedTime) => _layers[layer].Play(state, normalizedTime);

    /// <summary>Blends from where the layer stands to <paramref name="state"/> over <paramref name="seconds"/>.</summary>
    public void CrossFade(int layer, int state, float seconds, float normalizedOffset)
    {
        var playback = _layers[layer];
        // Written as a negation so that NaN also jumps straight to the state, as zero and negative
        // durations do. With no current state there is nothing to blend from.
        if (!(seconds > 0f) || playback.Current < 0)
        {
            playback.Play(state, normalizedOffset);
            return;
        }

        // Has to run before the playback changes, while Out and OutMask still hold the pose last
        // shown.
        TakeSnapshot(playback);
        if (playback.InTransition)
        {
            // Interrupted: fade on from the mix as it stands, which no longer moves.
            Array.Copy(playback.OutMask, playback.FrozenMask, playback.OutMask.Length);
            // The state that was being faded in becomes the one being left. Its time stands still
            // from here, because AdvanceLayer does not advance a frozen source.
            playback.Current = playback.Next;
            playback.CurrentTime = playback.NextTime;
            playback.CurrentFresh = false;
            playback.SourceFrozen = true;
        }
        else
        {
            playback.SourceFrozen = false;
        }

        // Tells an AdvanceLayer further up the stack, if an event handler led here, that its idea
        // of the playback is out of date.
        playback.Generation++;
        playback.Next = state;
        playback.NextTime = normalizedOffset;
        // Marks the state as not yet advanced, so an event lying exactly on the start offset still
        // fires.
        playback.NextFresh = true;
        playback.Elapsed = 0f;
        playback.Duration = seconds;
    }

    private void AdvanceLayer(int layer, float step)
    {
        var playback = _layers[layer];
        if (playback.Current < 0)
        {
            return;
        }

        // Remembered before any event can fire; if it differs afterwards, a handler has changed
        // the playback and the rest of this step must not touch it.
        var generation = playback.Generation;
        if (playback.InTransition)
        {
            // A frozen source is a still mix of two states, so it has no time to advance and fires
            // no events.
            if (!playback.SourceFrozen)
            {
                AdvanceState(layer, playback.Current, ref playback.CurrentTime, ref playback.CurrentFresh, step, generation, out _, out _);
                if (Overtaken(playback, generation))
                {
                    return;
                }
            }

            AdvanceState(layer, playback.Next, ref playback.NextTime, ref playback.NextFresh, step, generation, out _, out _);
            if (Overtaken(playback, generation))
            {
                return;
            }

            // Counts real steps without the states' own speeds, and by size, so that a fade also
            // ends when playing backwards. With a duration of 0.25 and steps of 0.1 it ends in the
            // third update, at 0.3.
            playback.Elapsed += MathF.Abs(step);
            if (playback.Elapsed >= playback.Duration)
            {
                playback.FinishTransition();
            }

            // Transitions are not tested while one is running, nor in the update that ends it;
            // just a direct Play or CrossFade, such as from an event, can interrupt.
            return;
        }

        AdvanceState(layer, playback.Current, ref playback.CurrentTime, ref playback.CurrentFresh, step, generation, out var before, out var wasFresh);
        if (!Overtaken(playback, generation))
        {
            TryTransitions(layer, before, playback.CurrentTime, wasFresh);
        }
    }

    private bool Overtaken(LayerPlayback playback, int generation) => Detached || playback.Generation != generation;

    private void AdvanceState(int layer, int stateIndex, ref double time, ref bool fresh, float step, int generation, out double before, out bool wasFresh)
    {
        var state = Controller.Layers[layer].States[stateIndex];
        var advance = step * SpeedOf(state);
        before = time;
        wasFresh = fresh;
        // Time and fresh are stored through the references before events are called, so nothing a
        // handler sets on the playback is overwritten afterwards.
        fresh = false;
        var length = state.Length;
        if (length > 0f)
        {
            // Time is counted in passes, not seconds: a step of 0.5 s in a 2 s state adds 0.25,
            // and 2.25 means a quarter into the third pass.
            time += advance / length;
        }
        else if (advance > 0f)
        {
            // A state without length counts as finished after its first forward step, so that an
            // exit time of up to 1 can be reached.
            time = Math.Max(time, 1.0);
        }

        // Just the lower end is held. A clip played once runs on past 1, which lets exit times
        // above 1 be reached; ClipTime holds the pose at the end.
        if (!state.Loop && time < 0.0)
        {
            time = 0.0;
        }

        // Playing backwards fires no events. A fresh state is let through even when time did not
        // move, for events at its very start.
        if (time > before || (wasFresh && time >= before))
        {
            FireEvents(layer, stateIndex, state, before, time, wasFresh, generation);
        }
    }

    private float SpeedOf(CompiledState state) =>
        state.SpeedParameter >= 0 ? state.Speed * _parameters[state.SpeedParameter].Float : state.Speed;

    // ---- events ----

    private void FireEvents(int layer, int stateIndex, CompiledState state, double from, double to, bool includeFrom, int generation)
    {
        var events = state.Compiled?.Events;
        if (events is null || events.Length == 0)
        {
            return;
        }

        // A clip played once has pass 0 alone, so its events are not repeated when time runs on
        // past 1.
        long firstPass = 0;
        long lastPass = 0;
        if (state.Loop)
        {
            firstPass = (long)Math.Floor(from);
            lastPass = (long)Math.Floor(to);
            // Going from 0.5 to 40.5 gives a last pass of 40 and a first of 24, so events of
            // passes 0 to 23 are skipped.
            firstPass = Math.Max(firstPass, lastPass - MaxEventPassesPerStep);
        }

        var playback = _layers[layer];
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            for (var e = 0; e < events.Length; e++)
            {
                // The span leaves out its start and includes its end, so an event on the border of
                // two updates fires once. From 0.9 to 1.2, an event at 0.1 is skipped in pass 0
                // and fires in pass 1, at 1.1.
                var at = pass + (double)events[e].NormalizedTime;
                if (at > to || at < from || (at == from && !includeFrom))
                {
                    continue;
                }

                Dispatch(layer, stateIndex, e, events[e]);
                if (Overtaken(playback, generation))
                {
                    return;
                }
            }
        }
    }

    private void Dispatch(int layer, int state, int index, CompiledEvent e)
    {
        var calls = _eventCalls[layer][state][index];
        if (calls is null)
        {
            calls = EventReceivers.Resolve(_owner.GameObject, e);
            // An empty result is kept too, so the error below is logged once for this event of
            // this state. Receivers are not looked up again until a new run is made.
            _eventCalls[layer][state][index] = calls;
            if (calls.Length == 0)
            {
                Log.Error($"Animator on '{_owner.GameObject.HierarchyPath}': clip '{Controller.Layers[layer].States[state].Compiled!.Name}' has an event at {e.Time} s calling '{e.Method}', but no behaviour on the object has a method '{e.Method}' taking nothing or one string, float or int.");
            }
        }

        // A handler that changes the state does not stop the other receivers of the same event;
        // FireEvents checks for that after the whole event.
        foreach (var call in calls)
        {
            // The cached list can outlive its behaviours.
            if (call.Receiver.IsDestroyed)
            {
                continue;
            }

            try
            {
                call.Invoke(e);
            }
            catch (Exception exception)
            {
                // Logged and not passed on, so one failing handler does not keep the other
                // receivers or the pose from being served.
                Log.Write(LogType.Exception, $"Animation event '{e.Method}' on {call.Receiver}: {exception.GetType().Name}: {exception.Message}", exception.ToString());
            }
        }
    }

    // ---- transitions ----

    private void TryTransitions(int layer, double before, double now, bool wasFresh)
    {
        var definition = Controller.Layers[layer];
        var current = _layers[layer].Current;
        var state = definition.States[current];
        // The first transition that holds wins and at most one is taken, so the order in the lists
        // is their priority.
        foreach (var transition in definition.AnyStateTransitions)
        {
            // Without the self test, a condition that stays true would restart the state again and
            // again.
            if ((transition.Destination != current || transition.CanTransitionToSelf) && Holds(transition, state, before, now, wasFresh))
            {
                Take(layer, transition);
                return;
            }
        }

        foreach (var transition in state.Transitions)
        {
            if (Holds(transition, state, before, now, wasFresh))
            {
                Take(layer, transition);
                return;
            }
        }
    }

    private bool Holds(CompiledTransition transition, CompiledState state, double before, double now, bool wasFresh)
    {
        foreach (var condition in transition.Conditions)
        {
            if (!Holds(condition))
            {
                return false;
            }
        }

        // With neither conditions nor an exit time, a transition holds in the first update that
        // tests it.
        return !transition.HasExitTime || ExitReached(state.Loop, transition.ExitTime, before, now, wasFresh);
    }

    private bool Holds(CompiledCondition condition)
    {
        var value = _parameters[condition.Parameter];
        // Int parameters keep their value in a separate field. Equality rounds the threshold for
        // them, halves going to the even number (2.5 becomes 2), while Greater and Less use it
        // unrounded, so 3 is greater than 2.5.
        var isInt = Controller.Parameters[condition.Parameter].Type == AnimatorParameterType.Int;
        return condition.Mode switch
        {
            ConditionMode.If or ConditionMode.Trigger => value.Bool,
            ConditionMode.IfNot => !value.Bool,
            ConditionMode.Greater => isInt ? value.Int > condition.Threshold : value.Float > condition.Threshold,
            ConditionMode.Less => isInt ? value.Int < condition.Threshold : value.Float < condition.Threshold,
            ConditionMode.Equals => isInt ? value.Int == (int)MathF.Round(condition.Threshold) : value.Float == condition.Threshold,
            ConditionMode.NotEqual => isInt ? value.Int != (int)MathF.Round(condition.Threshold) : value.Float != condition.Threshold,
            _ => false,
        };
    }

    /// <summary>
    /// A clip played once may leave at any time after the exit time; a looping one only in the update
    /// in which playback passes the exit time of some pass.
    /// </summary>
    private static bool ExitReached(bool loop, float exitTime, double before, double now, bool wasFresh)
    {
        if (!loop)
        {
            return now >= exitTime;
        }

        // Finds the first pass whose exit point lies after the old time, or at it for a fresh
        // state. With exit time 0.75, going from 1.6 to 1.8 gives pass 1 and the point 1.75, which
        // is reached; the next update, from 1.8, waits for 2.75.
        var pass = wasFresh ? Math.Ceiling(before - exitTime) : Math.Floor(before - exitTime) + 1.0;
        // The floor of zero makes an exit time above 1 wait for its own pass: 1.5 from a start at
        // 0 gives pass -1, which would otherwise let the state leave at 0.5.
        return exitTime + Math.Max(pass, 0.0) <= now;
    }

    private void Take(int layer, CompiledTransition transition)
    {
        foreach (var condition in transition.Conditions)
        {
            // Goes by the parameter's type, not the condition's mode, so a trigger tested with If
            // is used up as well. Triggers of transitions that were not taken stay set.
            if (Controller.Parameters[condition.Parameter].Type == AnimatorParameterType.Trigger)
            {
                _parameters[condition.Parameter].Bool = false;
            }
        }

        CrossFade(layer, transition.Destination, transition.Duration, transition.Offset);
    }

    // ---- pose ----

    private void Evaluate()
    {
        // Makes the values cached by CurrentValue stale, so they are read afresh in this update.
        _stamp++;
        Array.Clear(_finalMask);
        for (var l = 0; l < _layers.Length; l++)
        {
            var playback = _layers[l];
            if (playback.Current < 0 || playback.Weight <= 0f)
            {
                // A layer of zero weight still advances and fires events but shows nothing.
                // Clearing its mask keeps a later snapshot from taking up an old pose.
                Array.Clear(playback.OutMask);
                continue;
            }

            EvaluateLayer(l, playback);
            Combine(playback);
        }

        for (var s = 0; s < _finalMask.Length; s++)
        {
            if (_finalMask[s] != 0)
            {
                // Passes the mask along, since a slot may have just some of its channels animated.
                _pose.Write(s, _final.AsSpan(s * 4, 4), _finalMask[s]);
            }
        }
    }

    private void EvaluateLayer(int layer, LayerPlayback playback)
    {
        Array.Clear(playback.OutMask);
        if (!playback.InTransition)
        {
            Sample(layer, playback.Current, playback.CurrentTime, playback.Out, playback.OutMask);
            return;
        }

        float[] source;
        byte[] sourceMask;
        if (playback.SourceFrozen)
        {
            source = playback.Snapshot;
            sourceMask = playback.FrozenMask;
        }
        else
        {
            // Sample adds bits and does not clear them, so the mask must be emptied first.
            Array.Clear(_sourceMask);
            Sample(layer, playback.Current, playback.CurrentTime, _sourceValues, _sourceMask);
            source = _sourceValues;
            sourceMask = _sourceMask;
        }

        Array.Clear(_destinationMask);
        Sample(layer, playback.Next, playback.NextTime, _destinationValues, _destinationMask);
        var weight = playback.TransitionWeight;
        for (var s = 0; s < _destinationMask.Length; s++)
        {
            // Covers channels that either side animates; the others are left to the layers below
            // and the objects.
            var mask = (byte)(sourceMask[s] | _destinationMask[s]);
            if (mask == 0)
            {
                continue;
            }

            var rotation = _pose[s].IsRotation;
            for (var ch = 0; ch < 4; ch++)
            {
                var bit = 1 << ch;
                if ((mask & bit) == 0)
                {
                    continue;
                }

                var i = (s * 4) + ch;
                // A side that does not animate the channel is replaced by the pose at the start of
                // the fade. If just the new state drives alpha and it stood at 0.4, a target of 1
                // gives 0.7 at weight 0.5.
                var from = (sourceMask[s] & bit) != 0 ? source[i] : playback.Snapshot[i];
                var to = (_destinationMask[s] & bit) != 0 ? _destinationValues[i] : playback.Snapshot[i];
                playback.Out[i] = Mix(from, to, weight, rotation);
            }

            playback.OutMask[s] = mask;
        }
    }

    private void Sample(int layer, int stateIndex, double normalizedTime, float[] values, byte[] mask)
    {
        var state = Controller.Layers[layer].States[stateIndex];
        var clip = state.Compiled;
        // A state without a clip adds nothing to the mask, so it drives no property.
        if (clip is null)
        {
            return;
        }

        var time = ClipTime(clip.Length, state.Loop, normalizedTime);
        var bindings = _curves[layer][stateIndex];
        for (var c = 0; c < bindings.Length; c++)
        {
            var binding = bindings[c];
            // The curve could not be bound; it was reported when the run was made.
            if (binding.Slot < 0)
            {
                continue;
            }

            clip.Curves[c].Sample(time, values.AsSpan((binding.Slot * 4) + binding.FirstChannel, binding.ChannelCount));
            mask[binding.Slot] |= binding.Bits;
        }
    }

    private static float ClipTime(float length, bool loop, double normalizedTime)
    {
        if (length <= 0f)
        {
            return 0f;
        }

        // Looping keeps the part after the whole passes, also below zero: 2.25 gives 0.25 and
        // -0.25 gives 0.75. At exactly 1 a loop is back at its start, while a clip played once
        // stays on its last pose.
        var fraction = loop ? normalizedTime - Math.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0.0, 1.0);
        return (float)(fraction * length);
    }

    // A later layer overrides the channels it animates, mixed with what lies below by its weight.
    private void Combine(LayerPlayback playback)
    {
        var weight = playback.Weight;
        for (var s = 0; s < playback.OutMask.Length; s++)
        {
            var mask = playback.OutMask[s];
            if (mask == 0)
            {
                continue;
            }

            var rotation = _pose[s].IsRotation;
            for (var ch = 0; ch < 4; ch++)
            {
                var bit = 1 << ch;
                if ((mask & bit) == 0)
                {
                    continue;
                }

                var i = (s * 4) + ch;
                var value = playback.Out[i];
                if (weight < 1f)
                {
                    // Mixes with what earlier layers set in this update or, where they set
                    // nothing, with the object's present value.
                    var below = (_finalMask[s] & bit) != 0 ? _final[i] : CurrentValue(s, ch);
                    value = Mix(below, value, weight, rotation);
                }

                _final[i] = value;
            }

            _finalMask[s] |= mask;
        }
    }

    private float CurrentValue(int slot, int channel)
    {
        // Reads a slot at most once per update, however many channels and layers ask. Stamps start
        // at 0 and _stamp is 1 in the first update, so nothing counts as read at the beginning.
        if (_currentStamp[slot] != _stamp)
        {
            _currentStamp[slot] = _stamp;
            _pose.Read(slot, _current.AsSpan(slot * 4, 4));
        }

        return _current[(slot * 4) + channel];
    }

    // The pose a transition starts from: what the layer showed last, and the objects' own values elsewhere.
    private void TakeSnapshot(LayerPlayback playback)
    {
        Span<float> read = stackalloc float[4];
        for (var s = 0; s < _pose.Count; s++)
        {
            _pose.Read(s, read);
            for (var ch = 0; ch < 4; ch++)
            {
                var i = (s * 4) + ch;
                // Out is preferred to the object's value because a later layer may have changed
                // what the object shows.
                playback.Snapshot[i] = (playback.OutMask[s] & (1 << ch)) != 0 ? playback.Out[i] : read[ch];
            }
        }
    }

    // Angles take the short way round, so a blend from 350 to 10 degrees turns 20 degrees, not 340.
    private static float Mix(float from, float to, float t, bool angle)
    {
        if (!angle)
        {
            return from + ((to - from) * t);
        }

        // The result is not wrapped back: halfway from 350 to 10 is 360, and the end is 370.
        var delta = MathUtil.Wrap360(to - from + 180f) - 180f;
        return from + (delta * t);
    }

    // ---- queries ----

    public AnimatorStateInfo StateInfo(int layer, int stateIndex, double normalizedTime)
    {
        if (stateIndex < 0)
        {
            return default;
        }

        var state = Controller.Layers[layer].States[stateIndex];
        // The time keeps its whole passes, so a looping state reports values above 1.
        return new AnimatorStateInfo(state.ShortHash, state.FullHash, (float)normalizedTime, state.Length, SpeedOf(state), state.Loop);
    }

    public ReadOnlySpan<AnimatorClipInfo> CurrentClips(int layer)
    {
        var playback = _layers[layer];
        // The share within the layer alone; the layer's own weight is not multiplied in.
        var weight = playback.InTransition ? 1f - playback.TransitionWeight : 1f;
        return ClipOf(layer, playback.Current, weight, _currentClips);
    }

    public ReadOnlySpan<AnimatorClipInfo> NextClips(int layer)
    {
        var playback = _layers[layer];
        return playback.InTransition ? ClipOf(layer, playback.Next, playback.TransitionWeight, _nextClips) : ReadOnlySpan<AnimatorClipInfo>.Empty;
    }

    private ReadOnlySpan<AnimatorClipInfo> ClipOf(int layer, int stateIndex, float weight, AnimatorClipInfo[] store)
    {
        var clip = stateIndex >= 0 ? Controller.Layers[layer].States[stateIndex].Clip : null;
        if (clip is null)
        {
            return ReadOnlySpan<AnimatorClipInfo>.Empty;
        }

        store[layer] = new AnimatorClipInfo(clip, weight);
        // A view of this layer's entry in the store, which avoids an allocation but means that the
        // next call for the layer overwrites it.
        return store.AsSpan(layer, 1);
    }

    // ---- parameters ----

    public bool TryParameter(int hash, AnimatorParameterType wanted, string action, out int index)
    {
        index = Controller.FindParameter(hash);
        // An int parameter also serves where a float is wanted, so callers asking for a float must
        // check ParameterType to pick the field to use.
        if (index >= 0 && (Controller.Parameters[index].Type == wanted || (wanted == AnimatorParameterType.Float && Controller.Parameters[index].Type == AnimatorParameterType.Int)))
        {
            return true;
        }

        // Warns once per name hash in this run, whatever the action, so that a call made every
        // frame does not flood the log.
        if ((_reportedParameters ??= new()).Add(hash))
        {
            var why = index < 0 ? "has no parameter with that name" : $"has it as a {Controller.Parameters[index].Type} parameter, not a {wanted}";
            Log.Warning($"Animator on '{_owner.GameObject.HierarchyPath}': cannot {action} ({hash}): controller '{Controller.Name}' {why}.");
        }

        index = -1;
        return false;
    }

    /// <summary>
    /// Returned by reference so that callers change the stored value in place.
    /// </summary>
    public ref ParameterValue Parameter(int index) => ref _parameters[index];

    public AnimatorParameterType ParameterType(int index) => Controller.Parameters[index].Type;

    // ---- binding ----

    private CurveBinding[][][] BindCurves(CompiledLayer[] layers)
    {
        // Keyed by the clip object itself, so a clip used by several states is bound once and its
        // problems are reported once.
        var byClip = new Dictionary<CompiledClip, CurveBinding[]>(ReferenceEqualityComparer.Instance);
        var result = new CurveBinding[layers.Length][][];
        for (var l = 0; l < layers.Length; l++)
        {
            result[l] = new CurveBinding[layers[l].States.Length][];
            for (var s = 0; s < layers[l].States.Length; s++)
            {
                var clip = layers[l].States[s].Compiled;
                if (clip is null)
                {
                    result[l][s] = [];
                    continue;
                }

                if (!byClip.TryGetValue(clip, out var bindings))
                {
                    bindings = BindClip(clip);
                    byClip[clip] = bindings;
                }

                result[l][s] = bindings;
            }
        }

        return result;
    }

    private CurveBinding[] BindClip(CompiledClip clip)
    {
        var bindings = new CurveBinding[clip.Curves.Length];
        for (var c = 0; c < bindings.Length; c++)
        {
            var curve = clip.Curves[c];
            if (_pose.TryBind(_owner.Transform, curve, out var slot, out var first, out var problem))
            {
                bindings[c] = new CurveBinding(slot, first, curve.ChannelCount);
            }
            else
            {
                // Failed curves keep an entry, because Sample pairs bindings with the clip's
                // curves by index.
                bindings[c] = CurveBinding.Unbound;
                Log.Warning($"Animator on '{_owner.GameObject.HierarchyPath}': clip '{clip.Name}' animates {curve.Property} of '{curve.Path}', but {problem}; that curve is ignored.");
            }
        }

        return bindings;
    }
}
