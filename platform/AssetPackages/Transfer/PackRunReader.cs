using System.Buffers;
using System.Runtime.CompilerServices;

namespace AssetPackages.Transfer;

/// <summary>Takes the checked bytes of the chunk at <paramref name="position"/> of a run.</summary>
internal delegate void ChunkWriter(int position, ReadOnlySpan<byte> bytes);

/// <summary>
/// One request for a run of chunks that lie back to back in a pack: the body is read in blocks, each chunk restored
/// (or, stored as is, checked) against its hash as soon as its bytes are in and handed on; the position moves on with
/// every chunk handed on, so a failed attempt leaves the next one only the rest to ask for.
/// </summary>
internal static class PackRunReader
{
    /// <summary>Range bodies are read in blocks of this size, the chunks taken from them as they complete.</summary>
    private const int ReadBlockSize = 256 << 10;

    /// <summary>The package's chunk dictionary, which compressed chunks need; a failure to load it fails the attempt.</summary>
    public static async Task<byte[]> DictionaryAsync(Func<Task<byte[]>> load, CancellationToken cancellation)
    {
        try { return await load().WaitAsync(cancellation).ConfigureAwait(false); }
        catch (DownloadAttemptException) { throw; }
        catch (Exception e) when (e is not OperationCanceledException) { throw new DownloadAttemptException("the chunk dictionary could not be loaded: " + e.Message); }
    }

    /// <summary>Reads chunks [<paramref name="next"/>, <paramref name="end"/>) of <paramref name="chunks"/> in one request.</summary>
    /// <param name="exactFrom">Bytes of the pack from here on are asked for exactly, not as their aligned block (see <see cref="BlockRangeStream"/>).</param>
    public static async Task ReadAsync(TransferAttempt attempt, IReadOnlyList<ManifestChunk> chunks, StrongBox<int> next, int end, int largestChunk,
        byte[]? dictionary, ChunkWriter write, long exactFrom = long.MaxValue)
    {
        byte[] block = ArrayPool<byte>.Shared.Rent(ReadBlockSize);
        byte[] restored = ArrayPool<byte>.Shared.Rent(largestChunk);
        try
        {
            long first = chunks[next.Value].Offset;
            var lastChunk = chunks[end - 1];
            long last = lastChunk.Offset + lastChunk.StoredSize - 1;
            // Read as the pack's aligned blocks, which an edge caches for every player whatever chunks it needs.
            await using var body = new BlockRangeStream(attempt.Url, first, last, exactFrom);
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
                // A chunk stored as is is checked and handed on from the block itself.
                var storedBytes = block.AsSpan(start, chunk.StoredSize);
                var bytes = chunk.IsCompressed ? restored.AsSpan(0, chunk.Size) : storedBytes;
                bool restoredWell = chunk.IsCompressed
                    ? ChunkCodec.TryRestore(chunk, storedBytes, bytes, out string error, dictionary)
                    : ChunkCodec.Matches(chunk, storedBytes, out error);
                if (!restoredWell) throw new DownloadAttemptException($"{attempt.Url}: {error}");
                start += chunk.StoredSize;
                write(next.Value, bytes);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
            ArrayPool<byte>.Shared.Return(restored);
        }
    }
}
