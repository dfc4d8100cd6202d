using Tumbleforge.Platform.Timing;
using ZDCore.Utils;

namespace ZDCore.UnitTests;

/// <summary>
/// The tool around the manager: gives every test a recorder, runs a mode or one group on the shared
/// routine host, counts the results and writes them. A debug page or the command line drives it.
/// </summary>
public sealed class UnitTestRunner
{
    private RoutineHandle m_run;

    public UnitTestRunner(ZDUnitTestNodeManager manager)
    {
        Manager = manager;
        foreach (var node in AllTests())
        {
            node.Callback.Initialise(new UnitTestRecorder(node));
        }

        manager.TestFinished += OnTestFinished;
    }

    public ZDUnitTestNodeManager Manager { get; }

    /// <summary>Raised as each test of a run finishes.</summary>
    public event Action<ZDUnitTestNodeInfo>? TestFinished;

    public bool IsRunning => m_run.IsRunning;

    /// <summary>Tests finished in the current or last run.</summary>
    public List<ZDUnitTestNodeInfo> Finished { get; } = new();

    public int Passed => Finished.Count(n => n.OutputCallback);

    public int Failed => Finished.Count - Passed;

    public IReadOnlyList<string> GroupNames(UnitTestType mode) => Manager.Groups(mode)?.Keys.ToList() ?? [];

    public IReadOnlyList<ZDUnitTestNodeInfo> Tests(UnitTestType mode, string groupName) =>
        Manager.Groups(mode)?.GetValueOrDefault(groupName) ?? [];

    /// <summary>Starts every test of a mode; false when a run is still going.</summary>
    public bool RunAll(UnitTestType mode) =>
        Start(mode == UnitTestType.PLAY_MODE ? Manager.RunAllMethodsPlay() : Manager.RunAllMethodsEdit());

    /// <summary>Starts one group of a mode; false when a run is still going.</summary>
    public bool RunGroup(UnitTestType mode, string groupName) => Start(Manager.RunGroup(mode, groupName));

    /// <summary>Writes the mode's results into <paramref name="directory"/>; the path, or null when nothing was written.</summary>
    public string? SaveResults(UnitTestType mode, string directory) =>
        ZDUnitTestNodeManager.SaveToJson(Manager.Groups(mode), ZDUnitTestNodeManager.ModeText(mode), directory);

    /// <summary>One line for a finished test: PASS or FAIL, group / name, and why it failed.</summary>
    public static string Describe(ZDUnitTestNodeInfo node)
    {
        if (node.OutputCallback)
        {
            return $"PASS {node.DisplayName}";
        }

        var reason = node.Problem ?? node.FailureReason ?? "reported failure";
        var at = node.ReportedAt is null ? string.Empty : $" (at {node.ReportedAt})";
        return $"FAIL {node.DisplayName}: {reason}{at}";
    }

    public static string Summary(int passed, int failed) => $"{passed} passed, {failed} failed";

    private bool Start(System.Collections.IEnumerator run)
    {
        if (IsRunning)
        {
            return false;
        }

        Finished.Clear();
        m_run = SharedRoutineHost.Instance!.StartCoroutine(run);
        return true;
    }

    private void OnTestFinished(ZDUnitTestNodeInfo node)
    {
        Finished.Add(node);
        TestFinished?.Invoke(node);
    }

    private IEnumerable<ZDUnitTestNodeInfo> AllTests() =>
        Manager.Tests(UnitTestType.EDIT_MODE).Concat(Manager.Tests(UnitTestType.PLAY_MODE));
}
