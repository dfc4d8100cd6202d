using Tumbleforge.Platform.Diagnostics;

namespace Tumbleforge.Platform.Tests.Storage;

/// <summary>A fresh directory under the system temp folder, removed afterwards.</summary>
internal sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tumbleforge-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] FileNames() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects what is logged while it lives, and keeps it off the console.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool _wroteToConsole;

    public LogCapture()
    {
        _wroteToConsole = Log.WriteToConsole;
        Log.WriteToConsole = false;
        Log.MessageLogged += Collect;
    }

    public List<LogEntry> Entries { get; } = [];

    public IEnumerable<string> Errors => Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message);

    public IEnumerable<string> Warnings => Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message);

    public void Dispose()
    {
        Log.MessageLogged -= Collect;
        Log.WriteToConsole = _wroteToConsole;
    }

    private void Collect(LogEntry entry) => Entries.Add(entry);
}

/// <summary>A clock stopped at one moment, so names built from the time are known in advance.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
