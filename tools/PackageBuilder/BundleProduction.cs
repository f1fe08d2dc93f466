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

        // Each bundle is identified, digested (from the cache when its files show it unchanged, else read) and its file
        // made in one go: a small bundle read for its digest is written from the bytes read.
        // Bundle files are named by their stored bytes' hash: writing one never disturbs a published version, and
        // another version's file of that name holds the same bytes.
        // The chunk store is opened, and a new one's dictionary trained, while the bundles are read.
        var opening = chunker is null ? Task.FromResult<ChunkStore?>(null) : Task.Run<ChunkStore?>(() =>
        {
            var store = ChunkStore.Open(Path.GetDirectoryName(versionFolder)!, chunker, options.ChunkCompressionLevel);
            store.Prepare(sources, parallel);
            return store;
        });
        var cache = DigestCache.Load(cachePath, chunker);
        var identities = new (string Identity, DigestCache.FileStamp[] Files)[plans.Count];
        var digests = new BundleDigest[plans.Count];
        var bundles = new ProducedBundle[plans.Count];
        var otherVersions = OtherVersionFolders(versionFolder);
        int read = 0, written = 0, linked = 0;
        using var files = new FileBatch(versionFolder);
        try
        {
            ForEachWithBuffer(order, blockBytes, parallel, (i, buffer) => Produce(i, buffer));
        }
        catch
        {
            WaitQuietly(opening);
            throw;
        }

        void Produce(int i, byte[] buffer)
        {
            var source = sources[i];
            var (identity, stamps, held) = cache.Identify(source, buffer);
            identities[i] = (identity, stamps);
            var stored = held ? buffer.AsSpan(0, (int)source.Length) : default;
            if (cache.Find(identity) is { } known && known.Size == source.Length)
            {
                digests[i] = known;
                // The buffer holds the bytes before their coding: the file, if it is made, is read again.
                held = false;
            }
            else
            {
                if (held)
                {
                    for (int a = 0; a < plans[i].Assets.Count; a++)
                        PayloadCheck.Check(plans[i].Assets[a], stored.Slice((int)source.AssetStart(a), (int)source.AssetLength(a)));
                    XorCoding.Apply(stored, source.XorKey);
                    digests[i] = BundleDigest.Of(stored, chunker);
                }
                else
                {
                    digests[i] = BundleDigest.Take(source, chunker, buffer);
                }
                Interlocked.Increment(ref read);
            }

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
            if (held) files.Write(path, buffer.AsMemory(0, (int)source.Length));
            else files.Write(path, output => source.WriteTo(output, buffer, digest.Hash));
            Interlocked.Increment(ref written);
        }

        // The record of this build, the bundle files' flush and the chunk store's work go side by side: the first two
        // mostly wait for the disk, the last keeps the cores busy.
        cache.Forget();
        var saving = Task.Run(() => cache.Save(cachePath, chunker, sources, identities, digests));
        var committing = Task.Run(files.Commit);
        BundleProductionResult result;
        try
        {
            var work = new BuildWork(cache.FilesHashed, read, written, linked, 0, 0);
            var store = opening.GetAwaiter().GetResult();
            if (store is null)
            {
                result = new BundleProductionResult(bundles, [], null, work);
            }
            else
            {
                var chunks = store.Store(sources, digests, parallel);
                result = new BundleProductionResult(bundles, chunks, store.Dictionary, work with { ChunksWritten = store.ChunksWritten, PacksWritten = store.PacksWritten });
            }
        }
        catch
        {
            // Nothing is left half made: the flush ends before its temporaries are removed.
            WaitQuietly(saving);
            WaitQuietly(committing);
            throw;
        }
        // Nothing is named before its bytes are on the disk, and the manifest names nothing before it is named.
        Task.WaitAll(saving, committing);
        return result;
    }

    private static void WaitQuietly(Task task)
    {
        try { task.Wait(); }
        catch (AggregateException) { }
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
