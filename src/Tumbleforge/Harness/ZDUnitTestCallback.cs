/*
 * Relays a test's verdict, with the place it was reported from, to the one delegate set through
 * Initialise; UnitTestRunner installs a UnitTestRecorder there, which keeps only the first report
 * of a run.
 */
using System.Runtime.CompilerServices;

namespace ZDCore.UnitTests;

/// <summary>What a test calls to say how it went; the runner's delegate records it.</summary>
public sealed class ZDUnitTestCallback
{
    public interface IDelegate
    {
        void OnSuccess(string callerName, string callerPath, int callerLineNumber);

        void OnFailure(string callerName, string callerPath, int callerLineNumber);
    }

    /// <summary>
    /// Null until Initialise is called; a report made while it is null is dropped silently.
    /// </summary>
    private IDelegate? m_delegate;

    public IDelegate? Delegate => m_delegate;

    public void Initialise(IDelegate? del) => m_delegate = del;

    /// <summary>
    /// Tests omit the arguments: the compiler fills them in at the call site.
    /// </summary>
    public void Success([CallerMemberName] string callerName = "", [CallerFilePath] string callerPath = "", [CallerLineNumber] int callerLineNumber = 0) =>
        m_delegate?.OnSuccess(callerName, callerPath, callerLineNumber);

    public void Failed([CallerMemberName] string callerName = "", [CallerFilePath] string callerPath = "", [CallerLineNumber] int callerLineNumber = 0) =>
        m_delegate?.OnFailure(callerName, callerPath, callerLineNumber);

    /// <summary>Success when <paramref name="passed"/> holds, otherwise failure, reported from the caller's line.</summary>
    public void Report(bool passed, [CallerMemberName] string callerName = "", [CallerFilePath] string callerPath = "", [CallerLineNumber] int callerLineNumber = 0)
    {
        if (passed)
        {
            // Passed on explicitly, otherwise the compiler would supply Report's own name and line
            // instead of the test's.
            Success(callerName, callerPath, callerLineNumber);
        }
        else
        {
            Failed(callerName, callerPath, callerLineNumber);
        }
    }
}
