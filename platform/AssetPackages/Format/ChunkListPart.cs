using System.Buffers.Binary;

namespace AssetPackages.Format;

/// <summary>
/// A run of one bundle's chunk list, kept as a part of its own so that a change to a few chunks of a large bundle
/// changes one small part: the packs its chunks lie in and the chunks, in order. Binary, before compression:
/// <code>
/// "PBCL"
/// varint pack count, then each pack's SHA-256 (32 bytes)
/// varint chunk count, then per chunk: SHA-256 (32 bytes), varint size, varint size - stored size,
///     varint place: 0 = right after the chunk before, in its pack; p + 1 = pack p, followed by varint offset
/// </code>
/// Varints are unsigned LEB128 of at most 9 bytes. Reading checks every count against the bytes left, so nothing is
/// allocated beyond what the part's bytes can hold.
/// </summary>
public sealed record ChunkListPart(IReadOnlyList<string> Packs, IReadOnlyList<ManifestChunk> Chunks)
{
    private static ReadOnlySpan<byte> Magic => "PBCL"u8;

    private const int HashBytes = 32;

    /// <summary>Fewest bytes a chunk takes: its hash and three one-byte varints.</summary>
    private const int SmallestChunk = HashBytes + 3;

    /// <summary>The part's bytes before compression; its chunks' packs are positions in <paramref name="packs"/>, renumbered in order of first use.</summary>
    public static byte[] Write(IReadOnlyList<ManifestChunk> chunks, IReadOnlyList<string> packs)
    {
        var local = new Dictionary<int, int>();
        var used = new List<string>();
        foreach (var chunk in chunks)
            if (local.TryAdd(chunk.Pack, used.Count)) used.Add(packs[chunk.Pack]);
        using var buffer = new MemoryStream(8 + used.Count * HashBytes + chunks.Count * (SmallestChunk + 8));
        buffer.Write(Magic);
        WriteVarint(buffer, (ulong)used.Count);
        foreach (string pack in used) buffer.Write(Convert.FromHexString(pack.AsSpan(0, 2 * HashBytes)));
        WriteVarint(buffer, (ulong)chunks.Count);
        int previousPack = -1;
        long previousEnd = 0;
        Span<byte> hash = stackalloc byte[HashBytes];
        foreach (var chunk in chunks)
        {
            chunk.Hash.CopyTo(hash);
            buffer.Write(hash);
            WriteVarint(buffer, (ulong)chunk.Size);
            WriteVarint(buffer, (ulong)(chunk.Size - chunk.StoredSize));
            int pack = local[chunk.Pack];
            if (pack == previousPack && chunk.Offset == previousEnd) WriteVarint(buffer, 0);
            else
            {
                WriteVarint(buffer, (ulong)pack + 1);
                WriteVarint(buffer, (ulong)chunk.Offset);
            }
            previousPack = pack;
            previousEnd = chunk.Offset + chunk.StoredSize;
        }
        return buffer.ToArray();
    }

    /// <summary>Parses the part's bytes; throws <see cref="ManifestFormatException"/> with the reason when they are malformed. Sizes are checked with the bundle.</summary>
    public static ChunkListPart Read(ReadOnlySpan<byte> bytes)
    {
        if (!bytes.StartsWith(Magic)) throw new ManifestFormatException("a chunk-list part does not begin with its mark");
        var reader = new Reader(bytes[Magic.Length..]);
        int packCount = reader.Count(HashBytes, "packs");
        var packs = new string[packCount];
        for (int p = 0; p < packCount; p++) packs[p] = Convert.ToHexStringLower(reader.Bytes(HashBytes)) + ChunkRules.PackSuffix;
        int chunkCount = reader.Count(SmallestChunk, "chunks");
        var chunks = new ManifestChunk[chunkCount];
        int pack = -1;
        long end = 0;
        for (int c = 0; c < chunkCount; c++)
        {
            var hash = ContentDigest.FromBytes(reader.Bytes(HashBytes));
            long size = reader.Number(ChunkRules.MaxChunkSize, "chunk size");
            long saved = reader.Number(size, "chunk's compression");
            ulong place = reader.Varint();
            long offset;
            if (place == 0)
            {
                if (pack < 0) throw new ManifestFormatException("a chunk-list part's first chunk names no pack");
                offset = end;
            }
            else
            {
                if (place > (ulong)packCount) throw new ManifestFormatException($"chunk {c} of a chunk-list part names pack {place - 1} of {packCount}");
                pack = (int)(place - 1);
                offset = reader.Number(ChunkRules.MaxPackOffset, "chunk offset");
            }
            int stored = (int)(size - saved);
            chunks[c] = new ManifestChunk(hash, (int)size, stored, pack, offset);
            end = offset + stored;
        }
        if (!reader.AtEnd) throw new ManifestFormatException("a chunk-list part has data after its end");
        return new ChunkListPart(packs, chunks);
    }

    private static void WriteVarint(MemoryStream buffer, ulong value)
    {
        while (value >= 0x80)
        {
            buffer.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        buffer.WriteByte((byte)value);
    }

    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private ReadOnlySpan<byte> _rest = bytes;

        public readonly bool AtEnd => _rest.IsEmpty;

        public ReadOnlySpan<byte> Bytes(int count)
        {
            if (_rest.Length < count) throw new ManifestFormatException("a chunk-list part is cut short");
            var taken = _rest[..count];
            _rest = _rest[count..];
            return taken;
        }

        public ulong Varint()
        {
            ulong value = 0;
            for (int shift = 0; shift < 63; shift += 7)
            {
                byte next = Bytes(1)[0];
                value |= (ulong)(next & 0x7F) << shift;
                if (next < 0x80) return value;
            }
            throw new ManifestFormatException("a chunk-list part holds a number longer than 9 bytes");
        }

        /// <summary>A number of at most <paramref name="max"/>.</summary>
        public long Number(long max, string what)
        {
            ulong value = Varint();
            return value <= (ulong)max ? (long)value : throw new ManifestFormatException($"a chunk-list part's {what} is above {max}");
        }

        /// <summary>A count of entries that each take at least <paramref name="smallest"/> of the bytes left.</summary>
        public int Count(int smallest, string what)
        {
            ulong count = Varint();
            return count <= (ulong)(_rest.Length / smallest) ? (int)count : throw new ManifestFormatException($"a chunk-list part lists more {what} than its bytes hold");
        }
    }

    /// <summary>The first four bytes of a chunk's hash, for the builder's cut between parts.</summary>
    internal static uint Prefix(ContentDigest hash)
    {
        Span<byte> bytes = stackalloc byte[HashBytes];
        hash.CopyTo(bytes);
        return BinaryPrimitives.ReadUInt32BigEndian(bytes);
    }
}
