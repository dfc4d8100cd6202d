using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Machines;

/// <summary>Suction pipes: the squash, the curved intake timed by the straight distance, the pause at the mouth, the path and the end.</summary>
public sealed class SuctionPipeTests : IDisposable
{
    private static readonly Vector3 s_touch = new(0f, 0f, 0f);
    private static readonly Vector3 s_mouth = new(3f, 0f, 0f);
    private static readonly Vector3 s_end = new(3f, -3f, 0f);
    private readonly GameTestHost _host = new();
    private readonly MachineStage _stage = new();

    public void Dispose()
    {
        Assert.DoesNotContain(_host.Logged, e => e.Type is LogType.Exception or LogType.Error);
        _host.Dispose();
    }

    private SuctionPipe Pipe(bool destroy = false, bool addForce = false) =>
        _stage.Suction("Suction", s_touch, Vector3.One, new Vector3(1.5f, 2f, 0f), [s_mouth, s_end], destroy, addForce, exit: Vector3.UnitX);

    private static void SetSpeed(float speed) => Authored.Set(MachineStage.Config.SuctionParam, "m_speed", speed);

    [Fact]
    public void The_intake_takes_the_straight_distance_over_the_speed_then_pauses_until_one_point_six()
    {
        // 3 units at 6 a second: 30 frames to the mouth, a pause to frame 48, then 3 units of path in 30 frames.
        Assert.Equal(6f, MachineStage.Config.SuctionParam.Speed);
        Pipe();
        _stage.Open();
        var marble = MachineStage.Marble(s_touch, gravity: false);
        var positions = new List<Vector3>();
        var facing = new List<float>();
        var rotations = new List<Quaternion>();
        for (var frame = 0; frame < 120; frame++)
        {
            _host.Step();
            positions.Add(marble.Transform.Position);
            rotations.Add(marble.Transform.Rotation);
            facing.Add(Vector3.Dot(marble.Transform.Forward, Vector3.Normalize(s_mouth - marble.Transform.Position)));
            if (!marble.IsBusy)
            {
                break;
            }
        }

        var atMouth = positions.FindIndex(p => Vector3.Distance(p, s_mouth) < 1e-4f);
        var leftMouth = positions.FindLastIndex(p => Vector3.Distance(p, s_mouth) < 1e-4f);
        var atEnd = positions.FindIndex(p => Vector3.Distance(p, s_end) < 1e-4f);
        Assert.InRange(atMouth, 29, 31);
        Assert.InRange(leftMouth, 47, 49);
        Assert.InRange(atEnd - leftMouth, 29, 31);

        // On the curve, not on the straight line: the middle point pulls it up.
        Assert.True(positions[atMouth / 2].Y > 0.5f);
        Assert.All(facing.Take(atMouth - 1), f => Assert.True(f > 0.999f, $"facing {f}"));
        Assert.NotEqual(Quaternion.Identity, rotations[leftMouth - 1]);
        Assert.Equal(Quaternion.Identity, rotations[leftMouth]);

        // Released at the end with free physics and its shape back.
        Assert.False(marble.IsBusy);
        _host.RunFor(0.3f);
        Assert.True(marble.Body!.UseGravity);
        Assert.True(Vector3.Distance(Vector3.One, marble.Transform.LocalScale) < 1e-4f);
    }

    [Fact]
    public void The_marble_is_squashed_while_it_is_drawn_in()
    {
        Pipe();
        _stage.Open();
        var marble = MachineStage.Marble(s_touch, gravity: false);

        _host.RunFor(0.3f);

        Assert.True(marble.IsBusy);
        Assert.True(Vector3.Distance(new Vector3(1f, 0.6f, 1f), marble.Transform.LocalScale) < 1e-4f);
    }

    [Fact]
    public void A_marble_touching_the_area_at_the_mouth_is_in_at_once_and_still_pauses()
    {
        _stage.Suction("Suction", s_mouth, Vector3.One, new Vector3(1.5f, 2f, 0f), [s_mouth, s_end], destroy: false);
        _stage.Open();
        var marble = MachineStage.Marble(s_mouth + new Vector3(0f, 0.06f, 0f), gravity: false);

        // 0.06 units: 0.01 s to the mouth, 0.006 s of pause, then the path.
        _host.Step(3);
        Assert.True(marble.IsBusy);
        Assert.True(marble.Transform.Position.Y < -0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void No_speed_moves_the_marble_at_once_instead_of_never(float speed)
    {
        SetSpeed(speed);
        Pipe();
        _stage.Open();
        var marble = MachineStage.Marble(s_touch, gravity: false);

        // One frame to take it, one to pass the mouth, one for the zero-length path segment.
        _host.Step();
        Assert.True(_host.Host.RunUntil(() => !marble.IsBusy, 3));
        Assert.Equal(s_end, marble.Transform.Position);
    }

    [Fact]
    public void The_settings_are_there_for_a_marble_that_arrives_before_the_pipes_first_update()
    {
        Pipe();
        _stage.Open();
        var marble = MachineStage.Marble(s_touch, gravity: false);

        // Taken in this frame's physics step, before the pipe's first update.
        _host.Step();
        Assert.True(marble.IsBusy);
        _host.Step(9);

        // Still on the intake curve, which bulges up towards its middle point.
        Assert.True(marble.IsBusy);
        Assert.True(marble.Transform.Position.Y > 0.5f, $"at {marble.Transform.Position}");
    }

    [Theory]
    [InlineData(true, true, float.NaN)]
    [InlineData(true, false, float.NaN)]
    [InlineData(false, true, 2f)]
    [InlineData(false, false, 0f)]
    public void The_end_destroys_throws_or_lets_fall(bool destroy, bool addForce, float speed)
    {
        Pipe(destroy, addForce);
        _stage.Open();
        var marble = MachineStage.Marble(s_touch, gravity: false);

        _host.Step();
        Assert.True(marble.IsBusy);
        Assert.True(_host.Host.RunUntil(() => !marble || !marble.IsBusy, 200));
        if (float.IsNaN(speed))
        {
            _host.Step();
            Assert.False(marble);
            return;
        }

        Assert.Equal(speed, marble.Body!.Velocity.X, 2);
    }
}
