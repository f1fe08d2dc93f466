using System.Runtime.CompilerServices;

namespace AssetPackages.Transfer;

/// <summary>
/// The last source of a chunk of a bundle fetched by itself: the chunk packs on the server. Chunks that lie back to back
/// in one pack are fetched in one run (up to <see cref="MaxRangeBytes"/>), asked for exactly (a bundle's runs may
/// share a block, which asked whole would come twice), on the package's attempt policy (<see cref="PackRunReader"/>).
/// </summary>
internal sealed class PackRangeSource(ChunkLayout layout, IReadOnlyList<string> packs, Func<Task<byte[]>>? loadDictionary, AttemptPolicy policy,
    Action<long> fetched)
{
    /// <summary>The most bytes of adjacent chunks read in one run.</summary>
    public const int MaxRangeBytes = 4 << 20;

    // Set once by whichever segment first needs it; every segment then uses the same bytes.
    private byte[]? _dictionary;

    /// <summary>
    /// Fetches the run of chunks from <paramref name="start"/> on that one range can bring (as far as
    /// <paramref name="fromServer"/> says the server must bring them) into the part; returns the position after it.
    /// </summary>
    public async Task<int> FetchRunAsync(PartFile part, int start, int segmentEnd, Func<int, bool> fromServer, CancellationToken cancellation)
    {
        var chunks = layout.Chunks;
        int end = start + 1;
        long bytes = chunks[start].StoredSize;
        while (end < segmentEnd && fromServer(end))
        {
            var last = chunks[end - 1];
            var next = chunks[end];
            if (next.Pack != last.Pack || next.Offset != last.Offset + last.StoredSize || bytes + next.StoredSize > MaxRangeBytes) break;
            bytes += next.StoredSize;
            end++;
        }
        // The run is the same whether or not the dictionary is loaded yet; it waits for it when a chunk needs it.
        if (loadDictionary is not null && Volatile.Read(ref _dictionary) is null && Enumerable.Range(start, end - start).Any(i => chunks[i].IsCompressed))
            Volatile.Write(ref _dictionary, await PackRunReader.DictionaryAsync(loadDictionary, cancellation).ConfigureAwait(false));
        var pieces = new ChunkPiece[end - start];
        for (int i = start; i < end; i++) pieces[i - start] = ChunkPiece.Whole(chunks[i]);
        string pack = packs[chunks[start].Pack];
        // Moves on with every chunk written, so a failed attempt leaves the next one only the rest to ask for.
        var delivered = new StrongBox<int>(0);
        await policy.RunAsync(ChunkRules.PackPath(pack), attempt => PackRunReader.ReadAsync(attempt, pieces, delivered, pieces.Length, layout.LargestChunk,
            Volatile.Read(ref _dictionary), (k, chunk) =>
            {
                part.Write(start + k, chunk);
                fetched(chunks[start + k].StoredSize);
            }, null, (position, last) => (position, last)), takeSlot: false, cancellation).ConfigureAwait(false);
        return end;
    }
}
