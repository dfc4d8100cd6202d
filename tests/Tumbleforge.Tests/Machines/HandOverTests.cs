/*
 * Lets marbles fall, fly or be blown through trigger areas and checks who holds them afterwards.
 * Recording machines write their start, end and stop calls into the stage's one log, so the order
 * of entries shows the order of the hand-over. Fans and round holes keep no log and are checked
 * through the marbles they list or hold and through the marble's gravity and busy state. Set-ups
 * are built while the stage is closed, and the marble is added once it is open.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Tweening;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Machines;

/// <summary>Which machine gets a marble, and in what order the old one lets go, with real triggers and collisions.</summary>
public sealed class HandOverTests : IDisposable
{
    private static readonly Vector3 s_box = new(2f, 1f, 2f);
    private readonly GameTestHost _host = new();
    private readonly MachineStage _stage = new();

    /// <summary>
    /// With no bobbing a blown marble stays at the height of the fan's line, so the positions
    /// chosen in the tests hold.
    /// </summary>
    public HandOverTests() => Authored.Set(MachineStage.Config.FanParam, "m_bobHeight", 0f);

    public void Dispose()
    {
        Assert.DoesNotContain(_host.Logged, e => e.Type is LogType.Exception or LogType.Error);
        _host.Dispose();
    }

    /// <summary>A fan blowing along +X on the line y = 1, with its area from x = -1 to 7.</summary>
    private Fan BlowingFan() =>
        _stage.Fan("Fan", new Vector3(-1f, 1f, 0f), new Vector3(-1f, 1f, 0f), Vector3.UnitX, Fan.Direction.Right, new Vector3(3f, 1f, 0f), new Vector3(8f, 2f, 1f));

    [Fact]
    public void The_old_machine_lets_go_before_the_new_one_starts()
    {
        _stage.Recorder("A", new Vector3(0f, 2f, 0f), s_box);
        _stage.Recorder("B", new Vector3(0f, 0f, 0f), s_box);
        _stage.Open();
        // Falls from above both areas: A covers y = 1.5 to 2.5 and B covers y = -0.5 to 0.5, so it
        // has left A before it meets B.
        MachineStage.Marble(new Vector3(0f, 3.5f, 0f));

        _host.RunFor(1.5f);

        Assert.Equal(["A start", "A stop true", "B start"], _stage.Log);
    }

    [Fact]
    public void A_fan_has_released_the_marble_with_free_physics_when_the_next_machine_starts()
    {
        var fan = BlowingFan();
        // Covers x = 2.7 to 3.3, well inside the fan's area, so the fan is still pushing when the
        // marble gets here.
        var next = _stage.Recorder("B", new Vector3(3f, 1f, 0f), new Vector3(0.6f, 2f, 1f));
        var seen = new List<(bool InFan, bool Gravity)>();
        // Looks at the marble from inside the new machine's start call. Checking after the run
        // would not show whether the fan let go before or after that call.
        next.OnStart = m => seen.Add((fan.Marbles.Contains(m), m.Body!.UseGravity));
        _stage.Open();
        var marble = MachineStage.Marble(new Vector3(0f, 1f, 0f), gravity: false);

        _host.RunFor(1.5f);

        // Gravity is on although the marble was made without it: the fan's release gives free
        // physics and does not restore an earlier setting. The single entry also shows that the
        // machine started once.
        Assert.Equal([(false, true)], seen);
        Assert.Same(next, marble.CurrentMachine);
        Assert.Empty(fan.Marbles);
    }

    [Fact]
    public void A_busy_marble_passes_through_other_areas_without_a_hand_over()
    {
        var holder = _stage.Recorder("A", new Vector3(0f, 0f, 0f), Vector3.One, holds: true);
        _stage.Recorder("B", new Vector3(3f, 0f, 0f), s_box);
        // The tween carries the held marble through B's area, x = 2 to 4, and ends at x = 6.
        // Physics comes back only there, outside B, so the release itself cannot cause a
        // hand-over.
        holder.OnStart = m => Tween.MoveTo(m.Transform, new Vector3(6f, 0f, 0f), 1f).OnComplete(() => holder.EndAction(m));
        _stage.Open();
        var marble = MachineStage.Marble(Vector3.Zero, gravity: false);

        _host.RunFor(1.5f);

        Assert.Equal(["A start", "A end"], _stage.Log);
        // A marble that has been let go still names its last machine as the current one.
        Assert.Same(holder, marble.CurrentMachine);
        Assert.False(marble.IsBusy);
    }

    [Fact]
    public void A_marble_dropped_by_a_round_hole_is_not_blown_until_another_machine_had_it()
    {
        var hole = _stage.Hole("Hole", new Vector3(-1.5f, 1.5f, 0f), Vector3.UnitX);
        var fan = BlowingFan();
        var bouncer = _stage.Recorder("C", new Vector3(0.5f, -2f, 0f), new Vector3(3f, 1f, 1f));
        // Throws the marble back up, since its area lies below the fan's, from y = -2.5 to -1.5.
        bouncer.OnStart = m => m.Body!.Velocity = new Vector3(0f, 7f, 0f);
        _stage.Open();
        var marble = MachineStage.Marble(new Vector3(-1.5f, 1.5f, 0f), gravity: false);
        _host.RunFor(0.9f);
        Assert.Same(marble, hole.HeldMarble);

        // Thrown along +X straight into the fan's area, then falling out of its bottom.
        hole.Drop(2f);
        var blownOnTheWayDown = false;
        // Ends at the bouncer's first entry, so the flag covers only the way down. The limit of 90
        // frames keeps a marble that misses the bouncer from looping forever.
        for (var frame = 0; frame < 90 && _stage.Log.Count == 0; frame++)
        {
            _host.Step();
            // Keeps a catch that lasted only a frame, which a check after the loop would miss.
            blownOnTheWayDown |= fan.Marbles.Count > 0;
        }

        Assert.False(blownOnTheWayDown);
        Assert.Equal(["C start"], _stage.Log);

        // Sent back up by another machine, it is the fan's again.
        Assert.True(_host.Host.RunUntil(() => fan.Marbles.Count > 0, 60));
        // The stop entry comes from the fan taking the marble from the bouncer.
        Assert.Equal(["C start", "C stop true"], _stage.Log);
        Assert.Same(fan, marble.CurrentMachine);
        Assert.False(marble.Body!.UseGravity);
    }

    [Fact]
    public void A_fan_hands_a_marble_to_a_free_round_hole_without_giving_back_its_gravity()
    {
        var fan = BlowingFan();
        var hole = _stage.Hole("Hole", new Vector3(2f, 1f, 0f), Vector3.UnitY);
        _stage.Open();
        var marble = MachineStage.Marble(new Vector3(0f, 1f, 0f), gravity: false);

        Assert.True(_host.Host.RunUntil(() => hole.HeldMarble is not null, 120));
        Assert.Empty(fan.Marbles);
        Assert.True(marble.IsBusy);
        // Unlike the hand-over to a recording machine, gravity stays off here, because the hole
        // holds the marble as soon as the fan lets go.
        Assert.False(marble.Body!.UseGravity);
        // Exact equality: in the very frame the hole holds the marble, it already sits at the
        // hole's centre.
        Assert.Equal(hole.Transform.Position, marble.Transform.Position);

        _host.RunFor(0.8f);
        hole.Drop(2f);
        Assert.False(marble.IsBusy);
        Assert.True(marble.Body.UseGravity);
        Assert.False(marble.Body.IsKinematic);
        Assert.Same(hole, marble.CurrentMachine);
    }

    [Fact]
    public void An_occupied_machine_is_passed_by_and_the_fan_keeps_blowing()
    {
        var fan = BlowingFan();
        var busy = _stage.Recorder("B", new Vector3(2f, 1f, 0f), new Vector3(0.6f, 2f, 1f));
        busy.IsOccupied = true;
        _stage.Open();
        var marble = MachineStage.Marble(new Vector3(0f, 1f, 0f), gravity: false);

        _host.RunFor(1f);

        Assert.Empty(_stage.Log);
        Assert.Same(fan, marble.CurrentMachine);
        Assert.Contains(marble, fan.Marbles);
        // B ends at x = 2.3, so the marble has gone right through it and was not merely short of
        // it.
        Assert.True(marble.Transform.Position.X > 3f);
    }

    [Fact]
    public void Passing_through_the_current_machine_again_does_nothing()
    {
        var machine = _stage.Recorder("A", new Vector3(0f, 1f, 0f), new Vector3(1f, 0.6f, 1f));
        _stage.Open();
        var marble = MachineStage.Marble(Vector3.Zero);
        // The area covers y = 0.7 to 1.3, so the throw must carry the marble above 1.3 for it to
        // leave at the top and enter again.
        marble.Body!.Velocity = new Vector3(0f, 6f, 0f);

        // Up through the area and back down through it.
        _host.RunFor(1.5f);

        // Below its starting height, the marble has crossed the area in both directions.
        Assert.True(marble.Transform.Position.Y < 0f);
        Assert.Equal(["A start"], _stage.Log);
        Assert.Same(machine, marble.CurrentMachine);
    }

    [Fact]
    public void Leaving_a_fans_area_ends_the_push_and_the_marble_falls_from_where_it_left()
    {
        var fan = BlowingFan();
        _stage.Open();
        var marble = MachineStage.Marble(new Vector3(5f, 1f, 0f), gravity: false);
        // Stops just short of x = 7, where the area ends, to show that the fan pushes right up to
        // the edge.
        Assert.True(_host.Host.RunUntil(() => marble.Transform.Position.X > 6.9f, 120));
        Assert.Contains(marble, fan.Marbles);

        Assert.True(_host.Host.RunUntil(() => fan.Marbles.Count == 0, 20));
        var leftAt = marble.Transform.Position.X;
        Assert.True(marble.Body!.UseGravity);
        _host.RunFor(0.5f);

        Assert.True(marble.Transform.Position.Y < 0f);
        // The push leaves no sideways speed behind, so the marble drops straight down instead of
        // flying on.
        Assert.InRange(marble.Transform.Position.X - leftAt, -0.01f, 0.01f);
        Assert.Same(fan, marble.CurrentMachine);
    }

    [Fact]
    public void Touching_a_drain_lets_go_of_the_current_machine_first_and_then_destroys_the_marble()
    {
        var machine = _stage.Recorder("A", new Vector3(0f, 1f, 0f), s_box);
        _stage.Solid("Drain", new Vector3(0f, -1f, 0f), new Vector3(4f, 0.4f, 2f), Marble.DESTROY_TAG);
        var aliveWhenStopped = new List<bool>();
        // Notes the marble's state during the stop call. After the run it is gone either way, and
        // the order could no longer be seen.
        machine.OnForceStop = (m, _) => aliveWhenStopped.Add(m && !m.IsDestroyPending);
        _stage.Open();
        var marble = MachineStage.Marble(new Vector3(0f, 1.5f, 0f));

        _host.RunFor(1.5f);

        Assert.Equal(["A start", "A stop true"], _stage.Log);
        Assert.Equal([true], aliveWhenStopped);
        Assert.False(marble);
    }

    [Fact]
    public void A_marble_blown_into_a_drain_is_destroyed_and_leaves_the_fan()
    {
        var fan = BlowingFan();
        // Stands across the fan's line at x = 3.8 to 4.2, inside its area, so the marble is
        // destroyed while it is being blown and not after it has left.
        _stage.Solid("Drain", new Vector3(4f, 1f, 0f), new Vector3(0.4f, 3f, 2f), Marble.DESTROY_TAG);
        _stage.Open();
        var marble = MachineStage.Marble(new Vector3(0f, 1f, 0f), gravity: false);

        _host.RunFor(2f);

        Assert.False(marble);
        Assert.Empty(fan.Marbles);
    }

    [Fact]
    public void A_destroyed_current_machine_is_skipped()
    {
        var first = _stage.Recorder("A", new Vector3(0f, 2f, 0f), s_box);
        _stage.Recorder("B", new Vector3(0f, -1f, 0f), s_box);
        _stage.Open();
        var marble = MachineStage.Marble(new Vector3(0f, 2f, 0f));
        // Gives A time to take the marble, which starts in the middle of its area, before A is
        // destroyed.
        _host.Step(2);
        Assert.Same(first, marble.CurrentMachine);
        Tumbleforge.Platform.Scene.EngineObject.Destroy(first.GameObject);

        _host.RunFor(1f);

        // No stop entry for A: the marble goes on to B without calling the machine that is gone.
        Assert.Equal(["A start", "B start"], _stage.Log);
    }

    /// <summary>
    /// Each kind breaks one condition for a hand-over: the tag, a machine on the parent, or the
    /// parent being the machine itself.
    /// </summary>
    public enum AreaKind
    {
        Untagged,
        NoMachineOnParent,
        MachineOnGrandparent,
    }

    [Theory]
    [InlineData(AreaKind.Untagged)]
    [InlineData(AreaKind.NoMachineOnParent)]
    [InlineData(AreaKind.MachineOnGrandparent)]
    public void Only_a_tagged_area_on_a_direct_child_of_a_machine_hands_the_marble_over(AreaKind kind)
    {
        // The machine and its own area stand at (5, 5), out of the marble's way, so only the extra
        // area at the origin can hand it over.
        var machine = _stage.Recorder("A", new Vector3(5f, 5f, 0f), Vector3.One);
        var area = _stage.Area(machine, Vector3.Zero, s_box);
        switch (kind)
        {
            case AreaKind.Untagged:
                area.GameObject.Tag = "Untagged";
                break;
            case AreaKind.NoMachineOnParent:
                // The area must stay at the origin when its parent changes, or the marble would
                // miss it and the test would prove nothing.
                area.Transform.SetParent(_stage.Node("Plain", Vector3.Zero).Transform, true);
                break;
            case AreaKind.MachineOnGrandparent:
                area.Transform.SetParent(_stage.Node("Between", Vector3.Zero, machine.Transform).Transform, true);
                break;
        }

        _stage.Open();
        var marble = MachineStage.Marble(new Vector3(0f, 1.5f, 0f));

        _host.RunFor(0.8f);

        // The area's bottom is at y = -0.5, so the marble has fallen all the way through it.
        Assert.True(marble.Transform.Position.Y < -0.5f);
        Assert.Empty(_stage.Log);
        Assert.Null(marble.CurrentMachine);
    }
}
