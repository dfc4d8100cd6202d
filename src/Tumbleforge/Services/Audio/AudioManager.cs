using System.Collections;
using System.Globalization;
using System.Numerics;
using Tumbleforge.Platform.Audio;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using ZDCore;
using ZDCore.SaveData;
using ZDCore.Utils;

namespace ZDAudio;

/// <summary>
/// Plays clips on numbered channels, one per group of the authored mixer (master, music, effects, in
/// that order), and keeps the music and effects switches: saved in the settings store and shown through
/// the mixer's snapshots. One per run, made by the start-up component; game code reaches it through
/// <c>Zandor</c> and <see cref="Orvel.Audio"/>.
/// </summary>
public sealed class AudioManager
{
    public const int CHANNEL_ONESHOT = -1;
    public const int CHANNEL_MASTER = 0;
    public const int CHANNEL_MUSIC = 1;
    public const int CHANNEL_SFX = 2;

    private IDelegate? m_delegate;
    private List<AudioChannel> m_channels = new();
    private bool m_musicEnabled = true;
    private bool m_sfxEnabled = true;

    /// <summary>How the manager reaches its authored assets.</summary>
    public interface IDelegate
    {
        AudioMixer? GetAudioMixer();

        AudioMixerSnapshot? GetAllSnapshot();

        AudioMixerSnapshot? GetNoneSnapshot();

        AudioMixerSnapshot? GetMusicSnapshot();

        AudioMixerSnapshot? GetSFXSnapshot();

        AudioSoundList? GetAudioSoundList();
    }

    public bool MusicEnabled
    {
        get => m_musicEnabled;
        set
        {
            m_musicEnabled = value;
            UpdateChannels();
            SaveAudioSettings();
            Orvel.Analytics.AddEvent(PlayerInteractionSchema.Toggled("Audio Music", value));
        }
    }

    public bool SFXEnabled
    {
        get => m_sfxEnabled;
        set
        {
            m_sfxEnabled = value;
            UpdateChannels();
            SaveAudioSettings();
            Orvel.Analytics.AddEvent(PlayerInteractionSchema.Toggled("Audio SFX", value));
        }
    }

    public AudioSoundList? AudioSoundList => m_delegate?.GetAudioSoundList();

    public IReadOnlyList<AudioChannel> Channels => m_channels;

    /// <summary>
    /// Builds the channels from the delegate's mixer and reads the two saved switches. The sound list's
    /// clips are read now, so a broken file is reported at start-up rather than on first play.
    /// </summary>
    public void Initialise(IDelegate? del)
    {
        m_delegate = del;
        if (del is null)
        {
            return;
        }

        PopulateChannels();
        ReadSavedSwitches();
        if (del.GetAudioSoundList() is { } list)
        {
            foreach (var slot in list.Slots)
            {
                _ = slot.audioClip?.Frames;
            }
        }
    }

    /// <summary>Shows the switches in the mixer.</summary>
    public void Start() => UpdateChannels();

    /// <summary>
    /// Takes the two switches from the settings store again (on, where the store has none) and shows them
    /// in the mixer, without writing or reporting them: after the store is wiped the switches are what the
    /// next start would read.
    /// </summary>
    public void ReloadSwitches()
    {
        ReadSavedSwitches();
        UpdateChannels();
    }

    private void ReadSavedSwitches()
    {
        m_musicEnabled = Orvel.Core.GetBool(BucketAudio.MUSIC_ENABLED, true);
        m_sfxEnabled = Orvel.Core.GetBool(BucketAudio.SFX_ENABLED, true);
    }

    public void PopulateChannels()
    {
        m_channels = new List<AudioChannel>();
        var mixer = m_delegate?.GetAudioMixer();
        if (mixer is null)
        {
            return;
        }

        var groups = mixer.FindMatchingGroups(string.Empty);
        for (var i = 0; i < groups.Length; i++)
        {
            var holder = new SceneObject(string.Format(CultureInfo.InvariantCulture, "{0} Channel ({1})", groups[i].Name, i));
            var channel = holder.AddComponent<AudioChannel>();
            EngineObject.DontDestroyOnLoad(holder);
            channel.Init(groups[i]);
            m_channels.Add(channel);
        }
    }

    /// <summary>Moves the mixer at once to the snapshot for the two switches.</summary>
    public void UpdateChannels()
    {
        if (m_delegate is null)
        {
            return;
        }

        var snapshot = (m_musicEnabled, m_sfxEnabled) switch
        {
            (true, true) => m_delegate.GetAllSnapshot(),
            (true, false) => m_delegate.GetMusicSnapshot(),
            (false, true) => m_delegate.GetSFXSnapshot(),
            _ => m_delegate.GetNoneSnapshot(),
        };
        snapshot?.TransitionTo(0f);
    }

    public void SaveAudioSettings()
    {
        Orvel.Core.SetBool(BucketAudio.MUSIC_ENABLED, m_musicEnabled);
        Orvel.Core.SetBool(BucketAudio.SFX_ENABLED, m_sfxEnabled);
    }

    public void MuteForAds() => m_delegate?.GetNoneSnapshot()?.TransitionTo(0f);

    public void HandleAdStartedShow() => MuteForAds();

    public void HandleAdShown(string placement) => UpdateChannels();

    public void HandleAdFailedShow() => UpdateChannels();

    /// <summary>
    /// Plays on a channel (see <see cref="AudioChannel.Play"/>); an index outside the channels plays the
    /// clip once at the world origin instead, through <see cref="OneShotGroup"/>, without delay, callback,
    /// looping or pitch.
    /// </summary>
    public void Play(AudioClipReference? clipRef, int channel = CHANNEL_MASTER, ulong delay = 0, bool force = true, bool looping = false, Action? callback = null, float pitch = 1f)
    {
        if (clipRef is null || !clipRef.HasSound)
        {
            return;
        }

        if (channel >= 0 && channel < m_channels.Count)
        {
            m_channels[channel].Play(clipRef, delay, force, looping, callback, pitch);
        }
        else
        {
            PlayClipAtPoint(clipRef, Vector3.Zero);
        }
    }

    /// <summary>
    /// One overlapping play at <paramref name="volume"/>; an index outside the channels (such as
    /// <see cref="CHANNEL_ONESHOT"/>) plays once at the world origin, through <see cref="OneShotGroup"/>.
    /// </summary>
    public void PlayOneShot(AudioClipReference? clip, int channel = CHANNEL_ONESHOT, float volume = 1f, float pitch = 1f)
    {
        if (clip is null)
        {
            return;
        }

        if (channel >= 0 && channel < m_channels.Count)
        {
            m_channels[channel].PlayOneShot(clip, volume, pitch);
        }
        else
        {
            PlayClipAtPoint(clip, Vector3.Zero, volume);
        }
    }

    /// <summary>Plays the clip once at <paramref name="position"/>, at the reference's volume, through the effects group.</summary>
    public void PlayClipAtPoint(AudioClipReference? clip, Vector3 position) => PlayClipAtPoint(clip, position, 1f);

    /// <summary>
    /// The group that sounds played outside the channels go through, so the effects switch, the advert
    /// mute and the master level hold for them too: the effects group, or the master group of a mixer
    /// without one. None only when there is no mixer at all.
    /// </summary>
    public AudioMixerGroup? OneShotGroup =>
        CHANNEL_SFX < m_channels.Count ? m_channels[CHANNEL_SFX].GetAudioMixerGroup()
        : m_channels.Count > 0 ? m_channels[CHANNEL_MASTER].GetAudioMixerGroup()
        : null;

    public void Stop(int channel = CHANNEL_MASTER)
    {
        if (channel >= 0 && channel < m_channels.Count)
        {
            m_channels[channel].Stop();
        }
    }

    public void SetLooping(int channel, bool looping) => GetChannel(channel).SetLooping(looping);

    public AudioChannel GetChannel(int channel)
    {
        if (channel < 0 || channel >= m_channels.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(channel), channel, $"There are {m_channels.Count} audio channels.");
        }

        return m_channels[channel];
    }

    public AudioSource? GetAudioSourceForChannel(int channel) => GetChannel(channel).GetAudioSource();

    /// <summary>
    /// Brings the channel's source to <paramref name="volume"/>, at once for a time of 0 or less, otherwise
    /// linearly over <paramref name="time"/> seconds of game time. A new fade on a channel replaces the one running.
    /// </summary>
    public void SetChannelVolumeInTime(int channel, float volume, float time)
    {
        var target = GetChannel(channel);
        var source = target.GetAudioSource();
        target.StopVolumeFade();
        if (source is null)
        {
            return;
        }

        var host = time > 0f ? SharedRoutineHost.Instance : null;
        if (host is null)
        {
            source.Volume = volume;
            return;
        }

        target.ReplaceVolumeFade(host.StartCoroutine(SetVolumeInTime(source, volume, time)));
    }

    public void PauseChannel(int channel, float time) => GetChannel(channel).Pause(time);

    public void UnpauseChannel(int channel, float time) => GetChannel(channel).Unpause(time);

    private void PlayClipAtPoint(AudioClipReference? clip, Vector3 position, float volumeScale)
    {
        if (clip is null || !clip.HasSound)
        {
            return;
        }

        AudioSource.PlayClipAtPoint(clip.audioClip, position, clip.volume * volumeScale, OneShotGroup);
    }

    private static IEnumerator SetVolumeInTime(AudioSource source, float volume, float time)
    {
        var start = source.Volume;
        var elapsed = 0f;
        while (elapsed < time)
        {
            elapsed += Time.DeltaTime;
            if (!EngineObject.IsAlive(source))
            {
                yield break;
            }

            source.Volume = start + ((volume - start) * Math.Clamp(elapsed / time, 0f, 1f));
            yield return null;
        }

        if (EngineObject.IsAlive(source))
        {
            source.Volume = volume;
        }
    }
}
