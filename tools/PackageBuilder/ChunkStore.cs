using System.Buffers;
using System.Security.Cryptography;
using AssetPackages;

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
    private ArrayBufferWriter<byte> _open = new();
    private Pack _openPack = new();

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
        foreach (string path in manifests)
        {
            PackageManifest manifest;
            try { manifest = ManifestPublication.ReadPublished(path); }
            catch (Exception e) when (e is ManifestFormatException or IOException) { continue; }
            var packs = new Pack?[manifest.Packs.Count];
            foreach (var bundle in manifest.Bundles)
            {
                if (bundle.Chunks is null) continue;
                foreach (var chunk in bundle.Chunks)
                {
                    string packName = manifest.Packs[chunk.Pack];
                    if (store._known.ContainsKey(chunk.Hash) || !packLengths.TryGetValue(packName, out long length) || chunk.Offset + chunk.StoredSize > length) continue;
                    var pack = packs[chunk.Pack] ??= new Pack { Name = packName };
                    store._known.Add(chunk.Hash, new Placed(chunk.Hash, chunk.Size, chunk.StoredSize, pack, chunk.Offset));
                }
            }
        }
        return store;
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
    /// Before the first chunks of a new store: trains its dictionary on a sample of the compressible chunks of the
    /// bundles (every chunk of the store is then compressed with it; a store begun without one keeps none).
    /// </summary>
    public void Prepare(IReadOnlyList<byte[]> bundles)
    {
        if (!_fresh) return;
        _fresh = false;
        var chunks = new List<(byte[] Bundle, int Offset, int Length)>();
        foreach (var bundle in bundles)
        {
            int offset = 0;
            foreach (int length in _chunker.Cut(bundle)) { chunks.Add((bundle, offset, length)); offset += length; }
        }
        // An even spread of at most 4,000 chunks, of which those that compress.
        int step = Math.Max(1, chunks.Count / 4000);
        var picked = new List<(byte[] Bundle, int Offset, int Length)>();
        for (int i = 0; i < chunks.Count; i += step) picked.Add(chunks[i]);
        var compressible = new byte[]?[picked.Count];
        Parallel.For(0, picked.Count, i =>
        {
            var (bundle, offset, length) = picked[i];
            var bytes = bundle.AsSpan(offset, length);
            if (ChunkCodec.Store(bytes, 1).Length < length * 9 / 10) compressible[i] = bytes.ToArray();
        });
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

    /// <summary>Cuts a bundle's stored bytes into chunks, storing those the store lacks; the chunks in order.</summary>
    public List<Placed> Add(byte[] stored)
    {
        var lengths = _chunker.Cut(stored);
        var placed = new Placed?[lengths.Count];
        var hashes = new string[lengths.Count];
        var fresh = new List<(int Index, int Offset, string Hash)>();
        var freshHashes = new HashSet<string>(StringComparer.Ordinal);
        int offset = 0;
        for (int i = 0; i < lengths.Count; i++)
        {
            string hash = hashes[i] = ContentHash.Of(stored.AsSpan(offset, lengths[i]));
            if (_known.TryGetValue(hash, out var known)) placed[i] = known;
            else if (freshHashes.Add(hash)) fresh.Add((i, offset, hash));
            offset += lengths[i];
        }

        // Compression is the slow part of a build: the new chunks of a bundle are compressed side by side.
        var storedForms = new byte[fresh.Count][];
        Parallel.For(0, fresh.Count, f =>
        {
            var (index, at, _) = fresh[f];
            storedForms[f] = ChunkCodec.Store(stored.AsSpan(at, lengths[index]), _level, _dictionary);
        });
        for (int f = 0; f < fresh.Count; f++)
        {
            var (index, _, hash) = fresh[f];
            var chunk = new Placed(hash, lengths[index], storedForms[f].Length, _openPack, _open.WrittenCount);
            _open.Write(storedForms[f]);
            _known.Add(hash, chunk);
            placed[index] = chunk;
            ChunksWritten++;
            if (_open.WrittenCount >= PackTargetBytes) Close();
        }
        // Repeats of a chunk new in this bundle point at its first copy.
        var result = new List<Placed>(lengths.Count);
        for (int i = 0; i < lengths.Count; i++) result.Add(placed[i] ?? _known[hashes[i]]);
        return result;
    }

    /// <summary>Writes the pack being filled; call before the manifests that name its chunks are written.</summary>
    public void Close()
    {
        if (_open.WrittenCount == 0) return;
        byte[] bytes = _open.WrittenSpan.ToArray();
        string name = Convert.ToHexStringLower(SHA256.HashData(bytes)) + ChunkRules.PackSuffix;
        string path = Path.Combine(_folder, name);
        if (!AtomicFile.HoldsExactly(path, bytes))
        {
            AtomicFile.Write(path, bytes);
            PacksWritten++;
        }
        _openPack.Name = name;
        _open = new ArrayBufferWriter<byte>();
        _openPack = new Pack();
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
                list.Add(new ManifestChunk(chunk.Hash, chunk.Size, chunk.StoredSize, position, chunk.Offset));
            }
            lists.Add(list);
        }
        return (packs, lists);
    }
}
