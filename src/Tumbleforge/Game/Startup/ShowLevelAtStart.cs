using System.Collections;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Gameplay;

/// <summary>Shows one level as soon as the map is built, for captures and checks (--show-level).</summary>
public sealed class ShowLevelAtStart : Behaviour
{
    public Vector2Int Level { get; set; }

    /// <summary>Developer mode: a level the player does not own may be shown too.</summary>
    public bool Developer { get; set; }

    protected override void Start() => StartCoroutine(ShowWhenBuilt());

    private IEnumerator ShowWhenBuilt()
    {
        yield return null;
        while (LevelManager.Instance is { IsBuilding: true })
        {
            yield return null;
        }

        var manager = LevelManager.Instance;
        var level = manager?.LevelAt(Level);
        if (level is null)
        {
            Log.Error($"--show-level {Level.X},{Level.Y}: there is no level there.");
        }
        else if (!level.IsPurchased && !Developer)
        {
            // The map stays up: a level for sale is entered by buying it, or in developer mode.
            Log.Error($"--show-level {Level.X},{Level.Y}: that level is not owned; buy it first or add --dev.");
        }
        else
        {
            GameplayEvents.SendShowLevel(Level);
            manager!.CurrentLevel = level;
        }

        Destroy(GameObject);
    }
}
