using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace AssetPackages;

/// <summary>
/// Downloads one bundle file into the cache on a background task: the main URL first, the fallback URL on further
/// attempts; the body is streamed into "temp/{hash}.part" with the SHA-256 computed while writing; a part left by
/// an earlier attempt or run is resumed with a range request; size and hash are checked before the file is renamed
/// into "bundles/". A stall (no byte for a while), or a body slower than the minimum throughput, ends the attempt.
/// Every read awaits the package's rate limit (time spent waiting for it counts as neither); a pause ends the request
/// in flight without counting it as an attempt, and the transfer goes on from its part once resumed.
/// </summary>
internal sealed class FileDownload : IDisposable
{
    private const int BufferSize = 256 * 1024;

    private readonly ManifestBundle _bundle;
    private readonly PackageStorage _storage;
    private readonly IRemoteAddresses _remote;
    private readonly int _furtherAttempts;
    private readonly TimeSpan _stallTimeout;
    private readonly TimeProvider _time;
    private readonly TransferControls _controls;
    private readonly ChunkedBundleDownload? _chunked;
    private readonly MinimumThroughput _minimum;
    private long _received;

    public FileDownload(ManifestBundle bundle, PackageStorage storage, IRemoteAddresses remote, int furtherAttempts, TimeSpan stallTimeout, TimeProvider time,
        TransferControls controls, Func<FileDownload, ChunkedBundleDownload>? chunked = null, MinimumThroughput? minimum = null)
    {
        _controls = controls;
        _minimum = minimum ?? default;
        _chunked = chunked?.Invoke(this);
        _bundle = bundle;
        _storage = storage;
        _remote = remote;
        _furtherAttempts = Math.Max(0, furtherAttempts);
        _stallTimeout = stallTimeout;
        _time = time;
    }

    public ManifestBundle Bundle => _bundle;

    /// <summary>Bytes of this file on disk so far, or of its chunks fetched so far (read from the main thread for progress).</summary>
    public long Received => Interlocked.Read(ref _received);

    /// <summary>Counts fetched chunk bytes.</summary>
    public void AddReceived(long bytes) => Interlocked.Add(ref _received, bytes);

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
                return $"the transfer of {_bundle.FileName} failed: {e.Message}";
            }
            finally { Dispose(); }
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
        _remote = null!;
        _time = null!;
        _controls = null!;
        Task = System.Threading.Tasks.Task.FromResult<string?>(reason);
    }

    private async Task<string?> RunAfterAsync(Task<string?>? predecessor, CancellationToken cancellation)
    {
        // Not cut short by our own cancellation: a later transfer waits for this one, so this one must not end
        // while the one before it still writes.
        if (predecessor is { IsCompleted: false })
        {
            AssetPackageManager.Log.Info($"{_bundle.FileName}: waiting for a stopped transfer of it to close its part");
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
        if (_chunked is not null) return await _chunked.RunAsync(cancellation).ConfigureAwait(false);
        string finalPath = _storage.CachedBundlePath(_bundle);
        string? lastError = null;
        for (int attempt = 0; attempt <= _furtherAttempts; attempt++)
        {
            if (cancellation.IsCancellationRequested) return "download cancelled";
            string url;
            try
            {
                url = attempt == 0 ? _remote.MainUrl(_bundle.FileName) : _remote.FallbackUrl(_bundle.FileName);
            }
            catch (Exception e)
            {
                return "no address for the file: " + e.Message;
            }
            CancellationToken running;
            try
            {
                running = await _controls.Gate.EnterAsync(cancellation).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return "download cancelled";
            }
            try
            {
                await AttemptAsync(url, finalPath, cancellation, running).ConfigureAwait(false);
                return null;
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                return "download cancelled";
            }
            catch (Exception e) when (running.IsCancellationRequested && e is not CacheWriteException)
            {
                // Paused: the part stays; the same attempt goes on from it once the gate opens.
                attempt--;
            }
            catch (CacheWriteException e)
            {
                // The disk refuses the file: another attempt would fail the same way. A part cut back to the bytes
                // written stays, so the retry after space is freed resumes it.
                if (!e.KeepsPart) PackageStorage.TryDelete(_storage.PartPath(_bundle));
                Interlocked.Exchange(ref _received, 0);
                return e.Message;
            }
            catch (Exception e) when (e is DownloadAttemptException or HttpRequestException or IOException or OperationCanceledException)
            {
                lastError = e switch
                {
                    OperationCanceledException => $"no data received for {_stallTimeout.TotalSeconds:0} seconds from {url}",
                    HttpRequestException or IOException => $"transfer from {url} failed: {e.Message}",
                    _ => e.Message,
                };
            }
            catch (Exception e)
            {
                // Anything unforeseen (a part that cannot be used, a refused open) fails this attempt like any other fault.
                lastError = $"transfer from {url} failed: {e.Message}";
            }
        }
        return lastError;
    }

    private async Task AttemptAsync(string url, string finalPath, CancellationToken cancellation, CancellationToken running)
    {
        string partPath = _storage.PartPath(_bundle);
        long existing = 0;
        // Only a plain file is resumed: a link, pipe or directory there is removed and the part made anew.
        Engine.DataFile.RemoveIfNotFile(partPath, PackageStorage.ReportRemoved);
        try { if (File.Exists(partPath)) existing = new FileInfo(partPath).Length; }
        catch (IOException) { existing = 0; }
        if (existing > _bundle.Size) { DeletePart(partPath); existing = 0; }
        if (existing == _bundle.Size && existing > 0)
        {
            // A whole part from an interrupted run: finish it if it is right, else start over.
            if (FinishIfValid(partPath, finalPath, ContentHash.OfFile(partPath))) return;
            DeletePart(partPath);
            existing = 0;
        }

        // Ended by a stop or a pause; the stall timer, on the running player's clock, comes on top (each read sets it again).
        using var held = CancellationTokenSource.CreateLinkedTokenSource(cancellation, running);
        using var stallTimer = new CancellationTokenSource(_stallTimeout, _time);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(held.Token, stallTimer.Token);
        var response = await SendAsync(url, existing, stall.Token).ConfigureAwait(false);
        try
        {
            bool append = false;
            if (existing > 0)
            {
                if (response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange is { From: long from } && from == existing)
                    append = true;
                else if (response.StatusCode is HttpStatusCode.RequestedRangeNotSatisfiable or HttpStatusCode.PartialContent)
                {
                    // The server will not continue this part (its file changed, or it answers another range): drop the
                    // part and fetch the whole file at once, in this same attempt.
                    response.Dispose();
                    DeletePart(partPath);
                    existing = 0;
                    Interlocked.Exchange(ref _received, 0);
                    response = await SendAsync(url, 0, stall.Token).ConfigureAwait(false);
                }
            }
            if (!append && response.StatusCode != HttpStatusCode.OK)
                throw new DownloadAttemptException($"request to {url} failed: HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            await ReceiveAsync(response, url, partPath, finalPath, append ? existing : 0, stallTimer, stall.Token, held.Token).ConfigureAwait(false);
        }
        finally
        {
            response.Dispose();
        }
    }

    /// <summary>Asks for the file, from <paramref name="from"/> on when that is past its start.</summary>
    private static async Task<HttpResponseMessage> SendAsync(string url, long from, CancellationToken token)
    {
        using var request = PackageHttp.NewGet(url);
        if (from > 0) request.Headers.Range = new RangeHeaderValue(from, null);
        return await PackageHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
    }

    /// <summary>Streams the body into the part (after the <paramref name="existing"/> bytes kept), then checks and finishes the file.</summary>
    private async Task ReceiveAsync(HttpResponseMessage response, string url, string partPath, string finalPath, long existing,
        CancellationTokenSource stallTimer, CancellationToken stall, CancellationToken held)
    {
        bool append = existing > 0;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long written = 0;
        if (append)
        {
            AppendFileTo(hash, partPath, existing);
            written = existing;
        }
        Interlocked.Exchange(ref _received, written);

        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            FileStream file;
            try
            {
                PackageStorage.ThrowIfWriteFault(partPath);
                file = new FileStream(PackageStorage.OpenFile(partPath, append ? FileMode.Open : FileMode.Create, FileAccess.Write, FileShare.None), FileAccess.Write, 1);
                if (file.Length != existing) throw new DownloadAttemptException("the partial file changed while resuming");
                file.Position = existing;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new CacheWriteException($"cannot write {_bundle.FileName} into the cache: {Engine.StorageFailure.Describe(e)}");
            }
            await using (file)
            {
                await using var body = await response.Content.ReadAsStreamAsync(stall).ConfigureAwait(false);
                var pace = new ThroughputWindow(_minimum, _time, written);
                var throttle = _controls.Throttle;
                while (true)
                {
                    // Waiting for the rate limit is neither a stall nor slowness of the server: the stall timer stands
                    // still and the throughput window moves on by the wait.
                    int allowed;
                    if (throttle.BytesPerSecond > 0)
                    {
                        stallTimer.CancelAfter(Timeout.InfiniteTimeSpan);
                        long waitFrom = _time.GetTimestamp();
                        allowed = await throttle.AcquireAsync(BufferSize, held).ConfigureAwait(false);
                        pace.Exclude(waitFrom);
                    }
                    else allowed = BufferSize;
                    stallTimer.CancelAfter(_stallTimeout);
                    int read = await body.ReadAsync(buffer.AsMemory(0, allowed), stall).ConfigureAwait(false);
                    throttle.Return(allowed - read);
                    if (read == 0) break;
                    if (written + read > _bundle.Size)
                    {
                        DisposeQuietly(file);
                        DeletePart(partPath);
                        throw new DownloadAttemptException($"{url} sent more bytes than the {_bundle.Size} the manifest lists");
                    }
                    try
                    {
                        PackageStorage.ThrowIfWriteFault(partPath);
                        // Already on a worker thread: a plain write costs less than a queued asynchronous one.
                        file.Write(buffer, 0, read);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        bool kept = TrimQuietly(file, written);
                        DisposeQuietly(file);
                        throw new CacheWriteException($"cannot write {_bundle.FileName} into the cache: {Engine.StorageFailure.Describe(e)}", kept);
                    }
                    hash.AppendData(buffer, 0, read);
                    written += read;
                    Interlocked.Exchange(ref _received, written);
                    if (pace.IsTooSlow(written))
                        throw new DownloadAttemptException(
                            $"the transfer from {url} stalled: fewer than {_minimum.BytesPerWindow} bytes in {_minimum.Window.TotalSeconds:0.###} seconds");
                }
                // Handed to the system, not forced to the platter: a file damaged by a power cut fails its
                // size and hash check when first opened and is then dropped and fetched again.
                try { file.Flush(); }
                catch (IOException e) { throw new CacheWriteException($"cannot write {_bundle.FileName} into the cache: {Engine.StorageFailure.Describe(e)}"); }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        if (written < _bundle.Size)
            throw new DownloadAttemptException($"{url} ended after {written} of {_bundle.Size} bytes");
        string actual = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (!FinishIfValid(partPath, finalPath, actual))
        {
            DeletePart(partPath);
            Interlocked.Exchange(ref _received, 0);
            throw new DownloadAttemptException($"{_bundle.FileName} from {url} does not match the manifest's hash");
        }
    }

    /// <summary>The bytes a body brought in its current window; a window that brought too few means the transfer is too slow.</summary>
    private struct ThroughputWindow(MinimumThroughput minimum, TimeProvider time, long startBytes)
    {
        private long _startTimestamp = time.GetTimestamp();
        private long _startBytes = startBytes;

        /// <summary>Leaves the time since <paramref name="since"/> (a wait of our own) out of the window.</summary>
        public void Exclude(long since) => _startTimestamp += time.GetTimestamp() - since;

        public bool IsTooSlow(long bytes)
        {
            if (!minimum.IsActive) return false;
            if (time.GetElapsedTime(_startTimestamp) < minimum.Window) return false;
            if (bytes - _startBytes < minimum.BytesPerWindow) return true;
            _startTimestamp = time.GetTimestamp();
            _startBytes = bytes;
            return false;
        }
    }

    private bool FinishIfValid(string partPath, string finalPath, string actualHash)
    {
        if (!string.Equals(actualHash, _bundle.Hash, StringComparison.Ordinal)) return false;
        try
        {
            PackageStorage.MoveIntoPlace(partPath, finalPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CacheWriteException($"cannot move {_bundle.FileName} into the cache: {Engine.StorageFailure.Describe(e)}");
        }
        Interlocked.Exchange(ref _received, _bundle.Size);
        return true;
    }

    /// <summary>Feeds the bytes of a resumed part, already on disk, into the hash (read once).</summary>
    private static void AppendFileTo(IncrementalHash hash, string path, long length)
    {
        using var stream = new FileStream(PackageStorage.OpenFile(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan), FileAccess.Read, 1);
        if (stream.Length != length) throw new DownloadAttemptException("the partial file changed while resuming");
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, BufferSize)) > 0) hash.AppendData(buffer, 0, read);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static void DeletePart(string partPath) => PackageStorage.TryDelete(partPath);

    /// <summary>Cuts a part back to the bytes known to be in it (a failed write may have left some of its own); false when it cannot be.</summary>
    private static bool TrimQuietly(FileStream file, long length)
    {
        try
        {
            file.SetLength(length);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void DisposeQuietly(FileStream file)
    {
        try { file.Dispose(); }
        catch (IOException) { }
    }
}
