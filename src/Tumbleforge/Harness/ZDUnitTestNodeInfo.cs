using System.Collections;
using System.Globalization;
using System.Reflection;

namespace ZDCore.UnitTests;

/// <summary>One discovered test: where it is, how to call it, and its result of the last run.</summary>
public sealed class ZDUnitTestNodeInfo
{
    private readonly int m_priotity;
    private readonly string m_groupName;
    private readonly string m_testName;
    private readonly string m_className;
    private readonly string m_methodName;
    private readonly ZDUnitTestCallback m_callback;
    private readonly MethodInfo m_methodInfo;
    private readonly UnitTestType m_unitTestType;
    private readonly Type m_targetType;
    private bool m_outputCallback;
    private bool m_onFinishedCallback;

    /// <param name="targetType">The class the test runs on: an instance method gets a new object of it per run.</param>
    public ZDUnitTestNodeInfo(Type targetType, MethodInfo methodInfo, ZDUnitTestCallback callback)
    {
        m_targetType = targetType;
        m_methodInfo = methodInfo;
        m_callback = callback;
        m_className = targetType.FullName ?? targetType.Name;
        m_methodName = methodInfo.Name;
        var attribute = methodInfo.GetCustomAttribute<ZDUnitTestAttribute>(inherit: true);
        m_priotity = attribute?.Priority ?? 0;
        m_groupName = attribute?.GroupName ?? string.Empty;
        m_testName = attribute?.TestName ?? string.Empty;
        m_unitTestType = attribute?.TestType ?? UnitTestType.EDIT_MODE;
        Problem = FindProblem(targetType, methodInfo);
    }

    public int Priority => m_priotity;

    public string GroupName => m_groupName;

    public string TestName => m_testName;

    /// <summary>Full name of the class the test runs on (for an inherited test, the class that inherits it).</summary>
    public string ClassName => m_className;

    public string MethodName => m_methodName;

    public bool OutputCallback
    {
        get => m_outputCallback;
        set => m_outputCallback = value;
    }

    public bool OnFinishedCallback
    {
        get => m_onFinishedCallback;
        set => m_onFinishedCallback = value;
    }

    public ZDUnitTestCallback Callback => m_callback;

    public MethodInfo MethodInfo => m_methodInfo;

    public UnitTestType UnitTestType => m_unitTestType;

    /// <summary>Why the method cannot run as a test (its shape is wrong), or null when it can.</summary>
    public string? Problem { get; }

    /// <summary>What went wrong in the last run, or null when it passed or has not run.</summary>
    public string? FailureReason { get; set; }

    /// <summary>The place the test reported from in its last run ("File.cs:42"), if it reported.</summary>
    public string? ReportedAt { get; set; }

    /// <summary>Engine frames the last run took until the test finished.</summary>
    public int FramesTaken { get; set; }

    public string DisplayName => GroupName + " / " + TestName;

    /// <summary>Forgets the last run's result, so a run again starts clean.</summary>
    public void ResetResult()
    {
        m_outputCallback = false;
        m_onFinishedCallback = false;
        FailureReason = null;
        ReportedAt = null;
        FramesTaken = 0;
    }

    /// <summary>
    /// Calls the test method with its callback. Returns the routine of a test that goes on over
    /// frames, or null. Whatever the method throws comes out unwrapped.
    /// </summary>
    public IEnumerator? Invoke()
    {
        if (Problem is not null)
        {
            throw new InvalidOperationException(Problem);
        }

        var target = m_methodInfo.IsStatic ? null : Activator.CreateInstance(m_targetType);
        return m_methodInfo.Invoke(target, BindingFlags.DoNotWrapExceptions, binder: null, [m_callback], CultureInfo.InvariantCulture) as IEnumerator;
    }

    private static string? FindProblem(Type targetType, MethodInfo method)
    {
        var where = $"{targetType.FullName}.{method.Name}";
        var parameters = method.GetParameters();
        if (parameters.Length != 1 || parameters[0].ParameterType != typeof(ZDUnitTestCallback))
        {
            return $"{where} must take exactly one {nameof(ZDUnitTestCallback)} parameter";
        }

        if (method.ReturnType != typeof(void) && method.ReturnType != typeof(IEnumerator))
        {
            return $"{where} must return void or IEnumerator, not {method.ReturnType.Name}";
        }

        if (method.ContainsGenericParameters || targetType.ContainsGenericParameters)
        {
            return $"{where} is generic; a test needs concrete types";
        }

        if (!method.IsStatic && (targetType.IsAbstract || targetType.GetConstructor(Type.EmptyTypes) is null))
        {
            return $"{where} is an instance method, so {targetType.Name} needs a public parameterless constructor (or make the method static)";
        }

        return null;
    }
}
