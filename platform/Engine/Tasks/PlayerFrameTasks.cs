namespace Engine;

/// <summary>
/// A player's awaitable waits on its frame loop (<see cref="EnginePlayer.FrameTasks"/>). Each completes in that
/// player's update phase on its main thread, so code after the await runs there; a cancelled token ends the wait
/// with a cancellation.
/// </summary>
public sealed class PlayerFrameTasks
{
    private readonly EnginePlayer _player;
    private readonly List<Waiter> _waiters = new();

    internal PlayerFrameTasks(EnginePlayer player) => _player = player;

    /// <summary>Completes in the next frame's update phase.</summary>
    public Task NextFrame(CancellationToken ct = default) => Frames(1, ct);

    /// <summary>Completes in the update phase <paramref name="frames"/> frames from now (0: at once).</summary>
    public Task Frames(int frames, CancellationToken ct = default)
    {
        if (frames < 0) return Task.FromException(new ArgumentOutOfRangeException(nameof(frames), frames, "A frame count cannot be negative."));
        if (frames == 0) return ct.IsCancellationRequested ? Task.FromCanceled(ct) : Task.CompletedTask;
        return Add(_player.Clock.FrameCount + frames, 0, null, ct);
    }

    /// <summary>Completes in the first update phase after <paramref name="milliseconds"/> of unscaled time; a negative delay fails at once.</summary>
    public Task DelayMs(int milliseconds, CancellationToken ct = default)
    {
        if (milliseconds < 0)
            return Task.FromException(new ArgumentOutOfRangeException(nameof(milliseconds), milliseconds, "A delay cannot be negative."));
        return Add(_player.Clock.FrameCount + 1, _player.Clock.UnscaledTime + milliseconds / 1000.0, null, ct);
    }

    /// <summary>Completes in the first update phase (from the next frame on) in which <paramref name="condition"/> holds.</summary>
    public Task Until(Func<bool> condition, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Add(_player.Clock.FrameCount + 1, 0, condition, ct);
    }

    /// <summary>
    /// Starts <paramref name="work"/> at once on the calling thread, with the player's main-thread context as its
    /// context: whatever thread calls, in a frame or not, every continuation after an await of the work runs on the
    /// main thread (queued to the next frame's update phase when the awaited thing completes elsewhere).
    /// </summary>
    public Task StartOnMainThread(Func<Task> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var context = _player.Context;
        var previous = SynchronizationContext.Current;
        if (previous == context) return work();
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

    private Task Add(int targetFrame, double unscaledDeadline, Func<bool>? condition, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var waiter = new Waiter(targetFrame, unscaledDeadline, condition);
        if (ct.CanBeCanceled)
            waiter.Registration = ct.Register(static s => { var (w, token) = ((Waiter, CancellationToken))s!; w.TrySetCanceled(token); }, (waiter, ct));
        if (_player.Context.IsMainThread) _waiters.Add(waiter);
        else _player.Context.Post(static s => { var (list, w) = ((List<Waiter>, Waiter))s!; list.Add(w); }, (_waiters, waiter));
        return waiter.Task;
    }

    internal void RunUpdatePhase()
    {
        int count = _waiters.Count;
        if (count == 0) return;
        var clock = _player.Clock;
        for (int i = 0; i < count; i++)
        {
            var w = _waiters[i];
            if (w.Task.IsCompleted) continue;
            if (clock.FrameCount < w.TargetFrame || clock.UnscaledTime < w.Deadline) continue;
            if (w.Condition is not null)
            {
                bool met;
                try { met = w.Condition(); }
                catch (Exception e)
                {
                    w.Registration.Dispose();
                    w.TrySetException(e);
                    continue;
                }
                if (!met) continue;
            }
            w.Registration.Dispose();
            w.TrySetResult();
        }
        _waiters.RemoveAll(static w => w.Task.IsCompleted);
    }

    /// <summary>Ends every wait with a cancellation: the player quits, so the frames they wait for never come.</summary>
    internal void CancelAll()
    {
        foreach (var w in _waiters)
        {
            w.Registration.Dispose();
            w.TrySetCanceled();
        }
        _waiters.Clear();
    }

    private sealed class Waiter : TaskCompletionSource
    {
        public readonly int TargetFrame;
        public readonly double Deadline;
        public readonly Func<bool>? Condition;
        public CancellationTokenRegistration Registration;

        public Waiter(int targetFrame, double deadline, Func<bool>? condition)
        {
            TargetFrame = targetFrame;
            Deadline = deadline;
            Condition = condition;
        }
    }
}
