namespace Engine;

/// <summary>
/// The waits of the calling code's player (<see cref="EnginePlayer.Current"/>'s <see cref="EnginePlayer.FrameTasks"/>),
/// for game code with nothing to reach its player through; see <see cref="PlayerFrameTasks"/>.
/// </summary>
public static class FrameTasks
{
    /// <summary>Completes in the next frame's update phase.</summary>
    public static Task NextFrame(CancellationToken ct = default) => Frames(1, ct);

    /// <summary>Completes in the update phase <paramref name="frames"/> frames from now (0: at once).</summary>
    public static Task Frames(int frames, CancellationToken ct = default) => EnginePlayer.RequireCurrent().FrameTasks.Frames(frames, ct);

    /// <summary>Completes in the first update phase after <paramref name="milliseconds"/> of unscaled time; a negative delay fails at once.</summary>
    public static Task DelayMs(int milliseconds, CancellationToken ct = default) => EnginePlayer.RequireCurrent().FrameTasks.DelayMs(milliseconds, ct);

    /// <summary>Completes in the first update phase (from the next frame on) in which <paramref name="condition"/> holds.</summary>
    public static Task Until(Func<bool> condition, CancellationToken ct = default) => EnginePlayer.RequireCurrent().FrameTasks.Until(condition, ct);

    /// <summary>
    /// <see cref="PlayerFrameTasks.StartOnMainThread"/> on the calling code's player; without one the work runs as it is
    /// (its own waits then report that no player runs).
    /// </summary>
    public static Task StartOnMainThread(Func<Task> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return EnginePlayer.Current is { } player ? player.FrameTasks.StartOnMainThread(work) : work();
    }
}
