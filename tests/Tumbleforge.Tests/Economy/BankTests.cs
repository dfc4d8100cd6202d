/*
 * Runs a bank component against the saved-data store and checks balances, saved values, hook calls
 * and announcements together. xUnit builds a new instance for every test case, so the constructor
 * starts the services, adds a RecordingBank to the scene and subscribes Record to the bank's
 * static change event. The bank's analytics hook and that listener both write to the bank's Steps
 * list, which is how the order of the two is checked. Most tests set a starting balance through
 * StartWith, which also empties those records, then make a change and compare what was recorded.
 */
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Services;
using ZDCore;
using ZDCore.SaveData;

namespace Tumbleforge.Tests.Economy;

/// <summary>The local bank over the real saved-data store, started by the start-up component.</summary>
public sealed class BankTests : IDisposable
{
    private const string BankKey = "simple_bank_money";

    private readonly ServiceRun _run = new();
    private readonly Bootstrap _bootstrap;
    private readonly RecordingBank _bank;
    private readonly List<Announcement> _announced = [];

    public BankTests()
    {
        _bootstrap = _run.StartServices();
        _bank = new SceneObject("Bank").AddComponent<RecordingBank>();
        BaseBank.MoneyValueChanged += Record;
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Reads the store directly instead of asking the bank, so a balance that was changed but not
    /// saved shows up as a difference. A missing key reads as 0.
    /// </summary>
    private static long Saved(string? currency = null) => Zandor.GetLong(BankKey, 0, currency);

    private void Record(long total, string currency, long diff)
    {
        _bank.Steps.Add("announce");
        // The bank and the store are read while the event is being raised, so the record holds
        // what a listener would see at that moment, not the state after the operation returns.
        _announced.Add(new Announcement(total, currency, diff, _bank.Money(currency), Saved(currency)));
    }

    /// <summary>
    /// OverrideMoney itself calls the hook and announces, so the records are cleared after it;
    /// otherwise Assert.Single in the tests would also find the set-up change.
    /// </summary>
    private void StartWith(long balance)
    {
        _bank.OverrideMoney(balance, null);
        _bank.Steps.Clear();
        _bank.Hooks.Clear();
        _announced.Clear();
    }

    [Fact]
    public void The_bank_singleton_is_the_concrete_bank_in_the_scene()
    {
        Assert.Same(_bank, BaseBank.Instance);
        Assert.Same(_bank, MonoSingletonOfBank());

        static BaseBank? MonoSingletonOfBank() => ZDCore.Utils.MonoSingleton<BaseBank>.Instance;
    }

    /// <summary>
    /// Saved value seen by the hook depends on the operation. An add of 30 to 100 is stored first,
    /// so the hook already reads 130; a purchase or an override calls the hook while the store
    /// still holds 100. An override passes the new balance, 500, as the hook's money, while the
    /// announcement carries the difference, 400.
    /// </summary>
    [Theory]
    [InlineData("add", "currency_earned", 30, 130, "none", "collect", 130, 130, 30)]
    [InlineData("purchase", "purchase", -30, 70, "", "", 100, 70, -30)]
    [InlineData("override", "override", 500, 500, "override", "", 100, 500, 400)]
    public void Each_change_calls_the_hook_and_announces_after_the_save(
        string operation, string hookType, int hookMoney, int hookTotal, string hookContext, string hookReward, long savedAtHook, long total, long diff)
    {
        StartWith(100);

        switch (operation)
        {
            case "add":
                _bank.AddMoney(30, "none", "collect", null);
                break;
            case "purchase":
                Assert.True(_bank.Purchase(30, "level", null));
                break;
            default:
                _bank.OverrideMoney(500, null);
                break;
        }

        Assert.Equal(["hook", "announce"], _bank.Steps);
        Assert.Equal(new Hook(hookType, hookMoney, hookTotal, hookContext, hookReward, savedAtHook), Assert.Single(_bank.Hooks));

        // A listener that reads the bank or the saved value sees the new balance.
        Assert.Equal(new Announcement(total, "", diff, total, total), Assert.Single(_announced));
    }

    /// <summary>
    /// With 50 in the bank a cost of 50 is accepted and leaves 0, while 51 is refused: Purchase
    /// returns false, the balance and store keep 50, and neither the hook nor the listener is
    /// called.
    /// </summary>
    [Theory]
    [InlineData(49, true, 1)]
    [InlineData(50, true, 0)]
    [InlineData(51, false, 50)]
    public void Affordability_is_inclusive(long cost, bool affordable, long balanceAfter)
    {
        StartWith(50);

        Assert.Equal(affordable, _bank.CanAfford(cost, null));
        Assert.Equal(affordable, _bank.Purchase(cost, null, null));

        Assert.Equal(balanceAfter, _bank.Money(null));
        Assert.Equal(balanceAfter, Saved());
        if (affordable)
        {
            Assert.Equal(new Announcement(balanceAfter, "", -cost, balanceAfter, balanceAfter), Assert.Single(_announced));
        }
        else
        {
            Assert.Empty(_announced);
            Assert.Empty(_bank.Hooks);
        }
    }

    [Fact]
    public void A_null_currency_is_announced_as_empty_and_shares_the_balance_of_the_empty_id()
    {
        StartWith(0);

        _bank.AddMoney(5, "none", "collect", null);
        _bank.AddMoney(7, "none", "collect", "");

        Assert.All(_announced, a => Assert.Equal("", a.Currency));
        Assert.Equal(12, _bank.Money(null));
        Assert.Equal(12, _bank.Money(""));
    }

    [Fact]
    public void Currencies_are_kept_apart_under_their_own_sub_keys()
    {
        StartWith(10);

        _bank.AddMoney(3, "none", "collect", "gems");

        Assert.Equal(10, _bank.Money(null));
        Assert.Equal(3, _bank.Money("gems"));
        Assert.Equal(3, Saved("gems"));
        Assert.Equal(new Announcement(3, "gems", 3, 3, 3), Assert.Single(_announced));
    }

    [Fact]
    public void Adding_nothing_saves_the_balance_and_still_announces_a_change_of_zero()
    {
        // StartWith is left out here because its override would already write the key, and the
        // test needs a bucket without it to show that adding zero creates it.
        var bucket = _bootstrap.SaveData!.GetBucket(BucketGameplaySubmodule.BUCKET_KEY)!;
        Assert.False(bucket.GetData().ContainsKey(BankKey));

        _bank.AddMoney(0, "none", "collect", null);

        Assert.True(bucket.GetData().ContainsKey(BankKey));
        Assert.Equal(new Announcement(0, "", 0, 0, 0), Assert.Single(_announced));
        Assert.Empty(_bank.Hooks);
    }

    /// <summary>
    /// The hook needs both a context and a positive amount. Either one missing skips only the hook:
    /// the change is still saved and announced, and an add of -5 to 0 takes the balance down to -5.
    /// </summary>
    [Theory]
    [InlineData(20, null, 20)]
    [InlineData(-5, "none", -5)]
    public void Without_a_context_or_with_a_negative_amount_the_balance_changes_without_the_hook(long amount, string? context, long total)
    {
        StartWith(0);

        _bank.AddMoney(amount, context, "collect", null);

        Assert.Empty(_bank.Hooks);
        Assert.Equal(total, Saved());
        Assert.Equal(new Announcement(total, "", amount, total, total), Assert.Single(_announced));
    }

    [Fact]
    public void Stage_earnings_are_the_latest_minus_the_starting_balance()
    {
        StartWith(100);
        // Before a game has started the earnings are 0, even though the balance is 100.
        Assert.Equal(0, _bank.GetMoneyEarned(""));

        GameplayEvents.SendGameStartedEvent();
        _bank.AddMoney(30, "none", "collect", null);
        Assert.True(_bank.Purchase(10, null, null));

        // The start event took 100 as the baseline; adding 30 and spending 10 gives 120, so 20 is
        // earned. Null and the empty id share that figure, while a currency that did not change
        // reports 0.
        Assert.Equal(20, _bank.GetMoneyEarned(""));
        Assert.Equal(20, _bank.GetMoneyEarned(null));
        Assert.Equal(0, _bank.GetMoneyEarned("gems"));

        // A second start event moves the baseline to the current 120, so the count begins again at
        // 0.
        GameplayEvents.SendGameStartedEvent();
        Assert.Equal(0, _bank.GetMoneyEarned(""));
    }

    [Fact]
    public void A_destroyed_bank_stops_listening()
    {
        // The count is compared with its value before the destroy, as other objects may listen to
        // the same event.
        var startedListeners = GameplayEvents.ListenerCount(nameof(GameplayEvents.GameStarted));

        EngineObject.DestroyImmediate(_bank.GameObject);

        Assert.Equal(startedListeners - 1, GameplayEvents.ListenerCount(nameof(GameplayEvents.GameStarted)));
        Assert.Equal(1, BaseBank.MoneyValueChangedListenerCount); // this test's own listener
    }

    /// <summary>
    /// The balance is 64-bit but the hook takes int values. A plain cast of 5,000,000,000 would
    /// wrap to 705,032,704, a believable but wrong amount; clamping gives int.MaxValue for both
    /// money and total.
    /// </summary>
    [Fact]
    public void Amounts_beyond_32_bits_reach_the_hook_clamped_not_wrapped()
    {
        StartWith(0);

        _bank.AddMoney(5_000_000_000, "none", "collect", null);

        Assert.Equal(5_000_000_000, _bank.Money(null));
        Assert.Equal(new Hook("currency_earned", int.MaxValue, int.MaxValue, "none", "collect", 5_000_000_000), Assert.Single(_bank.Hooks));
    }

    /// <summary>
    /// The announced change is the amount requested, not the part that fitted: adding 100 at seven
    /// below the maximum announces 100 but earns 7. Negating long.MinValue has no 64-bit result, so
    /// that purchase announces long.MaxValue. Overriding from -long.MaxValue to long.MaxValue is a
    /// difference of twice the range's end and is clamped as well.
    /// </summary>
    public static TheoryData<string, long, long, long, long> Limits => new()
    {
        // operation, starting balance, balance after, change announced, stage earnings
        { "add 100", long.MaxValue - 7, long.MaxValue, 100, 7 },
        { "add -100", long.MinValue + 7, long.MinValue, -100, -7 },
        { "add the largest", long.MaxValue, long.MaxValue, long.MaxValue, 0 },
        { "purchase at -100", long.MaxValue - 7, long.MaxValue, 100, 7 },
        { "purchase at the most negative", 0, long.MaxValue, long.MaxValue, long.MaxValue },
        { "override to the largest", -long.MaxValue, long.MaxValue, long.MaxValue, long.MaxValue },
        { "override to the most negative", long.MaxValue, long.MinValue, long.MinValue, long.MinValue },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Balances_and_changes_stop_at_the_ends_of_the_64_bit_range(string operation, long start, long after, long change, long earned)
    {
        StartWith(start);
        // Sent after StartWith so that the stage baseline is the row's starting balance, which the
        // expected earnings are measured from.
        GameplayEvents.SendGameStartedEvent();

        switch (operation)
        {
            case "add 100":
                _bank.AddMoney(100, "none", "collect", null);
                break;
            case "add -100":
                _bank.AddMoney(-100, "none", "collect", null);
                break;
            case "add the largest":
                _bank.AddMoney(long.MaxValue, "none", "collect", null);
                break;
            case "purchase at -100":
                // A negative cost counts as affordable and raises the balance.
                Assert.True(_bank.Purchase(-100, null, null));
                break;
            case "purchase at the most negative":
                Assert.True(_bank.Purchase(long.MinValue, null, null));
                break;
            case "override to the largest":
                _bank.OverrideMoney(long.MaxValue, null);
                break;
            default:
                _bank.OverrideMoney(long.MinValue, null);
                break;
        }

        Assert.Equal(after, _bank.Money(null));
        Assert.Equal(after, Saved());
        var announced = _announced.Last();
        Assert.Equal((after, change), (announced.Total, announced.Diff));
        Assert.Equal(earned, _bank.GetMoneyEarned(""));
    }

    internal readonly record struct Announcement(long Total, string Currency, long Diff, long MoneyAtAnnounce, long SavedAtAnnounce);

    internal readonly record struct Hook(string Type, int Money, int Total, string Context, string RewardType, long SavedAtHook);

    private sealed class RecordingBank : LocalBank
    {
        public List<string> Steps { get; } = [];

        public List<Hook> Hooks { get; } = [];

        protected override void SendBankAnalyticsEvent(string eventType, int money, int total, string context, string rewardType)
        {
            Steps.Add("hook");
            // Saved() is called inside the hook to catch whether the store was written before or
            // after it. It reads the balance without a currency id.
            Hooks.Add(new Hook(eventType, money, total, context, rewardType, Saved()));
        }
    }
}
