using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Rendering;

/// <summary>A view into the scene along the transform's forward (-Z).</summary>
public sealed class Camera : Behaviour
{
    [SerializeField]
    private bool m_orthographic;

    [SerializeField, InRange(1, 179)]
    private float m_fieldOfView = 60f;

    [SerializeField]
    private float m_orthographicSize = 5f;

    [SerializeField]
    private float m_nearClip = 0.1f;

    [SerializeField]
    private float m_farClip = 1000f;

    [SerializeField]
    private Color m_backgroundColor = new(0.96f, 0.94f, 0.9f);

    /// <summary>Of the enabled cameras the deepest one is the view; a developer camera takes over this way.</summary>
    [SerializeField]
    private int m_depth;

    public static Camera? Main => EngineRuntime.Current.Rendering.MainCamera;

    public bool Orthographic
    {
        get => m_orthographic;
        set => m_orthographic = value;
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => m_fieldOfView;
        set => m_fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize
    {
        get => m_orthographicSize;
        set => m_orthographicSize = value;
    }

    public float NearClip
    {
        get => m_nearClip;
        set => m_nearClip = value;
    }

    public float FarClip
    {
        get => m_farClip;
        set => m_farClip = value;
    }

    /// <summary>
    /// The part of the screen drawn into, as shares of its width and height from the bottom left
    /// (0, 0, 1, 1 is the whole screen).
    /// </summary>
    public UI.Rect Viewport { get; set; } = new(0f, 0f, 1f, 1f);

    public int Depth
    {
        get => m_depth;
        set => m_depth = value;
    }

    public Color BackgroundColor
    {
        get => m_backgroundColor;
        set => m_backgroundColor = value;
    }

    /// <summary>Width over height of the screen.</summary>
    public static float Aspect
    {
        get
        {
            var size = EngineRuntime.Current.Input.ScreenSize;
            return size.Y > 0 ? size.X / size.Y : 16f / 9f;
        }
    }

    protected internal override void OnEnable() => EngineRuntime.Current.Rendering.Add(this);

    protected internal override void OnDisable() => EngineRuntime.Current.Rendering.Remove(this);

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = Transform.Position;
            return Matrix4x4.CreateLookAt(position, position + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix => m_orthographic
        ? Matrix4x4.CreateOrthographic(m_orthographicSize * 2f * Aspect, m_orthographicSize * 2f, m_nearClip, m_farClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(m_fieldOfView * MathUtil.Deg2Rad, Aspect, m_nearClip, m_farClip);

    /// <summary>Screen pixel (origin top left) of a world point; Z is the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var size = EngineRuntime.Current.Input.ScreenSize;
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        var w = clip.W == 0 ? 1e-6f : clip.W;
        var ndc = new Vector3(clip.X / w, clip.Y / w, clip.Z / w);
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3((ndc.X + 1f) * 0.5f * size.X, (1f - ndc.Y) * 0.5f * size.Y, depth);
    }

    /// <summary>The ray from the camera through a screen pixel (origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = EngineRuntime.Current.Input.ScreenSize;
        var ndcX = (screen.X / size.X * 2f) - 1f;
        var ndcY = 1f - (screen.Y / size.Y * 2f);
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inverse);
        var near = Unproject(new Vector4(ndcX, ndcY, 0f, 1f), inverse);
        var far = Unproject(new Vector4(ndcX, ndcY, 1f, 1f), inverse);
        return new Ray(near, Vector3.Normalize(far - near));
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var p = Vector4.Transform(ndc, inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}
