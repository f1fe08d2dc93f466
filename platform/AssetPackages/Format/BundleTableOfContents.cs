/*
 * Turns the start of a bundle into a lookup of its assets, without touching the payloads. Read
 * takes the bytes from a stream and Parse from memory; both pass the 16-byte header through
 * CheckHeader, which yields the table size and asset count, then hand exactly that many table
 * bytes to ParseEntries. Malformed input ends in a BundleFormatException, so an instance exists
 * only once its whole table has passed. The list and the dictionary hold the same entries, in
 * table order and by key.
 */
using System.Buffers.Binary;
using System.Text;

namespace AssetPackages.Format;

/// <summary>The entry table of a bundle, read from its first bytes.</summary>
public sealed class BundleTableOfContents
{
    private readonly Dictionary<string, BundleEntry> _byKey;

    private BundleTableOfContents(BundleEntry[] entries, Dictionary<string, BundleEntry> byKey)
    {
        Entries = entries;
        _byKey = byKey;
    }

    public IReadOnlyList<BundleEntry> Entries { get; }

    public bool TryGet(string key, out BundleEntry entry) => _byKey.TryGetValue(key, out entry);

    /// <summary>Reads the table from <paramref name="bundle"/> positioned at the bundle's first byte.</summary>
    /// <param name="bundleLength">Length of the bundle when known (offsets are checked against it), else -1.</param>
    public static BundleTableOfContents Read(Stream bundle, long bundleLength = -1)
    {
        // The stream is only read forward, never sought, and is left just after the table, at the
        // first byte past header and entries.
        Span<byte> header = stackalloc byte[BundleLayout.HeaderSize];
        ReadExactly(bundle, header);
        int tableSize = CheckHeader(header, out int count);
        // CheckHeader has already capped the size, so a corrupt header cannot force a huge
        // allocation here.
        var table = new byte[tableSize];
        ReadExactly(bundle, table);
        return ParseEntries(table, count, BundleLayout.HeaderSize + tableSize, bundleLength);
    }

    /// <summary>Reads the table from a bundle held in memory.</summary>
    public static BundleTableOfContents Parse(ReadOnlySpan<byte> bundle)
    {
        if (bundle.Length < BundleLayout.HeaderSize) throw new BundleFormatException("bundle shorter than its header");
        int tableSize = CheckHeader(bundle[..BundleLayout.HeaderSize], out int count);
        if (bundle.Length - BundleLayout.HeaderSize < tableSize) throw new BundleFormatException("bundle shorter than its entry table");
        return ParseEntries(bundle.Slice(BundleLayout.HeaderSize, tableSize), count, BundleLayout.HeaderSize + tableSize, bundle.Length);
    }

    private static int CheckHeader(ReadOnlySpan<byte> header, out int count)
    {
        if (!header[..4].SequenceEqual(BundleLayout.Magic)) throw new BundleFormatException("not a bundle (bad magic)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleLayout.FormatVersion) throw new BundleFormatException($"unsupported bundle format version {version}");
        uint rawCount = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        uint rawSize = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        if (rawSize > BundleLayout.MaxTableSize) throw new BundleFormatException("entry table too large");
        // Multiplying as ulong keeps a large count from wrapping. An entry takes at least 20
        // bytes, so 3 assets need 60 and a 50-byte table is refused. With the size capped at 64
        // MiB, this also makes both int casts below lossless.
        if ((ulong)rawCount * BundleLayout.EntryFixedSize > rawSize) throw new BundleFormatException("asset count does not fit the entry table");
        count = (int)rawCount;
        return (int)rawSize;
    }

    private static BundleTableOfContents ParseEntries(ReadOnlySpan<byte> table, int count, long payloadStart, long bundleLength)
    {
        var entries = new BundleEntry[count];
        var byKey = new Dictionary<string, BundleEntry>(count, StringComparer.Ordinal);
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            if (table.Length - at < BundleLayout.EntryFixedSize) throw new BundleFormatException("entry table cut short");
            byte kind = table[at];
            if (kind > (byte)AssetKind.Record) throw new BundleFormatException($"unknown asset kind {kind}");
            int keyLength = BinaryPrimitives.ReadUInt16LittleEndian(table[(at + 2)..]);
            at += 4;
            // The earlier check covered only the fixed 20 bytes; now that the key length is known,
            // the key plus its two 8-byte numbers must fit as well.
            if (table.Length - at < keyLength + 16) throw new BundleFormatException("entry table cut short");
            string key = Encoding.UTF8.GetString(table.Slice(at, keyLength));
            at += keyLength;
            long offset = BinaryPrimitives.ReadInt64LittleEndian(table[at..]);
            long length = BinaryPrimitives.ReadInt64LittleEndian(table[(at + 8)..]);
            at += 16;
            string? problem = NameRules.Check(key);
            if (problem is not null) throw new BundleFormatException($"asset key \"{key}\": {problem}");
            // With a table ending at 37 and a bundle of 42 bytes, offset 37 and length 5 pass,
            // while length 6 fails. A sum that overflows turns negative and slips past the length
            // comparison, so the last test catches it, even when the bundle length is unknown
            // (-1).
            if (offset < payloadStart || length < 0 || (bundleLength >= 0 && offset + length > bundleLength) || offset + length < offset)
                throw new BundleFormatException($"asset \"{key}\" lies outside the bundle");
            var entry = new BundleEntry(key, (AssetKind)kind, offset, length);
            if (!byKey.TryAdd(key, entry)) throw new BundleFormatException($"asset key \"{key}\" appears twice");
            entries[i] = entry;
        }
        // Leftover bytes mean the header's count and size disagree, so the table is refused.
        if (at != table.Length) throw new BundleFormatException("entry table longer than its entries");
        return new BundleTableOfContents(entries, byKey);
    }

    private static void ReadExactly(Stream stream, Span<byte> into)
    {
        // Only a premature end becomes a format error; other I/O exceptions reach the caller
        // unchanged.
        try { stream.ReadExactly(into); }
        catch (EndOfStreamException) { throw new BundleFormatException("bundle cut short"); }
    }
}
