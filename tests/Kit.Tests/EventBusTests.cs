/*
 * Pins down how messages reach listeners: by exact runtime type, newest listener first, and
 * synchronously inside the send call. The delivery tests note calls in a list or a counter, so
 * that a missing, extra or misplaced call shows in one assertion. An EventGroup adds listeners on
 * behalf of an owner and drops them together, while Subscribe hands back a subscription to be
 * removed singly. One test goes through the static EventBus and therefore creates a player first.
 */
using Kit;

namespace Kit_Tests;

public sealed class EventBusTests
{
    private sealed record Ping(int Value) : IEventMessage;
    private sealed record Pong : IEventMessage;
    private record Base : IEventMessage;
    private sealed record Derived : Base;

    [Fact]
    public void SendCallsListenersOfTheExactTypeNewestFirst()
    {
        var bus = new MessageBus();
        var calls = new List<string>();
        var group = new EventGroup(bus);
        group.AddListener<Ping>(m => calls.Add("first " + ((Ping)m).Value));
        group.AddListener<Ping>(m => calls.Add("second " + ((Ping)m).Value));
        group.AddListener<Pong>(_ => calls.Add("pong"));
        group.AddListener<Base>(_ => calls.Add("base"));

        bus.Send(new Ping(7));
        Assert.Equal(["second 7", "first 7"], calls);

        calls.Clear();
        // Derived inherits from Base, yet the Base listener stays silent: listeners are found by
        // the message's runtime type, without walking up to its base types.
        bus.Send(new Derived());
        Assert.Empty(calls);
    }

    [Fact]
    public void MessageWithoutListenersIsDropped()
    {
        var bus = new MessageBus();
        var calls = new List<string>();
        var subscription = bus.Subscribe<Ping>(_ => calls.Add("ping"));
        bus.Send(new Pong());
        bus.Unsubscribe(subscription);
        bus.Send(new Ping(1));
        Assert.Empty(calls);
        // Counting a type whose last listener has left gives 0 and does not throw.
        Assert.Equal(0, bus.ListenerCount(typeof(Ping)));
    }

    [Fact]
    public void NestedSendIsDeliveredBeforeTheOuterSendReturns()
    {
        var bus = new MessageBus();
        var calls = new List<string>();
        bus.Subscribe<Ping>(_ => calls.Add("ping old"));
        bus.Subscribe<Ping>(_ =>
        {
            calls.Add("ping new: sends pong");
            // The inner send runs on the same call stack and is not queued. So "pong" lands
            // between this listener's two lines, and the older Ping listener gets its turn after
            // both.
            bus.Send(new Pong());
            calls.Add("ping new: after pong");
        });
        bus.Subscribe<Pong>(_ => calls.Add("pong"));

        bus.Send(new Ping(1));

        Assert.Equal(["ping new: sends pong", "pong", "ping new: after pong", "ping old"], calls);
    }

    [Fact]
    public void ListenersChangedDuringASendTakeEffectAtOnce()
    {
        var bus = new MessageBus();
        var calls = new List<string>();
        var victims = new EventGroup(bus);
        victims.AddListener<Ping>(_ => calls.Add("removed"));
        var adder = new EventGroup(bus);
        adder.AddListener<Ping>(_ =>
        {
            calls.Add("remover");
            // This listener is the newest and runs first, so the older one is gone before its turn
            // and "removed" is not logged. The listener added next is newer than the running one;
            // delivery goes from new to old and has already passed its place, so it first hears
            // the following send.
            victims.RemoveAllListener();
            adder.AddListener<Ping>(_ => calls.Add("added"));
        });

        bus.Send(new Ping(1));
        Assert.Equal(["remover"], calls);

        calls.Clear();
        bus.Send(new Ping(2));
        Assert.Equal(["added", "remover"], calls);
    }

    [Fact]
    public void RemoveAllListenerRemovesOnlyThatGroupsListeners()
    {
        var bus = new MessageBus();
        var calls = new List<string>();
        // Both groups hold the same delegate instance, so the test fails if removal goes by
        // comparing delegates instead of by the group's own subscriptions.
        Action<IEventMessage> shared = _ => calls.Add("shared");
        var a = new EventGroup(bus);
        var b = new EventGroup(bus);
        a.AddListener<Ping>(shared);
        a.AddListener<Pong>(_ => calls.Add("a pong"));
        b.AddListener<Ping>(shared);

        a.RemoveAllListener();
        // Removing from a group that is already empty must do nothing.
        a.RemoveAllListener();
        bus.Send(new Ping(1));
        bus.Send(new Pong());

        Assert.Equal(["shared"], calls);
        Assert.Equal(0, a.Count);
        Assert.Equal(0, bus.ListenerCount(typeof(Pong)));
    }

    [Fact]
    public void ListenersMayBeAddedBeforeTheBusIsInitialized()
    {
        using var player = new TestPlayer(0.1f);
        int got = 0;
        var group = new EventGroup();
        group.AddListener<Derived>(_ => got++);
        EventBus.Initialize();
        // A repeated Initialize must keep the listeners it finds; if it dropped them, got would
        // stay 0.
        EventBus.Initialize();
        EventBus.SendMessage(new Derived());
        group.RemoveAllListener();
        EventBus.SendMessage(new Derived());
        Assert.Equal(1, got);
    }

    [Fact]
    public void ListenerForATypeThatCannotBeSentIsRejected()
    {
        var bus = new MessageBus();
        Assert.Throws<ArgumentException>(() => bus.Subscribe(typeof(string), _ => { }));
        // The interface passes as a message type, but no object has an interface as its runtime
        // type, so such a listener could not be reached.
        Assert.Throws<ArgumentException>(() => bus.Subscribe<IEventMessage>(_ => { }));
        Assert.Throws<ArgumentNullException>(() => bus.Send(null!));
    }
}
