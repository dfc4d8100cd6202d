using ZDHaptics.Haptics;

namespace ZDCore;

/// <summary>
/// <see cref="Orvel.Haptics"/>: hands each call to the run's haptics manager. Before the start-up
/// component has made the manager, pulses are dropped and haptics read unsupported and off.
/// </summary>
public sealed class HapticsService
{
    private HapticsManager? m_manager;

    public HapticsManager? Manager => m_manager;

    public bool IsStarted => m_manager is not null;

    internal void Start(HapticsManager manager) => m_manager = manager;

    public void Trigger(HapticsManager.HapticType hapticType)
    {
        if (Alive() is { } manager)
        {
            manager.Trigger(hapticType);
        }
    }

    public void TriggerBurst(int hapticBurstAmount = 15, float timeBetweenHapticsBurst = 0.1f, HapticsManager.HapticType hapticType = HapticsManager.HapticType.MEDIUM, bool useRealTime = false, Action? onComplete = null) =>
        Alive()?.TriggerBurst(hapticBurstAmount, timeBetweenHapticsBurst, hapticType, useRealTime, onComplete);

    public bool GetSupported() => Alive()?.Supported ?? false;

    public bool GetEnabled() => Alive()?.Enabled ?? false;

    public void SetEnabled(bool enabled)
    {
        if (Alive() is { } manager)
        {
            manager.Enabled = enabled;
        }
    }

    private HapticsManager? Alive() => Tumbleforge.Platform.Scene.EngineObject.IsAlive(m_manager) ? m_manager : null;
}
