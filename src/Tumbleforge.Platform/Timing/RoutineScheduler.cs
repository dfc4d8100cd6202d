/*
 * Steps iterator-based routines against the frame count and times of the Clock. Start runs a
 * body's first step at once; later steps come from two passes, ResumeFrameWaits and
 * ResumeEndOfFrame, which ask IsDue about each listed routine and call Advance on those whose wait
 * is over. Advance moves the innermost iterator and lets Suspend turn the yielded value into the
 * wait that IsDue reads later. Waits measure against the clock, so its BeginFrame has to run
 * between frames for them to come due.
 */
using System.Collections;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Timing;

/// <summary>
/// Runs the routines of every behaviour. Waiting state lives in pooled <see cref="Routine"/> objects,
/// so a routine that waits allocates nothing per frame.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Clock _clock;
    /// <summary>
    /// In start order, which is also resume order. It can hold ended routines between cleanups, so
    /// check IsActive before using an entry.
    /// </summary>
    private readonly List<Routine> _running = new();
    private readonly Stack<Routine> _pool = new();
    /// <summary>
    /// Active routines per host. An entry is removed when it reaches zero, so a present key means
    /// there is something to stop.
    /// </summary>
    private readonly Dictionary<Behaviour, int> _countByHost = new(ReferenceEqualityComparer.Instance);
    private bool _inEndOfFramePass;

    internal RoutineScheduler(Clock clock) => _clock = clock;

    public int RunningCount { get; private set; }

    internal RoutineHandle Start(Behaviour host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!host.IsActiveAndEnabled)
        {
            Log.Warning($"Routine not started: {host} is not active and enabled.");
            return default;
        }

        var routine = _pool.Count > 0 ? _pool.Pop() : new Routine();
        routine.IsActive = true;
        routine.Host = host;
        routine.Stack.Add(body);
        _running.Add(routine);
        RunningCount++;
        _countByHost[host] = _countByHost.GetValueOrDefault(host) + 1;
        // Taken before the first step, because a body that ends at once makes Reset raise Version.
        // With version 4 the handle keeps 4 while the object moves to 5, so it reads as ended;
        // built afterwards, it would match the object's next run.
        var handle = new RoutineHandle(routine, routine.Version);
        Advance(routine);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning)
        {
            End(handle.Routine!);
        }
    }

    internal void StopAll(Behaviour host)
    {
        if (!_countByHost.ContainsKey(host))
        {
            return;
        }

        // End leaves _running untouched, which is what lets this loop enumerate it while stopping
        // routines.
        foreach (var routine in _running)
        {
            if (routine.IsActive && ReferenceEquals(routine.Host, host))
            {
                End(routine);
            }
        }
    }

    /// <summary>Resumes the routines whose frame, time, condition or awaited routine has come.</summary>
    internal void ResumeFrameWaits() => ResumeWhere(endOfFrame: false);

    internal void ResumeEndOfFrame() => ResumeWhere(endOfFrame: true);

    private void ResumeWhere(bool endOfFrame)
    {
        _inEndOfFramePass = endOfFrame;
        // Fixed before the loop: a routine started by a step is appended beyond this count and has
        // already run its first step, so this pass doesn't look at it.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _running[i];
            if (routine.IsActive && IsDue(routine, endOfFrame))
            {
                Advance(routine);
            }
        }

        _inEndOfFramePass = false;
        if (RunningCount < _running.Count)
        {
            RecycleEnded();
        }
    }

    // Ended routines stay in the list until here, so a reused routine object is never listed twice.
    private void RecycleEnded()
    {
        // Compacts in place and keeps the order: [A, ended, C] becomes [A, C, C], write stops at
        // 2, and the last element is cut off.
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var routine = _running[read];
            if (routine.IsActive)
            {
                _running[write++] = routine;
            }
            else
            {
                _pool.Push(routine);
            }
        }

        _running.RemoveRange(write, _running.Count - write);
    }

    private bool IsDue(Routine routine, bool endOfFrame)
    {
        if (endOfFrame)
        {
            return routine.Wait == WaitKind.EndOfFrame && routine.ResumeFrame <= _clock.FrameCount;
        }

        switch (routine.Wait)
        {
            case WaitKind.NextFrame:
                return _clock.FrameCount >= routine.ResumeFrame;
            case WaitKind.Frames:
                return _clock.FrameCount >= routine.ResumeFrame;
            case WaitKind.ScaledSeconds:
                // The strict frame test keeps a wait of zero seconds from resuming in the frame
                // that yielded it. Under a time scale of 0 TimeSinceStart stands still and this
                // wait holds, while the real-time one below runs on.
                return _clock.FrameCount > routine.ResumeFrame && _clock.TimeSinceStart >= routine.ResumeTime;
            case WaitKind.RealSeconds:
                return _clock.FrameCount > routine.ResumeFrame && _clock.UnscaledTimeSinceStart >= routine.ResumeTime;
            case WaitKind.EndOfFrame:
                return false;
            case WaitKind.Until:
                return _clock.FrameCount > routine.ResumeFrame && routine.Condition!();
            case WaitKind.While:
                return _clock.FrameCount > routine.ResumeFrame && !routine.Condition!();
            case WaitKind.Routine:
                // No frame test here: if the awaited routine ends earlier in the same pass, the
                // waiting one resumes in that pass; if it ends later, at the next frame pass. A
                // default handle counts as ended.
                return !routine.Awaited.IsRunning;
            default:
                return false;
        }
    }

    private void Advance(Routine routine)
    {
        while (routine.IsActive && routine.Stack.Count > 0)
        {
            var top = routine.Stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception exception)
            {
                Log.Write(LogType.Exception, $"Routine on {routine.Host}: {exception.GetType().Name}: {exception.Message}", exception.ToString());
                // Ends the whole stack: an exception in a nested iterator isn't handed to the
                // parent that yielded it.
                End(routine);
                return;
            }

            // Reset has already emptied Stack in this case, so removing the top below would fail.
            if (!routine.IsActive)
            {
                return; // stopped from inside its own step
            }

            if (!moved)
            {
                routine.Stack.RemoveAt(routine.Stack.Count - 1);
                continue; // the parent goes on in the same frame
            }

            if (Suspend(routine, top.Current))
            {
                return;
            }
        }

        if (routine.IsActive)
        {
            End(routine);
        }
    }

    /// <summary>Records what the routine waits for. Returns false when it should go on at once (a nested iterator).</summary>
    private bool Suspend(Routine routine, object? yielded)
    {
        var frame = _clock.FrameCount;
        // Suits the waits tested with >=. Those tested with > set the plain frame instead, which
        // comes to the same earliest frame.
        routine.ResumeFrame = frame + 1;
        switch (yielded)
        {
            case null:
                routine.Wait = WaitKind.NextFrame;
                return true;
            case IEnumerator nested:
                // Returning false makes Advance run the nested iterator's first step in this same
                // frame.
                routine.Stack.Add(nested);
                return false;
            case RoutineHandle handle:
                routine.Wait = WaitKind.Routine;
                routine.Awaited = handle;
                return true;
            case RoutineWait wait:
                routine.Wait = wait.Kind;
                switch (wait)
                {
                    case WaitForSeconds seconds:
                        routine.ResumeFrame = frame;
                        // Counts from the start of the frame, not the moment of the yield: 0.5
                        // seconds yielded in a frame that began at 2.0 is due in the first later
                        // frame starting at 2.5 or after.
                        routine.ResumeTime = _clock.TimeSinceStart + seconds.Seconds;
                        break;
                    case WaitForSecondsRealtime real:
                        routine.ResumeFrame = frame;
                        routine.ResumeTime = _clock.UnscaledTimeSinceStart + real.Seconds;
                        break;
                    case WaitForEndOfFrame:
                        // Yielded during this frame's end-of-frame pass: it resumes at the next one.
                        routine.ResumeFrame = _inEndOfFramePass ? frame + 1 : frame;
                        break;
                    case WaitForFrames frames:
                        // 3 frames yielded in frame 10 resume in frame 13; zero or a negative
                        // number waits one frame.
                        routine.ResumeFrame = frame + Math.Max(1, frames.Frames);
                        break;
                    case WaitUntil until:
                        routine.ResumeFrame = frame;
                        routine.Condition = until.Condition;
                        break;
                    case WaitWhile whileWait:
                        routine.ResumeFrame = frame;
                        routine.Condition = whileWait.Condition;
                        break;
                }

                return true;
            default:
                // Any other value waits one frame, so an unknown yield never stalls a routine forever.
                routine.Wait = WaitKind.NextFrame;
                return true;
        }
    }

    private void End(Routine routine)
    {
        if (!routine.IsActive)
        {
            return;
        }

        // Read before Reset, which clears Host. The routine isn't pooled here, since a pass may
        // still be walking the list; RecycleEnded does that.
        var host = routine.Host!;
        var left = _countByHost[host] - 1;
        if (left == 0)
        {
            _countByHost.Remove(host);
        }
        else
        {
            _countByHost[host] = left;
        }

        RunningCount--;
        routine.Reset();
    }

    /// <summary>
    /// Drops every routine without running it further; Reset raises each version, so handles given
    /// out earlier stop matching. Call it between passes, because ResumeWhere indexes the list up
    /// to a count taken beforehand.
    /// </summary>
    internal void Clear()
    {
        foreach (var routine in _running)
        {
            routine.Reset();
            _pool.Push(routine);
        }

        _running.Clear();
        _countByHost.Clear();
        RunningCount = 0;
    }
}
