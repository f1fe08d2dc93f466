using System.Buffers;

namespace AssetPackages.Chunks;

/// <summary>
/// What a chunk entry of a manifest may hold: a chunk named by the SHA-256 of its bytes, a size between one
/// byte and <see cref="MaxChunkSize"/>, a stored size that is not larger, in a pack named by the SHA-256 of
/// its bytes; a bundle's chunks add up to the bundle's size.
/// </summary>
public static class ChunkRules
{
    /// <summary>Largest chunk a manifest may list (and so the largest buffer a chunk needs).</summary>
    public const int MaxChunkSize = 4 << 20;

    /// <summary>Largest offset accepted inside a pack (1 TiB).</summary>
    public const long MaxPackOffset = 1L << 40;

    /// <summary>Packs: "{sha-256 hex}.pack".</summary>
    public const string PackSuffix = ".pack";

    /// <summary>The store's compression dictionary: "{sha-256 hex}.dict".</summary>
    public const string DictionarySuffix = ".dict";

    /// <summary>Largest compression dictionary a manifest may name.</summary>
    public const int MaxDictionarySize = 1 << 20;

    /// <summary>The folder of a platform's chunk store, beside its resource-version folders.</summary>
    public const string StoreFolder = "chunks";

    /// <summary>A pack's (or the dictionary's) address relative to a version folder.</summary>
    public static string PackPath(string packName) => "../" + StoreFolder + "/" + packName;

    public static bool IsPackName(string? name) => IsHashName(name, PackSuffix);

    public static bool IsDictionaryName(string? name) => IsHashName(name, DictionarySuffix);

    private static bool IsHashName(string? name, string suffix) =>
        name is not null && name.Length == 64 + suffix.Length && name.EndsWith(suffix, StringComparison.Ordinal) && ContentHash.IsWellFormed(name[..64]);

    /// <summary>Why the chunk list of a bundle is not acceptable, or null when it is.</summary>
    public static string? Check(ManifestBundle bundle, int packCount)
    {
        var chunks = bundle.Chunks;
        if (chunks is null) return null;
        if (chunks.Count == 0 && bundle.Size > 0) return "has an empty chunk list";
        if (chunks.Count > bundle.Size) return "lists more chunks than it has bytes";
        long total = 0;
        for (int i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            if (chunk.Size <= 0 || chunk.Size > MaxChunkSize) return $"chunk {i} has a size outside 1..{MaxChunkSize}";
            if (chunk.StoredSize <= 0 || chunk.StoredSize > chunk.Size) return $"chunk {i} has a stored size outside 1..{chunk.Size}";
            if ((uint)chunk.Pack >= (uint)packCount) return $"chunk {i} names pack {chunk.Pack} of {packCount}";
            if (chunk.Offset < 0 || chunk.Offset > MaxPackOffset) return $"chunk {i} has an offset outside 0..{MaxPackOffset}";
            total += chunk.Size;
        }
        return total == bundle.Size ? null : $"has chunks adding up to {total} bytes, not its size {bundle.Size}";
    }
}
