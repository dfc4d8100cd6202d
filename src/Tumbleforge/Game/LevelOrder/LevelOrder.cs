/*
 * Turns a level and stage number into the scene names, id and level data behind them.
 * LevelOrderManager is the entry point: Init finds the LevelDataLocal on its own object and gives
 * it the order in force, and later queries pass through to it as an ILevelData. LevelDataLocal
 * picks its simple or multi scene list by that order and hands the list its looped-level buffer
 * with the lookup. Manager and source each hold a copy of the order, so change it through the
 * manager's SetOrder to keep them equal.
 */
using Tumbleforge.Platform.Scene;
using ZDCore.Utils;
using ZDGameplay;

/// <summary>A source of the level order: which scenes make each level and stage.</summary>
public interface ILevelData
{
    string[] GetScenesInternal(int level, int stage);

    int LoopedLevelBuffer();

    int GetLevelSizeInternal(int level);

    string? GetUniqueIdInternal(int level, int stage);

    void SetOrder(LevelOrderManager.OrderType order);

    GameRequests.Level? GetSeverLevelData(int level, int stage);

    int GetLevelCount();

    void ApplyDataFilter(FilterByClientId? filterFunc);

    void ApplyStageFilter(FilterByClientId? filterFunc);

    void SubscribeLevelsUpdated(Action listener);

    void UnsubscribeLevelsUpdated(Action listener);

    T? GetLevelCustomData<T>(int level)
        where T : class;
}

/// <summary>The level order from the two scene lists in content.</summary>
public sealed class LevelDataLocal : Behaviour, ILevelData
{
    [SerializeField]
    private int m_loopedLevelBuffer;

    [SerializeField]
    private SimpleSceneListData? m_simpleList;

    [SerializeField]
    private MultiSceneListData? m_multiList;

    [SerializeField]
    private int m_randomSeedFudge;

    [SerializeField]
    private LevelOrderManager.OrderType m_order;

    private Action? m_levelsUpdated;

    /// <summary>Raised when the levels change; this local source never changes them, so never sends it.</summary>
    public event Action? LevelsUpdatedEvent
    {
        add => m_levelsUpdated += value;
        remove => m_levelsUpdated -= value;
    }

    public LevelOrderManager.OrderType Order => m_order;

    public int RandomSeedFudge => m_randomSeedFudge;

    /// <summary>Sets the lists in code, for tools and tests.</summary>
    public void Configure(SimpleSceneListData? simpleList, MultiSceneListData? multiList, int loopedLevelBuffer)
    {
        // The buffer is stored as given here; it is held to the level count only when SetOrder
        // next runs.
        m_simpleList = simpleList;
        m_multiList = multiList;
        m_loopedLevelBuffer = loopedLevelBuffer;
    }

    public void SetOrder(LevelOrderManager.OrderType order)
    {
        // Must be stored before the next line, because GetLevelCount picks its list by m_order.
        m_order = order;
        // The buffer can only shrink here: 5 with a 3-level list becomes 3, and stays 3 after a
        // switch to a 10-level list. A missing list counts as 0 levels, which makes the buffer 0.
        m_loopedLevelBuffer = Math.Min(m_loopedLevelBuffer, GetLevelCount());
    }

    public int LoopedLevelBuffer() => m_loopedLevelBuffer;

    /// <summary>
    /// Reads the list fields directly, so a missing list gives 0 where the scene lookups throw.
    /// SetOrder relies on this when no list is set.
    /// </summary>
    public int GetLevelCount() => m_order == LevelOrderManager.OrderType.LEVELS
        ? m_simpleList?.GetLevelCount() ?? 0
        : m_multiList?.GetLevelCount() ?? 0;

    /// <summary>
    /// Under LEVELS_WITH_CHUNKS this counts chunks, though GetScenesInternal returns the same full
    /// array for each stage of such a level.
    /// </summary>
    public int GetLevelSizeInternal(int level) => m_order == LevelOrderManager.OrderType.LEVELS
        ? 1
        : MultiList.GetScenes(level, m_loopedLevelBuffer).Length;

    public string[] GetScenesInternal(int level, int stage)
    {
        var names = new List<string>();
        // An order without a case here gives an empty array, not an error.
        switch (m_order)
        {
            case LevelOrderManager.OrderType.LEVELS:
                Add(names, SimpleList.StartScene);
                Add(names, SimpleList.GetScene(level, m_loopedLevelBuffer));
                Add(names, SimpleList.FinalScene);
                break;
            case LevelOrderManager.OrderType.LEVELS_WITH_STAGES:
                Add(names, MultiList.StartScene);
                // The stage indexes the level's own scenes, so it must be from 0 to
                // GetLevelSizeInternal(level) - 1.
                Add(names, MultiList.GetScenes(level, m_loopedLevelBuffer)[stage]);
                Add(names, MultiList.FinalScene);
                break;
            case LevelOrderManager.OrderType.LEVELS_WITH_CHUNKS:
                Add(names, MultiList.StartScene);
                var chunks = MultiList.GetScenes(level, m_loopedLevelBuffer);
                for (var i = 0; i < chunks.Length; i++)
                {
                    // The in-between scene goes only between neighbours: chunks A and B give
                    // start, A, in-between, B, final.
                    if (i > 0)
                    {
                        Add(names, MultiList.InbetweenScene);
                    }

                    Add(names, chunks[i]);
                }

                Add(names, MultiList.FinalScene);
                break;
        }

        return names.ToArray();
    }

    /// <summary>
    /// With chunks, the stage selects which chunk's name is the id; with LEVELS it is ignored.
    /// Other orders have no id and give null.
    /// </summary>
    public string? GetUniqueIdInternal(int level, int stage) => m_order switch
    {
        LevelOrderManager.OrderType.LEVELS_WITH_CHUNKS => MultiList.GetScenes(level, m_loopedLevelBuffer)[stage].GetName(),
        LevelOrderManager.OrderType.LEVELS => SimpleList.GetScene(level, m_loopedLevelBuffer).GetName(),
        _ => null,
    };

    /// <summary>
    /// The data belongs to the whole level, so the stage plays no part in the lookup.
    /// </summary>
    public GameRequests.Level? GetSeverLevelData(int level, int stage) => m_order switch
    {
        LevelOrderManager.OrderType.LEVELS => SimpleList.GetLevelData(level, m_loopedLevelBuffer),
        LevelOrderManager.OrderType.LEVELS_WITH_CHUNKS => MultiList.GetLevelData(level, m_loopedLevelBuffer),
        _ => null,
    };

    /// <summary>
    /// The local lists are not filtered, so the call leaves the levels as they are.
    /// </summary>
    public void ApplyDataFilter(FilterByClientId? filterFunc)
    {
    }

    public void ApplyStageFilter(FilterByClientId? filterFunc)
    {
    }

    public void SubscribeLevelsUpdated(Action listener) => LevelsUpdatedEvent += listener;

    public void UnsubscribeLevelsUpdated(Action listener) => LevelsUpdatedEvent -= listener;

    public T? GetLevelCustomData<T>(int level)
        where T : class => m_order == LevelOrderManager.OrderType.LEVELS
        ? SimpleList.GetCustomData<T>(level, m_loopedLevelBuffer)
        : MultiList.GetCustomData<T>(level, m_loopedLevelBuffer);

    private SimpleSceneListData SimpleList => m_simpleList ?? throw new InvalidOperationException($"{GameObject.HierarchyPath}: LevelDataLocal has no m_simpleList for the LEVELS order.");

    private MultiSceneListData MultiList => m_multiList ?? throw new InvalidOperationException($"{GameObject.HierarchyPath}: LevelDataLocal has no m_multiList for the {m_order} order.");

    /// <summary>
    /// Leaves out a scene that is unset or does not exist, so start, in-between and final scenes
    /// are optional. The result can therefore be shorter than the list suggests, and a position in
    /// it is not a stage number.
    /// </summary>
    private static void Add(List<string> names, SceneReference? scene)
    {
        if (scene is not null && scene.Exists())
        {
            names.Add(scene.GetName());
        }
    }
}

namespace ZDGameplay
{
    /// <summary>The order of levels and their scenes, as the level-data source on the same object gives it.</summary>
    public sealed class LevelOrderManager : MonoSingleton<LevelOrderManager>
    {
        [SerializeField]
        private OrderType m_order;

        private ILevelData? m_levelData;
        private FilterByClientId? m_levelDataFilter;
        private FilterByClientId? m_stageDataFilter;

        public enum OrderType
        {
            LEVELS = 0,
            LEVELS_WITH_STAGES = 1,
            LEVELS_WITH_CHUNKS = 2,
            LEVELS_WITH_STAGE_WITH_CHUNKS = 3,
            OVERRIDE = 4,
        }

        public OrderType Order => m_order;

        public override void Init()
        {
            m_levelData = GetComponent<LevelDataLocal>();
            // Replaces the order serialized on the source with the manager's, and limits the
            // buffer to the level count.
            m_levelData?.SetOrder(m_order);
        }

        /// <summary>Changes the order in force, here and in the level-data source.</summary>
        public void SetOrder(OrderType order)
        {
            m_order = order;
            // Before Init there is no source yet; the order is then only stored, and Init passes
            // it on.
            m_levelData?.SetOrder(order);
        }

        public string[] GetScenes(int level, int stage) => Data.GetScenesInternal(level, stage);

        public int GetStageCount(int level) => Data.GetLevelSizeInternal(level);

        public string? GetUniqueId(int level, int stage) => Data.GetUniqueIdInternal(level, stage);

        public GameRequests.Level? GetServerLevelData(int level, int stage) => Data.GetSeverLevelData(level, stage);

        public int GetlevelCount() => Data.GetLevelCount();

        public int LoopedLevelBuffer() => Data.LoopedLevelBuffer();

        public T? GetLevelCustomData<T>(int level)
            where T : class => Data.GetLevelCustomData<T>(level);

        /// <summary>
        /// Level 3, stage 1 gives "l3s1". The invariant culture keeps the key the same whatever the
        /// device's language.
        /// </summary>
        public static string GetSenarioKey(int level, int stage) =>
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "l{0}s{1}", level, stage);

        public List<GameRequests.Level?> GetAllLevels()
        {
            var all = new List<GameRequests.Level?>();
            for (var level = 0; level < GetlevelCount(); level++)
            {
                // Levels without data are added as null, so an index in the result is still the
                // level number.
                all.Add(GetServerLevelData(level, 0));
            }

            return all;
        }

        public void SetLevelDataFilter(FilterByClientId? filterFunc)
        {
            m_levelDataFilter = filterFunc;
            m_levelData?.ApplyDataFilter(filterFunc);
        }

        public void SetStageDataFilter(FilterByClientId? filterFunc)
        {
            m_stageDataFilter = filterFunc;
            m_levelData?.ApplyStageFilter(filterFunc);
        }

        public FilterByClientId? LevelDataFilter => m_levelDataFilter;

        public FilterByClientId? StageDataFilter => m_stageDataFilter;

        /// <summary>
        /// Queries come through here and throw until Init has found a source, while SetOrder and
        /// the filter setters skip a missing one.
        /// </summary>
        private ILevelData Data => m_levelData ?? throw new InvalidOperationException($"{GameObject.HierarchyPath}: LevelOrderManager needs a LevelDataLocal on the same object.");
    }
}
