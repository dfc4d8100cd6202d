using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tweening;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>
/// The main camera of the map: orthographic over the whole grid on the map, flying in perspective
/// to one level's cell when a level is shown.
/// </summary>
public sealed class CameraController : Behaviour
{
    [SerializeField]
    private Vector2Int m_curViewIndex;

    [SerializeField]
    private int m_minSize = 6;

    [SerializeField]
    private float m_minFOV = 32.8f;

    [SerializeField]
    private float m_maxFOV = 83f;

    [SerializeField]
    private int m_maxSize;

    private Vector3 m_curPos;
    private Vector2Int m_curLvl = Vector2Int.Zero;
    private Camera? m_mainCamera;
    private ConfigParams.CameraParams? m_config;
    private TweenHandle _viewTween;
    private TweenHandle _moveTween;

    public LevelConfig? LvlConfig => GenericConfig<LevelConfig>.Instance;

    public Vector2Int CurrentViewIndex => m_curViewIndex;

    public Vector3 TargetPosition => m_curPos;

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

    // The game manager sends the first map request during its own first update, which may come
    // before ours: whichever comes first takes the configuration.
    private void Configure()
    {
        m_config = GenericConfig<ConfigParams>.Instance?.CameraParam ?? new ConfigParams.CameraParams();
        m_maxSize = m_minSize * (LvlConfig?.MaxLevelCol ?? 1);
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

        var levels = LvlConfig!;
        var x = levels.LevelWidth * Mod(viewIndex.X, levels.MaxLevelRow);
        var y = -(levels.LevelHeight * Mod(viewIndex.Y, levels.MaxLevelCol));
        m_curPos = new Vector3(x, y, Transform.Position.Z);

        var duration = m_config!.ZoomInDuration;
        _viewTween = Tween.FieldOfViewTo(camera, m_minFOV, duration);
        _moveTween = Tween.MoveTo(Transform, m_curPos, duration);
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

        var levels = LvlConfig!;
        var x = levels.LevelWidth * (levels.MaxLevelRow - 1) * 0.5f;
        var y = levels.LevelHeight * (levels.MaxLevelCol - 1) * -0.5f;
        m_curPos = new Vector3(x, y, Transform.Position.Z);

        var duration = m_config!.ZoomOutDuration;
        _viewTween = Tween.OrthographicSizeTo(camera, m_maxSize, duration);
        _moveTween = Tween.MoveTo(Transform, m_curPos, duration);
    }

    // A new zoom must not race the tweens of the previous one.
    private void KillZoomTweens()
    {
        _viewTween.Kill();
        _moveTween.Kill();
    }

    private static int Mod(int value, int divisor) => divisor <= 0 ? 0 : value % divisor;
}
