using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Machines;

/// <summary>
/// A machine that carries a marble and lets it go gives it exactly its impulse over the marble's
/// mass, or nothing: the speed at which the marble was being carried does not go with it. Each
/// path ends with a segment shorter than one frame of travel, so the last carried step is fast.
/// </summary>
public sealed class ReleaseVelocityTests : IDisposable
{
    private readonly GameTestHost _host = new();
    private readonly MachineStage _stage = new();

    public void Dispose()
    {
        Assert.DoesNotContain(_host.Logged, e => e.Type is LogType.Exception or LogType.Error);
        _host.Dispose();
    }

    public enum Carrier
    {
        ConductPipe,
        SuctionPipe,
        RoundHole,
    }

    [Theory]
    [InlineData(Carrier.ConductPipe, true, 1f, 60)]
    [InlineData(Carrier.ConductPipe, true, 2f, 60)]
    [InlineData(Carrier.ConductPipe, true, 1f, 30)]
    [InlineData(Carrier.ConductPipe, false, 1f, 60)]
    [InlineData(Carrier.ConductPipe, false, 1f, 30)]
    [InlineData(Carrier.SuctionPipe, true, 1f, 60)]
    [InlineData(Carrier.SuctionPipe, true, 2f, 30)]
    [InlineData(Carrier.SuctionPipe, false, 1f, 60)]
    [InlineData(Carrier.RoundHole, true, 1f, 60)]
    [InlineData(Carrier.RoundHole, true, 2f, 30)]
    [InlineData(Carrier.RoundHole, false, 1f, 60)]
    public void A_released_marble_moves_at_its_impulse_over_its_mass(Carrier carrier, bool impulse, float mass, int framesPerSecond)
    {
        _host.Host.FrameSeconds = 1f / framesPerSecond;
        var expected = carrier switch
        {
            Carrier.ConductPipe => ConductPipe(impulse),
            Carrier.SuctionPipe => SuctionPipe(impulse),
            _ => Vector3.Zero,
        };
        _stage.Open();
        var marble = MachineStage.Marble(Vector3.Zero, gravity: false);
        var body = marble.GetComponent<Rigidbody>()!;
        body.Mass = mass;

        if (carrier == Carrier.RoundHole)
        {
            expected = CarryInRoundHole(marble, impulse);
        }
        else
        {
            _host.Step();
            for (var frame = 0; frame < 600 && marble.IsBusy; frame++)
            {
                _host.Step();
            }
        }

        // Released in this frame's update: physics has not stepped since.
        Assert.False(marble.IsBusy);
        Assert.False(body.IsKinematic);
        Assert.True(Vector3.Distance(expected / mass, body.Velocity) < 1e-5f, $"expected {expected / mass}, left at {body.Velocity}");
    }

    private Vector3 ConductPipe(bool impulse)
    {
        Vector3[] points = [Vector3.Zero, new(0f, -1f, 0f), new(0f, -1.05f, 0f), new(9f, 9f, 0f)];
        _stage.Pipe<ConductPipe>("Pipe", points, exit: Vector3.UnitX, addForce: impulse, force: 2f);
        return impulse ? 2f * Vector3.UnitX : Vector3.Zero;
    }

    private Vector3 SuctionPipe(bool impulse)
    {
        Vector3[] points = [new(1f, 0f, 0f), new(1f, -1f, 0f), new(1f, -1.05f, 0f)];
        _stage.Suction("Suction", Vector3.Zero, Vector3.One, new Vector3(0.5f, 0.5f, 0f), points, destroy: false, addForce: impulse, exit: Vector3.UnitX);
        return impulse ? MachineStage.Config.SuctionParam.ThrowForce * Vector3.UnitX : Vector3.Zero;
    }

    /// <summary>Catches the marble in a hole that then moves fast, and drops it from there.</summary>
    private Vector3 CarryInRoundHole(Marble marble, bool impulse)
    {
        var hole = _stage.Hole("Hole", Vector3.Zero, Vector3.UnitX);
        _host.Step(2);
        Assert.True(marble.IsBusy, "the hole caught the marble");
        var frames = 0;
        while (!hole.CanDrop() && frames++ < 600)
        {
            hole.Transform.Position += new Vector3(0f, -0.2f, 0f);
            _host.Step();
        }

        hole.Transform.Position += new Vector3(0f, -0.2f, 0f);
        _host.Step();
        var force = impulse ? 3f : 0f;
        hole.Drop(force);
        return force * Vector3.UnitX;
    }
}
