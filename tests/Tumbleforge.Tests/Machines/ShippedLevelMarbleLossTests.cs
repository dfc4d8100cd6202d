using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using Tumbleforge.Tests.Support;
using Xunit.Abstractions;

namespace Tumbleforge.Tests.Machines;

/// <summary>
/// Every shipped level, started at many different moments of its wheels' turns and spawn cycles,
/// bought on the map or already owned by a returning player: every marble its spawners make ends
/// in an outflow pipe and is paid for; none falls to the drain or anywhere else.
/// </summary>
public sealed class ShippedLevelMarbleLossTests(ITestOutputHelper output)
{
    // Six wheel cycles and five spawn cycles fit in this time, so every meeting of the two is seen.
    private const int Seconds = 36;
    // Far longer than the slowest level takes from spawner to outflow: a marble this old is stuck.
    private const float LongestRun = 20f;
    // Purchase frames are spread over one wheel cycle (wait and turn, two seconds), a twelfth of a second apart.
    private const int PurchaseFrames = 24;
    private const int PurchaseFrameStep = 5;
    private static readonly int[] s_returningShowFrames = [0, 45, 90];

    public static TheoryData<string, string, int> Starts()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var level in ShippedLevels.Names)
        {
            for (var i = 0; i < PurchaseFrames; i++)
            {
                data.Add(level, "bought", i * PurchaseFrameStep);
            }

            foreach (var frame in s_returningShowFrames)
            {
                data.Add(level, "owned", frame);
            }
        }

        return data;
    }

    /// <param name="start">"bought": tapped and paid for on the map <paramref name="frame"/> frames after
    /// the map is built; "owned": bought in an earlier run, tapped on the map after that many frames.</param>
    [Theory]
    [MemberData(nameof(Starts))]
    public void Every_spawned_marble_reaches_an_outflow_pipe(string levelName, string start, int frame)
    {
        // Read before this run's host exists: finding the keys runs a game of its own.
        var ownedKey = start == "owned" ? PrefKeys.Value[levelName] : null;
        using var host = new GameTestHost();
        if (ownedKey is not null)
        {
            PlayerPrefs.SetInt(ownedKey, 1);
        }

        var level = LaunchAndFind(host, levelName);
        Assert.True(start != "owned" || level.IsPurchased);
        var bank = ZDCore.Utils.MonoSingleton<BaseBank>.Instance!;
        host.Step(frame);
        if (!level.IsPurchased)
        {
            bank.OverrideMoney(level.Cost, null);
        }

        // Hidden owned levels go on earning; only this level's outflow payments are counted here.
        EngineObject.FindObjectOfType<HiddenLevelIncome>()!.Enabled = false;
        var payments = new List<long>();
        BaseBank.MoneyValueChanged += (_, _, diff) =>
        {
            if (diff > 0)
            {
                payments.Add(diff);
            }
        };
        level.OnSelected();
        Assert.True(level.IsPurchased);

        var ledger = new MarbleLedger(level.Transform);
        for (var f = 0; f < Seconds * 60; f++)
        {
            host.Step();
            ledger.Observe();
        }

        output.WriteLine($"{levelName} {start} at frame {frame}: {ledger.Spawned} spawned, {ledger.Paid} paid, {ledger.Lost.Count} lost, " +
                         $"{ledger.InFlight} in flight, oldest {ledger.OldestAge / 60f:0.0} s.");
        Assert.DoesNotContain(host.Logged, e => e.Type is LogType.Exception or LogType.Error);
        Assert.True(ledger.Spawned > Seconds / 2, $"{levelName} spawned only {ledger.Spawned} marbles.");
        Assert.True(ledger.Lost.Count == 0,
            $"{levelName} {start} at frame {frame} lost {ledger.Lost.Count} of {ledger.Spawned} marbles: {string.Join("; ", ledger.Lost)}");
        Assert.Equal(ledger.Spawned - ledger.InFlight, ledger.Paid);
        Assert.Equal(ledger.Paid, payments.Count);
        Assert.All(payments, p => Assert.Equal(MachineStage.Config.MoneyValue, p));
        Assert.InRange(ledger.OldestAge / 60f, 0f, LongestRun);
    }

    private static LevelRoot LaunchAndFind(GameTestHost host, string levelName)
    {
        GameLauncher.Launch(host.Runtime);
        Assert.True(host.Host.RunUntil(() => LevelManager.Instance is { IsBuilding: false, Levels.Count: > 0 }, 600));
        return LevelManager.Instance!.Levels.Single(l => l.Name.StartsWith(levelName, StringComparison.Ordinal));
    }

    // The settings key under which each level's purchase is saved, read from one built map.
    private static readonly Lazy<Dictionary<string, string>> PrefKeys = new(() =>
    {
        using var host = new GameTestHost();
        GameLauncher.Launch(host.Runtime);
        Assert.True(host.Host.RunUntil(() => LevelManager.Instance is { IsBuilding: false, Levels.Count: > 0 }, 600));
        return ShippedLevels.Names.ToDictionary(n => n, n => LevelManager.Instance!.Levels.Single(l => l.Name.StartsWith(n, StringComparison.Ordinal)).PrefKey);
    });
}
