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

    private readonly Dictionary<string, PackReads> _packs = new(StringComparer.Ordinal);

    /// <param name="blockBytes">The package's block size (<see cref="BlockBytesFor"/>).</param>
    /// <param name="needs">Every place of a pack the download needs: its pack, first byte and length.</param>
    public RangePlan(int blockBytes, IEnumerable<(string Pack, long Offset, int Length)> needs)
    {
        BlockBytes = blockBytes;
        foreach (var group in needs.GroupBy(n => n.Pack, StringComparer.Ordinal))
            _packs[group.Key] = new PackReads(blockBytes, group.Select(n => (n.Offset, n.Offset + n.Length)));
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
    public IReadOnlyList<PackRead> Reads(string pack) => _packs.TryGetValue(pack, out var reads) ? reads.Reads : [];

    /// <summary>The needed bytes of one pack and the reads that bring them.</summary>
    private sealed class PackReads
    {
        private readonly HashSet<long> _whole = [];

        public PackReads(int blockBytes, IEnumerable<(long Start, long End)> places)
        {
            // The needed bytes as sorted, merged spans [Start, End).
            var spans = new List<(long Start, long End)>();
            foreach (var (start, end) in places.OrderBy(p => p.Start))
            {
                if (spans.Count > 0 && start <= spans[^1].End) spans[^1] = (spans[^1].Start, Math.Max(end, spans[^1].End));
                else spans.Add((start, end));
            }
            var needed = new Dictionary<long, long>();
            foreach (var (start, end) in spans)
                for (long block = start / blockBytes; block * blockBytes < end; block++)
                {
                    long from = Math.Max(start, block * blockBytes), to = Math.Min(end, (block + 1) * blockBytes);
                    needed[block] = needed.GetValueOrDefault(block) + (to - from);
                }
            foreach (var (block, bytes) in needed)
                if (bytes * 2 >= blockBytes) _whole.Add(block);

            var reads = new List<PackRead>();
            foreach (var (start, end) in spans)
            {
                for (long position = start; position < end;)
                {
                    long block = position / blockBytes;
                    if (_whole.Contains(block))
                    {
                        if (reads.Count == 0 || !reads[^1].Whole || reads[^1].Start != block * blockBytes)
                            reads.Add(new PackRead(block * blockBytes, (block + 1) * blockBytes, Whole: true));
                        position = Math.Min(end, (block + 1) * blockBytes);
                        continue;
                    }
                    long stop = end;
                    for (long next = block + 1; next * blockBytes < end; next++)
                        if (_whole.Contains(next)) { stop = next * blockBytes; break; }
                    reads.Add(new PackRead(position, stop, Whole: false));
                    position = stop;
                }
            }
            Reads = reads;
        }

        public IReadOnlyList<PackRead> Reads { get; }
    }
}

/// <summary>One range of a pack: an aligned block asked whole, or needed bytes asked exactly; [Start, End).</summary>
internal readonly record struct PackRead(long Start, long End, bool Whole);
