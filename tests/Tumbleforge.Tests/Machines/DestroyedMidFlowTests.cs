/*
 * Puts a marble into one kind of machine, hides the level the marble hangs under while it is still
 * being moved, and checks what is left. The machine stands under the stage and not under the
 * level, so it stays active and could go on working on a marble that is gone. The stage is opened
 * and stepped before the marble is added, so the machine is awake when the marble arrives.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Support;
using ZDCore;

namespace Tumbleforge.Tests.Machines;

/// <summary>
/// A marble whose level is hidden while a machine moves it: the tweens and routines moving it end
/// quietly, nothing is paid for it and no machine keeps it on a list.
/// </summary>
public sealed class DestroyedMidFlowTests : IDisposable
{
    private readonly GameTestHost _host = new();
    private readonly MachineStage _stage = new();

    public void Dispose() => _host.Dispose();

    public enum Mover
    {
        Pipe,
        Outflow,
        SuctionCurve,
        SuctionPath,
        Fan,
    }

    [Theory]
    [InlineData(Mover.Pipe, 10)]
    [InlineData(Mover.Outflow, 10)]
    [InlineData(Mover.SuctionCurve, 10)]
    [InlineData(Mover.SuctionPath, 30)]
    [InlineData(Mover.Fan, 10)]
    public void Hiding_the_level_mid_flow_ends_the_flow_without_callbacks(Mover mover, int framesBeforeHiding)
    {
        new SceneObject("Bootstrap").AddComponent<Bootstrap>();
        var bank = new SceneObject("Bank").AddComponent<LocalBank>();
        Authored.Set(MachineStage.Config.FanParam, "m_bobHeight", 0f);
        Vector3[] path = [Vector3.Zero, new(2f, 0f, 0f), new(2f, -2f, 0f), new(4f, -2f, 0f)];
        Fan? fan = null;
        switch (mover)
        {
            case Mover.Pipe:
                _stage.Pipe<ConductPipe>("Pipe", path, destroy: true);
                break;
            case Mover.Outflow:
                _stage.Pipe<OutflowPipe>("Outflow", path, destroy: true);
                break;
            case Mover.SuctionCurve:
            case Mover.SuctionPath:
                // Both suction cases share this set-up and differ only in when the level is
                // hidden: after 10 frames or after 30.
                _stage.Suction("Suction", Vector3.Zero, Vector3.One, new Vector3(1f, 1f, 0f), [new Vector3(1f, 0f, 0f), path[2], path[3]]);
                break;
            case Mover.Fan:
                // The area runs from x = -1 to 11, so the marble at the origin starts inside it.
                fan = _stage.Fan("Fan", Vector3.Zero, Vector3.Zero, Vector3.UnitX, Fan.Direction.Right, new Vector3(5f, 0f, 0f), new Vector3(12f, 2f, 1f));
                break;
        }

        var level = new SceneObject("Level");
        _stage.Open();
        _host.Step();
        var money = bank.Money();
        var marble = MachineStage.Marble(Vector3.Zero, gravity: false, parent: level.Transform);
        _host.Step(framesBeforeHiding);
        // Without these two checks the test could pass on a marble that no machine had taken.
        Assert.True(marble);
        Assert.NotNull(marble.CurrentMachine);

        level.SetActive(false);
        // Long enough for a tween or routine that outlived the marble to reach its end and show up
        // as a payment or a logged error.
        _host.RunFor(5f);

        Assert.False(marble);
        Assert.Equal(money, bank.Money());
        Assert.DoesNotContain(_host.Logged, e => e.Type is LogType.Exception or LogType.Error);
        if (fan is not null)
        {
            Assert.Empty(fan.Marbles);
        }
    }
}
