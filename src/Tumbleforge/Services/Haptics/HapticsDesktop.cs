using Tumbleforge.Platform.Haptics;

namespace ZDHaptics.Haptics;

/// <summary>
/// The desktop back end over the engine's vibration device (the developer's on-screen indicator unless the
/// host gives a real one). Each kind of pulse has its own strength and length, so the indicator shows them apart.
/// </summary>
public sealed class HapticsDesktop : HapticsBase
{
    private readonly IHapticsDevice m_device;

    public HapticsDesktop(IHapticsDevice device) => m_device = device;

    public override bool IsSupported() => m_device.Supported;

    public override void Trigger(HapticsManager.HapticType type)
    {
        var (strength, seconds) = PulseOf(type);
        m_device.Pulse(strength, seconds);
    }

    public static (float Strength, float Seconds) PulseOf(HapticsManager.HapticType type) => type switch
    {
        HapticsManager.HapticType.SELECTION => (0.3f, 0.02f),
        HapticsManager.HapticType.LIGHT => (0.4f, 0.03f),
        HapticsManager.HapticType.MEDIUM => (0.6f, 0.05f),
        HapticsManager.HapticType.HEAVY => (1f, 0.08f),
        HapticsManager.HapticType.NOTIFICATION => (0.7f, 0.1f),
        HapticsManager.HapticType.SUCCESS => (0.8f, 0.12f),
        HapticsManager.HapticType.WARNING => (0.9f, 0.15f),
        _ => (1f, 0.2f),
    };
}
