namespace Tumbleforge.Platform.Audio;

/// <summary>
/// Makes the voices the <see cref="AudioSystem"/> plays audible. The system owns all playback state (what
/// plays, where it is, when it ends); a backend only follows. Voice ids are never reused within a run.
/// Volumes are final (source, group, snapshot and master already multiplied in), 0 to 1.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> on a new voice, <paramref name="startSeconds"/> into the clip.</summary>
    void Play(int voice, AudioClip clip, float startSeconds, bool loop, float volume, float pitch);

    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    void SetLoop(int voice, bool loop);

    /// <summary>Moves a playing voice to <paramref name="seconds"/> into its clip.</summary>
    void Seek(int voice, float seconds);

    /// <summary>Once a frame, after the voices were brought up to date.</summary>
    void Update();
}
