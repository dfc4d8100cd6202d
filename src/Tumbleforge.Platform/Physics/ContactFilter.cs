using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tumbleforge.Platform.Physics;

/// <summary>
/// Narrow-phase filter: a two-sided mesh triangle only takes contacts from bodies on the side it
/// faces (its twin with the opposite winding takes the other side); everything else goes on to
/// Jitter's edge filter, which keeps balls from snagging on the seams between triangles. Runs on
/// worker threads when stepping is multi-threaded, so it only reads.
/// </summary>
internal sealed class ContactFilter(INarrowPhaseFilter? inner) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is MeshTriangle { TwoSided: true } a && !Faces(a, shapeB))
        {
            return false;
        }

        if (shapeB is MeshTriangle { TwoSided: true } b && !Faces(b, shapeA))
        {
            return false;
        }

        return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }

    private static bool Faces(MeshTriangle triangle, RigidBodyShape other)
    {
        triangle.GetWorldVertices(out var a, out var b, out var c);
        var faceNormal = (b - a) % (c - a);
        var centre = other.WorldBoundingBox.Center;
        return (centre - a) * faceNormal >= 0f;
    }
}

/// <summary>Keeps trigger shapes out of contact generation; their overlaps are found after each step instead.</summary>
internal sealed class TriggerPairFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => !IsTrigger(proxyA) && !IsTrigger(proxyB);

    public static bool IsTrigger(IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody.Tag: TriggerBodyTag };
}

/// <summary>The tag of the body that carries a trigger collider's shapes.</summary>
internal sealed class TriggerBodyTag(Collider collider)
{
    public Collider Collider { get; } = collider;
}

/// <summary>The tag of the body that carries a static collider's shapes.</summary>
internal sealed class StaticBodyTag(Collider collider)
{
    public Collider Collider { get; } = collider;
}
