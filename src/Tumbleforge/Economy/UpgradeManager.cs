using Tumbleforge.Platform;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Storage;
using ZDCore;
using ZDCore.UI;
using ZDCore.Utils;

/// <summary>
/// The player's upgrades: registered by name in registration order, each with its data, its saved
/// level and a hint flag. It never takes money itself: the button pays the bank, then calls
/// <see cref="Upgrade"/>. One upgrade may be the offline-earnings upgrade, whose value is the money
/// per minute offered through the offline pop-up when the app comes back after more than a minute away.
/// Away is only time the game was not running (closed, killed, suspended or asleep): the away stamp
/// follows the clock while the game runs, with or without the window's focus.
/// </summary>
public sealed class UpgradeManager : MonoSingleton<UpgradeManager>
{
    public const string UPGRADES_EVENT = "upgrades";
    public const float MIN_TIME_AWAY = 60f;
    public const float MAX_TIME_AWAY = 7200f;

    /// <summary>Seconds between two updates of the away stamp while the game runs.</summary>
    public const int STAMP_PERIOD = 5;

    private const long NoStampCheck = long.MinValue;

    private static readonly EventList<GameplayEvents.StringDelegate> s_upgradeUpgraded = new();
    private static readonly EventList<GameplayEvents.BasicDelegate> s_configured = new();
    private static EngineRuntime? s_eventsRuntime;

    private readonly Dictionary<string, int> m_upgradeIndex = new(StringComparer.Ordinal);
    private readonly List<int> m_upgradeLevel = new();
    private readonly List<UpgradeData> m_upgradeData = new();
    private int m_nUpgrades;
    private readonly List<bool> m_hintsActive = new();
    private string m_offlineEarningsKey = string.Empty;
    private bool m_initialised;
    private float m_minTimeAway;
    private float m_maxTimeAway;
    private bool m_hasOfflineEarnings;
    private string m_lastUpgrade = string.Empty;
    private bool m_paused;

    // Epoch seconds of the last look at the away stamp while running; none yet after a start or a resume.
    private long m_lastStampCheck = NoStampCheck;

    /// <summary>Raised with the upgrade's name after a level was bought and saved.</summary>
    public static event GameplayEvents.StringDelegate UpgradeUpgraded
    {
        add => UpgradeUpgradedList.Add(value);
        remove => UpgradeUpgradedList.Remove(value);
    }

    /// <summary>Raised once the game has registered its upgrades and called <see cref="Configure"/>.</summary>
    public static event GameplayEvents.BasicDelegate Configured
    {
        add => ConfiguredList.Add(value);
        remove => ConfiguredList.Remove(value);
    }

    /// <summary>Where "now" comes from for the away time; the system clock unless a test sets another.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public int UpgradeCount => m_nUpgrades;

    public bool IsInitialised => m_initialised;

    public bool HasOfflineEarnings => m_hasOfflineEarnings;

    public string OfflineEarningsKey => m_offlineEarningsKey;

    // Listeners belong to one engine run; the next run (a restarted game, the next test) starts with none.
    private static EventList<GameplayEvents.StringDelegate> UpgradeUpgradedList
    {
        get
        {
            SyncEvents();
            return s_upgradeUpgraded;
        }
    }

    private static EventList<GameplayEvents.BasicDelegate> ConfiguredList
    {
        get
        {
            SyncEvents();
            return s_configured;
        }
    }

    private static void SyncEvents()
    {
        var current = EngineRuntime.Current;
        if (!ReferenceEquals(s_eventsRuntime, current))
        {
            s_eventsRuntime = current;
            s_upgradeUpgraded.Clear();
            s_configured.Clear();
        }
    }

    public override void Init()
    {
    }

    // ---- registration ----

    public void Register(string name, UpgradeData upgradeData, int defaultLevel)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(upgradeData);
        if (m_upgradeIndex.ContainsKey(name))
        {
            throw new InvalidOperationException($"An upgrade named \"{name}\" is registered already.");
        }

        m_upgradeIndex[name] = m_nUpgrades;
        m_upgradeLevel.Add(LoadLevel(name, upgradeData, defaultLevel));
        m_upgradeData.Add(upgradeData);
        m_nUpgrades++;
        m_hintsActive.Add(false);
    }

    // A level from an old or edited save may lie outside the levels the upgrade has: below 0 every
    // cost and value lookup would fail on each money change. It is clamped once, here, and said once.
    private static int LoadLevel(string name, UpgradeData data, int defaultLevel)
    {
        var saved = Zandor.GetInt(SavedDataKeys.UPGRADE_MANAGER_UPGRADE, defaultLevel, name);
        var level = Math.Clamp(saved, 0, data.MaxLevel);
        if (level != saved)
        {
            var file = PlayerPrefs.Current.FilePath ?? "the saved data";
            Log.Warning($"{file}: the saved level {saved} of the upgrade \"{name}\" ({SavedDataKeys.UPGRADE_MANAGER_UPGRADE}{name}) is outside 0 to {data.MaxLevel}; level {level} is used.");
        }

        return level;
    }

    public void RegisterOfflineEarnings(string name, UpgradeData upgradeData, int defaultLevel)
    {
        m_offlineEarningsKey = name;
        m_hasOfflineEarnings = true;
        m_minTimeAway = MIN_TIME_AWAY;
        m_maxTimeAway = MAX_TIME_AWAY;
        Register(name, upgradeData, defaultLevel);
    }

    public void Configure()
    {
        m_initialised = true;
        m_lastStampCheck = NoStampCheck;
        if (m_hasOfflineEarnings)
        {
            CheckOfflineEarnings();
        }

        SendUpgradesConfigured();
    }

    public void EnableOfflineEarnings(bool enabled)
    {
        m_hasOfflineEarnings = enabled;

        // Time spent with the earnings switched off was played, not slept through.
        m_lastStampCheck = NoStampCheck;
    }

    // ---- queries ----

    public bool IsRegistered(string upgradeName) => m_upgradeIndex.ContainsKey(upgradeName);

    public int GetLevel(string upgradeName) => m_upgradeLevel[IndexOf(upgradeName)];

    public string GetName(string upgradeName) => Data(upgradeName).DisplayName;

    public int GetOrder(string upgradeName) => Data(upgradeName).Order;

    public UpgradeData GetUpgradeData(string upgradeName) => Data(upgradeName);

    /// <summary>The price of the level after <paramref name="level"/> (the current level when negative).</summary>
    public long GetCost(string upgradeName, int level = -1, float multiplier = 1f)
    {
        var index = IndexOf(upgradeName);
        return m_upgradeData[index].GetCost(LevelOrCurrent(index, level), multiplier);
    }

    public string GetCostFormatted(string upgradeName, int level = -1, float multiplier = 1f) =>
        Data(upgradeName).FormatCost(GetCost(upgradeName, level, multiplier));

    /// <summary>
    /// The value at <paramref name="level"/> (the current level when negative), with an internal level
    /// cap applied and, when the upgrade decays, the stored decay taken off within the decay's limits.
    /// </summary>
    public float GetValue(string upgradeName, int level = -1)
    {
        var index = IndexOf(upgradeName);
        var data = m_upgradeData[index];
        var value = data.GetValue(LevelOrCurrent(index, level), capped: true);
        if (data.DecayData is { enabled: true } decay)
        {
            var stored = Zandor.GetFloat(SavedDataKeys.UPGRADE_DECAY, 0f, upgradeName);

            // Written as max-of-min rather than a clamp: limits authored the wrong way round must not throw.
            value = MathF.Max(decay.minValue, MathF.Min(decay.maxValue, value - stored));
        }

        return value;
    }

    /// <summary>The plain value (no cap, no stored decay), written with the upgrade's value formats.</summary>
    public string GetValueFormatted(string upgradeName, int level = -1)
    {
        var index = IndexOf(upgradeName);
        var data = m_upgradeData[index];
        return data.FormatValue(data.GetValue(LevelOrCurrent(index, level), capped: false));
    }

    /// <summary>The same plain value as <see cref="GetValueFormatted"/>, as a player reads it on the upgrade's button.</summary>
    public string GetValueDisplayed(string upgradeName, int level = -1)
    {
        var index = IndexOf(upgradeName);
        var data = m_upgradeData[index];
        return data.DisplayValue(data.GetValue(LevelOrCurrent(index, level), capped: false));
    }

    public bool IsAtLevelCap(string upgradeName)
    {
        var index = IndexOf(upgradeName);
        var cap = m_upgradeData[index].LevelCap;
        return cap.isCapped && m_upgradeLevel[index] >= cap.maxLevel && !cap.cappedInternal;
    }

    public int GetGamesPlayedThisBootForVideoReward(string upgradeName) => Data(upgradeName).Cost.gamesPlayedThisBootBeforeAdsOffered;

    public int GetAttemptsWhilstAvailableBeforeUpgradeHint(string upgradeName) => Data(upgradeName).Cost.attemptsWhilstAvailableBeforeUpgradeHint;

    public int GetFreeUpgradeAfterUpgradingChance(string upgradeName) => Data(upgradeName).Cost.freeUpgradeAfterUpgradingChance;

    public bool GetForceUpdateOnHint(string upgradeName) => Data(upgradeName).Cost.forceUpgradeOnHint;

    public bool GetFreeUpgradeAfterUpgrading(string upgradeName) => Data(upgradeName).FreeUpgradeAfterUpgrading;

    public string GetLastUpgradeType() => m_lastUpgrade;

    public void LastUpgradePurchasedForVideo(string type)
    {
        if (string.Equals(m_lastUpgrade, type, StringComparison.Ordinal))
        {
            m_lastUpgrade = string.Empty;
        }
    }

    // ---- hints ----

    public void SetUpgradeHintActive(string upgradeName, bool active) => m_hintsActive[IndexOf(upgradeName)] = active;

    public bool IsUpgradeHintActive(string upgradeName) => m_hintsActive[IndexOf(upgradeName)];

    /// <summary>True when every registered upgrade's hint is on, and so when none is registered.</summary>
    public bool AreAllHintsActive()
    {
        foreach (var active in m_hintsActive)
        {
            if (!active)
            {
                return false;
            }
        }

        return true;
    }

    // ---- changes ----

    /// <summary>
    /// Raises the level by one, saves it to disk at once (a purchase must survive the game being
    /// killed), announces it and reports it. It neither checks the cap nor charges the bank.
    /// </summary>
    public void Upgrade(string upgradeName, bool videoReward, string? currencyId, float multiplier = 1f)
    {
        var index = IndexOf(upgradeName);
        var cost = GetCost(upgradeName, -1, multiplier);
        // The largest level there is stays where it is rather than wrapping below zero.
        var level = m_upgradeLevel[index] == int.MaxValue ? int.MaxValue : m_upgradeLevel[index] + 1;
        m_upgradeLevel[index] = level;
        Zandor.SetInt(SavedDataKeys.UPGRADE_MANAGER_UPGRADE, level, upgradeName);
        Zandor.Save();
        SendUpgradeUpgraded(upgradeName);
        SendTivraEvents(upgradeName, cost, videoReward, level, currencyId);
        m_lastUpgrade = upgradeName;
    }

    /// <summary>One decay step: the stored decay grows while the decayed value is still above the minimum.</summary>
    public void TryDecay(string upgradeName)
    {
        var index = IndexOf(upgradeName);
        var data = m_upgradeData[index];
        if (data.DecayData is not { enabled: true } decay)
        {
            return;
        }

        var value = data.GetValue(m_upgradeLevel[index], capped: true);
        var stored = Zandor.GetFloat(SavedDataKeys.UPGRADE_DECAY, 0f, upgradeName);
        if (value - stored > decay.minValue)
        {
            Zandor.SetFloat(SavedDataKeys.UPGRADE_DECAY, stored + decay.decay, upgradeName);
            Zandor.Save();
        }
    }

    /// <summary>Every level back to 0, saved first. Decay, hints and the buttons' counters stay.</summary>
    public void ResetAll()
    {
        foreach (var name in m_upgradeIndex.Keys)
        {
            Zandor.SetInt(SavedDataKeys.UPGRADE_MANAGER_UPGRADE, 0, name);
        }

        for (var i = 0; i < m_upgradeLevel.Count; i++)
        {
            m_upgradeLevel[i] = 0;
        }
    }

    public void ResetOfflineTime() => Zandor.SetInt(SavedDataKeys.WHILE_AWAY_TIME_STAMP, EpochSeconds());

    /// <summary>Offers the money earned while away when the app was away for more than the minimum time.</summary>
    public void CheckOfflineEarnings()
    {
        var now = EpochSeconds();
        var stamp = Zandor.GetInt(SavedDataKeys.WHILE_AWAY_TIME_STAMP, now);
        var away = now - stamp;
        if (away <= m_minTimeAway)
        {
            return;
        }

        if (away > m_maxTimeAway)
        {
            away = (int)m_maxTimeAway;
        }

        if (OfflineEarningsPopUp.IsShowing())
        {
            return;
        }

        var popUp = PopUpBase.ShowPopup<OfflineEarningsPopUp>(OfflineEarningsPopUp.PREFAB_NAME, null);
        popUp?.Configure(away, GetValue(m_offlineEarningsKey, -1));
    }

    /// <summary>Seconds since 1970 by <see cref="Clock"/>, in the 32 bits the stamp is saved in.</summary>
    public int EpochSeconds() => (int)Clock.GetUtcNow().ToUnixTimeSeconds();

    // ---- notifications and analytics ----

    public static void SendUpgradeUpgraded(string upgradeName)
    {
        foreach (var listener in UpgradeUpgradedList.Snapshot)
        {
            listener(upgradeName);
        }
    }

    public static void SendUpgradesConfigured()
    {
        foreach (var listener in ConfiguredList.Snapshot)
        {
            listener();
        }
    }

    /// <summary>
    /// Reports a purchase: the name, the name with the new level, whether a video paid for it, the
    /// new level, the cost and the balance now. The button has already been charged, so the balance
    /// as it stands is the balance after the purchase.
    /// </summary>
    public void SendTivraEvents(string upgradeName, long cost, bool videoReward, int level, string? currencyId)
    {
        var record = new GenericEvent(UPGRADES_EVENT);
        record.SetString(0, upgradeName);
        record.SetString(1, upgradeName + "_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        record.SetBool(0, videoReward);
        record.SetInt(0, level);
        record.SetInt(1, (int)Math.Clamp(cost, int.MinValue, int.MaxValue));
        var balance = MonoSingleton<BaseBank>.Instance?.Money(currencyId) ?? 0;
        record.SetInt(2, (int)Math.Clamp(balance, int.MinValue, int.MaxValue));
        var key = Orvel.Analytics.AddEventWithKey(record);
        Orvel.Analytics.CloseEventWithKey(key);
    }

    // ---- pause and resume ----

    protected override void Update() => KeepAwayStampCurrent();

    /// <summary>
    /// While the game runs it is not away, so every <see cref="STAMP_PERIOD"/> seconds the stamp moves
    /// to now and a kill costs at most those seconds (the autosave takes the stamp to disk). Earnings
    /// on offer hold the stamp where it is until they are paid. When more than the minimum time away
    /// went by between two frames, the game was not running (the computer slept): that time is away,
    /// and is offered as on a return.
    /// </summary>
    private void KeepAwayStampCurrent()
    {
        if (!m_hasOfflineEarnings || !m_initialised || m_paused)
        {
            return;
        }

        var now = (long)EpochSeconds();
        var sinceCheck = now - m_lastStampCheck;
        if (m_lastStampCheck != NoStampCheck && sinceCheck >= 0 && sinceCheck < STAMP_PERIOD)
        {
            return;
        }

        var slept = m_lastStampCheck != NoStampCheck && sinceCheck > m_minTimeAway;
        m_lastStampCheck = now;
        if (OfflineEarningsPopUp.IsShowing())
        {
            return;
        }

        if (slept)
        {
            CheckOfflineEarnings();
            return;
        }

        Zandor.SetInt(SavedDataKeys.WHILE_AWAY_TIME_STAMP, (int)now);
    }

    protected override void OnApplicationPause(bool paused)
    {
        m_paused = paused;
        m_lastStampCheck = NoStampCheck;
        if (!m_hasOfflineEarnings || !m_initialised)
        {
            return;
        }

        if (!paused)
        {
            CheckOfflineEarnings();
            return;
        }

        // Earnings still on offer are not collected yet: moving the stamp now would lose them if the
        // app were killed in the background, so the stamp waits for the pop-up to pay.
        if (OfflineEarningsPopUp.IsShowing())
        {
            return;
        }

        Zandor.SetInt(SavedDataKeys.WHILE_AWAY_TIME_STAMP, EpochSeconds());

        // A paused app may be killed without another word, so the stamp goes to disk now.
        Zandor.Save();
    }

    private int IndexOf(string upgradeName)
    {
        if (upgradeName is null || !m_upgradeIndex.TryGetValue(upgradeName, out var index))
        {
            throw new KeyNotFoundException($"No upgrade named \"{upgradeName}\" is registered.");
        }

        return index;
    }

    private UpgradeData Data(string upgradeName) => m_upgradeData[IndexOf(upgradeName)];

    private int LevelOrCurrent(int index, int level) => level < 0 ? m_upgradeLevel[index] : level;
}
