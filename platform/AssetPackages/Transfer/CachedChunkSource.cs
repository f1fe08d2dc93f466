using Microsoft.Win32.SafeHandles;

namespace AssetPackages.Transfer;

/// <summary>
/// Chunks that cached bundles hold, found through the chunk index and checked as they are read. A cached bundle that
/// does not hold the chunk as indexed (gone or changed behind the index's back) is dropped from the index and the next
/// place the index knows is tried.
/// </summary>
internal sealed class CachedChunkSource(ChunkIndex cacheIndex, ChunkLayout layout) : IChunkSource, IDisposable
{
    // The cached bundles this segment opened, kept open for its next chunks.
    private readonly Dictionary<ContentDigest, SafeFileHandle> _open = new();

    public bool Holds(int index) => cacheIndex.TryFind(layout.Chunks[index].Hash, out _);

    public bool TryRead(int index, Span<byte> bytes, out bool inPlace)
    {
        inPlace = false;
        var chunk = layout.Chunks[index];
        while (cacheIndex.TryFind(chunk.Hash, out var location))
        {
            bool good = false;
            try
            {
                if (!_open.TryGetValue(location.BundleHash, out var source))
                {
                    source = PackageStorage.OpenFile(cacheIndex.BundlePath(location.BundleHash), FileMode.Open, FileAccess.Read, FileShare.Read);
                    _open.Add(location.BundleHash, source);
                }
                good = location.Size == chunk.Size && ChunkReads.ReadMatches(source, location.Offset, chunk, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (good) return true;
            cacheIndex.Log.Warning($"cached bundle {location.BundleHash} does not hold chunk {chunk.Hash} as indexed; fetching it instead");
            cacheIndex.Remove(location.BundleHash);
        }
        return false;
    }

    public void Dispose()
    {
        foreach (var file in _open.Values) file.Dispose();
        _open.Clear();
    }
}
