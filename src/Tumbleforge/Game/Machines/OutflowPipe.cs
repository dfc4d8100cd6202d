using Tumbleforge.Platform.Diagnostics;
using ZDCore.Utils;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>The pipe where the game earns: a coin effect when a marble enters, money when it reaches the end.</summary>
public sealed class OutflowPipe : ConductPipe
{
    private const int INITIAL_EFFECTS = 5;

    private Pool<Vfx>? m_pool;
    private LevelRoot? m_level;

    /// <summary>Idle coin effects waiting in this pipe's pool.</summary>
    public int IdleEffects => m_pool?.IdleCount ?? 0;

    protected override void Awake()
    {
        base.Awake();
        m_level = GetComponentInParent<LevelRoot>();
        var template = GenericConfig<ConfigParams>.Instance?.CoinCollectVFX?.GetComponent<Vfx>();
        if (template is null)
        {
            Log.Error($"{GameObject.HierarchyPath}: ConfigParams.CoinCollectVFX has no coin effect (a template with a Vfx).");
            return;
        }

        m_pool = new Pool<Vfx>(true, template, INITIAL_EFFECTS, null);
    }

    public override void StartAction(Marble marble)
    {
        base.StartAction(marble);
        var effect = m_pool?.GetElement();
        if (effect is null)
        {
            return;
        }

        if (m_waypoints.Length > 0)
        {
            effect.Transform.Position = m_waypoints[0].Position;
        }

        effect.GameObject.SetActive(true);
        effect.Play(m_pool!);
    }

    public override void EndAction(Marble marble)
    {
        var config = GenericConfig<ConfigParams>.Instance;
        // A completed level pays more for every marble, for good.
        var multiplier = m_level ? m_level!.IncomeMultiplier : 1f;
        var money = (long)MathF.Round((config?.MoneyValue ?? 10) * multiplier);
        MonoSingleton<BaseBank>.Instance?.AddMoney(money, "none", "collect", null);
        // The level learns what it earns, to go on earning at that rate while it is hidden.
        m_level?.IncomeMeter.RecordMarblePaid(config?.MarbleParam.SpawnTime ?? 1f);
        base.EndAction(marble);
    }
}
