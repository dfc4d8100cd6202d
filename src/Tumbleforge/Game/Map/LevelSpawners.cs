using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Gameplay;

/// <summary>
/// Starts the marble spawners of a level when the level is shown, wired to the level's
/// "level activated" event in content, and when the level first appears on the map. Only an owned level spawns, so a level still for sale never
/// earns money on the map.
/// </summary>
public sealed class LevelSpawners : Behaviour
{
    [SerializeField]
    private LevelRoot? m_level;

    [SerializeField]
    private MarbleSpawner[] m_spawners = Array.Empty<MarbleSpawner>();

    public IReadOnlyList<MarbleSpawner> Spawners => m_spawners;

    // The first map build sends its map request before the levels exist, so an owned level starts
    // its machines on its own first update as well.
    protected override void Start() => StartSpawning();

    public void StartSpawning()
    {
        var level = m_level ?? GetComponent<LevelRoot>();
        if (level is null || !level.IsPurchased)
        {
            return;
        }

        foreach (var spawner in m_spawners)
        {
            if (spawner)
            {
                spawner.StartSpawnMarbles();
            }
        }
    }
}
