using System.Security.Cryptography;
using AssetPackages.Chunks;
using AssetPackages.Format;

namespace PackageBuilder;

/// <summary>One chunk of a bundle's stored bytes: its SHA-256, where it starts and its length.</summary>
internal readonly record struct ChunkCut(string Hash, long Offset, int Length);

/// <summary>
/// What one pass over a bundle's stored bytes gives: their size and SHA-256 (the file's name and check) and their
/// content-defined chunks with the hash of each.
/// </summary>
internal sealed record BundleDigest(long Size, string Hash, IReadOnlyList<ChunkCut> Chunks)
{
    /// <summary>
    /// Reads <paramref name="source"/> once, in blocks of <paramref name="buffer"/>'s size (at least twice the largest
    /// chunk), checking its assets first; without a chunker the bundle is only hashed.
    /// </summary>
    public static BundleDigest Take(BundleSource source, ContentChunker? chunker, byte[] buffer)
    {
        foreach (var asset in source.Plan.Assets) PayloadCheck.Check(asset);
        using var whole = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var chunks = new List<ChunkCut>();
        int maxChunk = chunker?.MaxSize ?? 0;
        long bufferStart = 0;
        int filled = 0, position = 0;
        while (true)
        {
            // Keep what is not cut yet, and fill the rest of the buffer.
            if (position > 0)
            {
                buffer.AsSpan(position, filled - position).CopyTo(buffer);
                bufferStart += position;
                filled -= position;
                position = 0;
            }
            int count = (int)Math.Min(buffer.Length - filled, source.Length - (bufferStart + filled));
            source.Read(bufferStart + filled, buffer.AsSpan(filled, count));
            whole.AppendData(buffer, filled, count);
            filled += count;
            bool atEnd = bufferStart + filled == source.Length;
            if (chunker is null) position = filled;
            else position += Cut(chunker, buffer.AsSpan(position, filled - position), bufferStart + position, atEnd ? 0 : maxChunk, chunks);
            if (atEnd) break;
        }
        return new BundleDigest(source.Length, Convert.ToHexStringLower(whole.GetHashAndReset()), chunks);
    }

    /// <summary>The digest of a bundle's stored bytes held whole, its assets checked already.</summary>
    public static BundleDigest Of(ReadOnlySpan<byte> stored, ContentChunker? chunker)
    {
        var chunks = new List<ChunkCut>();
        if (chunker is not null) Cut(chunker, stored, 0, 0, chunks);
        return new BundleDigest(stored.Length, ContentHash.Of(stored), chunks);
    }

    // Cuts chunks off the front of bytes that start at offset, while at least keep bytes are left after the cut (a cut
    // looks at most one largest chunk ahead; 0 cuts all); gives how many bytes were cut.
    private static int Cut(ContentChunker chunker, ReadOnlySpan<byte> bytes, long offset, int keep, List<ChunkCut> chunks)
    {
        int position = 0;
        while (position < bytes.Length && bytes.Length - position >= Math.Max(keep, 1))
        {
            var rest = bytes[position..];
            int cut = chunker.NextCut(rest);
            chunks.Add(new ChunkCut(ContentHash.Of(rest[..cut]), offset + position, cut));
            position += cut;
        }
        return position;
    }
}
