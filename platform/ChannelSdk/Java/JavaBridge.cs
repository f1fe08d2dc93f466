using Engine;

namespace ChannelSdk.Java;

/// <summary>
/// The bridge new proxies use unless they are given one: none on desktop, replaced on Android or in tests.
/// Each player has its own choice, starting from the one made before it was created.
/// </summary>
public static class JavaBridge
{
    private sealed class Choice
    {
        public IJavaBridge Bridge = UnavailableJavaBridge.Instance;
    }

    private static readonly PlayerLocal<Choice> s_choice = new(() => new Choice());

    public static IJavaBridge Current
    {
        get => s_choice.Value.Bridge;
        set => s_choice.Value.Bridge = value ?? UnavailableJavaBridge.Instance;
    }
}
