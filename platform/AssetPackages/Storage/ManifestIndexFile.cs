using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace AssetPackages.Storage;

/// <summary>
/// The local index of a verified manifest, "manifests/{package}_{version}.index": which part holds each asset key and
/// each bundle, so a start opens the manifest without reading all of its parts, and the chunk-list parts those name, so a
/// start checks their files as it checks the parts'. Binary, little-endian:
/// <code>
/// header (64 bytes): "PBMI", format 2, SHA-256 of the root it was made from, part count, asset count, bundle count,
///                    chunk-list part count, the first 8 bytes of the SHA-256 of the 56 bytes before
/// block checks:      the first 8 bytes of the SHA-256 of each 4 KiB block of the tables
/// tables:            assets, then bundles: (8 bytes of the SHA-256 of the key or bundle name, part), sorted;
///                    then the chunk-list parts: (SHA-256, stored size, size)
/// </code>
/// Only what a lookup touches is read: the header, then the blocks its binary search visits, each checked before use.
/// An index of another root, of the wrong length or too large is refused unread; a block that fails its check makes
/// the lookup throw, and the caller drops the index and reads the parts.
/// </summary>
internal sealed class ManifestIndexFile
{
    private const int HeaderSize = 64;
    private const int EntrySize = 12;
    private const int BlockSize = 4096;
    private const uint FormatVersion = 2;
    private const int ChunkListEntrySize = 40;
    /// <summary>Most entries of either table (more than any part count allows).</summary>
    private const int MaxEntries = 1 << 24;

    private static ReadOnlySpan<byte> Magic => "PBMI"u8;

    private readonly string _path;
    private readonly int _partCount;
    private readonly int _assetCount;
    private readonly int _bundleCount;
    private readonly int _chunkListCount;
    private readonly long _dataStart;
    private readonly Dictionary<long, byte[]> _blocks = new();

    private ManifestIndexFile(string path, int partCount, int assetCount, int bundleCount, int chunkListCount, long dataStart)
    {
        _path = path;
        _partCount = partCount;
        _assetCount = assetCount;
        _bundleCount = bundleCount;
        _chunkListCount = chunkListCount;
        _dataStart = dataStart;
    }

    private long DataLength => (long)(_assetCount + _bundleCount) * EntrySize + (long)_chunkListCount * ChunkListEntrySize;

    /// <summary>Writes the index of the parts (in the root's order) of the root whose bytes hash to <paramref name="rootHash"/>.</summary>
    public static void Write(string path, ReadOnlySpan<byte> rootHash, IReadOnlyList<ManifestPartContent> parts)
    {
        var assets = new List<(ulong, uint)>();
        var bundles = new List<(ulong, uint)>();
        for (int p = 0; p < parts.Count; p++)
            foreach (var bundle in parts[p].Bundles)
            {
                bundles.Add((HashOf(ManifestTree.NameOf(bundle.FileName)), (uint)p));
                foreach (var (key, _) in bundle.Assets) assets.Add((HashOf(key), (uint)p));
            }
        assets.Sort();
        bundles.Sort();
        var chunkLists = ManifestTree.ChunkListsOf(parts);
        byte[] data = new byte[(assets.Count + bundles.Count) * EntrySize + chunkLists.Count * ChunkListEntrySize];
        int at = 0;
        foreach (var (hash, part) in assets.Concat(bundles))
        {
            BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(at), hash);
            BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(at + 8), part);
            at += EntrySize;
        }
        foreach (var chunkList in chunkLists)
        {
            Convert.FromHexString(chunkList.Hash).CopyTo(data.AsSpan(at));
            BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(at + 32), chunkList.StoredSize);
            BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(at + 36), chunkList.Size);
            at += ChunkListEntrySize;
        }
        int blocks = (data.Length + BlockSize - 1) / BlockSize;
        byte[] file = new byte[HeaderSize + 8 * blocks + data.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), FormatVersion);
        rootHash.CopyTo(file.AsSpan(8, 32));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), parts.Count);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(44), assets.Count);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(48), bundles.Count);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(52), chunkLists.Count);
        Check(file.AsSpan(0, 56)).CopyTo(file.AsSpan(56));
        for (int b = 0; b < blocks; b++)
            Check(data.AsSpan(b * BlockSize, Math.Min(BlockSize, data.Length - b * BlockSize))).CopyTo(file.AsSpan(HeaderSize + 8 * b));
        data.CopyTo(file.AsSpan(HeaderSize + 8 * blocks));
        PackageStorage.WriteCheckedCopy(path, file);
    }

    /// <summary>The index at <paramref name="path"/> when it was made from this root and has the form its header gives; else null with the reason.</summary>
    public static ManifestIndexFile? Open(string path, ReadOnlySpan<byte> rootHash, int partCount, out string problem)
    {
        Span<byte> header = stackalloc byte[HeaderSize];
        long length;
        try
        {
            using var handle = File.OpenHandle(path);
            length = RandomAccess.GetLength(handle);
            if (length < HeaderSize || RandomAccess.Read(handle, header, 0) != HeaderSize) { problem = "it is shorter than its header"; return null; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e is FileNotFoundException or DirectoryNotFoundException ? "there is none" : e.Message;
            return null;
        }
        int parts = BinaryPrimitives.ReadInt32LittleEndian(header[40..]);
        int assets = BinaryPrimitives.ReadInt32LittleEndian(header[44..]);
        int bundles = BinaryPrimitives.ReadInt32LittleEndian(header[48..]);
        int chunkLists = BinaryPrimitives.ReadInt32LittleEndian(header[52..]);
        if (!header[..4].SequenceEqual(Magic) || BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != FormatVersion || !header[56..].SequenceEqual(Check(header[..56])))
        {
            problem = "its header is damaged";
            return null;
        }
        if (!header.Slice(8, 32).SequenceEqual(rootHash) || parts != partCount) { problem = "it was made for another manifest"; return null; }
        if (assets is < 0 or > MaxEntries || bundles is < 0 or > MaxEntries || chunkLists is < 0 or > ManifestTree.MaxChunkListParts) { problem = "its header gives impossible counts"; return null; }
        long data = (long)(assets + bundles) * EntrySize + (long)chunkLists * ChunkListEntrySize;
        long blocks = (data + BlockSize - 1) / BlockSize;
        if (length != HeaderSize + 8 * blocks + data) { problem = $"it has {length} bytes, not the {HeaderSize + 8 * blocks + data} its header gives"; return null; }
        problem = "";
        return new ManifestIndexFile(path, parts, assets, bundles, chunkLists, HeaderSize + 8 * blocks);
    }

    /// <summary>The parts that may hold the asset key (more than one only when two keys share a hash).</summary>
    public List<int> PartsOfAsset(string key) => Find(0, _assetCount, HashOf(key));

    /// <summary>The parts that may hold the bundle of that name.</summary>
    public List<int> PartsOfBundle(string name) => Find(_assetCount, _bundleCount, HashOf(ManifestTree.NameOf(name)));

    private List<int> Find(int first, int count, ulong hash)
    {
        int low = 0, high = count;
        while (low < high)
        {
            int middle = low + (high - low) / 2;
            if (Entry(first + middle).Hash < hash) low = middle + 1;
            else high = middle;
        }
        var parts = new List<int>(1);
        for (int i = low; i < count; i++)
        {
            var (found, part) = Entry(first + i);
            if (found != hash) break;
            if (part >= (uint)_partCount) throw new ManifestFormatException($"the local index {_path} names part {part} of {_partCount}");
            if (!parts.Contains((int)part)) parts.Add((int)part);
        }
        return parts;
    }

    /// <summary>The chunk-list parts the manifest's bundles name; throws <see cref="ManifestFormatException"/> when a block fails its check.</summary>
    public List<ManifestPartEntry> ChunkLists()
    {
        var entries = new List<ManifestPartEntry>(_chunkListCount);
        Span<byte> entry = stackalloc byte[ChunkListEntrySize];
        long first = (long)(_assetCount + _bundleCount) * EntrySize;
        for (int i = 0; i < _chunkListCount; i++)
        {
            Read(first + (long)i * ChunkListEntrySize, entry);
            entries.Add(new ManifestPartEntry(Convert.ToHexStringLower(entry[..32]), BinaryPrimitives.ReadInt32LittleEndian(entry[32..]), BinaryPrimitives.ReadInt32LittleEndian(entry[36..])));
        }
        return entries;
    }

    private (ulong Hash, uint Part) Entry(int index)
    {
        Span<byte> entry = stackalloc byte[EntrySize];
        Read((long)index * EntrySize, entry);
        return (BinaryPrimitives.ReadUInt64LittleEndian(entry), BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]));
    }

    /// <summary>Bytes of the tables from <paramref name="offset"/>, through the checked blocks they lie in.</summary>
    private void Read(long offset, Span<byte> into)
    {
        for (int i = 0; i < into.Length;)
        {
            long at = offset + i;
            var block = Block(at / BlockSize);
            int inBlock = (int)(at % BlockSize);
            int take = Math.Min(into.Length - i, block.Length - inBlock);
            block.AsSpan(inBlock, take).CopyTo(into[i..]);
            i += take;
        }
    }

    /// <summary>One block of the tables, read and checked once.</summary>
    private byte[] Block(long number)
    {
        if (_blocks.TryGetValue(number, out byte[]? block)) return block;
        int length = (int)Math.Min(BlockSize, DataLength - number * BlockSize);
        block = new byte[length];
        Span<byte> check = stackalloc byte[8];
        using (var handle = File.OpenHandle(_path))
        {
            if (RandomAccess.Read(handle, check, HeaderSize + 8 * number) != 8 || RandomAccess.Read(handle, block, _dataStart + number * BlockSize) != length)
                throw new ManifestFormatException($"the local index {_path} is cut short");
        }
        if (!check.SequenceEqual(Check(block))) throw new ManifestFormatException($"block {number} of the local index {_path} is damaged");
        _blocks.Add(number, block);
        return block;
    }

    private static byte[] Check(ReadOnlySpan<byte> bytes) => SHA256.HashData(bytes)[..8];

    private static ulong HashOf(string text)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(text), hash);
        return BinaryPrimitives.ReadUInt64LittleEndian(hash);
    }
}
