using Tumbleforge.Platform;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Input;
using ZDCore.SaveData;

namespace ZDCore;

/// <summary>
/// The publisher's core service: saved values (over the saved-data store), usage statistics, the
/// consent prompt, platform checks, the information pop-up and finger input. Until the store is
/// started every get answers its default and every set does nothing.
/// </summary>
public sealed class CoreService
{
    private readonly DesktopNotice m_consent = new("Advertising-identifier consent prompt");
    private readonly DesktopNotice m_connectionCheck = new("Connection check");
    private readonly DesktopNotice m_airplaneCheck = new("Airplane-mode check");
    private SaveDataManager? m_saveData;

    public CoreService() => UsageStatistics = new UsageStatistics(this);

    /// <summary>The saved-data store; null until <see cref="StartSaveData"/>.</summary>
    public SaveDataManager? SaveData => m_saveData;

    public UsageStatistics UsageStatistics { get; }

    /// <summary>Creates the saved-data store with the core buckets and the provider's, and loads every bucket from the settings store.</summary>
    public SaveDataManager StartSaveData(SaveDataManager.IDelegate? provider)
    {
        if (m_saveData is not null)
        {
            Log.Warning("The saved-data store has started already; the running one is kept.");
            return m_saveData;
        }

        var store = new SaveDataManager();
        store.Initialise(provider);
        m_saveData = store;
        return store;
    }

    public int GetInt(string bucketKey, int defaultValue = 0, string? subKey = null) =>
        m_saveData is null ? defaultValue : m_saveData.GetInt(bucketKey, defaultValue, subKey);

    public void SetInt(string bucketKey, int value, string? subKey = null) => m_saveData?.SetInt(bucketKey, value, subKey);

    public float GetFloat(string bucketKey, float defaultValue = 0f, string? subKey = null) =>
        m_saveData is null ? defaultValue : m_saveData.GetFloat(bucketKey, defaultValue, subKey);

    public void SetFloat(string bucketKey, float value, string? subKey = null) => m_saveData?.SetFloat(bucketKey, value, subKey);

    public bool GetBool(string bucketKey, bool defaultValue = false, string? subKey = null) =>
        m_saveData is null ? defaultValue : m_saveData.GetBool(bucketKey, defaultValue, subKey);

    public void SetBool(string bucketKey, bool value, string? subKey = null) => m_saveData?.SetBool(bucketKey, value, subKey);

    public long GetLong(string bucketKey, long defaultValue = 0, string? subKey = null) =>
        m_saveData is null ? defaultValue : m_saveData.GetLong(bucketKey, defaultValue, subKey);

    public void SetLong(string bucketKey, long value, string? subKey = null) => m_saveData?.SetLong(bucketKey, value, subKey);

    public string GetString(string bucketKey, string defaultValue = "", string? subKey = null) =>
        m_saveData is null ? defaultValue : m_saveData.GetString(bucketKey, defaultValue, subKey);

    public void SetString(string bucketKey, string value, string? subKey = null) => m_saveData?.SetString(bucketKey, value, subKey);

    /// <summary>The saved list, or a new empty list when nothing (readable) is saved.</summary>
    public List<T> GetList<T>(string bucketKey, string? subKey = null) =>
        m_saveData is null ? [] : m_saveData.GetList<T>(bucketKey, subKey);

    public void SetList<T>(string bucketKey, List<T> value, string? subKey = null) => m_saveData?.SetList(bucketKey, subKey, value);

    /// <summary>The saved dictionary, or a new empty one when nothing (readable) is saved.</summary>
    public Dictionary<K, V> GetDictionary<K, V>(string bucketKey, string? subKey = null)
        where K : notnull =>
        m_saveData is null ? new Dictionary<K, V>() : m_saveData.GetDictionary<K, V>(bucketKey, subKey);

    public void SetDictionary<K, V>(string bucketKey, Dictionary<K, V> value, string? subKey = null)
        where K : notnull => m_saveData?.SetDictionary(bucketKey, subKey, value);

    public void DeleteKey(string bucketKey, string? subKey = null) => m_saveData?.DeleteKey(bucketKey, subKey);

    /// <summary>Hands the changed buckets and the settings store to the settings file's writer now; the disk is written off the main thread.</summary>
    public void SaveBucketData() => m_saveData?.SaveInBackground();

    /// <summary>There is no information pop-up on the desktop yet: <paramref name="closedCallback"/> runs at once.</summary>
    public void ShowPopUpInfo(Action? closedCallback, string? overrideBodyText = null)
    {
        var popup = UI.PopUpBase.ShowPopup<ZDUserInterface.PopUpInfo>(ZDUserInterface.PopUpInfo.PREFAB_NAME, closedCallback);
        if (popup is null)
        {
            // Without its template there is nothing to wait for: the caller goes on at once.
            closedCallback?.Invoke();
            return;
        }

        popup.SetBody(overrideBodyText);
    }

    /// <summary>The desktop has no advertising identifier to ask about: <paramref name="callback"/>, if given, hears "not accepted" at once.</summary>
    public void TryShowIDFAUsingTimeBomb(Action<bool>? callback = null)
    {
        m_consent.Report();
        callback?.Invoke(false);
    }

    /// <summary>The desktop game plays offline, so it can always play; no pop-up is shown and <paramref name="closedCallback"/> is not called.</summary>
    public bool CheckForConnectionToPlay(Action? closedCallback)
    {
        m_connectionCheck.Report();
        return true;
    }

    public bool IsAirplaneMode()
    {
        m_airplaneCheck.Report();
        return false;
    }

    /// <summary>Whether the finger with this id touches the screen this frame (the left mouse button is finger 0).</summary>
    public bool GetMouseButton(int fingerIndex) =>
        TryGetFinger(fingerIndex, out var phase) && phase is not (TouchPhase.Ended or TouchPhase.Canceled);

    public bool GetMouseButtonDown(int fingerIndex) => TryGetFinger(fingerIndex, out var phase) && phase == TouchPhase.Began;

    public bool GetMouseButtonUp(int fingerIndex) =>
        TryGetFinger(fingerIndex, out var phase) && phase is (TouchPhase.Ended or TouchPhase.Canceled);

    private static bool TryGetFinger(int fingerIndex, out TouchPhase phase)
    {
        var input = EngineRuntime.Current.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.FingerId == fingerIndex)
            {
                phase = touch.Phase;
                return true;
            }
        }

        phase = default;
        return false;
    }

    /// <summary>Raised with the number of open pop-ups whenever one opens or closes.</summary>
    public event Action<int>? PopUpCountChanged;

    /// <summary>Raised when a pop-up has closed.</summary>
    public event Action? PopUpClosed;

    /// <summary>The system back action (Escape on the desktop).</summary>
    public event Action? BackPressed;

    public void AnnouncePopUpCount(int count) => PopUpCountChanged?.Invoke(count);

    public void AnnouncePopUpClosed() => PopUpClosed?.Invoke();

    public void SendBackPressed() => BackPressed?.Invoke();
}
