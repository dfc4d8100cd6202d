/*
 * Turns an authored controller into its indexed form, logging problems and carrying on with
 * defaults or without the broken part. Run first collects parameters, the listed ones before those
 * implied by use, and only then compiles layers, because layer code looks parameters up without
 * checking that they exist. Within a layer, states are gathered before transitions, so a
 * transition can lead to a state further down the list. The parameter list and its name index are
 * shared by these steps and belong to a single compilation.
 */
using Tumbleforge.Platform.Diagnostics;

namespace Tumbleforge.Platform.Animation;

/// <summary>
/// Checks a controller and resolves its names. Each problem is reported once, naming the controller
/// and the field; the broken part (a state, a transition) is left out and the rest still runs.
/// </summary>
internal sealed class ControllerCompiler
{
    private readonly AnimatorController _controller;
    private readonly List<ParameterDefinition> _parameters = new();
    /// <summary>
    /// Maps a name to its position in _parameters. Names are compared exactly, so "speed" and
    /// "Speed" are two parameters.
    /// </summary>
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);

    private ControllerCompiler(AnimatorController controller) => _controller = controller;

    /// <summary>
    /// Builds a new instance per call, so parameters from one controller cannot leak into the next.
    /// </summary>
    public static CompiledController Compile(AnimatorController controller) => new ControllerCompiler(controller).Run();

    private CompiledController Run()
    {
        // Listed parameters go first so that their declared type and default win over what a later
        // use would imply.
        DeclareListedParameters();
        DeclareImpliedParameters();
        var layers = new CompiledLayer[_controller.Layers.Count];
        for (var i = 0; i < layers.Length; i++)
        {
            // A null layer becomes a blank one instead of being dropped, which keeps layer indices
            // equal to those in the source controller.
            layers[i] = CompileLayer(_controller.Layers[i] ?? new AnimatorLayer(), i);
        }

        return new CompiledController(_controller.Name, layers, _parameters.ToArray());
    }

    private void DeclareListedParameters()
    {
        for (var i = 0; i < _controller.Parameters.Count; i++)
        {
            var p = _controller.Parameters[i];
            var field = $"m_parameters[{i}].m_name";
            if (p is null || string.IsNullOrWhiteSpace(p.Name))
            {
                Report(field, "a parameter needs a name");
                continue;
            }

            // A cast or deserialised enum can hold a number with no member, so the value is
            // checked before it is stored.
            if (!Enum.IsDefined(p.Type))
            {
                Report($"m_parameters[{i}].m_type", $"{(int)p.Type} is not a parameter type");
                continue;
            }

            if (_parameterIndex.ContainsKey(p.Name))
            {
                Report(field, $"the parameter '{p.Name}' is listed twice; the first is kept");
                continue;
            }

            Add(new ParameterDefinition(p.Name, p.Type, p.DefaultBool, p.DefaultInt, p.DefaultFloat));
        }
    }

    // Conditions and speed parameters name parameters that need not be listed: the first use gives the type.
    private void DeclareImpliedParameters()
    {
        foreach (var layer in _controller.Layers)
        {
            if (layer is null)
            {
                continue;
            }

            foreach (var state in layer.States)
            {
                if (state is null)
                {
                    continue;
                }

                if (!string.IsNullOrWhiteSpace(state.SpeedParameter) && !_parameterIndex.ContainsKey(state.SpeedParameter))
                {
                    // A speed parameter must be a Float, so that is the implied type. States that
                    // CompileLayer later leaves out are scanned too, which does no more than
                    // declare an extra parameter.
                    Add(new ParameterDefinition(state.SpeedParameter, AnimatorParameterType.Float, false, 0, 0f));
                }

                DeclareFrom(state.Transitions);
            }

            DeclareFrom(layer.AnyStateTransitions);
        }
    }

    private void DeclareFrom(IReadOnlyList<AnimatorTransition> transitions)
    {
        foreach (var transition in transitions)
        {
            if (transition is null)
            {
                continue;
            }

            foreach (var condition in transition.Conditions)
            {
                // Only the first use of an unlisted name declares it. If that use is Greater, the
                // parameter is a Float, and a later If on the same name fails Fits and loses its
                // transition.
                if (condition is not null && !string.IsNullOrWhiteSpace(condition.Parameter) && !_parameterIndex.ContainsKey(condition.Parameter))
                {
                    Add(new ParameterDefinition(condition.Parameter, ImpliedType(condition.Mode), false, 0, 0f));
                }
            }
        }
    }

    /// <summary>
    /// If and IfNot reach the default arm and give Bool. So does an undefined mode, but
    /// CompileTransition rejects the transition that carries it.
    /// </summary>
    private static AnimatorParameterType ImpliedType(ConditionMode mode) => mode switch
    {
        ConditionMode.Trigger => AnimatorParameterType.Trigger,
        ConditionMode.Greater or ConditionMode.Less => AnimatorParameterType.Float,
        ConditionMode.Equals or ConditionMode.NotEqual => AnimatorParameterType.Int,
        _ => AnimatorParameterType.Bool,
    };

    /// <summary>
    /// A trigger can be tested by Trigger or If but not by IfNot, and the numeric modes accept both
    /// Int and Float whatever type they would imply.
    /// </summary>
    private static bool Fits(ConditionMode mode, AnimatorParameterType type) => mode switch
    {
        ConditionMode.Trigger => type == AnimatorParameterType.Trigger,
        ConditionMode.If => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
        ConditionMode.IfNot => type == AnimatorParameterType.Bool,
        ConditionMode.Greater or ConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
        ConditionMode.Equals or ConditionMode.NotEqual => type is AnimatorParameterType.Int or AnimatorParameterType.Float,
        _ => false,
    };

    private void Add(ParameterDefinition definition)
    {
        // The count is read before the append, so it is the index the definition is about to take;
        // swapping the two lines would shift lookups by one.
        _parameterIndex[definition.Name] = _parameters.Count;
        _parameters.Add(definition);
    }

    private CompiledLayer CompileLayer(AnimatorLayer layer, int index)
    {
        var layerField = $"m_layers[{index}]";
        // The fallback name matters beyond display: it is passed to the states and becomes part of
        // their full hash.
        var name = string.IsNullOrWhiteSpace(layer.Name) ? (index == 0 ? "Base Layer" : $"Layer {index}") : layer.Name;
        var states = new List<CompiledState>();
        // Remembers where a kept state stood in the source list, since skipped states make the two
        // numberings differ.
        var sources = new List<(AnimatorState Source, int Index)>();
        for (var s = 0; s < layer.States.Count; s++)
        {
            var state = layer.States[s];
            var field = $"{layerField}.m_states[{s}]";
            if (state is null || string.IsNullOrWhiteSpace(state.Name))
            {
                Report($"{field}.m_name", "a state needs a name; the state is left out");
                continue;
            }

            // States are looked up by hash at run time, so two names sharing a short hash would
            // make the second unreachable by it. The earlier state is kept in either case.
            var clash = states.Find(other => other.Name == state.Name || other.ShortHash == AnimationHash.Of(state.Name));
            if (clash is not null)
            {
                Report($"{field}.m_name", clash.Name == state.Name
                    ? $"the layer already has a state named '{state.Name}'; this one is left out"
                    : $"'{state.Name}' has the same name hash as '{clash.Name}'; rename one of them");
                continue;
            }

            var speed = state.Speed;
            if (!float.IsFinite(speed))
            {
                Report($"{field}.m_speed", $"must be a number, not {speed}; 1 is used");
                speed = 1f;
            }

            var speedParameter = -1;
            if (!string.IsNullOrWhiteSpace(state.SpeedParameter))
            {
                // The lookup cannot miss, because DeclareImpliedParameters has already added any
                // usable name that was not listed.
                speedParameter = _parameterIndex[state.SpeedParameter];
                if (_parameters[speedParameter].Type != AnimatorParameterType.Float)
                {
                    Report($"{field}.m_speedParameter", $"'{state.SpeedParameter}' is a {_parameters[speedParameter].Type} parameter, not a Float; the speed is not scaled");
                    speedParameter = -1;
                }
            }

            // The state's own loop setting wins, then the clip's; with neither, the state does not
            // loop.
            states.Add(new CompiledState(state.Name, name, state.Clip, speed, speedParameter, state.Loop ?? state.Clip?.Loop ?? false));
            sources.Add((state, s));
        }

        // Runs as a second pass because destinations are indices into the finished list. For
        // source states A, null, C, state C is compiled as index 1 while its messages still say
        // m_states[2].
        for (var i = 0; i < states.Count; i++)
        {
            var (source, s) = sources[i];
            states[i].Transitions = CompileTransitions(source.Transitions, states, $"{layerField}.m_states[{s}].m_transitions");
        }

        // Without a named default the first kept state starts, which need not be the first one in
        // the source list.
        var defaultState = states.Count == 0 ? -1 : 0;
        if (!string.IsNullOrWhiteSpace(layer.DefaultState) && states.Count > 0)
        {
            // Searches kept states only, so naming a state that was left out above is reported as
            // missing and falls back to index 0.
            defaultState = states.FindIndex(st => st.Name == layer.DefaultState);
            if (defaultState < 0)
            {
                Report($"{layerField}.m_defaultState", $"the layer has no state named '{layer.DefaultState}'; it starts in '{states[0].Name}'");
                defaultState = 0;
            }
        }

        var weight = layer.Weight;
        if (!float.IsFinite(weight) || weight < 0f || weight > 1f)
        {
            Report($"{layerField}.m_weight", $"must lie from 0 to 1, not {weight}");
            // A finite weight is clamped, so 1.5 becomes 1 and -0.2 becomes 0; NaN and the
            // infinities become 1.
            weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 1f;
        }

        var anyState = CompileTransitions(layer.AnyStateTransitions, states, $"{layerField}.m_anyStateTransitions");
        return new CompiledLayer(name, weight, states.ToArray(), defaultState, anyState);
    }

    private CompiledTransition[] CompileTransitions(IReadOnlyList<AnimatorTransition> transitions, List<CompiledState> states, string listField)
    {
        // Left-out transitions leave no gap and the rest keep their order, so an index here may
        // differ from the source index used in messages.
        var result = new List<CompiledTransition>(transitions.Count);
        for (var t = 0; t < transitions.Count; t++)
        {
            var compiled = CompileTransition(transitions[t], states, $"{listField}[{t}]");
            if (compiled is not null)
            {
                result.Add(compiled);
            }
        }

        return result.ToArray();
    }

    /// <summary>
    /// Returns null when the transition cannot be used. A bad link, condition or missing trigger
    /// for leaving rejects the whole transition, while bad timings are replaced and the transition
    /// is kept.
    /// </summary>
    private CompiledTransition? CompileTransition(AnimatorTransition? transition, List<CompiledState> states, string field)
    {
        if (transition is null)
        {
            Report(field, "is empty");
            return null;
        }

        // Matches the exact name within this layer, so a transition cannot cross layers and a null
        // or misspelt name gives -1.
        var destination = states.FindIndex(s => s.Name == transition.To);
        if (destination < 0)
        {
            Report($"{field}.m_to", $"the layer has no state named '{transition.To}'; the transition is left out");
            return null;
        }

        var conditions = new CompiledCondition[transition.Conditions.Count];
        for (var c = 0; c < conditions.Length; c++)
        {
            var condition = transition.Conditions[c];
            var conditionField = $"{field}.m_conditions[{c}]";
            if (condition is null || string.IsNullOrWhiteSpace(condition.Parameter))
            {
                Report($"{conditionField}.m_parameter", "a condition needs a parameter; the transition is left out");
                // One bad condition discards the transition instead of just itself; dropping only
                // the condition would let the transition fire with fewer requirements than were
                // written.
                return null;
            }

            if (!Enum.IsDefined(condition.Mode))
            {
                Report($"{conditionField}.m_mode", $"{(int)condition.Mode} is not a condition mode; the transition is left out");
                return null;
            }

            // Present for any usable name, because DeclareFrom walked these same conditions before
            // layers were compiled.
            var parameter = _parameterIndex[condition.Parameter];
            var type = _parameters[parameter].Type;
            if (!Fits(condition.Mode, type))
            {
                Report($"{conditionField}.m_mode", $"'{condition.Mode}' cannot test the {type} parameter '{condition.Parameter}'; the transition is left out");
                return null;
            }

            conditions[c] = new CompiledCondition(parameter, condition.Mode, condition.Threshold);
        }

        if (!transition.HasExitTime && conditions.Length == 0)
        {
            Report(field, "a transition needs an exit time or at least one condition, or it would be taken at once every update; it is left out");
            return null;
        }

        var duration = transition.Duration;
        if (!float.IsFinite(duration) || duration < 0f)
        {
            Report($"{field}.m_duration", $"must be zero or more seconds, not {duration}; 0 is used");
            duration = 0f;
        }

        var exitTime = transition.ExitTime;
        // The exit time is checked only when it is used, so a transition without one gets no
        // report about a stray value.
        if (transition.HasExitTime && (!float.IsFinite(exitTime) || exitTime < 0f))
        {
            Report($"{field}.m_exitTime", $"must be zero or more, not {exitTime}; 1 is used");
            exitTime = 1f;
        }

        var offset = float.IsFinite(transition.Offset) ? transition.Offset : 0f;
        return new CompiledTransition(destination, conditions, transition.HasExitTime, exitTime, duration, offset, transition.CanTransitionToSelf);
    }

    private void Report(string field, string message) =>
        Log.Error($"Animator controller '{_controller.Name}', field '{field}': {message}");
}
