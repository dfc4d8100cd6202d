using Tumbleforge.Platform.Mathematics;

namespace Tumbleforge.Tests.Game;

public sealed class GameplayEventsTests : IDisposable
{
    public GameplayEventsTests() => GameplayEvents.ClearAllListeners();

    public void Dispose() => GameplayEvents.ClearAllListeners();

    [Fact]
    public void Send_without_listeners_does_nothing()
    {
        GameplayEvents.SendShowMap();
        GameplayEvents.SendShowLevel(new Vector2Int(-1, -1));
        GameplayEvents.SendTogglePinVisibility(false);
        Assert.Equal(0, GameplayEvents.ListenerCount(nameof(GameplayEvents.OnShowMap)));
    }

    [Fact]
    public void Listener_subscribed_twice_is_called_twice_and_unsubscribing_removes_one()
    {
        var calls = 0;
        GameplayEvents.BasicDelegate listener = () => calls++;
        GameplayEvents.OnShowMap += listener;
        GameplayEvents.OnShowMap += listener;
        GameplayEvents.SendShowMap();
        Assert.Equal(2, calls);

        GameplayEvents.OnShowMap -= listener;
        GameplayEvents.SendShowMap();
        Assert.Equal(3, calls);

        GameplayEvents.OnShowMap -= listener;
        GameplayEvents.OnShowMap -= listener; // never subscribed any more: no change, no error
        GameplayEvents.SendShowMap();
        Assert.Equal(3, calls);
    }

    [Fact]
    public void A_send_goes_through_the_list_it_read()
    {
        var order = new List<string>();
        GameplayEvents.BasicDelegate late = () => order.Add("late");
        GameplayEvents.BasicDelegate second = () => order.Add("second");
        GameplayEvents.BasicDelegate first = null!;
        first = () =>
        {
            order.Add("first");
            GameplayEvents.OnShowMap -= second; // removed during the send: still called this time
            GameplayEvents.OnShowMap += late;   // added during the send: called from the next send
        };

        GameplayEvents.OnShowMap += first;
        GameplayEvents.OnShowMap += second;
        GameplayEvents.SendShowMap();
        Assert.Equal(new[] { "first", "second" }, order);

        order.Clear();
        GameplayEvents.OnShowMap -= first;
        GameplayEvents.SendShowMap();
        Assert.Equal(new[] { "late" }, order);
    }

    [Fact]
    public void Show_level_carries_the_index_to_every_listener_in_order()
    {
        var seen = new List<(string, Vector2Int)>();
        GameplayEvents.OnShowLevel += i => seen.Add(("a", i));
        GameplayEvents.OnShowLevel += i => seen.Add(("b", i));
        GameplayEvents.SendShowLevel(new Vector2Int(-1, -1));
        Assert.Equal(new[] { ("a", new Vector2Int(-1, -1)), ("b", new Vector2Int(-1, -1)) }, seen);
    }

    [Fact]
    public void Concurrent_subscriptions_are_never_lost()
    {
        GameplayEvents.BasicDelegate[] listeners = Enumerable.Range(0, 800).Select(_ => (GameplayEvents.BasicDelegate)(() => { })).ToArray();
        Parallel.ForEach(listeners, l => GameplayEvents.OnMoneyEarned += l);
        Assert.Equal(800, GameplayEvents.ListenerCount(nameof(GameplayEvents.OnMoneyEarned)));
        Parallel.ForEach(listeners, l => GameplayEvents.OnMoneyEarned -= l);
        Assert.Equal(0, GameplayEvents.ListenerCount(nameof(GameplayEvents.OnMoneyEarned)));
    }
}
