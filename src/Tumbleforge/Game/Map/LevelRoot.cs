using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.Diagnostics;
using ZDCore.Utils;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>
/// One level on the map: its grid index and price, its purchased state (kept in the settings store
/// under "lvl" + column + "_" + row), its completion (under "lvlc" + column + "_" + row, with what
/// it earns: a one-off bonus and a lasting income multiplier) and its showing and hiding as the map
/// or one level is shown.
/// </summary>
public sealed class LevelRoot : Behaviour
{
    private static readonly Color s_purchasedTint = new(0f, 0f, 0f, 0.1f);

    [SerializeField]
    private Vector2Int m_levelIndex;

    [SerializeField]
    private SceneObject? m_levelButton;

    [SerializeField]
    private SceneObject[] m_levelEdge = Array.Empty<SceneObject>();

    [SerializeField]
    private Sequencer? m_sequencer;

    [SerializeField]
    private Sequencer[] m_incorrectSequencer = Array.Empty<Sequencer>();

    [SerializeField]
    private int m_index;

    [SerializeField]
    private long m_cost;

    [SerializeField]
    private bool m_isPurchased;

    [SerializeField]
    private bool m_isLevelCompleted;

    /// <summary>The tag on the map tile that marks an owned level as completed.</summary>
    [SerializeField]
    private SceneObject? m_completedBadge;

    [SerializeField]
    private TextMesh? m_completedBadgeText;

    [SerializeField]
    private EditorEvent OnLevelActived = new();

    [SerializeField]
    private EditorEvent OnLevelDeactivated = new();

    private RoutineHandle m_hideCanvasRoutine;
    private CompletionReward m_reward;
    private readonly Action m_reportCompletion;

    public LevelRoot() => m_reportCompletion = ReportCompletion;

    public string PrefKey => "lvl" + m_levelIndex.X + "_" + m_levelIndex.Y;

    /// <summary>Where the level's completion is kept: 1 once completed.</summary>
    public string CompletedPrefKey => "lvlc" + m_levelIndex.X + "_" + m_levelIndex.Y;

    /// <summary>What this level's outflow pipes pay, as a multiple of the money per marble.</summary>
    public float IncomeMultiplier => m_isLevelCompleted ? CompletionMultiplier : 1f;

    public SceneObject? CompletedBadge => m_completedBadge ? m_completedBadge : null;

    public Vector2Int LvlIndex => m_levelIndex;

    public bool IsPurchased => m_isPurchased;

    public long Cost => m_cost;

    public int Index => m_index;

    public bool IsLevelCompleted => m_isLevelCompleted;

    public SceneObject? LevelButtonObject => m_levelButton;

    /// <summary>The pieces of the level's frame; the camera fits the level by them.</summary>
    public IReadOnlyList<SceneObject> LevelEdges => m_levelEdge;

    public EditorEvent LevelActivated => OnLevelActived;

    public EditorEvent LevelDeactivated => OnLevelDeactivated;

    /// <summary>True while another level is shown and this one's children are hidden.</summary>
    public bool IsHidden { get; private set; }

    /// <summary>What the level's outflow pipes pay per second while it runs, so it can earn while hidden.</summary>
    public LevelIncomeMeter IncomeMeter { get; } = new();

    public void Initialize(int index, int xIndex, int yIndex, long cost)
    {
        m_index = index;
        m_levelIndex = new Vector2Int(xIndex, yIndex);
        m_cost = cost;
        m_isPurchased = PlayerPrefs.GetInt(PrefKey, 0) == 1;
        // Completed in an earlier session: it is not completed (nor rewarded) again.
        m_isLevelCompleted = PlayerPrefs.GetInt(CompletedPrefKey, 0) == 1;
        var button = ButtonComponent;
        if (button is not null)
        {
            button.UpdateBtn(m_isPurchased);
            button.SetCost(cost);
        }

        if (m_isPurchased)
        {
            TintButton();
        }

        ShowBadge();
    }

    public void Purchase()
    {
        TintButton();
        m_isPurchased = true;
        PlayerPrefs.SetInt(PrefKey, 1);
        // An owned level must not keep offering itself for sale until its button is next enabled.
        ButtonComponent?.UpdateBtn(true);
        ShowBadge();
    }

    /// <summary>The level's button was tapped: buy it if needed and affordable, then show it.</summary>
    public void OnSelected()
    {
        if (!m_isPurchased)
        {
            var bank = MonoSingleton<BaseBank>.Instance;
            if (bank is null || !bank.CanAfford(m_cost, null))
            {
                Log.Info("<color=blue> Can not afford level </color>");
                RefuseTap(bank);
                return;
            }

            // The level is granted only once the bank has really taken the money.
            if (!bank.Purchase(m_cost, null, null))
            {
                Log.Info("<color=blue> Can not afford level </color>");
                return;
            }

            Purchase();
            FirstTimeHints.MarkDone(FirstTimeHints.MAP_BUY_DONE);
        }

        GameplayEvents.SendShowLevel(m_levelIndex);
        if (LevelManager.Instance is { } manager)
        {
            manager.CurrentLevel = this;
        }
    }

    // The price tag answers a tap the player cannot pay for, saying how much is missing.
    private void RefuseTap(BaseBank? bank)
    {
        if (m_levelButton && m_levelButton!.GetComponent<RefusedPriceFeedback>() is { } feedback)
        {
            feedback.Refuse(m_cost - (bank?.Money(null) ?? 0));
        }
    }

    /// <summary>
    /// The level's pins are all served: the first time ever, it is saved as completed, pays its bonus,
    /// earns more from then on, and reports it after the configured delay.
    /// </summary>
    public void LevelCompleted()
    {
        if (m_isLevelCompleted)
        {
            return;
        }

        m_isLevelCompleted = true;
        m_reward = new CompletionReward(GenericConfig<ConfigParams>.Instance?.CompletionBonusFor(m_cost) ?? 0, CompletionMultiplier);
        PlayerPrefs.SetInt(CompletedPrefKey, 1);
        MonoSingleton<BaseBank>.Instance?.AddMoney(m_reward.Bonus, "level_complete", "bonus", null);
        // On disk at once, with the balance the bonus went into, so a game killed now keeps both.
        Zandor.Save();
        PlayerPrefs.SaveInBackground();
        ShowBadge();
        var delay = GenericConfig<ConfigParams>.Instance?.LevelCompleteDelay ?? 2f;
        StartCoroutine(CoroutineUtils.Delay(delay, m_reportCompletion));
    }

    private void ReportCompletion() => GameManager.Instance?.StageComplete(m_reward);

    private static float CompletionMultiplier => GenericConfig<ConfigParams>.Instance?.CompletionIncomeMultiplier ?? 2f;

    /// <summary>The drawing of the level's correct track.</summary>
    public Sequencer? Sequencer => m_sequencer ? m_sequencer : null;

    /// <summary>Drawings of wrong tracks, for capture.</summary>
    public IReadOnlyList<Sequencer> IncorrectSequencers => m_incorrectSequencer;

    /// <summary>Draws the next piece of the correct track.</summary>
    public void StartDraw() => Sequencer?.StartDraw();

    /// <summary>Clears every drawing, then draws the first piece of wrong track <paramref name="index"/>, if there is one.</summary>
    public void StartDrawWrong(int index)
    {
        ClearDrawing();
        if (index >= 0 && index < m_incorrectSequencer.Length && m_incorrectSequencer[index])
        {
            m_incorrectSequencer[index].StartDraw();
        }
    }

    public void ClearDrawing()
    {
        Sequencer?.Clear();
        foreach (var sequencer in m_incorrectSequencer)
        {
            if (sequencer)
            {
                sequencer.Clear();
            }
        }
    }

    public void EnableLevelEdge(bool enable)
    {
        foreach (var edge in m_levelEdge)
        {
            if (edge)
            {
                edge.SetActive(enable);
            }
        }
    }

    private LevelButton? ButtonComponent => m_levelButton ? m_levelButton!.GetComponent<LevelButton>() : null;

    private void TintButton()
    {
        if (m_levelButton && m_levelButton!.GetComponentInChildren<ITintable>(includeInactive: true) is { } image)
        {
            image.Color = s_purchasedTint;
        }
    }

    protected override void OnEnable()
    {
        GameplayEvents.OnShowMap += GameplayEvents_ShowMap;
        GameplayEvents.OnShowLevel += GameplayEvents_ShowLevel;
    }

    protected override void OnDisable()
    {
        GameplayEvents.OnShowMap -= GameplayEvents_ShowMap;
        GameplayEvents.OnShowLevel -= GameplayEvents_ShowLevel;
    }

    protected override void Start()
    {
        m_levelButton?.SetActive(true);
        if (m_isLevelCompleted)
        {
            StartCoroutine(PutWorkersOnTheirPins());
        }
    }

    /// <summary>
    /// A level completed in an earlier session shows its workers where the player put them: each on
    /// the pin that takes its id. A frame later, once every pin has joined its controller and every
    /// worker has set itself up.
    /// </summary>
    private System.Collections.IEnumerator PutWorkersOnTheirPins()
    {
        yield return null;
        var pins = GetComponentsInChildren<Pin>(includeInactive: true);
        foreach (var drag in GetComponentsInChildren<DragDrop>(includeInactive: true))
        {
            foreach (var pin in pins)
            {
                if (pin.CorrectId == drag.Id)
                {
                    drag.PlaceOn(pin);
                    break;
                }
            }
        }
    }

    /// <summary>The map tile's completion tag: on an owned, completed level, naming its income multiplier.</summary>
    private void ShowBadge()
    {
        if (!m_completedBadge)
        {
            return;
        }

        var show = m_isPurchased && m_isLevelCompleted;
        if (show && m_completedBadgeText)
        {
            m_completedBadgeText!.Text = "\u2605 " + CompletionReward.MultiplierText(CompletionMultiplier);
        }

        m_completedBadge!.SetActive(show);
    }

    private void GameplayEvents_ShowMap()
    {
        // A quick return to the map must not let an earlier zoom hide the buttons afterwards.
        StopCoroutine(m_hideCanvasRoutine);
        IsHidden = false;
        foreach (var child in Transform.Children.ToArray())
        {
            child.GameObject.SetActive(true);
        }

        m_levelButton?.SetActive(true);
        OnLevelActived.Invoke();
    }

    private void GameplayEvents_ShowLevel(Vector2Int lvl)
    {
        var manager = LevelManager.Exist ? LevelManager.Instance : null;
        if (lvl.X == -1 || lvl.Y == -1)
        {
            // "The level shown last": the same level the camera returns to.
            lvl = manager?.Resolve(lvl) ?? Vector2Int.Zero;
        }
        else if (manager is not null)
        {
            manager.LastShownLevelIndex = lvl;
        }

        IsHidden = lvl != m_levelIndex;
        if (lvl == m_levelIndex)
        {
            m_levelButton?.SetActive(false);
            OnLevelActived.Invoke();
        }
        else
        {
            OnLevelDeactivated.Invoke();
            foreach (var child in Transform.Children.ToArray())
            {
                child.GameObject.SetActive(false);
                // Marbles of a level that gives way are destroyed, not pooled.
                if (child.GameObject.GetComponent<Marble>() is not null)
                {
                    Destroy(child.GameObject);
                }
            }
        }

        StopCoroutine(m_hideCanvasRoutine);
        m_hideCanvasRoutine = StartCoroutine(HideCanvas());
    }

    private System.Collections.IEnumerator HideCanvas()
    {
        var zoomIn = GenericConfig<ConfigParams>.Instance?.CameraParam.ZoomInDuration ?? 0f;
        yield return new WaitForSeconds(zoomIn);
        m_levelButton?.SetActive(false);
    }
}
