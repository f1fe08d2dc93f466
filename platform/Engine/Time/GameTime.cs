namespace Engine;

/// <summary>
/// The frame times of the calling code's player (<see cref="EnginePlayer.Current"/>'s <see cref="EnginePlayer.Clock"/>),
/// for game code with nothing to reach its player through. Scaled values follow <see cref="TimeScale"/>; 0 stops them.
/// </summary>
public static class GameTime
{
    // Read with no live player: zeros, never written.
    private static readonly FrameClock s_idle = new();

    private static FrameClock Clock => EnginePlayer.Current?.Clock ?? s_idle;

    /// <summary>Scaled seconds from the previous frame to this one.</summary>
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    /// <summary>Scaled seconds of frame time since the player started.</summary>
    public static float Time => (float)Clock.Time;
    public static float UnscaledTime => (float)Clock.UnscaledTime;
    public static double PreciseTime => Clock.Time;
    public static double PreciseUnscaledTime => Clock.UnscaledTime;
    /// <summary>Seconds of the player's clock since the player started (0 when none runs); not scaled, not frame-bound.</summary>
    public static float SecondsSinceStart => (float)(EnginePlayer.Current?.SecondsSinceStart ?? 0);
    /// <summary>The running player's time scale; setting it with no live player fails (there is no clock to scale).</summary>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => EnginePlayer.RequireCurrent().Clock.TimeScale = value;
    }
    /// <summary>Frames begun so far (1 during the first frame).</summary>
    public static int FrameCount => Clock.FrameCount;
}
