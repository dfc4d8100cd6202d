/*
 * Checks how a level and a stage index become a list of scene names. The order type decides which
 * of two lists is read, the simple one with a scene per level or the multi one with several chunks
 * per level, and how start, in-between and final scenes frame the result. Indices past the end
 * loop over the tail of the list, whose length is the buffer. The helpers at the bottom build
 * lists of different lengths, so a result shows which list was used.
 */
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Support;
using ZDGameplay;
using static ZDGameplay.LevelOrderManager;

namespace Tumbleforge.Tests.LevelOrder;

public sealed class LevelOrderTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    // list length, buffer, index -> level
    [Theory]
    [InlineData(10, 3, 0, 0)]
    [InlineData(10, 3, 9, 9)]
    [InlineData(10, 3, 10, 7)]
    [InlineData(10, 3, 11, 8)]
    [InlineData(10, 3, 12, 9)]
    [InlineData(10, 3, 13, 7)]
    [InlineData(10, 3, 100, 7)]
    [InlineData(5, 0, 4, 4)]
    [InlineData(5, 0, 5, 0)]
    [InlineData(5, 0, 7, 2)]
    [InlineData(5, -1, 6, 1)]
    [InlineData(10, 2, 12, 8)]
    [InlineData(10, 2, 13, 9)]
    [InlineData(10, 1, 10, 9)]
    [InlineData(10, 1, 55, 9)]
    [InlineData(10, 10, 10, 0)]
    [InlineData(1, 1, 5, 0)]
    // A buffer longer than the list loops the whole list instead of pointing before its start.
    [InlineData(5, 7, 5, 0)]
    [InlineData(5, 7, 6, 1)]
    public void Looping_rule(int length, int buffer, int index, int level)
    {
        // An index inside the list is returned as it is. Beyond it the level is length - buffer +
        // (index - length) % buffer: for length 10, buffer 3 and index 11 that is 7 + 1 % 3 = 8. A
        // buffer of zero, below zero or above the length counts as the whole list, so length 5,
        // buffer 0 and index 7 give 2.
        var levels = Enumerable.Range(0, length).Select(i => new SimpleSceneListData.SceneData("L" + i)).ToArray();
        var simple = SimpleSceneListData.Create("", "", levels);
        // Both lists get the same number of levels, so one expected index serves for both. The
        // client id is checked too, to show that the whole entry loops and not just its scene
        // names.
        var multi = MultiSceneListData.Create("", "", "", levels.Select((_, i) => new MultiSceneListData.SceneData("c" + i, "L" + i)).ToArray());

        Assert.Equal(level, simple.LoopedLevel(index, buffer));
        Assert.Equal(level, multi.LoopedLevel(index, buffer));
        Assert.Equal("L" + level, simple.GetScene(index, buffer).GetName());
        Assert.Equal("L" + level, multi.GetScenes(index, buffer)[0].GetName());
        Assert.Equal("c" + level, multi.GetClientId(index, buffer));
    }

    /// <summary>
    /// With a buffer of 1 the last level repeats: level 6 of the four simple levels gives D, and
    /// level 2 of the two chunked levels gives B again. The stage picks a single chunk under
    /// LEVELS_WITH_STAGES, while LEVELS_WITH_CHUNKS joins all chunks with the in-between scene. The
    /// last two orders yield an empty list.
    /// </summary>
    public static TheoryData<OrderType, int, int, string[]> ChunkOrders => new()
    {
        { OrderType.LEVELS, 0, 0, ["S", "A", "F"] },
        { OrderType.LEVELS, 2, 0, ["S", "C", "F"] },
        { OrderType.LEVELS, 3, 0, ["S", "D", "F"] },
        { OrderType.LEVELS, 6, 0, ["S", "D", "F"] },
        { OrderType.LEVELS_WITH_STAGES, 0, 0, ["MS", "A1", "MF"] },
        { OrderType.LEVELS_WITH_STAGES, 0, 2, ["MS", "A3", "MF"] },
        { OrderType.LEVELS_WITH_STAGES, 1, 1, ["MS", "B2", "MF"] },
        { OrderType.LEVELS_WITH_CHUNKS, 0, 0, ["MS", "A1", "I", "A2", "I", "A3", "MF"] },
        { OrderType.LEVELS_WITH_CHUNKS, 1, 0, ["MS", "B1", "I", "B2", "MF"] },
        { OrderType.LEVELS_WITH_CHUNKS, 2, 0, ["MS", "B1", "I", "B2", "MF"] },
        { OrderType.LEVELS_WITH_STAGE_WITH_CHUNKS, 0, 0, [] },
        { OrderType.OVERRIDE, 0, 0, [] },
    };

    [Theory]
    [MemberData(nameof(ChunkOrders))]
    public void Scenes_of_a_level_for_every_order(OrderType order, int level, int stage, string[] expected)
    {
        var manager = Manager(order, buffer: 1);
        Assert.Equal(expected, manager.GetScenes(level, stage));
    }

    [Fact]
    public void Chunks_leave_out_empty_names()
    {
        // The final scene's name is empty, so the result ends at C. The in-between scene stands
        // only between two chunks and does not follow the last one.
        var multi = MultiSceneListData.Create("S", "I", "", new MultiSceneListData.SceneData("x", "A", "B", "C"));
        var data = new SceneObject("data").AddComponent<LevelDataLocal>();
        data.Configure(null, multi, 0);
        data.SetOrder(OrderType.LEVELS_WITH_CHUNKS);
        Assert.Equal(["S", "A", "I", "B", "I", "C"], data.GetScenesInternal(0, 0));
    }

    [Fact]
    public void Set_order_clamps_the_buffer_to_the_list_in_use()
    {
        var data = new SceneObject("data").AddComponent<LevelDataLocal>();
        // A buffer of 10 is more than either list holds. SetOrder cuts it to 4 for the simple list
        // and to 2 for the multi list, so the lists must be configured before the order is set.
        data.Configure(SimpleList(), MultiList(), 10);
        data.SetOrder(OrderType.LEVELS);
        Assert.Equal(4, data.LoopedLevelBuffer());
        data.SetOrder(OrderType.LEVELS_WITH_CHUNKS);
        Assert.Equal(2, data.LoopedLevelBuffer());
    }

    [Fact]
    public void Counts_ids_and_keys()
    {
        var chunks = Manager(OrderType.LEVELS_WITH_CHUNKS, buffer: 0);
        Assert.Equal(2, chunks.GetlevelCount());
        Assert.Equal(3, chunks.GetStageCount(0));
        Assert.Equal(2, chunks.GetStageCount(1));
        Assert.Equal("A2", chunks.GetUniqueId(0, 1));
        // The key is built from the zero-based level and stage as they are given, without looping
        // or a check against the list: level 3 is accepted though the lists here have two levels.
        Assert.Equal("l0s2", GetSenarioKey(0, 2));
        Assert.Equal("l3s1", GetSenarioKey(3, 1));
        Assert.Throws<NotImplementedException>(() => chunks.GetAllLevels());
    }

    [Fact]
    public void Levels_order_has_one_stage_and_the_scene_as_id()
    {
        var levels = Manager(OrderType.LEVELS, buffer: 0);
        Assert.Equal(4, levels.GetlevelCount());
        Assert.Equal(1, levels.GetStageCount(2));
        Assert.Equal("C", levels.GetUniqueId(2, 0));
        levels.SetOrder(OrderType.LEVELS_WITH_STAGES);
        // The scene serves as id under LEVELS, but LEVELS_WITH_STAGES has none and gives null, so
        // callers must allow for it.
        Assert.Null(levels.GetUniqueId(0, 0));
    }

    [Fact]
    public void Current_level_size_reads_the_progress_level()
    {
        Manager(OrderType.LEVELS_WITH_CHUNKS, buffer: 0);
        // Index 1 is the second level, with chunks B1 and B2. Level 0 would give 3, so the result
        // shows that the progress level was read.
        ZDCore.Orvel.GameCore.ProgressManagerAccess.OverrideLevel(1);
        Assert.Equal(2, LevelManager.Instance!.CurrentLevelSize());
    }

    private static SimpleSceneListData SimpleList() => SimpleSceneListData.Create("S", "F",
        new SimpleSceneListData.SceneData("A"), new SimpleSceneListData.SceneData("B"),
        new SimpleSceneListData.SceneData("C"), new SimpleSceneListData.SceneData("D"));

    private static MultiSceneListData MultiList() => MultiSceneListData.Create("MS", "I", "MF",
        new MultiSceneListData.SceneData("a", "A1", "A2", "A3"),
        new MultiSceneListData.SceneData("b", "B1", "B2"));

    /// <summary>
    /// The data component is added and configured before the manager, and SetOrder comes last
    /// because it works on the configured lists. The manager is handed no reference and has to find
    /// the data itself.
    /// </summary>
    private static LevelOrderManager Manager(OrderType order, int buffer)
    {
        var holder = new SceneObject("Level Order");
        holder.AddComponent<LevelDataLocal>().Configure(SimpleList(), MultiList(), buffer);
        var manager = holder.AddComponent<LevelOrderManager>();
        manager.SetOrder(order);
        return manager;
    }
}
