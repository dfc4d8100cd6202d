using System.Collections;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Gameplay;

/// <summary>
/// Everything in a level that takes hold of a marble. The marble decides when a machine gets it
/// (<see cref="StartAction"/>); the machine decides what it does and when it lets go (<see cref="EndAction"/>).
/// </summary>
public abstract class Machine : Behaviour
{
    /// <summary>While true, marbles do not hand themselves to this machine.</summary>
    public bool IsOccupied { get; set; }

    public abstract void StartAction(Marble marble);

    public abstract void EndAction(Marble marble);

    /// <summary>The marble leaves this machine; <paramref name="enable"/> asks for free physics back.</summary>
    public abstract void ForceStopAction(Marble marble, bool enable);

    public void DelayCall(float waitTime, Action? callback) => StartCoroutine(Delayed(waitTime, callback));

    private static IEnumerator Delayed(float waitTime, Action? callback)
    {
        yield return new WaitForSeconds(waitTime);
        callback?.Invoke();
    }
}
