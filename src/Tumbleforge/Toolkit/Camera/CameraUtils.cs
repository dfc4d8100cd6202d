using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;

namespace ZDGameplay;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct WorldBounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public static WorldBounds At(Vector3 point) => new(point, point);

    public WorldBounds Encapsulate(Vector3 point) => new(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public WorldBounds Encapsulate(WorldBounds other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
}

/// <summary>Placing a perspective camera so that things fit its view, and telling tall screens apart.</summary>
public static class CameraUtils
{
    public const float STANDARD_ASPECT = 1.8f;

    private const float DEG_TO_RAD = 0.017453292f;

    /// <summary>Screens taller than 1.8 times their width (the long phones).</summary>
    public static bool PlayingOnLargeDevice()
    {
        var screen = Tumbleforge.Platform.Input.Input.ScreenSize;
        return screen.X > 0 && screen.Y / screen.X > STANDARD_ASPECT;
    }

    public static void PositionCamera(Camera camera, IReadOnlyList<SceneObject> objects, Vector3 origin, float paddingValue)
    {
        var bounds = WorldBounds.At(origin);
        foreach (var obj in objects)
        {
            bounds = bounds.Encapsulate(obj.Transform.Position);
        }

        MoveToPositionToRenderBounds(camera, paddingValue, bounds);
    }

    public static void PositionCamera(Camera camera, IReadOnlyList<WorldBounds> bounds, Vector3 origin, float paddingValue)
    {
        var all = WorldBounds.At(origin);
        foreach (var box in bounds)
        {
            all = all.Encapsulate(box);
        }

        MoveToPositionToRenderBounds(camera, paddingValue, all);
    }

    /// <summary>
    /// Backs the camera off along its view from the box's centre until the padded box fits both ways,
    /// keeping its rotation. The horizontal half-angle is taken as the vertical one times the aspect.
    /// </summary>
    public static void MoveToPositionToRenderBounds(Camera camera, float paddingValue, WorldBounds bound) =>
        camera.Transform.Position = FitPosition(camera.Transform.Forward, camera.FieldOfView, Camera.Aspect, paddingValue, bound);

    /// <summary>Where a camera looking along <paramref name="forward"/> sees the padded box whole.</summary>
    public static Vector3 FitPosition(Vector3 forward, float fieldOfView, float aspect, float paddingValue, WorldBounds bound)
    {
        var size = bound.Size;
        var horizontal = ((2f * paddingValue) + size.X) / 2f / MathF.Tan(fieldOfView * aspect / 2f * DEG_TO_RAD);
        var vertical = ((2f * paddingValue) + size.Y) / 2f / MathF.Tan(fieldOfView / 2f * DEG_TO_RAD);
        return bound.Center - (forward * MathF.Max(horizontal, vertical));
    }
}
