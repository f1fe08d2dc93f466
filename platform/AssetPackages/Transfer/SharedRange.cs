using System.Runtime.CompilerServices;

namespace AssetPackages.Transfer;

/// <summary>
/// A run of chunks back to back in one pack, within one aligned window of it, that brings the chunks of many bundles at
/// once (<see cref="CarriedBundle"/>): a first install asks for its packs by bytes, about one request per aligned block,
/// not one run per bundle. It is one run on the package's attempt policy (one request slot, the pause gate, retries on
/// the fallback, stall, minimum throughput, rate limit), read as the window's aligned blocks with the few bytes past
/// its end asked exactly (the next window's run reads that block); each chunk restored, checked and written into every
/// bundle that holds it. A pause resumes from the first chunk not yet written; a run that still fails after its
/// attempts fails every bundle it carried that had not ended, and the log names them. It stops once every bundle it
/// carries has ended.
/// </summary>
internal sealed class SharedRange
{
    /// <summary>Runs are planned within aligned windows of the packs of this many bytes.</summary>
    public const int WindowBytes = PackRangeSource.MaxRangeBytes;

    private readonly ManifestChunk[] _chunks;
    private readonly (CarriedBundle Bundle, int Index)[][] _targets;
    private readonly CarriedBundle[] _carried;
    private readonly string _packPath;
    private readonly long _exactFrom;
    private readonly int _largestChunk;
    private readonly AttemptPolicy _policy;
    private readonly Func<Task<byte[]>>? _loadDictionary;

    private SharedRange(List<(ManifestChunk Chunk, List<(CarriedBundle, int)> Targets)> run, string pack, AttemptPolicy policy, Func<Task<byte[]>>? loadDictionary)
    {
        _chunks = run.ConvertAll(r => r.Chunk).ToArray();
        _targets = run.ConvertAll(r => r.Targets.ToArray()).ToArray();
        _carried = run.SelectMany(r => r.Targets).Select(t => t.Item1).Distinct().ToArray();
        _largestChunk = _chunks.Max(c => c.Size);
        _packPath = ChunkRules.PackPath(pack);
        _exactFrom = (_chunks[0].Offset / WindowBytes + 1) * WindowBytes;
        _policy = policy;
        _loadDictionary = loadDictionary;
    }

    /// <summary>The bundles whose chunks the run brings.</summary>
    public IReadOnlyList<CarriedBundle> Carried => _carried;

    /// <summary>The attempt policy the run and the transfers of its bundles go by.</summary>
    public AttemptPolicy Policy => _policy;

    /// <summary>The stored bytes the run brings.</summary>
    public long Bytes => _chunks[^1].Offset + _chunks[^1].StoredSize - _chunks[0].Offset;

    /// <summary>
    /// Plans <paramref name="files"/>: each bundle none of whose chunks a cached bundle holds or it repeats, and without a
    /// part left by a killed run (its own transfer takes what those hold), is carried by the runs that bring its chunks;
    /// the others are fetched on their own. Runs are in pack order.
    /// </summary>
    public static (List<ManifestBundle> Alone, List<SharedRange> Runs) Plan(IReadOnlyList<ManifestBundle> files,
        PackageStorage storage, ChunkIndex index, AttemptPolicy policy, Func<ManifestBundle, Func<Task<byte[]>>?> loadDictionary)
    {
        var alone = new List<ManifestBundle>();
        // Every place in a pack that a carried bundle needs, with the bundles (and their chunk positions) that take it.
        var places = new Dictionary<(string Pack, long Offset), (ManifestChunk Chunk, List<(CarriedBundle, int)> Targets)>();
        foreach (var file in files)
        {
            if (file.Chunks is not { Count: > 0 } chunks || chunks.DistinctBy(c => c.Hash).Count() < chunks.Count || chunks.Any(c => index.TryFind(c.Hash, out _))
                || File.Exists(storage.PartPath(file)))
            {
                alone.Add(file);
                continue;
            }
            var bundle = new CarriedBundle(file, storage, index);
            for (int i = 0; i < chunks.Count; i++)
            {
                var key = (file.Packs[chunks[i].Pack], chunks[i].Offset);
                if (!places.TryGetValue(key, out var place)) places[key] = place = (chunks[i], []);
                place.Targets.Add((bundle, i));
            }
        }
        var ordered = places.OrderBy(p => p.Key.Pack, StringComparer.Ordinal).ThenBy(p => p.Key.Offset).ToList();
        var runs = new List<SharedRange>();
        var run = new List<(ManifestChunk, List<(CarriedBundle, int)>)>();
        for (int i = 0; i < ordered.Count; i++)
        {
            var (key, place) = (ordered[i].Key, ordered[i].Value);
            run.Add((place.Chunk, place.Targets));
            bool last = i + 1 == ordered.Count;
            if (last || ordered[i + 1].Key.Pack != key.Pack || ordered[i + 1].Key.Offset != key.Offset + place.Chunk.StoredSize
                || ordered[i + 1].Key.Offset / WindowBytes != run[0].Item1.Offset / WindowBytes)
            {
                runs.Add(new SharedRange(run, key.Pack, policy, loadDictionary(run[0].Item2[0].Item1.Bundle)));
                run = [];
            }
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

    /// <summary>Writes the checked chunk at <paramref name="position"/> of the run into every bundle that holds it.</summary>
    private void Write(int position, ReadOnlySpan<byte> bytes)
    {
        foreach (var (bundle, index) in _targets[position]) bundle.Write(index, bytes, _chunks[position].StoredSize);
    }
}
