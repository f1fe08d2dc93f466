using ChannelSdk.Java;
using Engine;

namespace ChannelSdk;

/// <summary>The services this layer adds to every player, created on first use.</summary>
public static class ChannelSdkPlayerServices
{
    private sealed class BridgeChoice
    {
        public IJavaBridge Bridge = UnavailableJavaBridge.Instance;
    }

    private static readonly PlayerLocal<ChannelSdkClient> s_sdk = new(player => new ChannelSdkClient(player, player.Options.Part<ChannelSdkOptions>()));
    private static readonly PlayerLocal<BridgeChoice> s_bridge = new(() => new BridgeChoice());

    extension(EnginePlayer player)
    {
        /// <summary>This player's channel SDK.</summary>
        public ChannelSdkClient ChannelSdk => s_sdk.Of(player);

        /// <summary>The Java bridge of this player's platform calls: none on desktop, replaced on Android or in tests.</summary>
        public IJavaBridge JavaBridge
        {
            get => s_bridge.Of(player).Bridge;
            set => s_bridge.Of(player).Bridge = value ?? UnavailableJavaBridge.Instance;
        }
    }
}
