namespace Tumbleforge.Platform.Timing;

/// <summary>
/// Something a routine can yield to wait on. The scheduler reads a wait once, when it is yielded,
/// so one wait object may be cached and yielded again and again.
/// Yielding null waits for the next frame; yielding an <see cref="System.Collections.IEnumerator"/>
/// runs it as a nested routine; yielding a <see cref="RoutineHandle"/> waits for that routine to end.
/// </summary>
public abstract class RoutineWait
{
    internal abstract WaitKind Kind { get; }
}

internal enum WaitKind
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    EndOfFrame,
    Frames,
    Until,
    While,
    Routine,
}

public sealed class WaitForSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;

    internal override WaitKind Kind => WaitKind.ScaledSeconds;
}

public sealed class WaitForSecondsRealtime(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;

    internal override WaitKind Kind => WaitKind.RealSeconds;
}

/// <summary>Resumes after the frame was drawn, before destroyed objects are removed.</summary>
public sealed class WaitForEndOfFrame : RoutineWait
{
    public static readonly WaitForEndOfFrame Instance = new();

    internal override WaitKind Kind => WaitKind.EndOfFrame;
}

public sealed class WaitForFrames(int frames) : RoutineWait
{
    public int Frames { get; } = frames;

    internal override WaitKind Kind => WaitKind.Frames;
}

/// <summary>Resumes on the first frame the condition holds (checked each frame, starting the next one).</summary>
public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    public Func<bool> Condition { get; } = condition;

    internal override WaitKind Kind => WaitKind.Until;
}

public sealed class WaitWhile(Func<bool> condition) : RoutineWait
{
    public Func<bool> Condition { get; } = condition;

    internal override WaitKind Kind => WaitKind.While;
}

/// <summary>Stock routines.</summary>
public static class Routines
{
    public static System.Collections.IEnumerator DelayedCall(Action action, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            yield return new WaitForSeconds(delaySeconds);
        }

        action();
    }
}
