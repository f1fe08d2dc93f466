namespace Engine;

/// <summary>
/// The player's synchronization context: work posted from any thread runs on the main thread in the next
/// update phase, so an awaited operation continues where the game code lives.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly object _gate = new();
    private List<(SendOrPostCallback, object?)> _pending = new();
    private List<(SendOrPostCallback, object?)> _running = new();
    private int _mainThreadId;

    internal MainThreadContext() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs the frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_gate) _pending.Add((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure is not null) throw new InvalidOperationException("Work sent to the main thread failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            (_pending, _running) = (_running, _pending);
        }
        var list = _running;
        for (int i = 0; i < list.Count; i++)
        {
            var (callback, state) = list[i];
            try { callback(state); }
            catch (Exception e) { UnhandledFailures.Report(e); }
        }
        list.Clear();
    }
}
