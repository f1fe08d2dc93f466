namespace AssetPackages.Chunks;

/// <summary>
/// One chunk of a bundle: the SHA-256 of its bytes, their count, how many bytes it takes in its pack (fewer when
/// it is stored zstd-compressed, as many when stored as is), and where: the pack (a position in the manifest's
/// pack list) and the offset there.
/// </summary>
public readonly record struct ManifestChunk(ContentDigest Hash, int Size, int StoredSize, int Pack, long Offset)
{
    public bool IsCompressed => StoredSize < Size;
}
