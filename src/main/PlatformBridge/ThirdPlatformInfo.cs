using System.Collections.Generic;
using Engine;

/// <summary>Process-wide platform values for the game code, and the broadcaster to the game's receiver object.</summary>
public sealed class ThirdPlatformInfo
{
    private static readonly PlayerValue<ThirdPlatformInfo?> s_instance = new(() => null);

    public int scene = 0;
    public string mainAd = "morvastelkin";
    public string subAd = "origin";
    public float startTime = 0;

    public static ThirdPlatformInfo Instance => s_instance.Value ??= new ThirdPlatformInfo();

    /// <summary>Sends <paramref name="methodName"/> with the whole list as one argument to the receiver object and everything below it.</summary>
    public void BroadcastMessage(string methodName, List<object> args)
    {
        SceneObject? receiver = SceneObject.Find("ThirdPartyPublicMsgReciver");
        if (receiver != null)
            receiver.DeliverMessage(methodName, args);
        else
            ConsoleLogger.Error("can not find ThirdPartyPublicMsgReciver");
        ConsoleLogger.Error("BroadcastMessage call : " + methodName);
    }
}
