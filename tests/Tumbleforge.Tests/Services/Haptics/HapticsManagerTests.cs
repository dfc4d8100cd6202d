/*
 * Checks the haptics service by counting the pulses that arrive at the desktop indicator. Whether
 * a pulse shows depends on two separate conditions: the indicator must be visible, which makes
 * haptics supported, and the player's switch must be on. Start sets the first through developer
 * mode, while other tests set Visible by hand. Triggers go through Zandor or Orvel.Haptics, and
 * bursts also need the host to run frames before they complete.
 */
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Haptics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using ZDCore;
using ZDCore.SaveData;
using ZDHaptics.Haptics;

namespace Tumbleforge.Tests.Services.Haptics;

/// <summary>The haptics service over the desktop's vibration indicator.</summary>
public sealed class HapticsManagerTests : IDisposable
{
    private readonly ServiceRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Looked up through Current at each use, so in the test with two runs it gives the indicator
    /// of the run that is current then.
    /// </summary>
    private static HapticsIndicator Indicator => HapticsSystem.Current.Indicator;

    /// <summary>Starts the services with the indicator on (as developer mode does) or off.</summary>
    private void Start(bool developer)
    {
        // The developer flag is static and outlives the test, so it is put back even when start-up
        // throws.
        var previous = GameEnvironment.Developer;
        GameEnvironment.Developer = developer;
        try
        {
            _run.StartServices();
        }
        finally
        {
            GameEnvironment.Developer = previous;
        }
    }

    [Fact]
    public void Start_up_makes_a_persistent_Haptics_object_and_without_developer_mode_nothing_vibrates()
    {
        Start(developer: false);

        var manager = Orvel.Haptics.Manager!;
        Assert.Equal("Haptics", manager.GameObject.Name);
        Assert.Equal("DontDestroyOnLoad", manager.GameObject.Scene!.Name);
        // Supported and enabled are independent: the switch is on by default, and the pulse is
        // dropped because the indicator is hidden.
        Assert.False(Orvel.Haptics.GetSupported());
        Assert.True(Orvel.Haptics.GetEnabled());
        Zandor.TriggerHaptics(HapticsManager.HapticType.HEAVY);
        Assert.Equal(0, Indicator.PulseCount);
        Assert.False(Indicator.Visible);
    }

    [Theory]
    [InlineData(HapticsManager.HapticType.SELECTION)]
    [InlineData(HapticsManager.HapticType.HEAVY)]
    [InlineData(HapticsManager.HapticType.FAIL)]
    public void In_developer_mode_each_pulse_shows_on_the_indicator_with_the_strength_of_its_kind(HapticsManager.HapticType type)
    {
        Start(developer: true);

        Zandor.TriggerHaptics(type);

        Assert.True(Orvel.Haptics.GetSupported());
        Assert.Equal(1, Indicator.PulseCount);
        Assert.Equal(HapticsDesktop.PulseOf(type), (Indicator.LastStrength, Indicator.LastSeconds));
        Assert.True(Indicator.IsLit);
    }

    [Fact]
    public void The_switch_silences_pulses_is_reported_and_survives_a_restart()
    {
        // One in-memory store serves both runs and is what carries the switch from the first to
        // the second.
        var settings = SettingsStore.InMemory();
        using (var first = new ServiceRun())
        {
            // Must be set before the services start, so that they read and write the shared store.
            PlayerPrefs.Current = settings;
            first.StartServices();
            Orvel.Haptics.SetEnabled(false);
            Assert.Contains(first.AnalyticsLines(), l => l.Contains("\"Haptics\"", StringComparison.Ordinal) && l.Contains("\"Value\":0", StringComparison.Ordinal));
            first.Host.Runtime.Quit();
        }

        using var next = new ServiceRun();
        PlayerPrefs.Current = settings;
        // Makes haptics supported in the second run, so the missing pulse below can be put down to
        // the switch alone. The pulse that arrives once the switch is back on confirms it.
        HapticsSystem.For(next.Host.Runtime).Indicator.Visible = true;
        next.StartServices();

        Assert.False(Orvel.Haptics.GetEnabled());
        // The default passed is true, so false can only come from a stored value.
        Assert.False(Orvel.Core.GetBool(BucketHaptic.HAPTIC_ENABLED, true));
        Zandor.TriggerHaptics(HapticsManager.HapticType.MEDIUM);
        Assert.Equal(0, Indicator.PulseCount);

        Orvel.Haptics.SetEnabled(true);
        Zandor.TriggerHaptics(HapticsManager.HapticType.MEDIUM);
        Assert.Equal(1, Indicator.PulseCount);
    }

    [Fact]
    public void A_burst_pulses_its_count_then_calls_back_after_the_last_pause()
    {
        Start(developer: true);
        var completed = 0;

        Zandor.TriggerHapticsBurst(5, 0.2f, HapticsManager.HapticType.LIGHT, onComplete: () => completed++);

        // No frame has run yet, so the first pulse is fired inside the call itself and the other
        // four follow as frames pass.
        Assert.Equal(1, Indicator.PulseCount);
        Assert.True(_run.Host.Host.RunUntil(() => completed == 1, 100));
        Assert.Equal(5, Indicator.PulseCount);
        Assert.Equal(HapticsDesktop.PulseOf(HapticsManager.HapticType.LIGHT).Strength, Indicator.LastStrength);
        // Another second has room for five more pulses at 0.2 s, so unchanged counts show that the
        // burst is over and the callback is not repeated.
        _run.Host.RunFor(1f);
        Assert.Equal((5, 1), (Indicator.PulseCount, completed));
    }

    [Fact]
    public void An_empty_burst_calls_back_at_once_and_a_switch_turned_off_mid_burst_silences_the_rest()
    {
        Start(developer: true);
        var completed = new List<string>();

        Orvel.Haptics.TriggerBurst(0, onComplete: () => completed.Add("empty"));
        // Checked without stepping the host, so the callback for a count of 0 runs before
        // TriggerBurst returns.
        Assert.Equal(["empty"], completed);
        Assert.Equal(0, Indicator.PulseCount);

        Orvel.Haptics.TriggerBurst(50, 0.1f, useRealTime: true, onComplete: () => completed.Add("long"));
        _run.Host.Step(2);
        Orvel.Haptics.SetEnabled(false);
        var pulsesBefore = Indicator.PulseCount;
        // Turning the switch off drops the remaining pulses but does not cancel the burst: it runs
        // to its end and still calls back, so code waiting on onComplete is not left hanging.
        Assert.True(_run.Host.Host.RunUntil(() => completed.Count == 2, 1000));
        Assert.Equal(pulsesBefore, Indicator.PulseCount);
        Assert.Equal(["empty", "long"], completed);
    }

    [Fact]
    public void Before_the_services_start_pulses_are_dropped_and_haptics_read_unsupported()
    {
        // With the indicator visible, the zero count is explained by the service not having
        // started rather than by a hidden indicator.
        HapticsSystem.Current.Indicator.Visible = true;
        Zandor.TriggerHaptics(HapticsManager.HapticType.HEAVY);
        Zandor.TriggerHapticsBurst(3);

        Assert.False(Orvel.Haptics.GetSupported());
        Assert.False(Orvel.Haptics.GetEnabled());
        Assert.Equal(0, Indicator.PulseCount);
        // A dropped trigger must not create the manager as a side effect.
        Assert.Null(EngineObject.FindObjectOfType<HapticsManager>());
    }
}
