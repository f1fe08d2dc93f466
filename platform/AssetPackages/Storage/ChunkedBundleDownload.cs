using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace AssetPackages;

/// <summary>
/// Builds one bundle in "temp/{hash}.part" from its chunks, in segments of a few MiB side by side, each in order:
/// chunks a part left by a killed run already holds (each checked again), chunks repeated earlier in the segment,
/// chunks that cached bundles hold (found through the chunk index, each checked), and the rest fetched from the chunk
/// packs, adjacent chunks of a pack in one read of the pack's aligned blocks, every chunk restored and checked against its hash before
/// it is written. A range that fails or brings wrong bytes is asked again for the chunks it did not deliver, on the
/// fallback address. The part is hashed in order as its segments complete, and its size and SHA-256 must match the
/// manifest before it is renamed into "bundles/".
/// </summary>
internal sealed class ChunkedBundleDownload
{
    /// <summary>The most bytes of adjacent chunks read in one run (as the aligned blocks that hold them).</summary>
    public const int MaxRangeBytes = 4 << 20;

    /// <summary>Range bodies are read in blocks of this size, the chunks taken from them as they complete.</summary>
    private const int ReadBlockSize = 256 << 10;

    /// <summary>A bundle is built in segments of about this many bytes, as many at once as the downloader has request slots (<see cref="ParallelSegments"/> outside a downloader).</summary>
    private const int SegmentBytes = 4 << 20;
    private const int ParallelSegments = 4;
    private const int HashBlockSize = 1 << 20;

    private enum Source : byte { Fetch, Part, Repeat, Local }

    private readonly ManifestBundle _bundle;
    private readonly IReadOnlyList<ManifestChunk> _chunks;
    private readonly IReadOnlyList<string> _packs;
    private readonly Func<Task<byte[]>>? _loadDictionary;
    private byte[]? _dictionary;
    private readonly PackageStorage _storage;
    private readonly ChunkIndex _index;
    private readonly IRemoteAddresses _remote;
    private readonly int _furtherAttempts;
    private readonly TimeSpan _stallTimeout;
    private readonly TimeProvider _time;
    private readonly RequestSlots? _requests;
    private readonly TransferControls _controls;
    private readonly Action<long> _fetched;
    private readonly long[] _offsets;
    private readonly Source[] _sources;
    private readonly int[] _firstOf;

    public ChunkedBundleDownload(ManifestBundle bundle, IReadOnlyList<string> packs, Func<Task<byte[]>>? loadDictionary, PackageStorage storage, ChunkIndex index,
        IRemoteAddresses remote, int furtherAttempts, TimeSpan stallTimeout, TimeProvider time, RequestSlots? requests, TransferControls controls,
        Action<long> fetched)
    {
        _controls = controls;
        _bundle = bundle;
        _chunks = bundle.Chunks!;
        _packs = packs;
        _loadDictionary = loadDictionary;
        _storage = storage;
        _index = index;
        _remote = remote;
        _furtherAttempts = furtherAttempts;
        _stallTimeout = stallTimeout;
        _time = time;
        _requests = requests;
        _fetched = fetched;
        _offsets = new long[_chunks.Count];
        _sources = new Source[_chunks.Count];
        _firstOf = new int[_chunks.Count];
        long offset = 0;
        for (int i = 0; i < _chunks.Count; i++) { _offsets[i] = offset; offset += _chunks[i].Size; }
    }

    /// <summary>The stored bytes of the chunks of <paramref name="bundle"/> that no cached bundle holds: what fetching it costs.</summary>
    public static long FetchBytes(ManifestBundle bundle, ChunkIndex index)
    {
        long bytes = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var chunk in bundle.Chunks!)
            if (seen.Add(chunk.Hash) && !index.TryFind(chunk.Hash, out _)) bytes += chunk.StoredSize;
        return bytes;
    }

    /// <summary>Null when the bundle is in the cache, else why not.</summary>
    public async Task<string?> RunAsync(CancellationToken cancellation)
    {
        string partPath = _storage.PartPath(_bundle);
        SafeFileHandle part;
        try
        {
            PackageStorage.ThrowIfWriteFault(partPath);
            part = PackageStorage.OpenFile(partPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write {_bundle.FileName} into the cache: {e.Message}";
        }
        try
        {
            using (part)
            {
                long existing = RandomAccess.GetLength(part);
                if (existing > _bundle.Size) existing = 0;
                RandomAccess.SetLength(part, _bundle.Size);
                var segments = Segments();
                Plan(part, existing, segments);
                if (!await BuildAsync(part, segments, cancellation).ConfigureAwait(false))
                {
                    part.Dispose();
                    PackageStorage.TryDelete(partPath);
                    return $"{_bundle.FileName} built from its chunks does not match the manifest's hash";
                }
            }
            try
            {
                string finalPath = _storage.CachedBundlePath(_bundle);
                PackageStorage.MoveIntoPlace(partPath, finalPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"cannot move {_bundle.FileName} into the cache: {e.Message}";
            }
            _index.Add(_bundle);
            return null;
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            return "download cancelled";
        }
        catch (DownloadAttemptException e)
        {
            return e.Message;
        }
        catch (CacheWriteException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Whatever went wrong ends the transfer as failed, so its file is reported and can be tried again.
            return $"the transfer of {_bundle.FileName} failed: {e.Message}";
        }
    }

    /// <summary>The bundle's chunks as runs of about <see cref="SegmentBytes"/>, built side by side.</summary>
    private List<(int Start, int End)> Segments()
    {
        var segments = new List<(int, int)>();
        int start = 0;
        long bytes = 0;
        for (int i = 0; i < _chunks.Count; i++)
        {
            if (bytes >= SegmentBytes) { segments.Add((start, i)); (start, bytes) = (i, 0); }
            bytes += _chunks[i].Size;
        }
        if (start < _chunks.Count) segments.Add((start, _chunks.Count));
        return segments;
    }

    /// <summary>
    /// Builds the segments side by side and hashes the part in order as they complete; false when the whole does not
    /// match the manifest. The first failing segment stops the others; none writes into the part after this returns.
    /// </summary>
    private async Task<bool> BuildAsync(SafeFileHandle part, List<(int Start, int End)> segments, CancellationToken cancellation)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        // A segment holds one of the downloader's request slots while it is built: at most N requests, and N
        // segments working, at once.
        var slots = _requests ?? new RequestSlots(ParallelSegments);
        var built = new Task[segments.Count];
        for (int k = 0; k < segments.Count; k++)
        {
            var (start, end) = segments[k];
            built[k] = Task.Run(async () =>
            {
                await slots.TakeAsync(stop.Token).ConfigureAwait(false);
                try { await BuildSegmentAsync(part, start, end, stop.Token).ConfigureAwait(false); }
                finally { slots.Release(); }
            }, stop.Token);
        }
        using var whole = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(HashBlockSize);
        try
        {
            for (int k = 0; k < segments.Count; k++)
            {
                try
                {
                    await built[k].ConfigureAwait(false);
                }
                catch
                {
                    stop.Cancel();
                    await Task.WhenAll(built).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                    // The segment's own failure, not the stop it caused in the others.
                    cancellation.ThrowIfCancellationRequested();
                    await built[k].ConfigureAwait(false);
                    throw;
                }
                // Each segment's bytes are hashed once it is written: the whole bundle is checked as it was assembled.
                long from = _offsets[segments[k].Start];
                long to = segments[k].End < _chunks.Count ? _offsets[segments[k].End] : _bundle.Size;
                while (from < to)
                {
                    int read = RandomAccess.Read(part, buffer.AsSpan(0, (int)Math.Min(HashBlockSize, to - from)), from);
                    if (read == 0) return false;
                    whole.AppendData(buffer, 0, read);
                    from += read;
                }
            }
            return RandomAccess.GetLength(part) == _bundle.Size && Convert.ToHexStringLower(whole.GetHashAndReset()).Equals(_bundle.Hash, StringComparison.Ordinal);
        }
        finally
        {
            // Whatever ended the hashing, the segments are done with the part before it is closed.
            if (!Array.TrueForAll(built, t => t.IsCompleted))
            {
                stop.Cancel();
                await Task.WhenAll(built).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Builds chunks [<paramref name="startAt"/>, <paramref name="end"/>) in order into the part.</summary>
    private async Task BuildSegmentAsync(SafeFileHandle part, int startAt, int end, CancellationToken cancellation)
    {
        byte[] chunkBuffer = ArrayPool<byte>.Shared.Rent(LargestChunk());
        var sources = new Dictionary<string, SafeFileHandle>(StringComparer.Ordinal);
        try
        {
            for (int i = startAt; i < end;)
            {
                cancellation.ThrowIfCancellationRequested();
                if (_sources[i] == Source.Fetch)
                {
                    i = await FetchRunAsync(part, i, end, cancellation).ConfigureAwait(false);
                    continue;
                }
                var chunk = _chunks[i];
                bool had = _sources[i] switch
                {
                    Source.Part => true,
                    Source.Repeat => ReadMatches(part, _offsets[_firstOf[i]], chunk, chunkBuffer),
                    _ => CopyLocal(i, chunkBuffer, sources),
                };
                if (!had)
                {
                    // A cached bundle no longer holds it: fetched on its own.
                    _sources[i] = Source.Fetch;
                    continue;
                }
                if (_sources[i] != Source.Part) Write(part, chunkBuffer.AsSpan(0, chunk.Size), _offsets[i]);
                i++;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunkBuffer);
            foreach (var source in sources.Values) source.Dispose();
        }
    }

    /// <summary>
    /// Where each chunk comes from: the part of an earlier run when it holds it there already, an earlier place in
    /// its segment, a cached bundle, else the packs.
    /// </summary>
    private void Plan(SafeFileHandle part, long existing, List<(int Start, int End)> segments)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(LargestChunk());
        try
        {
            foreach (var (start, end) in segments)
            {
                var first = new Dictionary<string, int>(StringComparer.Ordinal);
                for (int i = start; i < end; i++)
                {
                    var chunk = _chunks[i];
                    if (_offsets[i] + chunk.Size <= existing && ReadMatches(part, _offsets[i], chunk, buffer)) _sources[i] = Source.Part;
                    else if (first.TryGetValue(chunk.Hash, out int earlier)) { _sources[i] = Source.Repeat; _firstOf[i] = earlier; }
                    else if (_index.TryFind(chunk.Hash, out _)) _sources[i] = Source.Local;
                    else _sources[i] = Source.Fetch;
                    first.TryAdd(chunk.Hash, i);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private int LargestChunk()
    {
        int largest = 1;
        foreach (var chunk in _chunks) largest = Math.Max(largest, chunk.Size);
        return largest;
    }

    /// <summary>Takes chunk <paramref name="i"/> from a cached bundle when one holds it with the right bytes.</summary>
    /// <param name="sources">The cached bundles this segment has opened, kept open for its next chunks.</param>
    private bool CopyLocal(int i, byte[] buffer, Dictionary<string, SafeFileHandle> sources)
    {
        var chunk = _chunks[i];
        while (_index.TryFind(chunk.Hash, out var location))
        {
            bool good = false;
            try
            {
                if (!sources.TryGetValue(location.BundleHash, out var source))
                {
                    source = PackageStorage.OpenFile(_index.BundlePath(location.BundleHash), FileMode.Open, FileAccess.Read, FileShare.Read);
                    sources.Add(location.BundleHash, source);
                }
                good = location.Size == chunk.Size && ReadMatches(source, location.Offset, chunk, buffer);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (good) return true;
            // The cached file is gone or changed behind the index's back: it is no source any more.
            AssetPackageManager.Log.Warning($"cached bundle {location.BundleHash} does not hold chunk {chunk.Hash} as indexed; fetching it instead");
            _index.Remove(location.BundleHash);
        }
        return false;
    }

    /// <summary>
    /// Fetches the chunks from <paramref name="start"/> on that lie back to back in one pack and come from the packs,
    /// in one range, with the further attempts (main address first, then the fallback) for what a failed one did not
    /// deliver; returns the position after them.
    /// </summary>
    private async Task<int> FetchRunAsync(SafeFileHandle part, int start, int segmentEnd, CancellationToken cancellation)
    {
        if (_chunks[start].IsCompressed && _loadDictionary is not null && _dictionary is null)
        {
            try { _dictionary = await _loadDictionary().WaitAsync(cancellation).ConfigureAwait(false); }
            catch (DownloadAttemptException) { throw; }
            catch (Exception e) when (e is not OperationCanceledException) { throw new DownloadAttemptException("the chunk dictionary could not be loaded: " + e.Message); }
        }
        int end = start + 1;
        long bytes = _chunks[start].StoredSize;
        while (end < segmentEnd && _sources[end] == Source.Fetch)
        {
            var last = _chunks[end - 1];
            var next = _chunks[end];
            if (next.Pack != last.Pack || next.Offset != last.Offset + last.StoredSize || bytes + next.StoredSize > MaxRangeBytes) break;
            if (next.IsCompressed && _dictionary is null && _loadDictionary is not null) break;
            bytes += next.StoredSize;
            end++;
        }

        string pack = ChunkRules.PackPath(_packs[_chunks[start].Pack]);
        string? lastError = null;
        int at = start;
        for (int attempt = 0; attempt <= _furtherAttempts; attempt++)
        {
            cancellation.ThrowIfCancellationRequested();
            string url;
            try
            {
                url = attempt == 0 ? _remote.MainUrl(pack) : _remote.FallbackUrl(pack);
            }
            catch (Exception e)
            {
                throw new DownloadAttemptException("no address for the chunk pack: " + e.Message);
            }
            CancellationToken running;
            try
            {
                running = await _controls.Gate.EnterAsync(cancellation).ConfigureAwait(false);
            }
            catch (ObjectDisposedException)
            {
                throw new OperationCanceledException("the package is gone", cancellation);
            }
            try
            {
                // Chunks a failed attempt delivered stay; the next one asks only for the rest.
                at = await FetchOnceAsync(part, url, at, end, cancellation, running).ConfigureAwait(false);
                return end;
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                throw;
            }
            catch (FetchedPartly e) when (running.IsCancellationRequested && e.InnerException is not CacheWriteException)
            {
                // Paused: what was delivered stays; the same attempt asks for the rest once the gate opens.
                at = e.Next;
                attempt--;
            }
            catch (FetchedPartly e)
            {
                at = e.Next;
                lastError = Describe(e.InnerException!, url);
            }
        }
        throw new DownloadAttemptException(lastError!);
    }

    private string Describe(Exception e, string url) => e switch
    {
        OperationCanceledException => $"no data received for {_stallTimeout.TotalSeconds:0} seconds from {url}",
        HttpRequestException or IOException => $"transfer from {url} failed: {e.Message}",
        _ => e.Message,
    };

    /// <summary>An attempt that ended after delivering the chunks before <see cref="Next"/>.</summary>
    private sealed class FetchedPartly(int next, Exception reason) : Exception(reason.Message, reason)
    {
        public int Next { get; } = next;
    }

    /// <summary>One request for chunks [<paramref name="from"/>, <paramref name="end"/>); returns <paramref name="end"/>.</summary>
    private async Task<int> FetchOnceAsync(SafeFileHandle part, string url, int from, int end, CancellationToken cancellation, CancellationToken running)
    {
        int next = from;
        byte[] block = ArrayPool<byte>.Shared.Rent(ReadBlockSize);
        byte[] restored = ArrayPool<byte>.Shared.Rent(LargestChunk());
        try
        {
            long first = _chunks[from].Offset;
            var lastChunk = _chunks[end - 1];
            long last = lastChunk.Offset + lastChunk.StoredSize - 1;
            // Ended by a stop or a pause; the stall timer, on the running player's clock, comes on top (each read sets it again).
            using var held = CancellationTokenSource.CreateLinkedTokenSource(cancellation, running);
            using var stallTimer = new CancellationTokenSource(_stallTimeout, _time);
            using var stall = CancellationTokenSource.CreateLinkedTokenSource(held.Token, stallTimer.Token);
            var throttle = _controls.Throttle;
            // Read as the pack's aligned blocks, which an edge caches for every player whatever chunks it needs.
            await using var body = new BlockRangeStream(url, first, last);
            int start = 0, filled = 0;
            for (; next < end; next++)
            {
                var chunk = _chunks[next];
                if (chunk.StoredSize > block.Length)
                {
                    byte[] larger = ArrayPool<byte>.Shared.Rent(chunk.StoredSize);
                    Buffer.BlockCopy(block, start, larger, 0, filled - start);
                    ArrayPool<byte>.Shared.Return(block);
                    (block, filled, start) = (larger, filled - start, 0);
                }
                else if (start + chunk.StoredSize > block.Length)
                {
                    Buffer.BlockCopy(block, start, block, 0, filled - start);
                    (filled, start) = (filled - start, 0);
                }
                while (filled - start < chunk.StoredSize)
                {
                    // Waiting for the rate limit is no stall: the timer stands still meanwhile.
                    if (throttle.BytesPerSecond > 0) stallTimer.CancelAfter(Timeout.InfiniteTimeSpan);
                    int allowed = await throttle.AcquireAsync(block.Length - filled, held.Token).ConfigureAwait(false);
                    stallTimer.CancelAfter(_stallTimeout);
                    int read = await body.ReadAsync(block.AsMemory(filled, allowed), stall.Token).ConfigureAwait(false);
                    throttle.Return(allowed - read);
                    if (read == 0) throw new DownloadAttemptException($"{url} ended inside chunk {chunk.Hash} of bytes {first}-{last}");
                    filled += read;
                }
                // A chunk stored as is is checked and written from the block itself.
                var storedBytes = block.AsSpan(start, chunk.StoredSize);
                var bytes = chunk.IsCompressed ? restored.AsSpan(0, chunk.Size) : storedBytes;
                bool restoredWell = chunk.IsCompressed
                    ? ChunkCodec.TryRestore(chunk, storedBytes, bytes, out string error, _dictionary)
                    : ChunkCodec.Matches(chunk, storedBytes, out error);
                if (!restoredWell) throw new DownloadAttemptException($"{url}: {error}");
                start += chunk.StoredSize;
                Write(part, bytes, _offsets[next]);
                _fetched(chunk.StoredSize);
            }
            return end;
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e) when (e is not CacheWriteException)
        {
            throw new FetchedPartly(next, e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
            ArrayPool<byte>.Shared.Return(restored);
        }
    }

    private void Write(SafeFileHandle part, ReadOnlySpan<byte> bytes, long offset)
    {
        try
        {
            PackageStorage.ThrowIfWriteFault(_storage.PartPath(_bundle));
            RandomAccess.Write(part, bytes, offset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CacheWriteException($"cannot write {_bundle.FileName} into the cache: {e.Message}");
        }
    }

    private static bool ReadMatches(SafeFileHandle file, long offset, ManifestChunk chunk, byte[] buffer)
    {
        var span = buffer.AsSpan(0, chunk.Size);
        int have = 0;
        while (have < span.Length)
        {
            int read = RandomAccess.Read(file, span[have..], offset + have);
            if (read == 0) return false;
            have += read;
        }
        return ChunkCodec.Matches(chunk, span, out _);
    }
}
