using Engine;

namespace Kit;

/// <summary>
/// One player's event bus (<c>player.EventBus</c>). Listeners may be added before <see cref="Initialize"/> runs;
/// initializing only marks the bus as started and never drops a listener.
/// </summary>
public sealed class PlayerEventBus
{
    internal PlayerEventBus()
    {
    }

    /// <summary>The listeners by message type.</summary>
    public MessageBus Messages { get; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>Starts the bus. Calling it again does nothing.</summary>
    public void Initialize() => IsInitialized = true;

    /// <summary>Sends a message to the listeners of its exact type.</summary>
    public void SendMessage(IEventMessage message) => Messages.Send(message);

    public EventSubscription AddListener<TMessage>(Action<IEventMessage> listener) where TMessage : IEventMessage
        => Messages.Subscribe<TMessage>(listener);

    public void RemoveListener(EventSubscription subscription) => Messages.Unsubscribe(subscription);
}
