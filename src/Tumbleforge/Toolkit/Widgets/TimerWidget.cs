using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.UI;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>
/// A count-up or count-down timer shown in a text, firing actions when the count reaches given whole
/// seconds. Every start rearms all the actions; each fires once per run, in the order the count
/// reaches them, whichever way it runs.
/// </summary>
public sealed class TimerWidget : BaseBehaviour
{
    public enum Format
    {
        MINUTES_SECONDS = 0,
        SECONDS = 1,
        SECONDS_PLUS_1 = 2,
    }

    /// <summary>An action to fire when the timer's whole seconds reach <see cref="time"/>.</summary>
    [Serializable]
    public sealed class TimeAction
    {
        public int time;
        public EditorEvent action = new();
    }

    private static int s_actionTime;

    [SerializeField]
    private Text? m_display;

    [SerializeField]
    private Format m_displayFormat;

    [SerializeField]
    private List<TimeAction> m_timeActions = new();

    private readonly List<TimeAction> m_pending = new();
    private float m_timer;
    private bool m_running;
    private bool m_countDown;
    private float m_time;
    private int m_lastSecond = -1;
    private int m_shownValue = int.MinValue;
    private Action? m_countDownFinishedCallback;

    /// <summary>The whole second at which the last action fired.</summary>
    public static int ActionTime => s_actionTime;

    public Format DisplayFormat
    {
        get => m_displayFormat;
        set => m_displayFormat = value;
    }

    public bool IsCountingDown => m_countDown;

    protected override void Awake() => ArmActions();

    public void SetDisplay(Text display)
    {
        m_display = display;
        m_shownValue = int.MinValue;
    }

    /// <summary>Adds an action in code, armed for the current run.</summary>
    public void AddTimeAction(int time, Action action)
    {
        var timeAction = new TimeAction { time = time };
        timeAction.action.AddListener(action);
        m_timeActions.Add(timeAction);
        ArmActions();
    }

    public bool IsRunning() => m_running;

    public float GetTime() => m_timer;

    public void StartTimer()
    {
        m_timer = 0f;
        m_running = true;
        m_countDown = false;
        ArmActions();
    }

    public void ResumeTimer() => m_running = true;

    public void PauseTimer() => m_running = false;

    public void StartCountDown(float seconds, Action? callback = null)
    {
        m_timer = seconds;
        m_time = seconds;
        m_running = true;
        m_countDown = true;
        m_countDownFinishedCallback = callback;
        ArmActions();
    }

    public void AddTime(float seconds) => m_timer += seconds;

    /// <summary>Back to the start of the current run: a count-down to its full time, a count-up to 0.</summary>
    public void Reset()
    {
        m_timer = m_countDown ? m_time : 0f;
        ArmActions();
    }

    protected override void Update()
    {
        if (!m_running)
        {
            return;
        }

        if (m_countDown)
        {
            m_timer -= Time.DeltaTime;
            if (m_timer <= 0f)
            {
                m_timer = 0f;
                m_running = false;
                m_countDownFinishedCallback?.Invoke();
            }
        }
        else
        {
            m_timer += Time.DeltaTime;
        }

        var n = (int)MathF.Floor(m_timer);
        Show(n);
        if (n != m_lastSecond)
        {
            FireReached(n);
            m_lastSecond = n;
        }
    }

    private void Show(int n)
    {
        if (m_display is null)
        {
            return;
        }

        // Minutes and seconds, as one number, so the text is rebuilt only when what it shows changes.
        var value = m_displayFormat switch
        {
            Format.SECONDS_PLUS_1 => n + 1,
            Format.SECONDS => n,
            _ => ((int)(m_timer / 60f) * 100) + (n % 60),
        };
        if (value == m_shownValue)
        {
            return;
        }

        m_shownValue = value;
        m_display.Value = m_displayFormat == Format.MINUTES_SECONDS
            ? $"{value / 100:00}:{value % 100:00}"
            : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Fires, in order, every armed action whose second the count has reached: at or below it counting down, at or above it counting up.</summary>
    private void FireReached(int n)
    {
        while (m_pending.Count > 0)
        {
            var next = m_pending[0];
            var reached = m_countDown ? n <= next.time : n >= next.time;
            if (!reached)
            {
                return;
            }

            m_pending.RemoveAt(0);
            s_actionTime = next.time;
            next.action.Invoke();
        }
    }

    // Pending actions in the order the count meets them: largest first counting down, smallest first counting up.
    private void ArmActions()
    {
        m_lastSecond = -1;
        m_shownValue = int.MinValue;
        m_pending.Clear();
        m_pending.AddRange(m_timeActions);
        if (m_countDown)
        {
            m_pending.Sort(static (a, b) => b.time.CompareTo(a.time));
        }
        else
        {
            m_pending.Sort(static (a, b) => a.time.CompareTo(b.time));
        }
    }
}
