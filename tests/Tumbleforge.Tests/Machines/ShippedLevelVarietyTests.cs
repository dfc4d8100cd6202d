/*
 * Checks the shipped levels as authored data: they are read from the level configuration and
 * inspected without a single frame being run. Levels() gathers them in map order, and the tests
 * look at names, boards, prices and the components found under each level. s_kinds holds one
 * yes-or-no check per kind of machine, used to count levels per kind in one test and kinds per
 * level in another. The host is a field, so it exists before a test body asks for the
 * configuration, and xUnit makes a new instance for each test.
 */
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Tests.Support;
using ZDGameplay;

namespace Tumbleforge.Tests.Machines;

/// <summary>
/// The shipped map as a whole: every level is a machine of its own (name, board), prices rise along
/// the map, each kind of machine turns up in several levels, and the later half of the map is the
/// richer one: several hoppers, at least three kinds of machine and three workers.
/// </summary>
public sealed class ShippedLevelVarietyTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A level counts once per kind, however many such machines it holds. An OutflowPipe also
    /// matches ConductPipe, so it is excluded: a level whose conduct pipes are all outflow pipes
    /// does not have the kind.
    /// </summary>
    private static readonly (string Kind, Func<LevelRoot, bool> Has)[] s_kinds =
    [
        ("conduct pipe", l => l.GetComponentsInChildren<ConductPipe>(true).Any(p => p is not OutflowPipe)),
        ("fan", l => l.GetComponentsInChildren<Fan>(true).Count > 0),
        ("suction pipe", l => l.GetComponentsInChildren<SuctionPipe>(true).Count > 0),
        ("wheel of round holes", l => l.GetComponentsInChildren<RoundHoleParent>(true).Count > 0),
        ("worker", l => l.GetComponentsInChildren<Worker>(true).Count > 0),
    ];

    private static List<LevelRoot> Levels()
    {
        var config = GenericConfig<LevelConfig>.Instance!;
        return Enumerable.Range(0, config.LevelCount).Select(i => config.GetLevel(i)!).ToList();
    }

    [Fact]
    public void Every_level_has_a_name_and_a_board_of_its_own_and_costs_more_than_the_one_before()
    {
        var config = GenericConfig<LevelConfig>.Instance!;
        var levels = Levels();
        Assert.True(levels.Count >= 12, $"{levels.Count} levels on the map");
        var names = levels.Select(l => l.Transform.Find("Title")!.GameObject.GetComponent<TextMesh>()!.Text).ToList();
        var boards = levels.Select(l => l.Transform.Find("Board")!.GameObject.GetComponent<MeshRenderer>()!.Color).ToList();
        Assert.Equal(levels.Count, names.Distinct().Count());
        Assert.Equal(levels.Count, boards.Distinct().Count());
        // Starts at 1 because the first level has nothing to be compared with. Equal prices fail
        // too.
        for (var i = 1; i < levels.Count; i++)
        {
            Assert.True(config.GetCost(i) > config.GetCost(i - 1), $"{levels[i].Name} costs {config.GetCost(i)}, no more than the level before");
        }
    }

    [Fact]
    public void Every_kind_of_machine_turns_up_in_several_levels()
    {
        var levels = Levels();
        foreach (var (kind, has) in s_kinds)
        {
            var count = levels.Count(has);
            Assert.True(count >= 3, $"a {kind} is in only {count} levels");
        }
    }

    [Fact]
    public void The_later_half_of_the_map_has_several_spawners_three_kinds_of_machine_and_three_workers_each()
    {
        var levels = Levels();
        // Integer division puts the middle level of an odd count in the later half: 12 levels
        // check indexes 6 to 11, 13 levels check 6 to 12.
        foreach (var level in levels.Skip(levels.Count / 2))
        {
            var kinds = s_kinds.Where(k => k.Has(level)).Select(k => k.Kind).ToList();
            Assert.True(kinds.Count >= 3, $"{level.Name} has only {string.Join(", ", kinds)}");
            Assert.True(level.GetComponentsInChildren<MarbleSpawner>(true).Count >= 2, $"{level.Name} has one spawner");
            var workers = level.GetComponentsInChildren<Worker>(true).Count;
            Assert.True(workers >= 3, $"{level.Name} has {workers} workers");
            // Workers and pins must match in number, so adding a worker to a level means adding a
            // pin as well.
            Assert.Equal(workers, level.GetComponentsInChildren<Pin>(true).Count);
        }

        // The last levels are the richest: four workers.
        Assert.All(levels.TakeLast(2), l => Assert.Equal(4, l.GetComponentsInChildren<Worker>(true).Count));
    }
}
