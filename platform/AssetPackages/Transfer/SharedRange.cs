using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace AssetPackages.Transfer;

/// <summary>
/// One range of a chunk pack that carries several small bundles whose chunks lie back to back in it, as a first install
/// finds them: fetched as one run on the package's attempt policy, holding one request slot, each chunk restored,
/// checked and written into its bundle's part, each bundle hashed as its chunks arrive and moved into the cache once its
/// last chunk is in. Every bundle keeps its own <see cref="FileDownload"/> (progress, its error, a load that waits for
/// it). A pause ends the request and the next attempt asks from the first chunk not yet written; a range that still
/// fails after its attempts fails every bundle it carried that did not complete, with its reason. A bundle whose
/// transfer is stopped gets no more writes and ends as stopped; the range stops once all of its bundles did.
/// </summary>
internal sealed class SharedRange
{
    /// <summary>A bundle at most this large (its stored chunks) is carried in a shared range; larger ones are built on their own.</summary>
    public const int MaxCarriedBytes = 256 << 10;

    /// <summary>Ranges are planned within aligned windows of the pack of this many bytes: about one request per window.</summary>
    public const int WindowBytes = PackRangeSource.MaxRangeBytes;

    private readonly Carried[] _carried;
    private readonly ManifestChunk[] _chunks;
    private readonly int[] _owner;
    private readonly PackageStorage _storage;
    private readonly ChunkIndex _index;
    private readonly Func<Task<byte[]>>? _loadDictionary;
    private readonly AttemptPolicy _policy;
    private readonly string _packPath;
    private readonly long _exactFrom;
    private readonly int _largestChunk;
    private int _live;

    /// <param name="bundles">Bundles whose chunks lie back to back in one pack in this order, as <see cref="Plan"/> groups them.</param>
    public SharedRange(IReadOnlyList<ManifestBundle> bundles, PackageStorage storage, ChunkIndex index, Func<Task<byte[]>>? loadDictionary, AttemptPolicy policy)
    {
        _storage = storage;
        _index = index;
        _loadDictionary = loadDictionary;
        _policy = policy;
        _carried = new Carried[bundles.Count];
        var chunks = new List<ManifestChunk>();
        var owner = new List<int>();
        for (int k = 0; k < bundles.Count; k++)
        {
            _carried[k] = new Carried(bundles[k], chunks.Count);
            foreach (var chunk in bundles[k].Chunks!)
            {
                chunks.Add(chunk);
                owner.Add(k);
                _largestChunk = Math.Max(_largestChunk, chunk.Size);
            }
        }
        _chunks = [.. chunks];
        _owner = [.. owner];
        _packPath = ChunkRules.PackPath(bundles[0].Packs[_chunks[0].Pack]);
        // Past its window the range is asked for exactly: the next range reads that block.
        _exactFrom = (_chunks[0].Offset / WindowBytes + 1) * WindowBytes;
    }

    /// <summary>The bundles carried, in order.</summary>
    public int Count => _carried.Length;

    /// <summary>
    /// The order to fetch <paramref name="files"/> in: each item one bundle built on its own, or several small ones whose
    /// chunks no cached bundle holds, that lie back to back in one pack and begin within one window of it, to be
    /// carried by one shared range (a killed run's part goes its own way, which takes what the part holds).
    /// </summary>
    public static List<ManifestBundle[]> Plan(IReadOnlyList<ManifestBundle> files, ChunkIndex index, PackageStorage storage)
    {
        var items = new List<ManifestBundle[]>();
        var carried = new List<(string Pack, long First, long End, ManifestBundle Bundle)>();
        foreach (var file in files)
        {
            if (Span(file, index) is (string pack, long first, long end) && !File.Exists(storage.PartPath(file))) carried.Add((pack, first, end, file));
            else items.Add([file]);
        }
        carried.Sort((a, b) => a.Pack != b.Pack ? string.CompareOrdinal(a.Pack, b.Pack) : a.First.CompareTo(b.First));
        var group = new List<ManifestBundle>();
        for (int i = 0; i < carried.Count; i++)
        {
            group.Add(carried[i].Bundle);
            bool last = i + 1 == carried.Count;
            if (last || carried[i + 1].Pack != carried[i].Pack || carried[i + 1].First != carried[i].End
                || carried[i + 1].First / WindowBytes != carried[i - group.Count + 1].First / WindowBytes)
            {
                items.Add([.. group]);
                group.Clear();
            }
        }
        return items;
    }

    /// <summary>Where a bundle a shared range may carry lies in its pack: all its chunks fetched, distinct, back to back in one pack.</summary>
    private static (string Pack, long First, long End)? Span(ManifestBundle bundle, ChunkIndex index)
    {
        if (bundle.Chunks is not { Count: > 0 } chunks) return null;
        long stored = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            stored += chunk.StoredSize;
            if (stored > MaxCarriedBytes || !seen.Add(chunk.Hash) || index.TryFind(chunk.Hash, out _)) return null;
            if (i > 0 && (chunk.Pack != chunks[0].Pack || chunk.Offset != chunks[i - 1].Offset + chunks[i - 1].StoredSize)) return null;
        }
        return (bundle.Packs[chunks[0].Pack], chunks[0].Offset, chunks[^1].Offset + chunks[^1].StoredSize);
    }

    /// <summary>Runs the range once every bundle has joined it (<see cref="CarryAsync"/>) or left (<see cref="Leave"/>).</summary>
    public void Start() => _ = Task.Run(RunAsync);

    /// <summary>
    /// Hands bundle <paramref name="position"/> to the range (its part is free to write: the transfer before it closed it)
    /// and waits until it is in the cache.
    /// </summary>
    /// <exception cref="OperationCanceledException">Its transfer was stopped.</exception>
    /// <exception cref="CacheWriteException">The cache refused a write.</exception>
    /// <exception cref="RangesIgnoredException">The server answered the range with the whole file.</exception>
    /// <exception cref="DownloadAttemptException">The range could not be fetched, or the bundle did not match.</exception>
    public Task CarryAsync(int position, CancellationToken cancellation)
    {
        var carried = _carried[position];
        carried.Cancellation = cancellation;
        if (cancellation.IsCancellationRequested || !carried.Joined.TrySetResult(true)) cancellation.ThrowIfCancellationRequested();
        return carried.Done.Task;
    }

    /// <summary>Bundle <paramref name="position"/> will not join (its file was finished before, or its transfer ended first).</summary>
    public void Leave(int position) => _carried[position].Joined.TrySetResult(false);

    private async Task RunAsync()
    {
        // Every registration on it ends with its bundle, before it is disposed.
        using var stop = new CancellationTokenSource();
        Exception? failure = null;
        try
        {
            bool[] joined = await Task.WhenAll(Array.ConvertAll(_carried, c => c.Joined.Task)).ConfigureAwait(false);
            _live = Array.FindAll(joined, j => j).Length;
            if (_live == 0) return;
            for (int k = 0; k < _carried.Length; k++)
            {
                var carried = _carried[k];
                if (!joined[k])
                {
                    carried.Finished = true;
                    continue;
                }
                // Once every bundle's transfer is stopped, so is the range.
                carried.Registration = carried.Cancellation.Register(() =>
                {
                    if (Interlocked.Decrement(ref _live) == 0) stop.Cancel();
                });
            }
            await FetchAsync(stop.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failure = e;
        }
        finally
        {
            Finish(failure);
        }
    }

    private async Task FetchAsync(CancellationToken stop)
    {
        var slots = _policy.Controls.Requests;
        await slots.TakeAsync(stop).ConfigureAwait(false);
        try
        {
            byte[]? dictionary = null;
            if (_loadDictionary is not null && Array.Exists(_chunks, c => c.IsCompressed))
                dictionary = await PackRunReader.DictionaryAsync(_loadDictionary, stop).ConfigureAwait(false);
            var next = new StrongBox<int>(0);
            await _policy.RunAsync(_packPath, attempt => PackRunReader.ReadAsync(attempt, _chunks, next, _chunks.Length, _largestChunk, dictionary, Write, _exactFrom),
                takeSlot: false, stop).ConfigureAwait(false);
        }
        finally
        {
            slots.Release();
        }
    }

    /// <summary>Writes the checked chunk at <paramref name="position"/> of the range into its bundle's part; its last chunk completes the bundle.</summary>
    private void Write(int position, ReadOnlySpan<byte> bytes)
    {
        var carried = _carried[_owner[position]];
        if (carried.Finished) return;
        if (carried.Cancellation.IsCancellationRequested)
        {
            End(carried, new OperationCanceledException(carried.Cancellation));
            return;
        }
        carried.Part ??= OpenPart(carried);
        carried.Part.Write(position - carried.First, bytes);
        carried.Hash.AppendData(bytes);
        carried.Download?.AddReceived(_chunks[position].StoredSize);
        if (position + 1 == carried.First + carried.Bundle.Chunks!.Count) Complete(carried);
    }

    private PartFile OpenPart(Carried carried)
    {
        string path = _storage.PartPath(carried.Bundle);
        SafeFileHandle handle = ChunkedBundleDownload.OpenPart(carried.Bundle, path);
        try
        {
            RandomAccess.SetLength(handle, carried.Bundle.Size);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            handle.Dispose();
            throw new CacheWriteException($"cannot write {carried.Bundle.FileName} into the cache: {Engine.StorageFailure.Describe(e)}", keepsPart: true, cause: e);
        }
        return new PartFile(handle, path, new ChunkLayout(carried.Bundle));
    }

    /// <summary>Checks the bundle's hash and moves it into the cache.</summary>
    private void Complete(Carried carried)
    {
        var part = carried.Part!;
        part.Handle.Dispose();
        if (!Convert.ToHexStringLower(carried.Hash.GetHashAndReset()).Equals(carried.Bundle.Hash, StringComparison.Ordinal))
        {
            PackageStorage.TryDelete(part.Path);
            End(carried, new DownloadAttemptException($"{carried.Bundle.FileName} built from its chunks does not match the manifest's hash", PackageFailure.DamagedFile));
            return;
        }
        try
        {
            ChunkedBundleDownload.MoveIntoCache(carried.Bundle, _storage, part.Path, _index);
        }
        catch (CacheWriteException e)
        {
            End(carried, e);
            return;
        }
        End(carried, null);
    }

    /// <summary>Ends every bundle still carried: with <paramref name="failure"/>, or as stopped.</summary>
    private void Finish(Exception? failure)
    {
        failure ??= new OperationCanceledException("the range ended before the bundle was complete");
        if (failure is RangesIgnoredException) _policy.Controls.NoteRangesIgnored();
        // The line naming every failed bundle comes first: whoever sees a bundle's failure finds it logged.
        if (failure is not OperationCanceledException)
        {
            var failed = _carried.Where(c => !c.Finished).Select(c => c.Bundle.FileName).ToList();
            if (failed.Count > 0)
                _storage.Log.Warning($"{_packPath}: the range carrying {failed.Count} bundles failed ({failure.Message}): {string.Join(", ", failed)}");
        }
        foreach (var carried in _carried)
        {
            if (carried.Finished) continue;
            carried.Part?.Handle.Dispose();
            // A server that serves no ranges has each bundle fetched as its whole file: its part begins again.
            if (failure is RangesIgnoredException && carried.Part is not null) PackageStorage.TryDelete(carried.Part.Path);
            End(carried, carried.Cancellation.IsCancellationRequested ? new OperationCanceledException(carried.Cancellation) : failure);
        }
    }

    private static void End(Carried carried, Exception? failure)
    {
        carried.Finished = true;
        carried.Registration.Dispose();
        carried.Hash.Dispose();
        if (failure is null) carried.Done.TrySetResult();
        else carried.Done.TrySetException(failure);
    }

    /// <summary>Attaches the transfer of bundle <paramref name="position"/>, told the stored bytes of each chunk written for it.</summary>
    public void Attach(int position, FileDownload download) => _carried[position].Download = download;

    /// <summary>One bundle the range carries: its place in the range, its part and its hash so far. Touched by the range's task only.</summary>
    private sealed class Carried(ManifestBundle bundle, int first)
    {
        public ManifestBundle Bundle { get; } = bundle;
        public int First { get; } = first;
        public FileDownload? Download { get; set; }
        public TaskCompletionSource<bool> Joined { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public CancellationToken Cancellation { get; set; }
        public CancellationTokenRegistration Registration { get; set; }
        public IncrementalHash Hash { get; } = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        public PartFile? Part { get; set; }
        public bool Finished { get; set; }
    }
}
