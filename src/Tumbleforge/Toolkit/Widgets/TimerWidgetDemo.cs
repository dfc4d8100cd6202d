using System.Globalization;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDGameplay;

/// <summary>
/// Runs a count-down and a count-up side by side for a scene that shows the timer widget, and
/// writes each fired action into a text; the count-down starts over when it ends.
/// </summary>
public sealed class TimerWidgetDemo : Behaviour
{
    [SerializeField]
    private TimerWidget? m_countDown;

    [SerializeField]
    private TimerWidget? m_countUp;

    [SerializeField]
    private Text? m_log;

    [SerializeField]
    private float m_countDownSeconds = 10f;

    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    protected override void Start()
    {
        m_countUp?.StartTimer();
        StartCountDown();
    }

    private void StartCountDown() => m_countDown?.StartCountDown(m_countDownSeconds, StartCountDown);

    /// <summary>Bound to the count-down's time actions.</summary>
    public void CountDownAction() => Note("count-down");

    /// <summary>Bound to the count-up's time actions.</summary>
    public void CountUpAction() => Note("count-up");

    private void Note(string timer)
    {
        _lines.Add($"{timer} action at {TimerWidget.ActionTime.ToString(CultureInfo.InvariantCulture)} s");
        if (_lines.Count > 5)
        {
            _lines.RemoveAt(0);
        }

        if (m_log is not null)
        {
            m_log.Value = string.Join("\n", _lines);
        }
    }
}
