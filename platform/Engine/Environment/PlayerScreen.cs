namespace Engine;

/// <summary>The screen one player draws on (<see cref="EnginePlayer.Screen"/>).</summary>
public sealed class PlayerScreen
{
    private readonly IPlayerBackend _backend;

    internal PlayerScreen(IPlayerBackend backend) => _backend = backend;

    public int Width => _backend.ScreenWidth;
    public int Height => _backend.ScreenHeight;

    /// <summary>Seconds of inactivity before the screen sleeps, or <see cref="ScreenInfo.NeverSleep"/> / <see cref="ScreenInfo.SystemSetting"/>.</summary>
    public int SleepTimeout { get; set; } = ScreenInfo.SystemSetting;
}
