using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Easing;

/// <summary>The per-frame reading of an animator that both animation players share.</summary>
internal static class AnimatorPolling
{
    /// <summary>Stands for "no state being watched" when hashes are compared.</summary>
    public const int NoState = -1;

    /// <summary>
    /// The content rule of both players: every state they list must be a state of the animator they
    /// play on (<paramref name="animator"/>, else the one on <paramref name="owner"/>). A missing one
    /// would start nothing, and whoever waits for it to finish (a pop-up's outro) would wait for ever.
    /// </summary>
    public static void ReportUnplayableStates<T>(List<T> states, Animator? animator, SceneObject owner, string field, ContentReport report)
        where T : class, INamedAnimState
    {
        if (states.Count == 0)
        {
            return;
        }

        animator ??= owner.GetComponent<Animator>();
        if (animator is null)
        {
            report.Problem(field, "lists states to play, but there is no Animator on the object");
            return;
        }

        if (animator.Controller is not { } controller)
        {
            report.Problem(field, "lists states to play, but the Animator has no controller");
            return;
        }

        for (var i = 0; i < states.Count; i++)
        {
            if (!HasState(controller, states[i].AnimationName))
            {
                var known = controller.Layers.SelectMany(l => l.States).Select(s => s.Name);
                report.Problem($"{field}[{i}]", $"the Animator's controller '{controller.Name}' has no state '{states[i].AnimationName}' (it has {string.Join(", ", known)})");
            }
        }
    }

    private static bool HasState(AnimatorController controller, string name)
    {
        foreach (var layer in controller.Layers)
        {
            foreach (var state in layer.States)
            {
                if (string.Equals(state.Name, name, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// The layer's current state. False for a layer the animator does not have (or an animator without
    /// a controller), which a player then simply does not poll instead of failing every frame.
    /// </summary>
    public static bool TryCurrentState(Animator animator, int layer, out AnimatorStateInfo state)
    {
        if (layer < 0 || layer >= animator.LayerCount)
        {
            state = default;
            return false;
        }

        state = animator.GetCurrentAnimatorStateInfo(layer);
        return true;
    }

    /// <summary>
    /// The checks both players make before a play: the player itself enabled on an active object (a
    /// player that does not update never sees its state finish), a live, enabled animator that has the
    /// state on the layer, and (when asked) not already showing it. Returns the animator to play on, or
    /// null when the play is refused; a refused play never calls its finish callback.
    /// </summary>
    public static Animator? PlayableAnimator(Tumbleforge.Platform.Scene.Behaviour player, Animator? animator, string animationName, bool checkIsPlayingFirst, int layer)
    {
        if (!player.IsActiveAndEnabled || !Tumbleforge.Platform.Scene.EngineObject.IsAlive(animator) || !animator!.Enabled)
        {
            return null;
        }

        if (!animator.HasState(layer, Animator.StringToHash(animationName)))
        {
            return null;
        }

        if (checkIsPlayingFirst && TryCurrentState(animator, layer, out var current) && current.IsName(animationName))
        {
            return null;
        }

        return animator;
    }

    /// <summary>
    /// Whether the watched state is over: its clip has no length (a state without a clip counts as
    /// such), its first pass has ended, or the animator has moved on to another state.
    /// </summary>
    public static bool HasFinished(Animator animator, int layer, in AnimatorStateInfo current, int watchedHash)
    {
        var clips = animator.GetCurrentAnimatorClipInfo(layer);
        var zeroLength = clips.Length == 0 || !(clips[0].Length > float.Epsilon);
        return zeroLength || current.NormalizedTime >= 1f || current.ShortNameHash != watchedHash;
    }

    /// <summary>The listed state with this name, if any.</summary>
    public static T? FindState<T>(List<T> states, string name)
        where T : class, INamedAnimState
    {
        foreach (var state in states)
        {
            if (string.Equals(state.AnimationName, name, StringComparison.Ordinal))
            {
                return state;
            }
        }

        return null;
    }

    /// <summary>The listed state whose name hashes to <paramref name="hash"/>, if any.</summary>
    public static T? FindState<T>(List<T> states, int hash)
        where T : class, INamedAnimState
    {
        foreach (var state in states)
        {
            if (state.GetAnimNameHash() == hash)
            {
                return state;
            }
        }

        return null;
    }
}

/// <summary>An authored animation state of the players: its name and the name's hash.</summary>
public interface INamedAnimState
{
    string AnimationName { get; }

    int GetAnimNameHash();
}
