using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Scene;
using ZDGameplay;

/// <summary>The grid of levels on the map with their prices.</summary>
[RequiredContent(CONFIG_LOCATION_OLD + "/" + nameof(LevelConfig))]
public sealed class LevelConfig : GenericConfig<LevelConfig>
{
    [SerializeField]
    private int m_maxColumn = 1;

    [SerializeField]
    private int m_startLevelIndex;

    [SerializeField]
    private Vector2 m_levelLocalScale = new(12f, 9f);

    [SerializeField]
    private LevelData[] m_levels = Array.Empty<LevelData>();

    public float LevelWidth => m_levelLocalScale.X;

    public float LevelHeight => m_levelLocalScale.Y;

    /// <summary>Despite the name, the number of rows of the grid.</summary>
    public int MaxLevelCol => m_maxColumn;

    /// <summary>Despite the name, the number of levels per row: the level count over the row count, rounded up.</summary>
    public int MaxLevelRow => (int)MathF.Ceiling(LevelCount / (float)m_maxColumn);

    public int StartLevelIndex => m_startLevelIndex;

    public int LevelCount => m_levels.Length;

    public LevelRoot? GetLevel(int index) => m_levels[index].Level;

    public long GetCost(int lvl) => m_levels[lvl].Cost;

    /// <summary>Builds a configuration in code, for tools and tests.</summary>
    public static LevelConfig Create(int maxColumn, int startLevelIndex, Vector2 levelLocalScale, params LevelData[] levels) =>
        new() { m_maxColumn = maxColumn, m_startLevelIndex = startLevelIndex, m_levelLocalScale = levelLocalScale, m_levels = levels };

    [Serializable]
    public sealed class LevelData
    {
        [SerializeField]
        private LevelRoot? m_levelRoot;

        [SerializeField]
        private long m_cost;

        public LevelData()
        {
        }

        public LevelData(LevelRoot levelRoot, long cost)
        {
            m_levelRoot = levelRoot;
            m_cost = cost;
        }

        public LevelRoot? Level => m_levelRoot;

        public long Cost => m_cost;
    }
}
