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
    BuildWork Work);

/// <summary>
/// Turns bundle plans into bundle files in the version folder and chunks in the platform's chunk store, streaming:
/// no bundle is ever held whole, and every core works. First each bundle is identified by its files' hashes (a file
/// whose size and write time are as the last build recorded is not read: <see cref="DigestCache"/>); a bundle of a
/// known identity takes its digest from the cache, any other is read once for its hash and its chunks. Then the
/// bundle files the version folder lacks are linked from another version folder of the platform that holds them, or
/// written; then the chunks the store lacks are compressed and packed. A rebuild after a one-file change reads that
/// file and its bundle, and compresses only that bundle's new chunks. The result depends only on the content, never on
/// the number of workers.
/// </summary>
internal static class BundleProduction
{
    /// <summary>Bundles are read and written in blocks of this size, or of twice the largest chunk when that is more.</summary>
    private const int BlockBytes = 1 << 20;

    public static BundleProductionResult Run(IReadOnlyList<BundlePlan> plans, PackageBuildOptions options, string versionFolder, string cachePath)
    {
        try
        {
            return RunInParallel(plans, options, versionFolder, cachePath);
        }
        catch (AggregateException e)
        {
            // What stopped the workers, as one of them raised it.
            var inner = e.Flatten().InnerExceptions;
            ExceptionDispatchInfo.Throw(inner.FirstOrDefault(x => x is PackageBuildException) ?? inner[0]);
            throw;
        }
    }

    private static BundleProductionResult RunInParallel(IReadOnlyList<BundlePlan> plans, PackageBuildOptions options, string versionFolder, string cachePath)
    {
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = options.Parallelism ?? Environment.ProcessorCount };
        var chunker = options.Chunks ? options.Chunker ?? ContentChunker.Default : null;

        var sources = new BundleSource[plans.Count];
        Parallel.For(0, plans.Count, parallel, i => sources[i] = new BundleSource(plans[i], options.CodingKey));

        // The largest bundles first, so no worker is left with a large one at the end.
        var order = Enumerable.Range(0, plans.Count).OrderByDescending(i => sources[i].Length).ThenBy(i => i).ToArray();
        int blockBytes = Math.Max(BlockBytes, 2 * (chunker?.MaxSize ?? 0));
        var (digests, filesHashed, read) = Digest(sources, order, chunker, blockBytes, parallel, cachePath);

        // Bundle files are named by their stored bytes' hash: writing one never disturbs a published version, and
        // another version's file of that name holds the same bytes.
        var bundles = new ProducedBundle[plans.Count];
        var otherVersions = OtherVersionFolders(versionFolder);
        int written = 0, linked = 0;
        using var files = new FileBatch();
        ForEachWithBuffer(order, blockBytes, parallel, (i, buffer) =>
        {
            var digest = digests[i];
            string fileName = plans[i].Name + "_" + digest.Hash[..32] + ".bundle";
            string path = Path.Combine(versionFolder, fileName);
            bundles[i] = new ProducedBundle(plans[i], fileName, digest.Size, digest.Hash);
            if (HasFile(path, digest.Size)) return;
            if (otherVersions.FirstOrDefault(folder => HasFile(Path.Combine(folder, fileName), digest.Size)) is { } other
                && FileLink.TryCreate(Path.Combine(other, fileName), path))
            {
                Interlocked.Increment(ref linked);
                return;
            }
            files.Write(path, output => sources[i].WriteTo(output, buffer, digest.Hash));
            Interlocked.Increment(ref written);
        });
        files.Commit();

        if (chunker is null) return new BundleProductionResult(bundles, [], null, new BuildWork(filesHashed, read, written, linked, 0, 0));
        var store = ChunkStore.Open(Path.GetDirectoryName(versionFolder)!, chunker, options.ChunkCompressionLevel);
        var chunks = store.Store(sources, digests, parallel);
        return new BundleProductionResult(bundles, chunks, store.Dictionary, new BuildWork(filesHashed, read, written, linked, store.ChunksWritten, store.PacksWritten));
    }

    // Each bundle's digest, from the cache when its files show it unchanged, else read; the cache then holds this build's.
    private static (BundleDigest[] Digests, int FilesHashed, int Read) Digest(
        BundleSource[] sources, int[] order, ContentChunker? chunker, int blockBytes, ParallelOptions parallel, string cachePath)
    {
        var cache = DigestCache.Load(cachePath, chunker);
        var identities = new (string Identity, DigestCache.FileStamp[] Files)[sources.Length];
        var digests = new BundleDigest[sources.Length];
        int read = 0;
        ForEachWithBuffer(order, blockBytes, parallel, (i, buffer) =>
        {
            identities[i] = cache.Identify(sources[i], buffer);
            if (cache.Find(identities[i].Identity) is { } known && known.Size == sources[i].Length)
            {
                digests[i] = known;
                return;
            }
            digests[i] = BundleDigest.Take(sources[i], chunker, buffer);
            Interlocked.Increment(ref read);
        });
        cache.Save(cachePath, chunker, sources, identities, digests);
        return (digests, cache.FilesHashed, read);
    }

    private static bool HasFile(string path, long size)
    {
        var file = new FileInfo(path);
        return file.Exists && file.Length == size;
    }

    // The platform's other resource version folders (not its chunk store or metadata).
    private static List<string> OtherVersionFolders(string versionFolder)
    {
        string platformFolder = Path.GetDirectoryName(versionFolder)!;
        return [.. Directory.EnumerateDirectories(platformFolder)
            .Where(folder => folder != versionFolder && Path.GetFileName(folder) is not (ChunkRules.StoreFolder or ManifestTree.PartsFolder))
            .Order(StringComparer.Ordinal)];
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
