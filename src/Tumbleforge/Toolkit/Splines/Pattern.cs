using Tumbleforge.Platform.Scene;

namespace ZDGameplay;

/// <summary>
/// Plays the pattern movements of its object one after another for ever, forwards, or to the end and
/// back with ping-pong. Time that overshoots the end of one movement is carried into the next, so the
/// sequence stays in step with the clock.
/// </summary>
public sealed class Pattern : Behaviour
{
    private PatternMovement[] m_movements = [];

    [SerializeField]
    private int m_current = -1;

    [SerializeField]
    private bool m_backWards;

    [SerializeField]
    private float m_speedMultiplier = 1f;

    [SerializeField]
    private float m_timeOffset;

    [SerializeField]
    private bool m_pingpong;

    [SerializeField]
    private bool m_playOnStart = true;

    private readonly Action<float> _onMovementEnded;

    public Pattern() => _onMovementEnded = OnMovementEnded;

    public int Current => m_current;

    public bool Backwards => m_backWards;

    public float TimeOffset
    {
        get => m_timeOffset;
        set => m_timeOffset = value;
    }

    public IReadOnlyList<PatternMovement> Movements => m_movements;

    protected override void Awake() => m_movements = GameObject.GetComponents<PatternMovement>().ToArray();

    protected override void Start()
    {
        if (m_playOnStart)
        {
            PlayNext();
        }
    }

    public void PlayPattern() => PlayNext();

    public void PlayNext()
    {
        if (m_movements.Length == 0)
        {
            return;
        }

        Step();
        Play();
    }

    /// <summary>
    /// Plays the current movement from the carried time offset, first skipping whole movements the offset
    /// already covers (or stepping back over them for a negative offset).
    /// </summary>
    public void Play()
    {
        if (m_movements.Length == 0)
        {
            return;
        }

        var total = 0f;
        foreach (var movement in m_movements)
        {
            total += MathF.Max(movement.Duration, 0f);
        }

        if (total <= 0f)
        {
            // No movement takes any time, so no amount of skipping can use up an offset.
            m_timeOffset = 0f;
        }

        while (true)
        {
            var current = m_movements[m_current];
            var duration = current.Duration;
            if (m_timeOffset < 0f)
            {
                m_timeOffset += duration;
                m_current--;
                Step();
                continue;
            }

            if (duration > 0f && m_timeOffset >= duration)
            {
                m_timeOffset -= duration;
                Step();
                continue;
            }

            if (m_backWards)
            {
                current.PlayBackwards(_onMovementEnded, m_timeOffset, m_speedMultiplier);
            }
            else
            {
                current.Play(_onMovementEnded, m_timeOffset, m_speedMultiplier);
            }

            return;
        }
    }

    public void StopPattern()
    {
        if (m_current >= 0 && m_current < m_movements.Length)
        {
            m_movements[m_current].Stop(false);
        }
    }

    private void OnMovementEnded(float overshoot)
    {
        m_timeOffset = overshoot;
        PlayNext();
    }

    private void Step()
    {
        m_current += m_backWards ? -1 : 1;
        if (m_current < 0)
        {
            m_current = 0;
            m_backWards = false;
        }
        else if (m_current >= m_movements.Length)
        {
            if (m_pingpong)
            {
                m_current = m_movements.Length - 1;
                m_backWards = true;
            }
            else
            {
                m_current = 0;
            }
        }
    }
}
