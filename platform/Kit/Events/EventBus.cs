using Engine;

namespace Kit;

/// <summary>
/// The event bus. Listeners may be added before <see cref="Initialize"/> runs; initializing only marks the bus
/// as started and never drops a listener. Each player has its own; these calls work on the current player's.
/// </summary>
public static class EventBus
{
    private sealed class Bus
    {
        public readonly MessageBus Messages = new();
        public bool IsInitialized;
    }

    private static readonly PlayerLocal<Bus> s_bus = new(() => new Bus());

    public static MessageBus Shared => s_bus.Value.Messages;

    public static bool IsInitialized => s_bus.Value.IsInitialized;

    /// <summary>Starts the bus. Calling it again does nothing.</summary>
    public static void Initialize() => s_bus.Value.IsInitialized = true;

    /// <summary>Sends a message to the listeners of its exact type on the current player's bus.</summary>
    public static void SendMessage(IEventMessage message) => Shared.Send(message);

    public static EventSubscription AddListener<TMessage>(Action<IEventMessage> listener) where TMessage : IEventMessage
        => Shared.Subscribe<TMessage>(listener);

    public static void RemoveListener(EventSubscription subscription) => Shared.Unsubscribe(subscription);
}
