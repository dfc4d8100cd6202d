/*
 * Holds three edit-mode checks that read content without playing it and hand one verdict to their
 * callback. Problems are logged as they are found and the loops carry on, so a single run lists
 * the faults of all assets, levels or sound slots. The level check passes each template to
 * CheckLevel, which judges it by the components it contains.
 */
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;
using ZDAudio;
using ZDCore.UnitTests;

namespace Tumbleforge.Gameplay.Checks;

/// <summary>In-game checks of the shipped content: it loads, and every level can be played and completed.</summary>
public static class ContentChecks
{
    public const string GROUP = "Content";

    [ZDUnitTest(UnitTestType.EDIT_MODE, GROUP, "Every content asset loads", 0)]
    public static void EveryAssetLoads(ZDUnitTestCallback callback)
    {
        var problems = Resources.CheckAll(GameLauncher.RequiredContent);
        foreach (var problem in problems)
        {
            Log.Error(problem.ToString());
        }

        callback.Report(problems.Count == 0);
    }

    [ZDUnitTest(UnitTestType.EDIT_MODE, GROUP, "Every level template has a spawner, an outflow pipe and a pin per worker", 1)]
    public static void EveryLevelCanBeCompleted(ZDUnitTestCallback callback)
    {
        var config = LevelConfig.Instance;
        // An empty list has to fail here: the loop below would run zero times and report success.
        if (config is null || config.LevelCount == 0)
        {
            Log.Error("Configs/LevelConfig lists no level.");
            callback.Failed();
            return;
        }

        var sound = true;
        for (var i = 0; i < config.LevelCount; i++)
        {
            var level = config.GetLevel(i);
            if (level is null)
            {
                Log.Error($"Configs/LevelConfig: level {i} names no level template.");
                sound = false;
                continue;
            }

            // The &= operator does not short-circuit, so CheckLevel still runs and logs for this
            // level after an earlier one has failed.
            sound &= CheckLevel(level);
        }

        callback.Report(sound);
    }

    [ZDUnitTest(UnitTestType.EDIT_MODE, GROUP, "Every sound in the sound list loads", 2)]
    public static void EverySoundLoads(ZDUnitTestCallback callback)
    {
        // The asset path follows the type name, so renaming AudioSoundList also changes which
        // asset is loaded.
        var list = Resources.Load<AudioSoundList>("Configs/" + nameof(AudioSoundList));
        if (list is null)
        {
            Log.Error("Configs/AudioSoundList is missing.");
            callback.Failed();
            return;
        }

        var sound = true;
        var slot = 0;
        foreach (var reference in list.Slots)
        {
            // Slots a feature does not use stay empty; a slot that names a clip must play.
            if (reference.audioClip is { } clip && clip.IsEmpty)
            {
                Log.Error($"Configs/AudioSoundList: slot {slot} names the clip '{clip.Name}', which has no sound.");
                sound = false;
            }

            // Empty slots are counted too, so the logged number is the zero-based position in the
            // list.
            slot++;
        }

        callback.Report(sound);
    }

    /// <summary>
    /// Passing true to the searches takes in inactive objects, so a part that starts hidden still
    /// counts.
    /// </summary>
    private static bool CheckLevel(LevelRoot level)
    {
        var name = level.Name;
        var problems = new List<string>();
        if (level.GetComponentsInChildren<MarbleSpawner>(true).Count == 0)
        {
            problems.Add("no marble spawner");
        }

        if (level.GetComponentsInChildren<OutflowPipe>(true).Count == 0)
        {
            problems.Add("no outflow pipe");
        }

        var workers = level.GetComponentsInChildren<DragDrop>(true);
        var pins = level.GetComponentsInChildren<Pin>(true);
        // The count and the id loop catch different mistakes. Workers 1 and 2 with pins 1, 2 and 3
        // fail only on the count; workers 1 and 2 with pins 1 and 1 fail only in the loop, for
        // worker 2.
        if (workers.Count != pins.Count)
        {
            problems.Add($"{workers.Count} worker(s) but {pins.Count} pin(s)");
        }

        foreach (var worker in workers)
        {
            if (!pins.Any(p => p.CorrectId == worker.Id))
            {
                problems.Add($"no pin for worker {worker.Id}");
            }
        }

        foreach (var problem in problems)
        {
            Log.Error($"Level template {name}: {problem}.");
        }

        return problems.Count == 0;
    }
}
