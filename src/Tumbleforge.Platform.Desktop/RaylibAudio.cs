using System.Runtime.InteropServices;
using Raylib_cs;
using Tumbleforge.Platform.Audio;
using Tumbleforge.Platform.Diagnostics;

namespace Tumbleforge.Platform.Desktop;

/// <summary>
/// Plays the engine's voices through raylib. A clip becomes one raylib sound, and each voice playing it
/// takes an alias of that sound (they share the samples), so one-shots overlap. A voice that loops, or
/// that starts or moves part-way into its clip, plays as a music stream over an in-memory copy of the
/// clip instead, since raylib sounds neither loop seamlessly nor seek. Without a sound device every call
/// does nothing and the game goes on silent.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>More voices than this on one clip take over the oldest one's alias.</summary>
    public const int MaxVoicesPerClip = 16;

    private const float StartTolerance = 0.01f;
    private const float MinimumPitch = 0.01f;

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Stack<Voice> _spareVoices = new();
    private bool _open;

    private RaylibAudio(bool open) => _open = open;

    /// <summary>Whether a sound device was found; false means silence.</summary>
    public bool IsAvailable => _open;

    /// <summary>Voices that raylib reports as playing right now (paused ones do not count), for checks.</summary>
    public int AudibleVoiceCount
    {
        get
        {
            var count = 0;
            foreach (var v in _voices.Values)
            {
                var playing = v.IsStream ? Raylib.IsMusicStreamPlaying(v.Stream) : Raylib.IsSoundPlaying(v.Clip.Sounds[v.SoundIndex]);
                count += playing ? 1 : 0;
            }

            return count;
        }
    }

    /// <summary>Voices that play as streams (looping or started part-way), for checks.</summary>
    public int StreamVoiceCount => _voices.Values.Count(v => v.IsStream);

    /// <summary>Opens the default sound device. Without one it says so once and gives a backend that stays silent.</summary>
    public static RaylibAudio Open()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device; the game goes on silent.");
            return new RaylibAudio(open: false);
        }

        return new RaylibAudio(open: true);
    }

    public void Play(int voice, AudioClip clip, float startSeconds, bool loop, float volume, float pitch)
    {
        if (!_open || clip.IsEmpty)
        {
            return;
        }

        var sounds = SoundsOf(clip);
        var v = _spareVoices.Count > 0 ? _spareVoices.Pop() : new Voice();
        v.Id = voice;
        v.Clip = sounds;
        v.Loop = loop;
        v.Paused = false;
        v.Volume = volume;
        v.Pitch = Math.Max(pitch, MinimumPitch);
        _voices[voice] = v;
        if (loop || startSeconds > StartTolerance)
        {
            StartStream(v, startSeconds);
        }
        else
        {
            StartSound(v);
        }
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            Release(v);
        }
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return;
        }

        v.Paused = true;
        if (v.IsStream)
        {
            Raylib.PauseMusicStream(v.Stream);
        }
        else
        {
            Raylib.PauseSound(v.Clip.Sounds[v.SoundIndex]);
        }
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return;
        }

        v.Paused = false;
        if (v.IsStream)
        {
            Raylib.ResumeMusicStream(v.Stream);
        }
        else
        {
            Raylib.ResumeSound(v.Clip.Sounds[v.SoundIndex]);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return;
        }

        v.Volume = volume;
        if (v.IsStream)
        {
            Raylib.SetMusicVolume(v.Stream, volume);
        }
        else
        {
            Raylib.SetSoundVolume(v.Clip.Sounds[v.SoundIndex], volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return;
        }

        v.Pitch = Math.Max(pitch, MinimumPitch);
        if (v.IsStream)
        {
            Raylib.SetMusicPitch(v.Stream, v.Pitch);
        }
        else
        {
            Raylib.SetSoundPitch(v.Clip.Sounds[v.SoundIndex], v.Pitch);
        }
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return;
        }

        v.Loop = loop;
        if (v.IsStream)
        {
            v.Stream.Looping = loop;
        }
    }

    public void Seek(int voice, float seconds)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return;
        }

        if (v.IsStream)
        {
            Raylib.SeekMusicStream(v.Stream, seconds);
            return;
        }

        // Sounds cannot seek: the voice goes on as a stream from there.
        ReleaseSound(v);
        StartStream(v, seconds);
        if (v.Paused)
        {
            Raylib.PauseMusicStream(v.Stream);
        }
    }

    public void Update()
    {
        if (!_open)
        {
            return;
        }

        foreach (var v in _voices.Values)
        {
            if (v.IsStream)
            {
                Raylib.UpdateMusicStream(v.Stream);
            }
            else if (v.Loop && !v.Paused && !Raylib.IsSoundPlaying(v.Clip.Sounds[v.SoundIndex]))
            {
                // A sound told to loop after it started goes round again from the top.
                Raylib.PlaySound(v.Clip.Sounds[v.SoundIndex]);
            }
        }
    }

    /// <summary>Stops everything, frees every sound and closes the device.</summary>
    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        foreach (var v in _voices.Values)
        {
            Release(v);
        }

        _voices.Clear();
        foreach (var sounds in _clips.Values)
        {
            sounds.Unload();
        }

        _clips.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }

    private ClipSounds SoundsOf(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var sounds))
        {
            sounds = new ClipSounds(clip);
            _clips[clip] = sounds;
        }

        return sounds;
    }

    private void StartSound(Voice v)
    {
        var sounds = v.Clip;
        var index = sounds.TakeFree();
        if (index < 0)
        {
            index = StealOldest(sounds);
        }

        v.IsStream = false;
        v.SoundIndex = index;
        sounds.Owner[index] = v.Id;
        var sound = sounds.Sounds[index];
        Raylib.SetSoundVolume(sound, v.Volume);
        Raylib.SetSoundPitch(sound, v.Pitch);
        Raylib.PlaySound(sound);
    }

    private int StealOldest(ClipSounds sounds)
    {
        var oldest = 0;
        for (var i = 1; i < sounds.Owner.Count; i++)
        {
            if (sounds.Owner[i] < sounds.Owner[oldest])
            {
                oldest = i;
            }
        }

        if (_voices.Remove(sounds.Owner[oldest], out var taken))
        {
            Raylib.StopSound(sounds.Sounds[oldest]);
            sounds.Owner[oldest] = ClipSounds.Free;
            _spareVoices.Push(taken);
        }

        return oldest;
    }

    private static void StartStream(Voice v, float startSeconds)
    {
        var sounds = v.Clip;
        v.IsStream = true;
        fixed (byte* fileType = ".wav\0"u8)
        {
            v.Stream = Raylib.LoadMusicStreamFromMemory((sbyte*)fileType, sounds.WavBytes, sounds.WavLength);
        }

        v.Stream.Looping = v.Loop;
        Raylib.SetMusicVolume(v.Stream, v.Volume);
        Raylib.SetMusicPitch(v.Stream, v.Pitch);
        Raylib.PlayMusicStream(v.Stream);
        if (startSeconds > StartTolerance)
        {
            Raylib.SeekMusicStream(v.Stream, Math.Min(startSeconds, sounds.Length));
        }
    }

    private void Release(Voice v)
    {
        if (v.IsStream)
        {
            Raylib.StopMusicStream(v.Stream);
            Raylib.UnloadMusicStream(v.Stream);
            v.IsStream = false;
        }
        else
        {
            ReleaseSound(v);
        }

        _spareVoices.Push(v);
    }

    private static void ReleaseSound(Voice v)
    {
        var sounds = v.Clip;
        if (v.SoundIndex >= 0 && sounds.Owner[v.SoundIndex] == v.Id)
        {
            Raylib.StopSound(sounds.Sounds[v.SoundIndex]);
            sounds.Owner[v.SoundIndex] = ClipSounds.Free;
        }

        v.SoundIndex = -1;
    }

    private sealed class Voice
    {
        public int Id;
        public ClipSounds Clip = null!;
        public bool IsStream;
        public int SoundIndex = -1;
        public Music Stream;
        public bool Loop;
        public bool Paused;
        public float Volume;
        public float Pitch;
    }

    /// <summary>The raylib side of one clip: its sound and aliases, and a WAV copy in native memory for streams.</summary>
    private sealed class ClipSounds
    {
        public const int Free = int.MaxValue;

        public readonly List<Sound> Sounds = new();
        public readonly List<int> Owner = new();
        public readonly float Length;
        private readonly AudioClip _clip;
        private byte* _wav;
        private int _wavLength;

        public ClipSounds(AudioClip clip)
        {
            _clip = clip;
            Length = clip.Length;
            var samples = clip.Samples;
            var pcm = new short[samples.Length];
            for (var i = 0; i < pcm.Length; i++)
            {
                pcm[i] = WavFile.ToPcm16(samples[i]);
            }

            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Frames,
                    SampleRate = (uint)clip.Frequency,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };

                // Raylib copies the samples into the sound, so the array may go.
                Sounds.Add(Raylib.LoadSoundFromWave(wave));
            }

            Owner.Add(Free);
        }

        public byte* WavBytes
        {
            get
            {
                if (_wav is null)
                {
                    using var memory = new MemoryStream();
                    WavFile.Write(memory, _clip.Samples, _clip.Channels, _clip.Frequency);
                    _wavLength = (int)memory.Length;

                    // Raylib reads a music stream straight from this memory while it plays, so it stays put until unload.
                    _wav = (byte*)NativeMemory.Alloc((nuint)_wavLength);
                    memory.GetBuffer().AsSpan(0, _wavLength).CopyTo(new Span<byte>(_wav, _wavLength));
                }

                return _wav;
            }
        }

        public int WavLength
        {
            get
            {
                _ = WavBytes;
                return _wavLength;
            }
        }

        /// <summary>A sound of this clip no voice uses, made as a new alias while there are fewer than the limit; -1 when all are taken.</summary>
        public int TakeFree()
        {
            for (var i = 0; i < Owner.Count; i++)
            {
                if (Owner[i] == Free)
                {
                    return i;
                }
            }

            if (Sounds.Count >= MaxVoicesPerClip)
            {
                return -1;
            }

            Sounds.Add(Raylib.LoadSoundAlias(Sounds[0]));
            Owner.Add(Free);
            return Sounds.Count - 1;
        }

        public void Unload()
        {
            for (var i = Sounds.Count - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(Sounds[i]);
            }

            Raylib.UnloadSound(Sounds[0]);
            Sounds.Clear();
            Owner.Clear();
            if (_wav is not null)
            {
                NativeMemory.Free(_wav);
                _wav = null;
            }
        }
    }
}
