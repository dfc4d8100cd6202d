using System.Collections;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Timing;

/// <summary>One running routine: its host, its stack of nested iterators and what it waits for.</summary>
internal sealed class Routine
{
    public readonly List<IEnumerator> Stack = new(2);

    public int Version;
    public bool IsActive;
    public Behaviour? Host;
    public WaitKind Wait;
    public double ResumeTime;
    public int ResumeFrame;
    public Func<bool>? Condition;
    public RoutineHandle Awaited;

    public void Reset()
    {
        Stack.Clear();
        Host = null;
        Condition = null;
        Awaited = default;
        IsActive = false;
        Version++;
    }
}
