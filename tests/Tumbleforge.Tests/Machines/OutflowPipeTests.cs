/*
 * Sends marbles through an outflow pipe and checks the bank and the coin effects along the way.
 * The constructor puts a bootstrap object and a bank in the scene, listens for money changes and
 * runs one step; a test then builds a pipe, opens the stage, places marbles at the mouth and
 * advances time. Entering the pipe takes an effect from its pool, while the payment comes at the
 * path's end. Both the balance and the list of payments are checked, which fixes the total and the
 * number of payments.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Support;
using ZDCore;

namespace Tumbleforge.Tests.Machines;

/// <summary>The outflow pipe, where the game earns: money at the end of the path, a pooled coin effect at the mouth.</summary>
public sealed class OutflowPipeTests : IDisposable
{
    private static readonly Vector3 s_mouth = new(0f, 0f, 0f);
    private readonly GameTestHost _host = new();
    private readonly MachineStage _stage = new();
    private readonly LocalBank _bank;
    private readonly List<long> _payments = new();

    public OutflowPipeTests()
    {
        new SceneObject("Bootstrap").AddComponent<Bootstrap>();
        _bank = new SceneObject("Bank").AddComponent<LocalBank>();
        BaseBank.MoneyValueChanged += (_, _, diff) => _payments.Add(diff);
        _host.Step();
        // Drops whatever the first step reported, so the list holds only changes made during the
        // test.
        _payments.Clear();
    }

    public void Dispose()
    {
        Assert.DoesNotContain(_host.Logged, e => e.Type is LogType.Exception or LogType.Error);
        _host.Dispose();
    }

    /// <summary>
    /// The path is about 2.4 units long (√2 + 1), short enough for a marble to finish within the
    /// second that the payment test allows.
    /// </summary>
    private OutflowPipe Outflow(bool destroy, bool addForce = false) =>
        _stage.Pipe<OutflowPipe>("Outflow", [s_mouth, new Vector3(1f, -1f, 0f), new Vector3(2f, -1f, 0f)], destroy: destroy, addForce: addForce,
            areaSize: new Vector3(1.4f, 1f, 1f));

    /// <summary>
    /// The default search leaves out inactive objects, so idle pooled effects are not counted.
    /// </summary>
    private int PlayingEffects => EngineObject.FindObjectsOfType<Vfx>().Count;

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Every_marble_that_reaches_the_end_pays_the_money_value_once(bool destroy, bool addForce)
    {
        var money = MachineStage.Config.MoneyValue;
        Assert.Equal(10, money);
        Outflow(destroy, addForce);
        _stage.Open();
        var start = _bank.Money();
        var marbles = new List<Marble>();
        for (var i = 0; i < 3; i++)
        {
            var marble = MachineStage.Marble(s_mouth, gravity: false);
            marbles.Add(marble);
            _host.Step();
            Assert.True(marble.IsBusy);
            // Entering pays nothing yet: at 10 a marble, the second one sees start + 10 here and
            // start + 20 a second later.
            Assert.Equal(start + (money * i), _bank.Money());
            _host.RunFor(1f);
            Assert.Equal(start + (money * (i + 1)), _bank.Money());
            // A destroyed engine object converts to false, so this expects the marble gone exactly
            // when the pipe destroys.
            Assert.Equal(destroy, !marble);
        }

        // Extra time in which a marble left alive could wrongly pay again.
        _host.RunFor(2f);
        Assert.Equal(start + (3 * money), _bank.Money());
        Assert.Equal([money, money, money], _payments);
    }

    [Fact]
    public void The_coin_effect_is_taken_at_the_mouth_when_the_marble_enters_and_goes_back_when_it_has_played()
    {
        var pipe = Outflow(destroy: true);
        _stage.Open();
        Assert.Equal(5, pipe.IdleEffects);
        Assert.Equal(0, PlayingEffects);

        // Starting off-centre tells the mouth's position apart from the marble's when the effect
        // is located.
        MachineStage.Marble(s_mouth + new Vector3(0.3f, 0.2f, 0f), gravity: false);
        _host.Step();

        Assert.Equal(4, pipe.IdleEffects);
        var effect = Assert.Single(EngineObject.FindObjectsOfType<Vfx>());
        Assert.Equal(s_mouth, effect.Transform.Position);
        Assert.Equal("CoinBurst", effect.Name);
        Assert.Empty(_payments);

        _host.RunFor(1.5f);
        Assert.Equal(5, pipe.IdleEffects);
        Assert.Equal(0, PlayingEffects);
    }

    [Fact]
    public void A_sixth_effect_is_made_when_five_are_playing()
    {
        var pipe = Outflow(destroy: true);
        _stage.Open();
        // Marbles enter one frame apart, so the first effect is still playing when the sixth is
        // needed.
        for (var i = 0; i < 6; i++)
        {
            MachineStage.Marble(s_mouth, gravity: false);
            _host.Step();
        }

        Assert.Equal(0, pipe.IdleEffects);
        Assert.Equal(6, PlayingEffects);

        _host.RunFor(2f);
        // The extra effect joins the pool instead of being destroyed.
        Assert.Equal(6, pipe.IdleEffects);
        Assert.Equal(0, PlayingEffects);
        Assert.Equal(6, _payments.Count);
    }
}
