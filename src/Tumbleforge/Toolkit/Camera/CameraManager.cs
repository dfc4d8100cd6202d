using System.Collections;
using Tumbleforge.Platform.Cameras;
using Tumbleforge.Platform.Scene;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>
/// The scene's named virtual cameras. Activating one makes it the only one at the top priority;
/// the camera director then blends the main camera to it, and a caller can hear when that is over.
/// </summary>
public sealed class CameraManager : MonoSingleton<CameraManager>
{
    [SerializeField]
    private CameraBrain? m_brain;

    [SerializeField]
    private List<string> m_cameraIds = new();

    private Dictionary<string, GameCamera> m_cameraDictionary = new();

    public override bool PerisistBetweenScenes => false;

    public IReadOnlyList<string> CameraIds => m_cameraIds;

    /// <summary>The registered ids, for a page that lists them.</summary>
    public IEnumerable<string> RegisteredIds => m_cameraDictionary.Keys;

    /// <summary>Whether the main camera is on its way between two virtual cameras.</summary>
    public bool IsBlending => m_brain is not null ? m_brain.IsBlending : CameraDirector.Find()?.IsBlending ?? false;

    public override void Init() => m_cameraDictionary = new Dictionary<string, GameCamera>();

    /// <summary>Adds the camera under its id; the first camera with an id keeps it.</summary>
    public void RegisterCamera(string cameraId, GameCamera cam) => m_cameraDictionary.TryAdd(cameraId, cam);

    public void UnregisterCamera(string cameraId) => m_cameraDictionary.Remove(cameraId);

    /// <summary>
    /// Removes the id only while it belongs to <paramref name="cam"/>: a second camera that was refused
    /// the id must not take the first one's registration with it when it goes.
    /// </summary>
    public void UnregisterCamera(string cameraId, GameCamera cam)
    {
        if (m_cameraDictionary.TryGetValue(cameraId, out var registered) && ReferenceEquals(registered, cam))
        {
            m_cameraDictionary.Remove(cameraId);
        }
    }

    public bool ContainsCamera(string cameraId) => m_cameraDictionary.ContainsKey(cameraId);

    public GameCamera? TryGetCamera(string cameraId) => m_cameraDictionary.GetValueOrDefault(cameraId);

    public void ActivateCamera(string cameraId, Action? onFinishedBlend = null)
    {
        if (!m_cameraDictionary.TryGetValue(cameraId, out var camera))
        {
            return;
        }

        DisableAllCameras();
        camera.SetMaxPriority();
        if (onFinishedBlend is not null)
        {
            StartCoroutine(OnFinishedBlend(onFinishedBlend));
        }
    }

    public void DisableAllCameras()
    {
        foreach (var camera in m_cameraDictionary.Values)
        {
            camera.SetMinPriority();
        }
    }

    /// <summary>
    /// Two frames first: the switch shows up in the director's next pass, and the blend only then
    /// reports that it runs.
    /// </summary>
    public IEnumerator OnFinishedBlend(Action? onFinished)
    {
        yield return null;
        yield return null;
        while (IsBlending)
        {
            yield return null;
        }

        onFinished?.Invoke();
    }
}
