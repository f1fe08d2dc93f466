using Engine;

namespace ChannelSdk;

/// <summary>
/// Function keys that raise channel SDK events while <see cref="ChannelSdkOptions.DebugKeys"/> is on, so a
/// developer can try the game's account and payment handling without a real channel.
/// </summary>
public static class ChannelSdkDebugKeys
{
    // Key codes of the window backend.
    public const int F5 = 294;
    public const int F6 = 295;
    public const int F7 = 296;
    public const int F8 = 297;
    public const int F9 = 298;
    public const int F10 = 299;
    public const int F12 = 301;

    /// <summary>Which key raises which event.</summary>
    public static IReadOnlyList<(int Key, ChannelSdkEvent Event)> Map { get; } =
    [
        (F5, ChannelSdkEvent.onLoginSuccess),
        (F6, ChannelSdkEvent.onSwitchAccountSuccess),
        (F7, ChannelSdkEvent.onLogoutSuccess),
        (F8, ChannelSdkEvent.onPaySuccess),
        (F9, ChannelSdkEvent.onPayFailed),
        (F10, ChannelSdkEvent.onPayCancel),
        (F12, ChannelSdkEvent.onExitSuccess),
    ];

    internal static void Poll(ChannelSdkClient client, InputState input)
    {
        var map = Map;
        for (int i = 0; i < map.Count; i++)
            if (input.WasKeyPressed(map[i].Key)) client.Raise(map[i].Event);
    }
}
