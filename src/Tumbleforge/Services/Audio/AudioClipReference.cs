using Tumbleforge.Platform.Audio;

namespace ZDAudio;

/// <summary>A clip and how loud it plays, edited inside other assets. An empty reference plays nothing.</summary>
[Serializable]
public sealed class AudioClipReference
{
    public AudioClip? audioClip;

    public float volume = 1f;

    public AudioClipReference()
    {
    }

    public AudioClipReference(AudioClip? audioClip, float volume = 1f)
    {
        this.audioClip = audioClip;
        this.volume = volume;
    }

    /// <summary>Whether the reference holds a clip with sound in it.</summary>
    public bool HasSound => audioClip is { IsEmpty: false };
}
