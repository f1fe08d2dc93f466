using System.Collections.Concurrent;

namespace Engine_Tests.Http;

/// <summary>A synchronization context that runs posted work only when the test pumps it, on the test's thread.</summary>
internal sealed class PumpedContext : SynchronizationContext
{
    private readonly BlockingCollection<(SendOrPostCallback, object?)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    public int Pending => _queue.Count;

    /// <summary>Runs posted work until <paramref name="done"/> holds (or the time runs out).</summary>
    public void PumpUntil(Func<bool> done, int timeoutMs = 20_000)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            var deadline = Environment.TickCount64 + timeoutMs;
            while (!done() && Environment.TickCount64 < deadline)
                if (_queue.TryTake(out var work, 50)) work.Item1(work.Item2);
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs <paramref name="action"/> with this context current.</summary>
    public T Within<T>(Func<T> action)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try { return action(); }
        finally { SetSynchronizationContext(previous); }
    }
}
