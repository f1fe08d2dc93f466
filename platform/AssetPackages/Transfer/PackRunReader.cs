using System.Buffers;
using System.Runtime.CompilerServices;

namespace AssetPackages.Transfer;

/// <summary>Takes the checked bytes of the chunk at <paramref name="position"/> of a run.</summary>
internal delegate void ChunkWriter(int position, ReadOnlySpan<byte> bytes);

/// <summary>Takes the stored bytes of a piece of a chunk (the run holds only part of it: <see cref="SplicedChunk"/>).</summary>
internal delegate void PieceWriter(int position, ReadOnlySpan<byte> stored);

/// <summary>
/// Bytes <c>From..From+Length-1</c> of a chunk's stored bytes that a run reads; a run's pieces are in pack order, back to
/// back or apart within a block asked whole.
/// </summary>
internal readonly record struct ChunkPiece(ManifestChunk Chunk, int From, int Length)
{
    public static ChunkPiece Whole(ManifestChunk chunk) => new(chunk, 0, chunk.StoredSize);

    /// <summary>Where the piece begins in its pack.</summary>
    public long Start => Chunk.Offset + From;

    public bool IsWholeChunk => From == 0 && Length == Chunk.StoredSize;
}

/// <summary>
/// One attempt at a run of chunk pieces of a pack, read in pack order through <see cref="BlockRangeStream"/>: each whole
/// chunk restored (or, stored as is, checked) against its hash as soon as its bytes are in and handed on, each piece of
/// a chunk handed on as stored, the bytes between pieces read and dropped; the position moves on with every piece
/// handed on, so a failed attempt leaves the next one only the rest to ask for.
/// </summary>
internal static class PackRunReader
{
    /// <summary>Range bodies are read in blocks of this size, the chunks taken from them as they complete.</summary>
    private const int ReadBlockSize = 64 << 10;

    /// <summary>The package's chunk dictionary, which compressed chunks need; a failure to load it fails the attempt.</summary>
    public static async Task<byte[]> DictionaryAsync(Func<Task<byte[]>> load, CancellationToken cancellation)
    {
        try { return await load().WaitAsync(cancellation).ConfigureAwait(false); }
        catch (DownloadAttemptException) { throw; }
        catch (Exception e) when (e is not OperationCanceledException) { throw new DownloadAttemptException("the chunk dictionary could not be loaded: " + e.Message); }
    }

    /// <summary>Reads pieces [<paramref name="next"/>, <paramref name="end"/>) of <paramref name="pieces"/> in one pass.</summary>
    /// <param name="requestFor">The range to ask from a position of the pack on, up to the last byte of the run.</param>
    public static async Task ReadAsync(TransferAttempt attempt, IReadOnlyList<ChunkPiece> pieces, StrongBox<int> next, int end, int largestChunk,
        byte[]? dictionary, ChunkWriter write, PieceWriter? writePiece, Func<long, long, (long From, long To)> requestFor)
    {
        if (next.Value >= end) return;
        byte[] block = ArrayPool<byte>.Shared.Rent(ReadBlockSize);
        byte[] restored = ArrayPool<byte>.Shared.Rent(largestChunk);
        try
        {
            long first = pieces[next.Value].Start;
            var lastPiece = pieces[end - 1];
            long last = lastPiece.Start + lastPiece.Length - 1;
            await using var body = new BlockRangeStream(attempt.Url, first, last, requestFor);
            // The pack position of block[start].
            long position = first;
            int start = 0, filled = 0;
            for (; next.Value < end; next.Value++)
            {
                var piece = pieces[next.Value];
                var chunk = piece.Chunk;
                // Bytes between pieces (inside a block asked whole) are read and dropped.
                for (long gap = piece.Start - position; gap > 0;)
                {
                    if (filled == start)
                    {
                        (start, filled) = (0, 0);
                        int got = await attempt.ReadAsync(body, block.AsMemory(0, (int)Math.Min(block.Length, gap))).ConfigureAwait(false);
                        if (got == 0) throw new DownloadAttemptException($"{attempt.Url} ended before byte {piece.Start} of bytes {first}-{last}");
                        filled = got;
                    }
                    int drop = (int)Math.Min(gap, filled - start);
                    (start, gap, position) = (start + drop, gap - drop, position + drop);
                }
                if (piece.Length > block.Length)
                {
                    byte[] larger = ArrayPool<byte>.Shared.Rent(piece.Length);
                    Buffer.BlockCopy(block, start, larger, 0, filled - start);
                    ArrayPool<byte>.Shared.Return(block);
                    (block, filled, start) = (larger, filled - start, 0);
                }
                else if (start + piece.Length > block.Length)
                {
                    Buffer.BlockCopy(block, start, block, 0, filled - start);
                    (filled, start) = (filled - start, 0);
                }
                while (filled - start < piece.Length)
                {
                    int read = await attempt.ReadAsync(body, block.AsMemory(filled)).ConfigureAwait(false);
                    if (read == 0) throw new DownloadAttemptException($"{attempt.Url} ended inside chunk {chunk.Hash} of bytes {first}-{last}");
                    filled += read;
                }
                var storedBytes = block.AsSpan(start, piece.Length);
                start += piece.Length;
                position = piece.Start + piece.Length;
                if (!piece.IsWholeChunk)
                {
                    writePiece!(next.Value, storedBytes);
                    continue;
                }
                // A chunk stored as is is checked and handed on from the block itself.
                var bytes = chunk.IsCompressed ? restored.AsSpan(0, chunk.Size) : storedBytes;
                bool restoredWell = chunk.IsCompressed
                    ? ChunkCodec.TryRestore(chunk, storedBytes, bytes, out string error, dictionary)
                    : ChunkCodec.Matches(chunk, storedBytes, out error);
                if (!restoredWell) throw new DownloadAttemptException($"{attempt.Url}: {error}");
                write(next.Value, bytes);
            }
            // The rest of a block asked whole is read and dropped; every piece is in, so nothing that goes wrong here fails the run.
            body.ReadToAnswerEnd();
            try
            {
                while (await attempt.ReadAsync(body, block).ConfigureAwait(false) > 0) { }
            }
            catch (Exception e) when (e is not OperationCanceledException) { }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
            ArrayPool<byte>.Shared.Return(restored);
        }
    }
}
