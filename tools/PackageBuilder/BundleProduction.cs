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
/// no large bundle is ever held whole, and every core works. Each bundle is identified by its files' hashes (a file
/// whose size and write time are as the last build recorded is not read: <see cref="DigestCache"/>); a bundle of a
/// known identity takes its digest from the cache, any other is read for its hash and its chunks, and the bundle file
/// the version folder lacks is linked from another version folder of the platform that holds it, or written. A small
/// bundle is read once for all of that, a large one in blocks for each. Meanwhile the chunk store is opened (and a new
/// one's dictionary trained); then the chunks the store lacks are compressed and packed while the bundle files are
/// flushed and named. A rebuild after a one-file change reads that file and its bundle, and compresses only that
/// bundle's new chunks. The result depends only on the content, never on the number of workers.
/// </summary>
internal static class BundleProduction
{
    /// <summary>Bundles are read and written in blocks of this size, or of twice the largest chunk when that is more; one no larger is read whole.</summary>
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

        // The chunk store is opened, and a new one's dictionary trained, while the bundles are read.
        var opening = chunker is null ? Task.FromResult<ChunkStore?>(null) : Task.Run<ChunkStore?>(() =>
        {
            var store = ChunkStore.Open(Path.GetDirectoryName(versionFolder)!, chunker, options.ChunkCompressionLevel);
            store.Prepare(sources, parallel);
            return store;
        });
        var cache = DigestCache.Load(cachePath, chunker);
        using var files = new FileBatch(versionFolder);
        var pass = new FilePass(sources, cache, chunker, versionFolder, files);
        try
        {
            // The largest bundles first, so no worker is left with a large one at the end.
            var order = Enumerable.Range(0, plans.Count).OrderByDescending(i => sources[i].Length).ThenBy(i => i).ToArray();
            ForEachWithBuffer(order, Math.Max(BlockBytes, 2 * (chunker?.MaxSize ?? 0)), parallel, pass.Produce);
        }
        catch
        {
            WaitQuietly(opening);
            throw;
        }

        // The record of this build, the bundle files' flush and the chunk store's work go side by side: the first two
        // mostly wait for the disk, the last keeps the cores busy.
        cache.Forget();
        var saving = Task.Run(() => cache.Save(cachePath, chunker, sources, pass.Identities, pass.Digests));
        var committing = Task.Run(files.Commit);
        BundleProductionResult result;
        try
        {
            var work = new BuildWork(cache.FilesHashed, pass.Read, pass.Written, pass.Linked, 0, 0);
            var store = opening.GetAwaiter().GetResult();
            if (store is null)
            {
                result = new BundleProductionResult(pass.Bundles, [], null, work);
            }
            else
            {
                var chunks = store.Store(sources, pass.Digests, parallel);
                result = new BundleProductionResult(pass.Bundles, chunks, store.Dictionary, work with { ChunksWritten = store.ChunksWritten, PacksWritten = store.PacksWritten });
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

    /// <summary>
    /// The pass over the bundles, one at a time per worker: each is identified, digested and its file made. Bundle files
    /// are named by their stored bytes' hash: writing one never disturbs a published version, and another version's file
    /// of that name holds the same bytes.
    /// </summary>
    private sealed class FilePass(BundleSource[] sources, DigestCache cache, ContentChunker? chunker, string versionFolder, FileBatch files)
    {
        private readonly List<string> _otherVersions = OtherVersionFolders(versionFolder);
        private int _read, _written, _linked;

        public (string Identity, DigestCache.FileStamp[] Files)[] Identities { get; } = new (string, DigestCache.FileStamp[])[sources.Length];
        public BundleDigest[] Digests { get; } = new BundleDigest[sources.Length];
        public ProducedBundle[] Bundles { get; } = new ProducedBundle[sources.Length];
        public int Read => _read;
        public int Written => _written;
        public int Linked => _linked;

        public void Produce(int i, byte[] buffer)
        {
            var source = sources[i];
            var (identity, stamps, held) = cache.Identify(source, buffer);
            Identities[i] = (identity, stamps);
            if (cache.Find(identity) is { } known && known.Size == source.Length)
            {
                Digests[i] = known;
                // The buffer holds the bytes before their coding: the file, if it is made, is read again.
                held = false;
            }
            else
            {
                Digests[i] = held ? Digest(source, buffer.AsSpan(0, (int)source.Length)) : BundleDigest.Take(source, chunker, buffer);
                Interlocked.Increment(ref _read);
            }

            var digest = Digests[i];
            string fileName = source.Plan.Name + "_" + digest.Hash[..32] + ".bundle";
            string path = Path.Combine(versionFolder, fileName);
            Bundles[i] = new ProducedBundle(source.Plan, fileName, digest.Size, digest.Hash);
            if (HasFile(path, digest.Size)) return;
            if (_otherVersions.FirstOrDefault(folder => HasFile(Path.Combine(folder, fileName), digest.Size)) is { } other
                && FileLink.TryCreate(Path.Combine(other, fileName), path))
            {
                Interlocked.Increment(ref _linked);
                return;
            }
            if (held) files.Write(path, buffer.AsMemory(0, (int)source.Length));
            else files.Write(path, output => source.WriteTo(output, buffer, digest.Hash));
            Interlocked.Increment(ref _written);
        }

        // The digest of a bundle held whole before its coding, its assets checked first; the bytes are left coded.
        private BundleDigest Digest(BundleSource source, Span<byte> stored)
        {
            var assets = source.Plan.Assets;
            for (int a = 0; a < assets.Count; a++) PayloadCheck.Check(assets[a], stored.Slice((int)source.AssetStart(a), (int)source.AssetLength(a)));
            XorCoding.Apply(stored, source.XorKey);
            return BundleDigest.Of(stored, chunker);
        }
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
