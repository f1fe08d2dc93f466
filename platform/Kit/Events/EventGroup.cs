namespace Kit;

/// <summary>
/// The listeners one owner added, so they can all be removed together (for example when the owner is destroyed).
/// </summary>
public sealed class EventGroup
{
    private readonly MessageBus _bus;
    private readonly List<EventSubscription> _subscriptions = new();

    /// <summary>A group on the current player's bus.</summary>
    public EventGroup() : this(EventBus.Shared)
    {
    }

    public EventGroup(MessageBus bus)
    {
        ArgumentNullException.ThrowIfNull(bus);
        _bus = bus;
    }

    /// <summary>The number of listeners this group holds.</summary>
    public int Count => _subscriptions.Count;

    /// <summary>Adds a listener for messages of exactly <typeparamref name="TMessage"/> to this group.</summary>
    public EventSubscription AddListener<TMessage>(Action<IEventMessage> listener) where TMessage : IEventMessage
        => AddListener(typeof(TMessage), listener);

    public EventSubscription AddListener(Type messageType, Action<IEventMessage> listener)
    {
        var subscription = _bus.Subscribe(messageType, listener);
        _subscriptions.Add(subscription);
        return subscription;
    }

    /// <summary>Removes every listener of this group from the bus; other groups' listeners stay.</summary>
    public void RemoveAllListener()
    {
        foreach (var subscription in _subscriptions)
            _bus.Unsubscribe(subscription);
        _subscriptions.Clear();
    }
}
