using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Support;
using Xunit.Abstractions;

namespace Tumbleforge.Tests.Machines;

/// <summary>
/// Each shipped level with machines, bought and shown in the real game for a simulated minute: it
/// earns exactly the money value for every marble that reaches the end of an outflow pipe, keeps
/// earning, and does not pile marbles up.
/// </summary>
public sealed class ShippedLevelEarningsTests(ITestOutputHelper output)
{
    private const int Seconds = 60;
    private const int MaxLiveMarbles = 20;

    [Theory]
    [MemberData(nameof(ShippedLevels.Data), MemberType = typeof(ShippedLevels))]
    public void A_shown_level_earns_the_money_value_for_every_marble_that_reaches_an_outflow_end(string levelName)
    {
        using var host = new GameTestHost();
        GameLauncher.Launch(host.Runtime);
        Assert.True(host.Host.RunUntil(() => LevelManager.Instance is { IsBuilding: false, Levels.Count: > 0 }, 600));
        var level = LevelManager.Instance!.Levels.Single(l => l.Name.StartsWith(levelName, StringComparison.Ordinal));
        level.Purchase();

        // The start level, hidden behind this one, would go on earning; only the shown level's outflow is counted here.
        EngineObject.FindObjectOfType<HiddenLevelIncome>()!.Enabled = false;
        var bank = ZDCore.Utils.MonoSingleton<BaseBank>.Instance!;
        var moneyValue = MachineStage.Config.MoneyValue;
        var payments = new List<long>();
        BaseBank.MoneyValueChanged += (_, _, diff) => payments.Add(diff);
        var start = bank.Money();

        GameplayEvents.SendShowLevel(level.LvlIndex);
        var flowing = new HashSet<Marble>();
        var seen = new HashSet<Marble>();
        var reachedEnd = 0;
        var earnedAtThird = new long[2];
        var mostAlive = 0;
        for (var frame = 0; frame < Seconds * 60; frame++)
        {
            host.Step();
            var alive = EngineObject.FindObjectsOfType<Marble>();
            seen.UnionWith(alive);
            mostAlive = Math.Max(mostAlive, alive.Count);

            // A marble that was flowing in an outflow pipe and is now gone reached its end (these pipes destroy).
            reachedEnd += flowing.RemoveWhere(m => !m);
            foreach (var marble in alive)
            {
                if (marble.IsBusy && marble.CurrentMachine is OutflowPipe)
                {
                    flowing.Add(marble);
                }
            }

            for (var third = 1; third <= 2; third++)
            {
                if (frame == (Seconds * 60 * third / 3) - 1)
                {
                    earnedAtThird[third - 1] = bank.Money() - start;
                }
            }
        }

        var earned = bank.Money() - start;
        output.WriteLine($"{levelName}: earned {earned} in {Seconds} s from {reachedEnd} marbles; {seen.Count} spawned, at most {mostAlive} alive at once.");

        Assert.DoesNotContain(host.Logged, e => e.Type is LogType.Exception or LogType.Error);
        Assert.True(reachedEnd > 0, $"{levelName} earned nothing: no marble reached the end of an outflow pipe.");
        Assert.Equal(moneyValue * (long)reachedEnd, earned);
        Assert.All(payments, p => Assert.Equal(moneyValue, p));
        Assert.Equal(reachedEnd, payments.Count);
        Assert.InRange(mostAlive, 1, MaxLiveMarbles);

        // Steady: once the first marbles are through (the longest run takes about ten seconds), the
        // last third of the minute earns about as much as the middle one.
        var middle = earnedAtThird[1] - earnedAtThird[0];
        Assert.InRange(earned - earnedAtThird[1], middle * 0.8, middle * 1.25 + moneyValue);
    }
}
