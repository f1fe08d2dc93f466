using System.Buffers;

namespace AssetPackages.Transfer;

/// <summary>
/// Builds a bundle's part from its chunks: its segments side by side (each holding one of the package's request
/// slots while it works), each in order, every chunk taken from the first source of the chain that holds it (the part
/// of an earlier run, an earlier place in the segment, a cached bundle) and else from the server. The part is hashed in
/// order as its chunks are written (<see cref="PartHash"/>), what lay in place already read back once it is complete;
/// the first failing segment stops the others, and none writes into the part after <see cref="BuildAsync"/> returns.
/// </summary>
internal sealed class ChunkAssembly(ChunkLayout layout, ChunkIndex index, PackRangeSource server, RequestSlots slots)
{
    /// <summary>Builds the part; false when the whole does not match the manifest's size and hash.</summary>
    public async Task<bool> BuildAsync(PartFile part, PartChunkSource inPart, CancellationToken cancellation)
    {
        var segments = layout.Segments;
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        var built = new Task[segments.Count];
        for (int k = 0; k < segments.Count; k++)
        {
            var (start, end) = segments[k];
            built[k] = Task.Run(async () =>
            {
                await slots.TakeAsync(stop.Token).ConfigureAwait(false);
                try { await BuildSegmentAsync(part, inPart, start, end, stop.Token).ConfigureAwait(false); }
                finally { slots.Release(); }
            }, stop.Token);
        }
        try
        {
            for (int k = 0; k < segments.Count; k++)
            {
                try
                {
                    await built[k].ConfigureAwait(false);
                }
                catch
                {
                    stop.Cancel();
                    await Task.WhenAll(built).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                    // The segment's own failure, not the stop it caused in the others.
                    cancellation.ThrowIfCancellationRequested();
                    await built[k].ConfigureAwait(false);
                    throw;
                }
            }
            // The chunks written were hashed as they were written; what was not (in place already) is read back now.
            return part.Hash!.Matches(part.Handle);
        }
        finally
        {
            // Whatever ended the build, the segments are done with the part before it is closed.
            if (!Array.TrueForAll(built, t => t.IsCompleted))
            {
                stop.Cancel();
                await Task.WhenAll(built).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
        }
    }

    /// <summary>Builds chunks [<paramref name="start"/>, <paramref name="end"/>) in order into the part.</summary>
    private async Task BuildSegmentAsync(PartFile part, PartChunkSource inPart, int start, int end, CancellationToken cancellation)
    {
        using var cached = new CachedChunkSource(index, layout);
        IChunkSource[] chain = [inPart, new RepeatChunkSource(part.Handle, layout, start, end), cached];
        // Chunks a source was thought to hold but did not after all: the server brings them.
        var notLocal = new bool[end - start];
        bool FromServer(int i) => notLocal[i - start] || !Array.Exists(chain, source => source.Holds(i));
        byte[] buffer = ArrayPool<byte>.Shared.Rent(layout.LargestChunk);
        try
        {
            for (int i = start; i < end;)
            {
                cancellation.ThrowIfCancellationRequested();
                if (!FromServer(i) && TryLocal(chain, part, i, buffer))
                {
                    i++;
                    continue;
                }
                notLocal[i - start] = true;
                i = await server.FetchRunAsync(part, i, end, FromServer, cancellation).ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Takes chunk <paramref name="i"/> from the first source of the chain that really holds it.</summary>
    private static bool TryLocal(IChunkSource[] chain, PartFile part, int i, byte[] buffer)
    {
        int size = part.Layout.Chunks[i].Size;
        foreach (var source in chain)
        {
            if (!source.Holds(i) || !source.TryRead(i, buffer, out bool inPlace)) continue;
            if (!inPlace) part.Write(i, buffer.AsSpan(0, size));
            return true;
        }
        return false;
    }
}
