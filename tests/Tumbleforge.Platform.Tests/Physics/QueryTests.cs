/*
 * Checks ray casts, sphere overlaps and penetration tests against colliders at known places. The
 * constructor lays a trigger, a sphere and a box along +Z and steps the host, and the ray and
 * overlap tests share that row. The penetration tests create two colliders of their own and pass
 * the poses in as arguments. Expected distances follow from the shapes' sizes, so changing a
 * position or a default size changes the numbers in the test data.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;
using PhysicsQueries = Tumbleforge.Platform.Physics.Physics;

namespace Tumbleforge.Platform.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The step comes last, so the positions and layers set after creation are in place before a
    /// test queries them.
    /// </summary>
    public QueryTests()
    {
        // Along +Z from the origin: a trigger at z = 2, a sphere on layer 3 at z = 5, a box on layer 4 at z = 10.
        PhysicsScene.Box("Zone", new Vector3(0f, 0f, 2f), Vector3.One, trigger: true);
        var sphere = new SceneObject("Sphere") { Layer = 3 };
        sphere.Transform.Position = new Vector3(0f, 0f, 5f);
        sphere.AddComponent<SphereCollider>();
        var wall = PhysicsScene.Box("Wall", new Vector3(0f, 0f, 10f), Vector3.One);
        wall.GameObject.Layer = 4;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each distance is the centre minus a half-size of 0.5: the zone at 2 gives 1.5, the sphere at
    /// 5 gives 4.5, the wall at 10 gives 9.5. A range of 4 stops short of 4.5 and finds nothing.
    /// The zone was given no layer, and the mask 1 &lt;&lt; 0 still finds it.
    /// </summary>
    [Theory]
    [InlineData(PhysicsQueries.AllLayers, float.PositiveInfinity, false, "Sphere", 4.5f)]
    [InlineData(1 << 4, float.PositiveInfinity, false, "Wall", 9.5f)]
    [InlineData(1 << 3 | 1 << 4, float.PositiveInfinity, false, "Sphere", 4.5f)]
    [InlineData(1 << 5, float.PositiveInfinity, false, null, 0f)]
    [InlineData(PhysicsQueries.AllLayers, 4f, false, null, 0f)]
    [InlineData(PhysicsQueries.AllLayers, float.PositiveInfinity, true, "Zone", 1.5f)]
    [InlineData(1 << 0, float.PositiveInfinity, true, "Zone", 1.5f)]
    public void A_ray_hits_the_nearest_collider_its_mask_and_range_allow(int mask, float maxDistance, bool hitTriggers, string? expected, float distance)
    {
        // The direction has length 3 on purpose: the distance must come out in world units (4.5),
        // not in multiples of the direction (1.5).
        var found = PhysicsQueries.Raycast(Vector3.Zero, new Vector3(0f, 0f, 3f), out var hit, maxDistance, mask, hitTriggers);

        Assert.Equal(expected is not null, found);
        if (expected is not null)
        {
            Assert.Equal(expected, hit.Collider.Name);
            Assert.Equal(distance, hit.Distance, 3);
            Assert.Equal(new Vector3(0f, 0f, distance), hit.Point);
            Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) > 0.999f, $"the normal faces the ray: {hit.Normal}");
            // None of the three colliders in the row has a Rigidbody, so the hit carries none.
            Assert.Null(hit.Rigidbody);
        }
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_skips_it()
    {
        // The start is the sphere's own centre, so the next solid collider along the ray is the
        // wall.
        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 0f, 5f), Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.Collider.Name);
    }

    [Fact]
    public void A_ray_reports_the_rigid_body_of_what_it_hits()
    {
        // The ball is added after the constructor's step and queried without another one, so a
        // query must see a new body at once. Its radius of 0.25 puts the near side at 3 - 0.25 =
        // 2.75.
        var ball = PhysicsScene.Ball("Ball", new Vector3(3f, 0f, 0f));
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(ball, hit.Rigidbody);
        Assert.Equal(2.75f, hit.Distance, 3);
    }

    [Fact]
    public void All_hits_along_a_ray_come_nearest_first_into_the_callers_list()
    {
        // The list starts with a stale entry. A final content of exactly three names shows that
        // the call clears the list before filling it.
        var hits = new List<RaycastHit> { default };

        var count = PhysicsQueries.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, hitTriggers: true);

        Assert.Equal(3, count);
        Assert.Equal(["Zone", "Sphere", "Wall"], hits.Select(h => h.Collider.Name));
        // Without hitTriggers the zone drops out and two hits remain; the mask 1 << 4 then leaves
        // just the wall.
        Assert.Equal(2, PhysicsQueries.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits));
        Assert.Equal(1, PhysicsQueries.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, maxDistance: 100f, layerMask: 1 << 4));
    }

    /// <summary>
    /// In the second case the query sphere's edge comes down to y = 0.9 - 0.3 = 0.6, above the
    /// sphere's top at 0.5. From z = 7.5 both the sphere's far side (5.5) and the wall's near side
    /// (9.5) are 2.0 away, so a radius of 2.1 touches both.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0.6f, PhysicsQueries.AllLayers, "Sphere")]
    [InlineData(0f, 0.9f, 5f, 0.3f, PhysicsQueries.AllLayers, "")]
    [InlineData(0f, 0f, 7.5f, 2.1f, PhysicsQueries.AllLayers, "Sphere,Wall")]
    [InlineData(0f, 0f, 7.5f, 2.1f, 1 << 4, "Wall")]
    public void Overlap_sphere_lists_the_colliders_it_touches(float x, float y, float z, float radius, int mask, string expected)
    {
        var results = new List<Collider>();

        PhysicsQueries.OverlapSphere(new Vector3(x, y, z), radius, results, mask);

        Assert.Equal(expected, string.Join(",", results.Select(c => c.Name)));
    }

    /// <summary>
    /// Depth is the sum of the radii minus the distance between centres: 2 - 1.5 = 0.5 and 2 - 1 =
    /// 1. At 2.5 the spheres are apart, which gives false and a distance of 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, true, 0.5f)]
    [InlineData(0f, 1f, true, 1f)]
    [InlineData(2.5f, 0f, false, 0f)]
    public void Compute_penetration_of_two_spheres_gives_the_way_out_for_the_first(float dx, float dy, bool overlapping, float depth)
    {
        var a = new SceneObject("A").AddComponent<SphereCollider>();
        var b = new SceneObject("B").AddComponent<SphereCollider>();
        a.Radius = b.Radius = 1f;
        var offset = new Vector3(dx, dy, 0f);

        // The second sphere is turned by one radian, which must not change the result. The
        // direction is the way the first collider has to move, so it points away from the offset
        // of the second.
        var result = PhysicsQueries.ComputePenetration(a, Vector3.Zero, Quaternion.Identity, b, offset, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f), out var direction, out var distance);

        Assert.Equal(overlapping, result);
        if (overlapping)
        {
            Assert.Equal(depth, distance, 3);
            Assert.True(Vector3.Distance(-Vector3.Normalize(offset), direction) < 1e-3f, $"direction {direction}");
        }
    }

    [Fact]
    public void Compute_penetration_honours_centre_and_scale()
    {
        var a = new SceneObject("A").AddComponent<BoxCollider>();
        // Scale acts on the centre offset as well as on the size: the centre moves to 1 × 2 = 2
        // and the half-width becomes 1.
        a.Center = new Vector3(1f, 0f, 0f);
        a.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var b = new SceneObject("B").AddComponent<SphereCollider>();

        // A's box spans x from 1 to 3 once scaled; the sphere of radius 0.5 at x = 3.25 sinks 0.25 into it.
        Assert.True(PhysicsQueries.ComputePenetration(a, Vector3.Zero, Quaternion.Identity, b, new Vector3(3.25f, 0f, 0f), Quaternion.Identity, out var direction, out var distance));
        Assert.Equal(0.25f, distance, 3);
        Assert.Equal(-1f, direction.X, 3);
    }
}
