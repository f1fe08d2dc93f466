using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using AssetPackages.Chunks;
using AssetPackages.Format;

namespace PackageBuilder;

/// <summary>One bundle as built: its plan, its file's content-named name, size and SHA-256.</summary>
internal sealed record ProducedBundle(BundlePlan Plan, string FileName, long Size, string Hash);

/// <summary>What <see cref="BundleProduction"/> made: the bundles in plan order and, when chunked, their chunks in packs.</summary>
internal sealed record BundleProductionResult(
    IReadOnlyList<ProducedBundle> Bundles, IReadOnlyList<List<ChunkStore.Placed>> Chunks, ChunkDictionaryEntry? Dictionary,
    int BundlesWritten, int ChunksWritten, int PacksWritten);

/// <summary>
/// Turns bundle plans into bundle files in the version folder and chunks in the platform's chunk store, streaming:
/// no bundle is ever held whole, and every core works. First each bundle's stored bytes are read once, side by side,
/// for their hash and their chunks; then the bundle files the version folder lacks are written, and the chunks the
/// store lacks are compressed and packed. A bundle whose bytes did not change keeps its file and its chunks, so a
/// rebuild costs a read of the content. The result depends only on the content, never on the number of workers.
/// </summary>
internal static class BundleProduction
{
    /// <summary>Bundles are read and written in blocks of this size, or of twice the largest chunk when that is more.</summary>
    private const int BlockBytes = 1 << 20;

    public static BundleProductionResult Run(IReadOnlyList<BundlePlan> plans, PackageBuildOptions options, string versionFolder)
    {
        try
        {
            return RunInParallel(plans, options, versionFolder);
        }
        catch (AggregateException e)
        {
            // What stopped the workers, as one of them raised it.
            var inner = e.Flatten().InnerExceptions;
            ExceptionDispatchInfo.Throw(inner.FirstOrDefault(x => x is PackageBuildException) ?? inner[0]);
            throw;
        }
    }

    private static BundleProductionResult RunInParallel(IReadOnlyList<BundlePlan> plans, PackageBuildOptions options, string versionFolder)
    {
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = options.Parallelism ?? Environment.ProcessorCount };
        var chunker = options.Chunks ? options.Chunker ?? ContentChunker.Default : null;

        var sources = new BundleSource[plans.Count];
        Parallel.For(0, plans.Count, parallel, i => sources[i] = new BundleSource(plans[i], options.CodingKey));

        // The largest bundles first, so no worker is left with a large one at the end.
        var order = Enumerable.Range(0, plans.Count).OrderByDescending(i => sources[i].Length).ThenBy(i => i).ToArray();
        var digests = new BundleDigest[plans.Count];
        int blockBytes = Math.Max(BlockBytes, 2 * (chunker?.MaxSize ?? 0));
        ForEachWithBuffer(order, blockBytes, parallel, (i, buffer) => digests[i] = BundleDigest.Take(sources[i], chunker, buffer));

        // Bundle files are named by their stored bytes' hash: writing one never disturbs a published version.
        var bundles = new ProducedBundle[plans.Count];
        int written = 0;
        ForEachWithBuffer(order, blockBytes, parallel, (i, buffer) =>
        {
            var digest = digests[i];
            string fileName = plans[i].Name + "_" + digest.Hash[..32] + ".bundle";
            string path = Path.Combine(versionFolder, fileName);
            bundles[i] = new ProducedBundle(plans[i], fileName, digest.Size, digest.Hash);
            var existing = new FileInfo(path);
            if (existing.Exists && existing.Length == digest.Size) return;
            AtomicFile.Write(path, output => sources[i].WriteTo(output, buffer, digest.Hash));
            Interlocked.Increment(ref written);
        });

        if (chunker is null) return new BundleProductionResult(bundles, [], null, written, 0, 0);
        var store = ChunkStore.Open(Path.GetDirectoryName(versionFolder)!, chunker, options.ChunkCompressionLevel);
        var chunks = store.Store(sources, digests, parallel);
        return new BundleProductionResult(bundles, chunks, store.Dictionary, written, store.ChunksWritten, store.PacksWritten);
    }

    // Runs body for each index, one at a time per worker, each worker with a block buffer of its own (pooled: the
    // loop may start a worker many times).
    private static void ForEachWithBuffer(int[] order, int blockBytes, ParallelOptions parallel, Action<int, byte[]> body)
    {
        var partitions = Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(partitions, parallel, () => ArrayPool<byte>.Shared.Rent(blockBytes), (i, _, buffer) =>
        {
            body(i, buffer);
            return buffer;
        }, buffer => ArrayPool<byte>.Shared.Return(buffer));
    }
}
