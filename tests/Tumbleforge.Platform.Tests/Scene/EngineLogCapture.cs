/*
 * Subscribes to the engine log on construction and stores each entry; Dispose unsubscribes and
 * restores the console setting found at the start, so hold it in a using scope.
 */
using Tumbleforge.Platform.Diagnostics;

namespace Tumbleforge.Platform.Tests.Scene;

/// <summary>Collects the engine log while it lives and keeps it off the console.</summary>
internal sealed class EngineLogCapture : IDisposable
{
    private readonly bool _wroteToConsole;

    public EngineLogCapture()
    {
        _wroteToConsole = Log.WriteToConsole;
        Log.WriteToConsole = false;
        Log.MessageLogged += Collect;
    }

    public List<LogEntry> Entries { get; } = [];

    /// <summary>
    /// Evaluated lazily: entries logged before enumeration are included.
    /// </summary>
    public IEnumerable<string> Messages(LogType type) => Entries.Where(e => e.Type == type).Select(e => e.Message);

    public void Dispose()
    {
        Log.MessageLogged -= Collect;
        Log.WriteToConsole = _wroteToConsole;
    }

    private void Collect(LogEntry entry) => Entries.Add(entry);
}
