using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using ZDCore.Utils;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>
/// Keeps every owned level earning while another level is shown. Showing a level hides the others
/// and discards their marbles, so each hidden level is paid at the rate its own meter measured while
/// it ran (or, never seen running, at what its spawners and outflow pipes should give), at the
/// current income and spawn-rate upgrades. The money is gathered in fractions every frame and paid
/// into the bank in whole amounts once a second, so the coin counter keeps counting up inside a level
/// without a bank call every frame.
/// </summary>
public sealed class HiddenLevelIncome : Behaviour
{
    /// <summary>The reward type of these payments, telling them apart from an outflow pipe's "collect".</summary>
    public const string REWARD_TYPE = "hidden_levels";

    public const float PAY_INTERVAL_SECONDS = 1f;

    private double m_owed;
    private float m_sinceLastPay;

    /// <summary>The money per second being paid for levels that are not running on screen, as of the last frame.</summary>
    public double MoneyPerSecond { get; private set; }

    /// <summary>Everything this component has paid into the bank.</summary>
    public long TotalPaid { get; private set; }

    /// <summary>How many payments it made.</summary>
    public int Payments { get; private set; }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>Ticks every level's meter by <paramref name="seconds"/> and gathers (and, once a second, pays) the hidden levels' money.</summary>
    public void Advance(float seconds)
    {
        var config = GenericConfig<ConfigParams>.Instance;
        if (!LevelManager.Exist || config is null)
        {
            return;
        }

        var spawnSeconds = config.MarbleParam.SpawnTime;
        var moneyValue = config.MoneyValue;
        var levels = LevelManager.Instance!.Levels;
        var rate = 0.0;
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            if (!level)
            {
                continue;
            }

            var meter = level.IncomeMeter;
            meter.Tick(seconds, ActivityOf(level));
            if (meter.EarnsAtItsRate)
            {
                rate += MarblesPerSecond(level, spawnSeconds) * moneyValue * level.IncomeMultiplier;
            }
        }

        MoneyPerSecond = rate;
        m_owed += rate * seconds;
        m_sinceLastPay += seconds;
        if (m_sinceLastPay >= PAY_INTERVAL_SECONDS)
        {
            // The overshoot carries over: sixty float steps of a sixtieth fall just short of a second,
            // and starting again from zero would pay every 61st frame, 59 times a minute.
            m_sinceLastPay -= PAY_INTERVAL_SECONDS;
            PayWholeMoney();
        }
    }

    public static LevelActivity ActivityOf(LevelRoot level) =>
        !level.IsPurchased ? LevelActivity.Idle
        : level.IsHidden ? LevelActivity.Hidden
        : LevelActivity.Running;

    /// <summary>The marbles per second a level earns for at <paramref name="spawnSeconds"/>: measured, or estimated until it is.</summary>
    public static double MarblesPerSecond(LevelRoot level, float spawnSeconds)
    {
        var meter = level.IncomeMeter;
        if (meter.HasMeasurement)
        {
            return meter.MarblesPerSecond(spawnSeconds);
        }

        if (meter.SpawnerCount < 0)
        {
            // Counted once per level; a hidden level's children are inactive, so inactive ones count too.
            meter.SpawnerCount = CountSpawners(level);
            meter.OutflowCount = level.GetComponentsInChildren<OutflowPipe>(includeInactive: true).Count;
        }

        return LevelIncomeMeter.EstimatedMarblesPerSecond(meter.SpawnerCount, meter.OutflowCount, spawnSeconds);
    }

    private static int CountSpawners(LevelRoot level)
    {
        var count = 0;
        foreach (var spawners in level.GetComponentsInChildren<LevelSpawners>(includeInactive: true))
        {
            foreach (var spawner in spawners.Spawners)
            {
                if (spawner)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private void PayWholeMoney()
    {
        var whole = (long)Math.Floor(m_owed);
        if (whole <= 0)
        {
            return;
        }

        var bank = MonoSingleton<BaseBank>.Instance;
        if (bank is null)
        {
            return;
        }

        m_owed -= whole;
        TotalPaid += whole;
        Payments++;
        bank.AddMoney(whole, "none", REWARD_TYPE, null);
    }
}
