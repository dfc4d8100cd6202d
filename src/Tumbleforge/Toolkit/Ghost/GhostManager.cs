/*
 * Runs one recording session at a time and separately keeps a list of recordings loaded for a
 * level. A session goes from StartRecording through repeated Record calls to FinishRecording,
 * which saves the file; events and metadata arriving between samples wait in pending lists until
 * the next frame takes them. On the loading side, SortFiles counts a level's shipped files, reads
 * each through GhostFile and replaces the loaded list, which the Get methods then index. Files are
 * numbered from 0 per track, and both counting and naming stop at the first unused number.
 * Recordings are written to WriteFolder but loaded from the content folder, so a custom
 * RecordingFolder separates the two.
 */
using System.Globalization;
using System.Numerics;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>
/// Records the path of a moving object (position and rotation at a fixed rate, numbered events and
/// small metadata records), writes recordings as files at authoring time, and loads, sorts and hands
/// out the recordings shipped for a level.
/// </summary>
public sealed partial class GhostManager : MonoSingleton<GhostManager>
{
    public const string FILE_EXTENSION = ".bytes";
    public const string STORE_PATH = "GhostData/";
    public const string RECORDING_COUNT_NAME = "TrackNumRecordings";
    public const string RECORDING_FILE_NAME = "Track";
    public const int FRAME_SIZE = 8;

    private static readonly Random s_random = new();

    [SerializeField]
    private float m_frameRate = 30f;

    [SerializeField]
    private bool m_useRubberBandingOnPlay;

    private bool m_record;
    private bool m_paused;
    /// <summary>
    /// Events raised since the last sample; EncodeEvents folds them into the next frame and empties
    /// the list.
    /// </summary>
    private List<int> m_pendingEvents = new();
    private List<Metadata> m_pendingMetadata = new();
    private List<Frame> m_ghostDataList = new();
    /// <summary>
    /// When the next sample is due, in seconds since the recording started, not in absolute time.
    /// </summary>
    private float m_nextFrameTime;
    private float m_frameDuration;
    /// <summary>
    /// Length in seconds of the last finished recording, -1 before the first one. SaveGhostData
    /// stores whatever is here, so it has to be set before saving.
    /// </summary>
    private float m_finishingTime = -1f;
    private float m_recordingStartTime;
    private List<GhostData> m_loadedGhostFiles = new();
    private int m_nextRandomFileNameIndex;

    /// <summary>Where recordings are written; the content folder's GhostData when not set.</summary>
    public string? RecordingFolder { get; set; }

    /// <summary>
    /// Tests Exist first, so callers get false instead of a null dereference when the scene has no
    /// manager.
    /// </summary>
    public static bool RubberBandingOnPlay => Exist && Instance!.m_useRubberBandingOnPlay;

    public float FrameRate
    {
        get => m_frameRate;
        set => m_frameRate = value;
    }

    public bool UseRubberBandingOnPlay
    {
        get => m_useRubberBandingOnPlay;
        set => m_useRubberBandingOnPlay = value;
    }

    public bool IsRecording => m_record;

    public IReadOnlyList<Frame> RecordedFrames => m_ghostDataList;

    public int NextRandomFileNameIndex => m_nextRandomFileNameIndex;

    /// <summary>The path of the last recording written, if any.</summary>
    public string? LastSavedPath { get; private set; }

    public override void Init() => m_record = false;

    /// <summary>
    /// Begins a new session and discards the samples and pending records of one still running. The
    /// pending lists are replaced before the first WriteFrame, otherwise leftover metadata would be
    /// attached to frame 0. That frame is the pose at time zero and carries no events.
    /// </summary>
    public void StartRecording(Vector3 pos, Quaternion rot)
    {
        m_ghostDataList = new List<Frame>();
        m_pendingEvents = new List<int>();
        m_pendingMetadata = new List<Metadata>();
        // Seconds between samples: a rate of 30 gives about 0.033.
        m_frameDuration = 1f / m_frameRate;
        WriteFrame(pos, rot, 0);
        m_record = true;
        m_paused = false;
        m_nextFrameTime = m_frameDuration;
        m_recordingStartTime = Now;
    }

    /// <summary>Call every frame while recording; at most one sample is written per call.</summary>
    public void Record(Vector3 pos, Quaternion targetRotation)
    {
        if (!m_record || m_paused)
        {
            return;
        }

        if (m_nextFrameTime < Now - m_recordingStartTime)
        {
            WriteFrame(pos, targetRotation, EncodeEvents());
            // Advances by one interval instead of restarting from the current time, so lateness
            // doesn't add up. At 30 per second, a call at 0.05 s writes frame 1 and makes the next
            // due at 0.067; a call at 0.12 s writes frame 2 and leaves 0.1 due, so the following
            // call writes again.
            m_nextFrameTime += m_frameDuration;
        }
    }

    public void PauseRecording() => m_paused = true;

    public void ResumeRecording() => m_paused = false;

    /// <summary>
    /// Ignored outside a session, but accepted while paused, since pausing leaves m_record set.
    /// </summary>
    public void RecordEvent(int recordedEvent)
    {
        if (m_record)
        {
            m_pendingEvents.Add(recordedEvent);
        }
    }

    public void AddMetadata(int key, Vector3 value) => QueueMetadata(new Metadata(key, value));

    public void AddMetadata(int key, float value) => QueueMetadata(new Metadata(key, value));

    public void AddMetadata(int key, int value) => QueueMetadata(new Metadata(key, value));

    /// <summary>
    /// Does nothing unless a session is running, so a second call can't save the same run twice.
    /// The time is taken before saving because SaveGhostData reads it.
    /// </summary>
    public void FinishRecording(int id)
    {
        if (!m_record)
        {
            return;
        }

        m_finishingTime = Now - m_recordingStartTime;
        SaveGhostData(id);
        m_record = false;
    }

    /// <summary>Writes the recording as the next free file of track <paramref name="id"/>.</summary>
    public void SaveGhostData(int id)
    {
        var data = new GhostData
        {
            m_recordingTime = m_finishingTime,
            m_frameRate = m_frameRate,
            m_frames = m_ghostDataList,
            m_fileName = NextFileName(id),
        };
        var folder = WriteFolder;
        var path = Path.Combine(folder, data.m_fileName + FILE_EXTENSION);
        Log.Info(path);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, GhostFile.Write(data));
            LastSavedPath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write is only logged. LastSavedPath then still names the previous
            // successful file, or null.
            Log.Error(e.Message + "\n Cannot create file.");
        }
    }

    /// <summary>
    /// Track 2, recording 0 becomes Track_l2_g0. Saving and loading both build names here, so
    /// changing the pattern makes existing files unreachable.
    /// </summary>
    public string GhostFileName(int id, int ghostNum)
    {
        var name = "Track_l" + id.ToString(CultureInfo.InvariantCulture) + "_g" + ghostNum.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    public bool GhostFileExists(int id, int ghostNum) => File.Exists(ShippedPath(GhostFileName(id, ghostNum)));

    /// <summary>
    /// Returns the lowest unused number in the write folder, so a gap is filled first: with g0 and
    /// g2 present, the result is g1.
    /// </summary>
    public string NextFileName(int id)
    {
        for (var n = 0; ; n++)
        {
            var name = GhostFileName(id, n);
            if (!File.Exists(Path.Combine(WriteFolder, name + FILE_EXTENSION)))
            {
                return name;
            }
        }
    }

    /// <summary>
    /// Counts shipped files from 0 up to the first missing number. With g0, g1 and g3 the answer is
    /// 2, and g3 is not loaded.
    /// </summary>
    public int FileCount(int id)
    {
        var n = 0;
        while (GhostFileExists(id, n))
        {
            n++;
        }

        return n;
    }

    /// <summary>
    /// Returns how many recordings loaded, which is lower than FileCount when some couldn't be
    /// read.
    /// </summary>
    public int BuildFileNamesForLevel(int levelID, CompareType compareType)
    {
        SortFiles(levelID, compareType);
        return m_loadedGhostFiles.Count;
    }

    /// <summary>
    /// Reads the level's files again on each call, so entries taken out by GetAndRemoveGhostData
    /// come back. Unreadable files are skipped, which means a position in the list need not match
    /// the number in a file name.
    /// </summary>
    public void SortFiles(int levelID, CompareType compareType)
    {
        var count = FileCount(levelID);
        var loaded = new List<GhostData>(count);
        for (var n = 0; n < count; n++)
        {
            if (LoadGhostData(GhostFileName(levelID, n)) is { } data)
            {
                loaded.Add(data);
            }
        }

        switch (compareType)
        {
            case CompareType.TIME:
                // A stable sort keeps recordings of equal time in number order.
                loaded = loaded.OrderBy(d => d.m_recordingTime).ToList();
                break;
            // The recording with the most frames comes first, the opposite direction to TIME,
            // which puts the shortest time first.
            case CompareType.FRAMES:
                loaded = loaded.OrderByDescending(d => d.m_frames.Count).ToList();
                break;
            case CompareType.RANDOM:
                RandomAINameManager.Shuffle(loaded, s_random);
                break;
        }

        m_loadedGhostFiles = loaded;
    }

    public int GetNumLoadedRecordings() => m_loadedGhostFiles.Count;

    public GhostData? GetGhostData(int index) =>
        index >= 0 && index < m_loadedGhostFiles.Count ? m_loadedGhostFiles[index] : null;

    /// <summary>
    /// Hands a recording out once. Later entries move down by one, so indexes held from before the
    /// call no longer match. An index out of range gives null and removes nothing.
    /// </summary>
    public GhostData? GetAndRemoveGhostData(int index)
    {
        var data = GetGhostData(index);
        if (data is not null)
        {
            m_loadedGhostFiles.RemoveAt(index);
        }

        return data;
    }

    public GhostData? LoadGhostData(string fileName) => RetrieveGhostData(fileName);

    /// <summary>The shipped recording <paramref name="fileName"/>; none, with one line naming the file and what is wrong, when it cannot be read.</summary>
    public GhostData? RetrieveGhostData(string fileName)
    {
        var path = ShippedPath(fileName);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(STORE_PATH + fileName + "\n Cannot open file.");
            return null;
        }

        var data = GhostFile.Read(bytes, out var problem);
        if (data is null)
        {
            Log.Error($"content/{STORE_PATH}{fileName}{FILE_EXTENSION}: {problem}; the recording is left out.");
        }

        return data;
    }

    private static float Now => Time.TimeSinceStart;

    private string WriteFolder => RecordingFolder ?? Path.Combine(Resources.ContentRoot, STORE_PATH);

    private static string ShippedPath(string fileName) => Path.Combine(Resources.ContentRoot, STORE_PATH + fileName + FILE_EXTENSION);

    /// <summary>
    /// Records arriving outside a session are dropped, so they can't end up in the next recording.
    /// </summary>
    private void QueueMetadata(Metadata record)
    {
        if (m_record)
        {
            m_pendingMetadata.Add(record);
        }
    }

    /// <summary>
    /// Packs the pending events into one bit each and clears the list. Repeats of a number merge
    /// into a single bit.
    /// </summary>
    private int EncodeEvents()
    {
        var bits = 0;
        foreach (var recordedEvent in m_pendingEvents)
        {
            // The second remainder brings negative numbers into 0 to 31, since % keeps the sign in
            // C#: 33 becomes bit 1, and -1 becomes -1 + 32 = 31.
            bits |= 1 << (((recordedEvent % 32) + 32) % 32);
        }

        m_pendingEvents.Clear();
        return bits;
    }

    private void WriteFrame(Vector3 pos, Quaternion rot, int events)
    {
        var frame = new Frame(pos, rot, events);
        if (m_pendingMetadata.Count > 0)
        {
            // The frame needs its own copy because the pending list is cleared and reused right
            // after. It is set before Add, which stores a copy of the struct.
            frame.metadata = new List<Metadata>(m_pendingMetadata);
            m_pendingMetadata.Clear();
        }

        m_ghostDataList.Add(frame);
    }
}
