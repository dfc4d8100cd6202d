namespace ZDCore.UnitTests;

/// <summary>
/// Records one test's report into its node: the first report decides, later ones (a test that says
/// both, or speaks after its time ran out) are ignored.
/// </summary>
public sealed class UnitTestRecorder(ZDUnitTestNodeInfo node) : ZDUnitTestCallback.IDelegate
{
    public void OnSuccess(string callerName, string callerPath, int callerLineNumber) => Record(true, callerPath, callerLineNumber);

    public void OnFailure(string callerName, string callerPath, int callerLineNumber) => Record(false, callerPath, callerLineNumber);

    private void Record(bool passed, string callerPath, int callerLineNumber)
    {
        if (node.OnFinishedCallback)
        {
            return;
        }

        node.OutputCallback = passed;
        node.ReportedAt = Path.GetFileName(callerPath) + ":" + callerLineNumber;
        node.OnFinishedCallback = true;
    }
}
