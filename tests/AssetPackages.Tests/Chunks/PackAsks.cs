using AssetPackages.Tests.Runtime;
using AssetPackages.Transfer;

namespace AssetPackages.Tests.Chunks;

/// <summary>The ranges of the chunk packs a server was asked for, held to the rule players share an edge by.</summary>
internal static class PackAsks
{
    /// <summary>
    /// Checks every pack range the server was asked for: an aligned block of the package's block size, or bytes that
    /// <paramref name="needed"/> (or <paramref name="allowed"/>) chunks hold, none overlapping another and together
    /// holding every needed chunk. Returns the asks as (pack, first, last).
    /// </summary>
    public static List<(string Pack, long First, long Last)> Check(PackageRig rig, PackageManifest manifest, IEnumerable<ManifestChunk> needed,
        IEnumerable<ManifestChunk>? allowed = null)
    {
        int block = RangePlan.BlockBytesFor(manifest.Bundles.Where(b => b.Chunks is not null).Sum(b => b.Size));
        var chunks = needed.DistinctBy(c => (c.Pack, c.Offset)).ToList();
        var mayHold = (allowed ?? chunks).ToList();
        var asks = rig.Server.Requests.Where(r => r.Path.EndsWith(".pack", StringComparison.Ordinal) && r.Range is not null).Select(r =>
        {
            var span = r.Range!["bytes=".Length..].Split('-');
            return (Pack: r.Path[(r.Path.LastIndexOf('/') + 1)..], First: long.Parse(span[0]), Last: long.Parse(span[1]));
        }).ToList();
        foreach (var ask in asks)
        {
            bool aligned = ask.First % block == 0 && ask.Last == ask.First + block - 1;
            // An exact ask holds needed bytes only.
            bool exact = Covered(mayHold.Where(c => manifest.Packs[c.Pack] == ask.Pack).Select(c => (c.Offset, c.Offset + c.StoredSize - 1)), ask.First, ask.Last);
            Assert.True(aligned || exact, $"{ask.Pack} bytes {ask.First}-{ask.Last} are neither a block of {block} nor needed bytes");
        }
        foreach (var pack in asks.GroupBy(a => a.Pack))
        {
            var ordered = pack.OrderBy(a => a.First).ToList();
            for (int i = 1; i < ordered.Count; i++)
                Assert.True(ordered[i].First > ordered[i - 1].Last, $"{pack.Key}: bytes {ordered[i - 1].First}-{ordered[i - 1].Last} and {ordered[i].First}-{ordered[i].Last} overlap");
        }
        foreach (var chunk in chunks)
            Assert.True(Covered(asks.Where(a => a.Pack == manifest.Packs[chunk.Pack]).Select(a => (a.First, a.Last)), chunk.Offset, chunk.Offset + chunk.StoredSize - 1),
                $"chunk {chunk.Hash} at {chunk.Offset} was not asked for");
        return asks;
    }

    /// <summary>Whether the spans [first, last] together hold every byte of [from, to].</summary>
    private static bool Covered(IEnumerable<(long First, long Last)> spans, long from, long to)
    {
        foreach (var (first, last) in spans.OrderBy(s => s.First))
        {
            if (first > from) return false;
            if (last >= from) from = last + 1;
            if (from > to) return true;
        }
        return false;
    }
}
