/*
 * Plays a clip by turning elapsed time into a frame index. While playing, each Update adds
 * unscaled delta time multiplied by the speed to Time, Frame derives the index from Time, and Show
 * copies that frame's sprite and colour to the Image found in Awake. Play and Pause only flip
 * IsPlaying, so the position survives them, while Stop also rewinds.
 */
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Platform.Video;

/// <summary>
/// Shows a <see cref="VideoClip"/> in the image on its object, frame by frame in real time (a video
/// keeps its own pace whatever the game's time scale), looping if asked. Paused, it holds its frame.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    [SerializeField]
    private VideoClip? m_clip;

    [SerializeField]
    private bool m_loop = true;

    [SerializeField]
    private bool m_playOnAwake;

    [SerializeField, InRange(0, 16)]
    private float m_playbackSpeed = 1f;

    private Image? _image;
    /// <summary>
    /// Index last written to the image, or -1 before the first; Show compares against it to skip
    /// redundant writes.
    /// </summary>
    private int _shownFrame = -1;

    public VideoClip? Clip
    {
        get => m_clip;
        set
        {
            m_clip = value;
            Time = 0d;
        }
    }

    public bool IsLooping
    {
        get => m_loop;
        set => m_loop = value;
    }

    public float PlaybackSpeed
    {
        get => m_playbackSpeed;
        set => m_playbackSpeed = Math.Max(0f, value);
    }

    public bool IsPlaying { get; private set; }

    public bool IsPaused => !IsPlaying && Time > 0d;

    /// <summary>Seconds into the clip.</summary>
    public double Time { get; private set; }

    /// <summary>The frame shown now.</summary>
    public long Frame => m_clip is null || m_clip.FrameCount == 0 ? -1 : Math.Min((long)(Time * m_clip.FrameRate), m_clip.FrameCount - 1);

    public event Action<VideoPlayer>? LoopPointReached;

    protected internal override void Awake() => _image = GetComponent<Image>();

    protected internal override void Start()
    {
        if (m_playOnAwake)
        {
            Play();
        }

        Show();
    }

    public void Play() => IsPlaying = m_clip is not null;

    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        Time = 0d;
        Show();
    }

    protected internal override void Update()
    {
        // An empty clip has a Length of zero, and the modulo below would then turn Time into NaN.
        if (!IsPlaying || m_clip is null || m_clip.FrameCount == 0)
        {
            return;
        }

        Time += Timing.Time.UnscaledDeltaTime * m_playbackSpeed;
        var length = m_clip.Length;
        if (Time >= length)
        {
            // Handlers run before Time is wrapped or clamped, so they still see it at or past the
            // clip's end.
            LoopPointReached?.Invoke(this);
            if (m_loop)
            {
                // The remainder keeps the overshoot: with a length of 2 s, a Time of 2.05
                // continues at 0.05.
                Time %= length;
            }
            else
            {
                Time = length;
                IsPlaying = false;
            }
        }

        Show();
    }

    private void Show()
    {
        var frame = (int)Frame;
        if (frame < 0 || frame == _shownFrame || _image is null)
        {
            return;
        }

        _shownFrame = frame;
        var picture = m_clip!.Frames[frame];
        _image.Sprite = picture.sprite;
        _image.Color = picture.color;
    }
}
