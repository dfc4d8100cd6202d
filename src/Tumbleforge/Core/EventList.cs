namespace ZDCore.Utils;

/// <summary>
/// A subscriber list for a static event hub. Subscribing and unsubscribing swap in a new array with
/// compare-and-swap, so changes made from any thread are never lost, and a send walks the array it
/// read: listeners added or removed during a send take effect from the next send on.
/// </summary>
public sealed class EventList<TDelegate>
    where TDelegate : Delegate
{
    private TDelegate[] _listeners = Array.Empty<TDelegate>();

    public int Count => Volatile.Read(ref _listeners).Length;

    /// <summary>The listeners at this moment, in subscription order.</summary>
    public TDelegate[] Snapshot => Volatile.Read(ref _listeners);

    public void Add(TDelegate? listener)
    {
        if (listener is null)
        {
            return;
        }

        while (true)
        {
            var current = Volatile.Read(ref _listeners);
            var next = new TDelegate[current.Length + 1];
            Array.Copy(current, next, current.Length);
            next[^1] = listener;
            if (Interlocked.CompareExchange(ref _listeners, next, current) == current)
            {
                return;
            }
        }
    }

    /// <summary>Removes the last subscription equal to <paramref name="listener"/> (same target and method); none is fine.</summary>
    public void Remove(TDelegate? listener)
    {
        if (listener is null)
        {
            return;
        }

        while (true)
        {
            var current = Volatile.Read(ref _listeners);
            var index = Array.LastIndexOf(current, listener);
            if (index < 0)
            {
                return;
            }

            var next = new TDelegate[current.Length - 1];
            Array.Copy(current, 0, next, 0, index);
            Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            if (Interlocked.CompareExchange(ref _listeners, next, current) == current)
            {
                return;
            }
        }
    }

    public void Clear() => Volatile.Write(ref _listeners, Array.Empty<TDelegate>());
}
