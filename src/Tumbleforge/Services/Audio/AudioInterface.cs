using Tumbleforge.Platform.Audio;
using Tumbleforge.Platform.Scene;

namespace ZDAudio;

/// <summary>
/// The audio manager's authored assets, on the start-up object: the mixer, its four snapshots (named
/// here, since they live inside the mixer asset) and the sound list.
/// </summary>
public sealed class AudioInterface : Behaviour, AudioManager.IDelegate
{
    [SerializeField]
    private AudioMixer? m_audioMixer;

    [SerializeField]
    private string m_allSnapshot = "All";

    [SerializeField]
    private string m_noneSnapshot = "None";

    [SerializeField]
    private string m_musicSnapshot = "Music";

    [SerializeField]
    private string m_sfxSnapshot = "SFX";

    [SerializeField]
    private AudioSoundList? m_audioSoundList;

    /// <summary>Sets the assets in code, as the scene file does.</summary>
    public void Configure(AudioMixer? mixer, AudioSoundList? soundList)
    {
        m_audioMixer = mixer;
        m_audioSoundList = soundList;
    }

    public AudioMixer? GetAudioMixer() => m_audioMixer;

    public AudioMixerSnapshot? GetAllSnapshot() => m_audioMixer?.FindSnapshot(m_allSnapshot);

    public AudioMixerSnapshot? GetNoneSnapshot() => m_audioMixer?.FindSnapshot(m_noneSnapshot);

    public AudioMixerSnapshot? GetMusicSnapshot() => m_audioMixer?.FindSnapshot(m_musicSnapshot);

    public AudioMixerSnapshot? GetSFXSnapshot() => m_audioMixer?.FindSnapshot(m_sfxSnapshot);

    public AudioSoundList? GetAudioSoundList() => m_audioSoundList;
}
