using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tweening;

namespace Tumbleforge.Platform.Cameras;

/// <summary>
/// Put on the camera the virtual cameras drive, to say how switches blend. Without a brain the
/// director drives the main camera with the default blend.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    public const float DEFAULT_BLEND_SECONDS = 2f;

    [SerializeField, InRange(0, 600)]
    private float m_blendDuration = DEFAULT_BLEND_SECONDS;

    [SerializeField]
    private Ease m_blendEase = Ease.InOutSine;

    /// <summary>Blend in real seconds, so a scene slowed to a stop still finishes its camera moves.</summary>
    [SerializeField]
    private bool m_ignoreTimeScale;

    public float BlendDuration
    {
        get => m_blendDuration;
        set => m_blendDuration = Math.Max(0f, value);
    }

    public Ease BlendEase
    {
        get => m_blendEase;
        set => m_blendEase = value;
    }

    public bool IgnoreTimeScale
    {
        get => m_ignoreTimeScale;
        set => m_ignoreTimeScale = value;
    }

    public Camera? OutputCamera => GetComponent<Camera>();

    /// <summary>Whether the camera is on its way from one virtual camera to another.</summary>
    public bool IsBlending => CameraDirector.Find()?.IsBlending ?? false;

    public VirtualCamera? LiveCamera => CameraDirector.Find()?.LiveCamera;

    protected internal override void OnEnable() => CameraDirector.Of(EngineRuntime.Current).Brain = this;

    protected internal override void OnDisable()
    {
        var director = CameraDirector.Find();
        if (director?.Brain == this)
        {
            director.Brain = null;
        }
    }
}
