namespace ZDHaptics.Haptics;

/// <summary>A vibration back end: whether the device can vibrate, and one pulse of a kind.</summary>
public abstract class HapticsBase
{
    public abstract bool IsSupported();

    public abstract void Trigger(HapticsManager.HapticType type);
}
