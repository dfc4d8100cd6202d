/*
 * Forwards audio calls to one AudioManager, which Bootstrap hands to Start only after initialising
 * it and showing the saved switches in the mixer. Until then the manager field is null and the
 * members split two ways. Plays, stops and switch writes are dropped, while channel lookups and
 * volume changes go through Started, which throws.
 */
using ZDAudio;

namespace ZDCore;

/// <summary>
/// <see cref="Orvel.Audio"/>: hands each call to the run's audio manager. Before the start-up component
/// has made the manager, plays do nothing and both switches read off.
/// </summary>
public sealed class AudioService
{
    private AudioManager? m_manager;

    public AudioManager? Manager => m_manager;

    public bool IsStarted => m_manager is not null;

    public AudioSoundList? AudioSoundList => m_manager?.AudioSoundList;

    public bool SFXEnabled
    {
        get => m_manager?.SFXEnabled ?? false;
        // Before the start the value is lost, not kept for later. Afterwards the manager's setter
        // also moves the mixer snapshot, saves both switches and reports the toggle.
        set
        {
            if (m_manager is not null)
            {
                m_manager.SFXEnabled = value;
            }
        }
    }

    public bool MusicEnabled
    {
        get => m_manager?.MusicEnabled ?? false;
        set
        {
            if (m_manager is not null)
            {
                m_manager.MusicEnabled = value;
            }
        }
    }

    internal void Start(AudioManager manager) => m_manager = manager;

    public void PlaySFX(AudioClipReference? clipRef, ulong delay = 0, bool force = true, bool looping = false, Action? callback = null, int channel = AudioManager.CHANNEL_SFX, float pitch = 1f) =>
        m_manager?.Play(clipRef, channel, delay, force, looping, callback, pitch);

    public void PlayMusic(AudioClipReference? clipRef, ulong delay = 0, bool force = true, bool looping = false, Action? callback = null, int channel = AudioManager.CHANNEL_MUSIC, float pitch = 1f) =>
        m_manager?.Play(clipRef, channel, delay, force, looping, callback, pitch);

    public void PlayOneShotSFX(AudioClipReference? clip, float volume = 1f, int channel = AudioManager.CHANNEL_SFX, float pitch = 1f) =>
        m_manager?.PlayOneShot(clip, channel, volume, pitch);

    /// <summary>
    /// A time of 0 sets the volume at once and stops a fade still running on that channel.
    /// </summary>
    public void SetChannelVolume(int channel, float volume) => SetChannelVolumeInTime(channel, volume, 0f);

    public void SetChannelVolumeInTime(int channel, float volume, float time) => Started().SetChannelVolumeInTime(channel, volume, time);

    public void Stop(int channel) => m_manager?.Stop(channel);

    public AudioChannel GetChannel(int channel) => Started().GetChannel(channel);

    /// <summary>
    /// Throws the same exception type as the manager's GetChannel does for a bad index, so callers
    /// meet one type in both cases.
    /// </summary>
    private AudioManager Started() =>
        m_manager ?? throw new ArgumentOutOfRangeException("channel", "The audio service has not started, so there are no channels yet.");
}
