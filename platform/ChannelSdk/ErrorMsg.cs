namespace ChannelSdk;

/// <summary>The channel SDK's failure report.</summary>
public class ErrorMsg
{
    public string errMsg = string.Empty;
}
