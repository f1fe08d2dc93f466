using Engine;
namespace QuickH5;

/// <summary>The web (H5) channel's operations for the game code; this build has no such channel, so they do nothing.</summary>
public sealed class QuickH5SDKBridge
{
    private static readonly PlayerValue<QuickH5SDKBridge?> s_instance = new(() => null);

    public static QuickH5SDKBridge Instance => s_instance.Value ??= new QuickH5SDKBridge();

    public void Init()
    {
    }

    public void Login()
    {
    }

    public void Logout()
    {
    }

    public void CheckSVIP()
    {
    }

    public void Pay(string orderNo, string goodsName, string goodsDesc, string productId, int price, string extrasParams,
        long playerId, string playerName, int serverId, string serverName, int playerLevel, string callbackUrl)
    {
    }

    public void Role(bool isCreateRole, long roleCreateTime, long playerId, string playerName, int balance, int serverId,
        string serverName, int playerLevel, int vipLv, long partyId, string partyName)
    {
    }

    public int GetChannelId() => 0;
}
