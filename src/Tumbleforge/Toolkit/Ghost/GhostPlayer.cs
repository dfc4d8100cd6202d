/*
 * Advances a clock through a recording and turns it into a pose on each step. Either LateUpdate or
 * FixedUpdate drives InternalUpdate, depending on m_fixedUpdate. Each step scales the elapsed
 * time, fires the events of the frames just passed, blends the two frames around the current time
 * and gives the result to the controller or the object's own transform. StartPlayback only
 * supplies the recording; the clock, event position and starting point are set by the reset
 * handler, which runs at Start and on each SendGhostResetEvent.
 */
using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>
/// Plays one recording back on an opponent: samples are interpolated, the first seconds ease in from
/// where the opponent stood, recorded events are fired in order, and the controller's rubber-banding
/// value may speed playback up or slow it down. Without a controller the player moves its own object.
/// </summary>
public sealed class GhostPlayer : BaseBehaviour
{
    public delegate void BasicDelegate();

    public static readonly EventList<BasicDelegate> GhostReset = new();

    private IGhostPlayer? m_aiController;
    private GhostManager.GhostData? m_ghostData;
    private Vector3 m_initialPos;
    private float m_rubberBandSpeedControl = 1f;
    private float m_time;
    /// <summary>
    /// Highest frame whose events have been handled. It falls back only on a reset, which is what
    /// keeps events from firing again after a Rewind.
    /// </summary>
    private int m_lastFrame;

    [SerializeField]
    private float m_topSpeedModifier = 1f;

    [SerializeField]
    private float m_lerpTime = 3f;

    [SerializeField]
    private bool m_fixedUpdate = true;

    private bool m_doRubberBanding;
    private BasicDelegate? m_onReset;

    public float LerpTime
    {
        get => m_lerpTime;
        set => m_lerpTime = value;
    }

    public bool FixedUpdateMode
    {
        get => m_fixedUpdate;
        set => m_fixedUpdate = value;
    }

    public float PlaybackTime => m_time;

    public int LastFrame => m_lastFrame;

    public bool IsPlaying => m_ghostData is not null;

    public float RubberBandSpeedControl => m_rubberBandSpeedControl;

    public static void SendGhostResetEvent()
    {
        foreach (var listener in GhostReset.Snapshot)
        {
            listener();
        }
    }

    protected override void Awake()
    {
        // Kept in a field so that OnDestroyed removes the very delegate that was added.
        m_onReset = GameplayEvents_RestartedGame;
        GhostReset.Add(m_onReset);
    }

    protected override void OnDestroyed() => GhostReset.Remove(m_onReset);

    protected override void Start() => GameplayEvents_RestartedGame();

    private void GameplayEvents_RestartedGame()
    {
        m_time = 0f;
        m_lastFrame = 0;
        // The ease-in starts from here, so the object has to be at its starting place before the
        // reset event is sent.
        m_initialPos = Transform.Position;
        m_doRubberBanding = GhostManager.RubberBandingOnPlay;
    }

    /// <summary>
    /// Leaves the clock and m_lastFrame as they are; passing null stops playback without calling
    /// Finish.
    /// </summary>
    public void StartPlayback(GhostManager.GhostData? ghostData) => m_ghostData = ghostData;

    public void RegisterAIController(IGhostPlayer? ai) => m_aiController = ai;

    public void SetSpeedModifier(float a) => m_topSpeedModifier = 1f;

    /// <summary>Steps playback back; events already fired stay fired.</summary>
    public void Rewind(float timeToRewind) => m_time = MathF.Max(0f, m_time - timeToRewind);

    protected override void LateUpdate()
    {
        if (!m_fixedUpdate)
        {
            InternalUpdate(Time.DeltaTime);
        }
    }

    protected override void FixedUpdate()
    {
        if (m_fixedUpdate)
        {
            InternalUpdate(Time.FixedDeltaTime);
        }
    }

    public void InternalUpdate(float deltaTime)
    {
        var data = m_ghostData;
        // Without a controller the object counts as moving. While a controller reports that it
        // isn't, the clock stands still and playback later continues from the same point.
        if (data is null || !(m_aiController?.IsMoving() ?? true))
        {
            return;
        }

        m_rubberBandSpeedControl = m_doRubberBanding && m_aiController is not null ? m_aiController.RubberBandingValue() : 1f;
        m_rubberBandSpeedControl *= m_topSpeedModifier;
        m_time += m_rubberBandSpeedControl * deltaTime;
        // Time measured in frames: at 30 per second, 2.55 s gives 76.5, so b is 76 and the pose
        // lies halfway between frames 76 and 77.
        var t = m_time * data.m_frameRate;
        var b = (int)t;
        var frames = data.m_frames;
        // The blend below needs frame b + 1, so playback ends on reaching the last frame.
        // Recordings with no frames or just one end on their first step.
        if (b >= frames.Count - 1)
        {
            m_aiController?.Finish();
            m_ghostData = null;
            return;
        }

        List<GhostManager.Metadata>? metadata = null;
        // A step may pass several frames, so each one's events fire in order. The metadata kept
        // for SetRecordData is that of the last frame passed, and it is null when no new frame was
        // reached.
        for (var i = m_lastFrame + 1; i <= b; i++)
        {
            TriggerEvents(frames[i].events, frames[i].metadata);
            metadata = frames[i].metadata;
        }

        if (b > m_lastFrame)
        {
            m_lastFrame = b;
        }

        var f = Math.Clamp(t - b, 0f, 1f);
        var from = frames[b];
        var to = frames[b + 1];
        var position = from.position + ((to.position - from.position) * f);
        var rotation = Quaternion.Normalize(Quaternion.Lerp(from.rotation, to.rotation, f));
        // Blends from the starting point to the recorded path: with a lerp time of 3 s, the
        // position at 1.5 s is halfway between them. Rotation isn't eased. A lerp time of zero
        // skips the block, so there is no division by zero.
        if (m_time < m_lerpTime)
        {
            position = m_initialPos + ((position - m_initialPos) * Math.Clamp(m_time / m_lerpTime, 0f, 1f));
        }

        if (m_aiController is not null)
        {
            m_aiController.SetRecordData(position, rotation, metadata);
        }
        else
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
        }
    }

    /// <summary>
    /// Fires the set bits in ascending number, so the order in which events were raised within one
    /// frame is not kept. Each call gets that frame's metadata, which may be null.
    /// </summary>
    private void TriggerEvents(int bits, List<GhostManager.Metadata>? metadata)
    {
        if (m_aiController is null)
        {
            return;
        }

        for (var k = 0; k < 32; k++)
        {
            if ((bits & (1 << k)) != 0)
            {
                m_aiController.TriggerEvent(k, metadata);
            }
        }
    }
}
