using System.Collections;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform;
using Tumbleforge.Platform.Haptics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.UI;
using ZDCore;
using ZDCore.SaveData;

namespace ZDHaptics.Haptics;

/// <summary>
/// Short vibrations: single pulses, timed bursts, and a selection pulse whenever the pointer goes down on
/// a selectable interface element. The on/off switch lives in the settings store and is read on every
/// use; whether the device can vibrate is decided once, when the manager is initialised.
/// </summary>
public sealed class HapticsManager : Behaviour
{
    public const string DONT_TRIGGER_HAPTIC_TAG = "DontTriggerHaptic";

    private HapticsBase? m_haptics;
    private bool m_supported;
    private EngineRuntime? m_runtime;

    public enum HapticType
    {
        SELECTION = 0,
        LIGHT = 1,
        MEDIUM = 2,
        HEAVY = 3,
        NOTIFICATION = 4,
        SUCCESS = 5,
        WARNING = 6,
        FAIL = 7,
    }

    /// <summary>
    /// The player's vibration switch, read from the settings store each time. It hides the component's own
    /// enabled flag, which is still there through <see cref="Behaviour.Enabled"/>.
    /// </summary>
    public new bool Enabled
    {
        get => Orvel.Core.GetBool(BucketHaptic.HAPTIC_ENABLED, true);
        set
        {
            Orvel.Core.SetBool(BucketHaptic.HAPTIC_ENABLED, value);
            Orvel.Analytics.AddEvent(PlayerInteractionSchema.Toggled("Haptics", value));
        }
    }

    public bool Supported => m_supported;

    /// <summary>
    /// Takes the run's vibration device as the back end. On the desktop that is the on-screen indicator,
    /// which developer mode turns on; otherwise it reports no support and every pulse is dropped.
    /// </summary>
    public void Initialise()
    {
        var system = HapticsSystem.Current;
        if (GameEnvironment.Developer)
        {
            system.Indicator.Visible = true;
        }

        m_haptics = new HapticsDesktop(system.Device);
        m_supported = m_haptics.IsSupported();
    }

    /// <summary>One pulse, when there is a back end that supports it and the switch is on.</summary>
    public void Trigger(HapticType type)
    {
        if (m_haptics is not null && m_supported && Enabled)
        {
            m_haptics.Trigger(type);
        }
    }

    /// <summary>
    /// <paramref name="hapticBurstAmount"/> pulses, each followed by a pause of a random fraction of
    /// <paramref name="timeBetweenHapticsBurst"/> seconds, then <paramref name="onComplete"/>.
    /// </summary>
    public void TriggerBurst(int hapticBurstAmount = 15, float timeBetweenHapticsBurst = 0.1f, HapticType hapticType = HapticType.MEDIUM, bool useRealTime = false, Action? onComplete = null) =>
        StartCoroutine(PlayBurstSequence(hapticBurstAmount, timeBetweenHapticsBurst, hapticType, useRealTime, onComplete));

    protected override void OnEnable()
    {
        m_runtime = EngineRuntime.Current;
        EventSystem.PointerPressedOnSelectable += OnPointerPressedOnSelectable;
    }

    protected override void OnDisable() => EventSystem.PointerPressedOnSelectable -= OnPointerPressedOnSelectable;

    private IEnumerator PlayBurstSequence(int hapticBurstAmount, float timeBetweenHaptics, HapticType hapticType, bool useRealTime, Action? onComplete)
    {
        var random = new Random();
        for (var i = 0; i < hapticBurstAmount; i++)
        {
            Trigger(hapticType);
            var pause = timeBetweenHaptics * (float)random.NextDouble();
            yield return useRealTime ? new WaitForSecondsRealtime(pause) : new WaitForSeconds(pause);
        }

        onComplete?.Invoke();
    }

    // The element is the one under the pointer at this press, not whatever was selected before it.
    private void OnPointerPressedOnSelectable(Selectable pressed)
    {
        if (!ReferenceEquals(m_runtime, EngineRuntime.Current) || !IsActiveAndEnabled)
        {
            EventSystem.PointerPressedOnSelectable -= OnPointerPressedOnSelectable;
            return;
        }

        if (Enabled && !pressed.GameObject.CompareTag(DONT_TRIGGER_HAPTIC_TAG))
        {
            Orvel.Haptics.Trigger(HapticType.SELECTION);
        }
    }
}
