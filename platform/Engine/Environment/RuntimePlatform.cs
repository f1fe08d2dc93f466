namespace Engine;

/// <summary>The platform the player runs as.</summary>
public enum RuntimePlatform
{
    LinuxDesktop,
    WindowsDesktop,
    MacDesktop,
    Android,
    IPhone,
    WebGL,
}
