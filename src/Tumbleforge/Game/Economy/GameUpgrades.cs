using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using ZDCore.Utils;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>
/// The game's three upgrades: "income" (the money a marble pays at an outflow pipe), "spawn_rate"
/// (the seconds between two marbles of a spawner) and "offline_earnings" (the money per minute
/// offered on return). They are registered as the main scene is created, so every upgrade button
/// finds its upgrade on its first update, and the model is configured on this component's first
/// update, once the screens are up for the offline pop-up. The tuning values the machines read are
/// set from the upgrades' values now and after every purchase.
/// </summary>
public sealed class GameUpgrades : Behaviour
{
    public const string INCOME = "income";
    public const string SPAWN_RATE = "spawn_rate";
    public const string OFFLINE_EARNINGS = "offline_earnings";

    /// <summary>The shortest marble interval an upgrade may set: faster, and the machines flood.</summary>
    public const float MIN_SPAWN_TIME = 0.5f;

    [SerializeField]
    private UpgradeData? m_income;

    [SerializeField]
    private UpgradeData? m_spawnRate;

    [SerializeField]
    private UpgradeData? m_offlineEarnings;

    private UpgradeManager? m_model;

    protected override void Awake()
    {
        var model = UpgradeManager.Instance;
        if (model is null)
        {
            return;
        }

        // An upgrade whose asset is missing is reported and left out; its button says so too, the others work.
        TryRegister(model, INCOME, m_income, nameof(m_income), offline: false);
        TryRegister(model, SPAWN_RATE, m_spawnRate, nameof(m_spawnRate), offline: false);
        TryRegister(model, OFFLINE_EARNINGS, m_offlineEarnings, nameof(m_offlineEarnings), offline: true);

        m_model = model;
        UpgradeManager.UpgradeUpgraded += HandleUpgradeUpgraded;
        ApplyTuning();
    }

    protected override void Start() => m_model?.Configure();

    protected override void OnDestroy() => UpgradeManager.UpgradeUpgraded -= HandleUpgradeUpgraded;

    /// <summary>Sets the money per marble and the marble interval from the upgrades' current values.</summary>
    public void ApplyTuning()
    {
        var model = m_model;
        var config = GenericConfig<ConfigParams>.Instance;
        if (model is null || config is null)
        {
            return;
        }

        if (model.IsRegistered(INCOME) && model.GetValue(INCOME, -1) is var income && float.IsFinite(income))
        {
            config.MoneyValue = (int)Math.Max(0f, MathF.Round(income, MidpointRounding.ToEven));
        }

        if (model.IsRegistered(SPAWN_RATE) && model.GetValue(SPAWN_RATE, -1) is var interval && float.IsFinite(interval))
        {
            config.MarbleParam.SpawnTime = MathF.Max(MIN_SPAWN_TIME, interval);
        }
    }

    private void HandleUpgradeUpgraded(string upgradeName)
    {
        if (upgradeName is INCOME or SPAWN_RATE)
        {
            ApplyTuning();
        }
    }

    private void TryRegister(UpgradeManager model, string name, UpgradeData? data, string field, bool offline)
    {
        if (data is null)
        {
            Log.Error($"{GameObject.HierarchyPath}: GameUpgrades.{field} has no upgrade asset, so \"{name}\" is not registered.");
            return;
        }

        if (model.IsRegistered(name))
        {
            return;
        }

        if (offline)
        {
            model.RegisterOfflineEarnings(name, data, 0);
        }
        else
        {
            model.Register(name, data, 0);
        }
    }
}
