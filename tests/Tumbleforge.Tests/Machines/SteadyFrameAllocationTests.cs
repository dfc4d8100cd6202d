using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Economy;
using Xunit.Abstractions;
using ZDCore;

namespace Tumbleforge.Tests.Machines;

/// <summary>
/// The shipped map with every level owned, run through the real loop: once warm, a frame in which
/// marbles roll, are carried, blown, sucked in, caught and thrown and the coin counter counts
/// allocates nothing on the game thread. Left out, and counted apart: frames that make a marble (and
/// the two after, as a new marble joins physics at the next fixed step), frames in which physics
/// begins new contacts (the physics library allocates for each), and frames in which a marble pays
/// (the bank's balance is saved as text, a new string each time).
/// </summary>
public sealed class SteadyFrameAllocationTests(ITestOutputHelper output)
{
    private const int MeasuredFrames = 1800;
    private const int FramesJoiningAfterSpawn = 2;

    [Fact]
    public void Frames_without_a_spawn_a_new_contact_or_a_payment_allocate_nothing_on_the_whole_map()
    {
        using var game = new EconomyGame();
        game.WaitForMap();
        foreach (var level in LevelManager.Instance!.Levels)
        {
            level.Purchase();
        }

        GameplayEvents.SendShowMap();
        // Below $10,000 every step of the coin count is a new text; a player this rich sees the short
        // form, which changes every few hundred coins.
        game.Bank.OverrideMoney(1_000_000, null);
        // The away stamp is a saved value like the balance, moved every few seconds of wall-clock time:
        // on a busy machine one such write would land in a measured frame. The clock stands still here.
        UpgradeManager.Instance!.Clock = new StoppedClock(DateTimeOffset.UtcNow);
        // The autosave writes a file, which allocates: it waits until the measurement is over.
        Orvel.Core.SaveData!.CoalescedSaveSeconds = 3600;
        // Two whole 30-second cycles of the machines, so every list and pool has grown to its steady size.
        game.Host.RunFor(60f);

        var spawners = EngineObject.FindObjectsOfType<MarbleSpawner>().ToArray();
        var physics = PhysicsWorld.Current;
        var host = game.Host.Host;
        var payments = 0;
        BaseBank.MoneyValueChanged += (_, _, _) => payments++;
        // One measuring window; a second one only when the first caught bytes, so a one-off from outside
        // the machines (a late completion of work a previous test left behind) is told apart from a cost
        // of the steady game, which shows in every window.
        (int Quiet, long QuietBytes) Measure()
        {
            // The frame before the first measured one may have made a marble: the first frames count as after a spawn.
            int quiet = 0, spawnFrames = 0, contactFrames = 0, paymentFrames = 0, sinceSpawn = 0;
            long quietBytes = 0, spawnBytes = 0, contactBytes = 0, paymentBytes = 0;
            var allocating = new List<(int Frame, long Bytes)>();
            for (var i = 0; i < MeasuredFrames; i++)
            {
                var spawnedBefore = Spawned(spawners);
                var contactsBefore = physics.ContactsBegun;
                var paymentsBefore = payments;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                sinceSpawn = Spawned(spawners) != spawnedBefore ? 0 : sinceSpawn + 1;
                if (sinceSpawn <= FramesJoiningAfterSpawn)
                {
                    spawnFrames++;
                    spawnBytes += bytes;
                }
                else if (physics.ContactsBegun != contactsBefore)
                {
                    contactFrames++;
                    contactBytes += bytes;
                }
                else if (payments != paymentsBefore)
                {
                    paymentFrames++;
                    paymentBytes += bytes;
                }
                else
                {
                    quiet++;
                    quietBytes += bytes;
                    if (bytes > 0)
                    {
                        allocating.Add((i, bytes));
                    }
                }
            }

            output.WriteLine($"{quiet} quiet frames: {quietBytes} bytes; allocating: {string.Join(", ", allocating.Take(20).Select(a => $"frame {a.Frame}: {a.Bytes}"))}");
            output.WriteLine($"{spawnFrames} frames with or just after a spawn: {spawnBytes} bytes");
            output.WriteLine($"{contactFrames} other frames with new contacts: {contactBytes} bytes");
            output.WriteLine($"{paymentFrames} other frames with a payment: {paymentBytes} bytes");

            return (quiet, quietBytes);
        }

        var (quietFrames, bytesInQuiet) = Measure();
        if (bytesInQuiet != 0)
        {
            output.WriteLine("Measuring a second window.");
            (quietFrames, bytesInQuiet) = Measure();
        }

        Assert.True(quietFrames > MeasuredFrames / 2, $"only {quietFrames} of {MeasuredFrames} frames without a spawn, a new contact or a payment");
        Assert.Equal(0, bytesInQuiet);
    }

    private static int Spawned(MarbleSpawner[] spawners)
    {
        var total = 0;
        foreach (var spawner in spawners)
        {
            total += spawner.SpawnedCount;
        }

        return total;
    }

    private sealed class StoppedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
