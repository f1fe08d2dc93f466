/*
 * Logs an error when the mini-game channel's configuration text cannot be loaded; login, payment
 * and role reports return without effect, so callers get no result from them.
 */
using Engine;

namespace QuickMiniGame;

/// <summary>The mini-game channel's operations for the game code; only <see cref="Init"/> checks the shipped configuration.</summary>
public sealed class QuickGameSDKBridge
{
    private static readonly PlayerValue<QuickGameSDKBridge?> s_instance = new(() => null);

    /// <summary>
    /// The first read creates the object but does not run Init; the caller must do that to get the
    /// check.
    /// </summary>
    public static QuickGameSDKBridge Instance => s_instance.Value ??= new QuickGameSDKBridge();

    public void Init()
    {
        if (BuiltinResources.LoadText("quick-game-config") == null)
            ConsoleLogger.Error("###配置文件quick-game-config.txt无法读取");
    }

    public void Login()
    {
    }

    public void Pay(string orderNo, string goodsName, string goodsDesc, string productId, int price, string extrasParams,
        long playerId, string playerName, int serverId, string serverName, int playerLevel, string callbackUrl)
    {
    }

    public void Role(long playerId, string playerName, int balance, int serverId, string serverName, int level)
    {
    }
}
