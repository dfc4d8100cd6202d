/*
 * Drives the bar from the events of ExperienceManager: LevelUp only sets a flag, and XPChanged
 * goes to SetValue, which stores the target and restarts the AnimateBar routine. The routine moves
 * m_followValue, the shown fill, toward m_value, the target, one step per wait. On arrival it
 * reacts to the level-up flag, calling Init again for the new level's texts and progress, and then
 * raises ProgressAnimationEnded.
 */
using System.Collections;
using System.Globalization;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.UI;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>The experience bar: its fill moves toward the progress in steps, and after a level-up starts again from the new level.</summary>
public sealed class ExperienceWidget : BaseBehaviour
{
    [SerializeField]
    private Text? m_levelText;

    [SerializeField]
    private Text? m_nextLevelText;

    [SerializeField]
    private Image? m_progressImage;

    [SerializeField]
    private string m_suffix = string.Empty;

    [SerializeField]
    private string m_prefix = string.Empty;

    /// <summary>
    /// A divisor, not a rate: each step covers the gap divided by this, so larger values make the
    /// bar slower. At 0 or below the bar covers the whole gap in one step.
    /// </summary>
    [SerializeField]
    private float m_valueInterpSpeed = 4f;

    [SerializeField]
    private float m_valueDelay = 0.03f;

    /// <summary>
    /// The smallest step, as a share of the full bar; without it the steps would shrink with the
    /// gap and the bar would crawl near its target.
    /// </summary>
    [SerializeField]
    private float m_stepValue = 0.02f;

    [SerializeField]
    private bool m_resetOnLevelUp = true;

    private bool m_leveledUp;
    private bool m_started;
    private float m_value;
    private float m_followValue;
    private ExperienceManager.FloatDelegate? m_onXPChanged;
    private ExperienceManager.IntDelegate? m_onLevelUp;
    private WaitForSeconds? m_wait;

    /// <summary>Raised when the bar reaches its target.</summary>
    public readonly EventList<Action> ProgressAnimationEnded = new();

    public float Value => m_value;

    public float ShownValue => m_followValue;

    protected override void Awake()
    {
        // Both delegates are kept in fields so that OnDestroyed can hand Remove the same instances
        // that were added.
        m_onXPChanged = value => SetValue(value, true);
        m_onLevelUp = _ => m_leveledUp = true;
        ExperienceManager.XPChanged.Add(m_onXPChanged);
        ExperienceManager.LevelUp.Add(m_onLevelUp);
        Init();
        m_started = true;
    }

    protected override void OnDestroyed()
    {
        ExperienceManager.XPChanged.Remove(m_onXPChanged);
        ExperienceManager.LevelUp.Remove(m_onLevelUp);
    }

    public void Init()
    {
        var manager = ExperienceManager.Instance;
        var level = manager?.Level ?? 0;
        if (m_levelText is not null)
        {
            // Levels count from 0 but are shown from 1: at level 0 the texts read 1 and 2.
            m_levelText.Value = LevelLine(level + 1);
        }

        if (m_nextLevelText is not null)
        {
            m_nextLevelText.Value = LevelLine(level + 2);
        }

        m_value = manager?.CurrentXPNormalized ?? 0f;
        SetValue(m_value, false);
    }

    public void SetValue(float newValue, bool animate)
    {
        if (!animate)
        {
            m_followValue = newValue;
        }
        else if (newValue != m_value)
        {
            // A new target restarts the fill from the previous target, even if the bar had not got
            // there yet. An unchanged target leaves the fill where it is, so a running move goes
            // on.
            m_followValue = m_value;
        }

        m_value = newValue;
        if (m_progressImage is not null)
        {
            m_progressImage.FillAmount = m_followValue;
        }

        // The old routine is stopped first, so two of them do not move the same fill. On an
        // inactive bar none is started; OnEnable does that later.
        StopAllCoroutines();
        if (IsActiveAndEnabled)
        {
            StartCoroutine(AnimateBar());
        }
    }

    // A bar disabled mid-way lost its routine; it carries on when shown again.
    protected override void OnEnable()
    {
        if (m_started)
        {
            StartCoroutine(AnimateBar());
        }
    }

    private string LevelLine(int shownLevel) =>
        m_prefix + " " + shownLevel.ToString(CultureInfo.InvariantCulture) + " " + m_suffix;

    private IEnumerator AnimateBar()
    {
        m_wait ??= new WaitForSeconds(m_valueDelay);
        while (true)
        {
            if (MathF.Abs(m_value - m_followValue) < 1e-5f)
            {
                m_followValue = m_value;
                SetFill();
                if (m_leveledUp)
                {
                    // Cleared before Init, because Init starts another routine that passes through
                    // this same branch.
                    m_leveledUp = false;
                    if (m_resetOnLevelUp)
                    {
                        // Starts a new bar routine from the new level's progress; this one ends below.
                        Init();
                    }
                }

                RaiseEnded();
                yield break;
            }

            var gap = m_value - m_followValue;
            var share = m_valueInterpSpeed > 0f ? gap / m_valueInterpSpeed : gap;
            // With speed 4 and step 0.02, a move from 0.2 to 0.6 goes to 0.3 (0.4 / 4 = 0.1), then
            // to 0.375. Once the gap is under 0.02 the fill lands exactly on the target. A target
            // below the fill gives a negative gap, so the bar drops to it at once.
            m_followValue = gap < m_stepValue ? m_value : MathF.Min(m_value, m_followValue + MathF.Max(share, m_stepValue));
            SetFill();
            yield return m_wait;
        }
    }

    private void SetFill()
    {
        if (m_progressImage is not null)
        {
            m_progressImage.FillAmount = m_followValue;
        }
    }

    private void RaiseEnded()
    {
        foreach (var listener in ProgressAnimationEnded.Snapshot)
        {
            listener();
        }
    }
}
