namespace Engine;

/// <summary>
/// The screen of the calling code's player (<see cref="EnginePlayer.Current"/>'s <see cref="EnginePlayer.Screen"/>), for
/// game code with nothing to reach its player through; with no live player the size reads 0.
/// </summary>
public static class ScreenInfo
{
    /// <summary><see cref="SleepTimeout"/> value: never dim or sleep while running.</summary>
    public const int NeverSleep = -1;
    /// <summary><see cref="SleepTimeout"/> value: follow the device setting.</summary>
    public const int SystemSetting = -2;

    public static int Width => EnginePlayer.Current?.Screen.Width ?? 0;
    public static int Height => EnginePlayer.Current?.Screen.Height ?? 0;

    /// <summary>Seconds of inactivity before the screen sleeps, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout
    {
        get => EnginePlayer.RequireCurrent().Screen.SleepTimeout;
        set => EnginePlayer.RequireCurrent().Screen.SleepTimeout = value;
    }
}
