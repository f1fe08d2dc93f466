namespace AssetPackages.Transfer;

/// <summary>
/// How every transfer of a package tries a file, whole or a range of a chunk pack: the main address first, then the
/// fallback address on up to M further attempts; each attempt waits at the pause gate and, unless its caller already
/// holds one, for one of the package's request slots. A pause ends the request in flight and is never counted as an
/// attempt; a stop ends the transfer; a cache that refuses a write, or a server that answers ranges with whole files,
/// ends it at once (another attempt would meet the same).
/// Every other failure, whatever it is, fails the attempt.
/// </summary>
internal sealed class AttemptPolicy(IRemoteAddresses remote, int furtherAttempts, TimeSpan stallTimeout, TimeProvider time, TransferControls controls,
    MinimumThroughput minimum)
{
    public int FurtherAttempts { get; } = Math.Max(0, furtherAttempts);
    public TimeSpan StallTimeout { get; } = stallTimeout;
    public TimeProvider Time { get; } = time;
    public TransferControls Controls { get; } = controls;
    public MinimumThroughput Minimum { get; } = minimum;

    /// <summary>
    /// Runs <paramref name="attempt"/> until it succeeds or the attempts are used up; the attempt keeps what it
    /// delivered (a part, checked chunks) so the next one asks only for the rest.
    /// </summary>
    /// <param name="remotePath">The file as the addresses name it.</param>
    /// <param name="takeSlot">False when the caller already holds a request slot for this work.</param>
    /// <exception cref="OperationCanceledException">The transfer was stopped (or its package is gone).</exception>
    /// <exception cref="CacheWriteException">The cache refused a write.</exception>
    /// <exception cref="RangesIgnoredException">The server answered a range with the whole file.</exception>
    /// <exception cref="DownloadAttemptException">Every attempt failed: the reason of the last.</exception>
    public async Task RunAsync(string remotePath, Func<TransferAttempt, Task> attempt, bool takeSlot, CancellationToken cancellation)
    {
        string? lastError = null;
        var lastFailure = PackageFailure.Other;
        for (int tried = 0; tried <= FurtherAttempts; tried++)
        {
            cancellation.ThrowIfCancellationRequested();
            string url;
            try
            {
                url = tried == 0 ? remote.MainUrl(remotePath) : remote.FallbackUrl(remotePath);
            }
            catch (Exception e)
            {
                throw new DownloadAttemptException($"no address for {remotePath}: {e.Message}");
            }
            // Left once the attempt is done with its request and files, so a pause is complete only after that.
            using var pass = await Controls.Gate.EnterAsync(cancellation).ConfigureAwait(false);
            var running = pass.Running;
            using var current = new TransferAttempt(this, url, cancellation, running);
            bool slot = false;
            try
            {
                if (takeSlot)
                {
                    await Controls.Requests.TakeAsync(current.Held).ConfigureAwait(false);
                    slot = true;
                }
                await attempt(current).ConfigureAwait(false);
                return;
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception e) when (e is CacheWriteException or RangesIgnoredException)
            {
                throw;
            }
            catch (Exception) when (running.IsCancellationRequested)
            {
                // Paused: what was delivered stays; the same attempt goes on once the gate opens.
                tried--;
            }
            catch (Exception e)
            {
                lastError = Describe(e, url);
                lastFailure = e switch
                {
                    DownloadAttemptException attemptFailure => attemptFailure.Failure,
                    HttpRequestException or IOException or OperationCanceledException => PackageFailure.Network,
                    _ => PackageFailure.Other,
                };
            }
            finally
            {
                if (slot) Controls.Requests.Release();
            }
        }
        throw new DownloadAttemptException(lastError!, lastFailure);
    }

    /// <summary>The error text of a failed attempt.</summary>
    private string Describe(Exception e, string url) => e switch
    {
        DownloadAttemptException => e.Message,
        OperationCanceledException => $"no data received for {StallTimeout.TotalSeconds:0} seconds from {url}",
        _ => $"transfer from {url} failed: {e.Message}",
    };
}
