using System.Diagnostics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Bench;

/// <summary>
/// A quick form of <see cref="FairFrameBenchmarks"/> without BenchmarkDotNet, for a figure in a
/// minute: one cycle of game frames and one cycle of raw replay timed with a stopwatch, plus the
/// bytes allocated by frames with and without a marble spawn. Run with
/// <c>dotnet run -c Release --project bench/Tumbleforge.Bench -- --frame-costs</c>.
/// </summary>
internal static class FrameCostReport
{
    /// <summary>Starts the case and runs game frames only, with nothing else in the process to sample.</summary>
    public static void RunFrames(FairScene scene, int frames)
    {
        using var fair = FairCase.Start(scene);
        var start = Stopwatch.GetTimestamp();
        fair.Run.Host.Step(frames);
        Console.WriteLine($"{scene}: {Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames:F0} µs per game frame over {frames} frames");
    }

    public static void Run()
    {
        foreach (var scene in new[] { FairScene.WholeMap, FairScene.Stress })
        {
            using var fair = FairCase.Start(scene);
            var frames = 2 * FairCase.CycleSeconds * 60;
            var host = fair.Run.Host;

            // Warm both paths, then time each over a whole cycle.
            for (var i = 0; i < 120; i++)
            {
                host.Step();
                fair.Raw.Step();
            }

            // A marble made in one frame joins physics at the next fixed step, so that frame counts
            // with the spawn; the others are the frames without one.
            var known = new HashSet<Marble>(EngineObject.FindObjectsOfType<Marble>());
            long quietBytes = 0, spawnBytes = 0, rawBytes = 0;
            int quietFrames = 0, allocatingQuietFrames = 0, spawned = 0;
            var afterSpawn = false;

            // Game and raw side take turns a simulated second at a time, so a busy machine slows both alike.
            var gameTicks = 0L;
            var rawTicks = 0L;
            for (var i = 0; i < frames; i++)
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                host.Step();
                gameTicks += Stopwatch.GetTimestamp() - start;
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                var now = EngineObject.FindObjectsOfType<Marble>();
                var fresh = 0;
                foreach (var marble in now)
                {
                    fresh += known.Add(marble) ? 1 : 0;
                }

                known.IntersectWith(now);
                if (fresh > 0 || afterSpawn)
                {
                    spawned += fresh;
                    spawnBytes += bytes;
                }
                else
                {
                    quietFrames++;
                    quietBytes += bytes;
                    allocatingQuietFrames += bytes > 0 ? 1 : 0;
                }

                afterSpawn = fresh > 0;
                if (i % 60 == 59)
                {
                    var rawAllocated = GC.GetAllocatedBytesForCurrentThread();
                    var rawStart = Stopwatch.GetTimestamp();
                    for (var k = 0; k < 60; k++)
                    {
                        fair.Raw.Step();
                    }

                    rawTicks += Stopwatch.GetTimestamp() - rawStart;
                    rawBytes += GC.GetAllocatedBytesForCurrentThread() - rawAllocated;
                }
            }

            var gameMicros = gameTicks * 1e6 / Stopwatch.Frequency / frames;
            var rawMicros = rawTicks * 1e6 / Stopwatch.Frequency / frames;
            Console.WriteLine($"{scene}: game frame {gameMicros:F0} µs, raw step {rawMicros:F0} µs, ratio {gameMicros / rawMicros:F2}");
            Console.WriteLine($"{scene}: {(quietBytes + spawnBytes) / (double)frames:F0} bytes per game frame, {rawBytes / (double)frames:F0} per raw step; "
                + $"{quietFrames} frames without a spawn: {quietBytes / (double)Math.Max(1, quietFrames):F1} bytes each on average, {allocatingQuietFrames} of them allocating; "
                + $"{spawnBytes / (double)Math.Max(1, spawned):F0} bytes per spawned marble ({spawned} marbles, counted with the frame after)");
        }
    }
}
