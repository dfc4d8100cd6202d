namespace Tumbleforge.Platform.Storage;

/// <summary>
/// Writes finished settings files off the main thread, one at a time and in the order they were handed
/// over. It holds one waiting file at most: a newer one replaces a waiting older one, which would be
/// out of date by the time it reached the disk. Each write is the same atomic replace a direct save does.
/// The outcome of the latest write is kept for the main thread to pick up; nothing is logged from here.
/// </summary>
internal sealed class SettingsFileWriter
{
    private readonly object _gate = new();
    private readonly string _path;
    private readonly string _backupPath;
    private readonly Func<Exception, string> _describeFailure;
    private readonly Action _writeWaiting;

    private byte[]? _waitingContent;
    private long _waitingVersion;
    private bool _running;
    private long _completedVersion;
    private long _writtenVersion;
    private string? _latestProblem;

    public SettingsFileWriter(string path, string backupPath, Func<Exception, string> describeFailure)
    {
        _path = path;
        _backupPath = backupPath;
        _describeFailure = describeFailure;
        _writeWaiting = WriteWaiting;
    }

    /// <summary>Queues <paramref name="content"/> as version <paramref name="version"/> of the file; returns at once.</summary>
    public void Hand(long version, byte[] content)
    {
        lock (_gate)
        {
            _waitingContent = content;
            _waitingVersion = version;
            if (_running)
            {
                return;
            }

            _running = true;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static write => write(), _writeWaiting, preferLocal: false);
    }

    /// <summary>The latest finished write: its version, the newest version on disk, and why it failed (null when it did not).</summary>
    public WriteOutcome Latest
    {
        get
        {
            lock (_gate)
            {
                return new WriteOutcome(_completedVersion, _writtenVersion, _latestProblem);
            }
        }
    }

    /// <summary>Waits until every handed file is written or failed; false when <paramref name="timeout"/> passed first.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        var deadline = timeout == Timeout.InfiniteTimeSpan ? long.MaxValue : Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_running)
            {
                var left = deadline == long.MaxValue ? Timeout.Infinite : (int)Math.Clamp(deadline - Environment.TickCount64, 0, int.MaxValue);
                if (left == 0 || !Monitor.Wait(_gate, left))
                {
                    return !_running;
                }
            }

            return true;
        }
    }

    private void WriteWaiting()
    {
        while (true)
        {
            byte[] content;
            long version;
            lock (_gate)
            {
                if (_waitingContent is null)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }

                content = _waitingContent;
                version = _waitingVersion;
                _waitingContent = null;
            }

            string? problem = null;
            try
            {
                AtomicFile.Write(_path, _backupPath, content);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the main thread hears of it; an exception here would end the process.
                problem = _describeFailure(e);
            }

            lock (_gate)
            {
                _completedVersion = version;
                if (problem is null)
                {
                    _writtenVersion = version;
                }

                _latestProblem = problem;
                Monitor.PulseAll(_gate);
            }
        }
    }
}

/// <summary>What the settings writer last did; versions count the store's changes.</summary>
internal readonly record struct WriteOutcome(long CompletedVersion, long WrittenVersion, string? Problem);
