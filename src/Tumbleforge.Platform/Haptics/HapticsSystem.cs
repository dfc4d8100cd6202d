using Tumbleforge.Platform.Hosting;

namespace Tumbleforge.Platform.Haptics;

/// <summary>The vibration device of one engine run: the desktop's <see cref="HapticsIndicator"/> unless a host gives another.</summary>
public sealed class HapticsSystem : IEngineSystem
{
    private IHapticsDevice? _device;

    private HapticsSystem(EngineRuntime runtime) =>
        Indicator = new HapticsIndicator(() => runtime.Clock.UnscaledTimeSinceStart);

    public static HapticsSystem Current => For(EngineRuntime.Current);

    public static HapticsSystem For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(() => new HapticsSystem(runtime));
    }

    public HapticsIndicator Indicator { get; }

    /// <summary>Where pulses go; setting null goes back to the indicator.</summary>
    public IHapticsDevice Device
    {
        get => _device ?? Indicator;
        set => _device = value;
    }
}
