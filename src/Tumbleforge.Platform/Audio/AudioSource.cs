using System.Numerics;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Audio;

/// <summary>
/// Plays clips: one main clip (<see cref="Play()"/>, with looping, pausing and a play position) and any
/// number of overlapping one-shots (<see cref="PlayOneShot"/>) that share its volume, pitch and group.
/// Time runs in real seconds times <see cref="Pitch"/>, so the game's time scale does not slow sound down.
/// Disabling or destroying the source stops everything it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>The rate at which <see cref="Play(ulong)"/> counts its delay in samples.</summary>
    public const int DelaySampleRate = 44100;

    [SerializeField]
    private AudioClip? m_clip;

    [SerializeField, InRange(0, 1)]
    private float m_volume = 1f;

    [SerializeField, InRange(0, 3)]
    private float m_pitch = 1f;

    [SerializeField]
    private bool m_loop;

    [SerializeField]
    private bool m_mute;

    private AudioMixerGroup? _outputGroup;
    private AudioVoice? _main;
    private bool _paused;

    public AudioClip? Clip
    {
        get => m_clip;
        set => m_clip = value;
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => m_volume;
        set => m_volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, 0 to 3: 2 plays twice as fast (and an octave higher).</summary>
    public float Pitch
    {
        get => m_pitch;
        set => m_pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    /// <summary>Whether the main clip starts again when it ends (one-shots never loop).</summary>
    public bool Loop
    {
        get => m_loop;
        set => m_loop = value;
    }

    /// <summary>Silences the source while it keeps playing.</summary>
    public bool Mute
    {
        get => m_mute;
        set => m_mute = value;
    }

    /// <summary>The mixer group the source plays into; none plays straight to the output.</summary>
    public AudioMixerGroup? OutputGroup
    {
        get => _outputGroup;
        set => _outputGroup = value;
    }

    /// <summary>The main clip is playing, or waiting for a delayed start, and not paused.</summary>
    public bool IsPlaying => _main is not null && !_paused;

    public bool IsPaused => _paused;

    /// <summary>Seconds into the main clip; setting it moves a playing clip there.</summary>
    public float Time
    {
        get => _main is null ? 0f : (float)_main.Position;
        set
        {
            if (_main is not null)
            {
                AudioSystem.Current.Seek(_main, value);
            }
        }
    }

    /// <summary>Starts the main clip from its beginning, replacing the one playing.</summary>
    public void Play() => StartMain(0);

    /// <summary>Starts the main clip after <paramref name="delay"/> samples at 44.1 kHz.</summary>
    public void Play(ulong delay) => StartMain(delay / (double)DelaySampleRate);

    public void PlayDelayed(float seconds) => StartMain(seconds);

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at <see cref="Volume"/> times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip))
        {
            return;
        }

        AudioSystem.Current.Start(this, clip!, oneShot: true, Math.Clamp(volumeScale, 0f, 1f), 0);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        _paused = false;
        AudioSystem.Current.StopAll(this);
    }

    /// <summary>Holds everything the source plays where it is.</summary>
    public void Pause()
    {
        _paused = true;
        AudioSystem.Current.SetPaused(this, true);
    }

    public void UnPause()
    {
        if (!_paused)
        {
            return;
        }

        _paused = false;
        AudioSystem.Current.SetPaused(this, false);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="position"/> on a temporary object that removes
    /// itself when the clip has ended; the object is returned. It plays straight to the output, in no mixer group.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f) => PlayClipAtPoint(clip, position, volume, null);

    /// <summary>As <see cref="PlayClipAtPoint(AudioClip?, Vector3, float)"/>, playing into <paramref name="outputGroup"/> when one is given.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume, AudioMixerGroup? outputGroup)
    {
        if (clip is null || clip.IsEmpty)
        {
            return null;
        }

        var holder = new SceneObject("One shot audio");
        holder.Transform.Position = position;
        var source = holder.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.OutputGroup = outputGroup;
        holder.AddComponent<RemoveWhenSilent>();
        source.Play();
        return source;
    }

    protected internal override void OnDisable() => StopEverything();

    protected internal override void OnDestroy() => StopEverything();

    internal void VoiceEnded(AudioVoice voice)
    {
        if (ReferenceEquals(voice, _main))
        {
            _main = null;
        }
    }

    private void StopEverything()
    {
        var system = AudioSystem.Current;
        if (system.VoiceCount > 0)
        {
            system.StopAll(this);
        }

        _paused = false;
    }

    private void StartMain(double delaySeconds)
    {
        if (!CanPlay(m_clip))
        {
            return;
        }

        var system = AudioSystem.Current;
        if (_main is not null)
        {
            system.Stop(_main);
        }

        if (_paused)
        {
            // Play means play: a paused source resumes its one-shots too.
            _paused = false;
            system.SetPaused(this, false);
        }

        _main = system.Start(this, m_clip!, oneShot: false, 1f, delaySeconds);
    }

    private bool CanPlay(AudioClip? clip)
    {
        if (clip is null || clip.IsEmpty)
        {
            return false;
        }

        if (!IsActiveAndEnabled)
        {
            Log.Warning($"The audio source on '{GameObject.Name}' cannot play: it is disabled or its object is inactive.");
            return false;
        }

        return true;
    }

    /// <summary>Removes the object of a <see cref="PlayClipAtPoint"/> once its clip has ended.</summary>
    private sealed class RemoveWhenSilent : Behaviour
    {
        private AudioSource? _source;

        protected internal override void Awake() => _source = GetComponent<AudioSource>();

        protected internal override void Update()
        {
            if (_source is null || !_source.IsPlaying)
            {
                Destroy(GameObject);
            }
        }
    }
}
