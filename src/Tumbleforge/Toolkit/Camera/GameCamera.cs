/*
 * Ties the virtual camera on a scene object to an id that CameraManager can look up. Awake
 * registers it and puts it at priority 0; CameraManager.ActivateCamera later sets the registered
 * cameras to 0 and raises the chosen one to 10. Destruction withdraws the id.
 */
using Tumbleforge.Platform.Cameras;
using Tumbleforge.Platform.Scene;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>A named virtual camera: registers with the <see cref="CameraManager"/> and goes live when activated.</summary>
public sealed class GameCamera : BaseBehaviour
{
    public const string MAINCAMERA = "MainCamera";
    public const int MAX_PRIORITY = 10;
    public const int MIN_PRIORITY = 0;

    /// <summary>The ids offered when picking one for a camera.</summary>
    public static readonly string[] ArrayValues = [MAINCAMERA];

    [SerializeField]
    private string m_cameraId = string.Empty;

    private VirtualCamera? m_virtualCamera;

    public string CameraId => m_cameraId;

    public VirtualCamera? VirtualCamera => m_virtualCamera;

    public int Priority => m_virtualCamera?.Priority ?? MIN_PRIORITY;

    protected override void Awake()
    {
        m_virtualCamera = GetComponent<VirtualCamera>() ?? GameObject.AddComponent<VirtualCamera>();
        // If the id is already taken, TryAdd refuses this camera without an error, and
        // ActivateCamera will not reach it.
        CameraManager.Instance?.RegisterCamera(m_cameraId, this);
        // Must follow the lookup above, because SetPriority does nothing while m_virtualCamera is
        // null.
        SetMinPriority();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (CameraManager.Exist)
        {
            CameraManager.Instance!.UnregisterCamera(m_cameraId, this);
        }
    }

    public void SetMaxPriority() => SetPriority(MAX_PRIORITY);

    public void SetMinPriority() => SetPriority(MIN_PRIORITY);

    private void SetPriority(int priority)
    {
        if (m_virtualCamera is not null)
        {
            m_virtualCamera.Priority = priority;
        }
    }
}
