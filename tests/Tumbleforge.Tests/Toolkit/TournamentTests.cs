/*
 * Covers a tournament's rounds, field of competitors, badges and saved progress, the name pools,
 * and the loading of the results scene. Most tests open a ToolkitRun, build a manager inside it
 * and play rounds through CheckTournamentComplete, reading the state back through the getters. The
 * final round and the elimination amount are written straight to the saved values through Zandor.
 * The name pools are static and shared between tests, so the tests that depend on their order
 * reset them first.
 */
using Tumbleforge.Platform.Scene;
using ZDGameplay;

namespace Tumbleforge.Tests.Toolkit;

public sealed class TournamentTests
{
    /// <summary>
    /// Needs a live ToolkitRun, since the manager is created in it. Called without arguments it
    /// authors an empty badge list.
    /// </summary>
    private static TournamentManagerBase Manager(params string[] badges)
    {
        var manager = ToolkitRun.Make<TournamentManagerBase>("Tournaments");
        Authored.Set(manager, "m_tournamentBadges", badges.ToList());
        return manager;
    }

    [Fact]
    public void On_a_fresh_install_the_first_win_beats_tournament_zero()
    {
        using var run = new ToolkitRun();
        var manager = Manager("#CD7F32", "#C0C0C0");
        Assert.Null(manager.GetPlayersCurrentBadge());
        Assert.Equal(1, manager.GetCurrentRound());
        // No final round has been saved yet, so round 1 is already the final and a single win
        // completes the tournament.
        Assert.True(manager.IsFinalRound());

        Assert.True(manager.CheckTournamentComplete<TournamentCompetitorBase>(false, true, false));

        Assert.Equal(0, manager.GetHighestBeatenTournamentIndex());
        Assert.Equal(1, manager.GetCurrentTournamentIndex());
        // The player's badge is that of the highest beaten tournament (index 0), while the sprite
        // belongs to the one now current (index 1).
        Assert.Equal("#CD7F32", manager.GetPlayersCurrentBadge());
        Assert.Equal("#C0C0C0", manager.GetCurrentTournamentSprite());
    }

    [Fact]
    public void Rounds_lead_to_the_final_and_a_lost_round_draws_a_fresh_field_of_the_same_size()
    {
        using var run = new ToolkitRun();
        var manager = Manager("#CD7F32");
        // Saved before the field is set up, so this tournament runs over three rounds.
        Zandor.SetInt(BucketTournaments.CURRENT_TOURNAMENT_FINAL_ROUND, 3);
        manager.SetupCompetitors(4);
        // Copied to a list at once, because the field is changed and redrawn below.
        var first = manager.GetCompetitorData<TournamentCompetitorBase>().Select(c => c.GetName()).ToList();

        Assert.False(manager.CheckTournamentComplete<TournamentCompetitorBase>(false, false, false));
        Assert.Equal(2, manager.GetCurrentRound());

        // Eliminations: the subclass takes beaten competitors out of the field.
        manager.RemoveCompetitor(manager.GetCompetitorData<TournamentCompetitorBase>()[0]);
        Assert.Equal(3, manager.GetCompetitorData<TournamentCompetitorBase>().Count);

        // The first argument marks the round as lost. The round number stays at 2, and the new
        // field has the 3 competitors left after the elimination, not the 4 it began with.
        Assert.False(manager.CheckTournamentComplete<TournamentCompetitorBase>(true, false, false));
        var fresh = manager.GetCompetitorData<TournamentCompetitorBase>();
        Assert.Equal(3, fresh.Count);
        // Skip(1) drops the removed competitor, leaving the three names the field held before the
        // loss. A field that was kept would match them.
        Assert.NotEqual(first.Skip(1), fresh.Select(c => c.GetName()));
        Assert.Equal(2, manager.GetCurrentRound());

        // This win leads from round 2 to round 3, the final. The next one completes the
        // tournament, so it returns true.
        Assert.False(manager.CheckTournamentComplete<TournamentCompetitorBase>(false, false, false));
        Assert.True(manager.IsFinalRound());
        Assert.True(manager.CheckTournamentComplete<TournamentCompetitorBase>(false, false, false));
        Assert.Equal(0, manager.GetHighestBeatenTournamentIndex());
    }

    [Fact]
    public void The_tournament_in_progress_is_kept_across_a_restart()
    {
        // Carried from the first run to the second by the closures. Everything else the second run
        // checks has to come from what was saved.
        List<string> names = [];
        ToolkitRun.AcrossRestart(
            run =>
            {
                var manager = Manager("#CD7F32");
                Zandor.SetInt(BucketTournaments.CURRENT_TOURNAMENT_FINAL_ROUND, 3);
                Zandor.SetInt(BucketTournaments.CURRENT_TOURNAMENT_ELIMINATION_AMOUNT, 2);
                manager.SetupCompetitors(5);
                // Winning once moves the round to 2, so a restart that fell back to round 1 would
                // be noticed.
                manager.CheckTournamentComplete<TournamentCompetitorBase>(false, true, false);
                names = manager.GetCompetitorData<TournamentCompetitorBase>().Select(c => c.GetName()).ToList();
            },
            run =>
            {
                var manager = Manager("#CD7F32");
                Assert.Equal(2, manager.GetCurrentRound());
                Assert.Equal(3, manager.GetFinalRound());
                Assert.Equal(2, manager.GetEliminationAmount());
                Assert.True(manager.HasActiveTournament());
                Assert.Equal(names, manager.GetCompetitorData<TournamentCompetitorBase>().Select(c => c.GetName()));
            });
        // Guards the comparison above, which two empty lists would also pass.
        Assert.Equal(5, names.Count);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_tournament_is_active_with_more_than_one_competitor(int count, bool active)
    {
        using var run = new ToolkitRun();
        var manager = Manager();
        manager.SetupCompetitors(count);
        Assert.Equal(active, manager.HasActiveTournament());
        Assert.Equal(count, manager.GetCompetitorData<TournamentCompetitorBase>().Count);
    }

    [Fact]
    public void Removing_a_competitor_not_in_the_field_keeps_the_field()
    {
        using var run = new ToolkitRun();
        var manager = Manager();
        manager.SetupCompetitors(3);
        // Name and badge are joined, so a changed badge shows up as well as a changed or missing
        // name.
        var before = manager.GetCompetitorData<TournamentCompetitorBase>().Select(c => c.GetName() + c.GetBadgeID()).ToList();

        manager.RemoveCompetitor(new TournamentCompetitorBase("Nobody at all", 7));

        Assert.Equal(before, manager.GetCompetitorData<TournamentCompetitorBase>().Select(c => c.GetName() + c.GetBadgeID()));
    }

    [Fact]
    public void Without_badges_no_competitor_carries_one()
    {
        using var run = new ToolkitRun();
        var manager = Manager();
        Authored.Set(manager, "m_competitorBadgePercentage", 0f);
        manager.SetupCompetitors(20);
        // A badge ID of -1 stands for no badge. Twenty competitors are drawn so that a stray badge
        // has many chances to appear.
        Assert.All(manager.GetCompetitorData<TournamentCompetitorBase>(), c => Assert.Equal(-1, c.GetBadgeID()));
    }

    [Fact]
    public void The_pools_hold_their_authored_names()
    {
        // The pools are static, so a shuffle or draws from another test would otherwise still be
        // in effect.
        RandomAINameManager.ResetPools();
        Assert.Equal(455, RandomAINameManager.NameList.Count);
        Assert.Equal(271, RandomAINameManager.NameListRestricted.Count);
        // The two pools begin with the same 52 names, so a test that tells them apart has to look
        // further in or at their cursors.
        Assert.Equal(RandomAINameManager.NameList.Take(52), RandomAINameManager.NameListRestricted.Take(52));
        Assert.All(RandomAINameManager.NameListRestricted, name => Assert.Matches("^[A-Za-z0-9_, ]+$", name));
    }

    [Fact]
    public void The_general_pool_starts_over_after_its_last_name()
    {
        RandomAINameManager.ResetPools();
        RandomAINameManager.ShuffleList(7);
        var first = RandomAINameManager.GetRandomName();
        // Starts at 1 because the first name is already drawn: 1 + 454 draws use up all 455 names,
        // and the next one wraps round.
        for (var i = 1; i < 455; i++)
        {
            RandomAINameManager.GetRandomName();
        }

        Assert.Equal(first, RandomAINameManager.GetRandomName());
    }

    [Fact]
    public void Each_pool_deals_from_its_own_cursor()
    {
        RandomAINameManager.ResetPools();
        for (var i = 0; i < 300; i++)
        {
            RandomAINameManager.GetRandomName();
        }

        // More general draws than the restricted pool holds: the restricted pool still starts at its first name.
        Assert.Equal(RandomAINameManager.NameListRestricted[0], RandomAINameManager.GetRandomNameRestricted());
        Assert.Equal(RandomAINameManager.NameListRestricted[1], RandomAINameManager.GetRandomNameRestricted());
        // The two restricted draws in between did not move the general cursor, which still stands
        // at 300.
        Assert.Equal(RandomAINameManager.NameList[300], RandomAINameManager.GetRandomName());
    }

    [Fact]
    public void The_results_area_is_loaded_beside_the_running_scene_and_unloaded_again()
    {
        using var run = new ToolkitRun();
        var manager = Manager();
        Authored.Set(manager, "m_resultsAreaScene", "Scenes/Toolkit/TournamentResults");
        var loaded = 0;

        // The call is static but loads the scene authored on the manager above, so the manager has
        // to exist first.
        TournamentManagerBase.LoadTournamentArea(() => loaded++);
        run.Step();
        Assert.Equal(1, loaded);
        // The loaded scene is found by its path without the leading "Scenes/".
        Assert.NotNull(run.Host.Runtime.Scenes.GetSceneByName("Toolkit/TournamentResults"));

        TournamentManagerBase.UnloadTournamentArea(() => loaded++);
        // No step is run here: the unload and its callback are over when the call returns, whereas
        // the load above was given a frame.
        Assert.Equal(2, loaded);
        Assert.Null(run.Host.Runtime.Scenes.GetSceneByName("Toolkit/TournamentResults"));
    }


    [Fact]
    public void A_results_scene_that_is_missing_leaves_one_warning_and_no_callback()
    {
        using var run = new ToolkitRun();
        var manager = Manager();
        Authored.Set(manager, "m_resultsAreaScene", "Scenes/Toolkit/NoSuchScene");
        var loaded = 0;

        TournamentManagerBase.LoadTournamentArea(() => loaded++);

        Assert.Equal(0, loaded);
        // The warning has to name the missing path, so that a wrongly authored scene can be found
        // from the log.
        Assert.Contains(run.Host.Logged, e => e.Type == Tumbleforge.Platform.Diagnostics.LogType.Warning && e.Message.Contains("Scenes/Toolkit/NoSuchScene", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Host.Logged, e => e.Type == Tumbleforge.Platform.Diagnostics.LogType.Exception);
    }

}
