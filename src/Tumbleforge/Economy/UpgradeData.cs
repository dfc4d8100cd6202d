using System.Globalization;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Scene;

/// <summary>
/// One upgrade as authored: what each level costs, what value each level gives, where its level is
/// capped and whether its value decays. All arithmetic is in 32-bit floats, as the numbers were
/// tuned that way: a cost beyond 16,777,216 loses its lowest digits.
/// </summary>
public sealed class UpgradeData : ConfigAsset
{
    [SerializeField]
    private string m_costFormat;

    [SerializeField]
    private string m_costNumberFormat;

    [SerializeField]
    private string m_valueFormat;

    [SerializeField]
    private string m_valueNumberFormat;

    /// <summary>
    /// For a value that is money: the composite format of the shown value, its argument the value in
    /// the game's money format ("{0} a marble" shows $10 a marble, $12.5K a marble). Empty for a
    /// value that is not money, which is shown in the value's own formats.
    /// </summary>
    [SerializeField]
    private string m_valueMoneyFormat = string.Empty;

    [SerializeField]
    private string m_name;

    [SerializeField]
    private UpgradeCost m_cost;

    [SerializeField]
    private UpgradeValue m_value;

    [SerializeField]
    private UpgradeLevelCap m_levelCap;

    [SerializeField]
    private UpgradeDecayData? m_decayData;

    [SerializeField]
    private bool m_freeUpgradeAfterUpgrading;

    [SerializeField]
    private int m_order;

    public UpgradeData()
    {
        m_costFormat = "${0}";
        m_costNumberFormat = "#,##0";
        m_valueFormat = "{0}s";
        m_valueNumberFormat = "#,##0";
        m_name = "override me";
        m_cost = new UpgradeCost();
        m_value = new UpgradeValue();
        m_levelCap = new UpgradeLevelCap();
        m_order = -1;
    }

    public string CostFormat => m_costFormat;

    public string CostNumberFormat => m_costNumberFormat;

    public string ValueFormat => m_valueFormat;

    public string ValueNumberFormat => m_valueNumberFormat;

    public string ValueMoneyFormat => m_valueMoneyFormat;

    public string DisplayName => m_name;

    public UpgradeCost Cost => m_cost;

    public UpgradeValue Value => m_value;

    public UpgradeLevelCap LevelCap => m_levelCap;

    public UpgradeDecayData? DecayData => m_decayData;

    public bool FreeUpgradeAfterUpgrading => m_freeUpgradeAfterUpgrading;

    public int Order => m_order;

    /// <summary>
    /// The highest level the upgrade can have: its cap when it cannot be bought beyond it, otherwise
    /// the largest level there is (an internal cap only stops the value, not the level).
    /// </summary>
    public int MaxLevel => m_levelCap is { isCapped: true, cappedInternal: false } cap ? Math.Max(cap.maxLevel, 0) : int.MaxValue;

    /// <summary>The price of the level after <paramref name="level"/>, times <paramref name="multiplier"/>, truncated toward zero.</summary>
    public long GetCost(int level, float multiplier)
    {
        var cost = m_cost;
        float baseCost;
        if (cost.manualEntry is { Count: > 0 } manual)
        {
            baseCost = manual[ManualIndex(level, manual.Count, "m_cost.manualEntry")];
        }
        else if (cost.exponential)
        {
            baseCost = (float)((float)cost.initialValue * MathF.Pow(cost.increaseValue, level));
        }
        else if (cost.quadratic)
        {
            baseCost = (float)((float)cost.initialValue + (float)(cost.increaseValue * Squared(level)));
        }
        else
        {
            // The step of a linear cost is whole; halves go to the even neighbour.
            var step = MathF.Round(cost.increaseValue, MidpointRounding.ToEven);
            baseCost = (float)((float)cost.initialValue + (float)(level * step));
        }

        return (long)(float)(baseCost * multiplier);
    }

    /// <summary>
    /// The value at <paramref name="level"/>. With <paramref name="capped"/> an internal level cap
    /// stops the value growing at its level; the stored decay is not applied here.
    /// </summary>
    public float GetValue(int level, bool capped)
    {
        var value = m_value;
        var n = level;
        if (capped && m_levelCap is { isCapped: true, cappedInternal: true })
        {
            n = Math.Min(n, m_levelCap.maxLevel);
        }

        float baseValue;
        if (value.manualEntry is { Count: > 0 } manual)
        {
            n = ManualIndex(n, manual.Count, "m_value.manualEntry");
            baseValue = manual[n];
        }
        else if (value.exponential)
        {
            baseValue = (float)(value.initialValue * MathF.Pow(value.increaseValue, n));
        }
        else if (value.quadratic)
        {
            baseValue = (float)(value.initialValue + (float)(value.increaseValue * Squared(n)));
        }
        else
        {
            baseValue = (float)(value.initialValue + (float)(value.increaseValue * n));
        }

        var v = (float)(baseValue - (float)(value.decay * n));
        if (value.maxValue > 0f && v > value.maxValue)
        {
            v = value.maxValue;
        }

        return v;
    }

    /// <summary>The cost written with the cost's number format, put into the cost's composite format.</summary>
    public string FormatCost(long cost) =>
        string.Format(CultureInfo.CurrentCulture, m_costFormat, cost.ToString(m_costNumberFormat, CultureInfo.CurrentCulture));

    /// <summary>The value written with the value's number format, put into the value's composite format.</summary>
    public string FormatValue(float value) =>
        string.Format(CultureInfo.CurrentCulture, m_valueFormat, value.ToString(m_valueNumberFormat, CultureInfo.CurrentCulture));

    /// <summary>The value as a player reads it: as money when the upgrade's value is money, otherwise as <see cref="FormatValue"/> writes it.</summary>
    public string DisplayValue(float value) =>
        m_valueMoneyFormat.Length == 0
            ? FormatValue(value)
            : string.Format(CultureInfo.CurrentCulture, m_valueMoneyFormat, MoneyFormat.Display(value));

    private static float Squared(int n) => (float)n * n;

    // Past the last entry the last one repeats; a negative level has no entry.
    private int ManualIndex(int level, int count, string field)
    {
        if (level < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, $"Upgrade asset \"{Name}\" ({m_name}): {field} has no entry for the negative level {level}.");
        }

        return Math.Min(level, count - 1);
    }
}

/// <summary>How the price of an upgrade grows with its level, and the upgrade's hint and video-reward settings.</summary>
[Serializable]
public sealed class UpgradeCost
{
    public const int MAX_CHANCE_FREE_UPGRADE = 100;

    public bool exponential;
    public bool quadratic;
    public long initialValue;
    public float increaseValue;
    public int gamesPlayedThisBootBeforeAdsOffered;

    /// <summary>Times the upgrade must have been affordable without being bought before its hint returns; -1 switches that off.</summary>
    public int attemptsWhilstAvailableBeforeUpgradeHint;

    /// <summary>A percentage, 0 to <see cref="MAX_CHANCE_FREE_UPGRADE"/>.</summary>
    public int freeUpgradeAfterUpgradingChance;

    public bool forceUpgradeOnHint;

    /// <summary>The cost per level when not empty; past the end the last entry repeats.</summary>
    public List<float> manualEntry = new();
}

/// <summary>How the value of an upgrade grows with its level.</summary>
[Serializable]
public sealed class UpgradeValue
{
    public bool exponential;
    public bool quadratic;
    public float initialValue;
    public float increaseValue;

    /// <summary>Limits the value from above when positive.</summary>
    public float maxValue;

    /// <summary>A fixed amount taken off per level.</summary>
    public float decay;

    /// <summary>The value per level when present and not empty; past the end the last entry repeats.</summary>
    public List<float>? manualEntry;
}

/// <summary>
/// Where an upgrade's level stops. Capped externally, it cannot be bought beyond <see cref="maxLevel"/>;
/// capped internally, the level keeps rising but the value stops growing at <see cref="maxLevel"/>.
/// </summary>
[Serializable]
public sealed class UpgradeLevelCap
{
    public bool isCapped;
    public bool cappedInternal;
    public int maxLevel;
}

/// <summary>A value that wears down: each decay step adds <see cref="decay"/> to the stored decay, within [min, max].</summary>
[Serializable]
public sealed class UpgradeDecayData
{
    public float minValue;
    public float maxValue;
    public bool enabled;
    public float decay;
}
