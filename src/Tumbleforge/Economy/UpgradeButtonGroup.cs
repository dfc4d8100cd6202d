using Tumbleforge.Platform.Scene;

/// <summary>
/// Runs the shake of the upgrade buttons below it as a wave: button i first checks after
/// <see cref="m_waveButtonDelay"/> × i + <see cref="m_waveDelay"/> seconds, then every <see cref="m_waveDelay"/> seconds.
/// </summary>
public sealed class UpgradeButtonGroup : Behaviour
{
    [SerializeField]
    private float m_waveButtonDelay = 0.3f;

    [SerializeField]
    private float m_waveDelay = 2.5f;

    public float WaveButtonDelay => m_waveButtonDelay;

    public float WaveDelay => m_waveDelay;

    protected override void Start()
    {
        var buttons = GetComponentsInChildren<UpgradeButton>();
        for (var i = 0; i < buttons.Count; i++)
        {
            buttons[i].SetWaveAnimParams(i, m_waveButtonDelay, m_waveDelay);
        }
    }
}
