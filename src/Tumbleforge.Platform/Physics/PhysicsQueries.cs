/*
 * Answers raycasts and sphere overlaps from Jitter's dynamic tree, turning the shapes it finds
 * back into colliders through the world's ShapeOwners map. A query checks its arguments, flushes
 * pending registrations so the tree is up to date, and stores its settings in fields; the tree
 * then calls the filter delegates, which read them. Those fields and the proxy list are shared by
 * all queries of an instance, so one query must end before the next begins. Result lists belong to
 * the caller and are cleared, refilled and sorted.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tumbleforge.Platform.Physics;

/// <summary>
/// Ray and overlap queries against one world. The broad-phase filters are made once and read the
/// settings of the query in progress from fields, so a query allocates nothing.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly PhysicsWorld _world;
    private readonly DynamicTree.RayCastFilterPre _accept;
    private readonly DynamicTree.RayCastFilterPost _outsideOnly;
    private readonly DynamicTree.RayCastFilterPost _collect;
    /// <summary>
    /// Scratch for OverlapSphere, emptied again at its end so it keeps no shapes alive between
    /// queries.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _proxies = new();
    private int _mask;
    private bool _hitTriggers;
    /// <summary>
    /// Set only while RaycastAll walks the tree; Collect relies on it being non-null.
    /// </summary>
    private List<RaycastHit>? _hits;
    private Vector3 _origin;
    /// <summary>
    /// Unit length once Prepare has succeeded, which is what makes a hit's lambda equal its
    /// distance.
    /// </summary>
    private Vector3 _direction;

    public PhysicsQueries(PhysicsWorld world)
    {
        _world = world;
        _accept = Accept;
        // Returning true keeps a hit, so a plain raycast passes out of the solid it starts in and
        // reports the next one.
        _outsideOnly = static result => !StartsInside(result);
        _collect = Collect;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(origin, direction, maxDistance, mask, hitTriggers))
        {
            return false;
        }

        var tree = _world.Jitter.DynamicTree;
        var found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin, _direction, _accept, _outsideOnly, out var proxy, out var normal, out var lambda)
            : tree.RayCast(origin, _direction, maxDistance, _accept, _outsideOnly, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || !_world.ShapeOwners.TryGetValue(shape.ShapeId, out var collider))
        {
            return false;
        }

        // With a unit direction lambda is the distance: from (0,5,0) along (0,-2,0), normalised to
        // (0,-1,0), a lambda of 4 gives the point (0,1,0).
        hit = new RaycastHit(collider, origin + (_direction * lambda), normal, lambda);
        return true;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance, int mask, bool hitTriggers)
    {
        results.Clear();
        if (!Prepare(origin, direction, maxDistance, mask, hitTriggers))
        {
            return 0;
        }

        _hits = results;
        try
        {
            // The collecting filter turns every hit down, so the tree walks them all.
            var tree = _world.Jitter.DynamicTree;
            if (float.IsPositiveInfinity(maxDistance))
            {
                tree.RayCast(origin, _direction, _accept, _collect, out _, out _, out _);
            }
            else
            {
                tree.RayCast(origin, _direction, maxDistance, _accept, _collect, out _, out _, out _);
            }
        }
        finally
        {
            _hits = null;
        }

        // The tree does not report hits by distance, and the sort is unstable, so hits at equal
        // distance have no fixed order.
        results.Sort(ByDistance);
        return results.Count;
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int mask, bool hitTriggers)
    {
        results.Clear();
        // Written as a negated comparison so that NaN fails as well as negatives; zero passes. A
        // NaN or infinity in any term makes the sum non-finite, so one test covers all four.
        if (!(radius >= 0f) || !float.IsFinite(center.X + center.Y + center.Z + radius) || _world.IsDisposed)
        {
            return 0;
        }

        _world.Flush();
        _mask = mask;
        _hitTriggers = hitTriggers;
        // A new stamp per query marks colliders already added, so one with several overlapping
        // shapes is listed once without searching the results.
        var stamp = ++_world.Stamp;
        var reach = new JVector(radius);
        JVector middle = center;
        var box = new JBoundingBox(middle - reach, middle + reach);
        _proxies.Clear();
        var sink = new ProxySink(_proxies);
        // The box around the sphere gives only candidates; a shape near a corner of the box can
        // still miss the sphere, which the narrow phase settles below.
        _world.Jitter.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        foreach (var proxy in _proxies)
        {
            if (proxy is not RigidBodyShape { RigidBody: { } body } shape
                || !_world.ShapeOwners.TryGetValue(shape.ShapeId, out var collider)
                || collider.QueryStamp == stamp
                || !Accepts(collider))
            {
                continue;
            }

            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in middle, in position))
            {
                // Stamped on a real overlap only, so a miss on one shape leaves the collider's
                // other shapes to be tested.
                collider.QueryStamp = stamp;
                results.Add(collider);
            }
        }

        _proxies.Clear();
        results.Sort(ById);
        return results.Count;
    }

    private bool Prepare(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool hitTriggers)
    {
        // NaN, zero and negative distances fail here, while positive infinity passes. A direction
        // shorter than 1e-10 is refused because it cannot be normalised reliably.
        if (_world.IsDisposed || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)
            || !float.IsFinite(direction.X + direction.Y + direction.Z) || direction.LengthSquared() < 1e-20f)
        {
            return false;
        }

        _world.Flush();
        _mask = mask;
        _hitTriggers = hitTriggers;
        _origin = origin;
        _direction = Vector3.Normalize(direction);
        return true;
    }

    private bool Accept(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && _world.ShapeOwners.TryGetValue(shape.ShapeId, out var collider) && Accepts(collider);

    /// <summary>
    /// Layer 3 is tested against bit value 8 of the mask, so a mask of zero matches nothing.
    /// </summary>
    private bool Accepts(Collider collider) =>
        (_mask & (1 << collider.Layer)) != 0 && (_hitTriggers || collider.Holder != ColliderHolder.TriggerBody);

    private bool Collect(DynamicTree.RayCastResult result)
    {
        if (StartsInside(result) || result.Entity is not RigidBodyShape shape || !_world.ShapeOwners.TryGetValue(shape.ShapeId, out var collider))
        {
            return false;
        }

        // Keeps one hit per collider by a linear search: triangles of one mesh met at 5 and then 3
        // leave a single entry at 3.
        var hits = _hits!;
        var hit = new RaycastHit(collider, _origin + (_direction * result.Lambda), result.Normal, result.Lambda);
        for (var i = 0; i < hits.Count; i++)
        {
            if (ReferenceEquals(hits[i].Collider, collider))
            {
                // A mesh is hit on several triangles: keep the nearest.
                if (result.Lambda < hits[i].Distance)
                {
                    hits[i] = hit;
                }

                return false;
            }
        }

        hits.Add(hit);
        return false;
    }

    // A ray that starts inside a solid reports it at distance zero with no normal; such hits are skipped.
    private static bool StartsInside(DynamicTree.RayCastResult result) => result.Lambda <= 0f && result.Normal == JVector.Zero;

    private static readonly Comparison<RaycastHit> ByDistance = static (x, y) => x.Distance.CompareTo(y.Distance);

    private static readonly Comparison<Collider> ById = static (x, y) => x.Id.CompareTo(y.Id);
}
