namespace Engine;

/// <summary>
/// Awaitable waits on the frame loop. Each completes in an update phase on the main thread, so code after
/// the await runs there; a cancelled token ends the wait with a cancellation.
/// </summary>
public static class FrameTasks
{
    /// <summary>Completes in the next frame's update phase.</summary>
    public static Task NextFrame(CancellationToken ct = default) => Frames(1, ct);

    /// <summary>Completes in the update phase <paramref name="frames"/> frames from now (0: at once).</summary>
    public static Task Frames(int frames, CancellationToken ct = default)
    {
        if (frames < 0) return Task.FromException(new ArgumentOutOfRangeException(nameof(frames), frames, "A frame count cannot be negative."));
        if (frames == 0) return ct.IsCancellationRequested ? Task.FromCanceled(ct) : Task.CompletedTask;
        var player = RequirePlayer();
        return player.FrameTasks.Add(player.Clock.FrameCount + frames, 0, null, ct);
    }

    /// <summary>Completes in the first update phase after <paramref name="milliseconds"/> of unscaled time; a negative delay fails at once.</summary>
    public static Task DelayMs(int milliseconds, CancellationToken ct = default)
    {
        if (milliseconds < 0)
            return Task.FromException(new ArgumentOutOfRangeException(nameof(milliseconds), milliseconds, "A delay cannot be negative."));
        var player = RequirePlayer();
        return player.FrameTasks.Add(player.Clock.FrameCount + 1, player.Clock.UnscaledTime + milliseconds / 1000.0, null, ct);
    }

    /// <summary>Completes in the first update phase (from the next frame on) in which <paramref name="condition"/> holds.</summary>
    public static Task Until(Func<bool> condition, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var player = RequirePlayer();
        return player.FrameTasks.Add(player.Clock.FrameCount + 1, 0, condition, ct);
    }

    /// <summary>
    /// Starts <paramref name="work"/> at once on the calling thread, with the player's main-thread context as its
    /// context: whatever thread calls, in a frame or not, every continuation after an await of the work runs on the
    /// main thread (queued to the next frame's update phase when the awaited thing completes elsewhere).
    /// </summary>
    public static Task StartOnMainThread(Func<Task> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        // Without a player the work runs as it is (its own waits then report that no player runs).
        var context = EnginePlayer.Current?.Context;
        var previous = SynchronizationContext.Current;
        if (context is null || previous == context) return work();
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            return work();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private static EnginePlayer RequirePlayer() =>
        EnginePlayer.Current ?? throw new InvalidOperationException("No player is running: create an EnginePlayer first.");
}
