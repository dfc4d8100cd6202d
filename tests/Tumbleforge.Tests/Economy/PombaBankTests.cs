/*
 * Exercises PombaBank on its own scene object, with the services started but no game running. The
 * constructor starts the services before adding the bank, gives it a default currency and then
 * records each announced change. The tests check that purchases fail, that added money is
 * announced but not kept, and that the bank's listeners leave the store with it.
 */
using System.Reflection;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Services;
using ZDCore;

namespace Tumbleforge.Tests.Economy;

/// <summary>The store-backed bank, which on the desktop has no store behind it.</summary>
public sealed class PombaBankTests : IDisposable
{
    private readonly ServiceRun _run = new();
    private readonly List<(long Total, string Currency, long Diff)> _announced = [];
    private readonly PombaBank _bank;

    public PombaBankTests()
    {
        _run.StartServices();
        _bank = new SceneObject("Bank").AddComponent<PombaBank>();
        // The field is private, so it is set by reflection; renaming it in PombaBank would make
        // this line fail at run time, not at compile time.
        typeof(PombaBank).GetField("m_defaultCurrency", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(_bank, "gems");
        BaseBank.MoneyValueChanged += (total, currency, diff) => _announced.Add((total, currency, diff));
    }

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData(1L)]
    [InlineData(250L)]
    [InlineData(long.MaxValue)]
    public void Every_purchase_of_a_positive_cost_fails_silently(long cost)
    {
        Assert.False(_bank.CanAfford(cost, null));
        // Fails by returning false, without throwing and without announcing a change.
        Assert.False(_bank.Purchase(cost, "level", null));
        Assert.Empty(_announced);
    }

    [Fact]
    public void Adding_money_announces_a_total_equal_to_the_amount_in_the_default_currency_and_keeps_nothing()
    {
        _bank.AddMoney(25, "none", "collect", null);
        _bank.AddMoney(25, "none", "collect", "coins");

        // A null currency becomes the default, gems. The second total is 25 and not 50, because
        // nothing is carried over from the first call.
        Assert.Equal([(25L, "gems", 25L), (25L, "coins", 25L)], _announced);
        Assert.Equal(0, _bank.Money(null));
        Assert.Equal(0, Zandor.GetLong("simple_bank_money", 0, "gems"));
    }

    [Fact]
    public void It_listens_to_the_store_until_destroyed()
    {
        Assert.Same(_bank, BaseBank.Instance);
        Assert.Equal(3, Orvel.Market.ListenerCount);

        // Destroys at once instead of at the end of a frame, so the listener count can be checked
        // on the next line.
        EngineObject.DestroyImmediate(_bank.GameObject);

        Assert.Equal(0, Orvel.Market.ListenerCount);
        Assert.Contains(_run.Logged, e => e.Message == "Store (currencies and products): not available on the desktop.");
    }
}
