using System.Collections;
using System.Globalization;
using Tumbleforge.Platform.Audio;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.UI;
using ZDAudio;
using ZDCore;
using ZDCore.Utils;
using ZDHaptics.Haptics;

/// <summary>
/// Shows one currency's balance and, when it changes, counts the shown number to the new balance in
/// steps that each cover a share of what is left, with a tally sound and light vibration pulses
/// while it counts. The tally plays on a source of the widget's own, routed to the effects group, so
/// stopping it at the end of a count never cuts another sound effect.
/// </summary>
public sealed class CoinWidget : BaseBehaviour
{
    /// <summary>The kinds of text component the widget writes to, in order of preference.</summary>
    public static readonly IReadOnlyList<string> SUPPORTED_TEXT_COMPONENTS = ["Text"];

    /// <summary>The property of the text component that is written.</summary>
    public const string TEXT_PROPERTY = "text";

    [SerializeField]
    private string m_currencyID = string.Empty;

    [SerializeField]
    private SceneObject? m_currentMoney;

    [SerializeField]
    private string m_currencySuffix = string.Empty;

    [SerializeField]
    private string m_currencyPrefix = string.Empty;

    [SerializeField]
    private int m_valueInterpSpeed;

    [SerializeField]
    private float m_valueDelay;

    [SerializeField]
    private bool m_hapticsEnabled;

    [SerializeField]
    private float m_timeBetweenHaptics;

    [SerializeField]
    private HapticsManager.HapticType m_hapticType;

    /// <summary>
    /// Shows the number as money, in the game's one money format (<see cref="MoneyFormat.Display(long)"/>:
    /// $9,950, $12.5K) between the prefix and the suffix; off, plain digits. The plain text stays
    /// available as <see cref="MoneyText"/> either way.
    /// </summary>
    [SerializeField]
    private bool m_showAsMoney;

    private float m_hapticTimer;
    private long m_value;
    private long m_followValue;
    private bool m_audioPlayed;
    private Text? m_text;
    private AudioSource? m_tallySource;
    private string m_moneyText = string.Empty;
    private long m_shownValue = long.MinValue;
    private long m_moneyTextValue = long.MinValue;
    private (bool Negative, ulong Digits, int Unit) m_shownDigits = (false, 0, int.MinValue);

    public CoinWidget()
    {
        m_valueInterpSpeed = 4;
        m_valueDelay = 0.03f;
        m_timeBetweenHaptics = 0.2f;
        m_hapticType = HapticsManager.HapticType.LIGHT;
    }

    /// <summary>The balance being counted to.</summary>
    public long Value => m_value;

    /// <summary>The number shown now.</summary>
    public long FollowValue => m_followValue;

    /// <summary>Prefix, the shown number in plain digits, suffix: the widget's own text, whatever is displayed.</summary>
    public string MoneyText
    {
        get
        {
            // Written when read: the count moves it every step, and nothing reads it every step.
            if (m_moneyTextValue != m_shownValue || m_moneyText.Length == 0)
            {
                m_moneyTextValue = m_shownValue;
                m_moneyText = m_currencyPrefix + m_shownValue.ToString(CultureInfo.InvariantCulture) + m_currencySuffix;
            }

            return m_moneyText;
        }
    }

    public bool IsCounting => m_value != m_followValue;

    public int ValueInterpSpeed => m_valueInterpSpeed;

    /// <summary>The source the tally plays on; null until the widget was created.</summary>
    public AudioSource? TallySource => m_tallySource;

    protected override void Awake()
    {
        m_text = FindTextTarget();
        m_tallySource = GameObject.AddComponent<AudioSource>();
    }

    protected override void Start() => BaseBank.MoneyValueChanged += HandleMoneyEarned;

    protected override void OnDestroyed() => BaseBank.MoneyValueChanged -= HandleMoneyEarned;

    protected override void OnEnable()
    {
        SetMoneyText();
        m_valueInterpSpeed = Math.Max(1, m_valueInterpSpeed);

        // Disabling the widget ends this routine: the engine stops the routines of a disabled host.
        StartCoroutine(Count());
    }

    public void SetValue(long newValue, bool animate)
    {
        if (!animate)
        {
            m_followValue = newValue;
        }
        else if (newValue != m_value)
        {
            m_followValue = m_value;
        }

        m_value = newValue;
        SetMoney();
    }

    public void HandleMoneyEarned(long newAmount, string currencyID, long diffAmount)
    {
        if (!string.Equals(currencyID, m_currencyID, StringComparison.Ordinal))
        {
            return;
        }

        if (newAmount != m_value)
        {
            // A count still running jumps to its old target and counts on from there.
            m_followValue = m_value;
        }

        m_value = newAmount;
        SetMoney();
    }

    public void SetMoneyText()
    {
        var balance = MonoSingleton<BaseBank>.Instance?.Money(m_currencyID) ?? 0;
        m_value = balance;
        m_followValue = balance;
        SetMoney();
    }

    public void SetMoney()
    {
        if (m_shownValue == m_followValue && m_shownDigits.Unit != int.MinValue)
        {
            return;
        }

        // Formatting only when the text the player reads changes keeps a widget at rest, or counting
        // within the same short form ($12.5K), from allocating.
        m_shownValue = m_followValue;
        var digits = m_showAsMoney ? MoneyFormat.DisplayedDigits(m_followValue) : (m_followValue < 0, (ulong)m_followValue, -2);
        if (digits == m_shownDigits)
        {
            return;
        }

        m_shownDigits = digits;
        if (m_text is null)
        {
            return;
        }

        m_text.Value = m_showAsMoney
            ? m_currencyPrefix + MoneyFormat.Display(m_followValue) + m_currencySuffix
            : MoneyText;
    }

    public void DoHaptics()
    {
        if (!m_hapticsEnabled)
        {
            return;
        }

        m_hapticTimer += Time.DeltaTime;
        if (m_hapticTimer >= m_timeBetweenHaptics)
        {
            Zandor.TriggerHaptics(m_hapticType);
            m_hapticTimer -= m_timeBetweenHaptics;
        }
    }

    private IEnumerator Count()
    {
        var betweenSteps = new WaitForSecondsRealtime(m_valueDelay);
        while (true)
        {
            if (m_value != m_followValue)
            {
                if (!m_audioPlayed)
                {
                    m_audioPlayed = true;
                    PlayTally(m_followValue < m_value);
                }

                // Saturated, the step still points the right way and never overshoots the target.
                var distance = MoneyMath.Subtract(m_value, m_followValue);
                var step = distance / m_valueInterpSpeed;
                if (step == 0)
                {
                    step = Math.Sign(distance);
                }

                m_followValue += step;
                DoHaptics();
                SetMoney();
            }
            else if (m_audioPlayed)
            {
                m_audioPlayed = false;
                m_tallySource?.Stop();
            }

            yield return betweenSteps;
        }
    }

    private void PlayTally(bool up)
    {
        var list = Orvel.Audio.AudioSoundList;
        var clip = list is null ? null : up ? list.CoinWidgetTallyUp : list.CoinWidgetTallyDown;
        var source = m_tallySource;
        if (clip is null || !clip.HasSound || source is null)
        {
            return;
        }

        source.OutputGroup = EffectsGroup();
        source.Clip = clip.audioClip;
        source.Volume = clip.volume;
        source.Pitch = 1f;
        source.Loop = false;
        source.Play();
    }

    // The effects channel's mixer group, so the sound switch mutes the tally with every other effect.
    private static AudioMixerGroup? EffectsGroup()
    {
        var channels = Orvel.Audio.Manager?.Channels;
        return channels is not null && channels.Count > AudioManager.CHANNEL_SFX
            ? channels[AudioManager.CHANNEL_SFX].GetAudioMixerGroup()
            : null;
    }

    private Text? FindTextTarget()
    {
        if (m_currentMoney is null)
        {
            return null;
        }

        foreach (var kind in SUPPORTED_TEXT_COMPONENTS)
        {
            foreach (var component in m_currentMoney.Components)
            {
                if (component is Text text && component.GetType().Name == kind)
                {
                    return text;
                }
            }
        }

        return null;
    }
}
