using System.Collections.Concurrent;
using System.Diagnostics;
using Tumbleforge.Platform.Diagnostics;

namespace ZDDebug.Console;

/// <summary>
/// Catches log messages from start-up on, before the console exists, and hands them over later. The
/// engine's log is written from any thread, so messages wait in a thread-safe queue until the console
/// drains it on the main thread. The queue holds at most <see cref="ConsoleLogStore.MAX_MESSAGES"/>
/// messages; older ones give way, counted in <see cref="Dropped"/>.
/// </summary>
public static class LogsCollector
{
    private static readonly ConcurrentQueue<LogEntry> s_queue = new();
    private static readonly DateTime s_processStart = Process.GetCurrentProcess().StartTime;
    private static int s_active;
    private static long s_dropped;

    public static bool IsActive => Volatile.Read(ref s_active) == 1;

    /// <summary>Messages that gave way in the queue because the console did not take them in time.</summary>
    public static long Dropped => Interlocked.Read(ref s_dropped);

    /// <summary>Starts collecting; calling it again does nothing.</summary>
    public static void Activate()
    {
        if (Interlocked.Exchange(ref s_active, 1) == 0)
        {
            Log.MessageLogged += Collect;
        }
    }

    /// <summary>Stops collecting and forgets what is queued.</summary>
    public static void Deactivate()
    {
        if (Interlocked.Exchange(ref s_active, 0) == 1)
        {
            Log.MessageLogged -= Collect;
        }

        s_queue.Clear();
        Interlocked.Exchange(ref s_dropped, 0);
    }

    public static bool TryTake(out LogEntry entry) => s_queue.TryDequeue(out entry);

    /// <summary>Seconds from the start of the process to <paramref name="time"/>, the console's time tag.</summary>
    public static float SecondsSinceStart(DateTime time) => (float)Math.Max(0d, (time - s_processStart).TotalSeconds);

    private static void Collect(LogEntry entry)
    {
        s_queue.Enqueue(entry);
        while (s_queue.Count > ConsoleLogStore.MAX_MESSAGES && s_queue.TryDequeue(out _))
        {
            Interlocked.Increment(ref s_dropped);
        }
    }
}
