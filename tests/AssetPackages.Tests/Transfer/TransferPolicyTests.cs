using AssetPackages.Tests.Chunks;
using AssetPackages.Tests.Runtime;
using AssetPackages.Transfer;
using ContentServer;

namespace AssetPackages.Tests.Transfer;

/// <summary>What every transfer of a package shares: pauses that are no attempts, the order by cost, one request limit, and the sources a chunk comes from.</summary>
public sealed class TransferPolicyTests
{
    private static PackageDownloader Begin(PackageDownloader downloader)
    {
        downloader.BeginDownload();
        return downloader;
    }

    private static void AssertCachedLikeTheTree(PackageRig rig, AssetPackage package, PackageManifest manifest, string resVer)
    {
        foreach (var bundle in manifest.Bundles)
            Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Tree.VersionFolder(resVer), bundle.FileName)), File.ReadAllBytes(package.CachedFilePath(bundle.FileName)!));
    }

    [Fact]
    public async Task PausesOfABundleBuiltFromChunksAreNeverCountedAsAttempts()
    {
        await using var rig = PackageRig.Start();
        using var content = ChunkedContent.Game(rig.Tree);
        var built = content.Build("v1");
        var package = rig.HostPackage("v1");
        rig.Server.SetFaults(new FaultRule { Path = "*.pack", BytesPerSecond = 200_000 });
        // No further attempts: one pause counted as a failed attempt would fail the bundle.
        var errors = rig.DownloadWithThreePauses(package.CreateDownloader(4, 0), bytesBetweenPauses: 20_000);
        Assert.Empty(errors);
        AssertCachedLikeTheTree(rig, package, built.Manifest, "v1");
    }

    [Fact]
    public async Task ThePartOfAKilledRunIsUsedChunkByChunkAndNothingItHoldsIsFetched()
    {
        await using var rig = PackageRig.Start();
        using var content = new ChunkedContent(rig.Tree);
        content.Write("big/blob.bytes", ChunkedContent.Random(600_000, 1));
        var built = content.Build("v1");
        var big = Assert.Single(built.Manifest.Bundles);
        var package = rig.HostPackage("v1");
        // As a killed run leaves it: every chunk written, not yet checked and renamed.
        rig.LeavePart(big, File.ReadAllBytes(Path.Combine(rig.Tree.VersionFolder("v1"), big.FileName)));
        rig.Server.ClearRequests();

        rig.Succeeds(Begin(package.CreateDownloader(4, 0)));

        AssertCachedLikeTheTree(rig, package, built.Manifest, "v1");
        Assert.DoesNotContain(rig.Server.Requests, r => r.Path.EndsWith(".pack", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AChunkRepeatedWithinASegmentIsCopiedFromItsFirstPlaceNotFetchedAgain()
    {
        await using var rig = PackageRig.Start();
        using var content = new ChunkedContent(rig.Tree);
        byte[] half = ChunkedContent.Random(300_000, 5);
        content.Write("twice/twice.bytes", [.. half, .. half, .. half]);
        var built = content.Build("v1");
        var bundle = Assert.Single(built.Manifest.Bundles);
        Assert.True(bundle.Chunks!.Count > bundle.Chunks.DistinctBy(c => c.Hash).Count(), "the content repeats chunks");
        var package = rig.HostPackage("v1");
        rig.Server.ClearRequests();

        // A load fetches the bundle by itself (a download plans it with others: SharedRangeTests).
        var loaded = rig.Succeeds(package.LoadAssetAsync<RawAsset>("twice")).GetAssetObject<RawAsset>()!;

        Assert.Equal(content.Read("twice/twice.bytes"), loaded.Bytes);
        // Only first occurrences come from the server: no byte of the pack is asked twice, and the asks hold them all.
        Assert.InRange(built.Manifest.Packs.Count, 1, 1);
        var asks = Chunks.PackAsks.Check(rig, built.Manifest, bundle.Chunks);
        long packLength = new FileInfo(Path.Combine(rig.Tree.Root, "CDN", "PC", "chunks", built.Manifest.Packs[0])).Length;
        Assert.Equal(packLength, asks.Sum(a => Math.Min(a.Last, packLength - 1) - a.First + 1));
    }

    [Fact]
    public async Task AFailingSegmentStopsTheOthersAndEndsTheBundleOnlyOnceTheyHaveStoppedWritingItsPart()
    {
        await using var rig = PackageRig.Start();
        using var content = new ChunkedContent(rig.Tree);
        // v1 caches the bytes that make up the second segment of v2's bundle (its first 2 MiB are new).
        byte[] tail = ChunkedContent.Random(6 << 20, 8);
        content.Write("tail/tail.bytes", tail);
        content.Build("v1");
        rig.Succeeds(Begin(rig.HostPackage("v1").CreateDownloader(4, 0)));
        content.Write("whole/whole.bytes", [.. ChunkedContent.Random(2 << 20, 9), .. tail]);
        var built = content.Build("v2");
        var whole = built.Manifest.Bundles.Single(b => b.FileName.StartsWith("whole_", StringComparison.Ordinal));
        Assert.Equal(2, new ChunkLayout(whole).Segments.Count);
        rig.Restart();
        var package = rig.HostPackage("v2");
        string part = rig.PartPath(whole);
        // The first segment needs the server, which fails it; the second copies cached chunks and is held in its first
        // write: the only writer of the part, so which segment fails and which still writes is settled.
        rig.Server.SetFaults(new FaultRule { Path = "*.pack", Status = 500 });
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int calls = 0;
        PackageStorage.WriteFault = path =>
        {
            if (path != part) return null;
            // The first call is the part's opening; then the second segment writes.
            if (Interlocked.Increment(ref calls) == 2)
            {
                held.Set();
                release.Wait(TimeSpan.FromSeconds(60));
            }
            return null;
        };
        try
        {
            // A load fetches the bundle by itself, in its segments (a download carries it on shared ranges instead).
            var load = package.LoadAssetAsync<RawAsset>("whole");
            rig.StepUntil(() => held.IsSet && rig.Server.Requests.Any(r => r.Path.EndsWith(".pack", StringComparison.Ordinal) && r.Status == 500));
            // The first segment has failed. However long the frames run now, the bundle cannot end while the second
            // segment is inside its write; a bundle that did not wait for it ends here (the bound only limits how
            // long such a fault takes to show).
            var waited = System.Diagnostics.Stopwatch.StartNew();
            rig.StepUntil(() => load.IsDone || waited.Elapsed > TimeSpan.FromSeconds(1));
            Assert.False(load.IsDone, "the bundle ended while a segment still wrote its part");
            release.Set();
            rig.Fails(load);
            Assert.Contains("500", load.Error);
            // The held segment was stopped: it wrote no chunk after the one in hand.
            Assert.Equal(2, Volatile.Read(ref calls));
        }
        finally
        {
            release.Set();
            PackageStorage.WriteFault = null;
        }
    }

    [Fact]
    public async Task ABundleOfSeveralSegmentsIsBuiltRightWithinTheRequestLimit()
    {
        await using var rig = PackageRig.Start();
        using var content = new ChunkedContent(rig.Tree);
        // v1 caches the middle of v2's bundle, so v2's is built from its chunks: two segments, each with chunks from
        // the server and from the cache, neither ending on a whole MiB.
        byte[] middle = ChunkedContent.Random(3 << 20, 11);
        content.Write("middle/middle.bytes", middle);
        content.Build("v1");
        rig.Succeeds(Begin(rig.HostPackage("v1").CreateDownloader(4, 0)));
        content.Write("whole/whole.bytes", [.. ChunkedContent.Random(2 << 20, 12), .. middle, .. ChunkedContent.Random((2 << 20) + 12_345, 13)]);
        var built = content.Build("v2");
        var whole = built.Manifest.Bundles.Single(b => b.FileName.StartsWith("whole_", StringComparison.Ordinal));
        var layout = new ChunkLayout(whole);
        Assert.Equal(2, layout.Segments.Count);
        Assert.NotEqual(0, layout.Offset(layout.Segments[0].End) % (1 << 20));
        rig.Restart();
        var package = rig.HostPackage("v2");
        rig.Server.SetFaults(new FaultRule { Path = "*.pack", LatencyMs = 150 });

        var downloader = Begin(package.CreateDownloader(1, 0));
        int most = 0;
        rig.StepUntil(() =>
        {
            most = Math.Max(most, rig.Server.RequestsInProgress);
            return downloader.IsDone;
        });
        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        AssertCachedLikeTheTree(rig, package, built.Manifest, "v2");
        Assert.Equal(1, most);
    }

    [Fact]
    public async Task TheCostliestFilesAreFetchedFirst()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1",
        [
            new("small.bundle", LoadMethod.Plain, [TestTree.Blob("small", 5_000, 1)]),
            new("large.bundle", LoadMethod.Plain, [TestTree.Blob("large", 300_000, 2)]),
            new("middle.bundle", LoadMethod.Plain, [TestTree.Blob("middle", 60_000, 3)]),
        ]);
        var package = rig.HostPackage("v1");
        rig.Server.ClearRequests();

        rig.Succeeds(Begin(package.CreateDownloader(1, 0)));

        rig.CountRequests(".bundle", 3);
        var order = rig.Server.Requests.Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).Select(r => Path.GetFileName(r.Path));
        Assert.Equal(["large.bundle", "middle.bundle", "small.bundle"], order);
    }

    [Fact]
    public async Task TheRequestLimitCoversTheDownloaderAndTheLoadsThatFetch()
    {
        await using var rig = PackageRig.Start();
        var bundles = Enumerable.Range(0, 8).Select(i => new TestTree.Bundle($"b{i}.bundle", LoadMethod.Plain, [TestTree.Text($"key{i}", "text " + i)])).ToArray();
        rig.Tree.Write("v1", bundles);
        var package = rig.HostPackage("v1");
        rig.Server.SetFaults(new FaultRule { Path = "*.bundle", LatencyMs = 150 });

        var downloader = package.CreateDownloader(2, 0);
        downloader.BeginDownload();
        // Loads of files the downloader has not reached yet fetch them themselves, in the same slots.
        var loads = Enumerable.Range(4, 4).Select(i => package.LoadAssetAsync<RawAsset>($"key{i}")).ToList();
        int most = 0;
        rig.StepUntil(() =>
        {
            most = Math.Max(most, rig.Server.RequestsInProgress);
            return downloader.IsDone && loads.TrueForAll(l => l.IsDone);
        });
        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        Assert.All(loads, l => Assert.Equal(OperationStatus.Succeeded, l.Status));
        Assert.InRange(most, 1, 2);
        Assert.Equal(2, package.Transfers.Requests.Limit);
    }
}
