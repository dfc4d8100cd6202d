/*
 * Checks the overlap query used before placing an object, and the random point helpers for spheres
 * and boxes. Objects are built with real colliders in a headless host, one frame is run, and the
 * query is then asked about hand-picked neighbours and a reach.
 */
using System.Numerics;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Toolkit;

/// <summary>The spawn overlap test with real colliders, and random points in colliders.</summary>
public sealed class CollisionHelperTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The radius is in local units, so a scale set on the object later enlarges the ball in the
    /// world.
    /// </summary>
    private static SceneObject Ball(string name, Vector3 at, float radius = 0.5f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        obj.AddComponent<SphereCollider>().Radius = radius;
        return obj;
    }

    [Fact]
    public void Overlapping_neighbours_within_reach_count_and_others_do_not()
    {
        var target = Ball("New", Vector3.Zero);
        // Two radii of 0.5 touch at a distance of 1, so 0.8 overlaps and 1.2 does not, though both
        // lie within the reach of 5.
        var touching = Ball("Touching", new Vector3(0.8f, 0f, 0f));
        var apart = Ball("Apart", new Vector3(1.2f, 0f, 0f));
        _host.Step();
        // The separate ball comes first in the list, so the search must go on past a neighbour
        // that does not overlap.
        Assert.True(CollisionHelper.DoesIntersectWithOtherSpawnedObjects(target, [apart, touching], 5f));
        Assert.False(CollisionHelper.DoesIntersectWithOtherSpawnedObjects(target, [apart], 5f));

        // Beyond the reach nothing is tested, even an overlap.
        Assert.False(CollisionHelper.DoesIntersectWithOtherSpawnedObjects(target, [touching], 0.5f));
    }

    [Fact]
    public void The_target_alone_an_empty_list_and_missing_objects_do_not_overlap_but_a_target_without_collider_does()
    {
        var target = Ball("New", Vector3.Zero);
        var gone = Ball("Gone", Vector3.Zero);
        // The destroyed ball stays in the list below, next to a null and an object without a
        // collider. Such entries are passed over and do not throw.
        EngineObject.DestroyImmediate(gone);
        var bare = new SceneObject("Bare");
        _host.Step();
        Assert.False(CollisionHelper.DoesIntersectWithOtherSpawnedObjects(target, [target], 5f));
        Assert.False(CollisionHelper.DoesIntersectWithOtherSpawnedObjects(target, [], 5f));
        Assert.False(CollisionHelper.DoesIntersectWithOtherSpawnedObjects(target, [gone, null, bare], 5f));
        // Without a collider on the target there is nothing to test, and the answer is then that
        // it overlaps.
        Assert.True(CollisionHelper.DoesIntersectWithOtherSpawnedObjects(bare, [target], 5f));
    }

    [Fact]
    public void A_concave_mesh_neighbour_is_skipped_with_a_log_line()
    {
        var target = Ball("New", Vector3.Zero);
        var wall = new SceneObject("Wall");
        var mesh = wall.AddComponent<MeshCollider>();
        // The tube begins at the target's centre, so the false result below comes from skipping
        // the mesh and not from distance.
        mesh.Mesh = MeshBuilder.Tube([Vector3.Zero, new Vector3(0f, 0f, 2f)], 1f);
        _host.Step();
        Assert.False(CollisionHelper.DoesIntersectWithOtherSpawnedObjects(target, [wall], 5f));
        Assert.Contains(_host.Logged, e => e.Message == "Overlapping will happen. Wall needs a convex mesh collider");
    }

    [Fact]
    public void Random_points_stay_inside_the_sphere_and_the_box()
    {
        // A radius of 2 at scale 1.5 gives a world radius of 3.
        var ball = Ball("Area", new Vector3(3f, 1f, -2f), radius: 2f);
        ball.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var sphere = ball.GetComponent<SphereCollider>()!;
        (Vector3 Min, Vector3 Max) box = (new Vector3(-1f, 0f, 2f), new Vector3(4f, 0.5f, 3f));
        var farthest = 0f;
        for (var i = 0; i < 500; i++)
        {
            var p = sphere.RandomPointInSphere();
            farthest = MathF.Max(farthest, Vector3.Distance(new Vector3(3f, 1f, -2f), p));
            var q = box.RandomPointInBounds();
            Assert.True(q.X >= -1f && q.X <= 4f && q.Y >= 0f && q.Y <= 0.5f && q.Z >= 2f && q.Z <= 3f, $"{q}");
        }

        // The upper bound holds for all 500 points, since this is the largest distance. The lower
        // bound of 2.5 fails if the scale is ignored, as no point would then pass 2.
        Assert.InRange(farthest, 2.5f, 3f);
    }
}
