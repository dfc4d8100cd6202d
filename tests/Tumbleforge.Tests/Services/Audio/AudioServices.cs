using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Audio;
using Tumbleforge.Platform.Scene;
using ZDAudio;
using ZDCore;

namespace Tumbleforge.Tests.Services.Audio;

/// <summary>The service layer started in code with the shipped mixer and sound list, and what the silent backend heard.</summary>
internal static class AudioServices
{
    public static AudioMixer Mixer => Resources.Load<AudioMixer>("Audio/MainMixer")!;

    public static AudioSoundList Sounds => Resources.Load<AudioSoundList>("Configs/AudioSoundList")!;

    public static AudioManager Manager => Orvel.Audio.Manager!;

    public static HeadlessAudioBackend Backend => (HeadlessAudioBackend)AudioSystem.Current.Backend;

    /// <summary>A start-up object as the main scene has it: the audio assets, the click sound, then the start-up component.</summary>
    public static Bootstrap Start()
    {
        var holder = new SceneObject("Bootstrap");
        holder.AddComponent<AudioInterface>().Configure(Mixer, Sounds);
        holder.AddComponent<AudioAutoButton>();
        return holder.AddComponent<Bootstrap>();
    }

    /// <summary>What the output hears of <paramref name="clip"/> now.</summary>
    public static List<HeadlessVoice> VoicesOf(AudioClipReference clip) =>
        Backend.Voices.Values.Where(v => ReferenceEquals(v.Clip, clip.audioClip)).ToList();

    public static AudioSource Source(int channel) => Manager.GetAudioSourceForChannel(channel)!;
}
