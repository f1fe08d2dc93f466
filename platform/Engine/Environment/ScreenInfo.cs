namespace Engine;

/// <summary>The screen the player draws on (the current player's).</summary>
public static class ScreenInfo
{
    /// <summary><see cref="SleepTimeout"/> value: never dim or sleep while running.</summary>
    public const int NeverSleep = -1;
    /// <summary><see cref="SleepTimeout"/> value: follow the device setting.</summary>
    public const int SystemSetting = -2;

    public static int Width => EnginePlayer.Current?.Backend.ScreenWidth ?? 0;
    public static int Height => EnginePlayer.Current?.Backend.ScreenHeight ?? 0;

    /// <summary>Seconds of inactivity before the screen sleeps, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get => s_sleepTimeout.Value; set => s_sleepTimeout.Value = value; }

    private static readonly PlayerValue<int> s_sleepTimeout = new(() => SystemSetting);
}
