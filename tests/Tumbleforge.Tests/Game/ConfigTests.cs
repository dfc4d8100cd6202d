/*
 * Covers how the two configuration assets are found and filled in: defaults for absent fields,
 * which of two files wins, retrying after a failed lookup, and the layout figures of LevelConfig.
 * Most tests write a small content folder, start a GameTestHost on it and read GenericConfig's
 * Instance, so the folder must exist before the host does. The last test uses the shipped content
 * instead.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Tests.Support;
using ZDGameplay;

namespace Tumbleforge.Tests.Game;

public sealed class ConfigTests
{
    [Fact]
    public void Unset_groups_take_their_defaults()
    {
        var dir = TempContent.Create(("Configs/ConfigParams.json", """{ "type": "ConfigParams" }"""));
        using var host = new GameTestHost(dir);
        var config = GenericConfig<ConfigParams>.Instance!;
        Assert.Equal(10, config.MoneyValue);
        Assert.Equal(2f, config.LevelCompleteDelay);
        Assert.False(config.ManuallyTriggerLevelComplete);
        Assert.Equal((5f, 2f), (config.PipeParam.FlowSpeed, config.PipeParam.EndForce));
        Assert.Equal((1f, 1f, 2f), (config.RoundHoleParam.Delay, config.RoundHoleParam.Duration, config.RoundHoleParam.Force));
        Assert.Equal(0.2f, config.WorkerParam.FlipDuration);
        Assert.NotNull(config.FanParam);
        Assert.NotNull(config.SuctionParam);
    }

    [Fact]
    public void Asset_at_the_top_level_wins_over_the_configs_folder()
    {
        // The two amounts differ so that the value read tells which file was used.
        var dir = TempContent.Create(
            ("ConfigParams.json", """{ "type": "ConfigParams", "MoneyValue": 7 }"""),
            ("Configs/ConfigParams.json", """{ "type": "ConfigParams", "MoneyValue": 3 }"""));
        using var host = new GameTestHost(dir);
        Assert.Equal(7, GenericConfig<ConfigParams>.Instance!.MoneyValue);
    }

    [Fact]
    public void A_missing_asset_is_looked_up_again_on_the_next_access()
    {
        var dir = TempContent.Create();
        using var host = new GameTestHost(dir);
        // This failed lookup must not be remembered, or the file written next would go unseen for
        // the rest of the run.
        Assert.Null(GenericConfig<ConfigParams>.Instance);
        File.WriteAllText(Path.Combine(dir, "Configs", "ConfigParams.json"), """{ "type": "ConfigParams", "MoneyValue": 4 }""");
        Assert.Equal(4, GenericConfig<ConfigParams>.Instance!.MoneyValue);
    }

    /// <summary>
    /// 10 levels over 3 rows give 3.33 and so 4 per row, 7 over 3 give 2.33 and so 3, while 9 over
    /// 3 divide evenly and stay at 3.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 4)]
    [InlineData(9, 3, 3)]
    [InlineData(1, 1, 1)]
    [InlineData(7, 3, 3)]
    public void Levels_per_row_is_the_count_over_the_rows_rounded_up(int levels, int maxColumn, int expected)
    {
        var data = Enumerable.Range(0, levels).Select(_ => new LevelConfig.LevelData()).ToArray();
        var config = LevelConfig.Create(maxColumn, 0, new Vector2(12, 9), data);
        Assert.Equal(expected, config.MaxLevelRow);
        Assert.Equal(maxColumn, config.MaxLevelCol);
        Assert.Equal(levels, config.LevelCount);
    }

    [Fact]
    public void Shipped_content_has_both_assets_and_every_level_template()
    {
        using var host = new GameTestHost();
        var levels = GenericConfig<LevelConfig>.Instance!;
        Assert.True(levels.LevelCount >= 6);
        // Each entry must resolve to a template, since a wrong path in the list would otherwise
        // surface only when that level is opened.
        for (var i = 0; i < levels.LevelCount; i++)
        {
            Assert.NotNull(levels.GetLevel(i));
        }

        Assert.NotNull(GenericConfig<ConfigParams>.Instance);
        Assert.Empty(Tumbleforge.Platform.Assets.Resources.CheckAll());
    }
}
