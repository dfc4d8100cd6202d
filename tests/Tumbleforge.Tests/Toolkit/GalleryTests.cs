/*
 * Plays the gallery's race, tournament, shop and resource scenes through their own buttons and
 * keys, and reads the results mostly from the text on screen. Each scene runs in a demo host that
 * steps frames around every click, and counters or bars that animate get extra time before they
 * are read. Tests of saved progress open two hosts in turn over one temporary directory. The first
 * must be disposed before the second opens, because disposing writes the settings to be read back.
 */
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Services;
using ZDCore;
using ZDGameplay;
using ZDGameplay.Demos;

namespace Tumbleforge.Tests.Toolkit;

/// <summary>The toolkit gallery scenes, each loaded on its own and played with scripted input.</summary>
public sealed class GalleryTests
{
    /// <summary>
    /// Finds the race afresh on each call, so it also works after a restart from the results panel.
    /// Boost holds the space key for the whole race, and the callback runs five seconds in, while
    /// the live board is still showing.
    /// </summary>
    private static RaceDemo RunRace(DemoScene scene, bool boost, Action? midRace = null)
    {
        var race = Tumbleforge.Platform.Scene.EngineObject.FindObjectOfType<RaceDemo>()!;
        if (boost)
        {
            scene.Host.Host.Input.KeyDown(Key.Space);
        }

        scene.Host.RunFor(5f);
        midRace?.Invoke();
        // The limit of 60 x 30 frames is thirty seconds of play, so a race that never ends fails
        // the test and does not hang it.
        Assert.True(scene.Host.Host.RunUntil(() => race.ShowsResults, 60 * 30));
        // Releases the key even when it was not pressed, so a following race does not start with
        // boost held.
        scene.Host.Host.Input.KeyUp(Key.Space);
        scene.Step(2);
        return race;
    }

    [Fact]
    public void A_slow_race_is_lost_to_the_recorded_ghosts_with_the_player_shown_below_the_live_rows()
    {
        using var scene = new DemoScene("RaceDemo");
        var race = RunRace(scene, boost: false, midRace: () =>
        {
            // Three rows follow the leaders; the player, fourth, has the row below them.
            Assert.True(DemoScene.Find("UI/Live board/Extra").ActiveSelf);
            Assert.Equal("You", DemoScene.TextOf("UI/Live board/Extra/Name"));
            Assert.Equal("4", DemoScene.TextOf("UI/Live board/Extra/Place"));
            // The order of the leaders may still change in mid-race, so any of the three names
            // will do here. The final order is checked exactly below.
            Assert.Contains(DemoScene.TextOf("UI/Live board/Row0/Name"), new[] { "Ada", "Bo", "Cy" });
        });

        Assert.Equal(4, race.Placement);
        Assert.All(race.Opponents, o => Assert.True(o.Finished));
        Assert.Equal("You finished 4th", DemoScene.TextOf("UI/Results/Panel/Place"));
        var rows = DemoScene.Find("UI/Results/Panel/Rows").GetComponent<RankingWidget>()!.Cells;
        Assert.Equal(["Ada", "Bo", "Cy", "You"], rows.Select(r => r.NameText!.Value));
        Assert.Equal(["1", "2", "3", "4"], rows.Select(r => r.PositionText!.Value));
        Assert.Equal("30 pts", DemoScene.TextOf("UI/Results/Panel/Scores/Score/Value"));
        Assert.DoesNotContain(scene.Host.Logged, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_fast_race_wins_sets_the_best_score_and_fills_the_experience_bar_and_the_next_race_keeps_them()
    {
        var directory = ServiceRun.NewDirectory();
        try
        {
            // The block ends this run before the restart below, so the score and experience are
            // saved by then.
            using (var scene = new DemoScene("RaceDemo", directory))
            {
                var race = RunRace(scene, boost: true);
                Assert.Equal(1, race.Placement);
                Assert.Equal("100 pts", DemoScene.TextOf("UI/Results/Panel/Scores/Score/Value"));
                Assert.True(DemoScene.Find("UI/Results/Panel/Scores/New best").ActiveSelf);
                // A win gives 60 points, and the bar then fills to 0.6, so a level takes 100.
                Assert.Equal(60, ExperienceManager.Instance!.CurrentXP);
                // The bar moves to its value over time and is read only once it has settled.
                scene.Host.RunFor(2f);
                Assert.Equal(0.6f, DemoScene.Find("UI/Experience/Track/Fill").GetComponent<Image>()!.FillAmount, 3);

                scene.Click("UI/Results/Panel/Again");
                scene.Step(2);
                var again = RunRace(scene, boost: true);
                Assert.Equal(1, again.Placement);
                Assert.Equal(120, ExperienceManager.Instance!.CurrentXP);
                // Two wins make 120 points, which passes the 100 for one level. Levels count from
                // zero, so the label after the restart shows 2.
                Assert.Equal(1, ExperienceManager.Instance.Level);
                // The second race scores 100 again. Equalling the best is not a new best.
                Assert.False(DemoScene.Find("UI/Results/Panel/Scores/New best").ActiveSelf);
            }

            using (var restarted = new DemoScene("RaceDemo", directory))
            {
                Assert.Equal("100", DemoScene.TextOf("UI/Best/Value"));
                // The trailing space belongs to the label's text and must match.
                Assert.Equal("Lv 2 ", DemoScene.TextOf("UI/Experience/Level"));
            }
        }
        finally
        {
            ServiceRun.DeleteDirectory(directory);
        }
    }

    [Fact]
    public void The_tournament_knocks_out_half_the_field_each_won_round_and_shows_its_results_area_after_the_final()
    {
        using var scene = new DemoScene("TournamentDemo");
        // Counts the visible names. Hidden ones are still found, so knocked-out competitors must
        // stay in the scene as inactive objects; a missing one would throw.
        int Shown() => Enumerable.Range(0, TournamentDemo.FIELD_SIZE).Count(i => DemoScene.Find($"UI/Field/Competitor{i}/Name").ActiveSelf);
        Assert.Equal("Tournament 1", DemoScene.TextOf("UI/Header/Title"));
        Assert.Equal("Round 1 of 3", DemoScene.TextOf("UI/Round"));
        Assert.Equal(8, Shown());
        Assert.False(DemoScene.Find("UI/You/Badge").ActiveSelf);
        // The names are kept so that later rounds can show who stayed and who was replaced.
        var names = Enumerable.Range(0, 8).Select(i => DemoScene.TextOf($"UI/Field/Competitor{i}/Name")).ToList();
        Assert.All(names, n => Assert.Contains(n, RandomAINameManager.NameListRestricted));

        scene.Click("UI/Win");
        Assert.Equal("Round 2 of 3", DemoScene.TextOf("UI/Round"));
        Assert.Equal(4, Shown());
        // A win halves the field from the end: the first four stay in their places with their
        // names.
        Assert.Equal(names.Take(4), Enumerable.Range(0, 4).Select(i => DemoScene.TextOf($"UI/Field/Competitor{i}/Name")));

        scene.Click("UI/Lose");
        Assert.Equal("Round 2 of 3", DemoScene.TextOf("UI/Round"));
        Assert.Equal(4, Shown());
        // A lost round is played again with the same number of competitors, but with newly drawn
        // names.
        Assert.NotEqual(names.Take(4), Enumerable.Range(0, 4).Select(i => DemoScene.TextOf($"UI/Field/Competitor{i}/Name")));

        scene.Click("UI/Win");
        Assert.Equal("Final round", DemoScene.TextOf("UI/Round"));
        Assert.Equal(2, Shown());

        scene.Click("UI/Win");
        // The results area is a scene of its own, loaded beside the demo, and gets a further frame
        // to appear.
        scene.Step();
        Assert.NotNull(scene.Host.Runtime.Scenes.GetSceneByName("Toolkit/TournamentResults"));
        // Both scenes may have a root of the same name. The lookup tries each loaded scene until
        // the whole path is found, so this reaches the panel of the results scene.
        Assert.Equal("Tournament 1 won!", DemoScene.TextOf("UI/Panel/Headline"));
        Assert.IsType<TournamentResultsArea>(TournamentManagerBase.Instance!.GetResultsArea<TournamentResultsArea>());

        scene.Click("UI/Panel/Next");
        Assert.Null(scene.Host.Runtime.Scenes.GetSceneByName("Toolkit/TournamentResults"));
        Assert.Equal("Tournament 2", DemoScene.TextOf("UI/Header/Title"));
        Assert.Equal("Round 1 of 3", DemoScene.TextOf("UI/Round"));
        Assert.Equal(8, Shown());
        // The badge was hidden in the first tournament and appears once one has been won.
        Assert.True(DemoScene.Find("UI/You/Badge").ActiveSelf);
        Assert.Equal(new Tumbleforge.Platform.Mathematics.Color(0xCD / 255f, 0x7F / 255f, 0x32 / 255f), DemoScene.Find("UI/You/Badge").GetComponent<Image>()!.Color);
    }

    [Fact]
    public void The_shop_unlocks_equips_and_skips_skins_and_keeps_them_after_a_restart()
    {
        var directory = ServiceRun.NewDirectory();
        try
        {
            using (var scene = new DemoScene("InventoryDemo", directory))
            {
                Assert.Equal("Equipped", DemoScene.TextOf("UI/Cards/Card0/State"));
                Assert.Equal("Locked (new)", DemoScene.TextOf("UI/Cards/Card1/State"));

                scene.Click("UI/Cards/Card1");
                // Selecting a card is enough to clear its new mark, without unlocking it.
                Assert.Equal("Locked", DemoScene.TextOf("UI/Cards/Card1/State"));
                scene.Click("UI/Equip"); // locked: nothing happens
                Assert.Equal("Equipped", DemoScene.TextOf("UI/Cards/Card0/State"));
                scene.Click("UI/Unlock");
                scene.Click("UI/Equip");
                Assert.Equal("Equipped", DemoScene.TextOf("UI/Cards/Card1/State"));
                // Equipping one skin takes the mark from the other, which stays unlocked.
                Assert.Equal("Unlocked", DemoScene.TextOf("UI/Cards/Card0/State"));
                Assert.Equal(new Tumbleforge.Platform.Mathematics.Color(0x1D / 255f, 0x4E / 255f, 0xD8 / 255f), DemoScene.Find("UI/Preview/Marble").GetComponent<Image>()!.Color);

                scene.Click("UI/Cards/Card4");
                scene.Click("UI/Skip");
                Assert.Equal("Skipped", DemoScene.TextOf("UI/Cards/Card4/State"));

                // The free unlock walks the list by its saved index, then cycles through the last two.
                Assert.Equal("Free unlock: Ruby", DemoScene.TextOf("UI/Free unlock"));
                scene.Click("UI/Claim");
                Assert.Equal("Free unlock: Sapphire", DemoScene.TextOf("UI/Free unlock"));
                // Moves the saved index ahead directly, in place of a series of claims, so the
                // next claim works near the end of the list.
                Zandor.SetInt(BucketGameplaySubmodule.COSMETIC_UNLOCK_INDEX, 6);
                scene.Click("UI/Claim");
                Assert.Equal("Free unlock: Pearl", DemoScene.TextOf("UI/Free unlock"));
                // A claim also unlocks a card that was skipped before.
                Assert.Equal("Unlocked", DemoScene.TextOf("UI/Cards/Card4/State"));
            }

            using (var restarted = new DemoScene("InventoryDemo", directory))
            {
                Assert.Equal("Equipped", DemoScene.TextOf("UI/Cards/Card1/State"));
                Assert.Equal("Unlocked", DemoScene.TextOf("UI/Cards/Card0/State"));
                Assert.Equal("Unlocked", DemoScene.TextOf("UI/Cards/Card4/State"));
                // This card was never selected, so its new mark must survive the restart as well.
                Assert.Equal("Locked (new)", DemoScene.TextOf("UI/Cards/Card5/State"));
                Assert.Equal("Free unlock: Pearl", DemoScene.TextOf("UI/Free unlock"));
            }
        }
        finally
        {
            ServiceRun.DeleteDirectory(directory);
        }
    }

    [Fact]
    public void Two_resources_count_up_in_their_widgets_and_are_kept_in_the_settings_store()
    {
        var directory = ServiceRun.NewDirectory();
        try
        {
            using (var scene = new DemoScene("ResourcesDemo", directory))
            {
                Assert.Equal("0", DemoScene.TextOf("UI/Gems/Value"));
                scene.Click("UI/Add gems");
                scene.Step(2);
                // Read a few frames after the click, while the number is still running. It must be
                // neither the old value nor the final one, which proves that the widget counts and
                // does not jump.
                var counting = DemoScene.TextOf("UI/Gems/Value");
                Assert.NotEqual("0", counting);
                Assert.NotEqual("250", counting);
                scene.Host.RunFor(2f);
                Assert.Equal("250", DemoScene.TextOf("UI/Gems/Value"));

                scene.Click("UI/Open chest"); // no key yet
                scene.Click("UI/Add key");
                scene.Click("UI/Open chest");
                scene.Host.RunFor(2f);
                // The 250 gems and one chest of 1000 make 1,250. Had the click without a key paid
                // out too, it would read 2,250.
                Assert.Equal("1,250", DemoScene.TextOf("UI/Gems/Value"));
                // The chest used up the only key.
                Assert.Equal("0", DemoScene.TextOf("UI/Keys/Value"));
                scene.Click("UI/Spend gems");
                scene.Host.RunFor(2f);
                Assert.Equal("850", DemoScene.TextOf("UI/Gems/Value"));
                // The store holds the amount as plain text, already at its new value after
                // spending 400.
                Assert.Equal("850", Tumbleforge.Platform.Storage.PlayerPrefs.GetString("Resource_gems", string.Empty));
            }

            using (var restarted = new DemoScene("ResourcesDemo", directory))
            {
                // Gives the widgets time to reach the loaded amounts before they are read.
                restarted.Host.RunFor(2f);
                Assert.Equal("850", DemoScene.TextOf("UI/Gems/Value"));
                Assert.Equal("0", DemoScene.TextOf("UI/Keys/Value"));
            }
        }
        finally
        {
            ServiceRun.DeleteDirectory(directory);
        }
    }
}
