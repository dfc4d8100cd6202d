using ZDAudio;
using ZDCore;

namespace ZDCore.UI;

/// <summary>The interface sounds of the sound list, played the way every pop-up plays them.</summary>
internal static class UiSounds
{
    public static readonly Func<AudioSoundList, AudioClipReference?> Positive = list => list.ButtonPositive;
    public static readonly Func<AudioSoundList, AudioClipReference?> Negative = list => list.ButtonNegative;

    public static void Play(Func<AudioSoundList, AudioClipReference?> slot)
    {
        var list = Orvel.Audio.AudioSoundList;
        var clip = list is null ? null : slot(list);
        if (clip is not null)
        {
            Orvel.Audio.PlaySFX(clip, 0, true, false, null, AudioManager.CHANNEL_SFX, 1f);
        }
    }
}
