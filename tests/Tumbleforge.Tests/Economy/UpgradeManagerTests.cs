/*
 * Exercises the upgrades model without the game screen: registration, levels, purchases, decay and
 * the pay for time away. The constructor starts the services and then adds a bank and a model to
 * fresh scene objects, and each test registers the upgrades it needs before it acts. Time comes
 * from a manual clock, so hours away pass without waiting. Results are read from the model, from
 * the saved-data store through Zandor and, where saving at once matters, from the settings file on
 * disk.
 */
using System.Text.Json;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Services;
using ZDCore;

namespace Tumbleforge.Tests.Economy;

/// <summary>The upgrades model over the real saved-data store and bank, with the shipped upgrade assets.</summary>
public sealed class UpgradeManagerTests : IDisposable
{
    /// <summary>
    /// Settings go to a real file, which lets the tests tell a value held in memory from one
    /// already written.
    /// </summary>
    private readonly ServiceRun _run = new(settingsOnDisk: true);
    private readonly LocalBank _bank;
    private readonly UpgradeManager _model;
    private readonly ManualClock _clock = new();

    /// <summary>
    /// The services are started before the components are added, because the bank and the model
    /// work over the saved data. The clock is swapped in before a test can call Configure, which
    /// compares the current time with the stored stamp.
    /// </summary>
    public UpgradeManagerTests()
    {
        _run.StartServices();
        _bank = new SceneObject("Bank").AddComponent<LocalBank>();
        _model = new SceneObject("Upgrades").AddComponent<UpgradeManager>();
        _model.Clock = _clock;
    }

    public void Dispose() => _run.Dispose();

    private static UpgradeData Asset(string name) => Resources.Load<UpgradeData>("Configs/Upgrades/" + name)!;

    /// <summary>
    /// A value saved per upgrade sits in the file under the base key followed directly by the
    /// upgrade's name, with no separator.
    /// </summary>
    private string FullKey(string key, string subKey) => key + subKey;

    [Fact]
    public void A_second_registration_of_a_name_is_refused_before_anything_is_added()
    {
        _model.Register(GameUpgrades.INCOME, Asset("Income"), 0);

        // The second attempt brings another asset and another level, so a partial overwrite would
        // show in the count, the name or the level checked below.
        Assert.Throws<InvalidOperationException>(() => _model.Register(GameUpgrades.INCOME, Asset("SpawnRate"), 4));

        Assert.Equal(1, _model.UpgradeCount);
        Assert.Equal("Income", _model.GetName(GameUpgrades.INCOME));
        Assert.Equal(0, _model.GetLevel(GameUpgrades.INCOME));
        Assert.Throws<KeyNotFoundException>(() => _model.GetLevel("nothing"));
        Assert.Throws<KeyNotFoundException>(() => _model.Upgrade("nothing", false, null));
    }

    [Fact]
    public void Reset_all_goes_to_level_0_not_to_the_default_level()
    {
        _model.Register(GameUpgrades.INCOME, Asset("Income"), 2);
        Assert.Equal(2, _model.GetLevel(GameUpgrades.INCOME));

        _model.ResetAll();

        Assert.Equal(0, _model.GetLevel(GameUpgrades.INCOME));
        // The default passed here is 2, so a reset that merely removed the key would read as 2;
        // the result of 0 shows that zero was stored.
        Assert.Equal(0, Zandor.GetInt(SavedDataKeys.UPGRADE_MANAGER_UPGRADE, 2, GameUpgrades.INCOME));
    }

    [Fact]
    public void An_upgrade_is_saved_to_disk_announced_and_reported_with_the_balance_after_the_purchase()
    {
        _model.Register(GameUpgrades.INCOME, Asset("Income"), 0);
        _bank.OverrideMoney(500, null);
        var heard = new List<string>();
        UpgradeManager.UpgradeUpgraded += name =>
        {
            // Listeners run after the save and before the report.
            heard.Add($"{name}:{Zandor.GetInt(SavedDataKeys.UPGRADE_MANAGER_UPGRADE, 0, name)}:{_run.AnalyticsLines().Length}");
        };

        // As the button does it: the bank is paid first, then the model upgrades.
        var cost = _model.GetCost(GameUpgrades.INCOME);
        Assert.True(_bank.Purchase(cost, "upgrade", null));
        _model.Upgrade(GameUpgrades.INCOME, false, null);

        // Name, saved level and number of report lines as the listener saw them: level 1 was
        // already stored and nothing had been reported yet.
        Assert.Equal([$"{GameUpgrades.INCOME}:1:0"], heard);
        Assert.Equal(1, SavedOnDisk.Int(_run, FullKey(SavedDataKeys.UPGRADE_MANAGER_UPGRADE, GameUpgrades.INCOME)));
        Assert.Equal(GameUpgrades.INCOME, _model.GetLastUpgradeType());

        var record = JsonDocument.Parse(Assert.Single(_run.AnalyticsLines())).RootElement;
        Assert.Equal(UpgradeManager.UPGRADES_EVENT, record.GetProperty("name").GetString());
        var parameters = record.GetProperty("parameters");
        Assert.Equal(["income", "income_1"], parameters.GetProperty("Strings").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal([false], parameters.GetProperty("Bools").EnumerateArray().Select(e => e.GetBoolean()));
        // 100 is the price paid and 400 the balance left from 500. Upgrading before paying would
        // have reported 500.
        Assert.Equal([1, 100, 400], parameters.GetProperty("Ints").EnumerateArray().Select(e => e.GetInt32()));
    }

    [Fact]
    public void Decay_grows_while_the_value_is_above_its_minimum_and_is_saved_at_once()
    {
        var content = Tumbleforge.Tests.Support.TempContent.Create(("Configs/Upgrades/Decaying.json", """
            {"type": "UpgradeData", "m_value": {"initialValue": 5}, "m_decayData": {"enabled": true, "minValue": 3, "maxValue": 10, "decay": 1}}
            """));
        try
        {
            // The root has to point at the temporary folder before the load below, which resolves
            // its path against it.
            Resources.ContentRoot = content;
            _model.Register("decaying", Resources.Load<UpgradeData>("Configs/Upgrades/Decaying")!, 0);

            var values = new List<float>();
            for (var step = 0; step < 4; step++)
            {
                _model.TryDecay("decaying");
                values.Add(_model.GetValue("decaying"));
            }

            // 5 - 1 = 4 > 3 and 5 - 2 = 3 is not above the minimum: the decay stops at 2.
            Assert.Equal([4f, 3f, 3f, 3f], values);
            Assert.Equal(2f, Zandor.GetFloat(SavedDataKeys.UPGRADE_DECAY, 0f, "decaying"));
            // Read from the file with no frame stepped and no shutdown in between, so TryDecay
            // itself must have saved.
            Assert.Equal(2, SavedOnDisk.GameplayTable(_run).GetProperty(FullKey(SavedDataKeys.UPGRADE_DECAY, "decaying")).GetSingle());
        }
        finally
        {
            ServiceRun.DeleteDirectory(content);
        }
    }

    /// <summary>
    /// The limit of a minute is exclusive: 60 s offers nothing and 61 s does. Three hours are 10800
    /// s and are cut to 7200. An offer of 0 in the table means that no pop-up may appear.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(60, 0)]
    [InlineData(61, 61)]
    [InlineData(3 * 60 * 60, 7200)]
    public void Offline_earnings_are_offered_after_more_than_a_minute_for_at_most_two_hours(int awaySeconds, int offeredSeconds)
    {
        // The stamp has to be stored before Configure, which works out the time away from it.
        Zandor.SetInt(SavedDataKeys.WHILE_AWAY_TIME_STAMP, _clock.EpochSeconds - awaySeconds);
        _model.RegisterOfflineEarnings(GameUpgrades.OFFLINE_EARNINGS, Asset("OfflineEarnings"), 0);

        _model.Configure();

        var popUp = EngineObject.FindObjectOfType<OfflineEarningsPopUp>();
        if (offeredSeconds == 0)
        {
            Assert.Null(popUp);
            Assert.False(OfflineEarningsPopUp.IsShowing());
            return;
        }

        Assert.NotNull(popUp);
        Assert.True(OfflineEarningsPopUp.IsShowing());
        Assert.Equal(offeredSeconds, popUp.TimeAway);
        var perMinute = _model.GetValue(GameUpgrades.OFFLINE_EARNINGS);
        // Only whole minutes pay, since the integer division comes first: 61 s gives 1 minute and
        // 7200 s gives 120, each times the value per minute with its fraction dropped.
        Assert.Equal(offeredSeconds / 60 * (int)perMinute, popUp.Amount);
    }

    [Fact]
    public void A_first_start_finds_no_time_away()
    {
        _model.RegisterOfflineEarnings(GameUpgrades.OFFLINE_EARNINGS, Asset("OfflineEarnings"), 0);
        // No stamp has been stored, so even five hours on the clock have no starting point to be
        // measured from.
        _clock.Advance(TimeSpan.FromHours(5));

        _model.Configure();

        Assert.Null(EngineObject.FindObjectOfType<OfflineEarningsPopUp>());
    }

    [Fact]
    public void The_stamp_written_on_pause_is_on_disk_at_once_and_the_return_offers_the_time_away()
    {
        _model.RegisterOfflineEarnings(GameUpgrades.OFFLINE_EARNINGS, Asset("OfflineEarnings"), 0);
        _model.Configure();
        var stampKey = SavedDataKeys.WHILE_AWAY_TIME_STAMP;

        _run.Host.Runtime.SetPaused(true);

        // The pause must write the stamp itself, because a paused game may be ended without
        // another chance to save.
        Assert.Equal(_clock.EpochSeconds, SavedOnDisk.Int(_run, stampKey));
        _clock.Advance(TimeSpan.FromMinutes(30));
        _run.Host.Runtime.SetPaused(false);
        var popUp = EngineObject.FindObjectOfType<OfflineEarningsPopUp>();
        Assert.NotNull(popUp);
        Assert.Equal(30 * 60, popUp.TimeAway);

        // Paused again before collecting: the earnings are not collected, so the stamp stays where it was.
        var pausedAt = _clock.EpochSeconds - (30 * 60);
        // The clock is now 31 minutes past the first pause. A stamp moved up to this point would
        // lose the 30 minutes still waiting to be collected.
        _clock.Advance(TimeSpan.FromMinutes(1));
        _run.Host.Runtime.SetPaused(true);
        Assert.Equal(pausedAt, SavedOnDisk.Int(_run, stampKey));
        _run.Host.Runtime.SetPaused(false);
        // The second return finds the offer still open and must not put another on top of it.
        Assert.Single(EngineObject.FindObjectsOfType<OfflineEarningsPopUp>());
    }

    [Fact]
    public void Without_offline_earnings_a_pause_writes_no_stamp()
    {
        _model.Register(GameUpgrades.INCOME, Asset("Income"), 0);
        _model.Configure();

        _run.Host.Runtime.SetPaused(true);

        // The default of -1 comes back only when the key has no value.
        Assert.Equal(-1, Zandor.GetInt(SavedDataKeys.WHILE_AWAY_TIME_STAMP, -1));
    }
}
