/*
 * Holds pending waits as tasks and completes each once its frame, its unscaled time and any
 * condition are all met. Add queues a waiter, RunUpdatePhase tests the queued ones against the
 * player's clock, and CancelAll ends those left. The list has no lock, so adds from other threads
 * are posted to the player's context.
 */
namespace Engine;

/// <summary>Tasks waiting for a frame, a time or a condition; completed in the update phase on the main thread.</summary>
internal sealed class FrameTaskWaiters
{
    private readonly EnginePlayer _player;
    private readonly List<Waiter> _waiters = new();

    public FrameTaskWaiters(EnginePlayer player) => _player = player;

    internal Task Add(int targetFrame, double unscaledDeadline, Func<bool>? condition, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var waiter = new Waiter(targetFrame, unscaledDeadline, condition);
        // Cancellation only completes the task, perhaps on another thread; the waiter stays listed
        // until RunUpdatePhase sweeps it out.
        if (ct.CanBeCanceled)
            waiter.Registration = ct.Register(static s => { var (w, token) = ((Waiter, CancellationToken))s!; w.TrySetCanceled(token); }, (waiter, ct));
        if (_player.Context.IsMainThread) _waiters.Add(waiter);
        else _player.Context.Post(static s => { var (list, w) = ((List<Waiter>, Waiter))s!; list.Add(w); }, (_waiters, waiter));
        return waiter.Task;
    }

    internal void RunUpdatePhase()
    {
        // Conditions and continuations run inside the loop may add waits; these land past this
        // count and are first tested next phase.
        int count = _waiters.Count;
        if (count == 0) return;
        var clock = _player.Clock;
        for (int i = 0; i < count; i++)
        {
            var w = _waiters[i];
            if (w.Task.IsCompleted) continue;
            // Both bounds must be reached: with target frame 11 and deadline 2.5, frame 11 at time
            // 2.4 keeps waiting.
            if (clock.FrameCount < w.TargetFrame || clock.UnscaledTime < w.Deadline) continue;
            if (w.Condition is not null)
            {
                bool met;
                // A throwing condition fails only its own task; the loop goes on.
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
        // Removing after the loop keeps its indexes valid.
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
