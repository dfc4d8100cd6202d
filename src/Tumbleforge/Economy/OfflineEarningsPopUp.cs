using System.Globalization;
using Tumbleforge.Platform;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDCore;
using ZDCore.UI;
using ZDCore.Utils;

/// <summary>
/// Shows the money the machines earned while the app was away and pays it into the bank. Continue
/// pays it as it is; the video button pays it twice over once the video has been watched. However the
/// pop-up goes away (Continue, the back key, the game being closed), the money is paid exactly once.
/// </summary>
public sealed class OfflineEarningsPopUp : PopUpBase
{
    public const string OFFLINE_EARNINGS_DESCRIPTION = "offline_earnings";
    public const string PLAYER_INTERACTION_SCHEMA = "reward_offline_earnings";
    [Tumbleforge.Platform.Assets.RequiredContent]
    public const string PREFAB_NAME = "Prefabs/Popups/OfflineEarningsPopUp";

    private static bool s_isShowing;
    private static EngineRuntime? s_runtime;

    [SerializeField]
    private Text? m_amountUI;

    [SerializeField]
    private string m_earnedAmountFormat;

    [SerializeField]
    private string m_symbol;

    private int m_amount;
    private int m_timeAway;
    private bool m_paid;

    // Held from the start: while the app quits the singletons hand out nothing, and the money is still owed.
    private BaseBank? m_bank;
    private UpgradeManager? m_upgrades;

    public OfflineEarningsPopUp()
    {
        m_earnedAmountFormat = "#,##0";
        m_symbol = "$";
    }

    /// <summary>The money this pop-up pays.</summary>
    public int Amount => m_amount;

    /// <summary>
    /// The amount in the pop-up's own symbol and number format ($1,350, $25,000). The pop-up shows it
    /// in the game's one money format instead, as every other money text does.
    /// </summary>
    public string AmountText => m_symbol + m_amount.ToString(m_earnedAmountFormat, CultureInfo.CurrentCulture);

    /// <summary>The seconds away it was configured with.</summary>
    public int TimeAway => m_timeAway;

    public bool IsPaid => m_paid;

    public static bool IsShowing()
    {
        SyncRuntime();
        return s_isShowing;
    }

    /// <summary>
    /// The amount: whole minutes away times the per-minute earnings taken to the nearest whole number
    /// (halves to even). It stops at the ends of the 32-bit range instead of wrapping into a debt.
    /// </summary>
    public static int ComputeAmount(int time, float earningsPerMinute)
    {
        // The float-to-integer conversion saturates (and takes NaN to 0), so only the product can overflow.
        var perMinute = (int)MathF.Round(earningsPerMinute, MidpointRounding.ToEven);
        return (int)Math.Clamp((long)(time / 60) * perMinute, int.MinValue, int.MaxValue);
    }

    protected override void Awake()
    {
        SetShowing(true);
        m_bank = MonoSingleton<BaseBank>.Instance;
        m_upgrades = UpgradeManager.Exist ? UpgradeManager.Instance : null;
    }

    public void Configure(int time, float earningsPerMinute)
    {
        m_timeAway = time;
        m_amount = ComputeAmount(time, earningsPerMinute);
        if (m_amountUI is not null)
        {
            m_amountUI.Value = MoneyFormat.Display(m_amount);
        }

        SetShowing(true);
    }

    public void OnContinueButtonPressed() => Collect(VideoEarningsButtons.ButtonTypePressed.COLLECT, close: true);

    /// <summary>The video button: once the rewarded video has played, pays the amount twice over.</summary>
    public void OnDoubleButtonPressed() =>
        Zandor.ShowRewardAd(OFFLINE_EARNINGS_DESCRIPTION, () => Collect(VideoEarningsButtons.ButtonTypePressed.DOUBLE, close: true), null);

    public void SendTivraEvent(VideoEarningsButtons.ButtonTypePressed buttonType, int amount)
    {
        Orvel.Analytics.AddEvent(new PlayerInteractionSchema(PLAYER_INTERACTION_SCHEMA, Multiplier(buttonType), amount));
    }

    private void Collect(VideoEarningsButtons.ButtonTypePressed buttonType, bool close)
    {
        if (m_paid)
        {
            return;
        }

        var bank = IsAlive(m_bank) ? m_bank : MonoSingleton<BaseBank>.Instance;
        if (bank is null)
        {
            // Nowhere to pay: the stamp stays, so the same earnings are offered on the next start.
            SetShowing(false);
            return;
        }

        m_paid = true;
        var paid = (int)Math.Clamp((long)m_amount * Multiplier(buttonType), int.MinValue, int.MaxValue);
        ResetOfflineTime();
        bank.AddMoney(paid, OFFLINE_EARNINGS_DESCRIPTION, buttonType == VideoEarningsButtons.ButtonTypePressed.COLLECT ? "collect" : "video", null);

        // Money and stamp go to disk together, so a killed game neither loses nor repeats them.
        Zandor.Save();
        if (close)
        {
            Close();
        }

        SetShowing(false);
        SendTivraEvent(buttonType, paid);
    }

    // The analytics action and the money multiplier are the same number: 2 for double, 3 for triple, else 1.
    private static int Multiplier(VideoEarningsButtons.ButtonTypePressed buttonType) => buttonType switch
    {
        VideoEarningsButtons.ButtonTypePressed.DOUBLE => 2,
        VideoEarningsButtons.ButtonTypePressed.TRIPLE => 3,
        _ => 1,
    };

    private void ResetOfflineTime()
    {
        var upgrades = IsAlive(m_upgrades) ? m_upgrades : (UpgradeManager.Exist ? UpgradeManager.Instance : null);
        if (upgrades is not null)
        {
            upgrades.ResetOfflineTime();
        }
        else
        {
            Zandor.SetInt(SavedDataKeys.WHILE_AWAY_TIME_STAMP, (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        }
    }

    // The window closing quits without destroying anything: the earnings are paid here instead.
    protected override void OnApplicationQuit() => Collect(VideoEarningsButtons.ButtonTypePressed.COLLECT, close: false);

    protected override void OnDestroyed()
    {
        // Gone without Continue (the back key, a pop-up closed from code): the money is still the player's.
        Collect(VideoEarningsButtons.ButtonTypePressed.COLLECT, close: false);
        SetShowing(false);
        base.OnDestroyed();
    }

    private static void SetShowing(bool showing)
    {
        SyncRuntime();
        s_isShowing = showing;
    }

    // A new engine run starts with no offline pop-up up.
    private static void SyncRuntime()
    {
        var current = EngineRuntime.Current;
        if (!ReferenceEquals(s_runtime, current))
        {
            s_runtime = current;
            s_isShowing = false;
        }
    }
}
