namespace AssetPackages.Transfer;

/// <summary>
/// Pauses a package's transfers: pausing cancels the requests in flight (their parts stay on disk) and holds new
/// ones; resuming lets them go on, each continuing its part with a range request. Thread-safe. Closed with its
/// package; it outlives the transfers that hold its tokens (nothing it gave out is ever disposed under them).
/// </summary>
public sealed class TransferGate : IDisposable
{
    private readonly object _lock = new();
    private CancellationTokenSource _running = new();
    private TaskCompletionSource _opened = Opened();
    private bool _disposed;

    public bool IsPaused { get; private set; }

    public void Pause()
    {
        CancellationTokenSource stopped;
        lock (_lock)
        {
            if (IsPaused || _disposed) return;
            IsPaused = true;
            stopped = _running;
            _running = new CancellationTokenSource();
            _opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        stopped.Cancel();
    }

    public void Resume()
    {
        TaskCompletionSource opened;
        lock (_lock)
        {
            if (!IsPaused) return;
            IsPaused = false;
            opened = _opened;
        }
        opened.TrySetResult();
    }

    /// <summary>
    /// Waits while paused, then gives the token a transfer runs under: it is cancelled by the next pause. Once the
    /// package is gone no transfer may start: that ends as cancelled.
    /// </summary>
    /// <exception cref="OperationCanceledException">Stopped, or the gate is closed.</exception>
    public async ValueTask<CancellationToken> EnterAsync(CancellationToken cancellation)
    {
        while (true)
        {
            Task opened;
            lock (_lock)
            {
                if (_disposed) throw new OperationCanceledException("the package is gone");
                if (!IsPaused) return _running.Token;
                opened = _opened.Task;
            }
            await opened.WaitAsync(cancellation).ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        TaskCompletionSource opened;
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            opened = _opened;
        }
        // Transfers still waiting for a resume go on, to find the gate gone.
        opened.TrySetResult();
    }

    private static TaskCompletionSource Opened()
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        source.SetResult();
        return source;
    }
}
