namespace Tumbleforge.Gameplay;

/// <summary>What a level is doing, as far as its earnings go.</summary>
public enum LevelActivity
{
    /// <summary>Not owned: it neither runs nor earns.</summary>
    Idle,

    /// <summary>Owned and on screen: its marbles run and its outflow pipes pay.</summary>
    Running,

    /// <summary>Owned but hidden behind another level: no marbles, so it earns at its rate instead.</summary>
    Hidden,
}

/// <summary>
/// Measures how many marbles a level's outflow pipes pay for per second while the level runs,
/// averaged over a sliding window of whole seconds, so the level can go on earning at that rate
/// while it is hidden.
/// <para>
/// Each marble is counted in units of the marble interval in effect when it paid (a marble paid
/// at 1.2 s counts 1.2). Dividing by the interval in effect now turns that back into marbles per
/// second at today's spawn rate, so a spawn-rate upgrade bought while the level is hidden raises its
/// rate at once. The money value is applied by the caller at the moment of paying, for the same
/// reason: the outflow pays the same value for every marble, so marbles times the current value is
/// exactly what the level would pay now.
/// </para>
/// <para>
/// Time spent with an empty machine is not measured: after the level starts running the clock waits
/// for its first marble to pay (the machine is then full) and only then starts, without counting that
/// marker marble. A level that pays nothing within <see cref="WARM_UP_LIMIT_SECONDS"/> starts its
/// clock anyway and so measures what it really earns: nothing.
/// </para>
/// </summary>
public sealed class LevelIncomeMeter
{
    /// <summary>The length of the averaging window.</summary>
    public const int WINDOW_SECONDS = 60;

    /// <summary>Below this much measured time the rate is too noisy to trust; the estimate stands in.</summary>
    public const float MIN_MEASURED_SECONDS = 10f;

    /// <summary>The longest wait for a first marble before the clock starts without one.</summary>
    public const float WARM_UP_LIMIT_SECONDS = 20f;

    // Marble-interval units paid in each whole second; m_current is the second being filled.
    private readonly double[] m_buckets = new double[WINDOW_SECONDS];
    private int m_current;
    private int m_completedSeconds;
    private float m_currentSeconds;
    private double m_completedUnits;

    private LevelActivity m_activity = LevelActivity.Idle;
    private bool m_warmingUp = true;
    private float m_warmUpSeconds;
    private bool m_backFromHidden;

    /// <summary>Seconds of running time the rate is averaged over (at most the window).</summary>
    public float MeasuredSeconds => m_completedSeconds + m_currentSeconds;

    /// <summary>True once enough running time was measured for the rate to stand on its own.</summary>
    public bool HasMeasurement => MeasuredSeconds >= MIN_MEASURED_SECONDS;

    /// <summary>True while the level runs but its clock waits for the first marble.</summary>
    public bool IsWarmingUp => m_activity == LevelActivity.Running && m_warmingUp;

    public LevelActivity Activity => m_activity;

    /// <summary>
    /// True while the level's earnings are to be paid at its rate: while hidden, and after coming
    /// back from hidden until its first marble pays again (its marbles were discarded on hiding, so
    /// the refilling machine would otherwise earn nothing for a while).
    /// </summary>
    public bool EarnsAtItsRate => m_activity == LevelActivity.Hidden || (m_backFromHidden && IsWarmingUp);

    /// <summary>Spawners and outflow pipes of the level, counted once, for the estimate; -1 until counted.</summary>
    public int SpawnerCount { get; set; } = -1;

    public int OutflowCount { get; set; } = -1;

    /// <summary>An outflow pipe paid for one marble while <paramref name="spawnSeconds"/> was the marble interval.</summary>
    public void RecordMarblePaid(float spawnSeconds)
    {
        if (m_activity != LevelActivity.Running)
        {
            return;
        }

        if (m_warmingUp)
        {
            // The machine is full now; the clock starts with this marble rather than counting it.
            EndWarmUp();
            return;
        }

        m_buckets[m_current] += spawnSeconds;
    }

    /// <summary>Advances the clock by a frame of <paramref name="seconds"/> spent in <paramref name="activity"/>.</summary>
    public void Tick(float seconds, LevelActivity activity)
    {
        if (activity != m_activity)
        {
            if (activity == LevelActivity.Running)
            {
                m_warmingUp = true;
                m_warmUpSeconds = 0f;
                m_backFromHidden = m_activity == LevelActivity.Hidden;
            }

            m_activity = activity;
        }

        if (activity != LevelActivity.Running || seconds <= 0f)
        {
            return;
        }

        if (m_warmingUp)
        {
            m_warmUpSeconds += seconds;
            if (m_warmUpSeconds >= WARM_UP_LIMIT_SECONDS)
            {
                EndWarmUp();
            }

            return;
        }

        m_currentSeconds += seconds;
        while (m_currentSeconds >= 1f)
        {
            m_currentSeconds -= 1f;
            CompleteSecond();
        }
    }

    /// <summary>Measured marbles per second, as they would flow at a marble interval of <paramref name="spawnSeconds"/>.</summary>
    public double MarblesPerSecond(float spawnSeconds)
    {
        var measured = MeasuredSeconds;
        if (measured <= 0f || spawnSeconds <= 0f)
        {
            return 0;
        }

        return (m_completedUnits + m_buckets[m_current]) / measured / spawnSeconds;
    }

    /// <summary>The marbles per second a level should give before it was ever measured: every spawner's marble reaches an outflow.</summary>
    public static double EstimatedMarblesPerSecond(int spawners, int outflows, float spawnSeconds) =>
        spawners <= 0 || outflows <= 0 || spawnSeconds <= 0f ? 0 : spawners / (double)spawnSeconds;

    private void EndWarmUp()
    {
        m_warmingUp = false;
        m_backFromHidden = false;
    }

    private void CompleteSecond()
    {
        // The oldest second leaves the window once it is full; its slot takes the new second.
        m_completedSeconds = Math.Min(m_completedSeconds + 1, WINDOW_SECONDS - 1);
        m_current = (m_current + 1) % WINDOW_SECONDS;
        m_buckets[m_current] = 0;

        // Summed afresh each second so rounding never drifts.
        var sum = 0.0;
        for (var i = 0; i < WINDOW_SECONDS; i++)
        {
            if (i != m_current)
            {
                sum += m_buckets[i];
            }
        }

        m_completedUnits = sum;
    }
}
