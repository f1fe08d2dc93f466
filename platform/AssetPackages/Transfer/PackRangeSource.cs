using System.Buffers;
using System.Runtime.CompilerServices;

namespace AssetPackages.Transfer;

/// <summary>
/// The last source of a chunk: the chunk packs on the server. Chunks that lie back to back in one pack are fetched in
/// one run (up to <see cref="MaxRangeBytes"/>, read as the pack's aligned blocks: <see cref="BlockRangeStream"/>), on
/// the package's attempt policy; each chunk is restored and
/// checked against its hash before it is written, and a failed attempt keeps the chunks it delivered, so the next one
/// asks only for the rest.
/// </summary>
internal sealed class PackRangeSource(ChunkLayout layout, IReadOnlyList<string> packs, Func<Task<byte[]>>? loadDictionary, AttemptPolicy policy,
    Action<long> fetched)
{
    /// <summary>The most bytes of adjacent chunks read in one run (as the aligned blocks that hold them).</summary>
    public const int MaxRangeBytes = 4 << 20;

    /// <summary>Range bodies are read in blocks of this size, the chunks taken from them as they complete.</summary>
    private const int ReadBlockSize = 256 << 10;

    // Set once by whichever segment first needs it; every segment then uses the same bytes.
    private byte[]? _dictionary;

    /// <summary>
    /// Fetches the run of chunks from <paramref name="start"/> on that one range can bring (as far as
    /// <paramref name="fromServer"/> says the server must bring them) into the part; returns the position after it.
    /// </summary>
    public async Task<int> FetchRunAsync(PartFile part, int start, int segmentEnd, Func<int, bool> fromServer, CancellationToken cancellation)
    {
        var chunks = layout.Chunks;
        int end = RunEnd(chunks, start, segmentEnd, fromServer);
        if (loadDictionary is not null && Volatile.Read(ref _dictionary) is null && AnyCompressed(chunks, start, end))
        {
            try { Volatile.Write(ref _dictionary, await loadDictionary().WaitAsync(cancellation).ConfigureAwait(false)); }
            catch (DownloadAttemptException) { throw; }
            catch (Exception e) when (e is not OperationCanceledException) { throw new DownloadAttemptException("the chunk dictionary could not be loaded: " + e.Message); }
        }
        // Moves on with every chunk written, so a failed attempt leaves the next one only the rest to ask for.
        var delivered = new StrongBox<int>(start);
        await policy.RunAsync(ChunkRules.PackPath(packs[chunks[start].Pack]), attempt => FetchOnceAsync(attempt, part, delivered, end),
            takeSlot: false, cancellation).ConfigureAwait(false);
        return end;
    }

    /// <summary>
    /// The end of the run from <paramref name="start"/>: the chunks after it the server must bring that lie right
    /// behind it in the same pack, up to <paramref name="segmentEnd"/> and <see cref="MaxRangeBytes"/>. It depends on
    /// the manifest and on what the player holds only, so players with the same need ask for the same ranges.
    /// </summary>
    internal static int RunEnd(IReadOnlyList<ManifestChunk> chunks, int start, int segmentEnd, Func<int, bool> fromServer)
    {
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
        return end;
    }

    private static bool AnyCompressed(IReadOnlyList<ManifestChunk> chunks, int start, int end)
    {
        for (int i = start; i < end; i++)
            if (chunks[i].IsCompressed) return true;
        return false;
    }

    /// <summary>One request for chunks [<paramref name="next"/>, <paramref name="end"/>).</summary>
    private async Task FetchOnceAsync(TransferAttempt attempt, PartFile part, StrongBox<int> next, int end)
    {
        var chunks = layout.Chunks;
        byte[]? dictionary = Volatile.Read(ref _dictionary);
        byte[] block = ArrayPool<byte>.Shared.Rent(ReadBlockSize);
        byte[] restored = ArrayPool<byte>.Shared.Rent(layout.LargestChunk);
        try
        {
            long first = chunks[next.Value].Offset;
            var lastChunk = chunks[end - 1];
            long last = lastChunk.Offset + lastChunk.StoredSize - 1;
            // Read as the pack's aligned blocks, which an edge caches for every player whatever chunks it needs.
            await using var body = new BlockRangeStream(attempt.Url, first, last);
            int start = 0, filled = 0;
            for (; next.Value < end; next.Value++)
            {
                var chunk = chunks[next.Value];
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
                    int read = await attempt.ReadAsync(body, block.AsMemory(filled)).ConfigureAwait(false);
                    if (read == 0) throw new DownloadAttemptException($"{attempt.Url} ended inside chunk {chunk.Hash} of bytes {first}-{last}");
                    filled += read;
                }
                // A chunk stored as is is checked and written from the block itself.
                var storedBytes = block.AsSpan(start, chunk.StoredSize);
                var bytes = chunk.IsCompressed ? restored.AsSpan(0, chunk.Size) : storedBytes;
                bool restoredWell = chunk.IsCompressed
                    ? ChunkCodec.TryRestore(chunk, storedBytes, bytes, out string error, dictionary)
                    : ChunkCodec.Matches(chunk, storedBytes, out error);
                if (!restoredWell) throw new DownloadAttemptException($"{attempt.Url}: {error}");
                start += chunk.StoredSize;
                part.Write(next.Value, bytes);
                fetched(chunk.StoredSize);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
            ArrayPool<byte>.Shared.Return(restored);
        }
    }
}
