using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.Tweening;
using Tumbleforge.Platform.UI;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>
/// The first time a level is shown with a worker waiting on its shelf, a hand shows the gesture: it
/// presses on the first waiting worker, drags to that worker's own pin (the pin whose correct id is
/// the worker's id) and lets go, over and over, until the player presses any worker of the level.
/// That press is remembered (<see cref="FirstTimeHints.WORKER_DRAG_DONE"/>), so the hand never comes back.
/// </summary>
public sealed class WorkerDragHint : Behaviour
{
    [SerializeField]
    private SceneObject? m_hand;

    /// <summary>Dots (its children) laid out along the way from the worker to the pin, shown behind the hand.</summary>
    [SerializeField]
    private SceneObject? m_trail;

    /// <summary>Seconds of one press, drag and release.</summary>
    [SerializeField]
    private float m_cycleSeconds = 2.4f;

    // Phases of one cycle, as fractions of it: appear, press, drag, let go, fade.
    private const float APPEAR_END = 0.1f;
    private const float PRESS_END = 0.2f;
    private const float DRAG_END = 0.72f;
    private const float RELEASE_END = 0.82f;

    private readonly GameplayEvents.LevelIndexDelegate m_showLevel;
    private readonly GameplayEvents.BasicDelegate m_showMap;
    private readonly Action m_workerPressed;
    private readonly Action<float> m_setPhase;

    private LevelRoot? m_level;
    private float m_waitLeft;
    private DragDrop? m_worker;
    private Pin? m_pin;
    private readonly List<DragDrop> m_hooked = new();
    private TweenHandle m_loop;
    private float m_phase;
    private RectTransform? m_rect;
    private HintHand m_pointer = new(null);
    private readonly List<RectTransform> m_dots = new();

    public WorkerDragHint()
    {
        m_showLevel = OnShowLevel;
        m_showMap = OnShowMap;
        m_workerPressed = OnWorkerPressed;
        m_setPhase = phase => m_phase = phase;
    }

    /// <summary>True while the hand is shown.</summary>
    public bool IsShowing => m_pointer.IsShowing;

    /// <summary>The worker the hand drags, while it shows.</summary>
    public DragDrop? Worker => IsShowing ? m_worker : null;

    /// <summary>The pin the hand drags to, while it shows.</summary>
    public Pin? TargetPin => IsShowing ? m_pin : null;

    /// <summary>How far through its press, drag and release the hand is (0 to 1).</summary>
    public float Phase => m_phase;

    /// <summary>The hand's place in the hint's own rect space (pivot at the origin).</summary>
    public Vector2 HandPosition => m_pointer.Position;

    protected override void Awake()
    {
        m_rect = GetComponent<RectTransform>();
        m_pointer = new HintHand(m_hand);
        if (m_trail is not null)
        {
            foreach (var dot in m_trail.Transform.Children)
            {
                if (dot.GameObject.GetComponent<RectTransform>() is { } rect)
                {
                    m_dots.Add(rect);
                }
            }

            m_trail.SetActive(false);
        }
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
        Stop();
        m_level = null;
    }

    private void OnShowLevel(Vector2Int index)
    {
        Stop();
        var manager = LevelManager.Exist ? LevelManager.Instance : null;
        m_level = manager?.LevelAt(manager.Resolve(index));
        if (m_level is null || FirstTimeHints.IsDone(FirstTimeHints.WORKER_DRAG_DONE))
        {
            m_level = null;
            return;
        }

        // A worker pressed while the camera still flies in counts as the gesture made.
        foreach (var worker in m_level.GetComponentsInChildren<DragDrop>())
        {
            worker.RemovedFromPinEvent.AddListener(m_workerPressed);
            m_hooked.Add(worker);
        }

        // The hand waits for the camera to arrive, so it does not swim across a moving view.
        m_waitLeft = GenericConfig<ConfigParams>.Instance?.CameraParam.ZoomInDuration ?? 0f;
    }

    private void OnShowMap()
    {
        Stop();
        m_level = null;
    }

    private void OnWorkerPressed()
    {
        FirstTimeHints.MarkDone(FirstTimeHints.WORKER_DRAG_DONE);
        Stop();
        m_level = null;
    }

    protected override void Update()
    {
        if (m_level is null || m_worker is not null)
        {
            return;
        }

        if (!m_level || FirstTimeHints.IsDone(FirstTimeHints.WORKER_DRAG_DONE))
        {
            Stop();
            m_level = null;
            return;
        }

        m_waitLeft -= Time.DeltaTime;
        if (m_waitLeft <= 0f)
        {
            Begin(m_level);
        }
    }

    private void Begin(LevelRoot level)
    {
        var pins = level.GetComponentsInChildren<Pin>();
        foreach (var worker in m_hooked)
        {
            if (!worker || worker.IsPinned)
            {
                continue;
            }

            foreach (var pin in pins)
            {
                if (pin.CorrectId == worker.Id)
                {
                    m_worker = worker;
                    m_pin = pin;
                    break;
                }
            }

            if (m_worker is not null)
            {
                break;
            }
        }

        if (m_worker is null)
        {
            // Nothing waits on the shelf: this level has no gesture to show.
            Stop();
            m_level = null;
            return;
        }

        m_phase = 0f;
        m_loop = Tween.Value(0f, 1f, m_cycleSeconds, m_setPhase).SetEase(Ease.Linear).SetLoops(-1).SetTarget(this);
        m_pointer.Show(true);
        m_trail?.SetActive(true);
        Place();
    }

    private void Stop()
    {
        if (m_loop.IsActive)
        {
            m_loop.Kill();
        }

        foreach (var worker in m_hooked)
        {
            if (worker)
            {
                worker.RemovedFromPinEvent.RemoveListener(m_workerPressed);
            }
        }

        m_hooked.Clear();
        m_worker = null;
        m_pin = null;
        m_pointer.Show(false);
        m_trail?.SetActive(false);
    }

    // The hand is placed after the camera has moved this frame, so it stays on the worker and pin.
    protected override void LateUpdate()
    {
        if (m_worker is not null)
        {
            Place();
        }
    }

    private void Place()
    {
        if (m_rect is null || m_worker is null || m_pin is null || !m_worker || !m_pin)
        {
            return;
        }

        if (!HintPlacement.WorldToRect(m_rect, HintPlacement.TouchPoint(m_worker), out var from)
            || !HintPlacement.WorldToRect(m_rect, HintPlacement.TouchPoint(m_pin), out var to))
        {
            return;
        }

        // Appear (pressing in), hold, drag along a smooth curve, let go, fade out.
        var p = m_phase;
        float along = 0f, press = 1f, alpha = 1f, grow = 0f;
        if (p < APPEAR_END)
        {
            var t = p / APPEAR_END;
            press = 0f;
            alpha = t;
            grow = 0.15f * (1f - t);
        }
        else if (p < PRESS_END)
        {
            press = (p - APPEAR_END) / (PRESS_END - APPEAR_END);
        }
        else if (p < DRAG_END)
        {
            along = 0.5f - (0.5f * MathF.Cos(MathF.PI * (p - PRESS_END) / (DRAG_END - PRESS_END)));
        }
        else if (p < RELEASE_END)
        {
            along = 1f;
            press = 1f - ((p - DRAG_END) / (RELEASE_END - DRAG_END));
        }
        else
        {
            along = 1f;
            press = 0f;
            alpha = 1f - ((p - RELEASE_END) / (1f - RELEASE_END));
        }

        m_pointer.Pose(Vector2.Lerp(from, to, along), press, alpha, grow);
        for (var i = 0; i < m_dots.Count; i++)
        {
            var at = (i + 1f) / (m_dots.Count + 1f);
            var dot = m_dots[i];
            dot.AnchoredPosition = Vector2.Lerp(from, to, at);
            // The dots the hand has passed stay until it fades; the rest wait hidden.
            var size = at <= along ? 1f : 0f;
            dot.Transform.LocalScale = new Vector3(size, size, 1f);
        }
    }
}
