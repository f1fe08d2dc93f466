using System.Buffers;

namespace AssetPackages.Transfer;

/// <summary>
/// A bundle built in "temp/{hash}.part" from chunks that shared ranges of the packs bring (<see cref="SharedRange"/>),
/// one or several, in any order and side by side, and from the chunks cached bundles hold (copied by its own transfer
/// while the ranges run; one that no longer checks there is fetched by itself). The part is opened with the first chunk written and closed when the
/// bundle ends; the bundle is hashed in order as its chunks arrive (<see cref="PartHash"/>),
/// checked against the manifest's size and hash, and moved into "bundles/" with its last chunk. It ends at once when
/// its transfer is stopped or a range carrying it fails; no range writes into it after that. Thread-safe (one lock).
/// </summary>
internal sealed class CarriedBundle
{
    private readonly object _lock = new();
    private readonly PackageStorage _storage;
    private readonly ChunkIndex _index;
    // Made when first asked for (its transfer or a range starts): a plan holds a carried bundle for every bundle at once.
    private TaskCompletionSource<bool>? _joined;
    private TaskCompletionSource? _done;
    private PartFile? _part;
    private int _remaining;
    private bool _ended;
    private CancellationTokenRegistration _registration;
    private CancellationToken _cancellation;
    private int _begun;

    private readonly int[] _local;
    private readonly AttemptPolicy _policy;
    private readonly Func<Task<byte[]>>? _loadDictionary;

    /// <param name="local">The positions of the chunks the chunk index finds in cached bundles, in order.</param>
    /// <param name="policy">How a chunk that a cached bundle no longer holds is fetched.</param>
    public CarriedBundle(ManifestBundle bundle, PackageStorage storage, ChunkIndex index, int[] local, AttemptPolicy policy,
        Func<Task<byte[]>>? loadDictionary)
    {
        Bundle = bundle;
        _storage = storage;
        _index = index;
        _remaining = bundle.Chunks!.Count;
        _local = local;
        _policy = policy;
        _loadDictionary = loadDictionary;
    }

    /// <summary>True for the first caller only: the one that starts the bundle's transfer.</summary>
    public bool TryBegin() => Interlocked.Exchange(ref _begun, 1) == 0;

    public ManifestBundle Bundle { get; }

    /// <summary>The log of the package the bundle belongs to.</summary>
    public IPackageLogger Log => _storage.Log;

    /// <summary>Told the stored bytes of each chunk written (the transfer's progress).</summary>
    public FileDownload? Download { get; set; }

    /// <summary>True once the bundle's transfer has joined (its part is free to write), false when it never will.</summary>
    public Task<bool> Joined => JoinedSource.Task;

    /// <summary>Ends when the bundle is in the cache, failed or was stopped.</summary>
    public Task Done => DoneSource.Task;

    private TaskCompletionSource<bool> JoinedSource
    {
        get { lock (_lock) return _joined ??= new(TaskCreationOptions.RunContinuationsAsynchronously); }
    }

    private TaskCompletionSource DoneSource
    {
        get { lock (_lock) return _done ??= new(TaskCreationOptions.RunContinuationsAsynchronously); }
    }

    public bool IsEnded
    {
        get { lock (_lock) return _ended; }
    }

    /// <summary>
    /// Joins the ranges carrying the bundle (the transfer before it has closed its part), copies in the chunks cached
    /// bundles hold, and waits until it is in the cache.
    /// </summary>
    /// <exception cref="OperationCanceledException">Its transfer was stopped.</exception>
    /// <exception cref="CacheWriteException">The cache refused a write.</exception>
    /// <exception cref="RangesIgnoredException">The server answered a range with the whole file.</exception>
    /// <exception cref="DownloadAttemptException">A range carrying it failed, or the bundle did not match.</exception>
    public async Task CarryAsync(CancellationToken cancellation)
    {
        if (cancellation.IsCancellationRequested)
        {
            JoinedSource.TrySetResult(false);
            cancellation.ThrowIfCancellationRequested();
        }
        _cancellation = cancellation;
        // Ended off the stopping thread (the main thread, often): a range may be inside a write of the part.
        _registration = cancellation.Register(() => _ = Task.Run(() => End(new OperationCanceledException(cancellation))));
        JoinedSource.TrySetResult(true);
        if (_local.Length > 0)
        {
            try { await CopyCachedAsync(cancellation).ConfigureAwait(false); }
            catch (Exception e) { End(e); }
        }
        await DoneSource.Task.ConfigureAwait(false);
    }

    /// <summary>Writes the chunks cached bundles hold; one that does not check there is fetched from its pack by itself.</summary>
    private async Task CopyCachedAsync(CancellationToken cancellation)
    {
        var layout = new ChunkLayout(Bundle);
        using var cached = new CachedChunkSource(_index, layout);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(layout.LargestChunk);
        try
        {
            foreach (int i in _local)
            {
                cancellation.ThrowIfCancellationRequested();
                if (IsEnded) return;
                var chunk = layout.Chunks[i];
                if (cached.TryRead(i, buffer, out _)) Write(i, buffer.AsSpan(0, chunk.Size), storedSize: 0);
                else await FetchAsync(i, chunk, cancellation).ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task FetchAsync(int index, ManifestChunk chunk, CancellationToken cancellation)
    {
        byte[]? dictionary = chunk.IsCompressed && _loadDictionary is not null
            ? await PackRunReader.DictionaryAsync(_loadDictionary, cancellation).ConfigureAwait(false)
            : null;
        ChunkPiece[] pieces = [ChunkPiece.Whole(chunk)];
        var next = new System.Runtime.CompilerServices.StrongBox<int>(0);
        await _policy.RunAsync(ChunkRules.PackPath(Bundle.Packs[chunk.Pack]), attempt => PackRunReader.ReadAsync(attempt, pieces, next, 1, chunk.Size,
            dictionary, (_, bytes) => Write(index, bytes, chunk.StoredSize), null, (position, last) => (position, last)), takeSlot: true, cancellation).ConfigureAwait(false);
    }

    /// <summary>The bundle's transfer will not join (its file was finished before, or the transfer ended first).</summary>
    public void Leave() => JoinedSource.TrySetResult(false);

    /// <summary>Writes the checked bytes of chunk <paramref name="index"/>; the last one completes the bundle.</summary>
    /// <exception cref="CacheWriteException">The cache refused the part or the write.</exception>
    public void Write(int index, ReadOnlySpan<byte> bytes, int storedSize)
    {
        lock (_lock)
        {
            // A stopped transfer gets no more writes from the moment it is stopped, not only once it has ended.
            if (_ended || _cancellation.IsCancellationRequested) return;
            _part ??= OpenPart();
            _part.Write(index, bytes);
            Download?.AddReceived(storedSize);
            if (--_remaining > 0) return;
            _ended = true;
        }
        // Checked and moved into the cache off the range that wrote the last chunk, so it goes on reading: the rename
        // waits on the file system's journal, milliseconds at a time while many files are written.
        _ = Task.Run(Complete);
    }

    /// <summary>Ends the bundle with <paramref name="failure"/> unless it ended before; its part stays for a later run (unless the server serves no ranges).</summary>
    public void End(Exception failure)
    {
        PartFile? part;
        lock (_lock)
        {
            if (_ended) return;
            _ended = true;
            part = _part;
            part?.Handle.Dispose();
        }
        // A server that serves no ranges has the bundle fetched as its whole file: its part begins again.
        if (failure is RangesIgnoredException && part is not null) PackageStorage.TryDelete(part.Path);
        Finish(failure);
    }

    private PartFile OpenPart()
    {
        string path = _storage.PartPath(Bundle);
        var handle = ChunkedBundleDownload.OpenPart(Bundle, path);
        try
        {
            RandomAccess.SetLength(handle, Bundle.Size);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            handle.Dispose();
            throw new CacheWriteException($"cannot write {Bundle.FileName} into the cache: {Engine.StorageFailure.Describe(e)}", keepsPart: true, cause: e);
        }
        var layout = new ChunkLayout(Bundle);
        return new PartFile(handle, path, layout, new PartHash(layout));
    }

    /// <summary>Checks the complete part against the manifest's hash and moves it into the cache (no range writes into it any more).</summary>
    private void Complete()
    {
        var part = _part!;
        Exception? failure = null;
        try
        {
            bool matches;
            using (part.Handle) matches = part.Hash!.Matches(part.Handle);
            if (!matches)
            {
                PackageStorage.TryDelete(part.Path);
                failure = new DownloadAttemptException($"{Bundle.FileName} built from its chunks does not match the manifest's hash", PackageFailure.DamagedFile);
            }
            else ChunkedBundleDownload.MoveIntoCache(Bundle, _storage, part.Path, _index);
        }
        catch (Exception e)
        {
            failure = e is IOException or UnauthorizedAccessException
                ? new CacheWriteException($"cannot read {Bundle.FileName} back from the cache: {Engine.StorageFailure.Describe(e)}", keepsPart: true, cause: e)
                : e;
        }
        Finish(failure);
    }

    private void Finish(Exception? failure)
    {
        _registration.Unregister();
        _part?.Hash?.Dispose();
        // The plan outlives its bundles: what belonged to this transfer is let go with it, not kept by the plan until a
        // full collection.
        lock (_lock)
        {
            _part = null;
            _registration = default;
            _cancellation = CancellationToken.None;
            Download = null;
        }
        if (failure is null) DoneSource.TrySetResult();
        else DoneSource.TrySetException(failure);
    }
}
