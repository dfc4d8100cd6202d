using System.Collections;
using System.Globalization;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.UI;
using ZDAudio;
using ZDCore;
using ZDCore.Utils;

/// <summary>
/// Sells the next level of one upgrade for money. It shows the upgrade's name, next cost, value and
/// level; looks lit when the player can pay, greyed when not, and maxed at the level cap; points at
/// itself with a hint arrow when buying is advised; and shakes now and then, in a wave with the other
/// buttons of its group, while it is affordable.
/// </summary>
public sealed class UpgradeButton : Behaviour, IPointerClickHandler
{
    public const string ANIM_UPGRADEBUTTON_DEFAULT = "UpgradeButton-Default";
    public const string ANIM_UPGRADEBUTTON_DISABLED = "UpgradeButton-Disabled";
    public const string ANIM_UPGRADEBUTTON_MAXED = "UpgradeButton-Maxed";
    public const string ANIM_UPGRADEBUTTON_SHAKE = "UpgradeButton-Shake";
    public const string ANIM_UPGRADEBUTTON_PRESSED = "UpgradeButton-Pressed";
    public const float VFX_PRESS_SPAWN_TIME = 1.0f;

    /// <summary>How the next level is paid for; money is the only way.</summary>
    public enum CostType
    {
        MONEY = 0,
    }

    private static readonly Random s_random = new();

    [SerializeField]
    private string m_levelFormat = "Level {0}";

    [SerializeField]
    private Text? m_costText;

    [SerializeField]
    private Text? m_nameText;

    [SerializeField]
    private Text? m_levelText;

    [SerializeField]
    private Text? m_valueText;

    [SerializeField]
    private string m_upgradeType = string.Empty;

    [SerializeField]
    private SceneObject? m_FTUEUpgradeArrow;

    [SerializeField]
    private SceneObject? m_uiBlocker;

    [SerializeField]
    private SceneObject? m_onPressVFX;

    [SerializeField]
    private string m_currencyDescription = string.Empty;

    [SerializeField]
    private string m_currencyID = string.Empty;

    private long m_upgradeCost;
    private CostType m_costType = CostType.MONEY;
    private AnimatorHelper? m_animatorHelper;
    private Button? m_button;
    private bool m_started;
    private int m_index;
    private int m_pressedFrame = -1;

    // Set while the shake or the press plays: both end on the right look, so a refresh that would
    // show the lit look anyway lets them finish instead of cutting them short.
    private bool m_transientPlaying;

    // Cached, so a shake every few seconds allocates nothing: only the latest transient's follow-up
    // can run, as the helper drops the callback of a play that another play replaced.
    private readonly Action m_transientDone;
    private readonly Action m_backToDefaultLook;
    private readonly Action m_updateUI;
    private Action? m_afterTransient;

    public UpgradeButton()
    {
        m_transientDone = OnTransientDone;
        m_backToDefaultLook = BackToDefaultLook;
        m_updateUI = UpdateUI;
    }
    private UpgradeManager? m_model;
    private int m_textsLevel = int.MinValue;

    public string UpgradeType => m_upgradeType;

    public long UpgradeCost => m_upgradeCost;

    public CostType Cost => m_costType;

    public int Index => m_index;

    public Button? ClickableButton => m_button;

    protected override void Awake()
    {
        BaseBank.MoneyValueChanged += HandleMoneyValueChanged;
        GameplayEvents.GameStarted += HandleGameStarted;
        m_animatorHelper = GetComponent<AnimatorHelper>();
        m_button = GetComponentInChildren<Button>(includeInactive: true);
    }

    protected override void OnDestroy()
    {
        BaseBank.MoneyValueChanged -= HandleMoneyValueChanged;
        GameplayEvents.GameStarted -= HandleGameStarted;
    }

    protected override void Start()
    {
        var model = UpgradeManager.Instance;
        if (model is null || !model.IsRegistered(m_upgradeType))
        {
            Log.Error($"{GameObject.HierarchyPath}: UpgradeButton.m_upgradeType \"{m_upgradeType}\" is not a registered upgrade; the button stays off.");
            Enabled = false;
            return;
        }

        m_model = model;
        if (m_nameText is not null)
        {
            m_nameText.Value = model.GetName(m_upgradeType);
        }

        if (Bank()?.CanAfford(model.GetCost(m_upgradeType, -1, 1f)) == true)
        {
            Zandor.IncrementAndSetInt(SavedDataKeys.UPGRADE_AFFORD_COST, 0, m_upgradeType, 1);
        }

        SetOrder();
        UpdateUI();
        m_started = true;
    }

    protected override void OnEnable()
    {
        if (m_started)
        {
            UpdateUI();
        }
    }

    protected override void OnDisable() => m_transientPlaying = false;

    public void OnPressed()
    {
        m_pressedFrame = Time.FrameCount;
        CoinPurchase();
        StartCoroutine(CoroutineUtils.WaitFrames(1, PlayPressAnim));
    }

    public void CoinPurchase()
    {
        var model = m_model;
        if (model is null)
        {
            return;
        }

        if (IsAtLevelCap() || Bank()?.Purchase(m_upgradeCost, m_currencyDescription, m_currencyID) != true)
        {
            SetInteractable(false);
            if (!IsAtLevelCap())
            {
                RefuseTap();
            }

            return;
        }

        Orvel.Audio.PlayOneShotSFX(Orvel.Audio.AudioSoundList?.UpgradeButton, 1f, AudioManager.CHANNEL_SFX, 1f);
        Zandor.SetInt(SavedDataKeys.UPGRADE_AFFORD_COST, 0, m_upgradeType);
        SpawnPressVFX();
        model.Upgrade(m_upgradeType, false, m_currencyID, 1f);
        Zandor.SetInt(SavedDataKeys.UPGRADE_UNAFFORD_COST, 0, m_upgradeType);
        if (!Zandor.GetBool(SavedDataKeys.UPGRADE_PURCHASED, false, m_upgradeType))
        {
            Zandor.SetBool(SavedDataKeys.UPGRADE_PURCHASED, true, m_upgradeType);
        }

        UpdateUI();
        if (IsAtLevelCap())
        {
            SetMaxLevelVisual();
        }
        else
        {
            SetToDefaultState();
        }
    }

    /// <summary>
    /// A tap the greyed-out button does not take (it is not interactable while the player cannot pay)
    /// still answers: the price shakes and says how much is missing. A tap the button took is left to it.
    /// </summary>
    public void OnPointerClick(PointerEventData pointer)
    {
        if (m_pressedFrame == Time.FrameCount || m_model is null || m_button is null || m_button.IsInteractable() || IsAtLevelCap())
        {
            return;
        }

        if (Balance(m_currencyID) < m_upgradeCost)
        {
            RefuseTap();
        }
    }

    private void RefuseTap() => GetComponent<Tumbleforge.Gameplay.RefusedPriceFeedback>()?.Refuse(m_upgradeCost - Balance(m_currencyID));

    public void UpdateUI()
    {
        var model = m_model;
        if (model is null)
        {
            return;
        }

        var level = model.GetLevel(m_upgradeType);
        m_upgradeCost = model.GetCost(m_upgradeType, level, 1f);

        // The texts depend on the level only; every coin refreshes the button, so they are written
        // when the level moved rather than formatted again for each payment.
        if (level != m_textsLevel)
        {
            m_textsLevel = level;
            if (m_costText is not null)
            {
                m_costText.Value = MoneyFormat.Display(m_upgradeCost);
            }

            if (m_valueText is not null)
            {
                m_valueText.Value = model.GetValueDisplayed(m_upgradeType, level);
            }

            if (m_levelText is not null)
            {
                m_levelText.Value = string.Format(CultureInfo.CurrentCulture, m_levelFormat, level + 1);
            }
        }

        var atCap = IsAtLevelCap();
        if (m_FTUEUpgradeArrow is not null)
        {
            EnableUpgradeHint(!atCap && m_upgradeCost <= DefaultBalance() && HintDue(model));
        }

        if (atCap)
        {
            SetMaxLevelVisual();
            return;
        }

        var affordable = Balance(m_currencyID) >= m_upgradeCost;
        SetInteractable(affordable);
        PlayLook(affordable ? ANIM_UPGRADEBUTTON_DEFAULT : ANIM_UPGRADEBUTTON_DISABLED);
    }

    public void SetWaveAnimParams(int index, float waveButtonDelay, float waveDelay)
    {
        m_index = index;
        StartCoroutine(ShakeAnimation(waveButtonDelay, waveDelay));
    }

    /// <summary>
    /// Waits its place in the wave, then every <paramref name="waveDelay"/> seconds shakes if the
    /// upgrade is affordable. A maxed button never shakes: it cannot be bought, and the shake would
    /// end on the lit look.
    /// </summary>
    public IEnumerator ShakeAnimation(float waveButtonDelay, float waveDelay)
    {
        yield return new WaitForSeconds(waveButtonDelay * m_index);
        var betweenShakes = new WaitForSeconds(waveDelay);
        while (GameObject.ActiveInHierarchy)
        {
            yield return betweenShakes;
            if (m_model is not null && DefaultBalance() >= m_upgradeCost && !IsAtLevelCap())
            {
                PlayTransient(ANIM_UPGRADEBUTTON_SHAKE, m_backToDefaultLook);
            }
        }
    }

    public void EnableUpgradeHint(bool enable)
    {
        var model = m_model;
        if (model is null)
        {
            return;
        }

        model.SetUpgradeHintActive(m_upgradeType, enable);
        m_FTUEUpgradeArrow?.SetActive(enable);
        if (m_uiBlocker is not null && model.GetForceUpdateOnHint(m_upgradeType))
        {
            m_uiBlocker.SetActive(model.AreAllHintsActive());
        }
    }

    public void SetMaxLevelVisual()
    {
        SetInteractable(false);
        PlayLook(ANIM_UPGRADEBUTTON_MAXED);
    }

    public void SetToDefaultState() =>
        PlayLook(DefaultBalance() < m_upgradeCost ? ANIM_UPGRADEBUTTON_DISABLED : ANIM_UPGRADEBUTTON_DEFAULT);

    public bool IsAtLevelCap() => m_model?.IsAtLevelCap(m_upgradeType) ?? false;

    public void SetOrder()
    {
        var order = m_model?.GetOrder(m_upgradeType) ?? -1;
        if (order >= 0)
        {
            Transform.SetSiblingIndex(order);
        }
    }

    public void SpawnPressVFX()
    {
        if (m_onPressVFX is null)
        {
            return;
        }

        var effect = Instantiate(m_onPressVFX, Transform, worldPositionStays: false);
        effect.SetActive(true);
        Destroy(effect, VFX_PRESS_SPAWN_TIME);
    }

    public void PlayPressAnim() => PlayTransient(ANIM_UPGRADEBUTTON_PRESSED, m_updateUI);

    /// <summary>True with the upgrade's free-upgrade chance, in percent.</summary>
    public bool RandomVideoRewardChance()
    {
        var chance = m_model?.GetFreeUpgradeAfterUpgradingChance(m_upgradeType) ?? 0;
        return s_random.Next(0, global::UpgradeCost.MAX_CHANCE_FREE_UPGRADE) < chance;
    }

    // Never bought: the hint shows as soon as it is affordable. Bought before: only after it has been
    // affordable at enough start-ups without being bought, unless the threshold is -1.
    private bool HintDue(UpgradeManager model)
    {
        if (!Zandor.GetBool(SavedDataKeys.UPGRADE_PURCHASED, false, m_upgradeType))
        {
            return true;
        }

        var threshold = model.GetAttemptsWhilstAvailableBeforeUpgradeHint(m_upgradeType);
        return threshold != -1 && Zandor.GetInt(SavedDataKeys.UPGRADE_AFFORD_COST, 0, m_upgradeType) >= threshold;
    }

    private void PlayLook(string state)
    {
        var helper = m_animatorHelper;
        if (helper is null)
        {
            return;
        }

        if (m_transientPlaying && state == ANIM_UPGRADEBUTTON_DEFAULT)
        {
            return;
        }

        m_transientPlaying = false;

        // A look already showing is not started again: every coin would restart it otherwise.
        helper.Play(state, null, 0f, checkIsPlayingFirst: true, 0f, 0);
    }

    private void PlayTransient(string state, Action onFinished)
    {
        var helper = m_animatorHelper;
        if (helper is null || !CanPlay(helper, state))
        {
            onFinished();
            return;
        }

        m_transientPlaying = true;
        m_afterTransient = onFinished;
        helper.Play(state, m_transientDone, 0f, checkIsPlayingFirst: false, 0f, 0);
    }

    private void OnTransientDone()
    {
        m_transientPlaying = false;
        var after = m_afterTransient;
        m_afterTransient = null;
        after?.Invoke();
    }

    private void BackToDefaultLook() => PlayLook(ANIM_UPGRADEBUTTON_DEFAULT);

    // The helper refuses a play without a word; a transient it would refuse must not be waited for.
    private bool CanPlay(AnimatorHelper helper, string state)
    {
        var animator = helper.GetAnimator();
        return animator is not null && IsAlive(animator) && animator.Enabled && GameObject.ActiveInHierarchy
            && helper.HasAnimationStateWithName(state) && animator.HasState(0, Tumbleforge.Platform.Animation.Animator.StringToHash(state));
    }

    private void SetInteractable(bool interactable)
    {
        if (m_button is not null)
        {
            m_button.Interactable = interactable;
        }
    }

    private void HandleMoneyValueChanged(long totalAmount, string currencyID, long diffAmount) => UpdateUI();

    // Listened to for the whole life of the button; a new game changes nothing on it.
    private void HandleGameStarted()
    {
    }

    private static BaseBank? Bank() => MonoSingleton<BaseBank>.Instance;

    private static long DefaultBalance() => Bank()?.Money(null) ?? 0;

    private static long Balance(string currencyID) => Bank()?.Money(currencyID) ?? 0;
}
