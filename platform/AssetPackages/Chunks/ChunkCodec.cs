using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using ZstdSharp;

namespace AssetPackages.Chunks;

/// <summary>Stores chunks zstd-compressed when that saves space, and restores and checks them.</summary>
public static class ChunkCodec
{
    // Decompressors are kept for reuse, per dictionary: loading a dictionary into one costs far more than a chunk.
    private static readonly ConcurrentBag<Decompressor> s_plain = new();
    private static readonly ConditionalWeakTable<byte[], ConcurrentBag<Decompressor>> s_withDictionary = new();

    /// <summary>
    /// The stored form of <paramref name="chunk"/>: compressed at <paramref name="level"/> (with <paramref name="dictionary"/>
    /// when given) when smaller, else the bytes as they are. For many chunks, keep one <see cref="ChunkCompressor"/> instead.
    /// </summary>
    public static byte[] Store(ReadOnlySpan<byte> chunk, int level, byte[]? dictionary = null)
    {
        using var compressor = new ChunkCompressor(level, dictionary);
        return compressor.Store(chunk);
    }

    /// <summary>
    /// Restores a chunk from its stored bytes into <paramref name="destination"/> (exactly the chunk's size) and
    /// checks it against its hash; false with the reason when the bytes are not that chunk. A compressed chunk needs
    /// the manifest's <paramref name="dictionary"/> when it names one.
    /// </summary>
    public static bool TryRestore(ManifestChunk chunk, ReadOnlySpan<byte> stored, Span<byte> destination, out string error, byte[]? dictionary = null)
    {
        if (stored.Length != chunk.StoredSize)
        {
            error = $"chunk {chunk.Hash} has {stored.Length} stored bytes, not {chunk.StoredSize}";
            return false;
        }
        if (destination.Length != chunk.Size)
        {
            error = $"chunk {chunk.Hash} is {chunk.Size} bytes, not the {destination.Length} given for it";
            return false;
        }
        if (chunk.IsCompressed)
        {
            int written;
            var pool = dictionary is null ? s_plain : s_withDictionary.GetValue(dictionary, _ => new ConcurrentBag<Decompressor>());
            if (!pool.TryTake(out var decompressor))
            {
                decompressor = new Decompressor();
                if (dictionary is not null) decompressor.LoadDictionary(dictionary);
            }
            try
            {
                if (!decompressor.TryUnwrap(stored, destination, out written)) written = -1;
                pool.Add(decompressor);
            }
            catch (ZstdException e)
            {
                // A decompressor that failed is not used again.
                decompressor.Dispose();
                error = $"chunk {chunk.Hash} does not decompress: {e.Message}";
                return false;
            }
            if (written != chunk.Size)
            {
                error = $"chunk {chunk.Hash} does not decompress to {chunk.Size} bytes";
                return false;
            }
        }
        else stored.CopyTo(destination);
        return Matches(chunk, destination, out error);
    }

    /// <summary>True when <paramref name="bytes"/> hash to the chunk's name.</summary>
    public static bool Matches(ManifestChunk chunk, ReadOnlySpan<byte> bytes, out string error)
    {
        if (bytes.Length == chunk.Size && ContentDigest.Of(bytes) == chunk.Hash)
        {
            error = "";
            return true;
        }
        error = $"chunk {chunk.Hash} does not match its hash";
        return false;
    }
}
