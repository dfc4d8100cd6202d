using System.Collections;
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Timing;
using ZDCore.Utils;
using ZDGameplay;

/// <summary>Builds the level map from <see cref="LevelConfig"/>, one level per frame.</summary>
public sealed class LevelManager : MonoSingleton<LevelManager>
{
    private LevelConfig? m_levelConfig;
    private readonly List<LevelRoot> m_levels = new();
    private RoutineHandle m_buildRoutine;

    /// <summary>The level selected last; absent until one is selected. May point at a destroyed level after a rebuild.</summary>
    public LevelRoot? CurrentLevel;

    /// <summary>The last real level index shown, which a request for "the level shown last" (-1, -1) stands for.</summary>
    public Vector2Int LastShownLevelIndex { get; internal set; } = Vector2Int.Zero;

    public IReadOnlyList<LevelRoot> Levels => m_levels;

    public LevelConfig? Config => m_levelConfig;

    /// <summary>True while the map build routine has not finished.</summary>
    public bool IsBuilding { get; private set; }

    /// <summary>The grid index that <paramref name="index"/> stands for: (-1, -1) means the level shown last.</summary>
    public Vector2Int Resolve(Vector2Int index) => index.X == -1 || index.Y == -1 ? LastShownLevelIndex : index;

    /// <summary>The level on the map in grid cell <paramref name="index"/> ((-1, -1): the one shown last), if there is one.</summary>
    public LevelRoot? LevelAt(Vector2Int index)
    {
        var cell = Resolve(index);
        foreach (var level in m_levels)
        {
            if (IsAlive(level) && level.LvlIndex == cell)
            {
                return level;
            }
        }

        return null;
    }

    /// <summary>
    /// Whether the player may fly into the level that <paramref name="index"/> stands for: it is on the
    /// map and owned. Gestures and start-up requests ask this; a level for sale is entered only by buying it.
    /// </summary>
    public bool IsOwnedLevel(Vector2Int index) => LevelAt(index) is { IsPurchased: true };

    public override void Init() => m_levelConfig = GenericConfig<LevelConfig>.Instance;

    public int ReturnCurrentlevel() => ZDCore.Orvel.GameCore.ProgressManagerAccess.GetCurrentLevel();

    public bool IsLastStage() => true;

    /// <summary>The number of stages of the progress service's current level in the level order.</summary>
    public int CurrentLevelSize() => LevelOrderManager.Instance!.GetStageCount(ReturnCurrentlevel());

    public void UnloadLastStage(Action? callback)
    {
    }

    /// <summary>
    /// Destroys the map and builds it again. A build still running is stopped first (its callback is
    /// dropped), so two rebuilds in a row leave one map, never two levels in one cell.
    /// </summary>
    public void LoadCurrentLevel(Action? callback)
    {
        StopCoroutine(m_buildRoutine);
        m_buildRoutine = default;
        foreach (var level in m_levels)
        {
            if (IsAlive(level))
            {
                Destroy(level.GameObject);
            }
        }

        m_levels.Clear();
        // Building from here on, so nothing waiting for the map takes the empty one for finished.
        IsBuilding = true;
        GameplayEvents.SendShowMap();
        m_buildRoutine = StartCoroutine(SpawnAllLevel(callback));
    }

    public IEnumerator SpawnAllLevel(Action? callback)
    {
        IsBuilding = true;
        var config = m_levelConfig!;
        var count = config.LevelCount;
        var columns = config.MaxLevelCol;
        var perRow = config.MaxLevelRow;
        var x = 0;
        var y = 0;
        for (var i = 0; i < count; i++)
        {
            var template = config.GetLevel(i);
            if (template is null)
            {
                Tumbleforge.Platform.Diagnostics.Log.Error($"LevelConfig: level {i} has no template (m_levels[{i}].m_levelRoot).");
            }
            else
            {
                var position = new Vector3(config.LevelWidth * x, -(config.LevelHeight * y), 0f);
                var level = Instantiate(template, position, Quaternion.Identity);
                level.Initialize(i, x, y, config.GetCost(i));
                m_levels.Add(level);
                if (i == config.StartLevelIndex)
                {
                    level.Purchase();
                }
            }

            x++;
            if (x >= perRow)
            {
                x %= perRow;
                y = (y + 1) % columns;
            }

            yield return WaitForEndOfFrame.Instance;
        }

        var zoomIn = GenericConfig<ConfigParams>.Instance?.CameraParam.ZoomInDuration ?? 0f;
        yield return new WaitForSeconds(zoomIn);
        yield return WaitForEndOfFrame.Instance;
        IsBuilding = false;
        callback?.Invoke();
    }
}
