/*
 * Listens to ResourcesManager for one resource id and shows its amount in a text. SetValue only
 * stores the target, m_value, and shows the current m_followValue; the Count routine, started on
 * each enable, polls the two and closes the gap step by step. Init shows the present amount
 * without counting, while announced changes are counted.
 */
using System.Collections;
using System.Globalization;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.UI;
using ZDCore.Utils;
using ZDHaptics.Haptics;

namespace ZDGameplay;

/// <summary>Shows one resource and counts the shown amount toward a new one in steps of a share of what is left.</summary>
public sealed class ResourcesWidget : BaseBehaviour
{
    [SerializeField]
    private Text? m_currentValue;

    [SerializeField]
    private string m_resource = string.Empty;

    [SerializeField]
    private string m_resourceSuffix = string.Empty;

    [SerializeField]
    private string m_resourcePrefix = string.Empty;

    /// <summary>
    /// The divisor of the remaining gap, so larger values count more slowly; Count treats anything
    /// below 1 as 1, which also keeps it from dividing by zero.
    /// </summary>
    [SerializeField]
    private int m_valueInterpSpeed = 4;

    [SerializeField]
    private float m_valueDelay = 0.03f;

    [SerializeField]
    private bool m_hapticsEnabled;

    [SerializeField]
    private float m_timeBetweenHaptics = 0.2f;

    [SerializeField]
    private HapticsManager.HapticType m_hapticType = HapticsManager.HapticType.LIGHT;

    private float m_hapticTimer;
    private long m_value;
    private long m_followValue;
    private ResourcesManager.ResourceDelegate? m_onChanged;

    public long Value => m_value;

    public long ShownValue => m_followValue;

    public string Resource => m_resource;

    protected override void Awake()
    {
        m_onChanged = (id, amount) =>
        {
            // The event carries changes of all resources, so other ids are dropped here.
            if (id == m_resource)
            {
                SetValue(amount, true);
            }
        };
        ResourcesManager.ResourceValueChanged.Add(m_onChanged);
        Init();
    }

    // Routines run only on an enabled component, and disabling ends them, so counting starts here.
    protected override void OnEnable() => StartCoroutine(Count());

    protected override void OnDestroyed() => ResourcesManager.ResourceValueChanged.Remove(m_onChanged);

    public void Init()
    {
        var manager = ResourcesManager.Instance;
        // The check avoids the warning GetResource logs for an unknown id. A resource registered
        // later is announced by RegisterResource, and the text then counts up from 0.
        var amount = manager is not null && manager.IsRegistered(m_resource) ? manager.GetResource(m_resource) : 0;
        SetValue(amount, false);
    }

    public void SetValue(long newValue, bool animate)
    {
        if (!animate)
        {
            m_followValue = newValue;
        }
        else if (newValue != m_value)
        {
            // A new amount in mid-count jumps the text to the previous target first: shown 43 on
            // the way to 100, a change to 150 shows 100 and counts on from there.
            m_followValue = m_value;
        }

        m_value = newValue;
        ShowText();
    }

    private IEnumerator Count()
    {
        var wait = new WaitForSeconds(m_valueDelay);
        while (true)
        {
            if (m_followValue != m_value)
            {
                // Whole-number division rounds toward zero: from 0 to 100 with speed 4 the text
                // shows 25, 43 (75 / 4 = 18), then 57 (57 / 4 = 14).
                var step = (m_value - m_followValue) / Math.Max(1, m_valueInterpSpeed);
                if (step == 0)
                {
                    // A gap smaller than the divisor gives a step of 0, which would leave the
                    // count stuck short of the target; one unit in the right direction finishes
                    // it.
                    step = m_value > m_followValue ? 1 : -1;
                }

                m_followValue += step;
                HapticsTick();
                ShowText();
            }

            // The loop has no end of its own and keeps waiting when nothing is left to count, so
            // SetValue need not start a routine.
            yield return wait;
        }
    }

    private void HapticsTick()
    {
        if (!m_hapticsEnabled)
        {
            return;
        }

        m_hapticTimer += Time.DeltaTime;
        if (m_hapticTimer >= m_timeBetweenHaptics)
        {
            Zandor.TriggerHaptics(m_hapticType);
            // Subtracting the interval instead of clearing the timer carries the excess over: 0.21
            // against 0.2 leaves 0.01 for the next pulse.
            m_hapticTimer -= m_timeBetweenHaptics;
        }
    }

    private void ShowText()
    {
        if (m_currentValue is not null)
        {
            m_currentValue.Value = m_resourcePrefix + string.Format(CultureInfo.InvariantCulture, "{0:n0}", m_followValue) + m_resourceSuffix;
        }
    }
}
