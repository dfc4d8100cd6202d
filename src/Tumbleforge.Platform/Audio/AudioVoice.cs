namespace Tumbleforge.Platform.Audio;

/// <summary>One sound playing on a source: its main clip or one of its overlapping one-shots. Pooled by the system.</summary>
internal sealed class AudioVoice
{
    public int Id;
    public AudioSource Source = null!;
    public AudioClip Clip = null!;
    public bool IsOneShot;
    public float VolumeScale = 1f;

    /// <summary>Seconds into the clip.</summary>
    public double Position;

    /// <summary>Real seconds left before the voice starts.</summary>
    public double Delay;

    public bool Paused;
    public int StartFrame;
    public bool OnBackend;
    public float SentVolume;
    public float SentPitch;
    public bool SentLoop;

    public bool Loop => !IsOneShot && Source.Loop;

    public void Reset()
    {
        Source = null!;
        Clip = null!;
        IsOneShot = false;
        VolumeScale = 1f;
        Position = 0;
        Delay = 0;
        Paused = false;
        OnBackend = false;
    }
}
