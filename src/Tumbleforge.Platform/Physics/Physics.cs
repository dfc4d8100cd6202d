using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tumbleforge.Platform.Rendering;

namespace Tumbleforge.Platform.Physics;

/// <summary>
/// Queries against the current run's physics world. They see colliders as of the last fixed step,
/// plus any switched on since; a collider that contains the ray's origin is not reported. Layer
/// masks have bit n set for layer n. Results go into lists the caller owns, so queries allocate
/// nothing.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;

    // Penetrations deeper than this are refined with the expanding-polytope step.
    private const float RefineAbove = 1e-4f;

    public static Vector3 Gravity
    {
        get => PhysicsWorld.Existing?.Gravity ?? PhysicsWorld.DefaultGravity;
        set => PhysicsWorld.Current.Gravity = value;
    }

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>; the direction need not be normalised.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
    {
        hit = default;
        return PhysicsWorld.Existing is { } world && world.Queries.Raycast(origin, direction, maxDistance, layerMask, hitTriggers, out hit);
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Replaces the contents of <paramref name="results"/> with every collider along the ray (nearest first, one hit each); returns their number.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (PhysicsWorld.Existing is { } world)
        {
            return world.Queries.RaycastAll(origin, direction, results, maxDistance, layerMask, hitTriggers);
        }

        results.Clear();
        return 0;
    }

    /// <summary>Replaces the contents of <paramref name="results"/> with the colliders that overlap the sphere (by id); returns their number.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (PhysicsWorld.Existing is { } world)
        {
            return world.Queries.OverlapSphere(center, radius, results, layerMask, hitTriggers);
        }

        results.Clear();
        return 0;
    }

    /// <summary>
    /// Tests two colliders placed at the given poses (their own shapes and scales, wherever they
    /// really are). When they overlap, returns true with the unit <paramref name="direction"/> to move
    /// <paramref name="a"/> and the <paramref name="distance"/> along it that separate them.
    /// </summary>
    public static bool ComputePenetration(Collider a, Vector3 positionA, Quaternion rotationA, Collider b, Vector3 positionB, Quaternion rotationB, out Vector3 direction, out float distance)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        direction = Vector3.Zero;
        distance = 0f;
        var found = false;
        JQuaternion orientationA = Quaternion.Normalize(rotationA);
        JQuaternion orientationB = Quaternion.Normalize(rotationB);
        JVector placeA = positionA;
        JVector placeB = positionB;
        foreach (var shapeA in a.QueryShapes())
        {
            foreach (var shapeB in b.QueryShapes())
            {
                if (NarrowPhase.MprEpa(in shapeA, in shapeB, in orientationA, in orientationB, in placeA, in placeB, out _, out _, out var normal, out var penetration, RefineAbove)
                    && penetration > distance)
                {
                    distance = penetration;
                    direction = -(Vector3)normal;
                    found = true;
                }
            }
        }

        return found;
    }
}
