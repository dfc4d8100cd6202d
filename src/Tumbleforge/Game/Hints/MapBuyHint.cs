using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tweening;
using Tumbleforge.Platform.UI;
using ZDCore.Utils;

namespace Tumbleforge.Gameplay;

/// <summary>
/// On the map, until the player has bought a level (<see cref="FirstTimeHints.MAP_BUY_DONE"/>), a hand
/// taps on the price of the first level, in map order, that the player does not own and can afford. It
/// follows the camera, moves on when the balance changes what is in reach, and is away while a level
/// is shown.
/// </summary>
public sealed class MapBuyHint : Behaviour
{
    [SerializeField]
    private SceneObject? m_hand;

    /// <summary>Where the fingertip touches, from the middle of the level's buy prompt, in world units.</summary>
    [SerializeField]
    private Vector3 m_worldOffset = new(0.4f, -0.5f, 0f);

    [SerializeField]
    private float m_tapSeconds = 1.2f;

    private readonly GameplayEvents.LevelIndexDelegate m_showLevel;
    private readonly GameplayEvents.BasicDelegate m_showMap;
    private readonly Action<float> m_setPhase;

    private bool m_levelShown;
    private RectTransform? m_rect;
    private HintHand m_pointer = new(null);
    private TweenHandle m_loop;
    private float m_phase;

    public MapBuyHint()
    {
        m_showLevel = _ => m_levelShown = true;
        m_showMap = () => m_levelShown = false;
        m_setPhase = phase => m_phase = phase;
    }

    /// <summary>The level the hand taps on, while it shows.</summary>
    public LevelRoot? Target { get; private set; }

    public bool IsShowing => m_pointer.IsShowing;

    /// <summary>The fingertip's place in the hint's own rect space (pivot at the origin).</summary>
    public Vector2 HandPosition => m_pointer.Position;

    protected override void Awake()
    {
        m_rect = GetComponent<RectTransform>();
        m_pointer = new HintHand(m_hand);
    }

    protected override void OnEnable()
    {
        GameplayEvents.OnShowLevel += m_showLevel;
        GameplayEvents.OnShowMap += m_showMap;
    }

    protected override void OnDisable()
    {
        GameplayEvents.OnShowLevel -= m_showLevel;
        GameplayEvents.OnShowMap -= m_showMap;
        Show(null);
    }

    // After the camera has moved this frame, so the hand stays on its level.
    protected override void LateUpdate()
    {
        var target = m_levelShown || FirstTimeHints.IsDone(FirstTimeHints.MAP_BUY_DONE) ? null : FirstAffordableLevel();
        Show(target);
        if (target is not null && m_rect is not null
            && target.LevelButtonObject?.GetComponent<LevelButton>()?.BuyUI is { } prompt
            && HintPlacement.WorldToRect(m_rect, prompt.Transform.Position + m_worldOffset, out var local))
        {
            // A tap: press in quickly, let go, rest.
            var press = m_phase < 0.25f ? m_phase / 0.25f : m_phase < 0.5f ? 1f - ((m_phase - 0.25f) / 0.25f) : 0f;
            m_pointer.Pose(local, press, 1f);
        }
    }

    /// <summary>The lowest-placed level on the map that is for sale, in reach, and has its button up.</summary>
    public static LevelRoot? FirstAffordableLevel()
    {
        var manager = LevelManager.Exist ? LevelManager.Instance : null;
        var bank = MonoSingleton<BaseBank>.Instance;
        if (manager is null || bank is null)
        {
            return null;
        }

        var balance = bank.Money(null);
        LevelRoot? first = null;
        var levels = manager.Levels;
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            if (!level || level.IsPurchased || level.Cost > balance || (first is not null && first.Index <= level.Index))
            {
                continue;
            }

            if (level.LevelButtonObject is { ActiveInHierarchy: true })
            {
                first = level;
            }
        }

        return first;
    }

    private void Show(LevelRoot? target)
    {
        Target = target;
        var show = target is not null;
        m_pointer.Show(show);
        if (show && !m_loop.IsActive)
        {
            m_phase = 0f;
            m_loop = Tween.Value(0f, 1f, m_tapSeconds, m_setPhase).SetEase(Ease.Linear).SetLoops(-1).SetTarget(this);
        }
        else if (!show && m_loop.IsActive)
        {
            m_loop.Kill();
        }
    }
}
