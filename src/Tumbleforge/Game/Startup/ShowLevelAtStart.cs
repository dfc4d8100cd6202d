using System.Collections;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Gameplay;

/// <summary>Shows one level as soon as the map is built, for captures and checks (--show-level).</summary>
public sealed class ShowLevelAtStart : Behaviour
{
    public Vector2Int Level { get; set; }

    protected override void Start() => StartCoroutine(ShowWhenBuilt());

    private IEnumerator ShowWhenBuilt()
    {
        yield return null;
        while (LevelManager.Instance is { IsBuilding: true })
        {
            yield return null;
        }

        var level = LevelManager.Instance?.Levels.FirstOrDefault(l => l && l.LvlIndex == Level);
        if (level is null)
        {
            Log.Error($"--show-level: there is no level at {Level.X},{Level.Y}.");
        }
        else
        {
            GameplayEvents.SendShowLevel(Level);
            LevelManager.Instance!.CurrentLevel = level;
        }

        Destroy(GameObject);
    }
}
