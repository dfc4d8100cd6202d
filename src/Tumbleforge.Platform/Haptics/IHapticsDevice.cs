namespace Tumbleforge.Platform.Haptics;

/// <summary>Something that can vibrate: a phone's motor, a pad's rumble, or a stand-in that shows the pulse.</summary>
public interface IHapticsDevice
{
    /// <summary>Whether pulses do anything on this device.</summary>
    bool Supported { get; }

    /// <summary>One pulse, <paramref name="strength"/> from 0 to 1, lasting <paramref name="seconds"/>.</summary>
    void Pulse(float strength, float seconds);
}
