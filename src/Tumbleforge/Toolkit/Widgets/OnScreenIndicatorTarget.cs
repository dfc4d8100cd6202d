using Tumbleforge.Platform.Scene;

/// <summary>Puts its object on the on-screen indicators while it exists, for scenes that set their targets in content.</summary>
public sealed class OnScreenIndicatorTarget : Behaviour
{
    [SerializeField]
    private OnScreenIndicators? m_indicators;

    [SerializeField]
    private bool m_forceShowOnScreen;

    [SerializeField]
    private int m_indicatorModelIndex;

    private OnScreenIndicators? _added;

    public int Id { get; private set; } = -1;

    protected override void Start()
    {
        _added = m_indicators ?? OnScreenIndicators.Instance;
        Id = _added?.AddTarget(GameObject, m_forceShowOnScreen, m_indicatorModelIndex) ?? -1;
    }

    protected override void OnDestroy()
    {
        if (_added is not null && IsAlive(_added))
        {
            _added.RemoveTarget(GameObject);
        }
    }
}
