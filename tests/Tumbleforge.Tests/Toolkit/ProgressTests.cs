/*
 * Exercises experience levels, best scores and resource amounts, including what survives a restart
 * and what their widgets show. The fixtures each own a ToolkitRun, and the score and resource
 * tests reach their managers through Instance while it is running. Tests of saved data first
 * dispose that run, then hand two delegates to AcrossRestart: the first stores values and the
 * second reads them back after the restart. xUnit disposes the fixture afterwards as well, so
 * disposing a ToolkitRun twice has to be harmless.
 */
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using Tumbleforge.Platform.UI;
using ZDCore;
using ZDGameplay;

namespace Tumbleforge.Tests.Toolkit;

/// <summary>
/// Covers the level rules of Experience on small tables, then saving through ExperienceManager
/// together with the bar of ExperienceWidget.
/// </summary>
public sealed class ExperienceTests : IDisposable
{
    private readonly ToolkitRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Init comes after Configure, so level 0 and zero experience are set against the table just
    /// supplied. Passing no thresholds gives an empty table.
    /// </summary>
    private static Experience Table(bool accumulative, bool loop, params int[] thresholds)
    {
        var xp = ToolkitRun.Make<Experience>("XP");
        xp.Configure(ExpData.Create(thresholds), accumulative, resetOnLevelUp: false, loopLastLevel: loop);
        xp.Init(0, 0);
        return xp;
    }

    // Gains one after the other on the table (100, 250, 450); the level after each and whether it went up.
    [Theory]
    [InlineData(true, false, "350:1:true,50:2:true,40:2:false,10:3:true,500:3:false")]
    [InlineData(false, false, "100:1:true,50:1:false,199:1:false,1:2:true,449:2:false,1:3:true,1000:3:false")]
    [InlineData(true, true, "100:1:true,250:2:true,99:2:false,1:3:true,1:4:true")]
    [InlineData(false, true, "100:1:true,250:2:true,449:2:false,1:3:true,450:4:true")]
    public void Each_level_up_moves_on_to_the_next_thresholds(bool accumulative, bool loop, string steps)
    {
        var xp = Table(accumulative, loop, 100, 250, 450);
        foreach (var step in steps.Split(','))
        {
            var parts = step.Split(':');
            var leveled = xp.GiveXP(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
            // The step text is put on both sides so that a failure shows which gain of the
            // sequence went wrong.
            Assert.Equal((step, int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), bool.Parse(parts[2])), (step, xp.Level, leveled));
        }
    }

    /// <summary>
    /// A total of 350 is past both 100 and 250, yet one call moves one level. The surplus is kept,
    /// so the next gain can level up at once.
    /// </summary>
    [Fact]
    public void A_big_gain_goes_up_one_level_only()
    {
        var xp = Table(true, false, 100, 250, 450);
        Assert.True(xp.GiveXP(350));
        Assert.Equal(1, xp.Level);
        Assert.Equal(350, xp.CurrentXP);
        Assert.Equal((100, 250), (xp.LastXPTarget, xp.CurrentXPTarget));
    }

    /// <summary>
    /// Once the single threshold is used up, a gain is dropped rather than added, which holds the
    /// bar at exactly full.
    /// </summary>
    [Fact]
    public void At_the_end_of_a_table_without_looping_experience_stays_as_it_is()
    {
        var xp = Table(true, false, 100);
        Assert.True(xp.GiveXP(100));
        Assert.False(xp.GiveXP(40));
        Assert.Equal(100, xp.CurrentXP);
        Assert.Equal(1f, xp.CurrentXPNormalized);
    }

    /// <summary>
    /// With no threshold there is nothing to divide by, so the normalized value is set at 1 even
    /// though looping is on.
    /// </summary>
    [Fact]
    public void An_empty_table_never_levels_up_and_shows_a_full_bar()
    {
        var xp = Table(true, true);
        Assert.False(xp.GiveXP(10));
        Assert.Equal(1f, xp.CurrentXPNormalized);
    }

    [Fact]
    public void Experience_kept_between_boots_comes_back_and_the_bar_fills_toward_it()
    {
        // The fixture's own run is closed first, since AcrossRestart supplies the runs used here.
        _run.Dispose();
        ToolkitRun.AcrossRestart(
            run =>
            {
                var manager = Manager();
                manager.GiveXP(150);
            },
            run =>
            {
                var manager = Manager();
                Assert.Equal(1, manager.Level);
                Assert.Equal(150, manager.CurrentXP);

                var bar = new SceneObject("Bar").AddComponent<Image>();
                bar.Type = ImageType.Filled;
                var widgetObject = new SceneObject("Widget");
                widgetObject.SetActive(false);
                var widget = widgetObject.AddComponent<ExperienceWidget>();
                Authored.Set(widget, "m_progressImage", bar);
                widgetObject.SetActive(true);
                // Level 1 spans 100 to 250, so 150 is 50 into a width of 150. The bar has this
                // value as soon as the widget is activated, with no frame in between.
                Assert.Equal(50f / 150f, bar.FillAmount, 4);

                manager.GiveXP(75);
                // No frame has passed since the gain, yet the bar has already left its old value
                // without reaching the new one of (225 - 100) / 150; the later frames finish the
                // fill.
                Assert.InRange(bar.FillAmount, 50f / 150f + 0.01f, 125f / 150f - 0.01f);
                run.Step(30);
                Assert.Equal(125f / 150f, bar.FillAmount, 4);
            });
    }

    /// <summary>
    /// Both boots build the same table, so a saved level means the same thing in each. The holder
    /// is inactive until the table and the saving option are set, and LoadSaved comes last so that
    /// stored values replace the fresh ones.
    /// </summary>
    private static ExperienceManager Manager()
    {
        var holder = new SceneObject("Experience");
        holder.SetActive(false);
        var xp = holder.AddComponent<Experience>();
        xp.Configure(ExpData.Create(100, 250, 450), true, false, false);
        var manager = holder.AddComponent<ExperienceManager>();
        manager.SaveBetweenBoots = true;
        holder.SetActive(true);
        manager.LoadSaved();
        return manager;
    }
}

/// <summary>
/// Covers best scores per placement, the change event and the game-over display.
/// </summary>
public sealed class ScoreTests : IDisposable
{
    private readonly ToolkitRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_best_score_of_a_placement_is_kept_across_a_restart()
    {
        _run.Dispose();
        ToolkitRun.AcrossRestart(
            run =>
            {
                var score = ScoreManager.Instance!;
                score.ChangePlacement("race");
                score.AddScore(40);
                // UpdateScores closes a run and sets the score back to zero. Without that, the
                // next 25 would make 65 and the best would not stay at 40.
                score.UpdateScores();
                score.AddScore(25);
                score.UpdateScores();
                Assert.Equal(40, score.BestScore);
                Assert.Equal(40, score.BestSessionScore);
            },
            run =>
            {
                var score = ScoreManager.Instance!;
                // After a restart the default placement is current, and it has no best of its own
                // until the placement is changed. The session best does not return, whereas
                // GetBestScore finds a placement by name whichever one is current.
                Assert.Equal(0, score.BestScore);
                score.ChangePlacement("race");
                Assert.Equal(40, score.BestScore);
                Assert.Equal(0, score.BestSessionScore);
                Assert.Equal(40, score.GetBestScore("race"));
                score.ChangePlacement(ScoreManager.DEFAULT);
                Assert.Equal(40, score.GetBestScore("race"));
            });
    }

    /// <summary>
    /// A value of 17 placed directly in PlayerPrefs is found by GetBestScore. The run then scores
    /// 18, the smallest amount that beats it, and the new best is read through Zandor to show where
    /// it is written.
    /// </summary>
    [Fact]
    public void A_best_the_settings_store_holds_from_before_still_reads()
    {
        PlayerPrefs.SetInt(ScoreManager.BEST_SCORE + "race", 17);
        var score = ScoreManager.Instance!;
        Assert.Equal(17, score.GetBestScore("race"));
        score.ChangePlacement("race");
        score.AddScore(18);
        score.UpdateScores();
        Assert.Equal(18, Zandor.GetInt(SavedDataKeys.BEST_SCORE, 0, "race"));
    }

    /// <summary>
    /// Choosing the placement already in use leaves the running score of 5 alone; a real change
    /// sends one event and clears the score.
    /// </summary>
    [Fact]
    public void Changing_to_the_current_placement_sends_nothing()
    {
        var score = ScoreManager.Instance!;
        var sent = 0;
        ScoreManager.PlacementChanged.Add(() => sent++);
        score.AddScore(5);

        score.ChangePlacement(ScoreManager.DEFAULT);
        Assert.Equal(0, sent);
        Assert.Equal(5, score.Score);

        score.ChangePlacement("other");
        Assert.Equal(1, sent);
        Assert.Equal(0, score.Score);
    }

    [Fact]
    public void The_game_over_widget_shows_the_run_and_marks_a_new_best()
    {
        var score = ScoreManager.Instance!;
        score.AddScore(30);
        var holder = new SceneObject("Game over");
        var tag = new SceneObject("New best");
        var text = new SceneObject("Score").AddComponent<Text>();
        var widget = holder.AddComponent<ScoreWidget>();
        widget.Where = ScoreWidget.TYPE.GAMEOVER;
        Authored.Set(widget, "m_bestTag", tag);
        Authored.Set(widget, "m_score", text);
        // The widget does its work during this frame, after its fields are filled in. It records
        // the run as well as showing it, and the text keeps 30 although the score is back at zero.
        _run.Step();

        Assert.True(tag.ActiveSelf);
        Assert.Equal("30", text.Value);
        Assert.Equal(30, score.BestScore);
        Assert.Equal(0, score.Score);
    }
}

/// <summary>
/// Covers the counting display, storage, limits and lookup of resource amounts.
/// </summary>
public sealed class ResourcesTests : IDisposable
{
    private readonly ToolkitRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_shown_amount_counts_up_in_shrinking_steps()
    {
        var resources = ResourcesManager.Instance!;
        resources.RegisterResource("gems");
        resources.OverrideValue("gems", 1000);
        var text = new SceneObject("Gems").AddComponent<Text>();
        var holder = new SceneObject("Widget");
        holder.SetActive(false);
        var widget = holder.AddComponent<ResourcesWidget>();
        Authored.Set(widget, "m_resource", "gems");
        Authored.Set(widget, "m_currentValue", text);
        Authored.Set(widget, "m_valueDelay", 1f / 60f);
        holder.SetActive(true);
        // The first display takes the full amount at once; counting applies to later changes.
        _run.Step();
        Assert.Equal("1,000", text.Value);

        resources.Add("gems", 10);
        var shown = new List<long>();
        for (var i = 0; i < 12 && widget.ShownValue != 1010; i++)
        {
            _run.Step();
            shown.Add(widget.ShownValue);
        }

        // The steps are 2, 2 and then 1 at a time. Distinct drops frames on which the shown value
        // did not move, so the test checks the sequence and not the exact frame of each step.
        Assert.Equal([1002, 1004, 1005, 1006, 1007, 1008, 1009, 1010], shown.Distinct());
        Assert.Equal("1,010", text.Value);
    }

    [Fact]
    public void Amounts_live_in_the_settings_store_and_come_back_after_a_restart()
    {
        _run.Dispose();
        ToolkitRun.AcrossRestart(
            run =>
            {
                var resources = ResourcesManager.Instance!;
                resources.RegisterResource("keys");
                resources.Add("keys", 12);
                // Spending exactly what is held is allowed and leaves zero, after which even a
                // purchase of 1 is refused.
                Assert.True(resources.Purchase("keys", 12));
                Assert.Equal(0, resources.GetResource("keys"));
                Assert.False(resources.Purchase("keys", 1));
                resources.Add("keys", 3);
                Assert.Equal("3", PlayerPrefs.GetString("Resource_keys", string.Empty));
            },
            run =>
            {
                var resources = ResourcesManager.Instance!;
                var announced = new List<(string, long)>();
                // The listener is added before registration because registering is what loads the
                // stored amount and announces it.
                ResourcesManager.ResourceValueChanged.Add((id, amount) => announced.Add((id, amount)));
                resources.RegisterResource("keys");
                Assert.Equal(3, resources.GetResource("keys"));
                Assert.Equal([("keys", 3L)], announced);
                Assert.True(resources.CanAfford("keys", 3));
            });
    }

    /// <summary>
    /// Adding 10 when 5 below the top of the long range stays at the maximum, and the same holds at
    /// the bottom with a negative amount. The plain case, 40 + 2, shows that ordinary sums are
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue - 5, 10, long.MaxValue)]
    [InlineData(long.MinValue + 5, -10, long.MinValue)]
    [InlineData(40, 2, 42)]
    public void An_amount_stops_at_the_ends_of_its_range_rather_than_wrapping(long start, long added, long expected)
    {
        var resources = ResourcesManager.Instance!;
        resources.RegisterResource("stars");
        resources.OverrideValue("stars", start);

        resources.Add("stars", added);

        Assert.Equal(expected, resources.GetResource("stars"));
    }

    /// <summary>
    /// Reading an unknown id does not throw. The predicate limits the count to warnings that name
    /// this id, so other log entries do not affect it.
    /// </summary>
    [Fact]
    public void An_unregistered_resource_reads_as_zero_with_one_warning()
    {
        Assert.Equal(0, ResourcesManager.Instance!.GetResource("nothing"));
        Assert.Single(_run.Host.Logged, e => e.Type == Tumbleforge.Platform.Diagnostics.LogType.Warning && e.Message.Contains("\"nothing\" is not registered", StringComparison.Ordinal));
    }
}
