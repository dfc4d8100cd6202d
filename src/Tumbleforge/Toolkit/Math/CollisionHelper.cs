using System.Numerics;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;

/// <summary>Tells a spawner whether a freshly placed object would overlap ones placed before it.</summary>
public static class CollisionHelper
{
    /// <summary>
    /// Whether <paramref name="target"/>'s collider penetrates the collider of any listed object nearer than
    /// <paramref name="distance"/>. An object without a collider cannot be tested and counts as overlapping.
    /// </summary>
    public static bool DoesIntersectWithOtherSpawnedObjects(SceneObject target, IReadOnlyList<SceneObject?> objectsToCheck, float distance)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(objectsToCheck);
        var own = target.GetComponent<Collider>();
        if (own is null)
        {
            return true;
        }

        if (objectsToCheck.Count == 0)
        {
            return false;
        }

        var position = target.Transform.Position;
        var rotation = target.Transform.Rotation;
        foreach (var other in objectsToCheck)
        {
            if (!EngineObject.IsAlive(other) || other == target
                || Vector3.DistanceSquared(other!.Transform.Position, position) >= distance * distance)
            {
                continue;
            }

            var collider = other.GetComponent<Collider>();
            if (collider is null)
            {
                continue;
            }

            if (collider is MeshCollider { Convex: false })
            {
                Log.Info("Overlapping will happen. " + other.Name + " needs a convex mesh collider");
                continue;
            }

            if (Physics.ComputePenetration(own, position, rotation, collider, other.Transform.Position, other.Transform.Rotation, out _, out _))
            {
                return true;
            }
        }

        return false;
    }
}
