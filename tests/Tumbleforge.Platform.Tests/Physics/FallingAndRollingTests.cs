/*
 * Checks falling, landing, resting and rolling for the various collider shapes, including meshes
 * and colliders on child objects. Each test drops or launches something in its own host, advances
 * it and compares the pose with a value worked out from the geometry. A body at rest has its
 * centre half its height above the surface, give or take a small margin. CubeMesh supplies a
 * hand-made closed mesh for the convex case; the other scenes come mostly from PhysicsScene.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Tests.Physics;

public sealed class FallingAndRollingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_sphere_falls_under_gravity_and_comes_to_rest_on_a_box()
    {
        PhysicsScene.Floor();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 2f, 0f));

        _host.Step(2);
        Assert.True(ball.Transform.Position.Y < 2f, "the ball starts falling at the first fixed step");
        Assert.True(ball.Velocity.Y < 0f);

        _host.RunFor(3f);
        // The radius is 0.25. The range allows the ball to sink 0.02 into the floor or hover 0.01
        // above it.
        Assert.InRange(ball.Transform.Position.Y, 0.23f, 0.26f);
        Assert.InRange(ball.Velocity.Length(), 0f, 0.05f);
        Assert.Equal(ball.Transform.Position, ball.Position);
    }

    /// <summary>
    /// The expected value is half the shape's height: the box is 1.5 high and rests at 0.75, and
    /// the sphere of default radius 0.5 rests at 1 when scaled by 2. Sphere and capsule rely on
    /// default sizes, so changing those defaults changes these numbers.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0.5f)]
    [InlineData("box", 0.75f)]
    [InlineData("capsule", 1f)]
    [InlineData("convex mesh", 0.5f)]
    [InlineData("box primitive mesh", 0.5f)]
    [InlineData("scaled sphere", 1f)]
    public void Each_collider_shape_rests_at_its_own_height(string shape, float restingHeight)
    {
        PhysicsScene.Floor();
        var obj = new SceneObject(shape);
        obj.Transform.Position = new Vector3(0f, 3f, 0f);
        switch (shape)
        {
            case "sphere":
                obj.AddComponent<SphereCollider>();
                break;
            case "box":
                obj.AddComponent<BoxCollider>().Size = new Vector3(1f, 1.5f, 1f);
                break;
            case "capsule":
                obj.AddComponent<CapsuleCollider>();
                break;
            case "convex mesh":
                var cube = obj.AddComponent<MeshCollider>();
                cube.Convex = true;
                cube.Mesh = CubeMesh();
                break;
            case "box primitive mesh":
                obj.AddComponent<MeshCollider>().Mesh = Rendering.Mesh.Box;
                break;
            case "scaled sphere":
                obj.Transform.LocalScale = new Vector3(2f, 2f, 2f);
                obj.AddComponent<SphereCollider>();
                break;
        }

        var body = obj.AddComponent<Rigidbody>();
        // Without this a shape could tip over, and a capsule lying on its side would rest at a
        // different height.
        body.FreezeRotation = true;
        _host.RunFor(3f);

        Assert.InRange(obj.Transform.Position.Y, restingHeight - 0.03f, restingHeight + 0.01f);
    }

    [Fact]
    public void Editing_a_mesh_in_place_reshapes_its_collider_at_the_next_step()
    {
        // A slope of 0 makes the strip a flat sheet at y = 0.
        var mesh = PhysicsScene.RampMesh(0f);
        new SceneObject("Floor").AddComponent<MeshCollider>().Mesh = mesh;
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 1f, 0f));
        _host.RunFor(1f);
        Assert.InRange(ball.Transform.Position.Y, 0.23f, 0.26f);

        var lowered = mesh.Vertices.ToArray().Select(v => v - new Vector3(0f, 2f, 0f)).ToArray();
        // The collider still refers to the same Mesh object and is not assigned again, so it has
        // to notice the new data by itself.
        mesh.SetData(lowered, mesh.Normals.ToArray(), mesh.Indices.ToArray());
        _host.RunFor(1.5f);

        // The sheet now lies at y = -2, so the centre rests near -2 + 0.25 = -1.75.
        Assert.InRange(ball.Transform.Position.Y, -1.77f, -1.74f);
    }

    private static Rendering.Mesh CubeMesh()
    {
        var vertices = new List<Vector3>();
        for (var i = 0; i < 8; i++)
        {
            // The three lowest bits of i choose the side on X, Y and Z. Corner 5, binary 101, is
            // (0.5, -0.5, 0.5).
            vertices.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        }

        var mesh = new Rendering.Mesh("Cube");
        int[] indices = [0, 1, 2, 1, 3, 2, 4, 6, 5, 5, 6, 7, 0, 4, 1, 1, 4, 5, 2, 3, 6, 3, 7, 6, 0, 2, 4, 2, 6, 4, 1, 5, 3, 3, 5, 7];
        // The corners are passed a second time as normals, since each one also points straight out
        // from the centre. They are about 0.87 long, not unit length.
        mesh.SetData(vertices.ToArray(), vertices.ToArray(), indices);
        return mesh;
    }

    [Fact]
    public void Free_fall_follows_the_world_gravity()
    {
        // The full name is needed because plain "Physics" means the enclosing namespace here. With
        // a pull of 2, speed is 2t and the drop is simply t * t.
        Tumbleforge.Platform.Physics.Physics.Gravity = new Vector3(0f, -2f, 0f);
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 10f, 0f));

        var clock = _host.Runtime.Clock;
        _host.RunFor(1f);
        // Read after the run, so the limits follow the time really simulated and not the second
        // asked for.
        var t = (float)clock.FixedTime;

        // A new body starts moving one step after it is made; after that v = g t and the drop is g t^2 / 2, within a step.
        const float step = 1f / 60f;
        // At t = 1 the speed must lie between -2 and about -1.967, the value for a start one step
        // late.
        Assert.InRange(ball.Velocity.Y, -2f * t, (-2f * (t - step)) + 1e-4f);
        Assert.InRange(10f - ball.Transform.Position.Y, (t - step) * (t - step), (t * t) + (2f * step));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sphere_lands_on_a_triangle_mesh_ramp_and_rolls_down_it(bool doubleSided)
    {
        const float slope = 0.3f;
        PhysicsScene.Ramp(slope, doubleSided);
        // The ramp is 1.2 high at x = -4, so the centre starts one unit above it.
        var ball = PhysicsScene.Ball("Ball", new Vector3(-4f, (slope * 4f) + 1f, 0f));

        var lowest = float.MaxValue;
        for (var frame = 0; frame < 150; frame++)
        {
            _host.Step();
            var p = ball.Transform.Position;
            // The surface height under the ball is -slope * X, so this is the centre's vertical
            // distance above the ramp. A ball resting there has about 0.25 * sqrt(1 + 0.09) =
            // 0.26. Keeping the minimum over all frames catches a brief sink that the final
            // position would hide.
            lowest = MathF.Min(lowest, p.Y - (-slope * p.X));
        }

        var position = ball.Transform.Position;
        Assert.True(position.X > -1f, $"the ball rolled downhill (x = {position.X})");
        Assert.True(lowest > 0.2f, $"the ball never sank into the ramp (lowest centre height above it {lowest})");
        Assert.True(ball.Velocity.X > 0.5f && ball.Velocity.Y < 0f);

        // Rolling, not sliding: spin about -Z matches the speed over the radius.
        var rollingSpeed = -ball.AngularVelocity.Z * 0.25f;
        Assert.InRange(rollingSpeed / ball.Velocity.Length(), 0.8f, 1.2f);
    }

    [Fact]
    public void A_double_sided_mesh_also_holds_a_ball_coming_from_below()
    {
        PhysicsScene.Ramp(0f, doubleSided: true);
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, -2f, 0f));
        ball.UseGravity = false;
        ball.Velocity = new Vector3(0f, 4f, 0f);

        _host.RunFor(1.5f);

        // Unhindered, the ball would reach -2 + 4 * 1.5 = 4. Held from below, its centre stays
        // about one radius under the sheet.
        Assert.True(ball.Transform.Position.Y < -0.2f, $"stopped under the mesh, at y = {ball.Transform.Position.Y}");
    }

    [Fact]
    public void Colliders_on_child_objects_form_one_body_around_their_common_centre_of_mass()
    {
        PhysicsScene.Floor();
        var dumbbell = new SceneObject("Dumbbell");
        dumbbell.Transform.Position = new Vector3(0f, 2f, 0f);
        // The body is added before any collider exists, so the spheres on the children must join
        // it when they are added later.
        var body = dumbbell.AddComponent<Rigidbody>();
        var log = dumbbell.AddComponent<ContactLog>();
        foreach (var x in new[] { -1f, 1f })
        {
            var end = new SceneObject(x < 0 ? "Left" : "Right");
            // With worldPositionStays false the child keeps its local pose, and the next line then
            // places it one unit to either side of the parent.
            end.Transform.SetParent(dumbbell.Transform, worldPositionStays: false);
            end.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            end.AddComponent<SphereCollider>().Radius = 0.25f;
        }

        _host.RunFor(3f);

        Assert.Same(body, dumbbell.Transform.GetChild(0).GameObject.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.InRange(dumbbell.Transform.Position.Y, 0.23f, 0.26f);
        // The two ends balance, so the common centre of mass lies on the parent's origin and the
        // dumbbell drops straight down.
        Assert.InRange(MathF.Abs(dumbbell.Transform.Position.X), 0f, 0.01f);
        Assert.Equal(0.25f, dumbbell.Transform.GetChild(1).Position.Y, 1);
        // One enter for each child sphere: contacts are counted per pair of colliders, not per
        // body, and the parent with the body receives them.
        Assert.Equal(["collision enter Floor", "collision enter Floor"], log.Calls);
    }
}
