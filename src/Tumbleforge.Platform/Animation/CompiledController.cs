/*
 * Holds a state machine as plain arrays whose parts refer to one another by index instead of by
 * name. A condition stores an index into the controller's parameters, and a transition stores an
 * index into the states of its own layer, so reordering either array breaks those links. Callers
 * who have a name's hash turn it into an index through FindParameter or FindState, where -1 means
 * no match. Hashes are computed once, when a state or parameter is constructed.
 */
namespace Tumbleforge.Platform.Animation;

/// <summary>A controller with names turned into hashes and indices, shared by its animators.</summary>
internal sealed class CompiledController(string name, CompiledLayer[] layers, ParameterDefinition[] parameters)
{
    public string Name { get; } = name;

    public CompiledLayer[] Layers { get; } = layers;

    public ParameterDefinition[] Parameters { get; } = parameters;

    /// <summary>
    /// Scans linearly and returns the lowest matching index, the same numbering that
    /// CompiledCondition.Parameter and CompiledState.SpeedParameter use.
    /// </summary>
    public int FindParameter(int hash)
    {
        for (var i = 0; i < Parameters.Length; i++)
        {
            if (Parameters[i].Hash == hash)
            {
                return i;
            }
        }

        return -1;
    }
}

internal sealed class CompiledLayer(string name, float weight, CompiledState[] states, int defaultState, CompiledTransition[] anyState)
{
    public string Name { get; } = name;

    public float Weight { get; } = weight;

    public CompiledState[] States { get; } = states;

    /// <summary>-1 when the layer has no states.</summary>
    public int DefaultState { get; } = defaultState;

    public CompiledTransition[] AnyStateTransitions { get; } = anyState;

    /// <summary>The state whose name or "Layer.State" path has <paramref name="hash"/>, or -1.</summary>
    public int FindState(int hash)
    {
        for (var i = 0; i < States.Length; i++)
        {
            // Either form of the name is accepted, so a state "Run" in layer "Base Layer" is found
            // by the hash of "Run" or by the hash built from both names.
            if (States[i].ShortHash == hash || States[i].FullHash == hash)
            {
                return i;
            }
        }

        return -1;
    }
}

internal sealed class CompiledState(string name, string layerName, AnimationClip? clip, float speed, int speedParameter, bool loop)
{
    public string Name { get; } = name;

    public int ShortHash { get; } = AnimationHash.Of(name);

    public int FullHash { get; } = AnimationHash.OfPath(layerName, name);

    public AnimationClip? Clip { get; } = clip;

    /// <summary>
    /// Read from the clip once at construction; null when the state has no clip, which makes Length
    /// 0.
    /// </summary>
    public CompiledClip? Compiled { get; } = clip?.Compiled;

    public float Speed { get; } = speed;

    /// <summary>Index of the float parameter multiplying the speed, or -1.</summary>
    public int SpeedParameter { get; } = speedParameter;

    public bool Loop { get; } = loop;

    public float Length => Compiled?.Length ?? 0f;

    /// <summary>
    /// Set after construction, because a destination index is known only once the layer's list of
    /// states is complete.
    /// </summary>
    public CompiledTransition[] Transitions { get; set; } = [];
}

internal sealed class CompiledTransition(int destination, CompiledCondition[] conditions, bool hasExitTime, float exitTime, float duration, float offset, bool canTransitionToSelf)
{
    public int Destination { get; } = destination;

    /// <summary>
    /// May be empty when HasExitTime is true; the compiler drops a transition that has neither.
    /// </summary>
    public CompiledCondition[] Conditions { get; } = conditions;

    public bool HasExitTime { get; } = hasExitTime;

    public float ExitTime { get; } = exitTime;

    public float Duration { get; } = duration;

    public float Offset { get; } = offset;

    public bool CanTransitionToSelf { get; } = canTransitionToSelf;
}

internal readonly record struct CompiledCondition(int Parameter, ConditionMode Mode, float Threshold);

internal sealed class ParameterDefinition(string name, AnimatorParameterType type, bool defaultBool, int defaultInt, float defaultFloat)
{
    public string Name { get; } = name;

    public int Hash { get; } = AnimationHash.Of(name);

    public AnimatorParameterType Type { get; } = type;

    public bool DefaultBool { get; } = defaultBool;

    public int DefaultInt { get; } = defaultInt;

    public float DefaultFloat { get; } = defaultFloat;
}
