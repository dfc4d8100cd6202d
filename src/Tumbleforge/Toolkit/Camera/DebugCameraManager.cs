using System.Numerics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.UI;
using ZDCore.Utils;
using ZDUserInterface;

namespace ZDGameplay;

/// <summary>
/// The developer's free-look camera: a camera hung under the followed transform that orbits a
/// pivot in front of it and zooms its field of view, driven by drags and pinches on the input band
/// and by the mouse wheel. While it exists it is the view (it sits deeper than every game camera),
/// so the running game is watched through it until it is given back.
/// </summary>
public sealed class DebugCameraManager : MonoSingleton<DebugCameraManager>
{
    public const float POS_SENSITIVITY = 0.05f;
    public const float ROT_SENSITIVITY = 0.005f;
    public const float ZOOM_SENSITIVITY = 0.001f;
    public const float MIN_ZOOM = 1f;
    public const float MAX_ZOOM = 120f;

    /// <summary>Degrees of view one wheel notch takes away (the wheel reports notches, not a small axis value).</summary>
    public const float WHEEL_DEGREES_PER_NOTCH = 5f;

    /// <summary>Sits above every game camera so the debug view wins while it exists.</summary>
    public const int DEBUG_CAMERA_DEPTH = 1000;

    private const string CAMERA_NAME = "DebugCamera";
    private const string INPUT_NAME = "DebugCamera_Input";
    private const float DEFAULT_PIVOT_DISTANCE = 10f;

    private Transform? m_follow;
    private Transform? m_spawnedCamTransform;
    private Camera? m_spawnedCamera;
    private DebugCameraInput? m_input;
    private Vector3 m_lastMousePos;
    private float m_rotSpeed;
    private Vector2 m_rotateAmount;
    private float m_pivotDistance;

    public Camera? SpawnedCamera => IsAlive(m_spawnedCamera) ? m_spawnedCamera : null;

    public DebugCameraInput? InputBand => IsAlive(m_input) ? m_input : null;

    public Transform? Followed => m_follow;

    public float PivotDistance => m_pivotDistance;

    /// <summary>Whether the debug camera has the view now.</summary>
    public bool HasView => SpawnedCamera is not null;

    public override bool PerisistBetweenScenes => false;

    public override void Init()
    {
        m_rotSpeed = Input.ScreenSize.X * ROT_SENSITIVITY;
        if (m_follow is null && Camera.Main is { } main)
        {
            m_follow = main.Transform;
        }
    }

    /// <summary>Takes over the view from the main camera, orbiting what lies at the centre of it, with the input band on.</summary>
    public void TakeOverView()
    {
        var main = GameCameraOf();
        if (main is null)
        {
            return;
        }

        SetPivotDistance(PivotDistanceToOrigin(main.Transform));
        FollowObject(main.Transform);
        CopyLens(main);
        ToggleInput(true);
    }

    /// <summary>Hands the view back to the game's own camera.</summary>
    public void GiveViewBack()
    {
        ToggleInput(false);
        ToggleCamera(false);
    }

    protected override void Update()
    {
        var pointer = new Vector3(Input.MousePosition, 0f);
        if (Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Began)
        {
            m_lastMousePos = pointer;
        }

        if (InputBand is { InputDown: true })
        {
            if (Input.TouchCount == 2)
            {
                UpdateZoom();
            }
            else
            {
                UpdateRotateAroundObject();
            }
        }

        var wheel = Input.ScrollDelta;
        if (!MathUtil.Approximately(wheel, 0f))
        {
            Zoom(wheel * WHEEL_DEGREES_PER_NOTCH);
        }

        m_lastMousePos = pointer;
    }

    protected override void LateUpdate()
    {
        if (m_follow is not null && IsAlive(m_follow))
        {
            Transform.SetPositionAndRotation(m_follow.Position, m_follow.Rotation);
        }
    }

    /// <summary>Turns the debug camera about the pivot: sideways drags about world up, up-and-down about its own right.</summary>
    public void UpdateRotateAroundObject()
    {
        var pointer = new Vector3(Input.MousePosition, 0f);
        // Screen y grows downwards here; a drag up must tilt the same way as on a touch screen.
        var delta = new Vector2(pointer.X - m_lastMousePos.X, m_lastMousePos.Y - pointer.Y);
        m_rotateAmount = delta * m_rotSpeed * Time.UnscaledDeltaTime;
        var camera = m_spawnedCamTransform;
        if (camera is null || !IsAlive(camera))
        {
            return;
        }

        var pivot = Transform.Position + (Transform.Forward * m_pivotDistance);
        RotateAround(camera, pivot, Vector3.UnitY, m_rotateAmount.X);
        RotateAround(camera, pivot, camera.Right, -m_rotateAmount.Y);
    }

    /// <summary>Two fingers spread apart widen the view, pinched together narrow it.</summary>
    public void UpdateZoom()
    {
        if (Input.TouchCount != 2)
        {
            return;
        }

        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        var before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        var now = Vector2.Distance(a.Position, b.Position);
        Zoom((now - before) * Input.ScreenSize.X * -ZOOM_SENSITIVITY);
    }

    public void Zoom(float amount)
    {
        if (SpawnedCamera is { } camera)
        {
            camera.FieldOfView = Math.Clamp(camera.FieldOfView - amount, MIN_ZOOM, MAX_ZOOM);
        }
    }

    public void ResetSettings()
    {
        if (m_spawnedCamTransform is { } camera && IsAlive(camera))
        {
            camera.LocalRotation = Quaternion.Identity;
            camera.LocalPosition = Vector3.Zero;
        }

        m_rotateAmount = Vector2.Zero;
    }

    public void ToggleCamera(bool show)
    {
        if (m_spawnedCamTransform is { } old && IsAlive(old))
        {
            DestroyImmediate(old.GameObject);
        }

        m_spawnedCamTransform = null;
        m_spawnedCamera = null;
        if (!show)
        {
            return;
        }

        var obj = new SceneObject(CAMERA_NAME);
        obj.Transform.SetParent(m_follow, worldPositionStays: false);
        obj.Transform.LocalPosition = Vector3.Zero;
        m_spawnedCamera = obj.AddComponent<Camera>();
        m_spawnedCamera.Depth = DEBUG_CAMERA_DEPTH;
        m_spawnedCamTransform = obj.Transform;
    }

    public void ToggleInput(bool inputEnabled)
    {
        if (InputBand is { } band)
        {
            DestroyImmediate(band.GameObject);
        }

        m_input = null;
        if (!inputEnabled)
        {
            return;
        }

        var obj = new SceneObject(INPUT_NAME);
        m_input = obj.AddComponent<DebugCameraInput>();
        if (ScreenManager.Exist && ScreenManager.Instance!.GetCanvas() is { } canvas)
        {
            m_input.SetParent(canvas.Transform);
        }
        else if (FindObjectOfType<Canvas>() is { } any)
        {
            m_input.SetParent(any.RootCanvas.Transform);
        }
    }

    public void ToggleInputAreaView(bool viewEnabled) => InputBand?.ToggleInputView(viewEnabled);

    public void SetPivotDistance(float distance) => m_pivotDistance = distance;

    public void FollowObject(Transform follow)
    {
        m_follow = follow;
        Transform.SetPositionAndRotation(follow.Position, follow.Rotation);
        ResetSettings();
        UpdateRotateAroundObject();
        ToggleCamera(true);
    }

    private static void RotateAround(Transform target, Vector3 pivot, Vector3 axis, float degrees)
    {
        if (degrees == 0f || axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        target.Position = pivot + Vector3.Transform(target.Position - pivot, turn);
        target.Rotation = Quaternion.Normalize(turn * target.Rotation);
    }

    // The camera the game shows when the debug camera is not there.
    private Camera? GameCameraOf()
    {
        var main = Camera.Main;
        return main is not null && main == m_spawnedCamera ? null : main;
    }

    private void CopyLens(Camera from)
    {
        if (SpawnedCamera is not { } camera)
        {
            return;
        }

        camera.BackgroundColor = from.BackgroundColor;
        camera.NearClip = from.NearClip;
        camera.FarClip = from.FarClip;
        // The map is seen orthographic; the orbit camera always looks in perspective so it can zoom.
        camera.FieldOfView = from.Orthographic ? 60f : from.FieldOfView;
    }

    // The distance along the view to the plane through the world's origin: the middle of a level or the map.
    private static float PivotDistanceToOrigin(Transform view)
    {
        var distance = Vector3.Dot(-view.Position, view.Forward);
        return distance > 0.5f ? distance : DEFAULT_PIVOT_DISTANCE;
    }
}
