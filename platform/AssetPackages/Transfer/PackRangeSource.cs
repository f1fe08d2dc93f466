using System.Runtime.CompilerServices;

namespace AssetPackages.Transfer;

/// <summary>
/// The last source of a chunk: the chunk packs on the server. Chunks that lie back to back in one pack are fetched in
/// one run (up to <see cref="MaxRangeBytes"/>, read as the pack's aligned blocks: <see cref="BlockRangeStream"/>), on
/// the package's attempt policy (<see cref="PackRunReader"/>).
/// </summary>
internal sealed class PackRangeSource(ChunkLayout layout, IReadOnlyList<string> packs, Func<Task<byte[]>>? loadDictionary, AttemptPolicy policy,
    Action<long> fetched)
{
    /// <summary>The most bytes of adjacent chunks read in one run (as the aligned blocks that hold them).</summary>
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
        if (chunks[start].IsCompressed && loadDictionary is not null && Volatile.Read(ref _dictionary) is null)
        {
            Volatile.Write(ref _dictionary, await PackRunReader.DictionaryAsync(loadDictionary, cancellation).ConfigureAwait(false));
        }
        int end = start + 1;
        long bytes = chunks[start].StoredSize;
        bool haveDictionary = Volatile.Read(ref _dictionary) is not null || loadDictionary is null;
        while (end < segmentEnd && fromServer(end))
        {
            var last = chunks[end - 1];
            var next = chunks[end];
            if (next.Pack != last.Pack || next.Offset != last.Offset + last.StoredSize || bytes + next.StoredSize > MaxRangeBytes) break;
            if (next.IsCompressed && !haveDictionary) break;
            bytes += next.StoredSize;
            end++;
        }
        // Moves on with every chunk written, so a failed attempt leaves the next one only the rest to ask for.
        var delivered = new StrongBox<int>(start);
        await policy.RunAsync(ChunkRules.PackPath(packs[chunks[start].Pack]), attempt => FetchOnceAsync(attempt, part, delivered, end),
            takeSlot: false, cancellation).ConfigureAwait(false);
        return end;
    }

    /// <summary>One request for chunks [<paramref name="next"/>, <paramref name="end"/>).</summary>
    private Task FetchOnceAsync(TransferAttempt attempt, PartFile part, StrongBox<int> next, int end) =>
        PackRunReader.ReadAsync(attempt, layout.Chunks, next, end, layout.LargestChunk, Volatile.Read(ref _dictionary), (i, bytes) =>
        {
            part.Write(i, bytes);
            fetched(layout.Chunks[i].StoredSize);
        });
}
