using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using AssetPackages.Chunks;
using AssetPackages.Format;

namespace PackageBuilder;

/// <summary>
/// The chunk store of one platform, {tree}/CDN/{platform}/chunks/: packs of stored chunks, each pack named by
/// the SHA-256 of its bytes and never rewritten. A chunk is stored once for all versions of the platform:
/// the chunks that the published manifests already place in a pack on disk are reused, only new ones are
/// compressed (with the store's dictionary, "{sha-256}.dict" beside the packs) and appended to new packs.
/// </summary>
internal sealed class ChunkStore
{
    /// <summary>A pack is closed once it holds this many bytes; a fresh install reads it with few range requests.</summary>
    public const int PackTargetBytes = 16 << 20;

    /// <summary>New chunks are compressed in waves of about this many bytes; a build holds two waves at once.</summary>
    private const int WaveBytes = 64 << 20;

    /// <summary>A chunk's place: its pack (named once the pack is closed) and offset.</summary>
    public sealed record Placed(string Hash, int Size, int StoredSize, Pack Pack, long Offset);

    public sealed class Pack
    {
        public string? Name { get; set; }
    }

    private readonly string _folder;
    private readonly ContentChunker _chunker;
    private readonly int _level;
    private readonly Dictionary<string, Placed> _known = new(StringComparer.Ordinal);
    private byte[]? _dictionary;
    private bool _fresh;

    private ChunkStore(string folder, ContentChunker chunker, int level)
    {
        _folder = folder;
        _chunker = chunker;
        _level = level;
    }

    /// <summary>Chunks newly stored by this build.</summary>
    public int ChunksWritten { get; private set; }

    /// <summary>Packs newly written by this build.</summary>
    public int PacksWritten { get; private set; }

    /// <summary>Capacity of the compression dictionary trained for a new store.</summary>
    public const int DictionaryCapacity = 112 << 10;

    /// <summary>About how many bytes of chunks the dictionary is trained on.</summary>
    private const long SampleBytes = 100L * DictionaryCapacity;

    /// <summary>
    /// The store's zstd dictionary, which every compressed chunk of it is compressed with: trained on the content of
    /// the first build into a store (when it has enough compressible chunks) and kept for all later ones; null when the
    /// store has none.
    /// </summary>
    public ChunkDictionaryEntry? Dictionary { get; private set; }

    /// <summary>Opens the store of the platform folder, learning the chunks its published manifests place in packs that are on disk.</summary>
    public static ChunkStore Open(string platformFolder, ContentChunker chunker, int level)
    {
        var store = new ChunkStore(Path.Combine(platformFolder, ChunkRules.StoreFolder), chunker, level);
        var packLengths = new Dictionary<string, long>(StringComparer.Ordinal);
        if (Directory.Exists(store._folder))
        {
            foreach (string path in Directory.EnumerateFiles(store._folder, "*" + ChunkRules.PackSuffix))
                packLengths[Path.GetFileName(path)] = new FileInfo(path).Length;
            var dictionaries = Directory.GetFiles(store._folder, "*" + ChunkRules.DictionarySuffix);
            if (dictionaries.Length > 1) throw new PackageBuildException($"the chunk store {store._folder} holds {dictionaries.Length} dictionaries; it takes one");
            if (dictionaries.Length == 1) store.UseDictionary(File.ReadAllBytes(dictionaries[0]), Path.GetFileName(dictionaries[0]));
        }
        store._fresh = packLengths.Count == 0 && store._dictionary is null;
        if (packLengths.Count == 0) return store;
        var manifests = new List<string>();
        foreach (string versionFolder in Directory.EnumerateDirectories(platformFolder))
            if (Path.GetFileName(versionFolder) != ChunkRules.StoreFolder) manifests.AddRange(Directory.EnumerateFiles(versionFolder, "*.manifest"));
        manifests.Sort(StringComparer.Ordinal);
        // The roots share most of their parts: each part is read once.
        string partsFolder = Path.Combine(platformFolder, ManifestTree.PartsFolder);
        var partsRead = new HashSet<string>(StringComparer.Ordinal);
        foreach (string path in manifests)
        {
            ManifestRoot root;
            try { root = ManifestRoot.Read(File.ReadAllBytes(path)); }
            catch (Exception e) when (e is ManifestFormatException or IOException or UnauthorizedAccessException) { continue; }
            foreach (var entry in root.Parts)
            {
                if (!partsRead.Add(entry.Hash)) continue;
                ManifestPartContent part;
                try { part = ManifestTree.ReadStored(entry, partsFolder); }
                catch (Exception e) when (e is ManifestFormatException or IOException or UnauthorizedAccessException) { continue; }
                store.Learn(part, packLengths);
            }
        }
        return store;
    }

    // The chunks a published part places in packs that are on disk and long enough to hold them.
    private void Learn(ManifestPartContent part, Dictionary<string, long> packLengths)
    {
        var packs = new Pack?[part.Packs.Count];
        foreach (var bundle in part.Bundles)
        {
            if (bundle.Chunks is null) continue;
            foreach (var chunk in bundle.Chunks)
            {
                string packName = part.Packs[chunk.Pack];
                string hash = chunk.Hash.ToString();
                if (_known.ContainsKey(hash) || !packLengths.TryGetValue(packName, out long length) || chunk.Offset + chunk.StoredSize > length) continue;
                var pack = packs[chunk.Pack] ??= new Pack { Name = packName };
                _known.Add(hash, new Placed(hash, chunk.Size, chunk.StoredSize, pack, chunk.Offset));
            }
        }
    }

    private void UseDictionary(byte[] bytes, string name)
    {
        string expected = Convert.ToHexStringLower(SHA256.HashData(bytes)) + ChunkRules.DictionarySuffix;
        if (name != expected || bytes.Length > ChunkRules.MaxDictionarySize)
            throw new PackageBuildException($"the chunk store's dictionary {name} does not hold what its name says");
        _dictionary = bytes;
        Dictionary = new ChunkDictionaryEntry(name, bytes.Length);
    }

    /// <summary>
    /// Stores the chunks of the bundles that the store lacks and gives each bundle's chunks in order, placed in packs.
    /// New chunks are compressed side by side (each worker with one compressor) in waves of a bounded size, and
    /// appended in the bundles' order, so the packs hold them in the order a first install fetches them and the same
    /// bundles give the same packs whatever the number of workers. A new store first trains its dictionary.
    /// </summary>
    public List<List<Placed>> Store(IReadOnlyList<BundleSource> sources, IReadOnlyList<BundleDigest> digests, ParallelOptions parallel)
    {
        var fresh = new List<(int Bundle, ChunkCut Cut)>();
        var queued = new HashSet<string>(StringComparer.Ordinal);
        for (int b = 0; b < digests.Count; b++)
            foreach (var cut in digests[b].Chunks)
                if (!_known.ContainsKey(cut.Hash) && queued.Add(cut.Hash)) fresh.Add((b, cut));
        if (_fresh)
        {
            _fresh = false;
            TrainDictionary(sources, parallel);
        }

        // One compressor per worker for the whole build: the loops below may start a worker many times.
        var compressors = new ConcurrentBag<ChunkCompressor>();
        try
        {
            StoreFresh(sources, fresh, parallel, compressors);
        }
        finally
        {
            foreach (var compressor in compressors) compressor.Dispose();
        }

        var placed = new List<List<Placed>>(digests.Count);
        foreach (var digest in digests)
        {
            var list = new List<Placed>(digest.Chunks.Count);
            foreach (var cut in digest.Chunks) list.Add(_known[cut.Hash]);
            placed.Add(list);
        }
        return placed;
    }

    // Each wave is appended to the packs while the next one is compressed; waves are appended in order.
    private void StoreFresh(IReadOnlyList<BundleSource> sources, List<(int Bundle, ChunkCut Cut)> fresh, ParallelOptions parallel, ConcurrentBag<ChunkCompressor> compressors)
    {
        using var packs = new FileBatch();
        using var pack = new PackWriter(_folder, packs);
        Task appending = Task.CompletedTask;
        try
        {
            for (int start = 0; start < fresh.Count;)
            {
                int end = start;
                for (long bytes = 0; end < fresh.Count && bytes < WaveBytes; end++) bytes += fresh[end].Cut.Length;
                var stored = new byte[end - start][];
                int first = start;
                Parallel.For(first, end, parallel, () => compressors.TryTake(out var kept) ? kept : new ChunkCompressor(_level, _dictionary), (i, _, compressor) =>
                {
                    var (bundle, cut) = fresh[i];
                    byte[] bytes = ReadChunk(sources[bundle], cut);
                    stored[i - first] = compressor.Store(bytes.AsSpan(0, cut.Length));
                    ArrayPool<byte>.Shared.Return(bytes);
                    return compressor;
                }, compressors.Add);
                appending.GetAwaiter().GetResult();
                appending = Task.Run(() => Append(pack, fresh, first, stored));
                start = end;
            }
        }
        finally
        {
            // A failed wave waits for the one being appended, so the pack is not disposed under it.
            try { appending.Wait(); }
            catch (AggregateException) when (appending.IsFaulted) { }
        }
        appending.GetAwaiter().GetResult();
        if (pack.Close()) PacksWritten++;
        packs.Commit();
    }

    private void Append(PackWriter pack, List<(int Bundle, ChunkCut Cut)> fresh, int first, byte[][] stored)
    {
        for (int i = 0; i < stored.Length; i++)
        {
            var cut = fresh[first + i].Cut;
            _known.Add(cut.Hash, new Placed(cut.Hash, cut.Length, stored[i].Length, pack.Current, pack.Length));
            pack.Append(stored[i]);
            ChunksWritten++;
            if (pack.Length >= PackTargetBytes && pack.Close()) PacksWritten++;
        }
    }

    /// <summary>
    /// The chunk's bytes read again from the content files, at the start of a pooled array to return; content that
    /// changed since it was hashed fails the build.
    /// </summary>
    private static byte[] ReadChunk(BundleSource source, ChunkCut cut)
    {
        var bytes = ArrayPool<byte>.Shared.Rent(cut.Length);
        source.Read(cut.Offset, bytes.AsSpan(0, cut.Length));
        if (ContentHash.Of(bytes.AsSpan(0, cut.Length)) != cut.Hash)
            throw new PackageBuildException($"the content of bundle \"{source.Plan.Name}\" changed while the package was built; build again");
        return bytes;
    }

    /// <summary>
    /// Trains the dictionary of a new store, before the build's chunks are known; a later <see cref="Store"/> then uses
    /// it. Nothing for a store that has one, or packs.
    /// </summary>
    public void Prepare(IReadOnlyList<BundleSource> sources, ParallelOptions parallel)
    {
        if (!_fresh) return;
        _fresh = false;
        TrainDictionary(sources, parallel);
    }

    // Samples of the build's stored bytes at an even spread, about SampleBytes of them in pieces of the average chunk's
    // size (none across two bundles), of which those that compress. They are taken from the bundles' lengths alone, so
    // training needs no bundle cut first.
    private void TrainDictionary(IReadOnlyList<BundleSource> sources, ParallelOptions parallel)
    {
        int piece = _chunker.AverageSize;
        long total = 0;
        foreach (var source in sources) total += source.Length;
        // zstd learns best from about a hundred times the dictionary's size; more only makes training slower.
        long stride = Math.Max(piece, total / Math.Max(1, SampleBytes / piece));
        var picked = new List<(int Bundle, long Offset, int Length)>();
        long start = 0;
        int bundle = 0;
        for (long at = 0; at < total; at += stride)
        {
            while (at >= start + sources[bundle].Length) start += sources[bundle++].Length;
            // A piece that would run past its bundle's end ends there.
            long length = sources[bundle].Length, offset = Math.Max(0, Math.Min(at - start, length - piece));
            picked.Add((bundle, offset, (int)Math.Min(piece, length - offset)));
        }
        var compressible = new byte[]?[picked.Count];
        Parallel.For(0, picked.Count, parallel, () => new ChunkCompressor(1), (i, _, compressor) =>
        {
            var (b, offset, length) = picked[i];
            var sample = new byte[length];
            sources[b].Read(offset, sample);
            if (compressor.Store(sample).Length < length * 9 / 10) compressible[i] = sample;
            return compressor;
        }, compressor => compressor.Dispose());
        var samples = compressible.Where(s => s is not null).Select(s => s!).ToList();
        // Too little to learn from: the store goes without.
        if (samples.Sum(s => (long)s.Length) < DictionaryCapacity * 10L) return;
        byte[] dictionary;
        try { dictionary = ZstdSharp.DictBuilder.TrainFromBuffer(samples, DictionaryCapacity); }
        catch (ZstdSharp.ZstdException) { return; }
        string name = Convert.ToHexStringLower(SHA256.HashData(dictionary)) + ChunkRules.DictionarySuffix;
        AtomicFile.Write(Path.Combine(_folder, name), dictionary);
        UseDictionary(dictionary, name);
    }

    /// <summary>The manifest's form of a build's chunk lists: the packs in first use order and each bundle's chunks pointing into them.</summary>
    public static (List<string> Packs, List<List<ManifestChunk>> Lists) ForManifest(IReadOnlyList<List<Placed>> bundles)
    {
        var packs = new List<string>();
        var positions = new Dictionary<string, int>(StringComparer.Ordinal);
        var lists = new List<List<ManifestChunk>>(bundles.Count);
        foreach (var bundle in bundles)
        {
            var list = new List<ManifestChunk>(bundle.Count);
            foreach (var chunk in bundle)
            {
                string name = chunk.Pack.Name ?? throw new InvalidOperationException("a pack was not closed before the manifest");
                if (!positions.TryGetValue(name, out int position))
                {
                    position = packs.Count;
                    positions.Add(name, position);
                    packs.Add(name);
                }
                list.Add(new ManifestChunk(ContentDigest.Parse(chunk.Hash), chunk.Size, chunk.StoredSize, position, chunk.Offset));
            }
            lists.Add(list);
        }
        return (packs, lists);
    }
}
