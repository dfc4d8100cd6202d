using System.Collections;
using System.Reflection;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform;
using Tumbleforge.Platform.Diagnostics;

namespace ZDCore.UnitTests;

/// <summary>
/// Finds the marked tests once, when made, groups them by mode and group (groups by name, tests by
/// priority), runs them one after another as routines and writes a mode's results as JSON.
/// </summary>
public sealed class ZDUnitTestNodeManager
{
    /// <summary>Frames a test may take to report before it counts as failed (ten seconds at 60 frames a second).</summary>
    public const int DEFAULT_TEST_FRAME_LIMIT = 600;

    public const string RESULTS_FILE_PREFIX = "ZandorUnitTestResults_";

    private readonly IReadOnlyList<Type> m_types;
    private SortedDictionary<string, List<ZDUnitTestNodeInfo>>? m_nodeInfoGroupEDIT;
    private SortedDictionary<string, List<ZDUnitTestNodeInfo>>? m_nodeInfoGroupPLAY;

    /// <summary>Discovers the tests in the program's own assemblies.</summary>
    public ZDUnitTestNodeManager()
        : this(ProgramAssemblies())
    {
    }

    public ZDUnitTestNodeManager(IEnumerable<Assembly> assemblies)
        : this(assemblies.SelectMany(LoadableTypes))
    {
    }

    /// <summary>Discovers the tests of these classes only (a tool or a check that wants a known set).</summary>
    public ZDUnitTestNodeManager(IEnumerable<Type> types)
    {
        m_types = types.ToList();
        GetAllAtributes();
    }

    /// <summary>Group name to that group's tests, groups in name order; null when there is no edit-mode test.</summary>
    public IReadOnlyDictionary<string, List<ZDUnitTestNodeInfo>>? NodeInfoGroupEDIT => m_nodeInfoGroupEDIT;

    /// <summary>Group name to that group's tests, groups in name order; null when there is no play-mode test.</summary>
    public IReadOnlyDictionary<string, List<ZDUnitTestNodeInfo>>? NodeInfoGroupPLAY => m_nodeInfoGroupPLAY;

    public int TestFrameLimit { get; set; } = DEFAULT_TEST_FRAME_LIMIT;

    /// <summary>Raised on the main thread as each test of a run finishes, passed or failed.</summary>
    public event Action<ZDUnitTestNodeInfo>? TestFinished;

    public IReadOnlyDictionary<string, List<ZDUnitTestNodeInfo>>? Groups(UnitTestType mode) =>
        mode == UnitTestType.PLAY_MODE ? m_nodeInfoGroupPLAY : m_nodeInfoGroupEDIT;

    /// <summary>Every test of a mode in run order: groups by name, then by priority.</summary>
    public IEnumerable<ZDUnitTestNodeInfo> Tests(UnitTestType mode) => Groups(mode)?.Values.SelectMany(g => g) ?? [];

    /// <summary>The entry assembly and the toolkit's, with the game's assemblies they reference.</summary>
    public static IReadOnlyList<Assembly> ProgramAssemblies()
    {
        var toolkit = typeof(ZDUnitTestNodeManager).Assembly;
        var prefix = toolkit.GetName().Name!.Split('.')[0];
        var found = new List<Assembly>();
        var queue = new Queue<Assembly>();
        queue.Enqueue(toolkit);
        if (Assembly.GetEntryAssembly() is { } entry && entry.GetName().Name!.StartsWith(prefix, StringComparison.Ordinal))
        {
            queue.Enqueue(entry);
        }

        while (queue.Count > 0)
        {
            var assembly = queue.Dequeue();
            if (found.Contains(assembly))
            {
                continue;
            }

            found.Add(assembly);
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name?.StartsWith(prefix, StringComparison.Ordinal) != true)
                {
                    continue;
                }

                try
                {
                    queue.Enqueue(Assembly.Load(reference));
                }
                catch (Exception exception) when (exception is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // An assembly that is referenced but not shipped holds no test this run can call.
                }
            }
        }

        return found;
    }

    /// <summary>Runs the edit-mode tests, group after group, one at a time; a routine for the caller to start.</summary>
    public IEnumerator RunAllMethodsEdit() => RunTests(Tests(UnitTestType.EDIT_MODE).ToList());

    /// <summary>Runs the play-mode tests the same way; start it once the game is running.</summary>
    public IEnumerator RunAllMethodsPlay() => RunTests(Tests(UnitTestType.PLAY_MODE).ToList());

    /// <summary>Runs one group of a mode (nothing when there is no such group).</summary>
    public IEnumerator RunGroup(UnitTestType mode, string groupName) =>
        RunTests(Groups(mode)?.GetValueOrDefault(groupName)?.ToList() ?? []);

    /// <summary>Results of a mode's map, written to the run's data folder; see <see cref="SaveToJson(IReadOnlyDictionary{string, List{ZDUnitTestNodeInfo}}?, string, string)"/>.</summary>
    public static string? SaveToJson(IReadOnlyDictionary<string, List<ZDUnitTestNodeInfo>>? dictionaryNodeInfo, string modeType) =>
        SaveToJson(dictionaryNodeInfo, modeType, GameEnvironment.DataDirectory);

    /// <summary>
    /// Writes one record per test of the map, in run order, as "ZandorUnitTestResults_" + mode +
    /// ".json" in <paramref name="directory"/>, replacing an earlier file. Returns the file's path, or
    /// null when there was nothing to write or the file could not be written (said in one log line).
    /// </summary>
    public static string? SaveToJson(IReadOnlyDictionary<string, List<ZDUnitTestNodeInfo>>? dictionaryNodeInfo, string modeType, string directory)
    {
        if (dictionaryNodeInfo is null || dictionaryNodeInfo.Count == 0)
        {
            return null;
        }

        var records = new List<ZandorUnitTestInfo>();
        foreach (var group in dictionaryNodeInfo.Values)
        {
            foreach (var node in group)
            {
                records.Add(new ZandorUnitTestInfo(node.GroupName, node.TestName, node.Priority, node.OutputCallback));
            }
        }

        if (records.Count == 0)
        {
            return null;
        }

        var path = Path.Combine(directory, RESULTS_FILE_PREFIX + modeType + ".json");
        return UnitTestResultsFile.Write(path, new NodeList(records)) ? path : null;
    }

    public static string ModeText(UnitTestType mode) => mode == UnitTestType.PLAY_MODE ? "PlayMode" : "EditMode";

    private void GetAllAtributes()
    {
        var all = new List<ZDUnitTestNodeInfo>();
        foreach (var type in m_types)
        {
            if (!type.IsClass && !type.IsValueType)
            {
                continue;
            }

            // Static tests belong to the class that declares them. Instance tests run on every
            // concrete class that has them, its own or inherited: an inherited test runs once per
            // class, never twice on one.
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (method.IsDefined(typeof(ZDUnitTestAttribute), inherit: false))
                {
                    all.Add(new ZDUnitTestNodeInfo(type, method, new ZDUnitTestCallback()));
                }
            }

            if (type.IsAbstract)
            {
                continue;
            }

            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (method.GetCustomAttribute<ZDUnitTestAttribute>(inherit: true) is not null)
                {
                    all.Add(new ZDUnitTestNodeInfo(type, method, new ZDUnitTestCallback()));
                }
            }
        }

        SortNodeInfoList(all);
    }

    private void SortNodeInfoList(List<ZDUnitTestNodeInfo> testNodeInfosAll)
    {
        // Stable sorts throughout: tests of equal priority keep the order they were found in.
        var ordered = testNodeInfosAll.OrderBy(n => n.GroupName, StringComparer.Ordinal).ToList();
        var play = ordered.Where(n => n.UnitTestType == UnitTestType.PLAY_MODE).ToList();
        var edit = ordered.Where(n => n.UnitTestType != UnitTestType.PLAY_MODE).ToList();
        AddNodeInfoToDictionary(edit, play);
    }

    private void AddNodeInfoToDictionary(List<ZDUnitTestNodeInfo> testNodeInfosEDIT, List<ZDUnitTestNodeInfo> testNodeInfosPLAY)
    {
        m_nodeInfoGroupEDIT = ToGroups(testNodeInfosEDIT);
        m_nodeInfoGroupPLAY = ToGroups(testNodeInfosPLAY);
        SortNodeInfoDictionaries();
    }

    private static SortedDictionary<string, List<ZDUnitTestNodeInfo>>? ToGroups(List<ZDUnitTestNodeInfo> nodes)
    {
        if (nodes.Count == 0)
        {
            return null;
        }

        var groups = new SortedDictionary<string, List<ZDUnitTestNodeInfo>>(StringComparer.Ordinal);
        foreach (var node in nodes)
        {
            if (!groups.TryGetValue(node.GroupName, out var list))
            {
                groups[node.GroupName] = list = new List<ZDUnitTestNodeInfo>();
            }

            list.Add(node);
        }

        return groups;
    }

    private void SortNodeInfoDictionaries()
    {
        foreach (var groups in new[] { m_nodeInfoGroupEDIT, m_nodeInfoGroupPLAY })
        {
            if (groups is null)
            {
                continue;
            }

            foreach (var key in groups.Keys.ToList())
            {
                groups[key] = groups[key].OrderBy(n => n.Priority).ToList();
            }
        }
    }

    private IEnumerator RunTests(List<ZDUnitTestNodeInfo> nodes)
    {
        foreach (var node in nodes)
        {
            yield return RunTest(node);
            TestFinished?.Invoke(node);
        }
    }

    /// <summary>
    /// One test: reset, call, step its own routine if it has one, and wait for its report for at most
    /// <see cref="TestFrameLimit"/> frames. A throw or a silence fails the test; the run goes on.
    /// </summary>
    private IEnumerator RunTest(ZDUnitTestNodeInfo node)
    {
        node.ResetResult();
        var clock = EngineRuntime.Current.Clock;
        var startFrame = clock.FrameCount;
        var steps = new TestSteps(node);
        steps.Start();
        while (!node.OnFinishedCallback)
        {
            if (clock.FrameCount - startFrame >= TestFrameLimit)
            {
                Fail(node, node.Callback.Delegate is null
                    ? $"did not finish within {TestFrameLimit} frames: its callback has no delegate to report to"
                    : $"did not report success or failure within {TestFrameLimit} frames");
                break;
            }

            yield return steps.Next();
        }

        node.FramesTaken = clock.FrameCount - startFrame;
    }

    private static void Fail(ZDUnitTestNodeInfo node, string reason)
    {
        node.OutputCallback = false;
        node.FailureReason ??= reason;
        node.OnFinishedCallback = true;
    }

    /// <summary>
    /// Steps a test's own routine by hand (nested routines too), so what it throws fails that test
    /// instead of ending the whole run, and the first error it logs becomes the failure's reason.
    /// </summary>
    private sealed class TestSteps(ZDUnitTestNodeInfo node)
    {
        private readonly Stack<IEnumerator> _stack = new();
        private string? _firstError;

        public void Start() => Guard(() =>
        {
            if (node.Invoke() is { } body)
            {
                _stack.Push(body);
            }
        });

        /// <summary>What to wait for before the next step: the test routine's own wait, or one frame.</summary>
        public object? Next()
        {
            object? wait = null;
            var yielded = false;
            while (!yielded && _stack.Count > 0 && !node.OnFinishedCallback)
            {
                var top = _stack.Peek();
                var moved = false;
                Guard(() => moved = top.MoveNext());
                if (node.OnFinishedCallback && !moved)
                {
                    break;
                }

                if (!moved)
                {
                    _stack.Pop();
                }
                else if (top.Current is IEnumerator nested)
                {
                    _stack.Push(nested);
                }
                else
                {
                    wait = top.Current;
                    yielded = true;
                }
            }

            return wait;
        }

        private void Guard(Action step)
        {
            Log.MessageLogged += Note;
            try
            {
                step();
            }
            catch (Exception exception)
            {
                _stack.Clear();
                Fail(node, $"threw {exception.GetType().Name}: {exception.Message}");
            }
            finally
            {
                Log.MessageLogged -= Note;
            }

            if (node.OnFinishedCallback && !node.OutputCallback && node.FailureReason is null && _firstError is not null)
            {
                node.FailureReason = _firstError;
            }
        }

        private void Note(LogEntry entry)
        {
            if (entry.Type >= LogType.Error)
            {
                _firstError ??= entry.Message;
            }
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException exception)
        {
            return exception.Types.OfType<Type>();
        }
    }
}
