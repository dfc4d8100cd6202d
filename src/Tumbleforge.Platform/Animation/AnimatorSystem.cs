using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Platform.Animation;

/// <summary>
/// Advances every enabled animator of one engine run once a frame, after update hooks and routines and
/// before late update: gameplay code that plays states or sets parameters in its update is seen in the
/// same frame, and late-update code (cameras, position re-basing) sees the animated pose.
/// </summary>
internal sealed class AnimatorSystem : IPostRoutineSystem
{
    private readonly Clock _clock;
    private readonly List<Animator?> _animators = new(64);
    private int _holes;
    private bool _walking;

    private AnimatorSystem(Clock clock) => _clock = clock;

    public int Count => _animators.Count - _holes;

    public static AnimatorSystem Of(EngineRuntime runtime) => runtime.GetOrAddSystem(() => new AnimatorSystem(runtime.Clock));

    public void Add(Animator animator)
    {
        if (animator.SystemSlot >= 0)
        {
            return;
        }

        animator.SystemSlot = _animators.Count;
        _animators.Add(animator);
    }

    public void Remove(Animator animator)
    {
        var slot = animator.SystemSlot;
        if (slot < 0 || slot >= _animators.Count || !ReferenceEquals(_animators[slot], animator))
        {
            return;
        }

        _animators[slot] = null;
        animator.SystemSlot = -1;
        _holes++;
    }

    public void PostRoutines()
    {
        Compact();
        _walking = true;
        var scaled = _clock.DeltaTime;
        var unscaled = _clock.UnscaledDeltaTime;

        // Animators enabled during the pass (by an animation event) first move next frame.
        var count = _animators.Count;
        for (var i = 0; i < count; i++)
        {
            var animator = _animators[i];
            if (animator is null)
            {
                continue;
            }

            try
            {
                animator.Update(animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled);
            }
            catch (Exception exception)
            {
                Log.Write(LogType.Exception, $"Animator on {animator}: {exception.GetType().Name}: {exception.Message}", exception.ToString());
            }
        }

        _walking = false;
        Compact();
    }

    private void Compact()
    {
        if (_walking || _holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _animators.Count; read++)
        {
            var animator = _animators[read];
            if (animator is null)
            {
                continue;
            }

            _animators[write] = animator;
            animator.SystemSlot = write;
            write++;
        }

        _animators.RemoveRange(write, _animators.Count - write);
        _holes = 0;
    }
}
