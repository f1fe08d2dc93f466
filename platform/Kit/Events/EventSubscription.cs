namespace Kit;

/// <summary>One listener registered for one message type; returned by the bus so it can be removed again.</summary>
public sealed class EventSubscription
{
    internal EventSubscription(MessageBus bus, Type messageType, Action<IEventMessage> handler)
    {
        Bus = bus;
        MessageType = messageType;
        Handler = handler;
    }

    internal MessageBus Bus { get; }

    public Type MessageType { get; }

    public Action<IEventMessage> Handler { get; }

    /// <summary>False once removed; a removed listener is not called again, not even by a send already in progress.</summary>
    public bool IsActive { get; internal set; } = true;
}
