namespace ZDCore.UnitTests;

/// <summary>
/// Marks a public method taking one <see cref="ZDUnitTestCallback"/> as an in-game test. An override
/// of a marked virtual method is a test as well, under the attribute of the method it overrides.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class ZDUnitTestAttribute : Attribute
{
    private readonly UnitTestType m_testType;
    private readonly string m_groupName;
    private readonly string m_testName;
    private readonly int m_priority;
    private bool m_output;

    public ZDUnitTestAttribute(UnitTestType testType, string groupName, string testName, int priority = -1)
    {
        m_testType = testType;
        m_groupName = groupName;
        m_testName = testName;
        m_priority = priority;
    }

    public UnitTestType TestType => m_testType;

    public string GroupName => m_groupName;

    public string TestName => m_testName;

    /// <summary>Order within the group, lowest first.</summary>
    public int Priority => m_priority;

    public bool Output
    {
        get => m_output;
        set => m_output = value;
    }
}
