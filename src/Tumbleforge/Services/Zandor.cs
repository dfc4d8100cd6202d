using System.Collections;
using Tumbleforge.Platform.Timing;
using ZDAudio;
using ZDCore;
using ZDCore.Utils;
using ZDHaptics.Haptics;

/// <summary>
/// The one entry point through which game code reaches saved values, advertising, platform checks,
/// sound, vibration, the play counter and delayed or repeated calls. It keeps no state: each call goes to the
/// service layer (<see cref="Orvel"/>) or is answered at once.
/// </summary>
public static class Zandor
{
    private static readonly Random s_random = new();

    // Advertising: no advertisement is shown; rewards and continuations are granted at once.

    public static void EnableBannerAds(bool enabled)
    {
    }

    /// <summary>Grants the reward at once: <paramref name="success"/> runs before this returns; <paramref name="fail"/> never does.</summary>
    public static void ShowRewardAd(string location, Action? success, Action? fail) => success?.Invoke();

    public static void ShowInterstitialAd(string location, Action? finished) => finished?.Invoke();

    public static void IncreaseRewardAdOfferedCount() => Orvel.Analytics.GetOrJoinEvent<RewardAdOfferedSchema>().OfferedCount++;

    // Platform checks.

    public static bool CheckCanPlay(Action? closeCallback) => Orvel.Core.CheckForConnectionToPlay(closeCallback);

    public static bool IsInAirplaneMode() => Orvel.Core.IsAirplaneMode();

    // Sound, handed to the audio manager through Orvel.Audio.

    public static void PlaySFX(AudioClipReference? clipRef, ulong delay = 0, bool force = true, bool looping = false, Action? callback = null, int channel = AudioManager.CHANNEL_SFX, float pitch = 1f) =>
        Orvel.Audio.PlaySFX(clipRef, delay, force, looping, callback, channel, pitch);

    public static void PlayMusic(AudioClipReference? clipRef, ulong delay = 0, bool force = true, bool looping = false, Action? callback = null, int channel = AudioManager.CHANNEL_MUSIC, float pitch = 1f) =>
        Orvel.Audio.PlayMusic(clipRef, delay, force, looping, callback, channel, pitch);

    public static void StopSFX(int channel = AudioManager.CHANNEL_SFX) => Orvel.Audio.Stop(channel);

    public static AudioChannel GetChannel(int channel) => Orvel.Audio.GetChannel(channel);

    public static void PlayOneShotSFX(AudioClipReference? clip, float volume = 1f, int channel = AudioManager.CHANNEL_SFX, float pitch = 1f) =>
        Orvel.Audio.PlayOneShotSFX(clip, volume, channel, pitch);

    /// <summary>Plays one of <paramref name="clips"/>, each as likely; nothing when there are none.</summary>
    public static void PlayRandomOneShotSFX(AudioClipReference[]? clips, float volume = 1f, int channel = AudioManager.CHANNEL_SFX, float pitch = 1f)
    {
        if (clips is not { Length: > 0 })
        {
            return;
        }

        PlayOneShotSFX(clips[s_random.Next(clips.Length)], volume, channel, pitch);
    }

    /// <summary>
    /// Plays one of <paramref name="clips"/> at a volume and a pitch each drawn from its range; nothing when
    /// there are none. The volume range has no defaults, which would make a call with one volume ambiguous
    /// with the overload above.
    /// </summary>
    public static void PlayRandomOneShotSFX(AudioClipReference[]? clips, float volumeMin, float volumeMax, int channel = AudioManager.CHANNEL_SFX, float pitchMin = 0.5f, float pitchMax = 1f)
    {
        if (clips is not { Length: > 0 })
        {
            return;
        }

        var clip = clips[s_random.Next(clips.Length)];
        var volume = Between(volumeMin, volumeMax);
        var pitch = Between(pitchMin, pitchMax);
        PlayOneShotSFX(clip, volume, channel, pitch);
    }

    public static void SetChannelVolume(int channel, float volume) => Orvel.Audio.SetChannelVolume(channel, volume);

    public static void SetChannelVolumeInTime(int channel, float volume, float time) => Orvel.Audio.SetChannelVolumeInTime(channel, volume, time);

    // Vibration, handed to the haptics manager through Orvel.Haptics.

    public static void TriggerHaptics(HapticsManager.HapticType type) => Orvel.Haptics.Trigger(type);

    public static void TriggerHapticsBurst(int hapticBurstAmount = 15, float timeBetweenHapticsBurst = 0.1f, HapticsManager.HapticType hapticType = HapticsManager.HapticType.MEDIUM, bool useRealTime = false, Action? onComplete = null) =>
        Orvel.Haptics.TriggerBurst(hapticBurstAmount, timeBetweenHapticsBurst, hapticType, useRealTime, onComplete);

    // Other services.

    public static void RecordNewPlay() => Orvel.Core.UsageStatistics.RecordNewPlay();

    public static void ShowRateUs()
    {
    }

    public static void ShowPopUpInfo(Action? closedCallback, string? overrideBodyText = null) =>
        Orvel.Core.ShowPopUpInfo(closedCallback, overrideBodyText);

    // Saved values: (key, value or default, sub-key). The sub-key is appended to the key; null and "" address the bare key.

    public static int GetInt(string bucketKey, int defaultValue = 0, string? subKey = null) => Orvel.Core.GetInt(bucketKey, defaultValue, subKey);

    public static void SetInt(string bucketKey, int value, string? subKey = null) => Orvel.Core.SetInt(bucketKey, value, subKey);

    public static float GetFloat(string bucketKey, float defaultValue = 0f, string? subKey = null) => Orvel.Core.GetFloat(bucketKey, defaultValue, subKey);

    public static void SetFloat(string bucketKey, float value, string? subKey = null) => Orvel.Core.SetFloat(bucketKey, value, subKey);

    public static bool GetBool(string bucketKey, bool defaultValue = false, string? subKey = null) => Orvel.Core.GetBool(bucketKey, defaultValue, subKey);

    public static void SetBool(string bucketKey, bool value, string? subKey = null) => Orvel.Core.SetBool(bucketKey, value, subKey);

    public static long GetLong(string bucketKey, long defaultValue = 0, string? subKey = null) => Orvel.Core.GetLong(bucketKey, defaultValue, subKey);

    public static void SetLong(string bucketKey, long value, string? subKey = null) => Orvel.Core.SetLong(bucketKey, value, subKey);

    public static string GetString(string bucketKey, string defaultValue = "", string? subKey = null) => Orvel.Core.GetString(bucketKey, defaultValue, subKey);

    public static void SetString(string bucketKey, string value, string? subKey = null) => Orvel.Core.SetString(bucketKey, value, subKey);

    public static List<T> GetList<T>(string bucketKey, string? subKey = null) => Orvel.Core.GetList<T>(bucketKey, subKey);

    public static void SetList<T>(string bucketKey, List<T> value, string? subKey = null) => Orvel.Core.SetList(bucketKey, value, subKey);

    public static Dictionary<K, V> GetDictionary<K, V>(string bucketKey, string? subKey = null)
        where K : notnull => Orvel.Core.GetDictionary<K, V>(bucketKey, subKey);

    public static void SetDictionary<K, V>(string bucketKey, Dictionary<K, V> value, string? subKey = null)
        where K : notnull => Orvel.Core.SetDictionary(bucketKey, value, subKey);

    /// <summary>Stores the saved integer (or <paramref name="defaultValue"/>) plus <paramref name="increment"/> and returns it.</summary>
    public static int IncrementAndSetInt(string bucketKey, int defaultValue, string? subKey, int increment)
    {
        var value = GetInt(bucketKey, defaultValue, subKey) + increment;
        SetInt(bucketKey, value, subKey);
        return value;
    }

    /// <summary>Sends the saved values to the settings file now: the frame hands over a finished copy, a writer thread puts it on disk.</summary>
    public static void Save() => Orvel.Core.SaveBucketData();

    // Delayed and repeated calls, hosted by the shared routine host.

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of scaled game time (at the earliest on the next frame).</summary>
    public static RoutineHandle Invoke(Action? action, float delay) => StartOnHost(CoroutineUtils.Delay(delay, action));

    /// <summary>Starts <see cref="InvokeRepeatingCoroutine"/> on the shared routine host.</summary>
    public static RoutineHandle InvokeRepeating(Action? action, float delay, float repeatRate, int repetitions) =>
        StartOnHost(InvokeRepeatingCoroutine(action, delay, repeatRate, repetitions));

    /// <summary>
    /// A routine that waits <paramref name="delay"/> seconds, then calls <paramref name="action"/> every
    /// <paramref name="repeatRate"/> seconds, <paramref name="repetitions"/> times, and ends
    /// <paramref name="repeatRate"/> seconds after the last call. With 0 or fewer repetitions it
    /// repeats until it is stopped.
    /// </summary>
    public static IEnumerator InvokeRepeatingCoroutine(Action? action, float delay, float repeatRate, int repetitions)
    {
        yield return new WaitForSeconds(delay);
        var betweenCalls = new WaitForSeconds(repeatRate);
        while (true)
        {
            action?.Invoke();

            // Counting only while positive keeps an endless routine from wrapping round to 0 one day.
            var wasLast = repetitions > 0 && --repetitions == 0;
            yield return betweenCalls;
            if (wasLast)
            {
                yield break;
            }
        }
    }

    private static float Between(float min, float max) => min + ((max - min) * (float)s_random.NextDouble());

    private static RoutineHandle StartOnHost(IEnumerator routine)
    {
        var host = SharedRoutineHost.Instance;
        return host is null ? default : host.StartCoroutine(routine);
    }
}
