using Microsoft.Win32.SafeHandles;

namespace AssetPackages.Transfer;

/// <summary>
/// A chunk that occurs earlier in the same segment: by the time the segment reaches it, the part holds the earlier
/// one (segments are built in order), so it is copied from there and checked again.
/// </summary>
internal sealed class RepeatChunkSource : IChunkSource
{
    private readonly SafeFileHandle _part;
    private readonly ChunkLayout _layout;
    private readonly Dictionary<int, int> _firstOf = new();

    public RepeatChunkSource(SafeFileHandle part, ChunkLayout layout, int start, int end)
    {
        _part = part;
        _layout = layout;
        var first = new Dictionary<ContentDigest, int>();
        for (int i = start; i < end; i++)
            if (!first.TryAdd(layout.Chunks[i].Hash, i)) _firstOf[i] = first[layout.Chunks[i].Hash];
    }

    public bool Holds(int index) => _firstOf.ContainsKey(index);

    public bool TryRead(int index, Span<byte> bytes, out bool inPlace)
    {
        inPlace = false;
        return _firstOf.TryGetValue(index, out int earlier) && ChunkReads.ReadMatches(_part, _layout.Offset(earlier), _layout.Chunks[index], bytes);
    }
}
