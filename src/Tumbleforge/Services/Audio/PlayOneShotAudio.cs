using Tumbleforge.Platform.Scene;

namespace ZDAudio;

/// <summary>Plays an authored clip, or one of several, as a sound effect; bound to interface or animation events.</summary>
public sealed class PlayOneShotAudio : Behaviour
{
    [SerializeField]
    private AudioClipReference m_audio = new();

    [SerializeField]
    private AudioClipReference[] m_audioArray = [];

    public void Play() => Zandor.PlayOneShotSFX(m_audio, 1f, AudioManager.CHANNEL_SFX, 1f);

    /// <summary>One of the clips of the array, each as likely; nothing when the array is empty.</summary>
    public void PlayRandom()
    {
        if (m_audioArray.Length == 0)
        {
            return;
        }

        Zandor.PlayOneShotSFX(m_audioArray[Random.Shared.Next(m_audioArray.Length)], 1f, AudioManager.CHANNEL_SFX, 1f);
    }
}
