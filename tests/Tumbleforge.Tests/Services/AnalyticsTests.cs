/*
 * Checks the analytics service by what it leaves on disk, where a sent record becomes one line of
 * JSON. The first class starts the services in its constructor, sends records at once, under a key
 * or by joining a shared open record, then reads the lines back and compares names and parameters.
 * Open records stay off the disk until they are closed, the app is paused or it quits. The second
 * class skips the start, so its records must be dropped. Both reach the service through the static
 * Orvel, so the ServiceRun is disposed after each test.
 */
using System.Globalization;
using System.Text.Json;
using ZDCore;

namespace Tumbleforge.Tests.Services;

/// <summary>The desktop analytics service: one JSON line per record in the user data folder.</summary>
public sealed class AnalyticsTests : IDisposable
{
    private readonly ServiceRun _run = new();

    public AnalyticsTests() => _run.StartServices();

    public void Dispose() => _run.Dispose();

    private static AnalyticsService Analytics => Orvel.Analytics;

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so the list can outlive the parsing. A
    /// line that is not valid JSON throws here and fails the test.
    /// </summary>
    private List<JsonElement> Lines() => _run.AnalyticsLines().Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();

    [Fact]
    public void Each_sent_record_is_one_flushed_line_with_name_parameters_and_utc_time()
    {
        var before = DateTime.UtcNow;

        Analytics.AddEvent(new LevelProgressSchema(3, 1, LevelProgressSchema.STATE_FAILED, 120));
        Analytics.AddEvent(new LevelProgressSchema(3, 2, LevelProgressSchema.STATE_STARTED));

        // Read while the game still runs: nothing waits for a clean shutdown.
        var lines = Lines();
        Assert.Equal(2, lines.Count);
        var first = lines[0];
        Assert.Equal("level_progress", first.GetProperty("name").GetString());
        var parameters = first.GetProperty("parameters");
        Assert.Equal(3, parameters.GetProperty("Level").GetInt32());
        Assert.Equal(1, parameters.GetProperty("Stage").GetInt32());
        // Pins the number that STATE_FAILED is written as, so renumbering the states would break
        // this check.
        Assert.Equal(2, parameters.GetProperty("State").GetInt32());
        Assert.Equal(120, parameters.GetProperty("Score").GetInt32());
        // The record's name belongs to the outer object and must not be repeated among the
        // parameters.
        Assert.False(parameters.TryGetProperty("Name", out _));

        var stampText = first.GetProperty("timestamp").GetString()!;
        Assert.EndsWith("Z", stampText);
        // RoundtripKind keeps the trailing Z as UTC. A plain parse would convert to local time and
        // fail the Kind check below.
        var stamp = DateTime.Parse(stampText, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, stamp.Kind);
        Assert.InRange(stamp, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
    }

    [Fact]
    public void A_keyed_record_is_written_when_it_is_closed_with_what_was_joined()
    {
        var key = Analytics.AddEventWithKey(new RewardAdOfferedSchema());
        Analytics.GetOrJoinEventWithKey<RewardAdOfferedSchema>(key).OfferedCount = 4;
        Assert.Empty(_run.AnalyticsLines());

        Analytics.CloseEventWithKey<RewardAdOfferedSchema>(key);
        // The second close must do nothing: if it wrote again, Single would find two lines.
        Analytics.CloseEventWithKey<RewardAdOfferedSchema>(key);

        var line = Assert.Single(Lines());
        Assert.Equal("reward_ad_offered", line.GetProperty("name").GetString());
        Assert.Equal(4, line.GetProperty("parameters").GetProperty("OfferedCount").GetInt32());
    }

    [Fact]
    public void Closing_a_keyed_record_as_another_type_leaves_it_open()
    {
        var key = Analytics.AddEventWithKey(new RewardAdOfferedSchema());

        Analytics.CloseEventWithKey<LevelProgressSchema>(key);
        Assert.Empty(_run.AnalyticsLines());
        // A key held by another type gives a record with Level 0, neither the open one nor an
        // exception.
        Assert.Equal(0, Analytics.GetOrJoinEventWithKey<LevelProgressSchema>(key).Level);

        // Closing by key alone needs no type, and it shows the mismatched close above did not
        // discard the record.
        Analytics.CloseEventWithKey(key);
        Assert.Equal("reward_ad_offered", Assert.Single(Lines()).GetProperty("name").GetString());
    }

    [Fact]
    public void Offered_reward_ads_join_one_open_record_that_is_sent_when_the_app_is_paused()
    {
        Zandor.IncreaseRewardAdOfferedCount();
        Zandor.IncreaseRewardAdOfferedCount();
        Zandor.IncreaseRewardAdOfferedCount();
        Assert.Equal(3, Analytics.GetOrJoinEvent<RewardAdOfferedSchema>().OfferedCount);
        Assert.Empty(_run.AnalyticsLines());

        _run.Host.Runtime.SetPaused(true);
        _run.Host.Runtime.SetPaused(false);
        // The pause has sent the record with 3, so this fourth offer opens a new one that counts
        // from 1.
        Zandor.IncreaseRewardAdOfferedCount();

        var line = Assert.Single(Lines());
        Assert.Equal(3, line.GetProperty("parameters").GetProperty("OfferedCount").GetInt32());
        Assert.Equal(1, Analytics.GetOrJoinEvent<RewardAdOfferedSchema>().OfferedCount);
    }

    [Fact]
    public void Records_still_open_at_quit_are_sent()
    {
        Zandor.IncreaseRewardAdOfferedCount();
        var key = Analytics.AddEventWithKey(new LevelProgressSchema(1, 0, 0));

        _run.Host.Runtime.Quit();

        // The order matters: the shared record goes out before the keyed one.
        Assert.Equal(["reward_ad_offered", "level_progress"], Lines().Select(l => l.GetProperty("name").GetString()));
        Assert.Equal(0, Analytics.OpenEventCount);
        // The record was added with Level 1, so reading 0 shows that the key no longer leads to
        // it.
        Assert.Equal(0, Analytics.GetOrJoinEventWithKey<LevelProgressSchema>(key).Level);
    }

    [Fact]
    public void A_record_that_cannot_be_written_as_JSON_is_reported_and_later_records_still_go_out()
    {
        Analytics.AddEvent(new UnwritableSchema());
        Analytics.AddEvent(new LevelProgressSchema(1, 0, 0));

        Assert.Contains(_run.Logged, e => e.Message.Contains("\"unwritable\"", StringComparison.Ordinal));
        Assert.Equal("level_progress", Assert.Single(Lines()).GetProperty("name").GetString());
    }

    private sealed class UnwritableSchema() : AnalyticsSchema("unwritable")
    {
        /// <summary>
        /// System.Text.Json refuses to serialize a System.Type value, which makes this record fail
        /// while it is being written.
        /// </summary>
        public Type Kind { get; } = typeof(int);
    }
}

/// <summary>Before the service starts, records are kept from the disk.</summary>
public sealed class AnalyticsBeforeStartTests : IDisposable
{
    /// <summary>
    /// Unlike the class above, nothing here calls StartServices, and both sends depend on that.
    /// </summary>
    private readonly ServiceRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Records_sent_before_start_up_are_dropped_with_one_note()
    {
        Orvel.Analytics.AddEvent(new LevelProgressSchema(1, 0, 0));
        Orvel.Analytics.AddEvent(new LevelProgressSchema(1, 0, 0));

        // The file must not even be created, and two dropped records must share a single note in
        // the log.
        Assert.False(File.Exists(_run.AnalyticsPath));
        Assert.Single(_run.Logged, e => e.Message.StartsWith("Analytics: the service has not started", StringComparison.Ordinal));
    }
}
