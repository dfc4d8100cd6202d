using System.Collections;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.Video;
using ZDGameplay;

/// <summary>
/// Makes a scene play only while the screen is held: the animators, timelines and videos under the
/// roots speed up from a standstill on a press and glide back to one on release. Timelines start
/// on the first press and are slowed through the global time scale, so the whole scene halts with
/// them. The glides run on real time, so they keep going while the time scale itself drops.
/// </summary>
public sealed class CPIAnimationPlayer : Behaviour
{
    [SerializeField]
    private SceneObject[] m_roots = [];

    [SerializeField]
    private float m_playStopTime;

    private readonly List<Animator> m_animators = new();
    private readonly List<TimelineDirector> m_directors = new();
    private readonly List<VideoPlayer> m_videos = new();
    private bool m_enabled = true;
    private bool m_playing;

    public IReadOnlyList<Animator> Animators => m_animators;

    public IReadOnlyList<TimelineDirector> Directors => m_directors;

    public IReadOnlyList<VideoPlayer> Videos => m_videos;

    public bool IsControlEnabled => m_enabled;

    public bool HasPlayed => m_playing;

    protected override void Awake()
    {
        TouchArea.Input += Event_Input;
        CPICompletedEvent.CPILevelComplete += CPICompletedEvent_CPILevelComplete;
        foreach (var root in m_roots)
        {
            if (root is null)
            {
                continue;
            }

            m_animators.AddRange(root.GetComponentsInChildren<Animator>(includeInactive: true));
            m_directors.AddRange(root.GetComponentsInChildren<TimelineDirector>(includeInactive: true));
            m_videos.AddRange(root.GetComponentsInChildren<VideoPlayer>(includeInactive: true));
        }

        Stop(0f);
        Time.TimeScale = 1f;
    }

    protected override void OnDestroy()
    {
        TouchArea.Input -= Event_Input;
        CPICompletedEvent.CPILevelComplete -= CPICompletedEvent_CPILevelComplete;
    }

    public void Event_Input(PressType press)
    {
        if (!m_enabled)
        {
            return;
        }

        if (press == PressType.UP)
        {
            Stop(m_playStopTime);
        }
        else
        {
            Play(m_playStopTime);
        }
    }

    public void CPICompletedEvent_CPILevelComplete() => m_enabled = false;

    public void Play(float time)
    {
        foreach (var animator in m_animators)
        {
            Glide(SpeedOnTime(animator, 0f, 1f, time));
        }

        if (m_playing && m_directors.Count > 0)
        {
            Glide(TimeScaleOnTime(0f, 1f, time));
        }
        else if (!m_playing)
        {
            foreach (var director in m_directors)
            {
                director.Play();
            }
        }

        foreach (var video in m_videos)
        {
            video.Play();
        }

        m_playing = true;
    }

    public void Stop(float time)
    {
        foreach (var animator in m_animators)
        {
            Glide(SpeedOnTime(animator, 1f, 0f, time));
        }

        if (m_playing && m_directors.Count > 0)
        {
            Glide(TimeScaleOnTime(1f, 0f, time));
        }

        foreach (var video in m_videos)
        {
            video.Pause();
        }
    }

    // A glide's first step writes its start at once. Before this component is enabled (the stop when
    // it is created) routines cannot run yet, so the glide is run through here instead; a glide of
    // no time ends in that first step.
    private void Glide(IEnumerator glide)
    {
        if (IsActiveAndEnabled)
        {
            StartCoroutine(glide);
            return;
        }

        while (glide.MoveNext())
        {
        }
    }

    public IEnumerator SpeedOnTime(Animator a, float init, float end, float time)
    {
        var u = 0f;
        while (u < time)
        {
            a.Speed = init + ((end - init) * u / time);
            u += Time.UnscaledDeltaTime;
            yield return null;
        }

        a.Speed = end;
    }

    public IEnumerator TimeScaleOnTime(float init, float end, float time)
    {
        var u = 0f;
        while (u < time)
        {
            Time.TimeScale = init + ((end - init) * u / time);
            u += Time.UnscaledDeltaTime;
            yield return null;
        }

        Time.TimeScale = end;
    }
}
