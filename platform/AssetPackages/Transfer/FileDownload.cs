namespace AssetPackages.Transfer;

/// <summary>
/// The transfer of one bundle into the cache, on a background task: built from its chunks
/// (<see cref="ChunkedBundleDownload"/>) or fetched as its whole file (<see cref="WholeFileDownload"/>), both on the
/// package's <see cref="AttemptPolicy"/>. One transfer of a file writes its part at a time: a new one waits until the
/// stopped one before it has closed the part. Whatever fails, the transfer ends with the reason, never with an error
/// that nobody sees, so its file is reported and can be tried again.
/// </summary>
internal sealed class FileDownload : IDisposable
{
    private readonly ManifestBundle _bundle;
    private readonly PackageStorage _storage;
    // A carried bundle's whole-file transfer is made only when a server that ignores ranges needs it.
    private readonly WholeFileDownload? _whole;
    private readonly AttemptPolicy? _policy;
    private readonly ChunkedBundleDownload? _chunked;
    private readonly CarriedBundle? _carried;
    private long _received;

    /// <param name="index">The chunk index when the bundle is built from its chunks; null for its whole file.</param>
    /// <param name="loadDictionary">The chunk dictionary its compressed chunks need, loaded once for the package.</param>
    public FileDownload(ManifestBundle bundle, PackageStorage storage, AttemptPolicy policy, ChunkIndex? index = null, Func<Task<byte[]>>? loadDictionary = null)
    {
        _bundle = bundle;
        _storage = storage;
        _whole = new WholeFileDownload(bundle, storage, policy, bytes => Interlocked.Exchange(ref _received, bytes));
        if (index is not null)
            _chunked = new ChunkedBundleDownload(bundle, storage, index, loadDictionary, policy, _whole, bytes => Interlocked.Add(ref _received, bytes));
    }

    /// <summary>A bundle built from the chunks that shared ranges of the packs bring (<see cref="SharedRange"/>).</summary>
    public FileDownload(CarriedBundle carried, PackageStorage storage, AttemptPolicy policy)
    {
        _bundle = carried.Bundle;
        _storage = storage;
        _policy = policy;
        _carried = carried;
        carried.Download = this;
    }

    public ManifestBundle Bundle => _bundle;

    /// <summary>Bytes of this file on disk so far, or of its chunks fetched so far (read from the main thread for progress).</summary>
    public long Received => Interlocked.Read(ref _received);

    /// <summary>Counts the stored bytes of a chunk fetched for this file.</summary>
    public void AddReceived(long bytes) => Interlocked.Add(ref _received, bytes);

    /// <summary>The kind of failure the transfer ended with (set before <see cref="Task"/> completes); None on success.</summary>
    public PackageFailure Failure { get; private set; }

    /// <summary>Null on success, else the reason of the last attempt.</summary>
    public Task<string?> Task { get; private set; } = null!;

    private readonly CancellationTokenSource _cancel = new();

    /// <summary>
    /// Starts the transfer; it touches the part only after the transfer before it of the same file in this process
    /// (a stopped one, of this package or of one destroyed or initialized again) has ended and closed the part,
    /// whose bytes it then resumes from. Nobody blocks on that wait.
    /// </summary>
    public void Start()
    {
        var predecessor = new TaskCompletionSource<Task<string?>?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var token = _cancel.Token;
        Task = System.Threading.Tasks.Task.Run(async () =>
        {
            try { return await RunAfterAsync(await predecessor.Task.ConfigureAwait(false), token).ConfigureAwait(false); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Whatever went wrong ends the transfer as failed, so its file is reported and can be tried again.
                Failure = PackageFailure.Other;
                return $"the transfer of {_bundle.FileName} failed: {e.Message}";
            }
            finally
            {
                // A transfer that ends without joining the ranges that carry it lets them go on without it.
                _carried?.Leave();
                Dispose();
            }
        });
        predecessor.SetResult(PackageStorage.TakeOverPart(_storage.PartPath(_bundle), Task));
    }

    /// <summary>Releases the cancel source (the transfer does so itself when it ends; <see cref="Cancel"/> after that does nothing).</summary>
    public void Dispose() => _cancel.Dispose();

    /// <summary>A transfer that ended before it began, with <paramref name="reason"/>; it writes nothing.</summary>
    public static FileDownload Refused(ManifestBundle bundle, string reason)
    {
        var download = new FileDownload(bundle, reason);
        download.Cancel();
        return download;
    }

    private FileDownload(ManifestBundle bundle, string reason)
    {
        _bundle = bundle;
        // Never started, so neither the cache nor the server nor the clock is used.
        _storage = null!;
        Task = System.Threading.Tasks.Task.FromResult<string?>(reason);
    }

    private async Task<string?> RunAfterAsync(Task<string?>? predecessor, CancellationToken cancellation)
    {
        // Not cut short by our own cancellation: a later transfer waits for this one, so this one must not end
        // while the one before it still writes.
        if (predecessor is { IsCompleted: false })
        {
            _storage.Log.Info($"{_bundle.FileName}: waiting for a stopped transfer of it to close its part");
            await ((Task)predecessor).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }
        if (predecessor is { IsCompletedSuccessfully: true, Result: null } && File.Exists(_storage.CachedBundlePath(_bundle)))
        {
            // The earlier transfer finished the file before it saw its stop.
            if (_chunked is null) Interlocked.Exchange(ref _received, _bundle.Size);
            return null;
        }
        return await RunAsync(cancellation).ConfigureAwait(false);
    }

    public bool IsCancelled => _cancel.IsCancellationRequested;

    /// <summary>Stops the transfer; a part already on disk stays for a later resume.</summary>
    public void Cancel()
    {
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task<string?> RunAsync(CancellationToken cancellation)
    {
        try
        {
            if (_carried is not null) await CarriedAsync(_carried, cancellation).ConfigureAwait(false);
            else if (_chunked is not null) await _chunked.RunAsync(cancellation).ConfigureAwait(false);
            else await _whole!.RunAsync(cancellation).ConfigureAwait(false);
            return null;
        }
        catch (OperationCanceledException)
        {
            // Stopped, or the package is gone: the part stays for a later transfer.
            Failure = PackageFailure.Other;
            return "download cancelled";
        }
        catch (CacheWriteException e)
        {
            Failure = e.Failure;
            return e.Message;
        }
        catch (DownloadAttemptException e)
        {
            Failure = e.Failure;
            return e.Message;
        }
    }

    private async Task CarriedAsync(CarriedBundle carried, CancellationToken cancellation)
    {
        try
        {
            await carried.CarryAsync(cancellation).ConfigureAwait(false);
        }
        catch (RangesIgnoredException e)
        {
            _storage.Log.Warning($"{e.Message}; {_bundle.FileName} is fetched as its whole file");
            Interlocked.Exchange(ref _received, 0);
            var whole = new WholeFileDownload(_bundle, _storage, _policy!, bytes => Interlocked.Exchange(ref _received, bytes));
            await whole.RunAsync(cancellation).ConfigureAwait(false);
        }
    }
}
