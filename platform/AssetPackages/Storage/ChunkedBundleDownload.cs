using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace AssetPackages;

/// <summary>
/// Builds one bundle in "temp/{hash}.part" from its chunks: those a part left by a killed run already holds
/// (each checked again), those cached bundles hold (found through the chunk index, each checked), and the rest
/// fetched from the chunk packs, adjacent chunks of a pack in one range request, every chunk restored and checked
/// against its hash before it is written. A range that fails or brings wrong bytes is tried again for the chunks it
/// did not deliver, on the fallback address. The whole part is checked against the manifest's size and hash before
/// it is renamed into "bundles/".
/// </summary>
internal sealed class ChunkedBundleDownload
{
    /// <summary>The longest range asked for at once, so a large bundle is fetched by several requests side by side.</summary>
    public const int MaxRangeBytes = 4 << 20;

    const int VerifyBufferSize = 1 << 20;

    readonly ManifestBundle _bundle;
    readonly IReadOnlyList<ManifestChunk> _chunks;
    readonly IReadOnlyList<string> _packs;
    readonly Func<Task<byte[]>>? _loadDictionary;
    byte[]? _dictionary;
    readonly PackageStorage _storage;
    readonly ChunkIndex _index;
    readonly IRemoteAddresses _remote;
    readonly int _furtherAttempts;
    readonly TimeSpan _stallTimeout;
    readonly SemaphoreSlim? _requests;
    readonly int _parallel;
    readonly Action<long> _fetched;
    readonly long[] _offsets;
    readonly bool[] _done;

    public ChunkedBundleDownload(ManifestBundle bundle, IReadOnlyList<string> packs, Func<Task<byte[]>>? loadDictionary, PackageStorage storage, ChunkIndex index,
        IRemoteAddresses remote, int furtherAttempts, TimeSpan stallTimeout, SemaphoreSlim? requests, int parallel, Action<long> fetched)
    {
        _bundle = bundle;
        _chunks = bundle.Chunks!;
        _packs = packs;
        _loadDictionary = loadDictionary;
        _storage = storage;
        _index = index;
        _remote = remote;
        _furtherAttempts = furtherAttempts;
        _stallTimeout = stallTimeout;
        _requests = requests;
        _parallel = Math.Max(1, parallel);
        _fetched = fetched;
        _offsets = new long[_chunks.Count];
        _done = new bool[_chunks.Count];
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
            part = File.OpenHandle(partPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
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
                var first = new Dictionary<string, int>(StringComparer.Ordinal);
                var missing = new List<int>();
                byte[] buffer = ArrayPool<byte>.Shared.Rent(LargestChunk());
                try
                {
                    for (int i = 0; i < _chunks.Count; i++)
                    {
                        var chunk = _chunks[i];
                        // A part left by an earlier run: the chunks it holds already.
                        if (_offsets[i] + chunk.Size <= existing && ReadMatches(part, _offsets[i], chunk, buffer)) _done[i] = true;
                        if (!first.TryAdd(chunk.Hash, i)) continue;
                        if (!_done[i] && !CopyLocal(part, i, buffer)) missing.Add(i);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
                cancellation.ThrowIfCancellationRequested();
                await FetchAsync(part, missing, cancellation).ConfigureAwait(false);
                CopyRepeats(part, first);
                if (!WholeMatches(part))
                {
                    part.Dispose();
                    PackageStorage.TryDelete(partPath);
                    return $"{_bundle.FileName} built from its chunks does not match the manifest's hash";
                }
            }
            try
            {
                string finalPath = _storage.CachedBundlePath(_bundle);
                PackageStorage.ThrowIfWriteFault(finalPath);
                File.Move(partPath, finalPath, overwrite: true);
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
    }

    int LargestChunk()
    {
        int largest = 1;
        foreach (var chunk in _chunks) largest = Math.Max(largest, Math.Max(chunk.Size, chunk.StoredSize));
        return largest;
    }

    /// <summary>Takes chunk <paramref name="i"/> from a cached bundle when one holds it with the right bytes.</summary>
    bool CopyLocal(SafeFileHandle part, int i, byte[] buffer)
    {
        var chunk = _chunks[i];
        while (_index.TryFind(chunk.Hash, out var location))
        {
            bool good = false;
            try
            {
                using var source = File.OpenHandle(_index.BundlePath(location.BundleHash), FileMode.Open, FileAccess.Read, FileShare.Read);
                good = location.Size == chunk.Size && ReadMatches(source, location.Offset, chunk, buffer);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (good)
            {
                Write(part, buffer.AsSpan(0, chunk.Size), _offsets[i]);
                _done[i] = true;
                return true;
            }
            // The cached file is gone or changed behind the index's back: it is no source any more.
            AssetPackageManager.Log.Warning($"cached bundle {location.BundleHash} does not hold chunk {chunk.Hash} as indexed; fetching it instead");
            _index.Remove(location.BundleHash);
        }
        return false;
    }

    /// <summary>Chunks repeated inside the bundle are copied from their first place.</summary>
    void CopyRepeats(SafeFileHandle part, Dictionary<string, int> first)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(LargestChunk());
        try
        {
            for (int i = 0; i < _chunks.Count; i++)
            {
                if (_done[i]) continue;
                var chunk = _chunks[i];
                int from = first[chunk.Hash];
                if (!ReadMatches(part, _offsets[from], chunk, buffer)) throw new DownloadAttemptException($"chunk {chunk.Hash} of {_bundle.FileName} is missing");
                Write(part, buffer.AsSpan(0, chunk.Size), _offsets[i]);
                _done[i] = true;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The missing chunks, in pack order, cut into ranges of adjacent chunks, fetched side by side.</summary>
    async Task FetchAsync(SafeFileHandle part, List<int> missing, CancellationToken cancellation)
    {
        if (missing.Count == 0) return;
        if (_loadDictionary is not null && missing.Exists(i => _chunks[i].IsCompressed))
            _dictionary = await _loadDictionary().WaitAsync(cancellation).ConfigureAwait(false);
        missing.Sort((a, b) =>
        {
            var x = _chunks[a];
            var y = _chunks[b];
            return x.Pack != y.Pack ? x.Pack.CompareTo(y.Pack) : x.Offset.CompareTo(y.Offset);
        });
        var ranges = new List<List<int>>();
        List<int>? current = null;
        long currentBytes = 0;
        foreach (int i in missing)
        {
            var chunk = _chunks[i];
            if (current is not null)
            {
                var last = _chunks[current[^1]];
                if (last.Pack == chunk.Pack && last.Offset + last.StoredSize == chunk.Offset && currentBytes + chunk.StoredSize <= MaxRangeBytes)
                {
                    current.Add(i);
                    currentBytes += chunk.StoredSize;
                    continue;
                }
            }
            current = [i];
            currentBytes = chunk.StoredSize;
            ranges.Add(current);
        }
        using var failed = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        string? error = null;
        await Parallel.ForEachAsync(ranges, new ParallelOptions { MaxDegreeOfParallelism = _parallel, CancellationToken = failed.Token }, async (range, token) =>
        {
            string? problem;
            try { problem = await FetchRangeAsync(part, range, token).ConfigureAwait(false); }
            catch (CacheWriteException e) { problem = e.Message; }
            if (problem is null) return;
            Interlocked.CompareExchange(ref error, problem, null);
            failed.Cancel();
        }).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        cancellation.ThrowIfCancellationRequested();
        if (error is not null) throw new DownloadAttemptException(error);
    }

    /// <summary>Fetches one range with its further attempts (main address first, then the fallback); null when every chunk of it is written.</summary>
    async Task<string?> FetchRangeAsync(SafeFileHandle part, List<int> range, CancellationToken cancellation)
    {
        string? lastError = null;
        string pack = ChunkRules.PackPath(_packs[_chunks[range[0]].Pack]);
        for (int attempt = 0; attempt <= _furtherAttempts; attempt++)
        {
            cancellation.ThrowIfCancellationRequested();
            // Chunks a failed attempt delivered stay; the next one asks only for the rest.
            var left = range.FindAll(i => !_done[i]);
            if (left.Count == 0) return null;
            string url;
            try
            {
                url = attempt == 0 ? _remote.MainUrl(pack) : _remote.FallbackUrl(pack);
            }
            catch (Exception e)
            {
                return "no address for the chunk pack: " + e.Message;
            }
            if (_requests is not null) await _requests.WaitAsync(cancellation).ConfigureAwait(false);
            try
            {
                foreach (var piece in Contiguous(left)) await FetchOnceAsync(part, url, piece, cancellation).ConfigureAwait(false);
                return null;
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                throw;
            }
            catch (CacheWriteException)
            {
                throw;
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
            finally
            {
                _requests?.Release();
            }
        }
        return lastError;
    }

    /// <summary>The chunks still wanted, as runs that lie back to back in the pack.</summary>
    List<List<int>> Contiguous(List<int> left)
    {
        var pieces = new List<List<int>>();
        foreach (int i in left)
        {
            if (pieces.Count > 0)
            {
                var last = _chunks[pieces[^1][^1]];
                if (last.Offset + last.StoredSize == _chunks[i].Offset) { pieces[^1].Add(i); continue; }
            }
            pieces.Add([i]);
        }
        return pieces;
    }

    async Task FetchOnceAsync(SafeFileHandle part, string url, List<int> piece, CancellationToken cancellation)
    {
        long from = _chunks[piece[0]].Offset;
        var end = _chunks[piece[^1]];
        long to = end.Offset + end.StoredSize - 1;
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        using var request = PackageHttp.NewGet(url);
        request.Headers.Range = new RangeHeaderValue(from, to);
        stall.CancelAfter(_stallTimeout);
        using var response = await PackageHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.PartialContent)
            throw new DownloadAttemptException($"{url} answered bytes {from}-{to} with HTTP {(int)response.StatusCode} {response.ReasonPhrase}, not 206");
        if (response.Content.Headers.ContentRange is not { From: long f, To: long t } || f != from || t != to)
            throw new DownloadAttemptException($"{url} answered bytes {from}-{to} with the range {response.Content.Headers.ContentRange}");

        int largest = 1;
        foreach (int i in piece) largest = Math.Max(largest, _chunks[i].StoredSize);
        byte[] stored = ArrayPool<byte>.Shared.Rent(largest);
        byte[] restored = ArrayPool<byte>.Shared.Rent(LargestOf(piece));
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            foreach (int i in piece)
            {
                var chunk = _chunks[i];
                int have = 0;
                while (have < chunk.StoredSize)
                {
                    stall.CancelAfter(_stallTimeout);
                    int read = await body.ReadAsync(stored.AsMemory(have, chunk.StoredSize - have), stall.Token).ConfigureAwait(false);
                    if (read == 0) throw new DownloadAttemptException($"{url} ended inside chunk {chunk.Hash} of bytes {from}-{to}");
                    have += read;
                }
                if (!ChunkCodec.TryRestore(chunk, stored.AsSpan(0, chunk.StoredSize), restored.AsSpan(0, chunk.Size), out string error, _dictionary))
                    throw new DownloadAttemptException($"{url}: {error}");
                Write(part, restored.AsSpan(0, chunk.Size), _offsets[i]);
                _done[i] = true;
                _fetched(chunk.StoredSize);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(stored);
            ArrayPool<byte>.Shared.Return(restored);
        }
    }

    int LargestOf(List<int> piece)
    {
        int largest = 1;
        foreach (int i in piece) largest = Math.Max(largest, _chunks[i].Size);
        return largest;
    }

    void Write(SafeFileHandle part, ReadOnlySpan<byte> bytes, long offset)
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

    static bool ReadMatches(SafeFileHandle file, long offset, ManifestChunk chunk, byte[] buffer)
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

    bool WholeMatches(SafeFileHandle part)
    {
        if (RandomAccess.GetLength(part) != _bundle.Size) return false;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(VerifyBufferSize);
        try
        {
            long offset = 0;
            while (offset < _bundle.Size)
            {
                int read = RandomAccess.Read(part, buffer.AsSpan(0, (int)Math.Min(VerifyBufferSize, _bundle.Size - offset)), offset);
                if (read == 0) return false;
                hash.AppendData(buffer, 0, read);
                offset += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset()).Equals(_bundle.Hash, StringComparison.Ordinal);
    }
}
