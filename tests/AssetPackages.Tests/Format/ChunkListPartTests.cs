namespace AssetPackages.Tests.Format;

/// <summary>Long chunk lists kept in chunk-list parts: their binary form, its refusals, and what a change to a few chunks changes.</summary>
public sealed class ChunkListPartTests
{
    private static readonly string[] Packs = [new string('d', 64) + ".pack", new string('e', 64) + ".pack", new string('f', 64) + ".pack"];

    private static ContentDigest HashOf(int i) => ContentDigest.Of(BitConverter.GetBytes(i));

    /// <summary>Chunks back to back in one pack, with a jump within it, a chunk of another pack, and one stored as is.</summary>
    private static ManifestChunk[] Sample() =>
    [
        new(HashOf(0), 16_000, 9_000, 2, 1_000_000),
        new(HashOf(1), 20_000, 20_000, 2, 1_009_000),
        new(HashOf(2), 4_096, 100, 2, 5),
        new(HashOf(3), 65_536, 40_000, 0, (1L << 40) - 1),
        new(HashOf(4), 1, 1, 0, 0),
    ];

    [Fact]
    public void AChunkListRoundTripsWithOnlyThePacksItUses()
    {
        var read = ChunkListPart.Read(ChunkListPart.Write(Sample(), Packs));
        Assert.Equal([Packs[2], Packs[0]], read.Packs);
        Assert.Equal(Sample().Select(c => c with { Pack = c.Pack == 2 ? 0 : 1 }), read.Chunks);
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "mark", "does not begin with its mark" },
        { "cut", "cut short" },
        { "trailing", "data after its end" },
        { "packs", "more packs than its bytes hold" },
        { "chunks", "more chunks than its bytes hold" },
        { "first-place", "first chunk names no pack" },
        { "pack", "names pack 5 of 2" },
        { "stored", "compression is above" },
        { "long-number", "longer than 9 bytes" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AMalformedChunkListIsRefusedWithTheReason(string fault, string reason)
    {
        byte[] good = ChunkListPart.Write(Sample(), Packs);
        // "PBCL", 2 packs, their hashes, 5 chunks; the first chunk: hash, size 16,000 (2 bytes), saved 7,000 (2 bytes), place.
        const int chunkCount = 4 + 1 + 64, firstPlace = chunkCount + 1 + 32 + 2 + 2;
        byte[] bytes = fault switch
        {
            "mark" => [(byte)'X', .. good[1..]],
            "cut" => good[..^1],
            "trailing" => [.. good, 0],
            "packs" => [.. good[..4], 100, .. good[5..]],
            "chunks" => [.. good[..chunkCount], 100, .. good[(chunkCount + 1)..]],
            "first-place" => [.. good[..firstPlace], 0, .. good[(firstPlace + 1)..]],
            "pack" => [.. good[..firstPlace], 6, .. good[(firstPlace + 1)..]],
            // The first chunk saves more bytes than it has: 16,001.
            "stored" => [.. good[..(firstPlace - 2)], 0x81, 0x7D, .. good[firstPlace..]],
            "long-number" => [.. good[..4], 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01, .. good[5..]],
            _ => throw new ArgumentException(fault),
        };
        var e = Assert.Throws<ManifestFormatException>(() => ChunkListPart.Read(bytes));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>A package of one small bundle and one of <paramref name="chunks"/>, each chunk 1,000 bytes at a place of its own, as a store keeps it.</summary>
    private static PackageManifest Package(IReadOnlyList<ContentDigest> chunks)
    {
        var list = chunks.Select(hash => new ManifestChunk(hash, 1_000, 1_000, 0, long.Parse(hash.ToString()[..8], System.Globalization.NumberStyles.HexNumber, null))).ToArray();
        string big = "big_" + ContentHash.Of(System.Text.Encoding.UTF8.GetBytes(string.Concat(chunks)))[..32] + ".bundle";
        ManifestBundle[] bundles =
        [
            new(big, 1_000L * list.Length, ContentDigest.Of(BitConverter.GetBytes(list.Length)), LoadMethod.Plain, null, list),
            new("small.bundle", 1_000, ContentDigest.Parse(new string('a', 64)), LoadMethod.Plain, null, [new ManifestChunk(HashOf(-1), 1_000, 1_000, 0, 0)]),
        ];
        return new PackageManifest("DefaultPackage", "v1", bundles, [new ManifestAsset("level", big, AssetKind.Text)], [Packs[0]]) { Target = MetadataText.Target() };
    }

    private static PackageManifest ReadBack(ManifestPublication publication)
    {
        var lists = publication.ChunkLists.ToDictionary(c => c.Entry.Hash, c => ManifestTree.ReadChunkList(c.Entry, c.Stored));
        var parts = publication.Parts.Select(p => ManifestTree.WithChunkLists(ManifestTree.ReadPart(p.Entry, p.Stored), entry => lists[entry.Hash])).ToList();
        return ManifestTree.Assemble(publication.Root, parts);
    }

    [Fact]
    public void ALongChunkListIsKeptInPartsOfWhichAnEditChangesOnlyThoseAroundIt()
    {
        var before = Enumerable.Range(0, 3000).Select(HashOf).ToList();
        var after = before.ToList();
        after[1500] = HashOf(-2);
        after.InsertRange(2200, [HashOf(-3), HashOf(-4)]);
        var first = ManifestPublication.Prepare(Package(before), 1);
        var second = ManifestPublication.Prepare(Package(after), 1);

        Assert.InRange(first.ChunkLists.Count, 3000 / 200, 3000 / 40);
        var held = first.ChunkLists.Select(c => c.Entry).ToHashSet();
        // Each edit changes the part it falls in, or two when it moves a cut.
        Assert.InRange(second.ChunkLists.Count(c => !held.Contains(c.Entry)), 2, 4);
        // Read back as a launcher reads it: the same chunks, in order; the small bundle keeps its list in its part.
        var read = ReadBack(second);
        Assert.True(read.TryGetBundle(Package(after).Bundles[0].FileName, out var big));
        Assert.Equal(after, big.Chunks!.Select(c => c.Hash));
        Assert.Equal(second.ChunkLists.Select(c => c.Entry).ToHashSet(), read.ChunkListParts.ToHashSet());
        Assert.Equal(second.Root.Parts.Select(p => p.FileName).Concat(read.ChunkListParts.Select(c => c.FileName)), read.PartFileNames);
    }

    [Fact]
    public void APartsChunkListsAreCheckedAsItIsRead()
    {
        var publication = ManifestPublication.Prepare(Package(Enumerable.Range(0, 500).Select(HashOf).ToList()), 1);
        var part = ManifestTree.ReadPart(publication.Parts[0].Entry, publication.Parts[0].Stored);
        var (entry, stored) = publication.ChunkLists[0];

        // Unread, the bundle has no chunks and the manifest is refused.
        var unread = Assert.Throws<ManifestFormatException>(() => ManifestTree.Assemble(publication.Root, [part]));
        Assert.Contains("were not read", unread.Message);
        byte[] damaged = [.. stored];
        damaged[^2] ^= 1;
        var e = Assert.Throws<ManifestFormatException>(() => ManifestTree.ReadChunkList(entry, damaged));
        Assert.Contains("does not match its hash", e.Message);
        // A chunk-list part that repeats itself beyond the bundle's size is refused before the list grows further.
        var list = ManifestTree.ReadChunkList(entry, stored);
        var looped = part with { Bundles = part.Bundles.Select(b => b.ChunkParts is null ? b : b with { ChunkParts = Enumerable.Repeat(entry, 1000).ToArray() }).ToArray() };
        var tooMany = Assert.Throws<ManifestFormatException>(() => ManifestTree.WithChunkLists(looped, _ => list));
        Assert.Contains("adding up to more than its size", tooMany.Message);
    }
}
