using System.Globalization;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Tests.Services;
using Tumbleforge.Tests.Support;
using ZDCore;

namespace Tumbleforge.Tests.Economy;

/// <summary>
/// What the upgrades model answers for upgrades authored as content: costs, values with caps and
/// decay, the formatted texts and the cap. Each case is one asset registered at one level.
/// </summary>
public sealed class UpgradeTableTests : IDisposable
{
    private const string Name = "case";

    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly ServiceRun _run = new();
    private string? _content;

    public UpgradeTableTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        _run.StartServices();
    }

    public void Dispose()
    {
        _run.Dispose();
        CultureInfo.CurrentCulture = _culture;
        if (_content is not null)
        {
            ServiceRun.DeleteDirectory(_content);
        }
    }

    [Theory]
    // Linear cost: the increase is rounded to a whole number, halves to the even neighbour.
    [InlineData("""{"m_cost": {"initialValue": 100, "increaseValue": 2.5}}""", 0, 1f, 0f, "cost", "100")]
    [InlineData("""{"m_cost": {"initialValue": 100, "increaseValue": 2.5}}""", 3, 1f, 0f, "cost", "106")]
    [InlineData("""{"m_cost": {"initialValue": 100, "increaseValue": 3.5}}""", 3, 1f, 0f, "cost", "112")]
    [InlineData("""{"m_cost": {"initialValue": 100, "increaseValue": 10}}""", 2, 2.5f, 0f, "cost", "300")]
    // Exponential, quadratic, manual with the last entry repeating.
    [InlineData("""{"m_cost": {"exponential": true, "initialValue": 50, "increaseValue": 1.15}}""", 10, 1f, 0f, "cost", "202")]
    [InlineData("""{"m_cost": {"quadratic": true, "initialValue": 10, "increaseValue": 3}}""", 4, 1f, 0f, "cost", "58")]
    [InlineData("""{"m_cost": {"manualEntry": [10, 20, 40]}}""", 1, 1f, 0f, "cost", "20")]
    [InlineData("""{"m_cost": {"manualEntry": [10, 20, 40]}}""", 5, 1f, 0f, "cost", "40")]
    // 32-bit float arithmetic: a cost beyond 16,777,216 loses its lowest digits.
    [InlineData("""{"m_cost": {"initialValue": 20000001}}""", 0, 1f, 0f, "cost", "20000000")]
    [InlineData("""{"m_cost": {"initialValue": 12500}}""", 0, 1f, 0f, "costText", "$12,500")]
    // Values: linear (not rounded), exponential, quadratic, manual with a per-level decay.
    [InlineData("""{"m_value": {"initialValue": 1, "increaseValue": 0.5}}""", 3, 1f, 0f, "value", "2.5")]
    [InlineData("""{"m_value": {"exponential": true, "initialValue": 2, "increaseValue": 1.5}}""", 3, 1f, 0f, "value", "6.75")]
    [InlineData("""{"m_value": {"quadratic": true, "initialValue": 1, "increaseValue": 2}}""", 3, 1f, 0f, "value", "19")]
    [InlineData("""{"m_value": {"manualEntry": [1, 2, 3], "decay": 0.5}}""", 7, 1f, 0f, "value", "2")]
    [InlineData("""{"m_value": {"initialValue": 30}}""", 0, 1f, 0f, "formatted", "30s")]
    // The maximum limits only when positive.
    [InlineData("""{"m_value": {"initialValue": 1, "increaseValue": 1, "maxValue": 5}}""", 10, 1f, 0f, "value", "5")]
    [InlineData("""{"m_value": {"initialValue": 1, "increaseValue": 1, "maxValue": 0}}""", 10, 1f, 0f, "value", "11")]
    [InlineData("""{"m_value": {"initialValue": 1, "increaseValue": 1, "maxValue": -1}}""", 10, 1f, 0f, "value", "11")]
    // Internal cap: the value stops at the cap level, the formatted value does not, never "at the cap".
    [InlineData("""{"m_value": {"initialValue": 10, "increaseValue": 10}, "m_levelCap": {"isCapped": true, "cappedInternal": true, "maxLevel": 3}}""", 6, 1f, 0f, "value", "40")]
    [InlineData("""{"m_value": {"initialValue": 10, "increaseValue": 10}, "m_levelCap": {"isCapped": true, "cappedInternal": true, "maxLevel": 3}}""", 6, 1f, 0f, "formatted", "70s")]
    [InlineData("""{"m_levelCap": {"isCapped": true, "cappedInternal": true, "maxLevel": 3}}""", 6, 1f, 0f, "atCap", "False")]
    // External cap: not bought beyond it, the value is not limited by it.
    [InlineData("""{"m_levelCap": {"isCapped": true, "maxLevel": 3}}""", 2, 1f, 0f, "atCap", "False")]
    [InlineData("""{"m_levelCap": {"isCapped": true, "maxLevel": 3}}""", 3, 1f, 0f, "atCap", "True")]
    [InlineData("""{"m_value": {"initialValue": 10, "increaseValue": 10}, "m_levelCap": {"isCapped": true, "maxLevel": 3}}""", 6, 1f, 0f, "valueAtLevel", "70")]
    [InlineData("""{"m_levelCap": {"isCapped": false, "maxLevel": 3}}""", 9, 1f, 0f, "atCap", "False")]
    // The stored decay comes off the value and the result stays within the decay's limits.
    [InlineData("""{"m_value": {"initialValue": 10}, "m_decayData": {"enabled": true, "minValue": 2, "maxValue": 8}}""", 0, 1f, 1f, "value", "8")]
    [InlineData("""{"m_value": {"initialValue": 6}, "m_decayData": {"enabled": true, "minValue": 2, "maxValue": 8}}""", 0, 1f, 1.5f, "value", "4.5")]
    [InlineData("""{"m_value": {"initialValue": 6}, "m_decayData": {"enabled": true, "minValue": 2, "maxValue": 8}}""", 0, 1f, 9f, "value", "2")]
    [InlineData("""{"m_value": {"initialValue": 6}, "m_decayData": {"enabled": false, "minValue": 2, "maxValue": 8}}""", 0, 1f, 9f, "value", "6")]
    [InlineData("""{"m_value": {"initialValue": 6}, "m_decayData": {"enabled": true, "minValue": 2, "maxValue": 8}}""", 0, 1f, 3f, "formatted", "6s")]
    public void The_model_answers_as_authored(string fields, int level, float multiplier, float storedDecay, string query, string expected)
    {
        var model = Register(fields, level);
        Zandor.SetFloat(SavedDataKeys.UPGRADE_DECAY, storedDecay, Name);

        var actual = query switch
        {
            "cost" => model.GetCost(Name, -1, multiplier).ToString(CultureInfo.InvariantCulture),
            "costText" => model.GetCostFormatted(Name, -1, multiplier),
            "value" => model.GetValue(Name, -1).ToString(CultureInfo.InvariantCulture),
            "valueAtLevel" => model.GetValue(Name, level).ToString(CultureInfo.InvariantCulture),
            "formatted" => model.GetValueFormatted(Name, -1),
            "atCap" => model.IsAtLevelCap(Name).ToString(),
            _ => throw new ArgumentOutOfRangeException(nameof(query)),
        };

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_negative_level_has_no_manual_entry()
    {
        // The model never holds a negative level (a saved one is clamped), so the asset is asked directly.
        var data = Register("""{"m_cost": {"manualEntry": [10, 20]}, "m_value": {"manualEntry": [1, 2]}}""", 0).GetUpgradeData(Name);

        var cost = Assert.Throws<ArgumentOutOfRangeException>(() => data.GetCost(-2, 1f));
        Assert.Contains("m_cost.manualEntry", cost.Message);
        var value = Assert.Throws<ArgumentOutOfRangeException>(() => data.GetValue(-2, capped: true));
        Assert.Contains("m_value.manualEntry", value.Message);
    }

    private UpgradeManager Register(string fields, int level)
    {
        var json = "{\"type\": \"UpgradeData\", " + fields.Trim()[1..];
        _content = TempContent.Create(("Configs/Upgrades/Case.json", json));
        Resources.ContentRoot = _content;
        var data = Resources.Load<UpgradeData>("Configs/Upgrades/Case");
        Assert.NotNull(data);
        Assert.DoesNotContain(_run.Logged, e => e.Type == Tumbleforge.Platform.Diagnostics.LogType.Error);

        var model = UpgradeManager.Instance!;
        model.Register(Name, data, level);
        return model;
    }
}
