/*
 * Measures what a fan does to a marble by comparing positions from frame to frame. The tests write
 * blow speed and bob height into the shared fan settings, build a fan under the closed stage, open
 * it and add a marble. One step lets the fan take the marble, and the frames after that are
 * measured. The last test instead calls the fan directly for a marble out of its reach.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Machines;

/// <summary>Fans: lining the marble up with the blowing line, the push per frame and the bobbing.</summary>
public sealed class FanTests : IDisposable
{
    private readonly GameTestHost _host = new();
    private readonly MachineStage _stage = new();

    public void Dispose()
    {
        Assert.DoesNotContain(_host.Logged, e => e.Type is LogType.Exception or LogType.Error);
        _host.Dispose();
    }

    private static void SetFan(float blowSpeed, float bobHeight)
    {
        var fan = MachineStage.Config.FanParam;
        Authored.Set(fan, "m_blowSpeed", blowSpeed);
        Authored.Set(fan, "m_bobHeight", bobHeight);
    }

    /// <summary>
    /// The area is centred on the world origin whatever the fan's own position, and reaches 10
    /// units each way in x and y. A marble near the origin is therefore inside it even when the fan
    /// or its line stands elsewhere.
    /// </summary>
    private Fan MakeFan(Vector3 fanPosition, Vector3 linePoint, Vector3 forward, Fan.Direction direction) =>
        _stage.Fan("Fan", fanPosition, linePoint, forward, direction, Vector3.Zero, new Vector3(20f, 20f, 4f));

    /// <summary>
    /// A sideways or down fan keeps the marble's x and moves it to the line's height there, which
    /// is not the perpendicular nearest point. In the diagonal row the marble at (1, 0.3) goes to
    /// (1, 1), where a perpendicular would give (0.65, 0.65).
    /// </summary>
    public static TheoryData<Fan.Direction, Vector3, Vector3, Vector3, Vector3> Alignments => new()
    {
        // direction, blowing axis, a point of the line, marble, where the marble is lined up
        { Fan.Direction.Right, Vector3.UnitX, new Vector3(0f, 1f, 0f), new Vector3(0.5f, 0.4f, 0f), new Vector3(0.5f, 1f, 0f) },
        { Fan.Direction.Left, -Vector3.UnitX, new Vector3(0f, 1f, 0f), new Vector3(0.5f, 1.6f, 0f), new Vector3(0.5f, 1f, 0f) },
        { Fan.Direction.Down, Vector3.Normalize(new Vector3(1f, 1f, 0f)), Vector3.Zero, new Vector3(1f, 0.3f, 0f), new Vector3(1f, 1f, 0f) },
        // An up fan keeps the height and takes the x of the fan itself (at x = 2), not of its line.
        { Fan.Direction.Up, Vector3.UnitY, new Vector3(5f, 0f, 0f), new Vector3(2.4f, 0.5f, 0.3f), new Vector3(2f, 0.5f, 0.3f) },
        // A vertical axis on a fan that is not an up fan has no nearest point: it is lined up as an up fan.
        { Fan.Direction.Right, Vector3.UnitY, new Vector3(5f, 0f, 0f), new Vector3(2.4f, 0.5f, 0f), new Vector3(2f, 0.5f, 0f) },
        { Fan.Direction.Left, -Vector3.UnitY, new Vector3(5f, 0f, 0f), new Vector3(2.4f, 0.5f, 0f), new Vector3(2f, 0.5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void A_marble_is_lined_up_with_the_blowing_line_before_it_is_pushed(Fan.Direction direction, Vector3 forward, Vector3 linePoint, Vector3 start, Vector3 lined)
    {
        SetFan(0.06f, 0f);
        var fan = MakeFan(new Vector3(2f, 0f, 0f), linePoint, forward, direction);
        _stage.Open();
        var marble = MachineStage.Marble(start, gravity: false);
        _host.Step();
        Assert.Contains(marble, fan.Marbles);

        // Pushed once when taken and once at the end of that frame, then once a frame.
        var pushed = marble.Transform.Position - lined;
        // Two pushes of 0.06 make the 0.12. Bobbing is off, so any other difference comes from the
        // lining up.
        Assert.True(Vector3.Distance(pushed, forward * 0.12f) < 1e-4f, $"{marble.Transform.Position} is not {lined} pushed twice along {forward}");
        Assert.False(marble.Body!.UseGravity);
        // The fan moves the marble by position, so no speed builds up in the body.
        Assert.Equal(Vector3.Zero, marble.Body.Velocity);
    }

    [Theory]
    [InlineData(0.06f)]
    [InlineData(0.02f)]
    [InlineData(0f)]
    public void The_push_is_blow_speed_per_frame(float blowSpeed)
    {
        SetFan(blowSpeed, 0f);
        MakeFan(Vector3.Zero, new Vector3(0f, 1f, 0f), Vector3.UnitX, Fan.Direction.Right);
        _stage.Open();
        var marble = MachineStage.Marble(new Vector3(0f, 1f, 0f), gravity: false);
        // The frame that takes the marble pushes it twice, so it is left out of the measurement.
        _host.Step();

        for (var frame = 0; frame < 30; frame++)
        {
            var before = marble.Transform.Position;
            _host.Step();
            var moved = marble.Transform.Position - before;
            Assert.Equal(blowSpeed, moved.X, 5);
            Assert.Equal(0f, moved.Y, 5);
        }
    }

    [Fact]
    public void The_bobbing_is_a_step_along_the_up_axis_each_frame_swinging_with_game_time()
    {
        SetFan(0.06f, 0.01f);
        var bobSpeed = MachineStage.Config.FanParam.BobSpeed;
        // Pins the content's value: at 8 the 60 frames measured below contain steps large enough
        // to compare signs.
        Assert.Equal(8f, bobSpeed);
        MakeFan(Vector3.Zero, new Vector3(0f, 1f, 0f), Vector3.UnitX, Fan.Direction.Right);
        _stage.Open();
        var marble = MachineStage.Marble(new Vector3(0f, 1f, 0f), gravity: false);
        _host.Step();

        var signs = new HashSet<int>();
        for (var frame = 0; frame < 60; frame++)
        {
            var before = marble.Transform.Position;
            _host.Step();
            // Read after the step, so the time is the one the fan used in that frame. At 0.1
            // seconds the step is sin(0.8) × 0.01, about 0.0072.
            var step = MathF.Sin(Time.TimeSinceStart * bobSpeed) * 0.01f;
            var moved = marble.Transform.Position.Y - before.Y;
            Assert.Equal(MathF.Abs(step), MathF.Abs(moved), 5);
            // Near a zero crossing the movement is so small that rounding could decide its sign,
            // so those frames count only for size.
            if (MathF.Abs(step) > 0.002f)
            {
                // Gives 1 when the marble moves with the sine and -1 when it moves against it. The
                // direction may be either, but a change during the push would put both values in
                // the set.
                signs.Add(MathF.Sign(moved) * MathF.Sign(step));
            }
        }

        // One sign drawn for the whole push.
        Assert.Single(signs);
    }

    [Fact]
    public void Force_stop_for_a_marble_the_fan_is_not_pushing_still_gives_free_physics()
    {
        SetFan(0.06f, 0f);
        var fan = MakeFan(new Vector3(50f, 0f, 0f), new Vector3(50f, 0f, 0f), Vector3.UnitX, Fan.Direction.Right);
        _stage.Open();
        // At y = 100 the marble is far above the area, which ends at y = 10, so the fan has not
        // taken it.
        var marble = MachineStage.Marble(new Vector3(0f, 100f, 0f));
        // Puts the marble in a held state by hand, so the checks below can only pass if the stop
        // call itself gives physics and gravity back. No frame runs in between, so it must do so
        // at once.
        marble.DisablePhysics();
        marble.DisableGravity();

        fan.ForceStopAction(marble, true);

        Assert.Empty(fan.Marbles);
        Assert.False(marble.IsBusy);
        Assert.True(marble.Body!.UseGravity);
        Assert.False(marble.Body.IsKinematic);
    }
}
