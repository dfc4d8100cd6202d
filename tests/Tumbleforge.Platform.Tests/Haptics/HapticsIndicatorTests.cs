/*
 * Follows the on-screen haptics indicator through hidden, shown, fading and dark states, stepping
 * a headless host by hand so that each brightness falls at a known time.
 */
using Tumbleforge.Platform.Haptics;
using Tumbleforge.Platform.Hosting;

namespace Tumbleforge.Platform.Tests.Haptics;

public sealed class HapticsIndicatorTests : IDisposable
{
    /// <summary>
    /// Each step lasts 0.05 seconds, which the fade numbers below rely on.
    /// </summary>
    private readonly HeadlessHost _host = new(0.05f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Hidden_it_supports_nothing_and_shown_it_flashes_each_pulse_as_strong_as_the_pulse()
    {
        var indicator = HapticsSystem.Current.Indicator;
        Assert.Same(indicator, HapticsSystem.Current.Device);
        indicator.Pulse(1f, 0.2f);
        Assert.False(indicator.Supported);
        Assert.Equal(0, indicator.PulseCount);

        indicator.Visible = true;
        _host.Step(3);
        indicator.Pulse(0.8f, 0.2f);
        Assert.True(indicator.Supported);
        Assert.Equal((1, 0.8f, 0.2f), (indicator.PulseCount, indicator.LastStrength, indicator.LastSeconds));
        Assert.Equal(_host.Runtime.Clock.UnscaledTimeSinceStart, indicator.LastPulseTime);
        Assert.Equal(0.8f, indicator.Brightness());

        _host.Step(2);
        // Two steps are 0.1 of the pulse's 0.2 seconds, so half of 0.8 is left; two more steps
        // reach its end.
        Assert.Equal(0.4f, indicator.Brightness(), 4);
        _host.Step(2);
        Assert.False(indicator.IsLit);

        // A tick of a pulse still shows for a moment.
        indicator.Pulse(0.5f, 0f);
        _host.Step();
        Assert.True(indicator.IsLit);
        // Three steps in all, 0.15 seconds, outlast the shortest flash.
        _host.Step(2);
        Assert.False(indicator.IsLit);
    }
}
