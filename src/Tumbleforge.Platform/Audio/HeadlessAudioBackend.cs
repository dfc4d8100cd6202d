/*
 * Keeps an in-memory table of voices, keyed by voice id, in place of real sound output. Play adds
 * an entry, the setters and Seek rewrite fields of an existing one, and Stop removes it, so Voices
 * shows the latest state of what is still started. No time passes here: a voice that reaches the
 * end of its clip stays listed until Stop is called.
 */
namespace Tumbleforge.Platform.Audio;

/// <summary>What a backend was last told about one voice.</summary>
public record struct HeadlessVoice(AudioClip Clip, float StartSeconds, bool Loop, float Volume, float Pitch, bool Paused);

/// <summary>Plays nothing and remembers what each voice would sound like, so runs without a sound device can be checked.</summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, HeadlessVoice> _voices = new();

    /// <summary>The voices started and not stopped.</summary>
    public IReadOnlyDictionary<int, HeadlessVoice> Voices => _voices;

    /// <summary>
    /// Counts Play calls and never goes down, so it still tells of voices that Stop has since
    /// removed.
    /// </summary>
    public int StartedCount { get; private set; }

    public void Play(int voice, AudioClip clip, float startSeconds, bool loop, float volume, float pitch)
    {
        _voices[voice] = new HeadlessVoice(clip, startSeconds, loop, volume, pitch, Paused: false);
        StartedCount++;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void Pause(int voice) => Change(voice, (ref HeadlessVoice v) => v.Paused = true);

    public void Resume(int voice) => Change(voice, (ref HeadlessVoice v) => v.Paused = false);

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Volume = volume;
            _voices[voice] = v;
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Pitch = pitch;
            _voices[voice] = v;
        }
    }

    public void SetLoop(int voice, bool loop) => Change(voice, (ref HeadlessVoice v) => v.Loop = loop);

    /// <summary>
    /// Overwrites the start position, so after a seek StartSeconds holds the last place asked for,
    /// not where Play began.
    /// </summary>
    public void Seek(int voice, float seconds) => Change(voice, (ref HeadlessVoice v) => v.StartSeconds = seconds);

    public void Update()
    {
    }

    private delegate void Edit(ref HeadlessVoice voice);

    /// <summary>
    /// The dictionary hands out a copy of the struct, so the edited copy must be stored back or the
    /// change is lost. An id that is not started is ignored.
    /// </summary>
    private void Change(int voice, Edit edit)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            edit(ref v);
            _voices[voice] = v;
        }
    }
}
