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
        var errors = new List<string>();
        // No further attempts: one pause counted as a failed attempt would fail the bundle.
        var downloader = package.CreateDownloader(4, 0);
        downloader.DownloadError = (file, error) => errors.Add(file + ": " + error);
        downloader.BeginDownload();
        for (int pause = 1; pause <= 3; pause++)
        {
            long before = downloader.CurrentDownloadBytes;
            rig.StepUntil(() => downloader.CurrentDownloadBytes > before + 20_000 || downloader.IsDone);
            if (downloader.IsDone) break;
            downloader.Pause();
            int frames = 0;
            rig.StepUntil(() => ++frames > 10);
            Assert.False(downloader.IsDone, downloader.Error);
            downloader.Resume();
        }
        rig.Server.ClearFaults();
        rig.Succeeds(downloader);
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
        Directory.CreateDirectory(Path.Combine(rig.CacheFolder, "temp"));
        File.Copy(Path.Combine(rig.Tree.VersionFolder("v1"), big.FileName), Path.Combine(rig.CacheFolder, "temp", big.Hash + ".part"));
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

        var downloader = rig.Succeeds(Begin(package.CreateDownloader(4, 0)));

        AssertCachedLikeTheTree(rig, package, built.Manifest, "v1");
        // Only first occurrences come from the server, those back to back in the pack in one run (one block each here).
        int runs = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        ManifestChunk? last = null;
        foreach (var chunk in bundle.Chunks)
        {
            if (!seen.Add(chunk.Hash)) { last = null; continue; }
            if (last is not { } before || chunk.Pack != before.Pack || chunk.Offset != before.Offset + before.StoredSize) runs++;
            last = chunk;
        }
        Assert.InRange(built.Manifest.Packs.Count, 1, 1);
        Assert.Equal(runs, rig.CountRequests(".pack", runs));
        Assert.Equal(downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes);
    }

    [Fact]
    public async Task AFailingSegmentEndsTheBundleOnlyOnceTheOtherSegmentsHaveStoppedWritingItsPart()
    {
        await using var rig = PackageRig.Start();
        using var content = new ChunkedContent(rig.Tree);
        content.Write("big/blob.bytes", ChunkedContent.Random(12_000_000, 7));
        var built = content.Build("v1");
        var big = Assert.Single(built.Manifest.Bundles);
        var package = rig.HostPackage("v1");
        string part = Path.Combine(rig.CacheFolder, "temp", big.Hash + ".part");
        using var second = new ManualResetEventSlim();
        int calls = 0;
        PackageDownloader? downloader = null;
        bool endedBeforeTheWrite = false;
        PackageStorage.WriteFault = path =>
        {
            if (path != part) return null;
            // The first call is the part's opening; then the segments write.
            switch (Interlocked.Increment(ref calls))
            {
                case 2:
                    // One segment's write fails, once another segment is about to write too.
                    second.Wait(TimeSpan.FromSeconds(20));
                    return new IOException("the disk refuses it");
                case 3:
                    second.Set();
                    // This write still comes: the bundle must not have ended before it.
                    Thread.Sleep(300);
                    endedBeforeTheWrite = downloader!.IsDone;
                    return null;
                default:
                    return null;
            }
        };
        try
        {
            downloader = package.CreateDownloader(4, 0);
            rig.Fails(Begin(downloader));
        }
        finally
        {
            PackageStorage.WriteFault = null;
        }
        Assert.True(second.IsSet, "a second segment wrote meanwhile");
        Assert.False(endedBeforeTheWrite, "the bundle ended while a segment still wrote its part");
        Assert.Contains("the disk refuses it", downloader.Error);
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
