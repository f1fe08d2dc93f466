using System.Runtime.CompilerServices;

namespace AssetPackages.Transfer;

/// <summary>
/// One read of a <see cref="RangePlan"/> (an aligned block asked whole, or needed bytes asked exactly) that brings the
/// chunks of many bundles at once (<see cref="CarriedBundle"/>): a first install asks for its packs by bytes, about one
/// request per block, not one per bundle. It is one run on the package's attempt policy (one request slot, the pause
/// gate, retries on the fallback, stall, minimum throughput, rate limit); each chunk restored, checked and written into
/// every bundle that holds it, a chunk that lies across the start of a block asked whole taken in two pieces from the
/// two reads (<see cref="SplicedChunk"/>). A pause resumes from the first piece not yet handed on; a run that still
/// fails after its attempts fails every bundle it carried that had not ended, and the log names them. It stops once
/// every bundle it carries has ended.
/// </summary>
internal sealed class SharedRange
{
    private readonly ChunkPiece[] _pieces;
    private readonly PackPlace[] _places;
    private readonly CarriedBundle[] _carried;
    private readonly string _packPath;
    private readonly int _largestChunk;
    private readonly AttemptPolicy _policy;
    private readonly Func<Task<byte[]>>? _loadDictionary;
    private readonly PackRead _read;

    private SharedRange(PackRead read, List<ChunkPiece> pieces, List<PackPlace> places, string pack, AttemptPolicy policy, Func<Task<byte[]>>? loadDictionary)
    {
        _read = read;
        _pieces = [.. pieces];
        _places = [.. places];
        var carried = new HashSet<CarriedBundle>();
        var ordered = new List<CarriedBundle>();
        foreach (var place in places)
            foreach (var bundle in place.Bundles)
                if (carried.Add(bundle)) ordered.Add(bundle);
        _carried = [.. ordered];
        foreach (var piece in pieces)
        {
            _largestChunk = Math.Max(_largestChunk, piece.Chunk.Size);
            Bytes += piece.Length;
        }
        _packPath = ChunkRules.PackPath(pack);
        _policy = policy;
        _loadDictionary = loadDictionary;
    }

    /// <summary>The bundles whose chunks the run brings.</summary>
    public IReadOnlyList<CarriedBundle> Carried => _carried;

    /// <summary>The attempt policy the run and the transfers of its bundles go by.</summary>
    public AttemptPolicy Policy => _policy;

    /// <summary>The stored bytes the run brings.</summary>
    public long Bytes { get; }

    /// <summary>What the run asks of its pack.</summary>
    public PackRead Read => _read;

    /// <summary>
    /// Plans <paramref name="files"/>: each bundle some of whose chunks must come from the server, and without a part left
    /// by a killed run (its own transfer takes what that holds), is carried by the runs that bring those chunks and
    /// takes the rest from the cached bundles that hold them; the others are fetched on their own. What the runs ask
    /// is the <see cref="RangePlan"/> of every chunk they bring; runs are in pack order.
    /// </summary>
    /// <param name="blockBytes">The package's block size (<see cref="RangePlan.BlockBytesFor"/>).</param>
    public static (List<ManifestBundle> Alone, List<SharedRange> Runs) Plan(IReadOnlyList<ManifestBundle> files, int blockBytes,
        PackageStorage storage, ChunkIndex index, AttemptPolicy policy, Func<ManifestBundle, Func<Task<byte[]>>?> loadDictionary)
    {
        var alone = new List<ManifestBundle>();
        // Every place in a pack that a carried bundle needs from the server, by pack and offset. Plain loops and
        // collections: this runs before the first request, so its cost is the start's.
        var places = new Dictionary<string, Dictionary<long, PackPlace>>(StringComparer.Ordinal);
        var parts = storage.ReadPartNames();
        Func<Task<byte[]>>? dictionary = null;
        var local = new List<int>();
        foreach (var file in files)
        {
            if (file.Chunks is not { Count: > 0 } chunks || parts.Contains(PackageStorage.PartFileName(file)))
            {
                alone.Add(file);
                continue;
            }
            local.Clear();
            for (int i = 0; i < chunks.Count; i++)
                if (index.TryFind(chunks[i].Hash, out _)) local.Add(i);
            if (local.Count == chunks.Count)
            {
                alone.Add(file);
                continue;
            }
            dictionary ??= loadDictionary(file);
            var bundle = new CarriedBundle(file, storage, index, [.. local], policy, loadDictionary(file));
            string? packName = null;
            Dictionary<long, PackPlace>? pack = null;
            for (int i = 0, l = 0; i < chunks.Count; i++)
            {
                if (l < local.Count && local[l] == i) { l++; continue; }
                var chunk = chunks[i];
                string name = file.Packs[chunk.Pack];
                if (!ReferenceEquals(name, packName))
                {
                    packName = name;
                    if (!places.TryGetValue(name, out pack)) places[name] = pack = new Dictionary<long, PackPlace>();
                }
                if (pack!.TryGetValue(chunk.Offset, out var place)) place.Add(bundle, i);
                else pack[chunk.Offset] = new PackPlace(bundle, i);
            }
        }
        var runs = new List<SharedRange>();
        var packNames = new string[places.Count];
        places.Keys.CopyTo(packNames, 0);
        Array.Sort(packNames, StringComparer.Ordinal);
        var spans = new List<(long Start, long End)>();
        var pieces = new List<ChunkPiece>();
        var inRun = new List<PackPlace>();
        foreach (string packName in packNames)
        {
            var inPack = places[packName];
            var offsets = new long[inPack.Count];
            var ordered = new PackPlace[inPack.Count];
            inPack.Keys.CopyTo(offsets, 0);
            inPack.Values.CopyTo(ordered, 0);
            Array.Sort(offsets, ordered);
            spans.Clear();
            foreach (var place in ordered) spans.Add((place.Chunk.Offset, place.Chunk.Offset + place.Chunk.StoredSize));
            int c = 0;
            foreach (var read in RangePlan.ReadsOfSorted(blockBytes, spans))
            {
                pieces.Clear();
                inRun.Clear();
                // The chunks (or pieces of them) that lie in the read, in pack order.
                for (; c < ordered.Length && ordered[c].Chunk.Offset < read.End; c++)
                {
                    var place = ordered[c];
                    long start = Math.Max(place.Chunk.Offset, read.Start), end = Math.Min(place.Chunk.Offset + place.Chunk.StoredSize, read.End);
                    if (end <= start) continue;
                    pieces.Add(new ChunkPiece(place.Chunk, (int)(start - place.Chunk.Offset), (int)(end - start)));
                    inRun.Add(place);
                    if (end < place.Chunk.Offset + place.Chunk.StoredSize) break;
                }
                if (pieces.Count == 0) continue;
                foreach (var place in inRun) place.Reads++;
                runs.Add(new SharedRange(read, pieces, inRun, packName, policy, dictionary));
            }
            foreach (var place in ordered)
                if (place.Reads > 1) place.Spliced = new SplicedChunk(place);
        }
        return (alone, runs);
    }

    /// <summary>Fetches the run once its bundles have joined (or left); whatever fails ends the bundles it carried.</summary>
    public async Task RunAsync()
    {
        bool[] joined = await Task.WhenAll(Array.ConvertAll(_carried, c => c.Joined)).ConfigureAwait(false);
        var live = _carried.Where((c, k) => joined[k] && !c.IsEnded).ToArray();
        if (live.Length == 0) return;
        using var stop = new CancellationTokenSource();
        // Once every bundle it carries has ended (stopped, failed, or complete), so does the run.
        _ = Task.WhenAll(live.Select(c => c.Done)).ContinueWith(ended =>
        {
            _ = ended.Exception;
            try { stop.Cancel(); }
            catch (ObjectDisposedException) { }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        try
        {
            await FetchAsync(stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            if (e is RangesIgnoredException) _policy.Controls.NoteRangesIgnored();
            // The line naming every failed bundle comes first: whoever sees a bundle's failure finds it logged.
            var failed = live.Where(c => !c.IsEnded).Select(c => c.Bundle.FileName).ToList();
            if (failed.Count > 0)
                live[0].Log.Warning($"{_packPath}: the range carrying {failed.Count} bundles failed ({e.Message}): {string.Join(", ", failed)}");
            foreach (var bundle in live) bundle.End(e);
        }
    }

    private async Task FetchAsync(CancellationToken stop)
    {
        var slots = _policy.Controls.Requests;
        await slots.TakeAsync(stop).ConfigureAwait(false);
        try
        {
            byte[]? dictionary = null;
            if (_loadDictionary is not null && Array.Exists(_pieces, p => p.Chunk.IsCompressed))
                dictionary = await PackRunReader.DictionaryAsync(_loadDictionary, stop).ConfigureAwait(false);
            var next = new StrongBox<int>(0);
            var read = _read;
            // Chunks this run completed from two pieces that did not check.
            var again = new List<SplicedChunk>();
            await _policy.RunAsync(_packPath, attempt => PackRunReader.ReadAsync(attempt, _pieces, next, _pieces.Length, _largestChunk, dictionary, Write,
                (position, stored) =>
                {
                    var spliced = _places[position].Spliced!;
                    if (!spliced.Add(_pieces[position].From, stored, dictionary)) again.Add(spliced);
                },
                (position, last) => read.Whole ? (read.Start, read.End - 1) : (position, read.End - 1)), takeSlot: false, stop).ConfigureAwait(false);
            foreach (var spliced in again)
            {
                ChunkPiece[] whole = [ChunkPiece.Whole(spliced.Chunk)];
                var done = new StrongBox<int>(0);
                await _policy.RunAsync(_packPath, attempt => PackRunReader.ReadAsync(attempt, whole, done, 1, spliced.Chunk.Size, dictionary,
                    (_, bytes) => spliced.Write(bytes), null, (position, last) => (position, last)), takeSlot: false, stop).ConfigureAwait(false);
            }
        }
        finally
        {
            slots.Release();
        }
    }

    /// <summary>Writes the checked chunk at <paramref name="position"/> of the run into every bundle that holds it.</summary>
    private void Write(int position, ReadOnlySpan<byte> bytes)
    {
        _places[position].Write(bytes, _pieces[position].Chunk.StoredSize);
    }
}
