using System.Collections;
using Tumbleforge.Platform.Timing;

/// <summary>
/// Reusable timed routines. Each operation only creates the routine; the caller starts it on the
/// component that should host it, so stopping or destroying that host ends it without callbacks.
/// </summary>
public static class CoroutineUtils
{
    /// <summary>Waits <paramref name="delayInSeconds"/> of scaled game time, then calls <paramref name="finishedCallback"/> if given.</summary>
    public static IEnumerator Delay(float delayInSeconds, Action? finishedCallback)
    {
        yield return new WaitForSeconds(delayInSeconds);
        finishedCallback?.Invoke();
    }
}
