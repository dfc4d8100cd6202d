/*
 * Checks ghost recordings from file bytes to playback: reading and writing, recording frames,
 * picking the recordings of a level, and moving an opponent or the ghost's own object. Most
 * playback tests take a recording from Straight, where x, frame number and event number agree, and
 * hand it to Playing, which starts a player with a listening opponent. They then call
 * InternalUpdate with a chosen time, so the expected position is simply that time multiplied by
 * ten.
 */
using System.Numerics;
using System.Text;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Tests.Support;
using ZDGameplay;

namespace Tumbleforge.Tests.Toolkit;

public sealed class GhostTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each test has its own run and disposes it at
    /// the end.
    /// </summary>
    private readonly ToolkitRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>The opponent a game would provide: it keeps what it is told.</summary>
    private sealed class Opponent : IGhostPlayer
    {
        /// <summary>
        /// Kept in order of arrival, since the tests compare the order of events as well as their
        /// numbers.
        /// </summary>
        public readonly List<(int Event, List<GhostManager.Metadata>? Metadata)> Events = [];
        public Vector3 Position;
        public Quaternion Rotation;
        public List<GhostManager.Metadata>? LastMetadata;
        /// <summary>
        /// A count and not a flag, so that finishing twice would show.
        /// </summary>
        public int Finished;
        /// <summary>
        /// True here and 1 below let a recording play at its own pace; tests that want otherwise
        /// change them before updating.
        /// </summary>
        public bool Moving = true;
        public float RubberBand = 1f;

        public void SetRecordData(Vector3 position, Quaternion rotation, List<GhostManager.Metadata>? metadata)
        {
            Position = position;
            Rotation = rotation;
            LastMetadata = metadata;
        }

        public void TriggerEvent(int recordedEvent, List<GhostManager.Metadata>? metadata) => Events.Add((recordedEvent, metadata));

        public void Finish() => Finished++;

        public bool IsMoving() => Moving;

        public float RubberBandingValue() => RubberBand;
    }

    /// <summary>A straight run along x at one unit per frame, 10 frames a second, with event k at frame k.</summary>
    private static GhostManager.GhostData Straight(int frames)
    {
        // The frames enclose one interval fewer than their number: 4 frames last 0.3 s, and a
        // single frame lasts 0 s.
        var data = new GhostManager.GhostData { m_fileName = "Track_l9_g0", m_frameRate = 10f, m_recordingTime = (frames - 1) / 10f };
        for (var i = 0; i < frames; i++)
        {
            // Event numbers are stored as bits, so frame 3 holds 1 << 3 = 8 and frame 0 holds
            // none. An int shift takes its count modulo 32, so event k stands at frame k only up
            // to frame 31; the 100-frame recording is used where events are not checked.
            var frame = new GhostManager.Frame(new Vector3(i, 0, 0), Quaternion.Identity, i > 0 ? 1 << i : 0);
            // Only frame 2 carries metadata, which lets a test tell which frame's metadata it was
            // given.
            if (i == 2)
            {
                frame.metadata = [new GhostManager.Metadata(4, 2.5f)];
            }

            data.m_frames.Add(frame);
        }

        return data;
    }

    /// <summary>
    /// A lerpTime of 0 keeps the ease-in out of the expected positions. The opponent is registered
    /// before playback starts. Tests that need a scene step before the real recording begins pass
    /// null data and call StartPlayback again themselves.
    /// </summary>
    private static (GhostPlayer Player, Opponent Opponent) Playing(GhostManager.GhostData data, float lerpTime = 0f)
    {
        var player = ToolkitRun.Make<GhostPlayer>("Ghost");
        player.FixedUpdateMode = false;
        player.LerpTime = lerpTime;
        var opponent = new Opponent();
        player.RegisterAIController(opponent);
        player.StartPlayback(data);
        return (player, opponent);
    }

    [Fact]
    public void A_recording_reads_back_and_writes_the_same_bytes()
    {
        var data = Straight(4);
        // The checks below are exact, without tolerance, so digits lost from 1.1, 1e-7 or the
        // normalised rotation on their way through text would fail them.
        data.m_frames[1] = data.m_frames[1] with { rotation = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)), position = new Vector3(1.1f, -2.25f, 1e-7f) };
        var frame3 = data.m_frames[3];
        frame3.metadata = [new GhostManager.Metadata(1, new Vector3(0.3f, 0, 1)), new GhostManager.Metadata(2, -7)];
        data.m_frames[3] = frame3;

        var bytes = GhostFile.Write(data);
        var back = GhostFile.Read(bytes, out var problem);

        Assert.Null(problem);
        Assert.Equal(bytes, GhostFile.Write(back!));
        Assert.Equal(data.m_frames[1].position, back!.m_frames[1].position);
        Assert.Equal(data.m_frames[1].rotation, back.m_frames[1].rotation);
        Assert.Equal(-7, back.m_frames[3].metadata![1].integerValue);
        // A frame without metadata is written as an empty array, as the text below shows, but
        // reads back as null and not as an empty list.
        Assert.Null(back.m_frames[0].metadata);
        Assert.StartsWith("{\"m_fileName\":\"Track_l9_g0\",\"m_recordingTime\":0.3,\"m_frameRate\":10,\"m_frames\":[{\"position\":{\"x\":0,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"events\":0,\"metadata\":[]}", Encoding.UTF8.GetString(bytes));
    }

    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("{\"m_fileName\":\"x\",\"m_recordingTime\":1,\"m_frameRate\":30,\"m_frames\":[{\"position\":{\"x\":0,\"y\":\"up\",\"z\":0}}]}", "m_frames[0].position.y: missing or not a number")]
    [InlineData("{\"m_fileName\":\"x\",\"m_recordingTime\":1,\"m_frameRate\":0,\"m_frames\":[]}", "m_frameRate: must be above 0")]
    [InlineData("[1,2]", "the file: not a JSON object")]
    public void A_damaged_recording_is_left_out_with_one_line_naming_the_file_and_field(string text, string expected)
    {
        // A good recording for the same level stands beside the damaged one, so a count of 1 shows
        // that the bad file is skipped without losing the other.
        var content = TempContent.Create(("GhostData/Track_l3_g0.bytes", text), ("GhostData/Track_l3_g1.bytes", Encoding.UTF8.GetString(GhostFile.Write(Straight(3)))));
        Resources.ContentRoot = content;

        var count = GhostManager.Instance!.BuildFileNamesForLevel(3, GhostManager.CompareType.FRAMES);

        Assert.Equal(1, count);
        var error = Assert.Single(_run.Host.Logged, e => e.Type == LogType.Error);
        Assert.Contains("content/GhostData/Track_l3_g0.bytes: " + expected, error.Message, StringComparison.Ordinal);
        // Lines of a .NET stack trace start this way, so the message must carry the problem and no
        // trace.
        Assert.DoesNotContain("   at ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Recording_writes_a_frame_per_period_and_folds_events_into_bits()
    {
        var manager = GhostManager.Instance!;
        manager.FrameRate = 30f;
        manager.StartRecording(Vector3.Zero, Quaternion.Identity);
        manager.RecordEvent(3);
        // An int shift takes its count modulo 32, so 1 << 35 is 8, the same as 1 << 3; the frame's
        // expected event value is 8 with both events recorded.
        manager.RecordEvent(35);
        manager.AddMetadata(1, 0.5f);

        _run.Step(); // 1/60 s: too soon
        manager.Record(Vector3.One, Quaternion.Identity);
        Assert.Single(manager.RecordedFrames);

        // At 30 frames a second a period is 2/60 s, so 3/60 s has passed one period and the 5/60 s
        // further down has passed two.
        _run.Step(2); // 3/60 s
        manager.Record(Vector3.One, Quaternion.Identity);
        manager.Record(Vector3.One, Quaternion.Identity); // at most one frame per call
        Assert.Equal(2, manager.RecordedFrames.Count);
        Assert.Equal(1 << 3, manager.RecordedFrames[1].events);
        Assert.Equal(0.5f, Assert.Single(manager.RecordedFrames[1].metadata!).floatValue);

        _run.Step(2); // 5/60 s
        manager.Record(Vector3.One, Quaternion.Identity);
        Assert.Equal(3, manager.RecordedFrames.Count);
        // Events and metadata go into one frame only; the next starts again from 0 and null.
        Assert.Equal(0, manager.RecordedFrames[2].events);
        Assert.Null(manager.RecordedFrames[2].metadata);
    }

    [Fact]
    public void Playback_interpolates_between_samples()
    {
        var (player, opponent) = Playing(Straight(10));

        // 0.25 s at 10 frames a second is frame 2.5, halfway between x = 2 and x = 3.
        player.InternalUpdate(0.25f);

        Assert.Equal(2.5f, opponent.Position.X, 4);
        Assert.Equal(Quaternion.Identity, opponent.Rotation);
    }

    [Fact]
    public void The_first_seconds_ease_in_from_where_the_opponent_stood()
    {
        var data = Straight(100);
        // The null recording lets the player live through one scene step first. The position must
        // be set before that step, because the ease-in starts from where the object stands then.
        var (player, opponent) = Playing(null!, lerpTime: 2f);
        player.Transform.Position = new Vector3(-10, 0, 0);
        _run.Step(); // first update: playback resets to here
        player.StartPlayback(data);

        player.InternalUpdate(0.5f); // recording at x = 5, a quarter of the way in

        // From -10 to the recording's 5 is 15 units, and a quarter of that gives -6.25.
        Assert.Equal(-10 + (15 * 0.25f), opponent.Position.X, 4);
    }

    [Fact]
    public void A_large_step_fires_every_skipped_frames_events_in_order_and_passes_the_last_frames_metadata()
    {
        var (player, opponent) = Playing(Straight(10));

        // 0.55 s is frame 5.5, well clear of a frame boundary, so rounding cannot decide whether
        // event 5 fires.
        player.InternalUpdate(0.55f); // to frame 5

        Assert.Equal([1, 2, 3, 4, 5], opponent.Events.Select(e => e.Event));
        // Index 1 is the event of frame 2, which arrives with its own metadata. The position
        // update gets that of frame 5, which has none.
        Assert.Equal(2.5f, opponent.Events[1].Metadata![0].floatValue);
        Assert.Null(opponent.LastMetadata);
        Assert.Equal(5, player.LastFrame);
    }

    [Fact]
    public void Rewinding_stops_at_the_start_and_fires_nothing_twice()
    {
        var (player, opponent) = Playing(Straight(10));
        player.InternalUpdate(0.35f);
        // Going back 5 s from 0.35 s would land before the start, so the time stops at 0. Playing
        // the same stretch again then adds no events to the first three.
        player.Rewind(5f);

        Assert.Equal(0f, player.PlaybackTime);
        player.InternalUpdate(0.35f);
        Assert.Equal([1, 2, 3], opponent.Events.Select(e => e.Event));
    }

    [Fact]
    public void A_one_frame_recording_finishes_at_once()
    {
        var (player, opponent) = Playing(Straight(1));

        // A single frame lasts 0 s, so even this small step runs past the end.
        player.InternalUpdate(0.01f);

        Assert.Equal(1, opponent.Finished);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Rubber_banding_speeds_playback_up_when_switched_on()
    {
        GhostManager.Instance!.UseRubberBandingOnPlay = true;
        var (player, opponent) = Playing(null!);
        opponent.RubberBand = 2f;
        _run.Step();
        player.StartPlayback(Straight(10));

        // At double speed 0.1 s counts as 0.2 s, which is frame 2 and x = 2.
        player.InternalUpdate(0.1f);

        Assert.Equal(2f, player.RubberBandSpeedControl);
        Assert.Equal(2f, opponent.Position.X, 4);
    }

    [Fact]
    public void A_stopped_opponent_holds_playback()
    {
        var (player, opponent) = Playing(Straight(10));
        opponent.Moving = false;

        player.InternalUpdate(0.5f);

        Assert.Equal(0f, player.PlaybackTime);
    }

    [Fact]
    public void Without_a_controller_the_ghost_moves_its_own_object_to_the_finish()
    {
        // Made without Playing, which would register an opponent. The host's own stepping drives
        // the updates here, not direct calls to InternalUpdate.
        var player = ToolkitRun.Make<GhostPlayer>("Ghost");
        player.LerpTime = 0f;
        player.StartPlayback(Straight(10));
        _run.Step();

        _run.Host.RunFor(0.45f);
        // The exact place would be x = 4.5; the range allows one recorded frame, 0.1 s, either way
        // for the host's stepping.
        Assert.InRange(player.Transform.Position.X, 3.5f, 5.5f);

        _run.Host.RunFor(1f);
        Assert.False(player.IsPlaying);
        Assert.InRange(player.Transform.Position.X, 8f, 9f);
    }
    [Fact]
    public void The_shipped_recordings_are_stable_and_load_for_the_race()
    {
        var folder = Path.Combine(Resources.ContentRoot, GhostManager.STORE_PATH);
        var files = Directory.GetFiles(folder, "*" + GhostManager.FILE_EXTENSION);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            var data = GhostFile.Read(bytes, out var problem);
            Assert.True(problem is null, file + ": " + problem);
            // Equal bytes mean the shipped files are in exactly the form the writer produces, so
            // saving one again changes nothing.
            Assert.Equal(bytes, GhostFile.Write(data!));
        }

        var manager = GhostManager.Instance!;
        // The counts agree only while each shipped file belongs to level 0; shipping a recording
        // for another level would break this line.
        Assert.Equal(files.Length, manager.BuildFileNamesForLevel(0, GhostManager.CompareType.TIME));
        var times = Enumerable.Range(0, files.Length).Select(i => manager.GetGhostData(i)!.m_recordingTime).ToList();
        // CompareType.TIME puts the shortest recording at index 0. Indexes just outside the list
        // give null and do not throw.
        Assert.Equal(times.Order(), times);
        Assert.Null(manager.GetGhostData(-1));
        Assert.Null(manager.GetGhostData(files.Length));
    }

}
