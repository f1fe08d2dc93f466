namespace AssetPackages.Transfer;

/// <summary>
/// Pauses a package's transfers: pausing cancels the requests in flight (their parts stay on disk) and holds new
/// ones; resuming lets them go on, each continuing its part with a range request. The gate counts the attempts let
/// through until they leave, so a pause is known to be complete (<see cref="IsStill"/>) only once every stopped
/// request has ended and closed its files. Thread-safe. Closed with its package; it outlives the transfers that hold
/// its tokens (nothing it gave out is ever disposed under them).
/// </summary>
public sealed class TransferGate : IDisposable
{
    private readonly object _lock = new();
    private CancellationTokenSource _running = new();
    private TaskCompletionSource _opened = Opened();
    private bool _disposed;
    private int _inside;

    public bool IsPaused { get; private set; }

    /// <summary>Paused, and every attempt let through before the pause has left (its request ended, its files closed).</summary>
    public bool IsStill
    {
        get { lock (_lock) return IsPaused && _inside == 0; }
    }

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
    /// Waits while paused, then lets an attempt through: its pass holds the token it runs under, cancelled by the next
    /// pause, and is disposed once the attempt is done with its request and files. Once the package is gone no
    /// transfer may start: that ends as cancelled.
    /// </summary>
    /// <exception cref="OperationCanceledException">Stopped, or the gate is closed.</exception>
    public async ValueTask<Pass> EnterAsync(CancellationToken cancellation)
    {
        while (true)
        {
            Task opened;
            lock (_lock)
            {
                if (_disposed) throw new OperationCanceledException("the package is gone");
                if (!IsPaused)
                {
                    _inside++;
                    return new Pass(this, _running.Token);
                }
                opened = _opened.Task;
            }
            await opened.WaitAsync(cancellation).ConfigureAwait(false);
        }
    }

    private void Leave()
    {
        lock (_lock) _inside--;
    }

    /// <summary>An attempt let through the gate, until disposed.</summary>
    public sealed class Pass(TransferGate gate, CancellationToken running) : IDisposable
    {
        private int _left;

        /// <summary>Cancelled by the next pause.</summary>
        public CancellationToken Running { get; } = running;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _left, 1) == 0) gate.Leave();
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
