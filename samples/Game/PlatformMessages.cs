using System.Collections.Generic;

namespace SampleGame;

/// <summary>Sits on the receiver object "ThirdPartyPublicMsgReciver" and answers the platform's broadcasts.</summary>
public sealed class PlatformMessages : Engine.Component
{
    /// <summary>The share extension asks whether the player came back from sharing.</summary>
    public static void CheckOnShareTime(List<object> args) =>
        TovDebug.Log("CheckOnShareTime received (" + args.Count + " arguments)");
}
