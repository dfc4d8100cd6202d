/*
 * Checks the live ranking through real components: players are built in a fresh run, given points,
 * and the board, widget rows and single cells are read back. Sorting happens as frames pass, so
 * the board tests create or change players first, step the run, and only then read order or
 * position. The cell test skips the board and hands a row its player and position directly. Each
 * test has its own run, which is disposed afterwards so that players and listeners do not leak
 * into the next one.
 */
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDGameplay;

namespace Tumbleforge.Tests.Toolkit;

public sealed class RankingTests : IDisposable
{
    private readonly ToolkitRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Init is called before SetPoints, so the name and the player flag are in place before the
    /// score arrives. The component is also returned, so that a test can change its points later.
    /// </summary>
    private static RankedPlayer Player(string name, bool isPlayer, int points)
    {
        var player = ToolkitRun.Make<RankedPlayer>(name);
        player.Init(name, isPlayer);
        player.SetPoints(points);
        return player;
    }

    private static string[] Order() => RankingManager.Instance!.SortedPlayers.Select(p => p.Name).ToArray();

    /// <summary>
    /// A leading * marks the human player. In the first case all three tie on 10, so the player
    /// comes first and the other names run backwards, B before A. In the third the player has 0 and
    /// gets no help from the flag: points decide first, and the three tied on 3 come out as Cy, Bo,
    /// Al.
    /// </summary>
    [Theory]
    [InlineData("A:10,B:10,*Me:10", "Me,B,A")]
    [InlineData("A:5,B:20,*Me:10", "B,Me,A")]
    [InlineData("Cy:3,*Me:0,Al:3,Bo:3", "Cy,Bo,Al,Me")]
    [InlineData("*Me:7", "Me")]
    public void The_board_is_sorted_by_points_then_the_player_then_later_names_first(string field, string expected)
    {
        foreach (var entry in field.Split(','))
        {
            var isPlayer = entry.StartsWith('*');
            var parts = entry.TrimStart('*').Split(':');
            Player(parts[0], isPlayer, int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }

        _run.Step();

        Assert.Equal(expected.Split(','), Order());
    }

    [Fact]
    public void Three_changes_in_one_frame_make_one_announcement_and_positions_follow_at_the_end_of_the_frame()
    {
        var me = Player("Me", true, 0);
        var rival = Player("Rival", false, 5);
        _run.Step();
        var announcements = 0;
        // The listener is added after the first step, so the announcement count starts from a
        // settled board and covers only the three changes below.
        RankingManager.RankingChanged.Add(() => announcements++);

        me.AddPoints(3);
        me.AddPoints(3);
        rival.SetPoints(4);
        // Me now has 0 + 3 + 3 = 6 points against the rival's 4, yet still reads position 1,
        // counted from zero. Positions only move when the frame is stepped.
        Assert.Equal(1, me.GetPosition());

        _run.Step();
        Assert.Equal(1, announcements);
        Assert.Equal(0, me.GetPosition());

        // Frames without a change must not announce again, so the count stays at 1.
        _run.Step(3);
        Assert.Equal(1, announcements);
    }

    [Fact]
    public void A_player_destroyed_leaves_the_board()
    {
        var me = Player("Me", true, 1);
        var rival = Player("Rival", false, 5);
        _run.Step();

        EngineObject.Destroy(rival.GameObject);
        _run.Step();

        Assert.Equal(["Me"], Order());
        // The reference to the destroyed player can still be asked for its position, and -1 is the
        // answer for one who is not on the board.
        Assert.Equal(-1, rival.GetPosition());
    }

    private static RankingCell Row(Transform parent, string name)
    {
        // Builds the smallest row a cell needs: a name text and a position text as children, wired
        // into the cell's serialized fields by name. Points text and icon are left unset, and the
        // test that needs them adds its own.
        var row = new SceneObject(name);
        row.Transform.SetParent(parent);
        var nameText = new SceneObject("Name");
        nameText.Transform.SetParent(row.Transform);
        nameText.AddComponent<Text>();
        var position = new SceneObject("Position");
        position.Transform.SetParent(row.Transform);
        position.AddComponent<Text>();
        var cell = row.AddComponent<RankingCell>();
        Authored.Set(cell, "m_nameText", nameText.GetComponent<Text>());
        Authored.Set(cell, "m_positionText", position.GetComponent<Text>());
        return cell;
    }

    private static RealTimeRankingWidget Widget(int rows)
    {
        var holder = new SceneObject("Live board");
        // The holder stays inactive until both fields are set, so the widget already has its rows
        // when it becomes active.
        holder.SetActive(false);
        var cells = Enumerable.Range(0, rows).Select(i => Row(holder.Transform, "Row" + i)).ToArray();
        var extra = Row(holder.Transform, "Extra");
        var widget = holder.AddComponent<RealTimeRankingWidget>();
        Authored.Set(widget, "m_elements", cells);
        Authored.Set(widget, "m_extraElement", extra);
        holder.SetActive(true);
        return widget;
    }

    [Fact]
    public void With_the_player_eighth_the_rows_show_the_top_five_and_the_extra_row_shows_eighth()
    {
        // The bots get 100 down to 92, so seven of them, Bot0 to Bot6, are ahead of 93. Bot7 also
        // has 93, but the player wins ties and lands at index 7, shown as 8.
        for (var i = 0; i < 9; i++)
        {
            Player("Bot" + i, false, 100 - i);
        }

        Player("Me", true, 93);
        var widget = Widget(5);
        _run.Step();

        Assert.Equal(["Bot0", "Bot1", "Bot2", "Bot3", "Bot4"], widget.Elements.Select(r => r.NameText!.Value));
        Assert.Equal(["1", "2", "3", "4", "5"], widget.Elements.Select(r => r.PositionText!.Value));
        Assert.True(widget.ExtraElement!.GameObject.ActiveSelf);
        Assert.Equal("Me", widget.ExtraElement.NameText!.Value);
        Assert.Equal("8", widget.ExtraElement.PositionText!.Value);
    }

    [Fact]
    public void With_three_players_the_last_two_rows_are_hidden_and_so_is_the_extra_row_when_the_player_is_shown()
    {
        Player("A", false, 3);
        Player("Me", true, 2);
        Player("B", false, 1);
        var widget = Widget(5);
        _run.Step();

        // The player is second and already has a row among the first three, which is why the extra
        // row must be off.
        Assert.Equal([true, true, true, false, false], widget.Elements.Select(r => r.GameObject.ActiveSelf));
        Assert.False(widget.ExtraElement!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Cells_show_points_in_their_format_and_colour_the_first_three_places()
    {
        var row = Row(new SceneObject("List").Transform, "Row");
        var points = new SceneObject("Points");
        points.Transform.SetParent(row.Transform);
        Authored.Set(row, "m_pointsText", points.AddComponent<Text>());
        var icon = new SceneObject("Icon");
        icon.Transform.SetParent(row.Transform);
        Authored.Set(row, "m_icon", icon.AddComponent<Image>());
        var me = Player("Me", true, 120);

        // Init takes a position counted from zero, while the text shows it plus one: 5 reads as 6.
        // Position 0 gets the first-place colour (235/255 green, 4/255 blue), and 5 is past the
        // third place, so the icon turns black.
        row.Init(me, 0);
        Assert.Equal("120pts", row.PointsText!.Value);
        Assert.Equal(new Tumbleforge.Platform.Mathematics.Color(1f, 0.92156863f, 0.015686275f, 1f), row.Icon!.Color);

        row.Init(me, 5);
        Assert.Equal("6", row.PositionText!.Value);
        Assert.Equal(Tumbleforge.Platform.Mathematics.Color.Black, row.Icon.Color);
    }
}
