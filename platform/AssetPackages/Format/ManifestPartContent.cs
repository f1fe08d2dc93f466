namespace AssetPackages.Format;

/// <summary>What one part of a manifest holds: its pack list and its bundles, with dependencies by bundle name and their asset keys.</summary>
public sealed record ManifestPartContent(IReadOnlyList<string> Packs, IReadOnlyList<ManifestPartContent.Bundle> Bundles)
{
    /// <summary>
    /// A bundle as a part lists it; its chunks' packs are positions in the part's <see cref="Packs"/>. A bundle with
    /// <see cref="ChunkParts"/> has its chunks in those chunk-list parts, and none here until they are read.
    /// </summary>
    public sealed record Bundle(string FileName, long Size, ContentDigest Hash, LoadMethod LoadMethod, IReadOnlyList<string> Dependencies,
        IReadOnlyList<ManifestChunk>? Chunks, IReadOnlyList<(string Key, AssetKind Kind)> Assets, IReadOnlyList<ManifestPartEntry>? ChunkParts = null);
}
