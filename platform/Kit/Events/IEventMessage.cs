namespace Kit;

/// <summary>A message sent on the event bus. Listeners are found by the message's exact runtime type.</summary>
public interface IEventMessage
{
}
