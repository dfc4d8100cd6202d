using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Platform.Animation;

public enum DirectorWrapMode
{
    /// <summary>Stays on the last frame at the end.</summary>
    Hold,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Stops at the end and goes back to the start.</summary>
    None,
}

public enum PlayState
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>
/// Plays one timeline, a clip whose curves move objects under the director, on the scene's scaled
/// time: it starts when told, and a time scale of 0 freezes it where it is. Unlike an animator it
/// has no states, only a time that runs from 0 to the timeline's length.
/// </summary>
public sealed class TimelineDirector : Behaviour
{
    [SerializeField]
    private AnimationClip? m_timeline;

    [SerializeField]
    private DirectorWrapMode m_wrapMode = DirectorWrapMode.Hold;

    [SerializeField]
    private bool m_playOnAwake;

    private readonly PoseBinding _pose = new();
    private (CompiledCurve Curve, int Slot, int FirstChannel, byte Mask)[]? _bound;
    private double _time;

    public AnimationClip? Timeline
    {
        get => m_timeline;
        set
        {
            m_timeline = value;
            _bound = null;
        }
    }

    public DirectorWrapMode WrapMode
    {
        get => m_wrapMode;
        set => m_wrapMode = value;
    }

    public PlayState State { get; private set; } = PlayState.Stopped;

    /// <summary>Seconds into the timeline.</summary>
    public double Time
    {
        get => _time;
        set
        {
            _time = Math.Max(0d, value);
            Evaluate();
        }
    }

    public double Duration => m_timeline?.Length ?? 0d;

    protected internal override void Start()
    {
        if (m_playOnAwake && State == PlayState.Stopped)
        {
            Play();
        }
    }

    /// <summary>Starts from where it is (from the start after a stop) or resumes a pause.</summary>
    public void Play()
    {
        State = PlayState.Playing;
        Evaluate();
    }

    public void Pause()
    {
        if (State == PlayState.Playing)
        {
            State = PlayState.Paused;
        }
    }

    public void Resume()
    {
        if (State == PlayState.Paused)
        {
            State = PlayState.Playing;
        }
    }

    public void Stop()
    {
        State = PlayState.Stopped;
        _time = 0d;
    }

    protected internal override void Update()
    {
        if (State != PlayState.Playing || m_timeline is null)
        {
            return;
        }

        _time += Timing.Time.DeltaTime;
        var length = Duration;
        if (_time >= length)
        {
            switch (m_wrapMode)
            {
                case DirectorWrapMode.Loop:
                    _time = length > 0d ? _time % length : 0d;
                    break;
                case DirectorWrapMode.Hold:
                    _time = length;
                    break;
                default:
                    Evaluate(length);
                    Stop();
                    return;
            }
        }

        Evaluate();
    }

    /// <summary>Writes the timeline's values at the current time into the objects it moves.</summary>
    public void Evaluate() => Evaluate(_time);

    private void Evaluate(double time)
    {
        if (m_timeline is null)
        {
            return;
        }

        var bound = _bound ??= Bind(m_timeline);
        Span<float> values = stackalloc float[4];
        foreach (var (curve, slot, first, mask) in bound)
        {
            values.Clear();
            curve.Sample((float)time, values.Slice(first, curve.ChannelCount));
            _pose.Write(slot, values, mask);
        }
    }

    private (CompiledCurve, int, int, byte)[] Bind(AnimationClip timeline)
    {
        var bound = new List<(CompiledCurve, int, int, byte)>();
        foreach (var curve in timeline.Compiled.Curves)
        {
            if (!_pose.TryBind(Transform, curve, out var slot, out var first, out var problem))
            {
                Log.Error($"Timeline '{timeline.Name}' on '{GameObject.HierarchyPath}': {problem}; that curve is left out.");
                continue;
            }

            var mask = (byte)(((1 << curve.ChannelCount) - 1) << first);
            bound.Add((curve, slot, first, mask));
        }

        return bound.ToArray();
    }
}
