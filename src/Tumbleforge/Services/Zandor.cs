using System.Collections;
using Tumbleforge.Platform.Timing;
using ZDCore;
using ZDCore.Utils;

/// <summary>
/// The one entry point through which game code reaches saved values, advertising, platform checks,
/// the play counter and delayed or repeated calls. It keeps no state: each call goes to the
/// service layer (<see cref="Orvel"/>) or is answered at once.
/// </summary>
public static class Zandor
{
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

    /// <summary>Writes the saved values to the settings file now.</summary>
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

    private static RoutineHandle StartOnHost(IEnumerator routine)
    {
        var host = SharedRoutineHost.Instance;
        return host is null ? default : host.StartCoroutine(routine);
    }
}
