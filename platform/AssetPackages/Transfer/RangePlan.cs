namespace AssetPackages.Transfer;

/// <summary>
/// What a download asks of the chunk packs, worked out from what it needs and nothing else (never from timing, the
/// dictionary or which transfer runs first). Each pack is seen as aligned blocks of <see cref="BlockBytes"/> (one size
/// for the whole package). A block of which the download needs at least half is asked whole, bytes
/// <c>k*B..k*B+B-1</c>: the same range for every player and version that needs it, so an edge caches it once. The
/// needed bytes of every other block are asked exactly, one range per run of back-to-back chunks, cut where a block
/// asked whole begins. The reads split the needed bytes without overlap: no byte is asked twice, and no exact range
/// lies inside a block the same plan asks whole.
/// </summary>
internal sealed class RangePlan
{
    /// <summary>The smallest block: a chunk (at most 64 KiB) lies across at most one block start.</summary>
    public const int MinBlockBytes = 64 << 10;

    /// <summary>The largest block: a large install makes about one request per this many bytes.</summary>
    public const int MaxBlockBytes = 4 << 20;

    /// <summary>A package is cut into at least this many blocks, so a small one still fills the request slots.</summary>
    public const int BlocksPerPackage = 16;

    private readonly Dictionary<string, List<PackRead>> _packs = new(StringComparer.Ordinal);

    /// <param name="blockBytes">The package's block size (<see cref="BlockBytesFor"/>).</param>
    /// <param name="needs">Every place of a pack the download needs: its pack, first byte and length.</param>
    public RangePlan(int blockBytes, IEnumerable<(string Pack, long Offset, int Length)> needs)
    {
        BlockBytes = blockBytes;
        var byPack = new Dictionary<string, List<(long Start, long End)>>(StringComparer.Ordinal);
        foreach (var (pack, offset, length) in needs)
        {
            if (!byPack.TryGetValue(pack, out var places)) byPack[pack] = places = [];
            places.Add((offset, offset + length));
        }
        foreach (var (pack, places) in byPack)
        {
            places.Sort(static (a, b) => a.Start.CompareTo(b.Start));
            _packs[pack] = ReadsOfSorted(blockBytes, places);
        }
    }

    public int BlockBytes { get; }

    /// <summary>
    /// The block size of a package of <paramref name="packageBytes"/>: a power of two near a sixteenth of it, from
    /// 64 KiB to 4 MiB. It changes only when the package crosses a power of two, so versions side by side share it.
    /// </summary>
    public static int BlockBytesFor(long packageBytes)
    {
        long target = Math.Max(1, packageBytes / BlocksPerPackage);
        long bytes = MinBlockBytes;
        while (bytes < MaxBlockBytes && bytes * 2 <= target) bytes *= 2;
        return (int)bytes;
    }

    /// <summary>The reads of <paramref name="pack"/> in pack order (none when the download needs nothing of it).</summary>
    public IReadOnlyList<PackRead> Reads(string pack) => _packs.TryGetValue(pack, out var reads) ? reads : [];

    /// <summary>The reads of one pack, in pack order, that bring its needed places [Start, End), given sorted by start.</summary>
    public static List<PackRead> ReadsOfSorted(int blockBytes, IReadOnlyList<(long Start, long End)> places)
    {
        // The needed bytes as merged spans [Start, End).
        var spans = new List<(long Start, long End)>(places.Count);
        foreach (var (start, end) in places)
        {
            if (spans.Count > 0 && start <= spans[^1].End) spans[^1] = (spans[^1].Start, Math.Max(end, spans[^1].End));
            else spans.Add((start, end));
        }
        // The blocks of which at least half is needed, in order (the spans come in order, so do their blocks).
        var whole = new List<long>();
        long counted = -1, neededOfCounted = 0;
        foreach (var (start, end) in spans)
            for (long block = start / blockBytes; block * blockBytes < end; block++)
            {
                if (block != counted)
                {
                    if (neededOfCounted * 2 >= blockBytes) whole.Add(counted);
                    (counted, neededOfCounted) = (block, 0);
                }
                neededOfCounted += Math.Min(end, (block + 1) * blockBytes) - Math.Max(start, block * blockBytes);
            }
        if (counted >= 0 && neededOfCounted * 2 >= blockBytes) whole.Add(counted);

        var reads = new List<PackRead>();
        // whole[w]: the first block asked whole at or after the current position's block.
        int w = 0;
        foreach (var (start, end) in spans)
        {
            for (long position = start; position < end;)
            {
                long block = position / blockBytes;
                while (w < whole.Count && whole[w] < block) w++;
                if (w < whole.Count && whole[w] == block)
                {
                    if (reads.Count == 0 || !reads[^1].Whole || reads[^1].Start != block * blockBytes)
                        reads.Add(new PackRead(block * blockBytes, (block + 1) * blockBytes, Whole: true));
                    position = Math.Min(end, (block + 1) * blockBytes);
                    continue;
                }
                // Up to the next block asked whole when it begins before the span's end.
                long stop = w < whole.Count ? Math.Min(end, whole[w] * blockBytes) : end;
                reads.Add(new PackRead(position, stop, Whole: false));
                position = stop;
            }
        }
        return reads;
    }
}

/// <summary>One range of a pack: an aligned block asked whole, or needed bytes asked exactly; [Start, End).</summary>
internal readonly record struct PackRead(long Start, long End, bool Whole);
