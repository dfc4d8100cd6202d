namespace Tumbleforge.Platform.Haptics;

/// <summary>
/// The desktop's stand-in for a vibration motor. Hidden, it reports no support and ignores pulses; shown
/// (for developers), it reports support and remembers each pulse so the window can flash a small "buzz"
/// sign for it. Times are real seconds since the run started.
/// </summary>
public sealed class HapticsIndicator : IHapticsDevice
{
    /// <summary>The shortest flash, so that even a tick of a pulse can be seen.</summary>
    public const float MinimumFlashSeconds = 0.12f;

    private readonly Func<double> _now;

    public HapticsIndicator(Func<double> now) => _now = now;

    /// <summary>Whether the indicator is drawn; it is what makes the device count as supported.</summary>
    public bool Visible { get; set; }

    public bool Supported => Visible;

    public int PulseCount { get; private set; }

    /// <summary>When the last pulse started; negative before the first.</summary>
    public double LastPulseTime { get; private set; } = double.NegativeInfinity;

    public float LastStrength { get; private set; }

    public float LastSeconds { get; private set; }

    public void Pulse(float strength, float seconds)
    {
        if (!Visible)
        {
            return;
        }

        PulseCount++;
        LastPulseTime = _now();
        LastStrength = Math.Clamp(strength, 0f, 1f);
        LastSeconds = Math.Max(seconds, 0f);
    }

    /// <summary>How far into the last pulse's flash the sign is: 1 as it starts, falling to 0 when it is over.</summary>
    public float FlashLevel()
    {
        if (!Visible)
        {
            return 0f;
        }

        var flash = Math.Max(LastSeconds, MinimumFlashSeconds);
        var since = _now() - LastPulseTime;
        return since < 0 || since >= flash ? 0f : (float)(1 - (since / flash));
    }

    /// <summary>How brightly the sign shows now: the last pulse's strength, fading out over its flash.</summary>
    public float Brightness() => LastStrength * FlashLevel();

    public bool IsLit => FlashLevel() > 0f;
}
