namespace AssetPackages.Transfer;

/// <summary>
/// At most N requests of a package at once, whatever started them (a downloader's files and chunk segments, a load
/// that fetches its bundle): a transfer takes a slot before its request and gives it back after. The limit may change
/// while transfers run; a lower one holds new requests until enough have ended. Thread-safe.
/// </summary>
internal sealed class RequestSlots
{
    private readonly object _lock = new();
    private readonly LinkedList<TaskCompletionSource> _waiting = new();
    private int _limit;
    private int _taken;

    public RequestSlots(int limit) => _limit = Math.Max(1, limit);

    /// <summary>How many requests may run at once.</summary>
    public int Limit
    {
        get { lock (_lock) return _limit; }
        set
        {
            lock (_lock)
            {
                _limit = Math.Max(1, value);
                WakeWaiting();
            }
        }
    }

    public async Task TakeAsync(CancellationToken cancellation)
    {
        LinkedListNode<TaskCompletionSource> node;
        lock (_lock)
        {
            cancellation.ThrowIfCancellationRequested();
            if (_taken < _limit && _waiting.Count == 0)
            {
                _taken++;
                return;
            }
            node = _waiting.AddLast(new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        }
        using var registration = cancellation.Register(() =>
        {
            lock (_lock)
            {
                // Not yet given a slot: it leaves the queue without one.
                if (node.List is null) return;
                _waiting.Remove(node);
            }
            node.Value.TrySetCanceled(cancellation);
        });
        await node.Value.Task.ConfigureAwait(false);
    }

    public void Release()
    {
        lock (_lock)
        {
            if (_taken > 0) _taken--;
            WakeWaiting();
        }
    }

    /// <summary>Hands free slots to the longest waiting requests (under the lock).</summary>
    private void WakeWaiting()
    {
        while (_taken < _limit && _waiting.First is { } first)
        {
            _waiting.RemoveFirst();
            _taken++;
            first.Value.TrySetResult();
        }
    }
}
