/*
 * Waits frame by frame until the level manager has built its map, then compares that map with
 * LevelConfig and reports once.
 */
using System.Collections;
using Tumbleforge.Platform.Diagnostics;
using ZDCore.UnitTests;

namespace Tumbleforge.Gameplay.Checks;

/// <summary>Checks that run inside the running game, over frames.</summary>
public static class GameChecks
{
    public const string GROUP = "Game";

    [ZDUnitTest(UnitTestType.PLAY_MODE, GROUP, "The map builds every level of the level config with the start level owned", 0)]
    public static IEnumerator MapIsBuilt(ZDUnitTestCallback callback)
    {
        // A null Instance fails the pattern as well, so the loop also waits for the manager to
        // come up, and the code after it can use Instance directly.
        while (LevelManager.Instance is not { IsBuilding: false, Levels.Count: > 0 })
        {
            yield return null;
        }

        var config = LevelConfig.Instance!;
        var levels = LevelManager.Instance.Levels;
        var sound = levels.Count == config.LevelCount;
        if (!sound)
        {
            Log.Error($"The map has {levels.Count} level(s); the level config lists {config.LevelCount}.");
        }

        // No level with the start index gives null, which fails the pattern below just as an
        // unpurchased level does.
        var start = levels.FirstOrDefault(l => l.Index == config.StartLevelIndex);
        if (start is not { IsPurchased: true })
        {
            Log.Error($"The start level (index {config.StartLevelIndex}) is not owned.");
            sound = false;
        }

        callback.Report(sound);
    }
}
