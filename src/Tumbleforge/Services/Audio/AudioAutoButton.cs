using Tumbleforge.Platform;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDCore;

namespace ZDAudio;

/// <summary>
/// Plays the sound list's <c>AutoButton</c> clip whenever the pointer goes down on a selectable interface
/// element (a button, a toggle), unless the element is tagged <see cref="DONT_TRIGGER_AUTO_SOUND_TAG"/>.
/// The element is the one under the pointer at that press, not whatever was selected before.
/// </summary>
public sealed class AudioAutoButton : Behaviour
{
    public const string DONT_TRIGGER_AUTO_SOUND_TAG = "DontTriggerAutoButtonSound";

    private EngineRuntime? m_runtime;

    protected override void OnEnable()
    {
        m_runtime = EngineRuntime.Current;
        EventSystem.PointerPressedOnSelectable += OnPointerPressedOnSelectable;
    }

    protected override void OnDisable() => EventSystem.PointerPressedOnSelectable -= OnPointerPressedOnSelectable;

    private void OnPointerPressedOnSelectable(Selectable pressed)
    {
        // The event outlives engine runs; a component of a run that was thrown away lets go of it here.
        if (!ReferenceEquals(m_runtime, EngineRuntime.Current) || !IsActiveAndEnabled)
        {
            EventSystem.PointerPressedOnSelectable -= OnPointerPressedOnSelectable;
            return;
        }

        var clip = Orvel.Audio.AudioSoundList?.AutoButton;
        if (!Orvel.Audio.SFXEnabled || clip is null || !clip.HasSound || pressed.GameObject.CompareTag(DONT_TRIGGER_AUTO_SOUND_TAG))
        {
            return;
        }

        Orvel.Audio.PlayOneShotSFX(clip, 1f, AudioManager.CHANNEL_SFX, 1f);
    }
}
