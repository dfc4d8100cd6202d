/*
 * Keeps one entry per tracked object and, in LateUpdate, places that entry's indicator on the edge
 * of the parent's area. AddTarget makes the entry and its indicator; from then on
 * SetIndicatorPosition projects the object, decides whether it is in view, runs the enter and exit
 * callbacks, hides or places the indicator, and records the state the next frame needs. EdgePoint
 * does the geometry, and Projected can substitute a point ahead of the object. Ids identify
 * entries for good, while list indexes shift when an entry is removed.
 */
using System.Numerics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.UI;
using ZDCore.Utils;

/// <summary>What the indicators know of one tracked object.</summary>
public sealed class OnScreenIndicatorTargetData
{
    public SceneObject? target;
    public SceneObject? indicator;
    public int uniqueId;
    public Vector3 projectedPosition;
    /// <summary>
    /// True while projectedPosition may be reused; cleared when the object is back in view, so each
    /// spell off screen works out a new point.
    /// </summary>
    public bool projectionCalculated;
    public bool onceOnScreen;
    public bool onScreenNotified;
    public bool outOfScreenNotified;
    public bool forceShowOnScreen;
    /// <summary>
    /// Starts true so that the first placement jumps to its spot instead of gliding there from
    /// wherever the new indicator was created.
    /// </summary>
    public bool wasOnScreen = true;
    /// <summary>
    /// Set through ToggleIndicator. An inactive entry is still positioned and still runs its
    /// callbacks; only its indicator stays hidden.
    /// </summary>
    public bool active = true;
    public Action? EnterScreenCallback;
    public Action? ExitScreenCallback;
}

/// <summary>
/// Arrows or icons on the screen's edge pointing at tracked objects while they are off screen. Each
/// tracked object gets its own copy of an indicator model; it jumps into place the first time and
/// whenever its object was on screen, and glides along the edge otherwise. Objects behind the camera
/// count as off screen, and their arrow points the way they really are, not mirrored.
/// </summary>
public sealed class OnScreenIndicators : BaseBehaviour
{
    public const int MAX_ITERATIONS = 1000;
    public const float SCALE_SPEED = 0.05f;
    public const float MOVE_SPEED = 0.005f;
    public const float DOUBLE_SCREEN_SIZE = 2f;

    [SerializeField]
    private SceneObject? m_indicatorModel;

    [SerializeField]
    private bool m_rotate;

    /// <summary>
    /// Reverses when indicators show: when set, they show while the object is in view and vanish
    /// once it leaves; when clear, they show while it is out of view.
    /// </summary>
    [SerializeField]
    private bool m_clearOnScreenExit;

    [SerializeField]
    private bool m_projectDirection;

    [SerializeField]
    private bool m_scaleWithDistance;

    [SerializeField]
    private bool m_framerateIndependent;

    [SerializeField]
    private float m_edgeBuffer = 50f;

    [SerializeField]
    private float m_projectionStep = 1f;

    [SerializeField]
    private float m_maxScale = 2f;

    [SerializeField]
    private float m_minScale = 1f;

    private float m_moveSpeedScaled;
    private bool m_showing = true;
    private readonly List<OnScreenIndicatorTargetData> m_targetData = new();
    /// <summary>
    /// Models in order of registration. Nothing is taken out, so a model's index stays valid.
    /// </summary>
    private readonly List<SceneObject> m_indicators = new();
    private Camera? m_targetCamera;
    private int m_nextId;

    /// <summary>The last indicators made.</summary>
    public static OnScreenIndicators? Instance { get; private set; }

    public IReadOnlyList<OnScreenIndicatorTargetData> Targets => m_targetData;

    public bool Showing => m_showing;

    protected override void Awake()
    {
        Instance = this;
        var screen = Tumbleforge.Platform.Input.Input.ScreenSize;
        // A 1920 by 1080 screen has a diagonal of about 2203, giving a step of about 11. It is
        // measured once, so a later change of screen size does not alter it.
        m_moveSpeedScaled = screen.Length() * MOVE_SPEED;
        m_targetCamera = Camera.Main;
        if (m_indicatorModel is not null)
        {
            RegisterIndicatorObject(m_indicatorModel);
        }
    }

    protected override void OnDestroyed()
    {
        // A newer instance may have taken the slot already, and it must survive the end of this
        // one.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void RegisterIndicatorObject(SceneObject indicator) => m_indicators.Add(indicator);

    public int AddTarget(SceneObject target, SceneObject indicatorTemplate, bool forceShowOnScreen = false, Action? enterScreenCallback = null, Action? exitScreenCallback = null)
    {
        var index = m_indicators.IndexOf(indicatorTemplate);
        // An unknown template is registered on first use, so later calls with it share one index.
        if (index < 0)
        {
            RegisterIndicatorObject(indicatorTemplate);
            index = m_indicators.Count - 1;
        }

        return AddTarget(target, forceShowOnScreen, index, enterScreenCallback, exitScreenCallback);
    }

    /// <summary>
    /// Tracks <paramref name="target"/> with a copy of model <paramref name="indicatorModelIndex"/> and
    /// returns the entry's id. Ids are never reused, so an id kept by a caller stays the same entry's
    /// however many others are removed. A target already tracked keeps its one entry and its id.
    /// </summary>
    public int AddTarget(SceneObject target, bool forceShowOnScreen = false, int indicatorModelIndex = 0, Action? enterScreenCallback = null, Action? exitScreenCallback = null)
    {
        foreach (var existing in m_targetData)
        {
            if (existing.target == target)
            {
                // The other arguments are ignored here: a new model, flag or callback does not
                // reach the existing entry. Remove the target first to change them.
                return existing.uniqueId;
            }
        }

        // An index out of range falls back to the default model, and to a bare object when there
        // is none.
        var model = indicatorModelIndex >= 0 && indicatorModelIndex < m_indicators.Count ? m_indicators[indicatorModelIndex] : m_indicatorModel;
        var indicator = model is not null ? Instantiate(model, Transform) : new SceneObject("Indicator");
        if (model is null)
        {
            // EdgePoint yields positions in this object's space, so the bare object has to be its
            // child too.
            indicator.Transform.SetParent(Transform, worldPositionStays: false);
        }

        indicator.SetActive(true);
        var entry = new OnScreenIndicatorTargetData
        {
            target = target,
            indicator = indicator,
            uniqueId = m_nextId++,
            forceShowOnScreen = forceShowOnScreen,
            EnterScreenCallback = enterScreenCallback,
            ExitScreenCallback = exitScreenCallback,
        };
        m_targetData.Add(entry);
        return entry.uniqueId;
    }

    public void RemoveTarget(SceneObject target)
    {
        for (var i = 0; i < m_targetData.Count; i++)
        {
            if (m_targetData[i].target == target)
            {
                Destroy(m_targetData[i].indicator);
                // Later entries move down by one, so indexes obtained from GetIndicatorIndex
                // before this call may now point at another entry.
                m_targetData.RemoveAt(i);
                return;
            }
        }
    }

    public void ClearAllTargets()
    {
        foreach (var entry in m_targetData)
        {
            Destroy(entry.indicator);
        }

        // Registered models and the id counter stay, so new targets continue the numbering.
        m_targetData.Clear();
    }

    public void SetTargetCamera(Camera newTargetCamera) => m_targetCamera = newTargetCamera;

    public void Show() => m_showing = true;

    /// <summary>
    /// Takes effect at the next LateUpdate. While hidden, entries are not processed at all, so no
    /// callbacks run.
    /// </summary>
    public void Hide() => m_showing = false;

    /// <summary>
    /// Expects a list index, not an id. With ids 0, 1 and 2 and the first removed, id 2 is at index
    /// 1; GetIndicatorIndex translates, and its -1 for an unknown id is ignored here.
    /// </summary>
    public void ToggleIndicator(int indicatorIndex, bool isActive)
    {
        if (indicatorIndex >= 0 && indicatorIndex < m_targetData.Count)
        {
            m_targetData[indicatorIndex].active = isActive;
        }
    }

    public int GetIndicatorIndex(int uniqueID)
    {
        for (var i = 0; i < m_targetData.Count; i++)
        {
            if (m_targetData[i].uniqueId == uniqueID)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The vector divided by its largest component (taken as at least 0).</summary>
    public static Vector3 Vector3Maximize(Vector3 vector)
    {
        // Compares signed values, not magnitudes: (2, 4, 1) becomes (0.5, 1, 0.25), and (-8, 2, 0)
        // becomes (-4, 1, 0). A vector with no positive component comes back unchanged.
        var largest = MathF.Max(0f, MathF.Max(vector.X, MathF.Max(vector.Y, vector.Z)));
        return largest > 0f ? vector / largest : vector;
    }

    protected override void LateUpdate()
    {
        // Indexed because a callback may add or remove targets during the pass, which would make a
        // foreach throw.
        for (var i = 0; i < m_targetData.Count; i++)
        {
            var entry = m_targetData[i];
            if (!m_showing)
            {
                entry.indicator?.SetActive(false);
                continue;
            }

            if (entry.target is not null && IsAlive(entry.target))
            {
                SetIndicatorPosition(entry.target, i);
            }
        }
    }

    public void SetIndicatorPosition(SceneObject obj, int index)
    {
        var entry = m_targetData[index];
        var camera = m_targetCamera is not null && IsAlive(m_targetCamera) ? m_targetCamera : Camera.Main;
        var indicator = entry.indicator;
        if (camera is null || indicator is null)
        {
            return;
        }

        var screen = Tumbleforge.Platform.Input.Input.ScreenSize;
        var p = obj.Transform.Position;
        var s = camera.WorldToScreenPoint(p);
        var offScreen = !OnScreen(s, screen);
        if (offScreen)
        {
            if (m_projectDirection)
            {
                // Only the point aimed at changes. The offScreen flag keeps describing the object
                // itself, although the new point may lie in view.
                p = Projected(entry, obj, camera, screen);
                s = camera.WorldToScreenPoint(p);
            }

            NotificationsCallbacks(true, entry);
        }
        else
        {
            entry.projectionCalculated = false;
            entry.wasOnScreen = true;
            NotificationsCallbacks(false, entry);
            entry.onceOnScreen = true;
        }

        // An object not yet seen keeps its indicator even with m_clearOnScreenExit set, because
        // onceOnScreen is still false. Returning here leaves wasOnScreen as it was, so an
        // indicator hidden while its object was in view jumps into place when it reappears.
        if ((offScreen && entry.onceOnScreen && m_clearOnScreenExit)
            || (!offScreen && !m_clearOnScreenExit && !entry.forceShowOnScreen))
        {
            indicator.SetActive(false);
            return;
        }

        var area = ParentSize();
        var edge = EdgePoint(s, screen, area);
        var transform = indicator.Transform;
        if (entry.wasOnScreen)
        {
            transform.LocalPosition = edge;
        }
        else
        {
            // Without the flag the step is a distance per call, so the glide follows the frame
            // rate; with it, the same number is a distance per second.
            var step = m_framerateIndependent ? m_moveSpeedScaled * Time.DeltaTime : m_moveSpeedScaled;
            transform.LocalPosition = MoveTowards(transform.LocalPosition, edge, step);
        }

        if (m_rotate)
        {
            // Zero means straight up, so the model should point up unrotated. An edge point to the
            // right gives -90 degrees, a quarter turn clockwise.
            var angle = MathF.Atan2(-edge.X, edge.Y);
            transform.LocalRotation = Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, -angle);
        }

        if (m_scaleWithDistance)
        {
            var d = new Vector2((s.X - (screen.X / 2f)) / screen.X, (s.Y - (screen.Y / 2f)) / screen.Y).Length();
            // With the default scales of 1 and 2, a distance d of 0.5 gives q = 1, 0.75 gives 1.5,
            // and 1 or more gives 2. The next line mirrors this within the range, so nearer
            // objects get the larger indicator: 2, 1.5 and 1.
            var q = Math.Clamp((m_maxScale - m_minScale) * DOUBLE_SCREEN_SIZE * d, m_minScale, m_maxScale);
            var k = m_maxScale - q + m_minScale;
            var target = new Vector3(k);
            transform.LocalScale = entry.wasOnScreen ? target : MoveTowards(transform.LocalScale, target, SCALE_SPEED);
        }

        indicator.SetActive(entry.active);
        // Cleared last, since both the placement and the scaling above read it to choose between
        // jumping and gliding.
        entry.wasOnScreen = false;
    }

    /// <summary>
    /// Neither flag is reset, so each callback runs once per entry, and the exit one only after the
    /// object has been in view.
    /// </summary>
    public void NotificationsCallbacks(bool outOfScreen, OnScreenIndicatorTargetData targetData)
    {
        if (!outOfScreen && !targetData.onScreenNotified)
        {
            targetData.EnterScreenCallback?.Invoke();
            targetData.onScreenNotified = true;
        }
        else if (outOfScreen && targetData.onScreenNotified && !targetData.outOfScreenNotified)
        {
            targetData.ExitScreenCallback?.Invoke();
            targetData.outOfScreenNotified = true;
        }
    }

    /// <summary>
    /// The indicator's place in this object's space (origin at the centre, y up) for a screen point.
    /// A point behind the camera comes out of the projection mirrored through the centre; it is turned
    /// back and pushed out to the edge, so the arrow shows the side the object is really on.
    /// </summary>
    public Vector3 EdgePoint(Vector3 s, Vector2 screen, Vector2 area)
    {
        var x = s.X;
        // Screen points count y downwards; the indicator's space counts it upwards.
        var y = screen.Y - s.Y;
        if (s.Z <= 0f)
        {
            var dx = (screen.X / 2f) - x;
            var dy = (screen.Y / 2f) - y;
            // The larger offset as a share of half the screen; dividing by it puts the point
            // exactly on an edge. On an 800 by 600 screen, a point behind at (500, 300) has dx =
            // -100 and reach = 0.25, so x becomes 0, the left edge.
            var reach = MathF.Max(MathF.Abs(dx) / (screen.X / 2f), MathF.Abs(dy) / (screen.Y / 2f));
            if (reach < 1e-6f)
            {
                // Straight behind: every edge is as near; below is where one turns round to.
                (dx, dy, reach) = (0f, -screen.Y / 2f, 1f);
            }

            x = (screen.X / 2f) + (dx / reach);
            y = (screen.Y / 2f) + (dy / reach);
        }

        // Scales to the area, keeps the buffer free, then moves the origin to the centre: x = 0 in
        // an area 800 wide with a buffer of 50 gives -350. The area must be at least twice the
        // buffer each way, or Clamp throws.
        var px = Math.Clamp(x * area.X / screen.X, m_edgeBuffer, area.X - m_edgeBuffer) - (area.X / 2f);
        var py = Math.Clamp(y * area.Y / screen.Y, m_edgeBuffer, area.Y - m_edgeBuffer) - (area.Y / 2f);
        return new Vector3(px, py, 0f);
    }

    /// <summary>In view: inside the screen and in front of the camera.</summary>
    public static bool OnScreen(Vector3 s, Vector2 screen) =>
        s.Z > 0f && s.X >= 0f && s.X <= screen.X && s.Y >= 0f && s.Y <= screen.Y;

    private Vector3 Projected(OnScreenIndicatorTargetData entry, SceneObject obj, Camera camera, Vector2 screen)
    {
        if (entry.projectionCalculated)
        {
            return entry.projectedPosition;
        }

        var p = obj.Transform.Position;
        var step = obj.Transform.Forward * m_projectionStep;
        var i = 0;
        // Walks along the object's forward direction until a point comes into view, with a limit
        // because it may face away from the view.
        for (; i < MAX_ITERATIONS; i++)
        {
            p += step;
            if (OnScreen(camera.WorldToScreenPoint(p), screen))
            {
                break;
            }
        }

        entry.projectedPosition = p;
        // A walk that finds nothing is not cached, so it is repeated on the next call, up to 1000
        // projections each time.
        entry.projectionCalculated = i < MAX_ITERATIONS - 1;
        return p;
    }

    private Vector2 ParentSize()
    {
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        // Without a parent RectTransform the area equals the screen, and EdgePoint then scales by
        // 1.
        return parent?.Size ?? Tumbleforge.Platform.Input.Input.ScreenSize;
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        var delta = target - current;
        var distance = delta.Length();
        // Lands exactly on the target instead of overshooting: from 0 to 10 with a step of 4 it
        // goes 4, 8, 10. The tiny-distance test avoids dividing by zero.
        return distance <= maxStep || distance < 1e-6f ? target : current + (delta / distance * maxStep);
    }
}
