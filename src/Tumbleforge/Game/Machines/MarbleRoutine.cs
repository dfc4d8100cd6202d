using System.Collections;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Gameplay;

/// <summary>
/// A machine's routine for one held marble, written out by hand so its state object can be reused:
/// a compiler-made iterator is a new object for every marble a machine takes. It steps once at the
/// end of each frame.
/// </summary>
internal abstract class MarbleRoutine : IEnumerator
{
    private bool _starting;

    public RoutineHandle Handle { get; private set; }

    public Marble Marble { get; private set; } = null!;

    // Free once its run ended in any way: finished, stopped by the machine, or with its host.
    public bool IsFree => !_starting && !Handle.IsRunning;

    public object Current => WaitForEndOfFrame.Instance;

    public void Start(Behaviour host, Marble marble)
    {
        Marble = marble;
        _starting = true;
        Handle = host.StartCoroutine(this);
        _starting = false;
    }

    /// <summary>One frame's step; false when the routine is over.</summary>
    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException();
}

/// <summary>The reusable routines of one machine: a new one only when all of them are busy.</summary>
internal sealed class MarbleRoutines<T>
    where T : MarbleRoutine
{
    private readonly List<T> _routines = new();
    private readonly Func<T> _make;

    public MarbleRoutines(Func<T> make) => _make = make;

    public T Take()
    {
        foreach (var routine in _routines)
        {
            if (routine.IsFree)
            {
                return routine;
            }
        }

        var made = _make();
        _routines.Add(made);
        return made;
    }
}
