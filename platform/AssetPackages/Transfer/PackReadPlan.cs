namespace AssetPackages.Transfer;

/// <summary>A range of a chunk pack as a player asks for it: the pack's name and the bytes of its Range header.</summary>
public readonly record struct PackRange(string Pack, long Start, long End);

/// <summary>
/// The pack ranges a player asks the server for while it builds a bundle from its chunks, given the chunks it already
/// holds: the runs <see cref="ChunkAssembly"/> fetches (segment by segment, <see cref="PackRangeSource.RunEnd"/>), each
/// read as <see cref="BlockRangeStream"/> reads it. An edge that has cached these ranges answers every request such a
/// player makes.
/// </summary>
public static class PackReadPlan
{
    /// <summary>The ranges for <paramref name="bundle"/> (a chunked bundle), when the chunks <paramref name="held"/> names (by hash) are at hand.</summary>
    public static IEnumerable<PackRange> Ranges(ManifestBundle bundle, Func<string, bool> held)
    {
        var layout = new ChunkLayout(bundle);
        var chunks = layout.Chunks;
        foreach (var (start, end) in layout.Segments)
        {
            // A chunk met earlier in the same segment is copied from there.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var local = new bool[end - start];
            for (int i = start; i < end; i++) local[i - start] = !seen.Add(chunks[i].Hash) || held(chunks[i].Hash);
            bool FromServer(int i) => !local[i - start];
            for (int i = start; i < end;)
            {
                if (!FromServer(i))
                {
                    i++;
                    continue;
                }
                int runEnd = PackRangeSource.RunEnd(chunks, i, end, FromServer);
                var lastChunk = chunks[runEnd - 1];
                foreach (var (first, last) in BlockRangeStream.Requests(chunks[i].Offset, lastChunk.Offset + lastChunk.StoredSize - 1))
                    yield return new PackRange(bundle.Packs[chunks[i].Pack], first, last);
                i = runEnd;
            }
        }
    }
}
