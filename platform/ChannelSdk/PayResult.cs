namespace ChannelSdk;

/// <summary>The outcome of one payment: the channel's order, the game's order and the game's extra text.</summary>
public class PayResult
{
    public string orderId = string.Empty;
    public string cpOrderId = string.Empty;
    public string extraParam = string.Empty;
}
