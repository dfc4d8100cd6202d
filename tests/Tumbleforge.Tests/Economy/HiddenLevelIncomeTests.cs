/*
 * Runs the whole game through EconomyGame and checks what hidden levels add to the bank. A test
 * waits for the map, buys levels through LevelManager, sends a show event and steps the host so
 * the change takes effect before anything is read. Income is then judged in one of two ways: as
 * the change in the bank balance over a minute, which takes in running and hidden levels alike, or
 * from the rate, total and payment count of the HiddenLevelIncome object found in the scene.
 */
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using Xunit.Abstractions;

namespace Tumbleforge.Tests.Economy;

/// <summary>
/// The shipped map with every level owned: showing one level hides the others, and they go on
/// earning at the rate they were measured at (or estimated at, never seen running), at the current
/// upgrades, paid into the bank once a second.
/// </summary>
public sealed class HiddenLevelIncomeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Turns seconds into frames for Host.Step and sets the step for the hand-driven Advance calls,
    /// so 60 frames must amount to one second of game time.
    /// </summary>
    private const int FramesPerSecond = 60;
    /// <summary>
    /// A share of the baseline, not an amount: with 1,000 earned on the map, 960 to 1,040 passes.
    /// </summary>
    private const double Tolerance = 0.04;

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    public void With_one_level_shown_the_map_earns_within_a_few_percent_of_its_total(int shownIndex)
    {
        using var game = new EconomyGame();
        var levels = OwnAllLevelsOnTheMap(game);
        // Half a minute lets the machines fill first; otherwise the baseline would include the
        // time when no marble has yet reached an outflow.
        game.Host.RunFor(30f);
        var onTheMap = MoneyOver(game, 60);

        // The baseline has to be complete before this event, because from here on only one level
        // runs and the others are paid by rate.
        GameplayEvents.SendShowLevel(levels[shownIndex].LvlIndex);
        var withOneShown = MoneyOver(game, 60);

        output.WriteLine($"map shown: {onTheMap} a minute; level {shownIndex} shown: {withOneShown} a minute");
        var spawnTime = game.Config.MarbleParam.SpawnTime;
        // The rate is asked for at the current spawn time, so a failing run shows which level's
        // measurement is off.
        output.WriteLine("measured marbles a second: " + string.Join(", ", levels.Select(l => $"{l.Name} {l.IncomeMeter.MarblesPerSecond(spawnTime):0.000}")));
        Assert.All(levels.Where((_, i) => i != shownIndex), l => Assert.True(l.IsHidden));
        Assert.InRange(withOneShown, onTheMap * (1 - Tolerance), onTheMap * (1 + Tolerance));
        Assert.DoesNotContain(game.Host.Logged, e => e.Type is LogType.Exception or LogType.Error);
    }

    /// <summary>
    /// Passing true takes in inactive objects too, so the count does not depend on whether the
    /// level is on screen.
    /// </summary>
    private static int SpawnersOf(LevelRoot level) =>
        level.GetComponentsInChildren<LevelSpawners>(true).Sum(s => s.Spawners.Count);

    [Fact]
    public void Back_on_the_map_the_refilling_levels_earn_at_their_rate_until_their_first_marble_pays()
    {
        using var game = new EconomyGame();
        var levels = OwnAllLevelsOnTheMap(game);
        game.Host.RunFor(30f);
        var before = MoneyOver(game, 60);
        GameplayEvents.SendShowLevel(levels[1].LvlIndex);
        game.Host.RunFor(20f);

        // No time passes between this event and the count, so the minute includes the stretch in
        // which the levels refill. Without pay at the rate during that stretch the total would
        // fall short.
        GameplayEvents.SendShowMap();
        var afterwards = MoneyOver(game, 60);

        output.WriteLine($"map shown: {before} a minute before a level was shown, {afterwards} the minute after");
        Assert.All(levels, l => Assert.False(l.IsHidden));
        // A minute is enough for a marble to pay in each level, which ends the pay at the rate; if
        // it went on, the level would earn twice.
        Assert.All(levels, l => Assert.False(l.IncomeMeter.EarnsAtItsRate));
        Assert.InRange(afterwards, before * (1 - Tolerance), before * (1 + Tolerance));
    }

    [Fact]
    public void Levels_never_seen_running_earn_what_their_spawners_and_outflows_give_once_a_second()
    {
        using var game = new EconomyGame();
        game.WaitForMap();
        var levels = LevelManager.Instance!.Levels;
        foreach (var level in levels)
        {
            level.Purchase();
        }

        // Straight into the start level: the others are owned but were never on screen running.
        GameplayEvents.SendShowLevel(levels[0].LvlIndex);
        // One frame lets the levels become hidden and the rate be worked out before it is read.
        game.Host.Step();
        var income = EngineObject.FindObjectOfType<HiddenLevelIncome>()!;

        // Every hidden level pays for each of its spawners one marble every spawn time, at the money value.
        var spawners = levels.Skip(1).Sum(SpawnersOf);
        // Checks the helper against a direct count of the spawner components, since the expected
        // rate below rests on it.
        Assert.Equal(levels.Skip(1).Sum(l => l.GetComponentsInChildren<MarbleSpawner>(true).Count), spawners);
        // With no spawners the expected rate would be zero and the comparison would prove nothing.
        Assert.True(spawners >= levels.Count - 1, $"{spawners} spawners in {levels.Count - 1} hidden levels");
        // For example, 10 spawners at a money value of 3 and a spawn time of 1.5 s give 10 * 3 /
        // 1.5 = 20 a second. The cast makes the division run in double, as the nine decimals
        // compared below need.
        var rate = spawners * game.Config.MoneyValue / (double)game.Config.MarbleParam.SpawnTime;
        Assert.Equal(rate, income.MoneyPerSecond, 9);

        // Taken from the income object and not from the bank, whose balance also grows with the
        // marbles of the level on screen.
        var paidBefore = income.TotalPaid;
        var paymentsBefore = income.Payments;
        var counter = game.Coins;
        var shown = counter.Value;
        var risingSeconds = 0;
        // Stepping one second at a time shows that the counter rises in every second, which a
        // single 60-second step could not tell from one late lump sum.
        for (var second = 0; second < 60; second++)
        {
            game.Host.Step(FramesPerSecond);
            risingSeconds += counter.Value > shown ? 1 : 0;
            shown = counter.Value;
        }

        var paid = income.TotalPaid - paidBefore;
        // Paid in whole money: up to one unit owed from before the minute can come with it.
        Assert.InRange(paid, (rate * 60) - rate, (rate * 60) + 1);
        // One payment a second, however much money each one carries.
        Assert.Equal(60, income.Payments - paymentsBefore);
        Assert.Equal(60, risingSeconds);
        Assert.Equal(game.Bank.Money(null), counter.Value);
    }

    [Fact]
    public void A_completed_level_earns_its_completion_multiplier_while_hidden()
    {
        using var game = new EconomyGame();
        game.WaitForMap();
        var levels = LevelManager.Instance!.Levels;
        foreach (var level in levels)
        {
            level.Purchase();
        }

        // Level02 is completed; the start level is shown, so every other level is hidden.
        levels[1].LevelCompleted();
        GameplayEvents.SendShowLevel(levels[0].LvlIndex);
        game.Host.Step();
        var income = EngineObject.FindObjectOfType<HiddenLevelIncome>()!;

        var perSpawner = game.Config.MoneyValue / (double)game.Config.MarbleParam.SpawnTime;
        var multiplier = game.Config.CompletionIncomeMultiplier;
        // Skips the shown level and the completed one, which is added separately with its
        // multiplier. With 6 spawners here, 2 in the completed level and a multiplier of 2, the
        // sum is 6 + 4 = 10 spawners' worth.
        var others = levels.Skip(2).Sum(SpawnersOf);
        Assert.Equal((others + (multiplier * SpawnersOf(levels[1]))) * perSpawner, income.MoneyPerSecond, 6);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Upgrades_bought_while_levels_are_hidden_raise_their_rate_at_once(bool seenRunning)
    {
        using var game = new EconomyGame();
        var levels = OwnAllLevelsOnTheMap(game);
        // Without this run the levels are hidden before a frame has passed on the map, so their
        // rate is an estimate; with it, the rate is a measurement. Both must follow upgrades.
        if (seenRunning)
        {
            game.Host.RunFor(40f);
            Assert.All(levels, l => Assert.True(l.IncomeMeter.HasMeasurement));
        }

        GameplayEvents.SendShowLevel(levels[0].LvlIndex);
        game.Host.Step();
        var income = EngineObject.FindObjectOfType<HiddenLevelIncome>()!;
        var atFirst = income.MoneyPerSecond;
        // Value and spawn time are kept now because the config gives the upgraded figures
        // afterwards.
        var moneyValue = game.Config.MoneyValue;
        var spawnTime = game.Config.MarbleParam.SpawnTime;
        Assert.True(atFirst > 0);

        game.Model.Upgrade(GameUpgrades.INCOME, false, null);
        game.Host.Step();
        var raisedValue = game.Config.MoneyValue;
        Assert.True(raisedValue > moneyValue);
        // The rate grows with the money value: 100 a second at a value of 2 becomes 150 at 3.
        Assert.Equal(atFirst * raisedValue / moneyValue, income.MoneyPerSecond, 6);

        game.Model.Upgrade(GameUpgrades.SPAWN_RATE, false, null);
        game.Host.Step();
        var shorterTime = game.Config.MarbleParam.SpawnTime;
        Assert.True(shorterTime < spawnTime);
        // The second upgrade multiplies on top of the first: 150 a second at a spawn time of 1.2 s
        // becomes 180 at 1 s.
        Assert.Equal(atFirst * raisedValue / moneyValue * spawnTime / shorterTime, income.MoneyPerSecond, 6);
    }

    [Fact]
    public void Levels_not_owned_earn_nothing_while_hidden()
    {
        using var game = new EconomyGame();
        game.WaitForMap();
        var levels = LevelManager.Instance!.Levels;
        GameplayEvents.SendShowLevel(levels[0].LvlIndex);
        game.Host.Step();

        // A level that is not owned reports Idle and not Hidden, which keeps it out of the hidden
        // income.
        Assert.All(levels.Skip(1), l => Assert.Equal(LevelActivity.Idle, l.IncomeMeter.Activity));
        Assert.Equal(0, EngineObject.FindObjectOfType<HiddenLevelIncome>()!.MoneyPerSecond);
    }

    [Fact]
    public void Keeping_hidden_levels_earning_allocates_nothing_between_two_payments()
    {
        using var game = new EconomyGame();
        var levels = OwnAllLevelsOnTheMap(game);
        game.Host.RunFor(20f);
        GameplayEvents.SendShowLevel(levels[1].LvlIndex);
        game.Host.RunFor(1f);
        var income = EngineObject.FindObjectOfType<HiddenLevelIncome>()!;
        var payments = income.Payments;
        // Lines the test up with the moment just after a payment, waiting 120 frames at most, or
        // two seconds.
        Assert.True(game.Host.Host.RunUntil(() => income.Payments > payments, 120));

        // Driven frame by frame by hand from just after a payment, so nothing else runs meanwhile.
        income.Enabled = false;
        payments = income.Payments;
        // The count is per thread, so tests running on other threads do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // 50 frames are about 0.83 s, short of the next payment, so only the work between payments
        // is counted.
        for (var frame = 0; frame < 50; frame++)
        {
            income.Advance(1f / FramesPerSecond);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(payments, income.Payments);
        // A zero rate would leave nothing to accumulate and make the allocation check empty.
        Assert.True(income.MoneyPerSecond > 0);

        // 20 more frames bring the total to 70, about 1.17 s, which crosses exactly one payment.
        for (var frame = 0; frame < 20; frame++)
        {
            income.Advance(1f / FramesPerSecond);
        }

        Assert.Equal(payments + 1, income.Payments);
    }

    /// <summary>
    /// Returns without stepping a frame after the map event, so the caller decides how long the
    /// levels run before one is shown.
    /// </summary>
    private static IReadOnlyList<LevelRoot> OwnAllLevelsOnTheMap(EconomyGame game)
    {
        game.WaitForMap();
        var levels = LevelManager.Instance!.Levels;
        foreach (var level in levels)
        {
            level.Purchase();
        }

        // Back to the map so every level, now owned, starts its spawners.
        GameplayEvents.SendShowMap();
        return levels;
    }

    /// <summary>
    /// Steps the game itself, so each call moves time on and two calls cover consecutive spans.
    /// </summary>
    private static long MoneyOver(EconomyGame game, int seconds)
    {
        var start = game.Bank.Money(null);
        game.Host.Step(seconds * FramesPerSecond);
        return game.Bank.Money(null) - start;
    }
}
