using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.Tweening;
using ZDCore.Utils;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>
/// The main camera of the map: orthographic over the whole grid on the map, flying in perspective
/// to one level's frame when a level is shown. Either view is fitted, in width and in height, into
/// the part of the screen the HUD leaves free (<see cref="PlayArea"/>), and fitted again when the
/// window or the HUD changes, even halfway through a flight.
/// </summary>
public sealed class CameraController : Behaviour
{
    private enum View
    {
        None,
        Map,
        Level,
    }

    [SerializeField]
    private Vector2Int m_curViewIndex;

    [SerializeField]
    private int m_minSize = 6;

    /// <summary>The narrowest the level view gets, however much room there is.</summary>
    [SerializeField]
    private float m_minFOV = 32.8f;

    [SerializeField]
    private float m_maxFOV = 83f;

    /// <summary>The orthographic size that shows the whole map in the free part of the screen.</summary>
    [SerializeField]
    private float m_maxSize;

    /// <summary>Room kept between the play area and the HUD or the window's edge, as a share of the free area's shorter side.</summary>
    [SerializeField]
    private float m_margin = 0.025f;

    private Vector3 m_curPos;
    private Vector2Int m_curLvl = Vector2Int.Zero;
    private Camera? m_mainCamera;
    private ConfigParams.CameraParams? m_config;
    private TweenHandle _viewTween;
    private TweenHandle _moveTween;
    private View m_view;
    private float m_levelFov;
    private float m_zoomEnd;
    private Vector2 m_fittedScreen;
    private int m_fittedArea = -1;

    public LevelConfig? LvlConfig => GenericConfig<LevelConfig>.Instance;

    public Vector2Int CurrentViewIndex => m_curViewIndex;

    public Vector3 TargetPosition => m_curPos;

    /// <summary>True from a zoom into a level until the next zoom out to the map.</summary>
    public bool IsShowingLevel => m_view == View.Level;

    /// <summary>The field of view the level view ends at, fitted to the level and the free screen.</summary>
    public float TargetFieldOfView => m_levelFov;

    /// <summary>The orthographic size the map view ends at.</summary>
    public float TargetOrthographicSize => m_maxSize;

    protected override void Awake()
    {
        m_mainCamera = GetComponent<Camera>();
        m_curPos = new Vector3(0f, 0f, Transform.Position.Z);
        Transform.Position = m_curPos;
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
        // The map build may already have asked for the map view; the set-up below is the same either way.
        if (m_config is null)
        {
            Configure();
        }
    }

    // After every update, so a HUD that measured itself this frame is fitted this frame.
    protected override void LateUpdate()
    {
        if (m_view != View.None && (ScreenSize != m_fittedScreen || PlayArea.Version != m_fittedArea))
        {
            Refit();
        }
    }

    // The game manager sends the first map request during its own first update, which may come
    // before ours: whichever comes first takes the configuration.
    private void Configure()
    {
        m_config = GenericConfig<ConfigParams>.Instance?.CameraParam ?? new ConfigParams.CameraParams();
        var levels = LvlConfig;
        m_maxSize = levels is null ? m_minSize : FitMap(levels).OrthographicSize;
        if (m_mainCamera is null)
        {
            return;
        }

        m_mainCamera.Orthographic = m_config.IsOrthoOn;
        m_mainCamera.FieldOfView = m_maxFOV;
        m_mainCamera.OrthographicSize = m_maxSize;
    }

    private void GameplayEvents_ShowMap() => ZoomOut();

    private void GameplayEvents_ShowLevel(Vector2Int lvl)
    {
        var viewIndex = lvl.X == -1 || lvl.Y == -1 ? m_curLvl : lvl;
        m_curLvl = viewIndex;
        ZoomIn(viewIndex);
    }

    public void ZoomIn(Vector2Int viewIndex)
    {
        if (m_config is null)
        {
            Configure();
        }

        KillZoomTweens();
        var camera = m_mainCamera!;
        camera.Orthographic = false;
        camera.FieldOfView = m_maxFOV;
        m_curViewIndex = viewIndex;
        m_view = View.Level;
        FitTarget();

        var duration = m_config!.ZoomInDuration;
        m_zoomEnd = Time.TimeSinceStart + duration;
        StartZoomTweens(duration);
    }

    public void ZoomOut()
    {
        if (m_config is null)
        {
            Configure();
        }

        KillZoomTweens();
        var camera = m_mainCamera!;
        camera.Orthographic = true;
        camera.OrthographicSize = m_minSize;
        m_view = View.Map;
        FitTarget();

        var duration = m_config!.ZoomOutDuration;
        m_zoomEnd = Time.TimeSinceStart + duration;
        StartZoomTweens(duration);
    }

    /// <summary>The free screen changed: aim the view at the new fit, in the flight time that is left.</summary>
    private void Refit()
    {
        KillZoomTweens();
        FitTarget();
        var remaining = m_zoomEnd - Time.TimeSinceStart;
        if (remaining > 0f)
        {
            StartZoomTweens(remaining);
            return;
        }

        Transform.Position = m_curPos;
        if (m_view == View.Level)
        {
            m_mainCamera!.FieldOfView = m_levelFov;
        }
        else
        {
            m_mainCamera!.OrthographicSize = m_maxSize;
        }
    }

    private void StartZoomTweens(float duration)
    {
        var camera = m_mainCamera!;
        _viewTween = m_view == View.Level
            ? Tween.FieldOfViewTo(camera, m_levelFov, duration)
            : Tween.OrthographicSizeTo(camera, m_maxSize, duration);
        _moveTween = Tween.MoveTo(Transform, m_curPos, duration);
    }

    /// <summary>Sets the target position and size (or field of view) of the current view for the screen as it is now.</summary>
    private void FitTarget()
    {
        m_fittedScreen = ScreenSize;
        m_fittedArea = PlayArea.Version;
        var levels = LvlConfig!;
        if (m_view == View.Level)
        {
            var cell = WrappedIndex(levels, m_curViewIndex);
            var fallback = PlayBounds.Cell(levels, cell);
            var level = LevelManager.Exist ? LevelManager.Instance!.LevelAt(cell) : null;
            var (min, max) = level is null ? fallback : PlayBounds.Frame(level, fallback);
            var fit = CameraFit.Perspective(min, max, Transform.Position.Z, m_fittedScreen, FreeScreen());
            m_curPos = new Vector3(fit.Position, Transform.Position.Z);
            m_levelFov = MathF.Max(fit.FieldOfView, m_minFOV);
        }
        else
        {
            var fit = FitMap(levels);
            m_curPos = new Vector3(fit.Position, Transform.Position.Z);
            m_maxSize = fit.OrthographicSize;
        }
    }

    private (Vector2 Position, float OrthographicSize) FitMap(LevelConfig levels)
    {
        var (min, max) = PlayBounds.Grid(levels);
        return CameraFit.Orthographic(min, max, ScreenSize, FreeScreen());
    }

    private ScreenBox FreeScreen()
    {
        var free = PlayArea.FreeRect(ScreenSize);
        return free.Shrunk(m_margin * MathF.Min(free.Width, free.Height));
    }

    // A new zoom must not race the tweens of the previous one.
    private void KillZoomTweens()
    {
        _viewTween.Kill();
        _moveTween.Kill();
    }

    private static Vector2 ScreenSize => Platform.Input.Input.ScreenSize;

    private static Vector2Int WrappedIndex(LevelConfig levels, Vector2Int index) =>
        new(Mod(index.X, levels.MaxLevelRow), Mod(index.Y, levels.MaxLevelCol));

    private static int Mod(int value, int divisor) => divisor <= 0 ? 0 : value % divisor;
}
