namespace Tumbleforge.Platform.Tweening;

/// <summary>
/// Refers to one tween. Copies are cheap; once that tween has ended the handle is stale: it reports
/// inactive and its calls do nothing, even after the pooled tween object serves a newer tween.
/// Options take effect at once, except the delay and relative flag, which only count before the tween starts.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenInstance? _tween;
    private readonly int _version;

    internal TweenHandle(TweenInstance tween)
    {
        _tween = tween;
        _version = tween.Version;
    }

    /// <summary>True until the tween completes or is killed (also while it waits out its delay or is paused).</summary>
    public bool IsActive => Live is not null;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => Live is { Paused: false };

    /// <summary>True once the delay is over and the start values were read.</summary>
    public bool IsStarted => Live is { Started: true };

    /// <summary>Cycles finished so far.</summary>
    public int CompletedLoops => Live?.CompletedLoops ?? 0;

    /// <summary>The pooled object behind the handle, whether or not it still serves this tween.</summary>
    internal TweenInstance? Instance => _tween;

    private TweenInstance? Live => _tween is not null && _tween.Version == _version ? _tween : null;

    public TweenHandle SetEase(Ease ease)
    {
        if (Live is { } t)
        {
            t.Ease = ease;
            t.CustomEase = null;
        }

        return this;
    }

    /// <summary>Uses <paramref name="ease"/> (progress 0..1 to eased progress) instead of a standard curve.</summary>
    public TweenHandle SetEase(Func<float, float> ease)
    {
        ArgumentNullException.ThrowIfNull(ease);
        if (Live is { } t)
        {
            t.CustomEase = ease;
        }

        return this;
    }

    /// <summary>Seconds to wait before the tween starts; only the first cycle waits.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { Started: false } t)
        {
            t.DelayLeft = seconds > 0f ? seconds : 0f;
        }

        return this;
    }

    /// <summary>Plays <paramref name="count"/> cycles in all (0 counts as 1); -1 (or any negative count) plays until killed.</summary>
    public TweenHandle SetLoops(int count, LoopType loopType = LoopType.Restart)
    {
        if (Live is { } t)
        {
            t.Loops = count < 0 ? -1 : Math.Max(count, 1);
            t.LoopType = loopType;
        }

        return this;
    }

    /// <summary>Rounds positions, scales, sizes, fields of view and numbers to whole numbers; rotations and colours are left as they are.</summary>
    public TweenHandle SetSnapping(bool snapping = true)
    {
        if (Live is { } t)
        {
            t.Snapping = snapping;
        }

        return this;
    }

    /// <summary>Treats the value given at creation as a change from the start value instead of an end value.</summary>
    public TweenHandle SetRelative(bool relative = true)
    {
        if (Live is { Started: false } t)
        {
            t.Relative = relative;
        }

        return this;
    }

    /// <summary>With true, runs on real time and ignores the time scale; by default it runs on scaled time.</summary>
    public TweenHandle SetUpdate(bool unscaledTime)
    {
        if (Live is { } t)
        {
            t.UnscaledTime = unscaledTime;
        }

        return this;
    }

    /// <summary>Sets what <see cref="Tween.Kill(object, bool)"/> finds this tween by; an engine object's destruction also ends it.</summary>
    public TweenHandle SetTarget(object? target)
    {
        if (Live is { } t)
        {
            t.Target = target;
        }

        return this;
    }

    /// <summary>Called once, when the delay is over and the start values were read.</summary>
    public TweenHandle OnStart(Action? callback)
    {
        if (Live is { } t)
        {
            t.OnStart = callback;
        }

        return this;
    }

    /// <summary>Called after every frame's value was set.</summary>
    public TweenHandle OnUpdate(Action? callback)
    {
        if (Live is { } t)
        {
            t.OnUpdate = callback;
        }

        return this;
    }

    /// <summary>Called once, when the last cycle ends or the tween is completed early.</summary>
    public TweenHandle OnComplete(Action? callback)
    {
        if (Live is { } t)
        {
            t.OnComplete = callback;
        }

        return this;
    }

    /// <summary>Called once when the tween ends by being killed or after it completed; not when its target was destroyed.</summary>
    public TweenHandle OnKill(Action? callback)
    {
        if (Live is { } t)
        {
            t.OnKill = callback;
        }

        return this;
    }

    public TweenHandle Pause()
    {
        if (Live is { } t)
        {
            t.Paused = true;
        }

        return this;
    }

    public TweenHandle Play()
    {
        if (Live is { } t)
        {
            t.Paused = false;
        }

        return this;
    }

    /// <summary>Ends the tween where it is, or with <paramref name="complete"/> first jumps to its end value and calls OnComplete.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    /// <summary>Jumps to the end value of the last cycle (of the current one, for an endless tween), calls OnComplete and ends.</summary>
    public void Complete() => Live?.Complete();

    public bool Equals(TweenHandle other) => ReferenceEquals(_tween, other._tween) && _version == other._version;

    public override bool Equals(object? obj) => obj is TweenHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_tween, _version);

    public static bool operator ==(TweenHandle left, TweenHandle right) => left.Equals(right);

    public static bool operator !=(TweenHandle left, TweenHandle right) => !left.Equals(right);
}
