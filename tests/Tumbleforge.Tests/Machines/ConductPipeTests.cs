/*
 * Builds pipes from lists of waypoints, puts a marble at the entry and follows it frame by frame
 * until the pipe lets go. Pieces are created and linked on the stage before Open is called, since
 * opening builds the path and removes the area of pieces that are not first. The tests then
 * compare the marble's recorded positions, or its body after release, with the path and the exit
 * settings. Dispose adds a check to each test: it fails if the host logged an error or exception.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Machines;

/// <summary>Pipe chains: the path they build, how long each segment takes, and how the marble leaves.</summary>
public sealed class ConductPipeTests : IDisposable
{
    private readonly GameTestHost _host = new();
    private readonly MachineStage _stage = new();

    public void Dispose()
    {
        Assert.DoesNotContain(_host.Logged, e => e.Type is LogType.Exception or LogType.Error);
        _host.Dispose();
    }

    private static Vector3 P(float x, float y) => new(x, y, 0f);

    /// <summary>Steps until the marble is released (or gone) and returns every position it had while held.</summary>
    private List<Vector3> FollowUntilReleased(Marble marble, int maxFrames = 600)
    {
        var positions = new List<Vector3>();
        // One step before the loop gives the pipe time to take the marble; until then it is not
        // busy and the loop would end at once.
        _host.Step();
        // The marble is tested for being alive before IsBusy is read, since a pipe may destroy it.
        // The frame limit ends the loop if a marble is not released, and the place of release is
        // not in the list, so callers add it themselves.
        for (var frame = 0; frame < maxFrames && marble && marble.IsBusy; frame++)
        {
            positions.Add(marble.Transform.Position);
            _host.Step();
        }

        return positions;
    }

    [Fact]
    public void A_chain_drops_the_last_point_of_every_piece_but_the_last_and_exits_along_the_last_piece()
    {
        Vector3[] a = [P(0, 0), P(1, 0), P(2, 0)];
        Vector3[] b = [P(2, -1), P(3, -1)];
        Vector3[] c = [P(3, -2), P(4, -2), P(5, -3)];
        // The head needs the later pieces as arguments, so they are created first. Each has its
        // own exit direction, to show below that the one of the last piece counts.
        var second = _stage.Pipe<ConductPipe>("B", b, first: false, exit: Vector3.UnitY);
        var last = _stage.Pipe<ConductPipe>("C", c, first: false, exit: -Vector3.UnitX);
        var head = _stage.Pipe<ConductPipe>("A", a, exit: Vector3.UnitZ, pipes: [second, last]);
        _stage.Open();

        // Of the eight points, a[2] and b[1] are dropped and six remain. The last piece of a chain
        // keeps its end point.
        Assert.Equal([a[0], a[1], b[0], c[0], c[1], c[2]], head.Path);
        Assert.True(Vector3.Distance(-Vector3.UnitX, head.ExitDirection) < 1e-5f);

        var marble = MachineStage.Marble(a[0], gravity: false);
        var visited = FollowUntilReleased(marble);
        visited.Add(marble.Transform.Position);
        // Finds the frame in which each path point is first reached, or -1 if it is missed. If
        // sorting leaves the list unchanged, the points were visited in path order.
        var firstVisits = head.Path.Select(p => visited.FindIndex(v => Vector3.Distance(v, p) < 1e-4f)).ToList();
        Assert.DoesNotContain(-1, firstVisits);
        Assert.Equal(firstVisits.Order(), firstVisits);
        Assert.Equal(c[2], marble.Transform.Position);
    }

    /// <summary>
    /// A pipe on its own drops its last point too: four points leave three and two leave one. A
    /// single point is kept, so the path is not empty.
    /// </summary>
    [Theory]
    [InlineData(4, 3)]
    [InlineData(2, 1)]
    [InlineData(1, 1)]
    public void A_single_piece_carries_the_marble_to_its_second_to_last_point(int points, int released)
    {
        var waypoints = Enumerable.Range(0, points).Select(i => P(i, -0.5f * i)).ToArray();
        var pipe = _stage.Pipe<ConductPipe>("W", waypoints);
        _stage.Open();

        Assert.Equal(waypoints.Take(released), pipe.Path);
        var marble = MachineStage.Marble(waypoints[0], gravity: false);
        FollowUntilReleased(marble);
        Assert.Equal(waypoints[released - 1], marble.Transform.Position);
        Assert.False(marble.IsBusy);
    }

    [Fact]
    public void Each_segment_takes_its_length_over_the_flow_speed_with_the_default_ease()
    {
        // 3 units then 2 units at 5 units a second: 36 and 24 frames at 60 frames a second.
        Assert.Equal(5f, MachineStage.Config.PipeParam.FlowSpeed);
        // The last point is dropped from a single pipe's path, so (9, 9) only makes the earlier
        // three count.
        Vector3[] points = [P(0, 0), P(3, 0), P(3, -2), P(9, 9)];
        _stage.Pipe<ConductPipe>("W", points);
        _stage.Open();
        var marble = MachineStage.Marble(points[0], gravity: false);

        var positions = FollowUntilReleased(marble);
        positions.Add(marble.Transform.Position);
        var reachedSecond = positions.FindIndex(p => Vector3.Distance(p, points[1]) < 1e-4f);
        var reachedThird = positions.FindIndex(p => Vector3.Distance(p, points[2]) < 1e-4f);

        Assert.InRange(reachedSecond, 35, 37);
        Assert.InRange(reachedThird - reachedSecond, 23, 25);
        // Out-quadratic: three quarters of the way at half the time.
        Assert.Equal(2.25f, positions[reachedSecond / 2].X, 1);
    }

    /// <summary>
    /// With addForce on, a force of 0 still throws at a speed of 2, while 3 throws at 3. With it
    /// off the force is ignored, and destroy wins over both. NaN marks the cases where no marble is
    /// left to measure.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, false, 2f)]
    [InlineData(true, 3f, false, 3f)]
    [InlineData(false, 3f, false, 0f)]
    [InlineData(true, 3f, true, float.NaN)]
    [InlineData(false, 0f, true, float.NaN)]
    public void The_end_of_the_path_throws_lets_fall_or_destroys(bool addForce, float force, bool destroy, float expectedSpeed)
    {
        // The last segment ends with a slow ease, so the marble leaves it almost at rest.
        Vector3[] points = [P(0, 0), P(0, -1), P(0, -1.5f)];
        _stage.Pipe<ConductPipe>("W", points, exit: Vector3.UnitX, addForce: addForce, force: force, destroy: destroy);
        _stage.Open();
        var marble = MachineStage.Marble(points[0], gravity: false);

        FollowUntilReleased(marble);

        if (float.IsNaN(expectedSpeed))
        {
            _host.Step();
            Assert.False(marble);
            return;
        }

        var body = marble.GetComponent<Rigidbody>()!;
        Assert.Equal(expectedSpeed, body.Velocity.X, 2);
        // The marble was made without gravity, so this shows that the release switches gravity on
        // and does not restore the earlier setting.
        Assert.True(body.UseGravity);
        Assert.False(body.IsKinematic);
        Assert.True(marble.GetComponent<SphereCollider>()!.Enabled);
    }

    [Fact]
    public void A_piece_that_is_not_first_loses_its_area_and_never_takes_a_marble()
    {
        var piece = _stage.Pipe<ConductPipe>("B", [P(0, 0), P(2, 0)], first: false);
        var area = piece.Transform.Find("Area")!.GameObject;
        _stage.Open();
        _host.Step();
        Assert.False(area);

        // Dropped from above the entry, the marble falls through the place where the area would
        // have caught it.
        var marble = MachineStage.Marble(P(0, 1.5f));
        _host.RunFor(1f);
        Assert.Null(marble.CurrentMachine);
        Assert.True(marble.Transform.Position.Y < -1f);
    }

    [Fact]
    public void A_flowing_marble_passes_through_other_machines_areas()
    {
        _stage.Pipe<ConductPipe>("W", [P(0, 0), P(4, 0), P(4, 0)]);
        // The recorder sits halfway along the pipe's 4 units, so the marble crosses its area while
        // held. An empty log means that it was not taken over.
        _stage.Recorder("B", P(2, 0), Vector3.One);
        _stage.Open();
        var marble = MachineStage.Marble(P(0, 0), gravity: false);

        FollowUntilReleased(marble);

        Assert.Empty(_stage.Log);
        Assert.IsType<ConductPipe>(marble.CurrentMachine);
    }

    [Fact]
    public void Create_pipe_switches_the_collider_on_and_builds_the_path_from_where_the_points_are_now()
    {
        var pipe = _stage.Pipe<ConductPipe>("W", [P(0, 0), P(1, 0), P(2, 0)]);
        var wall = _stage.Solid("Wall", P(0, -3), Vector3.One);
        // Set before Open, because opening the stage is what switches the collider off.
        Authored.Set(pipe, "m_collider", wall);
        _stage.Open();
        Assert.False(wall.Enabled);

        pipe.Transform.Find("W2")!.Position = P(1, 5);
        // The path is a snapshot: moving the second waypoint changes nothing until CreatePipe
        // reads the points again.
        Assert.Equal([P(0, 0), P(1, 0)], pipe.Path);
        pipe.CreatePipe();

        Assert.True(wall.Enabled);
        Assert.Equal([P(0, 0), P(1, 5)], pipe.Path);
    }
}
