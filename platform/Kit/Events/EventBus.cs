using Engine;

namespace Kit;

/// <summary>
/// The event bus of the calling code's player (<see cref="EnginePlayer.Current"/>'s <c>EventBus</c>), for game code with
/// nothing to reach its player through; see <see cref="PlayerEventBus"/>.
/// </summary>
public static class EventBus
{
    private static PlayerEventBus Current => EnginePlayer.RequireCurrent().EventBus;

    public static MessageBus Shared => Current.Messages;

    public static bool IsInitialized => Current.IsInitialized;

    /// <summary>Starts the bus. Calling it again does nothing.</summary>
    public static void Initialize() => Current.Initialize();

    /// <summary>Sends a message to the listeners of its exact type on the current player's bus.</summary>
    public static void SendMessage(IEventMessage message) => Current.SendMessage(message);

    public static EventSubscription AddListener<TMessage>(Action<IEventMessage> listener) where TMessage : IEventMessage
        => Current.AddListener<TMessage>(listener);

    public static void RemoveListener(EventSubscription subscription) => Current.RemoveListener(subscription);
}
