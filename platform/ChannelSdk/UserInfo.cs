namespace ChannelSdk;

/// <summary>The account the channel SDK logged in (or switched to).</summary>
public class UserInfo : ErrorMsg
{
    public string uid = string.Empty;
    public string userName = string.Empty;
    public string token = string.Empty;
}
