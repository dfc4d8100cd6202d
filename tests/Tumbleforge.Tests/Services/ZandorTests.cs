/*
 * Calls the static Zandor facade and looks at the effects behind it: values in the store's
 * buckets, callbacks, log entries and pop-ups. The first class starts the services in its
 * constructor, because the facade depends on a running Bootstrap. The second class leaves that
 * start out and shows what the same calls do without one. Both take their data folder from a
 * ServiceRun, whose disposal restores the shared static state for the next test.
 */
using ZDCore;
using ZDCore.SaveData;

namespace Tumbleforge.Tests.Services;

/// <summary>The facade over a started service layer (saved values, advertising, platform checks, plays).</summary>
public sealed class ZandorTests : IDisposable
{
    private readonly ServiceRun _run = new();
    private readonly Bootstrap _bootstrap;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own run and freshly
    /// started services. The run is a field initializer and therefore exists before this body uses
    /// it.
    /// </summary>
    public ZandorTests() => _bootstrap = _run.StartServices();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// With nothing stored, the sum builds on the default: 10 + 5 returns 15 and reads back as 15.
    /// For the key without a bucket, 7 + 1 returns 8, but the read finds nothing and gives its
    /// default of 7.
    /// </summary>
    [Theory]
    [InlineData("current_xp", null, 0, 1, 1, 1)]
    [InlineData("current_xp", null, 10, 5, 15, 15)]
    [InlineData("upgrade_manager_upgrade", "speed", 0, 1, 1, 1)]
    // No created bucket owns this key: the sum is returned but not kept.
    [InlineData("owned_by_no_bucket", null, 7, 1, 8, 7)]
    public void IncrementAndSetInt_stores_and_returns_the_sum(string key, string? subKey, int defaultValue, int increment, int returned, int readBack)
    {
        Assert.Equal(returned, Zandor.IncrementAndSetInt(key, defaultValue, subKey, increment));
        Assert.Equal(readBack, Zandor.GetInt(key, defaultValue, subKey));
    }

    [Fact]
    public void IncrementAndSetInt_builds_on_the_stored_value()
    {
        Zandor.IncrementAndSetInt("current_xp", 0, null, 1);
        // The stored 1 is used and the default of 0 is not: 1 + 3 is 4, where building on the
        // default would give 3.
        Assert.Equal(4, Zandor.IncrementAndSetInt("current_xp", 0, null, 3));
    }

    [Fact]
    public void Saved_values_go_through_the_store_buckets()
    {
        Zandor.SetLong("simple_bank_money", 250, "");
        Zandor.SetBool("upgrade_purchased", true, "speed");
        Zandor.SetFloat("upgrade_decay", 0.5f, "speed");
        Zandor.SetList("unlocked_items", new List<string> { "a", "b" }, "hats");
        Zandor.SetDictionary("equiped_items", new Dictionary<int, string> { [1] = "x" }, "hats");

        Assert.Equal(250, Zandor.GetLong("simple_bank_money", 0, null));
        Assert.True(Zandor.GetBool("upgrade_purchased", false, "speed"));
        Assert.Equal(0.5f, Zandor.GetFloat("upgrade_decay", 0, "speed"));
        Assert.Equal(["a", "b"], Zandor.GetList<string>("unlocked_items", "hats"));
        Assert.Equal("x", Zandor.GetDictionary<int, string>("equiped_items", "hats")[1]);
        // The sets have reached the bucket but not the settings, so it must still be marked as
        // needing a save.
        Assert.True(_bootstrap.SaveData!.GetBucket(BucketGameplaySubmodule.BUCKET_KEY)!.NeedsSaveToDisk);

        Orvel.Core.DeleteKey("upgrade_decay", "speed");
        // The default of 9 differs from the deleted 0.5, so the result shows that the entry is
        // gone.
        Assert.Equal(9f, Zandor.GetFloat("upgrade_decay", 9f, "speed"));
    }

    [Fact]
    public void Save_writes_the_changed_buckets_to_the_settings_store()
    {
        Zandor.SetInt("current_level", 3);
        // A set alone must not touch the settings store; the key appears there only after the save
        // below.
        Assert.False(Tumbleforge.Platform.Storage.PlayerPrefs.HasKey(BucketGameplaySubmodule.BUCKET_KEY));

        Zandor.Save();

        Assert.True(Tumbleforge.Platform.Storage.PlayerPrefs.HasKey(BucketGameplaySubmodule.BUCKET_KEY));
        Assert.False(_bootstrap.SaveData!.HasUnsavedChanges);
    }

    [Fact]
    public void Rewarded_and_interstitial_ads_answer_before_returning()
    {
        var events = new List<string>();

        Zandor.ShowRewardAd("shop", () => events.Add("success"), () => events.Add("fail"));
        // With no success callback the call still succeeds, so the fail callback must stay silent
        // and nothing is added to the list.
        Zandor.ShowRewardAd("shop", null, () => events.Add("fail"));
        Zandor.ShowInterstitialAd("level", () => events.Add("finished"));
        Zandor.ShowInterstitialAd("level", null);
        Zandor.EnableBannerAds(true);

        // No frame has been run since the calls, so both answers must have come before the calls
        // returned.
        Assert.Equal(["success", "finished"], events);
    }

    [Fact]
    public void Platform_checks_say_the_desktop_can_play_and_is_not_in_airplane_mode()
    {
        var closed = 0;
        Assert.True(Zandor.CheckCanPlay(() => closed++));
        Assert.True(Zandor.CheckCanPlay(() => closed++));
        Assert.False(Zandor.IsInAirplaneMode());

        Assert.Equal(0, closed);
        // CheckCanPlay ran twice but its message may appear once, so repeated checks don't fill
        // the log.
        Assert.Single(_run.Logged, e => e.Message == "Connection check: not available on the desktop.");
        Assert.Single(_run.Logged, e => e.Message == "Airplane-mode check: not available on the desktop.");
    }

    [Fact]
    public void The_information_pop_up_waits_for_the_player_and_calls_each_callback_once()
    {
        var closed = 0;
        Zandor.ShowPopUpInfo(() => closed++);
        Zandor.ShowPopUpInfo(() => closed++, "No connection");
        Zandor.ShowPopUpInfo(null);

        var popups = Tumbleforge.Platform.Scene.EngineObject.FindObjectsOfType<ZDUserInterface.PopUpInfo>();
        // All three exist side by side: a new pop-up neither replaces nor waits for an earlier
        // one.
        Assert.Equal(3, popups.Count);
        Assert.Equal(0, closed);
        Assert.Contains(popups, p => p.BodyText == "No connection");

        foreach (var popup in popups)
        {
            popup.Close();
        }

        // Gives the closing pop-ups a second of frames before the count. Two of the three have a
        // callback, so 2 means that neither was skipped or called twice and that the null one did
        // no harm.
        _run.Host.RunFor(1f);
        Assert.Equal(2, closed);
        Assert.DoesNotContain(_run.Logged, e => e.Message == "Information pop-up: not available on the desktop.");
    }

    [Fact]
    public void The_consent_prompt_answers_not_accepted()
    {
        var answers = new List<bool>();
        // Called once without and once with a callback: the first must cope with having no one to
        // answer, and the two calls together log a single message.
        Orvel.Core.TryShowIDFAUsingTimeBomb();
        Orvel.Core.TryShowIDFAUsingTimeBomb(answers.Add);

        Assert.Equal([false], answers);
        Assert.Single(_run.Logged, e => e.Message == "Advertising-identifier consent prompt: not available on the desktop.");
    }

    [Fact]
    public void Plays_are_counted_in_the_use_statistics_bucket()
    {
        Zandor.RecordNewPlay();
        Zandor.RecordNewPlay();

        Assert.Equal(2, Orvel.Core.UsageStatistics.TotalNumberOfPlays);
        // Reads the bucket's own data, so the count is shown to live in the save store and not
        // just in the statistics object.
        Assert.True(_bootstrap.SaveData!.GetBucket(BucketUseStats.BUCKET_KEY)!.GetData().ContainsKey("total_number_of_plays"));
    }
}

/// <summary>Before any start-up component ran there is no store: gets give their defaults and sets are dropped.</summary>
public sealed class ZandorWithoutServicesTests : IDisposable
{
    /// <summary>
    /// StartServices is left uncalled on purpose, since its absence is the condition under test.
    /// </summary>
    private readonly ServiceRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Gets_answer_defaults_and_sets_do_nothing()
    {
        Zandor.SetInt("current_xp", 5);
        Zandor.SetList("unlocked_items", new List<string> { "a" }, "hats");
        Zandor.Save();

        Assert.False(Orvel.IsStarted);
        Assert.Equal(7, Zandor.GetInt("current_xp", 7));
        Assert.Equal("d", Zandor.GetString("current_cosmetic", "d", "hats"));
        var first = Zandor.GetList<string>("unlocked_items", "hats");
        Assert.Empty(first);
        // Each call must return a list of its own; with a shared empty one, items added by one
        // caller would appear in the next caller's default.
        Assert.NotSame(first, Zandor.GetList<string>("unlocked_items", "hats"));
        Assert.Empty(Zandor.GetDictionary<string, int>("equiped_items", "hats"));
        // Neither the dropped sets nor the save may leave anything behind in the settings store.
        Assert.Equal(0, Tumbleforge.Platform.Storage.PlayerPrefs.Current.Count);
    }
}
