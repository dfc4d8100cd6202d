using System.Numerics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D scene, filling the screen.</summary>
    ScreenSpaceOverlay,

    /// <summary>A flat panel in the 3D world, placed by its object's transform; one canvas unit is one world unit times its scale.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a piece of UI, or a nested part of one that sorts on its own. A screen-space root
/// canvas fills the screen: its size in canvas units is the screen size divided by the scale factor
/// of its <see cref="CanvasScaler"/>, and canvas space has its origin at the bottom-left of the
/// screen, y up. Root canvases draw in ascending <see cref="SortingOrder"/> (later-enabled on top when
/// equal); world-space ones draw with the 3D scene, before every screen-space one. A nested canvas
/// draws with its parent unless <see cref="OverrideSorting"/> is set, in which case it sorts by its own
/// order among the roots. Disabling the component hides everything under it.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField]
    private CanvasRenderMode m_renderMode = CanvasRenderMode.ScreenSpaceOverlay;

    [SerializeField]
    private int m_sortingOrder;

    [SerializeField]
    private bool m_overrideSorting;

    /// <summary>The mode of this canvas; a nested canvas always follows its root.</summary>
    public CanvasRenderMode RenderMode
    {
        get => IsRootCanvas ? m_renderMode : RootCanvas.m_renderMode;
        set
        {
            m_renderMode = value;
            Transform.TouchLayout();
        }
    }

    public int SortingOrder
    {
        get => m_sortingOrder;
        set
        {
            m_sortingOrder = value;
            Transform.TouchLayout();
        }
    }

    public bool OverrideSorting
    {
        get => m_overrideSorting;
        set
        {
            m_overrideSorting = value;
            Transform.TouchLayout();
        }
    }

    /// <summary>The order this canvas draws at: its own for a root or an overriding nested canvas, else its parent canvas's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            if (IsRootCanvas || m_overrideSorting)
            {
                return m_sortingOrder;
            }

            return ParentCanvas?.EffectiveSortingOrder ?? m_sortingOrder;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest canvas above this one.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var canvas = t.GameObject.GetComponent<Canvas>();
                if (canvas is not null)
                {
                    return canvas;
                }
            }

            return null;
        }
    }

    /// <summary>The topmost canvas this one belongs to (itself for a root).</summary>
    public Canvas RootCanvas => RectTransform.RootCanvasOf(this) ?? this;

    public RectTransform RectTransform => UiObjects.RectTransformOf(GameObject);

    /// <summary>Screen pixels per canvas unit: from the root's scaler on a screen-space canvas, 1 on a world-space one.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (root.m_renderMode == CanvasRenderMode.WorldSpace)
            {
                return 1f;
            }

            var scaler = root.GetComponent<CanvasScaler>();
            return scaler is { Enabled: true } ? scaler.ComputeScaleFactor(ScreenSize) : 1f;
        }
    }

    /// <summary>The root canvas rectangle's size in canvas units.</summary>
    public Vector2 Size => RootCanvas.RectTransform.Size;

    internal static Vector2 ScreenSize => EngineRuntime.Current.Input.ScreenSize;

    internal Vector2 ScreenSizeInCanvasUnits()
    {
        var scale = ScaleFactor;
        return scale > 0f ? ScreenSize / scale : ScreenSize;
    }

    /// <summary>
    /// The point of the root canvas's space under a screen pixel (origin top left). A world-space canvas is
    /// hit by the ray from <paramref name="camera"/> (the main camera when null); false when the ray misses its plane.
    /// </summary>
    public bool ScreenToCanvasPoint(Vector2 screen, out Vector2 canvasPoint, Camera? camera = null)
    {
        var root = RootCanvas;
        if (root.m_renderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            var scale = root.ScaleFactor;
            scale = scale > 0f ? scale : 1f;
            canvasPoint = new Vector2(screen.X / scale, (ScreenSize.Y - screen.Y) / scale);
            return true;
        }

        camera ??= Camera.Main;
        if (camera is null)
        {
            canvasPoint = default;
            return false;
        }

        return root.RayToCanvasPoint(camera.ScreenPointToRay(screen), out canvasPoint, out _);
    }

    /// <summary>The screen pixel (origin top left) of a point in root canvas space, through the main camera for a world-space canvas.</summary>
    public Vector2 CanvasToScreenPoint(Vector2 canvasPoint, Camera? camera = null)
    {
        var root = RootCanvas;
        if (root.m_renderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            var scale = root.ScaleFactor;
            return new Vector2(canvasPoint.X * scale, ScreenSize.Y - (canvasPoint.Y * scale));
        }

        camera ??= Camera.Main;
        var world = root.CanvasToWorld(canvasPoint);
        if (camera is null)
        {
            return new Vector2(world.X, world.Y);
        }

        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>A root canvas point in world space: screen pixels (origin top left, z = 0) for a screen-space canvas.</summary>
    internal Vector3 CanvasToWorld(Vector2 canvasPoint)
    {
        if (m_renderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            var scale = ScaleFactor;
            return new Vector3(canvasPoint.X * scale, ScreenSize.Y - (canvasPoint.Y * scale), 0f);
        }

        return Vector3.Transform(new Vector3(canvasPoint, 0f), CanvasToWorldMatrix());
    }

    /// <summary>For a world-space root: canvas space (origin bottom-left of its rect) to world space.</summary>
    internal Matrix4x4 CanvasToWorldMatrix()
    {
        var rect = RectTransform;
        var size = rect.RootSize();
        return Matrix4x4.CreateTranslation(new Vector3(-rect.Pivot * size, 0f)) * Transform.LocalToWorldMatrix;
    }

    /// <summary>Where a ray crosses this world-space root canvas's plane, in canvas space, and how far along the ray.</summary>
    internal bool RayToCanvasPoint(Ray ray, out Vector2 canvasPoint, out float distance)
    {
        canvasPoint = default;
        distance = 0f;
        var toWorld = CanvasToWorldMatrix();
        if (!Matrix4x4.Invert(toWorld, out var toCanvas))
        {
            return false;
        }

        // The ray in canvas space, where the panel is the plane z = 0.
        var origin = Vector3.Transform(ray.Origin, toCanvas);
        var direction = Vector3.TransformNormal(ray.Direction, toCanvas);
        if (MathF.Abs(direction.Z) < 1e-9f)
        {
            return false;
        }

        var t = -origin.Z / direction.Z;
        if (t < 0f)
        {
            return false;
        }

        var hit = origin + (direction * t);
        canvasPoint = new Vector2(hit.X, hit.Y);
        distance = Vector3.Distance(ray.Origin, Vector3.Transform(new Vector3(canvasPoint, 0f), toWorld));
        return true;
    }

    protected internal override void OnEnable()
    {
        UiObjects.RectTransformOf(GameObject);
        UiSystem.Current.Add(this);
    }

    protected internal override void OnDisable() => UiSystem.Current.Remove(this);
}
