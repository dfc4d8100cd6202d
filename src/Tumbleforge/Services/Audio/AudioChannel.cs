using System.Collections;
using Tumbleforge.Platform.Audio;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Timing;
using ZDCore.Utils;

namespace ZDAudio;

/// <summary>
/// One numbered channel of the audio manager: an audio source on its own object, playing into one mixer
/// group, with a base volume applied on every play and pausing that can fade out and back in.
/// </summary>
public sealed class AudioChannel : BaseBehaviour
{
    private float m_baseVolume = 1f;
    private AudioSource? m_audioSource;
    private Action? m_callback;
    private AudioMixerGroup? m_audioMixerGroup;
    private bool m_channelPaused;
    private RoutineHandle m_pauseFn;
    private RoutineHandle m_volumeFn;
    private bool m_fadedOutByPause;

    /// <summary>The callback of the most recent accepted play.</summary>
    public Action? LastCallback => m_callback;

    public void Init(AudioMixerGroup mixerGroup)
    {
        m_audioMixerGroup = mixerGroup;
        m_audioSource = GameObject.AddComponent<AudioSource>();
        m_audioSource.OutputGroup = mixerGroup;
    }

    public void SetVolume(float volume) => m_baseVolume = volume;

    public float GetVolume() => m_baseVolume;

    public bool GetChannelPaused() => m_channelPaused;

    public void SetLooping(bool looping)
    {
        if (m_audioSource is not null)
        {
            m_audioSource.Loop = looping;
        }
    }

    public AudioSource? GetAudioSource() => m_audioSource;

    public AudioMixerGroup? GetAudioMixerGroup() => m_audioMixerGroup;

    /// <summary>
    /// Plays <paramref name="clip"/> as the channel's main sound, <paramref name="delay"/> samples (at
    /// 44.1 kHz) from now. Without <paramref name="force"/> a channel that is playing keeps what it plays.
    /// <paramref name="callback"/> runs once the clip's length in game time has passed.
    /// </summary>
    public void Play(AudioClipReference? clip, ulong delay, bool force, bool looping, Action? callback, float pitch)
    {
        var source = m_audioSource;
        if (clip is null || !clip.HasSound || source is null)
        {
            return;
        }

        if (source.IsPlaying && !force)
        {
            return;
        }

        source.Clip = clip.audioClip;
        source.Pitch = pitch;
        m_callback = callback;
        source.Volume = clip.volume * m_baseVolume;
        source.Loop = looping;
        m_fadedOutByPause = false;

        // Each play waits for its own callback, so a later play neither takes it over nor calls its own twice.
        StartCoroutine(OnClipEnd(clip.audioClip!.Length, callback));
        source.Play(delay);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the channel plays; the pitch then holds for everything on the channel.</summary>
    public void PlayOneShot(AudioClipReference? clip, float volume, float pitch)
    {
        var source = m_audioSource;
        if (clip is null || !clip.HasSound || source is null)
        {
            return;
        }

        source.PlayOneShot(clip.audioClip, clip.volume * volume);
        source.Pitch = pitch;
    }

    public void Stop() => m_audioSource?.Stop();

    /// <summary>Pauses the channel, at once for a time of 0 or less, otherwise after fading it out over <paramref name="time"/> seconds.</summary>
    public void Pause(float time)
    {
        m_channelPaused = true;
        StopPauseFade();
        if (IsImmediate(time))
        {
            m_audioSource?.Pause();
            return;
        }

        m_pauseFn = StartCoroutine(Lerp(0f, time));
    }

    /// <summary>
    /// Resumes the channel, at once for a time of 0 or less, otherwise fading it in to its base volume over
    /// <paramref name="time"/> seconds. A channel that was paused is always playing again afterwards.
    /// </summary>
    public void Unpause(float time)
    {
        m_channelPaused = false;
        StopPauseFade();
        var source = m_audioSource;
        if (source is null)
        {
            return;
        }

        if (IsImmediate(time))
        {
            if (m_fadedOutByPause)
            {
                // Faded to silence by a pause: resuming at volume 0 would leave the channel mute.
                source.Volume = m_baseVolume;
            }

            m_fadedOutByPause = false;
            source.UnPause();
            return;
        }

        m_fadedOutByPause = false;
        source.UnPause();
        m_pauseFn = StartCoroutine(Lerp(m_baseVolume, time));
    }

    /// <summary>The volume fade run for this channel on the shared routine host; a new one replaces it.</summary>
    internal void ReplaceVolumeFade(RoutineHandle fade)
    {
        StopVolumeFade();
        m_volumeFn = fade;
    }

    internal void StopVolumeFade()
    {
        if (m_volumeFn.IsRunning)
        {
            SharedRoutineHost.Instance?.StopCoroutine(m_volumeFn);
        }

        m_volumeFn = default;
    }

    private IEnumerator OnClipEnd(float delay, Action? callback)
    {
        yield return new WaitForSeconds(delay);
        callback?.Invoke();
    }

    private IEnumerator Lerp(float volume, float time)
    {
        var source = m_audioSource!;
        var start = source.Volume;
        if (start <= 0f && volume > 0f)
        {
            source.UnPause();
        }

        var step = Math.Abs(volume - start) / time;
        while (true)
        {
            if (MathUtil.Approximately(source.Volume, volume))
            {
                source.Volume = volume;
                if (volume <= 0f)
                {
                    m_fadedOutByPause = true;
                    source.Pause();
                }

                yield break;
            }

            source.Volume = MoveTowards(source.Volume, volume, step * Time.DeltaTime);
            yield return null;
        }
    }

    private void StopPauseFade()
    {
        if (m_pauseFn.IsRunning)
        {
            StopCoroutine(m_pauseFn);
        }

        m_pauseFn = default;
    }

    // A negative time would make the fade step away from its target for ever, so it counts as immediate.
    private static bool IsImmediate(float time) => time <= 0f || MathUtil.Approximately(time, 0f);

    private static float MoveTowards(float current, float target, float maxDelta) =>
        Math.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);
}
