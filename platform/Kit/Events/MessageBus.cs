namespace Kit;

/// <summary>
/// Synchronous message delivery by exact message type. A send calls every listener of the message's type,
/// the most recently added first, before it returns; a type without listeners is dropped. Sends may nest.
/// Listener lists are copied on add and remove, so a send walks a stable array and allocates nothing.
/// </summary>
public sealed class MessageBus
{
    private static readonly EventSubscription[] s_none = [];

    private readonly Dictionary<Type, EventSubscription[]> _listeners = new();

    /// <summary>Adds a listener for messages of exactly <paramref name="messageType"/>.</summary>
    public EventSubscription Subscribe(Type messageType, Action<IEventMessage> handler)
    {
        ArgumentNullException.ThrowIfNull(messageType);
        ArgumentNullException.ThrowIfNull(handler);
        if (!typeof(IEventMessage).IsAssignableFrom(messageType))
            throw new ArgumentException($"{messageType.FullName} is not an event message type.", nameof(messageType));
        if (messageType.IsAbstract || messageType.IsInterface)
            throw new ArgumentException(
                $"{messageType.FullName} can never be sent: listeners are found by a message's exact type, so listen for a concrete one.",
                nameof(messageType));

        var subscription = new EventSubscription(this, messageType, handler);
        var current = _listeners.TryGetValue(messageType, out var list) ? list : s_none;
        var next = new EventSubscription[current.Length + 1];
        Array.Copy(current, next, current.Length);
        next[current.Length] = subscription;
        _listeners[messageType] = next;
        return subscription;
    }

    /// <summary>Adds a listener for messages of exactly <typeparamref name="TMessage"/>.</summary>
    public EventSubscription Subscribe<TMessage>(Action<IEventMessage> handler) where TMessage : IEventMessage
        => Subscribe(typeof(TMessage), handler);

    /// <summary>Removes one listener. Removing it twice, or one of another bus, does nothing.</summary>
    public void Unsubscribe(EventSubscription subscription)
    {
        ArgumentNullException.ThrowIfNull(subscription);
        if (!subscription.IsActive || !ReferenceEquals(subscription.Bus, this)) return;
        subscription.IsActive = false;
        if (!_listeners.TryGetValue(subscription.MessageType, out var current)) return;

        int index = Array.IndexOf(current, subscription);
        if (index < 0) return;
        if (current.Length == 1)
        {
            _listeners.Remove(subscription.MessageType);
            return;
        }
        var next = new EventSubscription[current.Length - 1];
        Array.Copy(current, 0, next, 0, index);
        Array.Copy(current, index + 1, next, index, current.Length - index - 1);
        _listeners[subscription.MessageType] = next;
    }

    /// <summary>Delivers <paramref name="message"/> to the listeners of its exact type, newest first.</summary>
    public void Send(IEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!_listeners.TryGetValue(message.GetType(), out var list)) return;
        for (int i = list.Length - 1; i >= 0; i--)
        {
            var subscription = list[i];
            if (subscription.IsActive) subscription.Handler(message);
        }
    }

    /// <summary>The number of listeners registered for exactly <paramref name="messageType"/>.</summary>
    public int ListenerCount(Type messageType)
        => _listeners.TryGetValue(messageType, out var list) ? list.Length : 0;

    /// <summary>Removes every listener of every type.</summary>
    public void Clear()
    {
        foreach (var list in _listeners.Values)
            foreach (var subscription in list)
                subscription.IsActive = false;
        _listeners.Clear();
    }
}
