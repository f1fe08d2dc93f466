namespace ChannelSdk.Java;

/// <summary>The bridge new proxies use unless they are given one: none on desktop, replaced on Android or in tests.</summary>
public static class JavaBridge
{
    static IJavaBridge _current = UnavailableJavaBridge.Instance;

    public static IJavaBridge Current
    {
        get => _current;
        set => _current = value ?? UnavailableJavaBridge.Instance;
    }
}
