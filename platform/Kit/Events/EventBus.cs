namespace Kit;

/// <summary>
/// The process-wide event bus. Listeners may be added before <see cref="Initialize"/> runs; initializing
/// only marks the bus as started and never drops a listener.
/// </summary>
public static class EventBus
{
    public static MessageBus Shared { get; } = new();

    public static bool IsInitialized { get; private set; }

    /// <summary>Starts the bus. Calling it again does nothing.</summary>
    public static void Initialize() => IsInitialized = true;

    /// <summary>Sends a message to the listeners of its exact type on the process-wide bus.</summary>
    public static void SendMessage(IEventMessage message) => Shared.Send(message);

    public static EventSubscription AddListener<TMessage>(Action<IEventMessage> listener) where TMessage : IEventMessage
        => Shared.Subscribe(typeof(TMessage), listener);

    public static void RemoveListener(EventSubscription subscription) => Shared.Unsubscribe(subscription);
}
