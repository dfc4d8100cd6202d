using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Audio;

/// <summary>
/// The playback state of every audio source of one engine run: which clips play, how far along they are,
/// and how loud each is once its group, the mixer's snapshot and the master volume are applied. Once a
/// frame, before drawing, it moves each voice on by the frame's real (unscaled) time times its pitch,
/// ends the clips that ran out, advances snapshot transitions and tells the backend what changed.
/// The state is the same whether a backend plays it (the desktop) or not (headless runs and tests).
/// </summary>
public sealed class AudioSystem : IPreDrawSystem
{
    private const double EndTolerance = 1e-6;

    private readonly EngineRuntime _runtime;
    private readonly List<AudioVoice> _active = new();
    private readonly Stack<AudioVoice> _pool = new();
    private readonly List<AudioMixer> _transitions = new();
    private IAudioBackend _backend = new HeadlessAudioBackend();
    private int _nextVoiceId = 1;
    private float _masterVolume = 1f;

    private AudioSystem(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>The audio of the current engine run, created on first use.</summary>
    public static AudioSystem Current => For(EngineRuntime.Current);

    public static AudioSystem For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // Looked up first, so the common case makes no closure (every play and stop comes here).
        return runtime.GetSystem<AudioSystem>() ?? Add(runtime);
    }

    private static AudioSystem Add(EngineRuntime runtime) => runtime.GetOrAddSystem(() => new AudioSystem(runtime));

    /// <summary>
    /// Where the sound goes; a <see cref="HeadlessAudioBackend"/> until the host gives another. A new
    /// backend starts every voice that is playing now from where it is; setting null goes back to silence.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            _backend = value ?? new HeadlessAudioBackend();
            foreach (var voice in _active)
            {
                voice.OnBackend = false;
                if (voice.Delay <= 0)
                {
                    StartOnBackend(voice);
                    if (voice.Paused)
                    {
                        _backend.Pause(voice.Id);
                    }
                }
            }
        }
    }

    /// <summary>Scales everything the run plays, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the game's window has the focus; without it the game is silent (see <see cref="MuteWhenUnfocused"/>).</summary>
    public bool HasFocus { get; set; } = true;

    public bool MuteWhenUnfocused { get; set; } = true;

    /// <summary>What reaches the output from a group at full level: master volume, and silence while unfocused.</summary>
    public float OutputVolume => HasFocus || !MuteWhenUnfocused ? _masterVolume : 0f;

    /// <summary>Voices playing, paused or waiting for a delayed start, one-shots included.</summary>
    public int VoiceCount => _active.Count;

    public void PreDraw() => Advance(_runtime.Clock.UnscaledDeltaTime, _runtime.Clock.FrameCount);

    internal AudioVoice Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, double delaySeconds)
    {
        var voice = _pool.Count > 0 ? _pool.Pop() : new AudioVoice();
        voice.Id = _nextVoiceId++;
        voice.Source = source;
        voice.Clip = clip;
        voice.IsOneShot = oneShot;
        voice.VolumeScale = volumeScale;
        voice.Delay = Math.Max(delaySeconds, 0);
        voice.StartFrame = _runtime.Clock.FrameCount;
        _active.Add(voice);
        if (voice.Delay <= 0)
        {
            StartOnBackend(voice);
        }

        return voice;
    }

    internal void Stop(AudioVoice voice)
    {
        var index = _active.IndexOf(voice);
        if (index >= 0)
        {
            End(index);
        }
    }

    /// <summary>Ends every voice of <paramref name="source"/>, or only its one-shots.</summary>
    internal void StopAll(AudioSource source, bool oneShotsOnly = false)
    {
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var voice = _active[i];
            if (ReferenceEquals(voice.Source, source) && (!oneShotsOnly || voice.IsOneShot))
            {
                End(i);
            }
        }
    }

    internal void SetPaused(AudioSource source, bool paused)
    {
        foreach (var voice in _active)
        {
            if (!ReferenceEquals(voice.Source, source) || voice.Paused == paused)
            {
                continue;
            }

            voice.Paused = paused;
            if (voice.OnBackend)
            {
                if (paused)
                {
                    _backend.Pause(voice.Id);
                }
                else
                {
                    _backend.Resume(voice.Id);
                }
            }
        }
    }

    internal void Seek(AudioVoice voice, double seconds)
    {
        voice.Position = Math.Clamp(seconds, 0, voice.Clip.Length);
        if (voice.OnBackend)
        {
            _backend.Seek(voice.Id, (float)voice.Position);
        }
    }

    internal void TrackTransition(AudioMixer mixer)
    {
        if (!_transitions.Contains(mixer))
        {
            _transitions.Add(mixer);
        }
    }

    internal void Advance(float seconds, int frame)
    {
        for (var i = _transitions.Count - 1; i >= 0; i--)
        {
            if (!_transitions[i].AdvanceTransition(seconds))
            {
                _transitions.RemoveAt(i);
            }
        }

        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var voice = _active[i];
            if (!EngineObject.IsAlive(voice.Source))
            {
                End(i);
                continue;
            }

            // A voice started this frame has not played yet: it moves from the next frame on.
            if (!voice.Paused && voice.StartFrame != frame)
            {
                if (voice.Delay > 0)
                {
                    voice.Delay -= seconds;
                    if (voice.Delay <= EndTolerance)
                    {
                        voice.Delay = 0;
                        StartOnBackend(voice);
                    }
                }
                else if (!Move(voice, seconds))
                {
                    End(i);
                    continue;
                }
            }

            Sync(voice);
        }

        _backend.Update();
    }

    /// <summary>Moves the voice on; false when a clip that does not loop has run out.</summary>
    private static bool Move(AudioVoice voice, float seconds)
    {
        var length = (double)voice.Clip.Length;
        voice.Position += seconds * (double)Math.Max(voice.Source.Pitch, 0f);
        if (voice.Position < length - EndTolerance)
        {
            return true;
        }

        if (!voice.Loop || length <= 0)
        {
            return false;
        }

        voice.Position %= length;
        if (voice.Position > length - EndTolerance)
        {
            voice.Position = 0;
        }

        return true;
    }

    private float VolumeOf(AudioVoice voice)
    {
        var source = voice.Source;
        if (source.Mute)
        {
            return 0f;
        }

        var volume = source.Volume * voice.VolumeScale * OutputVolume;
        var group = source.OutputGroup;
        return group is null ? volume : volume * group.EffectiveVolume;
    }

    private void StartOnBackend(AudioVoice voice)
    {
        voice.OnBackend = true;
        voice.SentVolume = VolumeOf(voice);
        voice.SentPitch = voice.Source.Pitch;
        voice.SentLoop = voice.Loop;
        _backend.Play(voice.Id, voice.Clip, (float)voice.Position, voice.SentLoop, voice.SentVolume, voice.SentPitch);
    }

    private void Sync(AudioVoice voice)
    {
        if (!voice.OnBackend)
        {
            return;
        }

        var volume = VolumeOf(voice);
        if (volume != voice.SentVolume)
        {
            voice.SentVolume = volume;
            _backend.SetVolume(voice.Id, volume);
        }

        var pitch = voice.Source.Pitch;
        if (pitch != voice.SentPitch)
        {
            voice.SentPitch = pitch;
            _backend.SetPitch(voice.Id, pitch);
        }

        var loop = voice.Loop;
        if (loop != voice.SentLoop)
        {
            voice.SentLoop = loop;
            _backend.SetLoop(voice.Id, loop);
        }
    }

    private void End(int index)
    {
        var voice = _active[index];
        _active.RemoveAt(index);
        if (voice.OnBackend)
        {
            _backend.Stop(voice.Id);
        }

        voice.Source.VoiceEnded(voice);
        voice.Reset();
        _pool.Push(voice);
    }
}
