using System.Runtime.InteropServices;

namespace Tumbleforge.App;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP into a quit request that the frame loop picks up at the end of
/// the frame, so the run ends through the normal shutdown (save, then exit) rather than mid-frame on
/// the signal's own thread. Only the first signal is taken over: a second one gets the default
/// action, so a run that no longer reaches the end of a frame can still be stopped.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private static readonly PosixSignal[] s_quitSignals = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Action _requestQuit;
    private int _received;

    public QuitSignals(Action requestQuit)
    {
        _requestQuit = requestQuit;
        foreach (var signal in s_quitSignals)
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal (SIGHUP on some); the others still work.
            }
        }
    }

    /// <summary>The signal that asked for the quit, or null if none came.</summary>
    public PosixSignal? Received => Volatile.Read(ref _received) is var signal and not 0 ? (PosixSignal)signal : null;

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        // PosixSignal values are negative, so 0 means "none yet".
        if (Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) != 0)
        {
            return;
        }

        context.Cancel = true;
        _requestQuit();
    }
}
