using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Platform.Tweening;

/// <summary>
/// Advances every tween of one engine run, once a frame after routines resumed and before late update.
/// Created by the first tween of a run. Tweens made during a pass (a chain started from OnComplete)
/// first move in the next frame; a tween made during a frame's update gets that whole frame's time.
/// </summary>
public sealed class TweenRunner : IPostRoutineSystem
{
    // Fixed so that runs with the same inputs shake the same way.
    private const int ShakeSeed = 0x5EED;

    private readonly Clock _clock;
    private readonly List<TweenInstance> _tweens = new(64);
    private readonly Stack<TweenInstance> _pool = new(64);

    public TweenRunner(Clock clock) => _clock = clock;

    /// <summary>Tweens started and not yet ended (waiting out a delay and paused ones included).</summary>
    public int ActiveCount { get; private set; }

    internal Random Random { get; } = new(ShakeSeed);

    /// <summary>The runner of <paramref name="runtime"/>, added to it the first time it is asked for.</summary>
    public static TweenRunner Of(EngineRuntime runtime) => runtime.GetOrAddSystem(() => new TweenRunner(runtime.Clock));

    public void PostRoutines()
    {
        var scaled = _clock.DeltaTime;
        var unscaled = _clock.UnscaledDeltaTime;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsLive)
            {
                continue;
            }

            try
            {
                tween.Update(tween.UnscaledTime ? unscaled : scaled);
            }
            catch (Exception exception)
            {
                // A throwing callback would throw again every frame: report it once and end that tween.
                Log.Write(LogType.Exception, $"Tween callback: {exception.GetType().Name}: {exception.Message}", exception.ToString());
                tween.Release(callOnKill: false);
            }
        }

        ReturnEndedToPool();
    }

    /// <summary>Ends every tween on <paramref name="target"/> (or on a component of it, for a scene object); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsLive && tween.Matches(target))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    public int KillAll(bool complete = false)
    {
        var killed = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsLive)
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    internal TweenInstance Start(TweenKind kind, float duration)
    {
        var tween = _pool.Count > 0 ? _pool.Pop() : new TweenInstance(this);
        tween.Reset(kind, duration);
        _tweens.Add(tween);
        ActiveCount++;
        return tween;
    }

    internal void NoteReleased() => ActiveCount--;

    // Ended tweens stay in the list until here, so an instance is never in it twice and is never
    // handed out again while a pass still walks over it.
    private void ReturnEndedToPool()
    {
        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsLive)
            {
                _tweens[kept++] = tween;
            }
            else
            {
                _pool.Push(tween);
            }
        }

        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
