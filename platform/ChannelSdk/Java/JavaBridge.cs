using Engine;

namespace ChannelSdk.Java;

/// <summary>
/// The bridge of the calling code's player (<see cref="EnginePlayer.Current"/>'s <c>JavaBridge</c>), which new proxies
/// use unless they are given one, for game code with nothing to reach its player through: none on desktop, replaced
/// on Android or in tests.
/// </summary>
public static class JavaBridge
{
    public static IJavaBridge Current
    {
        get => EnginePlayer.RequireCurrent().JavaBridge;
        set => EnginePlayer.RequireCurrent().JavaBridge = value;
    }
}
